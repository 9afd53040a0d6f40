using System.Numerics;

namespace Dervanok.Desktop;

/// <summary>
/// What one camera draws: the corners of the parts it can see and 16-bit triangle indices into
/// them, in chunks of at most 65,536 corners (the index width). Culling here saves the GPU most of
/// its vertex work, which is what bounds a software renderer; sharing corners between triangles
/// saves a third more.
/// </summary>
public sealed unsafe class DrawStream
{
    public const int MaxChunkCorners = 65536;

    /// <summary>A part under this many pixels across on the canvas leaves out the faces it shows nearly edge on.</summary>
    public const float SliverPixels = 6f;

    /// <summary>
    /// The square of the cosine under which a small part's face counts as edge on (turned more than
    /// about 81° from the eye): it covers under a pixel, but a software renderer sets up every
    /// triangle it is given, and a town's far windows and ledges were a sixth of a level's.
    /// </summary>
    public const float SliverCos2 = 0.0225f;

    private readonly List<Chunk> chunks = [];
    private float[] positions = new float[3 * 8192];
    private uint[] colors = new uint[8192];
    private ushort[] indices = new ushort[3 * 8192];
    private int chunkStart;
    private int chunkIndexStart;

    public int CornerCount { get; private set; }

    public int IndexCount { get; private set; }

    public float[] Positions => positions;

    public uint[] Colors => colors;

    public ushort[] Indices => indices;

    /// <summary>Finished chunks; valid after <see cref="Finish"/>.</summary>
    public List<Chunk> Chunks => chunks;

    public void Clear()
    {
        chunks.Clear();
        CornerCount = 0;
        IndexCount = 0;
        chunkStart = 0;
        chunkIndexStart = 0;
    }

    /// <summary>
    /// Adds the triangles of <paramref name="source"/> that the camera can see: parts outside the
    /// view are skipped whole, triangles turned away from the eye one by one.
    /// </summary>
    public void AddVisible(MeshBatch source, in ViewFrustum view) => AddVisible(source, view, default);

    /// <summary>
    /// As <see cref="AddVisible(MeshBatch, in ViewFrustum)"/>, and of a part drawn at some sizes
    /// on screen only (<see cref="MeshBatch.Part.Banded"/>), only the one fitting its size seen
    /// from <paramref name="lod"/>; of a part under <see cref="SliverPixels"/> across, not the
    /// faces it shows nearly edge on.
    /// </summary>
    public void AddVisible(MeshBatch source, in ViewFrustum view, in DetailView lod)
    {
        var eye = view.Eye;
        var srcPos = source.Positions;
        var srcCol = source.Colors;
        var srcTri = source.Triangles;
        var normals = source.TriangleNormals;
        var parts = source.Parts;
        for (int p = 0; p < source.PartCount; p++)
        {
            var part = parts[p];
            if (!view.SeesSphere(part.Centre, part.Radius))
            {
                continue;
            }

            float across = lod.PixelsAcross(part.Centre, 2f * part.Radius);
            if (part.Banded && (across < part.MinPixels || across >= part.MaxPixels))
            {
                continue;
            }

            if (CornerCount - chunkStart + part.CornerCount > MaxChunkCorners)
            {
                CloseChunk();
            }

            Reserve(part.CornerCount, part.TriangleCount * 3);
            int baseIndex = CornerCount - chunkStart - part.FirstCorner;
            int written = IndexCount;
            int endTri = part.FirstTriangle + part.TriangleCount;
            float minCos2 = across < SliverPixels ? SliverCos2 : 0f;
            fixed (float* sp = srcPos)
            fixed (ushort* di = indices)
            {
                for (int t = part.FirstTriangle; t < endTri; t++)
                {
                    int a = srcTri[t * 3];
                    float* pa = sp + (a * 3);
                    var n = normals[t];
                    float dx = eye.X - pa[0], dy = eye.Y - pa[1], dz = eye.Z - pa[2];
                    float facing = (n.X * dx) + (n.Y * dy) + (n.Z * dz);
                    if (facing <= 0f
                        || (minCos2 > 0f && facing * facing < minCos2 * n.LengthSquared() * ((dx * dx) + (dy * dy) + (dz * dz))))
                    {
                        continue;
                    }

                    di[written] = (ushort)(a + baseIndex);
                    di[written + 1] = (ushort)(srcTri[(t * 3) + 1] + baseIndex);
                    di[written + 2] = (ushort)(srcTri[(t * 3) + 2] + baseIndex);
                    written += 3;
                }
            }

            if (written == IndexCount)
            {
                continue;
            }

            IndexCount = written;
            Array.Copy(srcPos, part.FirstCorner * 3, positions, CornerCount * 3, part.CornerCount * 3);
            Array.Copy(srcCol, part.FirstCorner, colors, CornerCount, part.CornerCount);
            CornerCount += part.CornerCount;
        }
    }

    /// <summary>Closes the last chunk; call once after the last <see cref="AddVisible"/>.</summary>
    public void Finish() => CloseChunk();

    /// <summary>The drawn triangle corners in order, as positions (tests and tools).</summary>
    public IEnumerable<Vector3> DrawnCorners()
    {
        foreach (var c in chunks)
        {
            for (int i = c.FirstIndex; i < c.FirstIndex + c.IndexCount; i++)
            {
                int k = (c.FirstCorner + indices[i]) * 3;
                yield return new Vector3(positions[k], positions[k + 1], positions[k + 2]);
            }
        }
    }

    private void CloseChunk()
    {
        if (IndexCount > chunkIndexStart)
        {
            chunks.Add(new Chunk(chunkStart, chunkIndexStart, IndexCount - chunkIndexStart));
        }

        chunkStart = CornerCount;
        chunkIndexStart = IndexCount;
    }

    private void Reserve(int moreCorners, int moreIndices)
    {
        if (CornerCount + moreCorners > colors.Length)
        {
            int cap = colors.Length;
            while (cap < CornerCount + moreCorners)
            {
                cap *= 2;
            }

            Array.Resize(ref colors, cap);
            Array.Resize(ref positions, cap * 3);
        }

        if (IndexCount + moreIndices > indices.Length)
        {
            int cap = indices.Length;
            while (cap < IndexCount + moreIndices)
            {
                cap *= 2;
            }

            Array.Resize(ref indices, cap);
        }
    }

    /// <summary>A run of indices counted from one corner.</summary>
    public readonly record struct Chunk(int FirstCorner, int FirstIndex, int IndexCount);
}
