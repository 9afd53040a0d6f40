using System.Numerics;

namespace Dervanok.Platform.Physics;

/// <summary>What a volume's shape is; the detection code dispatches on it.</summary>
/// <remarks>
/// How a shape kind plugs in (a height field, say):
/// 1. a value here, and a <see cref="Volume"/> subclass whose <c>ComputeShape</c> fills a
///    <see cref="VolumeShape"/> of that kind: centre and axes as the object stands, the kind's sizes
///    in <c>Half</c>/<c>Radius</c>, and anything more it needs (a grid of heights) in <c>Data</c>,
///    an object of the volume's own that it replaces (never edits in place) when it changes;
/// 2. <see cref="VolumeShape.BoundsExtent"/>: the half size of the world-aligned box around it.
///    That box is all the broad phase sees: a shape much larger than its neighbours (the ground, a
///    height field) is kept on the grid's list of large items and met by every ray and mover;
/// 3. <c>Intersect.Ray</c> (a ray's first hit and the normal there), and <c>Intersect.FirstContact</c>
///    and <c>Intersect.Overlaps</c> against each kind it can meet (a kind that never moves needs no
///    case against itself: two still volumes are never tested).
/// Nothing else changes: the flat arrays, the grid and the sweep order take any kind.
/// </remarks>
internal enum ShapeKind : byte
{
    Sphere,
    Box,

    /// <summary>Ground from a <see cref="HeightField"/> (in <see cref="VolumeShape.Data"/>), in world space; <c>Half</c> is half its box.</summary>
    HeightField,
}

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
    public ShapeKind Kind;

    /// <summary>What a kind needs beyond the fields above; null for boxes and spheres.</summary>
    public object? Data;

    public bool IsBox
    {
        readonly get => Kind == ShapeKind.Box;
        set => Kind = value ? ShapeKind.Box : ShapeKind.Sphere;
    }

    /// <summary>Half size of the world-aligned box around the shape.</summary>
    public readonly Vector3 BoundsExtent => Kind switch
    {
        ShapeKind.Box => (Vector3.Abs(AxisX) * Half.X) + (Vector3.Abs(AxisY) * Half.Y) + (Vector3.Abs(AxisZ) * Half.Z),
        ShapeKind.HeightField => Half,
        _ => new Vector3(Radius),
    };

    public readonly bool SameAs(in VolumeShape o) =>
        Center == o.Center && AxisX == o.AxisX && AxisY == o.AxisY && AxisZ == o.AxisZ && Half == o.Half
        && Radius == o.Radius && Kind == o.Kind && ReferenceEquals(Data, o.Data);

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

/// <summary>A world-aligned box: the broad phase's view of a volume.</summary>
internal struct Aabb
{
    public Vector3 Min;
    public Vector3 Max;

    public Aabb(Vector3 min, Vector3 max)
    {
        Min = min;
        Max = max;
    }

    public static Aabb Around(in VolumeShape s)
    {
        var e = s.BoundsExtent;
        return new Aabb(s.Center - e, s.Center + e);
    }

    public readonly bool Overlaps(in Aabb o) =>
        Min.X <= o.Max.X && o.Min.X <= Max.X && Min.Y <= o.Max.Y && o.Min.Y <= Max.Y && Min.Z <= o.Max.Z && o.Min.Z <= Max.Z;

    /// <summary>Whether the ray (unit direction given by its inverse) meets the box within [0, maxDistance].</summary>
    public readonly bool MeetsRay(Vector3 origin, Vector3 invDir, float maxDistance)
    {
        var t1 = (Min - origin) * invDir;
        var t2 = (Max - origin) * invDir;
        var lo = Vector3.Min(t1, t2);
        var hi = Vector3.Max(t1, t2);
        float enter = MathF.Max(MathF.Max(lo.X, lo.Y), MathF.Max(lo.Z, 0f));
        float exit = MathF.Min(MathF.Min(hi.X, hi.Y), MathF.Min(hi.Z, maxDistance));
        return enter <= exit;
    }
}
