using System.Numerics;
using Dervanok.Platform;

namespace Dervanok.Desktop;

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
public sealed class MeshBatch
{
    private float[] positions = new float[3 * 4096];
    private uint[] colors = new uint[4096];
    private Vector3[] triangleNormals = new Vector3[4096 / 3];
    private Part[] parts = new Part[256];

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

    /// <summary>Adds one renderer's primitive at its current pose.</summary>
    public void Add(MeshRenderer r, in LightModel light) => Add(PrimitiveGeometry.For(r.Shape), MeshMatrix(r), r.Color, r.Unlit, light);

    public void Add(PrimitiveGeometry g, Matrix4x4 m, Rgba color, bool unlit, in LightModel light)
    {
        int n = g.VertexCount;
        Reserve(n);
        var normalMatrix = Matrix4x4.Invert(m, out var inv) ? Matrix4x4.Transpose(inv) : m;

        // A mirroring scale turns triangles inside out; swapping two corners keeps them facing out.
        bool mirrored = m.GetDeterminant() < 0f;
        int first = VertexCount;
        var pos = g.Positions;
        var nor = g.Normals;
        int v = VertexCount;
        float br = color.R * light.Color.X, bg = color.G * light.Color.Y, bb = color.B * light.Color.Z;
        uint unlitColor = Pack(color.R, color.G, color.B, color.A);
        uint packed = unlitColor;
        for (int k = 0; k < n; k++)
        {
            int i = mirrored ? k - (k % 3) + ((3 - (k % 3)) % 3) : k;
            var p = Vector3.Transform(pos[i], m);
            int pi = v * 3;
            positions[pi] = p.X;
            positions[pi + 1] = p.Y;
            positions[pi + 2] = p.Z;
            if (!unlit && (!g.FlatFaces || i % 3 == 0))
            {
                var wn = Vector3.TransformNormal(nor[i], normalMatrix);
                float len = wn.Length();
                wn = len > 1e-12f ? wn / len : Vector3.UnitY;
                float lum = light.Intensity(wn);
                packed = Pack(br * lum, bg * lum, bb * lum, color.A);
            }

            colors[v] = packed;
            v++;
        }

        VertexCount = v;
        var centre = Vector3.Transform(Vector3.Zero, m);
        float radius = 0f;
        for (int t = first; t < v; t += 3)
        {
            var a = Vertex(t);
            var b = Vertex(t + 1);
            var c = Vertex(t + 2);
            triangleNormals[t / 3] = Vector3.Cross(b - a, c - a);
            radius = MathF.Max(radius, MathF.Max((a - centre).LengthSquared(), MathF.Max((b - centre).LengthSquared(), (c - centre).LengthSquared())));
        }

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
            for (int t = part.Start; t < end; t += 3)
            {
                int pi = t * 3;
                var toEye = new Vector3(eye.X - srcPos[pi], eye.Y - srcPos[pi + 1], eye.Z - srcPos[pi + 2]);
                if (Vector3.Dot(normals[t / 3], toEye) <= 0f)
                {
                    continue;
                }

                Array.Copy(srcPos, pi, positions, v * 3, 9);
                colors[v] = srcCol[t];
                colors[v + 1] = srcCol[t + 1];
                colors[v + 2] = srcCol[t + 2];
                v += 3;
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
