using Dervanok.Platform.Prefs;

namespace Dervanok.Platform;

/// <summary>
/// The settings a host applies itself, kept in the preferences store: the frame cap, the master
/// volume and full screen. The settings panel writes them, the desktop host reads them when
/// <see cref="Version"/> moves and writes full screen back when the player toggles it with a key.
/// </summary>
public sealed class HostSettings
{
    public const string VolumeKey = "settings.volume";
    public const string FullScreenKey = "settings.fullscreen";
    public const string FrameCapKey = "settings.framecap";

    /// <summary>Frame cap setting: as many frames a second as the display shows (60 where that is unknown).</summary>
    public const int FollowDisplay = 0;

    /// <summary>Frame cap setting: no cap.</summary>
    public const int Unlimited = -1;

    /// <summary>The frame rate used where the display does not tell its own.</summary>
    public const int FallbackFrameRate = 60;

    public const int DefaultVolumePercent = 80;

    private static readonly int[] Caps = [30, 60, 120, 144, Unlimited];
    private static int version;

    private readonly IPrefs prefs;

    public HostSettings(IPrefs prefs)
    {
        ArgumentNullException.ThrowIfNull(prefs);
        this.prefs = prefs;
    }

    /// <summary>Bumped on every change of a player's setting in this process, so readers can refresh cheaply.</summary>
    public static int Version => Volatile.Read(ref version);

    /// <summary>The frame caps a player can choose, in the order the settings panel steps through them.</summary>
    public static IReadOnlyList<int> FrameCaps => Caps;

    /// <summary>Master volume, 0..100.</summary>
    public int VolumePercent
    {
        get => Math.Clamp(prefs.GetInt(VolumeKey, DefaultVolumePercent), 0, 100);
        set => Set(VolumeKey, Math.Clamp(value, 0, 100));
    }

    public bool FullScreen
    {
        get => prefs.GetInt(FullScreenKey, 0) != 0;
        set => Set(FullScreenKey, value ? 1 : 0);
    }

    /// <summary>The chosen frame cap: one of <see cref="FrameCaps"/>, or <see cref="FollowDisplay"/> when none is chosen (or the stored one is unknown).</summary>
    public int FrameCap
    {
        get
        {
            int v = prefs.GetInt(FrameCapKey, FollowDisplay);
            return Array.IndexOf(Caps, v) >= 0 ? v : FollowDisplay;
        }

        set => Set(FrameCapKey, Array.IndexOf(Caps, value) >= 0 ? value : FollowDisplay);
    }

    /// <summary>Frames per second for a cap setting on a display of <paramref name="displayHz"/> (0 unknown); 0 means no cap.</summary>
    public static int FramesPerSecond(int setting, int displayHz) => setting switch
    {
        Unlimited => 0,
        > 0 => setting,
        _ => displayHz > 0 ? displayHz : FallbackFrameRate,
    };

    /// <summary>
    /// The cap one step up (<paramref name="direction"/> 1) or down (-1) from the one in effect:
    /// from following the display, the nearest choice beyond the display's rate. Stays put at the ends.
    /// </summary>
    public static int StepFrameCap(int setting, int direction, int displayHz)
    {
        int i = Array.IndexOf(Caps, setting);
        if (i < 0)
        {
            // Where the display's own rate falls among the choices (Unlimited is the highest).
            int fps = FramesPerSecond(setting, displayHz);
            int above = 0;
            while (above < Caps.Length - 1 && Caps[above] < fps)
            {
                above++;
            }

            bool exact = Caps[above] == fps;
            i = direction > 0 ? (exact ? above + 1 : above) : above - 1;
            return Caps[Math.Clamp(i, 0, Caps.Length - 1)];
        }

        return Caps[Math.Clamp(i + Math.Sign(direction), 0, Caps.Length - 1)];
    }

    /// <summary>Stores a player's setting under <paramref name="key"/>; a change bumps <see cref="Version"/>.</summary>
    public void Set(string key, int value)
    {
        if (prefs.HasKey(key) && prefs.GetInt(key) == value)
        {
            return;
        }

        prefs.SetInt(key, value);
        Interlocked.Increment(ref version);
    }
}
