using System.Numerics;

namespace Dervanok.Platform;

/// <summary>Light, sky and fog of the current scene. Reset to the defaults when a scene loads.</summary>
public sealed class SceneEnvironment
{
    public Rgba SkyTop { get; set; } = Rgba.FromHex(0x4f86c6);

    public Rgba SkyHorizon { get; set; } = Rgba.FromHex(0xc9dcec);

    public Rgba FogColor { get; set; } = Rgba.FromHex(0xc9dcec);

    /// <summary>Distance at which fog starts.</summary>
    public float FogStart { get; set; } = 60f;

    /// <summary>Distance at which fog hides everything.</summary>
    public float FogEnd { get; set; } = 700f;

    /// <summary>Direction the sunlight travels (from the sun toward the ground).</summary>
    public Vector3 LightDirection { get; set; } = Vector3.Normalize(new Vector3(-0.4f, -1f, 0.3f));

    public Rgba LightColor { get; set; } = Rgba.FromHex(0xfff4e0);

    /// <summary>Share of light that reaches faces turned away from the sun, 0..1.</summary>
    public float Ambient { get; set; } = 0.38f;

    /// <summary>Colour the canvas is cleared to where nothing is drawn (2D-only scenes).</summary>
    public Rgba Background { get; set; } = Rgba.FromHex(0x1b1f24);
}
