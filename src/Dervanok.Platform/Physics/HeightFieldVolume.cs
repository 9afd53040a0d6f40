using System.Numerics;

namespace Dervanok.Platform.Physics;

/// <summary>
/// Ground as a solid volume: the <see cref="Field"/> in world space (the object's pose is not
/// applied; put it on an object that stays at the origin). Spheres moving over it (bullets) are
/// swept against the surface lifted by their radius and a solid stops where it first strikes it;
/// rays see it. Boxes do not meet it: what moves as a box are zones walking on it (hit zones,
/// escape points), which need no notice of the ground. It never moves.
/// </summary>
public sealed class HeightFieldVolume : Volume
{
    private HeightField? heights;

    public HeightField? Field
    {
        get => heights;
        set
        {
            heights = value;
            ShapeVersion++;
        }
    }

    internal override void ComputeShape(out VolumeShape shape)
    {
        shape = default;
        shape.Kind = ShapeKind.HeightField;
        shape.AxisX = Vector3.UnitX;
        shape.AxisY = Vector3.UnitY;
        shape.AxisZ = Vector3.UnitZ;
        shape.Data = heights;
        if (heights is null)
        {
            // No ground yet: a shape of no size that nothing meets.
            return;
        }

        shape.Center = new Vector3(heights.OriginX + (heights.SizeX / 2f), (heights.MinHeight + heights.MaxHeight) / 2f, heights.OriginZ + (heights.SizeZ / 2f));
        shape.Half = new Vector3(heights.SizeX / 2f, MathF.Max((heights.MaxHeight - heights.MinHeight) / 2f, 0.01f), heights.SizeZ / 2f);
    }
}
