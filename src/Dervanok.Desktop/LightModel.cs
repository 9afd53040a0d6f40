using System.Numerics;
using Dervanok.Platform;

namespace Dervanok.Desktop;

/// <summary>The scene's sunlight as the batch shades with it.</summary>
public readonly struct LightModel
{
    public LightModel(SceneEnvironment env)
    {
        var d = env.LightDirection;
        ToLight = d.LengthSquared() > 1e-12f ? -Vector3.Normalize(d) : Vector3.UnitY;
        Color = new Vector3(env.LightColor.R, env.LightColor.G, env.LightColor.B) / 255f;
        Ambient = Math.Clamp(env.Ambient, 0f, 1f);
    }

    public Vector3 ToLight { get; }

    public Vector3 Color { get; }

    public float Ambient { get; }

    /// <summary>
    /// Brightness of a surface facing <paramref name="n"/>: a little sky fill from above plus the
    /// sun, whose light wraps a little past the edge so faces at a grazing angle do not go flat.
    /// </summary>
    public float Intensity(Vector3 n)
    {
        const float wrap = 0.3f;
        float diffuse = MathF.Max(0f, (Vector3.Dot(n, ToLight) + wrap) / (1f + wrap));
        float sky = 0.8f + (0.2f * n.Y);
        return (Ambient * sky) + ((1f - Ambient) * diffuse);
    }
}
