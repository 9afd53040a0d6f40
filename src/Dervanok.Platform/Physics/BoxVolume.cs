using System.Numerics;

namespace Dervanok.Platform.Physics;

/// <summary>An oriented box: <see cref="Size"/> in local units, turned and scaled with its object.</summary>
public sealed class BoxVolume : Volume
{
    private Vector3 size = Vector3.One;

    public Vector3 Size
    {
        get => size;
        set
        {
            size = value;
            ShapeChanged();
        }
    }

    /// <summary>Half the box's size along its own axes, in world units, as the object stands now.</summary>
    public Vector3 WorldHalfExtents => Vector3.Abs(size * Owner.LossyScale) * 0.5f;

    internal override void ComputeShape(out VolumeShape shape)
    {
        var o = Owner;
        shape = default;
        shape.Kind = ShapeKind.Box;
        shape.Center = o.TransformPoint(Center);
        shape.Half = Vector3.Abs(size * o.LossyScale) * 0.5f;
        SetAxes(o.Rotation, ref shape);
    }
}
