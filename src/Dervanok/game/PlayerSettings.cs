using Dervanok.Platform;

namespace Dervanok.Game;

/// <summary>
/// The player's own settings, kept in the preferences store: master volume, mouse sensitivity,
/// invert Y and full screen. Read by the settings panels, the rifle's aiming and the desktop host.
/// </summary>
public sealed class PlayerSettings
{
    public const string VolumeKey = "settings.volume";
    public const string SensitivityKey = "settings.sensitivity";
    public const string InvertYKey = "settings.inverty";
    public const string FullScreenKey = "settings.fullscreen";

    public const int DefaultVolumePercent = 80;
    public const int DefaultSensitivityPercent = 100;

    private readonly IPrefs prefs;

    public PlayerSettings(IPrefs prefs) => this.prefs = prefs;

    /// <summary>Bumped on every change in this process, so readers can refresh cheaply.</summary>
    public static int Version { get; private set; }

    /// <summary>Master volume, 0..100.</summary>
    public int VolumePercent
    {
        get => Math.Clamp(prefs.GetInt(VolumeKey, DefaultVolumePercent), 0, 100);
        set => Set(VolumeKey, Math.Clamp(value, 0, 100));
    }

    /// <summary>Mouse sensitivity, 10..400 percent of the standard speed.</summary>
    public int SensitivityPercent
    {
        get => Math.Clamp(prefs.GetInt(SensitivityKey, DefaultSensitivityPercent), 10, 400);
        set => Set(SensitivityKey, Math.Clamp(value, 10, 400));
    }

    public bool InvertY
    {
        get => prefs.GetInt(InvertYKey, 0) != 0;
        set => Set(InvertYKey, value ? 1 : 0);
    }

    public bool FullScreen
    {
        get => prefs.GetInt(FullScreenKey, 0) != 0;
        set => Set(FullScreenKey, value ? 1 : 0);
    }

    private void Set(string key, int value)
    {
        if (prefs.HasKey(key) && prefs.GetInt(key) == value)
        {
            return;
        }

        prefs.SetInt(key, value);
        Version++;
    }
}
