using Dervanok.Platform;
using Dervanok.Platform.Prefs;

namespace Dervanok.GameFlow;

/// <summary>
/// The player's own settings, kept in the preferences store: master volume, mouse sensitivity,
/// invert Y, the gamepad's sensitivity and invert Y, full screen and the frame cap (the controls'
/// bindings are kept beside them by <see cref="GameActions"/>). The ones a host applies itself
/// (volume, full screen, frame cap) are the engine's <see cref="HostSettings"/>. Read by the
/// settings panels, the rifle's aiming and the desktop host.
/// </summary>
public sealed class PlayerSettings
{
    public const string VolumeKey = HostSettings.VolumeKey;
    public const string SensitivityKey = "settings.sensitivity";
    public const string InvertYKey = "settings.inverty";
    public const string FullScreenKey = HostSettings.FullScreenKey;
    public const string FrameCapKey = HostSettings.FrameCapKey;
    public const string PadSensitivityKey = "settings.padsensitivity";
    public const string PadInvertYKey = "settings.padinverty";
    public const string BulletCameraKey = "settings.bulletcam";

    /// <summary>Frame cap setting: as many frames a second as the display shows (60 where that is unknown).</summary>
    public const int FollowDisplay = HostSettings.FollowDisplay;

    /// <summary>Frame cap setting: no cap.</summary>
    public const int Unlimited = HostSettings.Unlimited;

    /// <summary>The frame rate used where the display does not tell its own.</summary>
    public const int FallbackFrameRate = HostSettings.FallbackFrameRate;

    public const int DefaultVolumePercent = HostSettings.DefaultVolumePercent;
    public const int DefaultSensitivityPercent = 100;

    private readonly IPrefs prefs;
    private readonly HostSettings host;

    public PlayerSettings(IPrefs prefs)
    {
        this.prefs = prefs;
        host = new HostSettings(prefs);
    }

    /// <summary>Bumped on every change in this process, so readers can refresh cheaply.</summary>
    public static int Version => HostSettings.Version;

    /// <summary>Master volume, 0..100.</summary>
    public int VolumePercent
    {
        get => host.VolumePercent;
        set => host.VolumePercent = value;
    }

    /// <summary>Mouse sensitivity, 10..400 percent of the standard speed.</summary>
    public int SensitivityPercent
    {
        get => Math.Clamp(prefs.GetInt(SensitivityKey, DefaultSensitivityPercent), 10, 400);
        set => host.Set(SensitivityKey, Math.Clamp(value, 10, 400));
    }

    public bool InvertY
    {
        get => prefs.GetInt(InvertYKey, 0) != 0;
        set => host.Set(InvertYKey, value ? 1 : 0);
    }

    /// <summary>Gamepad aiming speed, 10..400 percent of the standard speed.</summary>
    public int PadSensitivityPercent
    {
        get => Math.Clamp(prefs.GetInt(PadSensitivityKey, DefaultSensitivityPercent), 10, 400);
        set => host.Set(PadSensitivityKey, Math.Clamp(value, 10, 400));
    }

    /// <summary>The right stick pushed up looks down (the mouse's invert Y is its own setting).</summary>
    public bool PadInvertY
    {
        get => prefs.GetInt(PadInvertYKey, 0) != 0;
        set => host.Set(PadInvertYKey, value ? 1 : 0);
    }

    /// <summary>Whether the mission's last shot is followed by the bullet camera (on unless turned off).</summary>
    public bool BulletCamera
    {
        get => prefs.GetInt(BulletCameraKey, 1) != 0;
        set => host.Set(BulletCameraKey, value ? 1 : 0);
    }

    public bool FullScreen
    {
        get => host.FullScreen;
        set => host.FullScreen = value;
    }

    /// <summary>The frame caps a player can choose, in the order the settings panel steps through them.</summary>
    public static IReadOnlyList<int> FrameCaps => HostSettings.FrameCaps;

    /// <summary>The chosen frame cap: one of <see cref="FrameCaps"/>, or <see cref="FollowDisplay"/> when none is chosen (or the stored one is unknown).</summary>
    public int FrameCap
    {
        get => host.FrameCap;
        set => host.FrameCap = value;
    }

    /// <summary>Frames per second for a cap setting on a display of <paramref name="displayHz"/> (0 unknown); 0 means no cap.</summary>
    public static int FramesPerSecond(int setting, int displayHz) => HostSettings.FramesPerSecond(setting, displayHz);

    /// <summary>The cap one step up (<paramref name="direction"/> 1) or down (-1) from the one in effect.</summary>
    public static int StepFrameCap(int setting, int direction, int displayHz) => HostSettings.StepFrameCap(setting, direction, displayHz);
}
