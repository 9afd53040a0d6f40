namespace Dervanok.Desktop.Tests;

/// <summary>A rectangle of the 800×480 canvas, in canvas pixels, where a screenshot is checked.</summary>
public readonly record struct UiBox(int X, int Y, int W, int H)
{
    /// <summary>The box shrunk by <paramref name="dx"/> on the left and right and <paramref name="dy"/> at the top and bottom.</summary>
    public UiBox Inset(int dx, int dy) => new(X + dx, Y + dy, Math.Max(1, W - (2 * dx)), Math.Max(1, H - (2 * dy)));

    public UiBox Inset(int d) => Inset(d, d);

    /// <summary>The smallest box holding both.</summary>
    public UiBox Union(UiBox o)
    {
        int x0 = Math.Min(X, o.X), y0 = Math.Min(Y, o.Y);
        int x1 = Math.Max(X + W, o.X + o.W), y1 = Math.Max(Y + H, o.Y + o.H);
        return new UiBox(x0, y0, x1 - x0, y1 - y0);
    }
}
