using System.Numerics;

namespace Dervanok.Platform;

public enum MeshShape
{
    /// <summary>Unit cube centred on the object.</summary>
    Box,

    /// <summary>Sphere of diameter 1 centred on the object.</summary>
    Sphere,

    /// <summary>Upright cylinder of diameter 1 and height 1 centred on the object.</summary>
    Cylinder,

    /// <summary>Flat 1×1 square in the object's XZ plane, facing up.</summary>
    Plane,
}

/// <summary>
/// Draws a primitive at its object's world pose and scale. <see cref="Static"/> meshes never move
/// after the scene is built, so the host may merge them into one uploaded mesh.
/// </summary>
public sealed class MeshRenderer : Component
{
    public MeshShape Shape { get; set; } = MeshShape.Box;

    public Rgba Color { get; set; } = Rgba.White;

    /// <summary>Ignores the light: muzzle flashes, sparks, lamps.</summary>
    public bool Unlit { get; set; }

    /// <summary>Set by content when the object never moves; the host may merge such meshes.</summary>
    public bool Static { get; set; }

    /// <summary>Offset of the mesh from its object in local units, scaled with it.</summary>
    public Vector3 Offset { get; set; }

    /// <summary>Extra scale of the mesh on top of the object's scale.</summary>
    public Vector3 Size { get; set; } = Vector3.One;
}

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
