using System.Numerics;
using Dervanok.Platform.Physics;

namespace Dervanok.Platform.UI;

/// <summary>A rectangle in logical canvas pixels (800×480, origin top left).</summary>
public readonly record struct UIRect(float X, float Y, float Width, float Height)
{
    public bool Contains(Vector2 p) => p.X >= X && p.Y >= Y && p.X < X + Width && p.Y < Y + Height;

    public Vector2 Center => new(X + (Width / 2f), Y + (Height / 2f));

    /// <summary>The overlap of the two rectangles; empty (zero size) where they do not meet.</summary>
    public UIRect Intersect(UIRect o)
    {
        float x0 = MathF.Max(X, o.X);
        float y0 = MathF.Max(Y, o.Y);
        float x1 = MathF.Min(X + Width, o.X + o.Width);
        float y1 = MathF.Min(Y + Height, o.Y + o.Height);
        return new UIRect(x0, y0, MathF.Max(0f, x1 - x0), MathF.Max(0f, y1 - y0));
    }

    public bool Overlaps(UIRect o) => X < o.X + o.Width && o.X < X + Width && Y < o.Y + o.Height && o.Y < Y + Height;

    public static UIRect Centered(float cx, float cy, float w, float h) => new(cx - (w / 2f), cy - (h / 2f), w, h);
}
