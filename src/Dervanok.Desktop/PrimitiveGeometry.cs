using System.Collections.Concurrent;
using System.Numerics;
using Dervanok.Platform;

namespace Dervanok.Desktop;

/// <summary>
/// The unit primitives as triangle lists (position and normal per corner), each triangle wound so
/// that the cross product of its edges points out of the shape. Made once and shared.
/// </summary>
public sealed class PrimitiveGeometry
{
    private PrimitiveGeometry(Vector3[] positions, Vector3[] normals)
    {
        Positions = positions;
        Normals = normals;
        float r = 0f;
        foreach (var p in positions)
        {
            r = MathF.Max(r, p.Length());
        }

        Radius = r;
        (UniquePositions, var posIndex) = Share(positions);
        (UniqueNormals, var norIndex) = Share(normals);

        // Corners: distinct position and normal pairs, shared by the triangles that meet there.
        var cornerOf = new Dictionary<(int, int), int>();
        var cornerPos = new List<int>();
        var cornerNor = new List<int>();
        Triangles = new int[positions.Length];
        for (int i = 0; i < positions.Length; i++)
        {
            var key = (posIndex[i], norIndex[i]);
            if (!cornerOf.TryGetValue(key, out int c))
            {
                c = cornerPos.Count;
                cornerPos.Add(key.Item1);
                cornerNor.Add(key.Item2);
                cornerOf[key] = c;
            }

            Triangles[i] = c;
        }

        CornerPosition = [.. cornerPos];
        CornerNormal = [.. cornerNor];
    }

    public static PrimitiveGeometry Box { get; } = MakeBox(1, 1, 1);

    public static PrimitiveGeometry Sphere { get; } = MakeSphere(12, 8);

    public static PrimitiveGeometry Cylinder { get; } = MakeCylinder(12);

    /// <summary>Round shapes at three levels of detail, coarsest first, for meshes that look small on screen.</summary>
    public static PrimitiveGeometry[] SphereDetail { get; } = [MakeSphere(6, 4), Sphere, MakeSphere(18, 12)];

    public static PrimitiveGeometry[] CylinderDetail { get; } = [MakeCylinder(6), Cylinder, MakeCylinder(20)];

    public static PrimitiveGeometry Plane { get; } = MakePlane(1, 1);

    public static PrimitiveGeometry Tuft { get; } = MakeTuft(5);

    /// <summary>A tuft of three blades, for tufts a few pixels across.</summary>
    public static PrimitiveGeometry TuftCoarse { get; } = MakeTuft(3);

    /// <summary>
    /// A tuft as one blade-shaped triangle (twice, one for each side) facing +Z, for tufts only a
    /// couple of pixels across, turned to face the eye (<see cref="MeshBatch.AddBanded"/>). Seen
    /// from the front it covers about what the three-bladed tuft covers seen from any side (0.09
    /// of a unit square against 0.08), so a far band of grass keeps its tone with a third of the
    /// triangles: at that size each one costs a software renderer as much as a large one.
    /// </summary>
    public static PrimitiveGeometry TuftSpeck { get; } = MakeTuftSpeck();

    /// <summary>Pixels across under which a still tuft is drawn as its speck.</summary>
    public const float SpeckBelowPixels = 4f;

    /// <summary>World size above which a box or plane is drawn from a grid.</summary>
    public const float GridSize = 40f;

    /// <summary>The longest side of a grid's cell, in world units, up to the most cells a side.</summary>
    public const float GridCell = 25f;

    public const int MaxBoxCells = 8;

    public const int MaxPlaneCells = 16;

    private static readonly ConcurrentDictionary<(int, int, int), PrimitiveGeometry> BoxGrids = new();

    private static readonly ConcurrentDictionary<(int, int), PrimitiveGeometry> PlaneGrids = new();

    public Vector3[] Positions { get; }

    public Vector3[] Normals { get; }

    /// <summary>The distinct positions, each transformed once per primitive.</summary>
    public Vector3[] UniquePositions { get; }

    /// <summary>The distinct normals, each lit once per primitive.</summary>
    public Vector3[] UniqueNormals { get; }

    /// <summary>For each corner, its position and its normal among the distinct ones.</summary>
    public int[] CornerPosition { get; }

    public int[] CornerNormal { get; }

    /// <summary>Three corner numbers per triangle, wound as <see cref="Positions"/>.</summary>
    public int[] Triangles { get; }

    public int CornerCount => CornerPosition.Length;

    /// <summary>Distance of the farthest corner from the centre.</summary>
    public float Radius { get; }

    public int VertexCount => Positions.Length;

    public static PrimitiveGeometry For(MeshShape shape) => shape switch
    {
        MeshShape.Sphere => Sphere,
        MeshShape.Cylinder => Cylinder,
        MeshShape.Plane => Plane,
        MeshShape.Tuft => Tuft,
        _ => Box,
    };

    /// <summary>
    /// The shape at a detail fitting it: round shapes under about 12 pixels across on screen get
    /// the coarse version, over about 60 the fine one; boxes and planes larger than
    /// <see cref="GridSize"/> in the world get a grid (see <see cref="GridBox"/>).
    /// </summary>
    public static PrimitiveGeometry For(MeshShape shape, float screenPixels, Vector3 worldSize)
    {
        int level = screenPixels < 12f ? 0 : screenPixels > 60f ? 2 : 1;
        var size = Vector3.Abs(worldSize);
        bool large = MathF.Max(size.X, MathF.Max(size.Y, size.Z)) > GridSize;
        return shape switch
        {
            MeshShape.Sphere => SphereDetail[level],
            MeshShape.Cylinder => CylinderDetail[level],
            MeshShape.Plane => large ? GridPlane(Cells(size.X, MaxPlaneCells), Cells(size.Z, MaxPlaneCells)) : Plane,
            MeshShape.Tuft => Tuft,
            _ => large ? GridBox(Cells(size.X, MaxBoxCells), Cells(size.Y, MaxBoxCells), Cells(size.Z, MaxBoxCells)) : Box,
        };
    }

    /// <summary>
    /// The coarse stand-in of a shape drawn from any camera, and the size on screen in pixels (of
    /// the canvas) under which it is drawn instead; null for boxes and planes, which have none.
    /// </summary>
    public static PrimitiveGeometry? CoarseFor(MeshShape shape, out float belowPixels)
    {
        (var g, belowPixels) = shape switch
        {
            MeshShape.Sphere => (SphereDetail[0], 12f),
            MeshShape.Cylinder => (CylinderDetail[0], 12f),
            MeshShape.Tuft => (TuftCoarse, 8f),
            _ => ((PrimitiveGeometry?)null, 0f),
        };
        return g;
    }

    /// <summary>
    /// The stand-in of a shape at its smallest, turned to face the eye, and the size on screen in
    /// pixels under which it is drawn instead of the coarse one; null for all but tufts.
    /// </summary>
    public static PrimitiveGeometry? SpeckFor(MeshShape shape, out float belowPixels)
    {
        belowPixels = shape == MeshShape.Tuft ? SpeckBelowPixels : 0f;
        return shape == MeshShape.Tuft ? TuftSpeck : null;
    }

    /// <summary>
    /// A unit box whose faces are split into <paramref name="x"/> × <paramref name="y"/> ×
    /// <paramref name="z"/> cells along its axes. Fog is worked out per corner, so a wall 300
    /// units long needs corners along its length to fade into the distance; along its 3-unit
    /// height it needs none, and the triangles it would cost are what a software renderer pays for.
    /// </summary>
    public static PrimitiveGeometry GridBox(int x, int y, int z) => BoxGrids.GetOrAdd((x, y, z), k => MakeBox(k.Item1, k.Item2, k.Item3));

    /// <summary>A unit plane split into <paramref name="x"/> × <paramref name="z"/> cells.</summary>
    public static PrimitiveGeometry GridPlane(int x, int z) => PlaneGrids.GetOrAdd((x, z), k => MakePlane(k.Item1, k.Item2));

    private static int Cells(float length, int most) => Math.Clamp((int)MathF.Ceiling(length / GridCell), 1, most);

    private static (Vector3[] Unique, int[] Index) Share(Vector3[] values)
    {
        var map = new Dictionary<Vector3, int>();
        var unique = new List<Vector3>();
        var index = new int[values.Length];
        for (int i = 0; i < values.Length; i++)
        {
            // Round away float noise so the seam of a sphere shares its corners too.
            var key = new Vector3(MathF.Round(values[i].X, 5), MathF.Round(values[i].Y, 5), MathF.Round(values[i].Z, 5));
            if (!map.TryGetValue(key, out int u))
            {
                u = unique.Count;
                unique.Add(values[i]);
                map[key] = u;
            }

            index[i] = u;
        }

        return ([.. unique], index);
    }

    private static PrimitiveGeometry MakeBox(int x, int y, int z)
    {
        var pos = new List<Vector3>();
        var nor = new List<Vector3>();
        Vector3[] axes = [Vector3.UnitX, -Vector3.UnitX, Vector3.UnitY, -Vector3.UnitY, Vector3.UnitZ, -Vector3.UnitZ];
        var cells = new Vector3(x, y, z);
        foreach (var n in axes)
        {
            // Two axes spanning the face, ordered so that u × v = n.
            var u = MathF.Abs(n.Y) > 0.5f ? Vector3.UnitZ * MathF.Sign(n.Y) : Vector3.UnitY;
            var v = Vector3.Cross(n, u);
            u = Vector3.Cross(v, n);
            AddGrid(pos, nor, n * 0.5f, u, v, n, (int)MathF.Abs(Vector3.Dot(u, cells)), (int)MathF.Abs(Vector3.Dot(v, cells)));
        }

        return new PrimitiveGeometry([.. pos], [.. nor]);
    }

    private static PrimitiveGeometry MakePlane(int x, int z)
    {
        var pos = new List<Vector3>();
        var nor = new List<Vector3>();
        AddGrid(pos, nor, Vector3.Zero, Vector3.UnitX, Vector3.UnitZ, Vector3.UnitY, x, z);
        return new PrimitiveGeometry([.. pos], [.. nor]);
    }

    /// <summary>A unit square centred on <paramref name="centre"/>, spanned by u and v, as <paramref name="cu"/> × <paramref name="cv"/> quads.</summary>
    private static void AddGrid(List<Vector3> pos, List<Vector3> nor, Vector3 centre, Vector3 u, Vector3 v, Vector3 n, int cu, int cv)
    {
        for (int j = 0; j < cv; j++)
        {
            for (int i = 0; i < cu; i++)
            {
                float u0 = (i / (float)cu) - 0.5f, u1 = ((i + 1) / (float)cu) - 0.5f;
                float v0 = (j / (float)cv) - 0.5f, v1 = ((j + 1) / (float)cv) - 0.5f;
                AddQuad(pos, nor, centre + (u * u0) + (v * v0), centre + (u * u1) + (v * v0), centre + (u * u1) + (v * v1), centre + (u * u0) + (v * v1), n);
            }
        }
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

        return new PrimitiveGeometry([.. pos], [.. nor]);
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

        return new PrimitiveGeometry([.. pos], [.. nor]);
    }

    /// <summary>
    /// Blades as tapering triangles from a small ring at the base out to tips of several heights,
    /// each twice (one for each side, as blades are seen from both). Their normals lean up, so a
    /// tuft is lit like the ground it grows from rather than dark on its shaded side.
    /// </summary>
    private static PrimitiveGeometry MakeTuft(int blades)
    {
        var pos = new List<Vector3>();
        var nor = new List<Vector3>();
        for (int i = 0; i < blades; i++)
        {
            // A fixed scatter of angles and heights: every tuft is this shape, turned and scaled.
            float angle = (i * MathF.Tau / blades) + (0.4f * MathF.Sin(i * 2.3f));
            float height = 0.7f + (0.3f * MathF.Abs(MathF.Sin(i * 1.7f)));
            float spread = 0.3f + (0.18f * MathF.Abs(MathF.Cos(i * 1.3f)));
            var radial = new Vector3(MathF.Cos(angle), 0f, MathF.Sin(angle));
            var side = new Vector3(-radial.Z, 0f, radial.X);
            var foot = (radial * 0.06f) + new Vector3(0f, -0.5f, 0f);
            var a = foot - (side * 0.05f);
            var b = foot + (side * 0.05f);
            var tip = (radial * spread) + new Vector3(0f, height - 0.5f, 0f) + (side * 0.04f * MathF.Sin(i * 3.1f));
            var face = Vector3.Normalize(Vector3.Cross(b - a, tip - a));
            foreach (var n in new[] { face, -face })
            {
                var lit = Vector3.Normalize(n + new Vector3(0f, 0.8f, 0f));
                AddOriented(pos, nor, a, b, tip, lit, lit, lit, n);
            }
        }

        return new PrimitiveGeometry([.. pos], [.. nor]);
    }

    private static PrimitiveGeometry MakeTuftSpeck()
    {
        var pos = new List<Vector3>();
        var nor = new List<Vector3>();
        var foot = new Vector3(0f, -0.5f, 0f);
        var left = new Vector3(-0.105f, 0.35f, 0f);
        var right = new Vector3(0.105f, 0.35f, 0f);
        foreach (var n in new[] { Vector3.UnitZ, -Vector3.UnitZ })
        {
            var lit = Vector3.Normalize(n + new Vector3(0f, 0.8f, 0f));
            AddOriented(pos, nor, foot, left, right, lit, lit, lit, n);
        }

        return new PrimitiveGeometry([.. pos], [.. nor]);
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
