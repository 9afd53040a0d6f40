using System.Globalization;

namespace Dervanok.Desktop;

/// <summary>
/// The frame-time display (F3, --stats): frames per second, frame time, work per frame, draw calls
/// and triangles. Its text is made again four times a second, not every frame.
/// </summary>
internal sealed class FrameStatsDisplay
{
    private const double RefreshSeconds = 0.25;

    private readonly string[] lines = new string[3];
    private double madeAt = double.NegativeInfinity;

    public bool Shown { get; set; }

    /// <summary>The lines to show now.</summary>
    public IReadOnlyList<string> Text(FrameTimes frames, FrameTimes work, FrameDrawer drawer, double now)
    {
        if (now - madeAt >= RefreshSeconds || lines[0] is null)
        {
            madeAt = now;
            var c = CultureInfo.InvariantCulture;
            lines[0] = string.Create(c, $"{frames.FramesPerSecond} fps   frame {frames.Last * 1000:F1} ms   work {work.Last * 1000:F1} ms");
            lines[1] = string.Create(c, $"draw calls {drawer.Scene.FrameDrawCalls + drawer.UI.DrawCalls} (3D {drawer.Scene.FrameDrawCalls}, UI {drawer.UI.DrawCalls})");
            lines[2] = string.Create(c, $"triangles {drawer.Scene.FrameTriangles:N0}");
        }

        return lines;
    }
}
