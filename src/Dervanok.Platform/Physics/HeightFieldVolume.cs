using System.Numerics;

namespace Dervanok.Platform.Physics;

/// <summary>
/// Ground as a solid volume: the <see cref="Field"/> in world space (the object's pose is not
/// applied; put it on an object that stays at the origin). Moving solids are swept against the
/// surface and stop where they first strike it; rays see it. It meets solids only: triggers (hit
/// zones, escape points) walk on it without notices. It never moves.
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

    protected internal override void OnStart() => World.Physics.AddGround(this);

    protected internal override void OnDestroyed() => World.Physics.RemoveGround(this);

    internal override void ComputeShape(out VolumeShape shape)
    {
        // The box around the field: what the broad phase pairs movers with.
        shape = default;
        shape.IsBox = true;
        shape.AxisX = Vector3.UnitX;
        shape.AxisY = Vector3.UnitY;
        shape.AxisZ = Vector3.UnitZ;
        if (heights is null)
        {
            return;
        }

        shape.Center = new Vector3(heights.OriginX + (heights.SizeX / 2f), (heights.MinHeight + heights.MaxHeight) / 2f, heights.OriginZ + (heights.SizeZ / 2f));
        shape.Half = new Vector3(heights.SizeX / 2f, MathF.Max((heights.MaxHeight - heights.MinHeight) / 2f, 0.01f), heights.SizeZ / 2f);
    }
}
