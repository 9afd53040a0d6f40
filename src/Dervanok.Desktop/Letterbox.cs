using System.Numerics;

namespace Dervanok.Desktop;

/// <summary>
/// Where the logical canvas sits in the window: scaled to fit without stretching, centred, with bars
/// on the two sides that are too long.
/// </summary>
public readonly record struct Letterbox(float OffsetX, float OffsetY, float Scale, int CanvasWidth, int CanvasHeight)
{
    public static Letterbox Fit(int windowWidth, int windowHeight, int canvasWidth, int canvasHeight)
    {
        if (windowWidth <= 0 || windowHeight <= 0 || canvasWidth <= 0 || canvasHeight <= 0)
        {
            return new Letterbox(0, 0, 1f, Math.Max(1, canvasWidth), Math.Max(1, canvasHeight));
        }

        float scale = MathF.Min(windowWidth / (float)canvasWidth, windowHeight / (float)canvasHeight);
        float w = canvasWidth * scale;
        float h = canvasHeight * scale;
        return new Letterbox(MathF.Floor((windowWidth - w) / 2f), MathF.Floor((windowHeight - h) / 2f), scale, canvasWidth, canvasHeight);
    }

    public float Width => CanvasWidth * Scale;

    public float Height => CanvasHeight * Scale;

    /// <summary>A window pixel in canvas coordinates; points on the bars clamp to the canvas edge.</summary>
    public Vector2 ToCanvas(Vector2 window)
    {
        float x = (window.X - OffsetX) / Scale;
        float y = (window.Y - OffsetY) / Scale;
        return new Vector2(Math.Clamp(x, 0f, CanvasWidth - 0.001f), Math.Clamp(y, 0f, CanvasHeight - 0.001f));
    }

    /// <summary>Whether a window pixel falls on the canvas rather than on a bar.</summary>
    public bool Contains(Vector2 window) =>
        window.X >= OffsetX && window.Y >= OffsetY && window.X < OffsetX + Width && window.Y < OffsetY + Height;
}
