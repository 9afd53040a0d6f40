using System.Numerics;

namespace Dervanok.Platform.Physics;

/// <summary>
/// A volume's shape in world space at one moment: an oriented box (centre, unit axes, half extents)
/// or a sphere (centre, radius). Plain data, so a detection pass copies and shifts it freely.
/// </summary>
internal struct VolumeShape
{
    public Vector3 Center;
    public Vector3 AxisX;
    public Vector3 AxisY;
    public Vector3 AxisZ;
    public Vector3 Half;
    public float Radius;
    public bool IsBox;

    /// <summary>Half size of the world-aligned box around the shape.</summary>
    public readonly Vector3 BoundsExtent =>
        IsBox
            ? (Vector3.Abs(AxisX) * Half.X) + (Vector3.Abs(AxisY) * Half.Y) + (Vector3.Abs(AxisZ) * Half.Z)
            : new Vector3(Radius);

    public readonly bool SameAs(in VolumeShape o) =>
        Center == o.Center && AxisX == o.AxisX && AxisY == o.AxisY && AxisZ == o.AxisZ && Half == o.Half
        && Radius == o.Radius && IsBox == o.IsBox;

    /// <summary>A point of world space in the box's own frame (axes, unscaled).</summary>
    public readonly Vector3 ToLocal(Vector3 world)
    {
        var d = world - Center;
        return new Vector3(Vector3.Dot(d, AxisX), Vector3.Dot(d, AxisY), Vector3.Dot(d, AxisZ));
    }

    /// <summary>A direction of world space in the box's own frame.</summary>
    public readonly Vector3 DirToLocal(Vector3 dir) =>
        new(Vector3.Dot(dir, AxisX), Vector3.Dot(dir, AxisY), Vector3.Dot(dir, AxisZ));

    public readonly Vector3 DirToWorld(Vector3 local) => (AxisX * local.X) + (AxisY * local.Y) + (AxisZ * local.Z);
}
