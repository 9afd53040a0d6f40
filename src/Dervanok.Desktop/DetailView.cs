using System.Numerics;

namespace Dervanok.Desktop;

/// <summary>Where detail is judged from: a camera's eye and how many pixels a unit spans at unit distance.</summary>
public readonly struct DetailView
{
    public DetailView(Vector3 eye, float fovDegrees, int canvasHeight)
    {
        Eye = eye;
        PixelsPerUnit = canvasHeight / (2f * MathF.Tan(Math.Clamp(fovDegrees, 0.1f, 179f) * MathF.PI / 360f));
    }

    public Vector3 Eye { get; }

    public float PixelsPerUnit { get; }

    /// <summary>Rough size on screen of something <paramref name="size"/> units across at <paramref name="centre"/>; middling when no camera is known.</summary>
    public float PixelsAcross(Vector3 centre, float size)
    {
        if (PixelsPerUnit <= 0f)
        {
            return 30f;
        }

        float d = MathF.Max(Vector3.Distance(centre, Eye), 0.01f);
        return size * PixelsPerUnit / d;
    }
}
