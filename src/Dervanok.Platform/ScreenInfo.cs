using System.Reflection;

namespace Dervanok.Platform;

/// <summary>The screen as the game asks for it. The host applies a requested resolution to its logical canvas.</summary>
public sealed class ScreenInfo
{
    public const int LogicalWidth = 800;
    public const int LogicalHeight = 480;

    public int Width { get; private set; } = LogicalWidth;

    public int Height { get; private set; } = LogicalHeight;

    /// <summary>Whether the game asked for full screen. The desktop starts windowed unless the player asks.</summary>
    public bool FullScreenRequested { get; private set; }

    /// <summary>The display's refresh rate in Hz as the host reports it; 0 where it is not known.</summary>
    public int RefreshRate { get; set; }

    /// <summary>Counts requests so a host can tell a new one from an old one.</summary>
    public int RequestVersion { get; private set; }

    public void SetResolution(int width, int height, bool fullScreen)
    {
        if (width <= 0 || height <= 0)
        {
            Log.Error($"ignored screen resolution {width}x{height}");
            return;
        }

        Width = width;
        Height = height;
        FullScreenRequested = fullScreen;
        RequestVersion++;
    }
}
