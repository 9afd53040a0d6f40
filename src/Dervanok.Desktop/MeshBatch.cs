using System.Numerics;
using Dervanok.Platform;

namespace Dervanok.Desktop;

/// <summary>
/// Primitives in world space as corners (position, and colour with the light already worked in)
/// and triangles between them, each primitive a part with a bounding sphere. Refilled every frame
/// for moving meshes and once for the static ones; buffers grow and are kept, so refilling makes
/// no garbage. <see cref="DrawStream"/> takes what a camera can see from it.
/// </summary>
public sealed class MeshBatch
{
    // Room a new batch starts with, and the least a trimmed one keeps.
    private const int FirstCorners = 4096, FirstTriangles = 4096, FirstParts = 256;

    private float[] positions = new float[3 * FirstCorners];
    private uint[] colors = new uint[FirstCorners];
    private int[] triangles = new int[3 * FirstTriangles];
    private Vector3[] triangleNormals = new Vector3[FirstTriangles];
    private Part[] parts = new Part[FirstParts];
    private Vector3[] scratchPos = new Vector3[64];
    private uint[] scratchCol = new uint[64];

    public int CornerCount { get; private set; }

    public int TriangleCount { get; private set; }

    /// <summary>Primitives added so far.</summary>
    public int PartCount { get; private set; }

    public Part[] Parts => parts;

    public float[] Positions => positions;

    public uint[] Colors => colors;

    /// <summary>Three corner numbers per triangle, wound outward.</summary>
    public int[] Triangles => triangles;

    /// <summary>Each triangle's outward face normal in world space (not normalised).</summary>
    public Vector3[] TriangleNormals => triangleNormals;

    public static uint Pack(float r, float g, float b, byte a) =>
        (uint)Math.Clamp((int)(r + 0.5f), 0, 255)
        | ((uint)Math.Clamp((int)(g + 0.5f), 0, 255) << 8)
        | ((uint)Math.Clamp((int)(b + 0.5f), 0, 255) << 16)
        | ((uint)a << 24);

    /// <summary>The mesh matrix of a renderer: its size and offset, then its object's world pose and scale.</summary>
    public static Matrix4x4 MeshMatrix(MeshRenderer r)
    {
        var o = r.Owner;
        return Matrix4x4.CreateScale(r.Size) * Matrix4x4.CreateTranslation(r.Offset) * o.WorldMatrix;
    }

    public void Clear()
    {
        CornerCount = 0;
        TriangleCount = 0;
        PartCount = 0;
    }

    public Vector3 Corner(int i) => new(positions[i * 3], positions[(i * 3) + 1], positions[(i * 3) + 2]);

    /// <summary>Adds one renderer's primitive at its current pose, at the detail its size in the world asks for.</summary>
    public void Add(MeshRenderer r, in LightModel light) => Add(r, light, default);

    /// <summary>Adds one renderer's primitive with as much detail as it needs seen from <paramref name="lod"/>.</summary>
    public void Add(MeshRenderer r, in LightModel light, in DetailView lod) => Add(r, light, lod, null);

    /// <summary>
    /// Adds one renderer's primitive for any camera to draw (the static set): a round shape or a
    /// tuft twice, at its usual detail for a camera it looks large to and coarse for one it looks
    /// small to (<see cref="Part.MinPixels"/>); <see cref="DrawStream"/> takes the one that fits.
    /// A box or plane once, as it looks the same from everywhere.
    /// </summary>
    /// <remarks>
    /// With <paramref name="eye"/>, where the static set is seen from, a tuft gets a third twin for
    /// when it is only a couple of pixels across: one triangle turned to face that eye
    /// (<see cref="PrimitiveGeometry.TuftSpeck"/>).
    /// </remarks>
    public void AddBanded(MeshRenderer r, in LightModel light, Vector3? eye = null)
    {
        var coarse = PrimitiveGeometry.CoarseFor(r.Shape, out float below);
        int first = PartCount;
        Add(r, light, default, null);
        if (coarse is null)
        {
            return;
        }

        Add(r, light, default, coarse);
        float speckBelow = 0f;
        if (eye is { } e && PrimitiveGeometry.SpeckFor(r.Shape, out float b) is { } g && AddFacing(r, light, g, e))
        {
            speckBelow = b;
        }

        // All judged by one sphere, so that at every size exactly one of them is drawn: the usual
        // one from `below` up, the coarse one under it, the speck (if any) under `speckBelow`.
        float radius = 0f;
        for (int i = first; i < PartCount; i++)
        {
            radius = MathF.Max(radius, parts[i].Radius);
        }

        parts[first] = parts[first] with { Radius = radius, MinPixels = below };
        parts[first + 1] = parts[first + 1] with { Radius = radius, MinPixels = speckBelow, MaxPixels = below };
        if (speckBelow > 0f)
        {
            parts[first + 2] = parts[first + 2] with { Radius = radius, MaxPixels = speckBelow };
        }
    }

    /// <summary>Adds a renderer's primitive as <paramref name="g"/> turned about the upright to face <paramref name="eye"/>; false when it stands at the eye.</summary>
    private bool AddFacing(MeshRenderer r, in LightModel light, PrimitiveGeometry g, Vector3 eye)
    {
        var to = eye - Placement(r);
        if ((to.X * to.X) + (to.Z * to.Z) < 1e-8f)
        {
            return false;
        }

        Add(r, light, default, g, Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.Atan2(to.X, to.Z)));
        return true;
    }

    /// <summary>Where a renderer's primitive stands: its object's place, moved by its offset.</summary>
    private static Vector3 Placement(MeshRenderer r)
    {
        var o = r.Owner;
        return o.Position + Vector3.Transform(r.Offset * o.LossyScale, o.Rotation);
    }

    private void Add(MeshRenderer r, in LightModel light, in DetailView lod, PrimitiveGeometry? geometry, Quaternion? turn = null)
    {
        var o = r.Owner;
        var lossy = o.LossyScale;
        var scale = lossy * r.Size;
        var rotation = turn ?? o.Rotation;

        // Scale, then turn, then move: built from the rotation's rows directly, which is the
        // same as the product of the four matrices at a fraction of the work.
        var rot = Matrix4x4.CreateFromQuaternion(rotation);
        var m = new Matrix4x4(
            rot.M11 * scale.X, rot.M12 * scale.X, rot.M13 * scale.X, 0f,
            rot.M21 * scale.Y, rot.M22 * scale.Y, rot.M23 * scale.Y, 0f,
            rot.M31 * scale.Z, rot.M32 * scale.Z, rot.M33 * scale.Z, 0f,
            0f, 0f, 0f, 1f)
        {
            Translation = Placement(r),
        };
        float size = MathF.Max(MathF.Abs(scale.X), MathF.Max(MathF.Abs(scale.Y), MathF.Abs(scale.Z)));
        var g = geometry ?? PrimitiveGeometry.For(r.Shape, lod.PixelsAcross(m.Translation, size), scale);

        // Normals turn with the rotation and shrink where the mesh stretches: the inverse
        // transpose of scale-then-rotate, without a general matrix inverse per primitive.
        Matrix4x4? normals = null;
        if (scale.X != 0f && scale.Y != 0f && scale.Z != 0f)
        {
            normals = new Matrix4x4(
                rot.M11 / scale.X, rot.M12 / scale.X, rot.M13 / scale.X, 0f,
                rot.M21 / scale.Y, rot.M22 / scale.Y, rot.M23 / scale.Y, 0f,
                rot.M31 / scale.Z, rot.M32 / scale.Z, rot.M33 / scale.Z, 0f,
                0f, 0f, 0f, 1f);
        }

        Add(g, m, r.Color, r.Unlit, light, normals);
    }

    public void Add(PrimitiveGeometry g, Matrix4x4 m, Rgba color, bool unlit, in LightModel light, Matrix4x4? normalMatrix = null)
    {
        int corners = g.CornerCount;
        int tris = g.Triangles.Length / 3;
        Reserve(corners, tris);

        // Positions and normals are shared between corners: each is transformed and lit once.
        var uniquePos = g.UniquePositions;
        var uniqueNor = g.UniqueNormals;
        if (scratchPos.Length < uniquePos.Length)
        {
            scratchPos = new Vector3[uniquePos.Length];
        }

        if (scratchCol.Length < uniqueNor.Length)
        {
            scratchCol = new uint[uniqueNor.Length];
        }

        var centre = m.Translation;
        float radius = 0f;
        for (int i = 0; i < uniquePos.Length; i++)
        {
            var p = Vector3.Transform(uniquePos[i], m);
            scratchPos[i] = p;
            radius = MathF.Max(radius, (p - centre).LengthSquared());
        }

        if (unlit)
        {
            Array.Fill(scratchCol, Pack(color.R, color.G, color.B, color.A), 0, uniqueNor.Length);
        }
        else
        {
            var nm = normalMatrix ?? (Matrix4x4.Invert(m, out var inv) ? Matrix4x4.Transpose(inv) : m);
            float br = color.R * light.Color.X, bg = color.G * light.Color.Y, bb = color.B * light.Color.Z;
            for (int i = 0; i < uniqueNor.Length; i++)
            {
                var wn = Vector3.TransformNormal(uniqueNor[i], nm);
                float len = wn.Length();
                wn = len > 1e-12f ? wn / len : Vector3.UnitY;
                float lum = light.Intensity(wn);
                scratchCol[i] = Pack(br * lum, bg * lum, bb * lum, color.A);
            }
        }

        int firstCorner = CornerCount;
        var cornerPos = g.CornerPosition;
        var cornerNor = g.CornerNormal;
        var outPos = System.Runtime.InteropServices.MemoryMarshal.Cast<float, Vector3>(positions.AsSpan(firstCorner * 3, corners * 3));
        var outCol = colors.AsSpan(firstCorner, corners);
        for (int c = 0; c < outPos.Length; c++)
        {
            outPos[c] = scratchPos[cornerPos[c]];
            outCol[c] = scratchCol[cornerNor[c]];
        }

        // A mirroring scale turns triangles inside out; swapping two corners keeps them facing out.
        // Each triangle's normal comes from its corners' transformed positions, shared above.
        bool mirrored = Determinant3(m) < 0f;
        int second = mirrored ? 2 : 1;
        int third = mirrored ? 1 : 2;
        var src = g.Triangles;
        int firstTri = TriangleCount;
        var outTris = triangles.AsSpan(firstTri * 3, tris * 3);
        var outNormals = triangleNormals.AsSpan(firstTri, tris);
        for (int t = 0; t < tris; t++)
        {
            int a = src[t * 3], b = src[(t * 3) + second], c = src[(t * 3) + third];
            outTris[t * 3] = firstCorner + a;
            outTris[(t * 3) + 1] = firstCorner + b;
            outTris[(t * 3) + 2] = firstCorner + c;
            var pa = scratchPos[cornerPos[a]];
            outNormals[t] = Vector3.Cross(scratchPos[cornerPos[b]] - pa, scratchPos[cornerPos[c]] - pa);
        }

        EndPart(firstCorner, corners, firstTri, tris, centre, MathF.Sqrt(radius));
    }

    /// <summary>
    /// Adds one part made elsewhere (a piece of terrain): corners already in world space with
    /// their lit colours, and triangles as three corner numbers each, wound outward.
    /// </summary>
    public void AddPart(ReadOnlySpan<Vector3> corners, ReadOnlySpan<uint> cornerColors, ReadOnlySpan<int> tris)
    {
        int count = corners.Length;
        int triCount = tris.Length / 3;
        Reserve(count, triCount);
        int firstCorner = CornerCount;
        var lo = new Vector3(float.MaxValue);
        var hi = new Vector3(float.MinValue);
        for (int c = 0; c < count; c++)
        {
            var p = corners[c];
            int pi = (firstCorner + c) * 3;
            positions[pi] = p.X;
            positions[pi + 1] = p.Y;
            positions[pi + 2] = p.Z;
            colors[firstCorner + c] = cornerColors[c];
            lo = Vector3.Min(lo, p);
            hi = Vector3.Max(hi, p);
        }

        int firstTri = TriangleCount;
        for (int t = 0; t < triCount; t++)
        {
            SetTriangle(firstTri + t, firstCorner + tris[t * 3], firstCorner + tris[(t * 3) + 1], firstCorner + tris[(t * 3) + 2]);
        }

        var centre = (lo + hi) / 2f;
        EndPart(firstCorner, count, firstTri, triCount, centre, count == 0 ? 0f : Vector3.Distance(hi, centre));
    }

    /// <summary>The determinant of a matrix's turning and scaling part: negative when it mirrors.</summary>
    private static float Determinant3(in Matrix4x4 m) =>
        (m.M11 * ((m.M22 * m.M33) - (m.M23 * m.M32)))
        - (m.M12 * ((m.M21 * m.M33) - (m.M23 * m.M31)))
        + (m.M13 * ((m.M21 * m.M32) - (m.M22 * m.M31)));

    /// <summary>Triangle <paramref name="t"/> of the batch: its corners (already written) and its face normal.</summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
    private void SetTriangle(int t, int a, int b, int c)
    {
        int ti = t * 3;
        triangles[ti] = a;
        triangles[ti + 1] = b;
        triangles[ti + 2] = c;
        var pa = Corner(a);
        triangleNormals[t] = Vector3.Cross(Corner(b) - pa, Corner(c) - pa);
    }

    /// <summary>Counts a part's corners and triangles, written after the batch's others, in the batch.</summary>
    private void EndPart(int firstCorner, int corners, int firstTri, int tris, Vector3 centre, float radius)
    {
        CornerCount += corners;
        TriangleCount += tris;
        if (PartCount == parts.Length)
        {
            Array.Resize(ref parts, parts.Length * 2);
        }

        parts[PartCount++] = new Part(firstCorner, corners, firstTri, tris, centre, radius);
    }

    /// <summary>
    /// Gives back the room the batch grew into beyond what it holds (up to half its arrays, as
    /// they double): for a batch built once and then kept, as the static set is.
    /// </summary>
    public void TrimToSize()
    {
        int corners = Math.Max(CornerCount, FirstCorners), tris = Math.Max(TriangleCount, FirstTriangles);
        if (colors.Length > corners)
        {
            Array.Resize(ref colors, corners);
            Array.Resize(ref positions, corners * 3);
        }

        if (triangleNormals.Length > tris)
        {
            Array.Resize(ref triangleNormals, tris);
            Array.Resize(ref triangles, tris * 3);
        }

        if (parts.Length > Math.Max(PartCount, FirstParts))
        {
            Array.Resize(ref parts, Math.Max(PartCount, FirstParts));
        }
    }

    private void Reserve(int moreCorners, int moreTriangles)
    {
        int needC = CornerCount + moreCorners;
        if (needC > colors.Length)
        {
            int cap = colors.Length;
            while (cap < needC)
            {
                cap *= 2;
            }

            Array.Resize(ref colors, cap);
            Array.Resize(ref positions, cap * 3);
        }

        int needT = TriangleCount + moreTriangles;
        if (needT > triangleNormals.Length)
        {
            int cap = triangleNormals.Length;
            while (cap < needT)
            {
                cap *= 2;
            }

            Array.Resize(ref triangleNormals, cap);
            Array.Resize(ref triangles, cap * 3);
        }
    }

    /// <summary>
    /// One primitive's corners and triangles in the batch and the sphere around them; drawn only
    /// by a camera to which the sphere looks at least <see cref="MinPixels"/> and under
    /// <see cref="MaxPixels"/> across (by default, every camera).
    /// </summary>
    public readonly record struct Part(int FirstCorner, int CornerCount, int FirstTriangle, int TriangleCount, Vector3 Centre, float Radius)
    {
        public float MinPixels { get; init; }

        public float MaxPixels { get; init; } = float.PositiveInfinity;

        /// <summary>Whether the part is drawn only at some sizes on screen.</summary>
        public bool Banded => MinPixels > 0f || MaxPixels < float.PositiveInfinity;
    }
}
