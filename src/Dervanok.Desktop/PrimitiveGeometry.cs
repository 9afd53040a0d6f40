using System.Numerics;
using Dervanok.Platform;

namespace Dervanok.Desktop;

/// <summary>
/// The unit primitives as triangle lists (position and normal per corner), each triangle wound so
/// that the cross product of its edges points out of the shape. Made once and shared.
/// </summary>
public sealed class PrimitiveGeometry
{
    private PrimitiveGeometry(Vector3[] positions, Vector3[] normals, bool flat)
    {
        Positions = positions;
        Normals = normals;
        FlatFaces = flat;
        float r = 0f;
        foreach (var p in positions)
        {
            r = MathF.Max(r, p.Length());
        }

        Radius = r;
    }

    public static PrimitiveGeometry Box { get; } = MakeBox();

    public static PrimitiveGeometry Sphere { get; } = MakeSphere(12, 8);

    public static PrimitiveGeometry Cylinder { get; } = MakeCylinder(12);

    /// <summary>Round shapes at three levels of detail, coarsest first, for meshes that look small on screen.</summary>
    public static PrimitiveGeometry[] SphereDetail { get; } = [MakeSphere(6, 4), Sphere, MakeSphere(18, 12)];

    public static PrimitiveGeometry[] CylinderDetail { get; } = [MakeCylinder(6), Cylinder, MakeCylinder(20)];

    public static PrimitiveGeometry Plane { get; } = MakePlane();

    public Vector3[] Positions { get; }

    public Vector3[] Normals { get; }

    /// <summary>Every triangle's three normals are equal, so light can be worked out once a triangle.</summary>
    public bool FlatFaces { get; }

    /// <summary>Distance of the farthest corner from the centre.</summary>
    public float Radius { get; }

    public int VertexCount => Positions.Length;

    public static PrimitiveGeometry For(MeshShape shape) => shape switch
    {
        MeshShape.Sphere => Sphere,
        MeshShape.Cylinder => Cylinder,
        MeshShape.Plane => Plane,
        _ => Box,
    };

    /// <summary>
    /// The shape at a detail fitting its size on screen: round shapes under about 12 pixels across
    /// get the coarse version, over about 60 the fine one. Boxes and planes have only one.
    /// </summary>
    public static PrimitiveGeometry For(MeshShape shape, float screenPixels)
    {
        int level = screenPixels < 12f ? 0 : screenPixels > 60f ? 2 : 1;
        return shape switch
        {
            MeshShape.Sphere => SphereDetail[level],
            MeshShape.Cylinder => CylinderDetail[level],
            MeshShape.Plane => Plane,
            _ => Box,
        };
    }

    private static PrimitiveGeometry MakeBox()
    {
        var pos = new List<Vector3>(36);
        var nor = new List<Vector3>(36);
        Vector3[] axes = [Vector3.UnitX, -Vector3.UnitX, Vector3.UnitY, -Vector3.UnitY, Vector3.UnitZ, -Vector3.UnitZ];
        foreach (var n in axes)
        {
            // Two axes spanning the face, ordered so that u × v = n.
            var u = MathF.Abs(n.Y) > 0.5f ? Vector3.UnitZ * MathF.Sign(n.Y) : Vector3.UnitY;
            var v = Vector3.Cross(n, u);
            u = Vector3.Cross(v, n);
            var c = n * 0.5f;
            var a = c - (u * 0.5f) - (v * 0.5f);
            var b = c + (u * 0.5f) - (v * 0.5f);
            var d = c + (u * 0.5f) + (v * 0.5f);
            var e = c - (u * 0.5f) + (v * 0.5f);
            AddQuad(pos, nor, a, b, d, e, n);
        }

        return new PrimitiveGeometry([.. pos], [.. nor], true);
    }

    private static PrimitiveGeometry MakePlane()
    {
        var pos = new List<Vector3>(6);
        var nor = new List<Vector3>(6);
        var n = Vector3.UnitY;
        AddQuad(pos, nor, new(-0.5f, 0, -0.5f), new(-0.5f, 0, 0.5f), new(0.5f, 0, 0.5f), new(0.5f, 0, -0.5f), n);
        return new PrimitiveGeometry([.. pos], [.. nor], true);
    }

    private static PrimitiveGeometry MakeSphere(int slices, int stacks)
    {
        var pos = new List<Vector3>();
        var nor = new List<Vector3>();
        Vector3 P(int i, int j)
        {
            float theta = MathF.PI * j / stacks;
            float phi = 2f * MathF.PI * i / slices;
            return new Vector3(MathF.Sin(theta) * MathF.Cos(phi), MathF.Cos(theta), MathF.Sin(theta) * MathF.Sin(phi)) * 0.5f;
        }

        for (int j = 0; j < stacks; j++)
        {
            for (int i = 0; i < slices; i++)
            {
                var a = P(i, j);
                var b = P(i + 1, j);
                var c = P(i + 1, j + 1);
                var d = P(i, j + 1);
                if (j != 0)
                {
                    AddTri(pos, nor, a, b, c, smooth: true);
                }

                if (j != stacks - 1)
                {
                    AddTri(pos, nor, a, c, d, smooth: true);
                }
            }
        }

        return new PrimitiveGeometry([.. pos], [.. nor], false);
    }

    private static PrimitiveGeometry MakeCylinder(int segments)
    {
        var pos = new List<Vector3>();
        var nor = new List<Vector3>();
        for (int i = 0; i < segments; i++)
        {
            float a0 = 2f * MathF.PI * i / segments;
            float a1 = 2f * MathF.PI * (i + 1) / segments;
            var r0 = new Vector3(MathF.Cos(a0), 0, MathF.Sin(a0)) * 0.5f;
            var r1 = new Vector3(MathF.Cos(a1), 0, MathF.Sin(a1)) * 0.5f;
            var top = new Vector3(0, 0.5f, 0);
            var bottom = new Vector3(0, -0.5f, 0);

            // Sides with smooth normals; caps flat.
            var n0 = Vector3.Normalize(r0);
            var n1 = Vector3.Normalize(r1);
            AddOriented(pos, nor, r0 + bottom, r0 + top, r1 + top, n0, n0, n1);
            AddOriented(pos, nor, r0 + bottom, r1 + top, r1 + bottom, n0, n1, n1);
            AddOriented(pos, nor, top, r1 + top, r0 + top, Vector3.UnitY, Vector3.UnitY, Vector3.UnitY);
            AddOriented(pos, nor, bottom, r0 + bottom, r1 + bottom, -Vector3.UnitY, -Vector3.UnitY, -Vector3.UnitY);
        }

        return new PrimitiveGeometry([.. pos], [.. nor], false);
    }

    private static void AddQuad(List<Vector3> pos, List<Vector3> nor, Vector3 a, Vector3 b, Vector3 c, Vector3 d, Vector3 n)
    {
        AddOriented(pos, nor, a, b, c, n, n, n);
        AddOriented(pos, nor, a, c, d, n, n, n);
    }

    private static void AddTri(List<Vector3> pos, List<Vector3> nor, Vector3 a, Vector3 b, Vector3 c, bool smooth)
    {
        var n = Vector3.Normalize(a + b + c);
        if (smooth)
        {
            AddOriented(pos, nor, a, b, c, Vector3.Normalize(a), Vector3.Normalize(b), Vector3.Normalize(c), n);
        }
        else
        {
            AddOriented(pos, nor, a, b, c, n, n, n);
        }
    }

    /// <summary>Adds a triangle, swapping two corners when needed so its winding faces <paramref name="outward"/>.</summary>
    private static void AddOriented(List<Vector3> pos, List<Vector3> nor, Vector3 a, Vector3 b, Vector3 c, Vector3 na, Vector3 nb, Vector3 nc, Vector3? outward = null)
    {
        var o = outward ?? (na + nb + nc);
        var face = Vector3.Cross(b - a, c - a);
        if (Vector3.Dot(face, o) < 0f)
        {
            (b, c) = (c, b);
            (nb, nc) = (nc, nb);
        }

        pos.Add(a);
        pos.Add(b);
        pos.Add(c);
        nor.Add(na);
        nor.Add(nb);
        nor.Add(nc);
    }
}
