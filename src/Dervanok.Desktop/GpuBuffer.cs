using Raylib_cs;

namespace Dervanok.Desktop;

/// <summary>
/// One vertex array on the GPU holding a <see cref="MeshBatch"/>: positions and colours, drawn with
/// a single call. Window thread only, between window open and close.
/// </summary>
internal sealed unsafe class GpuBuffer : IDisposable
{
    private const int GlFloat = 0x1406;
    private const int GlUnsignedByte = 0x1401;
    private const uint PositionAttribute = 0;
    private const uint ColorAttribute = 3;

    private readonly bool dynamic;
    private uint vao;
    private uint vboPositions;
    private uint vboColors;
    private int capacity;

    public GpuBuffer(bool dynamic) => this.dynamic = dynamic;

    public int VertexCount { get; private set; }

    /// <summary>Copies the batch to the GPU, growing the buffers when it no longer fits.</summary>
    public void Upload(MeshBatch batch)
    {
        int n = batch.VertexCount;
        if (n > capacity || (!dynamic && n != capacity))
        {
            Release();
            Create(dynamic ? Math.Max(n, capacity * 2) : n);
        }

        VertexCount = n;
        if (n == 0)
        {
            return;
        }

        fixed (float* p = batch.Positions)
        {
            Rlgl.UpdateVertexBuffer(vboPositions, p, n * 3 * sizeof(float), 0);
        }

        fixed (uint* c = batch.Colors)
        {
            Rlgl.UpdateVertexBuffer(vboColors, c, n * sizeof(uint), 0);
        }
    }

    /// <summary>Draws the triangles with the shader that is enabled.</summary>
    public void Draw()
    {
        if (VertexCount == 0)
        {
            return;
        }

        Rlgl.EnableVertexArray(vao);
        Rlgl.DrawVertexArray(0, VertexCount);
        Rlgl.DisableVertexArray();
    }

    public void Dispose() => Release();

    private void Create(int vertices)
    {
        capacity = Math.Max(vertices, 1);
        vao = Rlgl.LoadVertexArray();
        Rlgl.EnableVertexArray(vao);
        vboPositions = Rlgl.LoadVertexBuffer(null, capacity * 3 * sizeof(float), dynamic);
        Rlgl.SetVertexAttribute(PositionAttribute, 3, GlFloat, false, 0, 0);
        Rlgl.EnableVertexAttribute(PositionAttribute);
        vboColors = Rlgl.LoadVertexBuffer(null, capacity * sizeof(uint), dynamic);
        Rlgl.SetVertexAttribute(ColorAttribute, 4, GlUnsignedByte, true, 0, 0);
        Rlgl.EnableVertexAttribute(ColorAttribute);
        Rlgl.DisableVertexArray();
    }

    private void Release()
    {
        if (vao != 0)
        {
            Rlgl.UnloadVertexBuffer(vboPositions);
            Rlgl.UnloadVertexBuffer(vboColors);
            Rlgl.UnloadVertexArray(vao);
        }

        vao = vboPositions = vboColors = 0;
        capacity = 0;
        VertexCount = 0;
    }
}
