using System.Numerics;
using Dervanok.Platform;
using Dervanok.Platform.Physics;

namespace Dervanok.Desktop;

/// <summary>
/// Turns a <see cref="TerrainSurface"/> into parts of a <see cref="MeshBatch"/>: square chunks of
/// <see cref="ChunkCells"/> cells, each meshed at a step of 1, 2, 4 or 8 cells chosen by its
/// distance from the eye (near chunks fine, far ones coarse). Where a chunk borders a coarser one,
/// the corners along their shared edge are put on the coarser chunk's edge line, so the two meet
/// exactly: no cracks. Corners take the field's own normals (the same on both sides of a seam, so
/// no light seam either) and the samples' colours averaged over the step, lit as the batch lights
/// the primitives.
/// </summary>
public static class TerrainMesher
{
    public const int ChunkCells = 16;

    /// <summary>
    /// Distances from the eye, in cells, up to which a chunk is meshed at steps 1, 2, 4 and 8;
    /// beyond, 16. With 4-unit cells: full detail to 48 m, 8-unit cells to 128 m, 16 to 320 m, 32
    /// to 800 m. Past the first steps a cell is a few pixels across even at the 3° zoom's width of
    /// view, and a software renderer pays for every corner.
    /// </summary>
    public static readonly float[] StepDistances = [12f, 32f, 80f, 200f];

    [ThreadStatic]
    private static Vector3[]? cornerScratch;

    [ThreadStatic]
    private static uint[]? colorScratch;

    [ThreadStatic]
    private static int[]? triScratch;

    /// <summary>The step a chunk at <paramref name="distance"/> units from the eye is meshed with.</summary>
    public static int StepFor(float distance, float cellSize)
    {
        float cells = distance / cellSize;
        for (int k = 0; k < StepDistances.Length; k++)
        {
            if (cells < StepDistances[k])
            {
                return 1 << k;
            }
        }

        return 1 << StepDistances.Length;
    }

    /// <summary>The coarsest step: a chunk's cells must divide by it.</summary>
    public const int CoarsestStep = 16;

    /// <summary>Adds the surface's chunks to <paramref name="batch"/>, meshed for an eye at <paramref name="eye"/>.</summary>
    public static void Add(MeshBatch batch, TerrainSurface surface, in LightModel light, Vector3 eye)
    {
        ArgumentNullException.ThrowIfNull(batch);
        ArgumentNullException.ThrowIfNull(surface);
        var f = surface.Field;
        if (f is null || surface.Colors.Length != f.SamplesX * f.SamplesZ)
        {
            return;
        }

        int cellsX = f.SamplesX - 1, cellsZ = f.SamplesZ - 1;
        int chunksX = (cellsX + ChunkCells - 1) / ChunkCells, chunksZ = (cellsZ + ChunkCells - 1) / ChunkCells;
        var steps = new int[chunksX * chunksZ];
        for (int cj = 0; cj < chunksZ; cj++)
        {
            for (int ci = 0; ci < chunksX; ci++)
            {
                steps[(cj * chunksX) + ci] = StepFor(ChunkDistance(f, ci, cj, eye), f.CellSize);
            }
        }

        int most = (ChunkCells + 2) * (ChunkCells + 2);
        cornerScratch ??= new Vector3[most];
        colorScratch ??= new uint[most];
        triScratch ??= new int[ChunkCells * ChunkCells * 6];
        for (int cj = 0; cj < chunksZ; cj++)
        {
            for (int ci = 0; ci < chunksX; ci++)
            {
                int step = steps[(cj * chunksX) + ci];
                int Neighbour(int di, int dj)
                {
                    int ni = ci + di, nj = cj + dj;
                    return ni < 0 || nj < 0 || ni >= chunksX || nj >= chunksZ ? step : Math.Max(step, steps[(nj * chunksX) + ni]);
                }

                AddChunk(batch, surface, f, light, ci * ChunkCells, cj * ChunkCells, Math.Min(ChunkCells, cellsX - (ci * ChunkCells)), Math.Min(ChunkCells, cellsZ - (cj * ChunkCells)), step,
                    Neighbour(-1, 0), Neighbour(1, 0), Neighbour(0, -1), Neighbour(0, 1));
            }
        }
    }

    /// <summary>The lines a chunk's corners stand on along one axis: every <paramref name="step"/> from <paramref name="start"/>, and the chunk's far edge.</summary>
    internal static int Lines(int start, int cells, int step, Span<int> into)
    {
        int n = 0;
        for (int k = 0; k < cells; k += step)
        {
            into[n++] = start + k;
        }

        into[n++] = start + cells;
        return n;
    }

    private static float ChunkDistance(HeightField f, int ci, int cj, Vector3 eye)
    {
        float x0 = f.OriginX + (ci * ChunkCells * f.CellSize), z0 = f.OriginZ + (cj * ChunkCells * f.CellSize);
        float span = ChunkCells * f.CellSize;
        float dx = MathF.Max(0f, MathF.Max(x0 - eye.X, eye.X - (x0 + span)));
        float dz = MathF.Max(0f, MathF.Max(z0 - eye.Z, eye.Z - (z0 + span)));
        float dy = MathF.Max(0f, eye.Y - f.MaxHeight);
        return MathF.Sqrt((dx * dx) + (dz * dz) + (dy * dy));
    }

    private static void AddChunk(MeshBatch batch, TerrainSurface surface, HeightField f, in LightModel light, int i0, int j0, int cellsI, int cellsJ, int step, int westStep, int eastStep, int southStep, int northStep)
    {
        Span<int> us = stackalloc int[ChunkCells + 2];
        Span<int> vs = stackalloc int[ChunkCells + 2];
        int nu = Lines(i0, cellsI, step, us);
        int nv = Lines(j0, cellsJ, step, vs);
        var corners = cornerScratch!;
        var cols = colorScratch!;
        var tris = triScratch!;
        float cs = f.CellSize;
        for (int b = 0; b < nv; b++)
        {
            for (int a = 0; a < nu; a++)
            {
                int i = us[a], j = vs[b];
                float h = f.Sample(i, j);

                // On an edge toward a coarser chunk: on that chunk's edge line.
                if (a == 0 && westStep > step)
                {
                    h = EdgeHeight(f, i, j, j0, cellsJ, westStep, alongZ: true);
                }
                else if (a == nu - 1 && eastStep > step)
                {
                    h = EdgeHeight(f, i, j, j0, cellsJ, eastStep, alongZ: true);
                }
                else if (b == 0 && southStep > step)
                {
                    h = EdgeHeight(f, i, j, i0, cellsI, southStep, alongZ: false);
                }
                else if (b == nv - 1 && northStep > step)
                {
                    h = EdgeHeight(f, i, j, i0, cellsI, northStep, alongZ: false);
                }

                int c = (b * nu) + a;
                corners[c] = new Vector3(f.OriginX + (i * cs), h, f.OriginZ + (j * cs));
                cols[c] = Lit(surface, f, i, j, step, light);
            }
        }

        // Each quad as the field splits its cells: along the diagonal from its low corner to its
        // high one, both triangles wound to face up.
        int t = 0;
        for (int b = 0; b + 1 < nv; b++)
        {
            for (int a = 0; a + 1 < nu; a++)
            {
                int c00 = (b * nu) + a, c10 = c00 + 1, c01 = c00 + nu, c11 = c01 + 1;
                tris[t++] = c00;
                tris[t++] = c11;
                tris[t++] = c10;
                tris[t++] = c00;
                tris[t++] = c01;
                tris[t++] = c11;
            }
        }

        batch.AddPart(corners.AsSpan(0, nu * nv), cols.AsSpan(0, nu * nv), tris.AsSpan(0, t));
    }

    // The height of the coarser neighbour's edge at sample (i, j): the line between the two of its
    // corners on either side, which stand every `coarse` cells from the chunk's corner.
    private static float EdgeHeight(HeightField f, int i, int j, int start, int cells, int coarse, bool alongZ)
    {
        int at = (alongZ ? j : i) - start;
        int a = at / coarse * coarse;
        int b = Math.Min(a + coarse, cells);
        if (at == a || b == a)
        {
            return f.Sample(i, j);
        }

        float ha = alongZ ? f.Sample(i, start + a) : f.Sample(start + a, j);
        float hb = alongZ ? f.Sample(i, start + b) : f.Sample(start + b, j);
        return ha + ((hb - ha) * (at - a) / (b - a));
    }

    private static uint Lit(TerrainSurface surface, HeightField f, int i, int j, int step, in LightModel light)
    {
        // The colour averaged over the step around the corner, so a road still reads far away.
        var colors = surface.Colors;
        int r = step / 2;
        float sr = 0f, sg = 0f, sb = 0f;
        int n = 0;
        for (int dj = -r; dj <= r; dj++)
        {
            int jj = Math.Clamp(j + dj, 0, f.SamplesZ - 1);
            for (int di = -r; di <= r; di++)
            {
                var c = colors[(jj * f.SamplesX) + Math.Clamp(i + di, 0, f.SamplesX - 1)];
                sr += c.R;
                sg += c.G;
                sb += c.B;
                n++;
            }
        }

        float cs = f.CellSize;
        float dx = (f.Sample(i + 1, j) - f.Sample(i - 1, j)) / (2f * cs);
        float dz = (f.Sample(i, j + 1) - f.Sample(i, j - 1)) / (2f * cs);
        var normal = Vector3.Normalize(new Vector3(-dx, 1f, -dz));
        float lum = light.Intensity(normal);
        return MeshBatch.Pack(sr / n * light.Color.X * lum, sg / n * light.Color.Y * lum, sb / n * light.Color.Z * lum, 255);
    }
}
