using Dervanok.Platform.Physics;

namespace Dervanok.Platform;

/// <summary>
/// Ground drawn from a height field: one colour per sample, blended across the cells. The host
/// draws it with the static meshes (it never moves), fine near the first camera and coarser with
/// distance, and lights and fogs it as it does them. Set <see cref="Field"/> and
/// <see cref="Colors"/> before the object's first frame; change neither afterwards (a new surface
/// is a new component).
/// </summary>
public sealed class TerrainSurface : Component
{
    public HeightField? Field { get; set; }

    /// <summary>Colour of each sample, row by row (z), as the field's heights are laid out.</summary>
    public Rgba[] Colors { get; set; } = [];

    /// <summary>
    /// Where detail is judged from when it is set (the shooter's eye, who never moves): the
    /// surface is then meshed once for the scene, whichever camera draws. Unset, from the first
    /// camera, meshed again as it moves.
    /// </summary>
    public System.Numerics.Vector3? DetailFrom { get; set; }
}
