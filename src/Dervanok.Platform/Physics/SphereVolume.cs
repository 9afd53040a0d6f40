using System.Numerics;

namespace Dervanok.Platform.Physics;

/// <summary>A sphere; its radius scales with the largest axis of its object's scale.</summary>
public sealed class SphereVolume : Volume
{
    private float radius = 0.5f;

    public float Radius
    {
        get => radius;
        set
        {
            radius = value;
            ShapeChanged();
        }
    }

    /// <summary>The radius in world units, as the object stands now.</summary>
    public float WorldRadius
    {
        get
        {
            var s = Vector3.Abs(Owner.LossyScale);
            return MathF.Abs(radius) * MathF.Max(s.X, MathF.Max(s.Y, s.Z));
        }
    }

    internal override void ComputeShape(out VolumeShape shape)
    {
        var o = Owner;
        shape = default;
        shape.Center = o.TransformPoint(Center);
        shape.Radius = WorldRadius;
        SetAxes(o.Rotation, ref shape);
    }
}
