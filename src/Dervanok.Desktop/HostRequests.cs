namespace Dervanok.Desktop;

/// <summary>The host's own keys pressed in a frame: what the window, not the world, must do.</summary>
[Flags]
internal enum HostRequests
{
    None = 0,

    /// <summary>F3: show or hide the frame-time display.</summary>
    ToggleStats = 1,

    /// <summary>F11: full screen on or off.</summary>
    ToggleFullScreen = 2,

    /// <summary>F12: save a screenshot.</summary>
    Screenshot = 4,
}
