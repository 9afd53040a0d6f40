using System.Numerics;

namespace Dervanok.Platform;

/// <summary>A rectangle in logical canvas pixels (800×480, origin top left).</summary>
public readonly record struct UIRect(float X, float Y, float Width, float Height)
{
    public bool Contains(Vector2 p) => p.X >= X && p.Y >= Y && p.X < X + Width && p.Y < Y + Height;

    public Vector2 Center => new(X + (Width / 2f), Y + (Height / 2f));

    public static UIRect Centered(float cx, float cy, float w, float h) => new(cx - (w / 2f), cy - (h / 2f), w, h);
}
