using System.Numerics;

namespace Dervanok.Platform;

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
