/*
 * Keeps a stream's corners and triangle indices in GPU buffers between an upload and the draws
 * that follow. Upload makes or replaces the buffers when the stream does not fit, then overwrites
 * them from the start; Draw walks the chunks of the stream last uploaded and points the vertex
 * attributes at each in turn. The chunk list is read from that stream at draw time, so it must
 * still match the uploaded data.
 */
using Raylib_cs;

namespace Dervanok.Desktop;

/// <summary>
/// One vertex array on the GPU holding a <see cref="DrawStream"/>: positions, colours and triangle
/// indices, drawn with one call per chunk. Window thread only, between window open and close.
/// </summary>
internal sealed unsafe class GpuBuffer : IDisposable
{
    private const int GlFloat = 0x1406;
    private const int GlUnsignedByte = 0x1401;
    /// <summary>
    /// Attribute slots 0 and 3 are raylib's default locations for position and colour, which the
    /// enabled shader has to use too.
    /// </summary>
    private const uint PositionAttribute = 0;
    private const uint ColorAttribute = 3;

    private uint vao;
    private uint vboPositions;
    private uint vboColors;
    private uint ebo;
    private int cornerCapacity;
    private int indexCapacity;
    private DrawStream? uploaded;

    public int IndexCount { get; private set; }

    /// <summary>Copies the stream to the GPU, growing the buffers when it no longer fits.</summary>
    public void Upload(DrawStream stream)
    {
        int corners = stream.CornerCount;
        int count = stream.IndexCount;
        // With no vertex array yet, even an empty stream creates the buffers.
        if (corners > cornerCapacity || count > indexCapacity || vao == 0)
        {
            Release();
            Create(Math.Max(corners, cornerCapacity * 2), Math.Max(count, indexCapacity * 2));
        }

        uploaded = stream;
        IndexCount = count;
        // The old data stays in the buffers, but an IndexCount of zero makes Draw skip it.
        if (count == 0)
        {
            return;
        }

        fixed (float* p = stream.Positions)
        {
            Rlgl.UpdateVertexBuffer(vboPositions, p, corners * 3 * sizeof(float), 0);
        }

        fixed (uint* c = stream.Colors)
        {
            Rlgl.UpdateVertexBuffer(vboColors, c, corners * sizeof(uint), 0);
        }

        fixed (ushort* i = stream.Indices)
        {
            Rlgl.UpdateVertexBufferElements(ebo, i, count * sizeof(ushort), 0);
        }
    }

    /// <summary>Draws the triangles with the shader that is enabled; returns the draw calls made.</summary>
    public int Draw()
    {
        if (IndexCount == 0 || uploaded is null)
        {
            return 0;
        }

        Rlgl.EnableVertexArray(vao);
        foreach (var chunk in uploaded.Chunks)
        {
            // Each chunk counts its indices from its own first corner.
            Rlgl.EnableVertexBuffer(vboPositions);
            // Indices are 16-bit, so moving the attribute start lets a chunk lie beyond corner
            // 65,535. For FirstCorner 1000, positions start at byte 12,000 and colours at byte
            // 4,000.
            Rlgl.SetVertexAttribute(PositionAttribute, 3, GlFloat, false, 0, chunk.FirstCorner * 3 * sizeof(float));
            Rlgl.EnableVertexBuffer(vboColors);
            Rlgl.SetVertexAttribute(ColorAttribute, 4, GlUnsignedByte, true, 0, chunk.FirstCorner * sizeof(uint));
            Rlgl.DrawVertexArrayElements(chunk.FirstIndex, chunk.IndexCount, null);
        }

        Rlgl.DisableVertexArray();
        Rlgl.DisableVertexBuffer();
        return uploaded.Chunks.Count;
    }

    public void Dispose() => Release();

    private void Create(int corners, int count)
    {
        cornerCapacity = Math.Max(corners, 1024);
        indexCapacity = Math.Max(count, 3072);
        vao = Rlgl.LoadVertexArray();
        Rlgl.EnableVertexArray(vao);
        vboPositions = Rlgl.LoadVertexBuffer(null, cornerCapacity * 3 * sizeof(float), true);
        Rlgl.SetVertexAttribute(PositionAttribute, 3, GlFloat, false, 0, 0);
        Rlgl.EnableVertexAttribute(PositionAttribute);
        vboColors = Rlgl.LoadVertexBuffer(null, cornerCapacity * sizeof(uint), true);
        Rlgl.SetVertexAttribute(ColorAttribute, 4, GlUnsignedByte, true, 0, 0);
        Rlgl.EnableVertexAttribute(ColorAttribute);
        // Made while the vertex array is bound, so the array remembers this index buffer and Draw
        // need not bind it.
        ebo = Rlgl.LoadVertexBufferElement(null, indexCapacity * sizeof(ushort), true);
        Rlgl.DisableVertexArray();
    }

    private void Release()
    {
        if (vao != 0)
        {
            Rlgl.UnloadVertexBuffer(vboPositions);
            Rlgl.UnloadVertexBuffer(vboColors);
            Rlgl.UnloadVertexBuffer(ebo);
            Rlgl.UnloadVertexArray(vao);
        }

        // Zeroed handles make a second Dispose harmless, and zero IndexCount stops Draw from using
        // freed buffers.
        vao = vboPositions = vboColors = ebo = 0;
        cornerCapacity = 0;
        indexCapacity = 0;
        IndexCount = 0;
    }
}
