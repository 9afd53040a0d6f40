using System.Globalization;
using Dervanok.Platform;
using Dervanok.Platform.UI;
using Dervanok.Services;
using Dervanok.Texts;

namespace Dervanok.GameFlow;

/// <summary>Keeps the shown values in step with the store, also when something else changes a setting.</summary>
public sealed class SettingsView : Component
{
    public PlayerSettings settings = null!;
    public Label volume = null!;
    public Label sensitivity = null!;
    public Toggle invertY = null!;
    public Toggle fullScreen = null!;
    public Label frameCap = null!;
    public Toggle bulletCamera = null!;
    public ScreenInfo screen = null!;
    private int seenVersion = -1;
    private bool seenIndonesian;

    public void Refresh()
    {
        seenVersion = PlayerSettings.Version;
        volume.Text = settings.VolumePercent + "%";
        sensitivity.Text = settings.SensitivityPercent + "%";
        invertY.SetWithoutNotify(settings.InvertY);
        fullScreen.SetWithoutNotify(settings.FullScreen);
        bulletCamera.SetWithoutNotify(settings.BulletCamera);
        seenIndonesian = GameLanguage.gl is { IsIndonesian: true };
        int fps = PlayerSettings.FramesPerSecond(settings.FrameCap, screen.RefreshRate);
        frameCap.Text = fps > 0 ? fps.ToString(CultureInfo.InvariantCulture) + " fps" : GameTexts.Unlimited.In(seenIndonesian);
    }

    protected override void OnFrame()
    {
        if (seenVersion != PlayerSettings.Version || seenIndonesian != (GameLanguage.gl is { IsIndonesian: true }))
        {
            Refresh();
        }
    }
}
