using System.Numerics;
using Dervanok.Platform;

namespace Dervanok.Desktop;

/// <summary>Where detail is judged from: a camera's eye and how many pixels a unit spans at unit distance.</summary>
public readonly struct DetailView
{
    public DetailView(Vector3 eye, float fovDegrees, int canvasHeight)
    {
        Eye = eye;
        PixelsPerUnit = canvasHeight / (2f * MathF.Tan(Math.Clamp(fovDegrees, 0.1f, 179f) * MathF.PI / 360f));
    }

    public Vector3 Eye { get; }

    public float PixelsPerUnit { get; }

    /// <summary>Rough size on screen of something <paramref name="size"/> units across at <paramref name="centre"/>; middling when no camera is known.</summary>
    public float PixelsAcross(Vector3 centre, float size)
    {
        if (PixelsPerUnit <= 0f)
        {
            return 30f;
        }

        float d = MathF.Max(Vector3.Distance(centre, Eye), 0.01f);
        return size * PixelsPerUnit / d;
    }
}

/// <summary>The scene's sunlight as the batch shades with it.</summary>
public readonly struct LightModel
{
    public LightModel(SceneEnvironment env)
    {
        var d = env.LightDirection;
        ToLight = d.LengthSquared() > 1e-12f ? -Vector3.Normalize(d) : Vector3.UnitY;
        Color = new Vector3(env.LightColor.R, env.LightColor.G, env.LightColor.B) / 255f;
        Ambient = Math.Clamp(env.Ambient, 0f, 1f);
    }

    public Vector3 ToLight { get; }

    public Vector3 Color { get; }

    public float Ambient { get; }

    /// <summary>
    /// Brightness of a surface facing <paramref name="n"/>: a little sky fill from above plus the
    /// sun, whose light wraps a little past the edge so faces at a grazing angle do not go flat.
    /// </summary>
    public float Intensity(Vector3 n)
    {
        const float wrap = 0.3f;
        float diffuse = MathF.Max(0f, (Vector3.Dot(n, ToLight) + wrap) / (1f + wrap));
        float sky = 0.8f + (0.2f * n.Y);
        return (Ambient * sky) + ((1f - Ambient) * diffuse);
    }
}

/// <summary>
/// Triangles of many primitives in world space, with the light already worked into each corner's
/// colour, ready to go to the GPU in one buffer and one draw. Buffers grow and are kept, so a batch
/// refilled every frame makes no garbage.
/// </summary>
public sealed unsafe class MeshBatch
{
    private float[] positions = new float[3 * 4096];
    private uint[] colors = new uint[4096];
    private Vector3[] triangleNormals = new Vector3[4096 / 3];
    private Part[] parts = new Part[256];
    private Vector3[] scratchPos = new Vector3[64];
    private uint[] scratchCol = new uint[64];

    public int VertexCount { get; private set; }

    /// <summary>Primitives added so far, each a run of whole triangles with a bounding sphere.</summary>
    public int PartCount { get; private set; }

    public Part[] Parts => parts;

    /// <summary>Each triangle's outward face normal in world space (not normalised).</summary>
    public Vector3[] TriangleNormals => triangleNormals;

    public float[] Positions => positions;

    public uint[] Colors => colors;

    /// <summary>Bumped by every change, so an uploaded copy knows when it is stale.</summary>
    public int Version { get; private set; }

    public static uint Pack(float r, float g, float b, byte a) =>
        (uint)Math.Clamp((int)(r + 0.5f), 0, 255)
        | ((uint)Math.Clamp((int)(g + 0.5f), 0, 255) << 8)
        | ((uint)Math.Clamp((int)(b + 0.5f), 0, 255) << 16)
        | ((uint)a << 24);

    public void Clear()
    {
        VertexCount = 0;
        PartCount = 0;
        Version++;
    }

    /// <summary>The mesh matrix of a renderer: its size and offset, then its object's world pose and scale.</summary>
    public static Matrix4x4 MeshMatrix(MeshRenderer r)
    {
        var o = r.Owner;
        return Matrix4x4.CreateScale(r.Size) * Matrix4x4.CreateTranslation(r.Offset) * o.WorldMatrix;
    }

    /// <summary>Adds one renderer's primitive at its current pose, at the detail its size in the world asks for.</summary>
    public void Add(MeshRenderer r, in LightModel light) => Add(r, light, default);

    /// <summary>Adds one renderer's primitive with as much detail as it needs seen from <paramref name="lod"/>.</summary>
    public void Add(MeshRenderer r, in LightModel light, in DetailView lod)
    {
        var m = MeshMatrix(r);
        float size = MathF.Max(new Vector3(m.M11, m.M12, m.M13).Length(), MathF.Max(new Vector3(m.M21, m.M22, m.M23).Length(), new Vector3(m.M31, m.M32, m.M33).Length()));
        var g = PrimitiveGeometry.For(r.Shape, lod.PixelsAcross(m.Translation, size), size);
        Add(g, m, r.Color, r.Unlit, light);
    }

    public void Add(PrimitiveGeometry g, Matrix4x4 m, Rgba color, bool unlit, in LightModel light)
    {
        int n = g.VertexCount;
        Reserve(n);

        // Corners and normals are shared between triangles: each is transformed and lit once.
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
            uint c = Pack(color.R, color.G, color.B, color.A);
            Array.Fill(scratchCol, c, 0, uniqueNor.Length);
        }
        else
        {
            var normalMatrix = Matrix4x4.Invert(m, out var inv) ? Matrix4x4.Transpose(inv) : m;
            float br = color.R * light.Color.X, bg = color.G * light.Color.Y, bb = color.B * light.Color.Z;
            for (int i = 0; i < uniqueNor.Length; i++)
            {
                var wn = Vector3.TransformNormal(uniqueNor[i], normalMatrix);
                float len = wn.Length();
                wn = len > 1e-12f ? wn / len : Vector3.UnitY;
                float lum = light.Intensity(wn);
                scratchCol[i] = Pack(br * lum, bg * lum, bb * lum, color.A);
            }
        }

        // A mirroring scale turns triangles inside out; swapping two corners keeps them facing out.
        bool mirrored = m.GetDeterminant() < 0f;
        var posIndex = g.PositionIndex;
        var norIndex = g.NormalIndex;
        int first = VertexCount;
        int v = first;
        for (int k = 0; k < n; k += 3)
        {
            int i0 = k, i1 = mirrored ? k + 2 : k + 1, i2 = mirrored ? k + 1 : k + 2;
            var a = scratchPos[posIndex[i0]];
            var b = scratchPos[posIndex[i1]];
            var c = scratchPos[posIndex[i2]];
            int pi = v * 3;
            positions[pi] = a.X;
            positions[pi + 1] = a.Y;
            positions[pi + 2] = a.Z;
            positions[pi + 3] = b.X;
            positions[pi + 4] = b.Y;
            positions[pi + 5] = b.Z;
            positions[pi + 6] = c.X;
            positions[pi + 7] = c.Y;
            positions[pi + 8] = c.Z;
            colors[v] = scratchCol[norIndex[i0]];
            colors[v + 1] = scratchCol[norIndex[i1]];
            colors[v + 2] = scratchCol[norIndex[i2]];
            triangleNormals[v / 3] = Vector3.Cross(b - a, c - a);
            v += 3;
        }

        VertexCount = v;
        if (PartCount == parts.Length)
        {
            Array.Resize(ref parts, parts.Length * 2);
        }

        parts[PartCount++] = new Part(first, n, centre, MathF.Sqrt(radius));
        Version++;
    }

    /// <summary>
    /// Adds the triangles of <paramref name="source"/> that a camera can see: parts outside the view
    /// are skipped whole, and triangles turned away from the eye one by one. Culling here saves
    /// the GPU most of its vertex work, which is what bounds a software renderer.
    /// </summary>
    public void AddVisible(MeshBatch source, in ViewFrustum view)
    {
        var eye = view.Eye;
        var srcPos = source.positions;
        var srcCol = source.colors;
        var normals = source.triangleNormals;
        for (int p = 0; p < source.PartCount; p++)
        {
            var part = source.parts[p];
            if (!view.SeesSphere(part.Centre, part.Radius))
            {
                continue;
            }

            Reserve(part.Count);
            int end = part.Start + part.Count;
            int v = VertexCount;
            fixed (float* sp = srcPos, dp = positions)
            fixed (uint* sc = srcCol, dc = colors)
            {
                for (int t = part.Start; t < end; t += 3)
                {
                    float* a = sp + (t * 3);
                    var n = normals[t / 3];
                    if ((n.X * (eye.X - a[0])) + (n.Y * (eye.Y - a[1])) + (n.Z * (eye.Z - a[2])) <= 0f)
                    {
                        continue;
                    }

                    float* d = dp + (v * 3);
                    for (int k = 0; k < 9; k++)
                    {
                        d[k] = a[k];
                    }

                    dc[v] = sc[t];
                    dc[v + 1] = sc[t + 1];
                    dc[v + 2] = sc[t + 2];
                    v += 3;
                }
            }

            VertexCount = v;
        }

        Version++;
    }

    public Vector3 Vertex(int i) => new(positions[i * 3], positions[(i * 3) + 1], positions[(i * 3) + 2]);

    private void Reserve(int more)
    {
        int need = VertexCount + more;
        if (need <= colors.Length)
        {
            return;
        }

        int cap = colors.Length;
        while (cap < need)
        {
            cap *= 2;
        }

        Array.Resize(ref colors, cap);
        Array.Resize(ref positions, cap * 3);
        Array.Resize(ref triangleNormals, (cap / 3) + 1);
    }

    /// <summary>One primitive's triangles in the batch and the sphere around them.</summary>
    public readonly record struct Part(int Start, int Count, Vector3 Centre, float Radius);
}
