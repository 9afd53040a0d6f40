using System.Numerics;

namespace Dervanok.Platform.Physics;

/// <summary>
/// Ground as a grid of heights: <see cref="SamplesX"/> × <see cref="SamplesZ"/> samples
/// <see cref="CellSize"/> apart, the first at (<see cref="OriginX"/>, <see cref="OriginZ"/>). Each
/// cell is two triangles split along the diagonal from its low corner (x, z) to its high corner
/// (x + 1, z + 1), so the surface is exact and continuous, and the renderer's finest mesh, the
/// physics and the placement of objects all meet the same ground. Outside the grid there is no
/// ground for rays and sweeps; <see cref="HeightAt"/> carries the edge height outward.
/// Immutable once built; any thread may read it.
/// </summary>
public sealed class HeightField
{
    private readonly float[] heights;

    // Highest sample of each block of BlockCells × BlockCells cells: a ray well above a block
    // passes it without looking at its cells.
    private const int BlockCells = 8;
    private readonly float[] blockMax;
    private readonly int blocksX;

    public HeightField(int samplesX, int samplesZ, float cellSize, float originX, float originZ, float[] heights)
    {
        ArgumentNullException.ThrowIfNull(heights);
        if (samplesX < 2 || samplesZ < 2)
        {
            throw new ArgumentOutOfRangeException(nameof(samplesX), "a height field needs at least 2 × 2 samples");
        }

        if (!(cellSize > 0f) || !float.IsFinite(cellSize))
        {
            throw new ArgumentOutOfRangeException(nameof(cellSize), "the cell size must be a positive number");
        }

        if (heights.Length != samplesX * samplesZ)
        {
            throw new ArgumentException($"{samplesX} × {samplesZ} samples need {samplesX * samplesZ} heights, not {heights.Length}", nameof(heights));
        }

        SamplesX = samplesX;
        SamplesZ = samplesZ;
        CellSize = cellSize;
        OriginX = originX;
        OriginZ = originZ;
        this.heights = heights;
        float lo = float.MaxValue, hi = float.MinValue;
        foreach (float h in heights)
        {
            if (!float.IsFinite(h))
            {
                throw new ArgumentException("every height must be a finite number", nameof(heights));
            }

            lo = MathF.Min(lo, h);
            hi = MathF.Max(hi, h);
        }

        MinHeight = lo;
        MaxHeight = hi;
        blocksX = ((samplesX - 2) / BlockCells) + 1;
        int blocksZ = ((samplesZ - 2) / BlockCells) + 1;
        blockMax = new float[blocksX * blocksZ];
        Array.Fill(blockMax, float.MinValue);
        for (int j = 0; j < samplesZ; j++)
        {
            for (int i = 0; i < samplesX; i++)
            {
                float h = heights[(j * samplesX) + i];

                // A sample on a block's edge belongs to the blocks on both sides.
                int bx0 = Math.Min((i - 1) / BlockCells, blocksX - 1), bx1 = Math.Min(i / BlockCells, blocksX - 1);
                int bz0 = Math.Min((j - 1) / BlockCells, blocksZ - 1), bz1 = Math.Min(j / BlockCells, blocksZ - 1);
                for (int bz = Math.Max(bz0, 0); bz <= bz1; bz++)
                {
                    for (int bx = Math.Max(bx0, 0); bx <= bx1; bx++)
                    {
                        ref float m = ref blockMax[(bz * blocksX) + bx];
                        m = MathF.Max(m, h);
                    }
                }
            }
        }
    }

    public int SamplesX { get; }

    public int SamplesZ { get; }

    public float CellSize { get; }

    public float OriginX { get; }

    public float OriginZ { get; }

    public float MinHeight { get; }

    public float MaxHeight { get; }

    public float SizeX => (SamplesX - 1) * CellSize;

    public float SizeZ => (SamplesZ - 1) * CellSize;

    /// <summary>The height of sample (i, j); indices are clamped to the grid.</summary>
    public float Sample(int i, int j) =>
        heights[(Math.Clamp(j, 0, SamplesZ - 1) * SamplesX) + Math.Clamp(i, 0, SamplesX - 1)];

    /// <summary>Whether (x, z) lies over the grid (its sides are walls down from the edge's ground).</summary>
    public bool Covers(float x, float z) =>
        x >= OriginX && z >= OriginZ && x <= OriginX + SizeX && z <= OriginZ + SizeZ;

    /// <summary>The ground's height at (x, z) on the triangles; past the edge, the edge's height.</summary>
    public float HeightAt(float x, float z)
    {
        Locate(x, z, out int i, out int j, out float fx, out float fz);
        return CellHeight(i, j, fx, fz);
    }

    /// <summary>The upward unit normal of the triangle under (x, z).</summary>
    public Vector3 NormalAt(float x, float z)
    {
        Locate(x, z, out int i, out int j, out float fx, out float fz);
        return TriangleNormal(i, j, fx >= fz);
    }

    /// <summary>Steepness at (x, z): 0 flat, 1 vertical (1 − the normal's upward part).</summary>
    public float SlopeAt(float x, float z) => 1f - NormalAt(x, z).Y;

    /// <summary>The lowest and highest ground over the rectangle of half size (hx, hz) around (x, z), by the samples in it and its corners.</summary>
    public void RangeOver(float x, float z, float hx, float hz, out float lowest, out float highest)
    {
        lowest = float.MaxValue;
        highest = float.MinValue;
        int i0 = (int)MathF.Floor((x - hx - OriginX) / CellSize), i1 = (int)MathF.Ceiling((x + hx - OriginX) / CellSize);
        int j0 = (int)MathF.Floor((z - hz - OriginZ) / CellSize), j1 = (int)MathF.Ceiling((z + hz - OriginZ) / CellSize);
        for (int j = Math.Max(j0, 0); j <= Math.Min(j1, SamplesZ - 1); j++)
        {
            for (int i = Math.Max(i0, 0); i <= Math.Min(i1, SamplesX - 1); i++)
            {
                float px = OriginX + (i * CellSize), pz = OriginZ + (j * CellSize);
                if (MathF.Abs(px - x) <= hx && MathF.Abs(pz - z) <= hz)
                {
                    float h = heights[(j * SamplesX) + i];
                    lowest = MathF.Min(lowest, h);
                    highest = MathF.Max(highest, h);
                }
            }
        }

        for (int k = 0; k < 4; k++)
        {
            float h = HeightAt(x + (k % 2 == 0 ? -hx : hx), z + (k < 2 ? -hz : hz));
            lowest = MathF.Min(lowest, h);
            highest = MathF.Max(highest, h);
        }
    }

    /// <summary>
    /// The first point where a ray from <paramref name="origin"/> along the unit
    /// <paramref name="direction"/> goes from above the ground to on or below it, within
    /// <paramref name="maxDistance"/>. A ray that starts below the ground is not stopped until it
    /// has come up and goes down into it again.
    /// </summary>
    public bool Raycast(Vector3 origin, Vector3 direction, float maxDistance, out float distance, out Vector3 normal)
    {
        if (Cross(origin, direction * maxDistance, 0f, out float t, out normal))
        {
            distance = t * maxDistance;
            return true;
        }

        distance = 0f;
        return false;
    }

    /// <summary>
    /// Sweeps a sphere of <paramref name="radius"/> from <paramref name="from"/> to <paramref name="to"/>:
    /// the fraction of the way (0..1) at which it first touches the ground, taken as the ground
    /// lifted by the radius (exact on flat ground, close for the small spheres that fly: bullets).
    /// </summary>
    public bool SweepSphere(Vector3 from, Vector3 to, float radius, out float fraction, out Vector3 normal) =>
        Cross(from, to - from, MathF.Max(radius, 0f), out fraction, out normal);

    /// <summary>Whether a segment from <paramref name="from"/> to <paramref name="to"/> passes under the ground anywhere (a sight line the ground blocks).</summary>
    public bool Blocks(Vector3 from, Vector3 to) => Cross(from, to - from, 0f, out _, out _);

    /// <summary>Whether <paramref name="p"/> is below the ground (over the grid).</summary>
    public bool IsBelow(Vector3 p) => Covers(p.X, p.Z) && p.Y < HeightAt(p.X, p.Z);

    private void Locate(float x, float z, out int i, out int j, out float fx, out float fz)
    {
        float gx = Math.Clamp((x - OriginX) / CellSize, 0f, SamplesX - 1);
        float gz = Math.Clamp((z - OriginZ) / CellSize, 0f, SamplesZ - 1);
        i = Math.Min((int)gx, SamplesX - 2);
        j = Math.Min((int)gz, SamplesZ - 2);
        fx = gx - i;
        fz = gz - j;
    }

    private float CellHeight(int i, int j, float fx, float fz)
    {
        int k = (j * SamplesX) + i;
        float h00 = heights[k], h10 = heights[k + 1], h01 = heights[k + SamplesX], h11 = heights[k + SamplesX + 1];
        return fx >= fz
            ? h00 + (fx * (h10 - h00)) + (fz * (h11 - h10))
            : h00 + (fz * (h01 - h00)) + (fx * (h11 - h01));
    }

    private Vector3 TriangleNormal(int i, int j, bool lower)
    {
        int k = (j * SamplesX) + i;
        float h00 = heights[k], h10 = heights[k + 1], h01 = heights[k + SamplesX], h11 = heights[k + SamplesX + 1];
        float dx = lower ? h10 - h00 : h11 - h01;
        float dz = lower ? h11 - h10 : h01 - h00;
        return Vector3.Normalize(new Vector3(-dx / CellSize, 1f, -dz / CellSize));
    }

    // The path p(t) = from + t·delta, t in [0, 1], against the ground lifted by `lift`. Within one
    // cell the ground under a straight path is linear on each side of the cell's diagonal, so the
    // height of the path over the ground is tested exactly at the cell's entry, its crossing of the
    // diagonal and its exit. Cells are walked in path order (a grid walk in x and z); blocks of
    // cells whose highest sample lies below the path there are passed whole.
    private bool Cross(Vector3 from, Vector3 delta, float lift, out float hitT, out Vector3 normal)
    {
        hitT = 0f;
        normal = Vector3.UnitY;
        if (!float.IsFinite(from.X + from.Y + from.Z + delta.X + delta.Y + delta.Z))
        {
            return false;
        }

        // Clip to the box over the grid, from the lowest ground to the highest.
        float t0 = 0f, t1 = 1f;
        if (!Slab(from.X, delta.X, OriginX, OriginX + SizeX, ref t0, ref t1)
            || !Slab(from.Z, delta.Z, OriginZ, OriginZ + SizeZ, ref t0, ref t1))
        {
            return false;
        }

        if (t0 > 0f)
        {
            // Coming in from beside the grid: its sides are walls down from the ground at the edge.
            var p = from + (delta * t0);
            if (p.Y < HeightAt(p.X, p.Z) + lift)
            {
                hitT = t0;
                float ex = MathF.Abs(p.X - OriginX) < MathF.Abs(p.X - OriginX - SizeX) ? MathF.Abs(p.X - OriginX) : MathF.Abs(p.X - OriginX - SizeX);
                float ez = MathF.Abs(p.Z - OriginZ) < MathF.Abs(p.Z - OriginZ - SizeZ) ? MathF.Abs(p.Z - OriginZ) : MathF.Abs(p.Z - OriginZ - SizeZ);
                normal = ex <= ez ? new Vector3(p.X - OriginX < SizeX / 2f ? -1f : 1f, 0f, 0f) : new Vector3(0f, 0f, p.Z - OriginZ < SizeZ / 2f ? -1f : 1f);
                return true;
            }
        }

        if (!Slab(from.Y, delta.Y, MinHeight + lift - 1e-3f, MaxHeight + lift + 1e-3f, ref t0, ref t1))
        {
            // Wholly above or below: below the lowest ground counts only if it came from above.
            return false;
        }

        float cs = CellSize;
        float gx = (from.X + (delta.X * t0) - OriginX) / cs;
        float gz = (from.Z + (delta.Z * t0) - OriginZ) / cs;
        int i = Math.Clamp((int)MathF.Floor(gx), 0, SamplesX - 2);
        int j = Math.Clamp((int)MathF.Floor(gz), 0, SamplesZ - 2);
        int stepI = delta.X > 0f ? 1 : delta.X < 0f ? -1 : 0;
        int stepJ = delta.Z > 0f ? 1 : delta.Z < 0f ? -1 : 0;
        float dtX = stepI != 0 ? cs / MathF.Abs(delta.X) : float.PositiveInfinity;
        float dtZ = stepJ != 0 ? cs / MathF.Abs(delta.Z) : float.PositiveInfinity;
        float nextX = stepI > 0 ? (OriginX + ((i + 1) * cs) - from.X) / delta.X
            : stepI < 0 ? (OriginX + (i * cs) - from.X) / delta.X : float.PositiveInfinity;
        float nextZ = stepJ > 0 ? (OriginZ + ((j + 1) * cs) - from.Z) / delta.Z
            : stepJ < 0 ? (OriginZ + (j * cs) - from.Z) / delta.Z : float.PositiveInfinity;

        float enter = t0;
        float above = Above(from, delta, enter, i, j, lift);
        while (enter <= t1)
        {
            float exit = MathF.Min(MathF.Min(nextX, nextZ), t1);
            float pathLow = from.Y + (delta.Y * (delta.Y < 0f ? exit : enter));
            int b = ((j / BlockCells) * blocksX) + (i / BlockCells);
            if (pathLow <= blockMax[b] + lift + 1e-4f)
            {
                // Where the path crosses this cell's diagonal (fx = fz), if it does within the cell.
                float ox = from.X - OriginX - (i * cs), oz = from.Z - OriginZ - (j * cs);
                float denom = delta.X - delta.Z;
                float mid = MathF.Abs(denom) > 1e-20f ? (oz - ox) / denom : float.NaN;
                if (mid > enter && mid < exit)
                {
                    float aMid = Above(from, delta, mid, i, j, lift);
                    if (Hit(above, aMid, enter, mid, from, delta, i, j, out hitT, out normal))
                    {
                        return true;
                    }

                    enter = mid;
                    above = aMid;
                }

                float aExit = Above(from, delta, exit, i, j, lift);
                if (Hit(above, aExit, enter, exit, from, delta, i, j, out hitT, out normal))
                {
                    return true;
                }

                above = aExit;
            }
            else
            {
                above = 1f;
            }

            if (exit >= t1)
            {
                break;
            }

            enter = exit;
            if (nextX < nextZ)
            {
                i += stepI;
                nextX += dtX;
            }
            else
            {
                j += stepJ;
                nextZ += dtZ;
            }

            if (i < 0 || j < 0 || i > SamplesX - 2 || j > SamplesZ - 2)
            {
                break;
            }
        }

        return false;
    }

    private bool Hit(float a0, float a1, float ta, float tb, Vector3 from, Vector3 delta, int i, int j, out float t, out Vector3 normal)
    {
        t = 0f;
        normal = Vector3.UnitY;
        if (!(a0 > 0f && a1 <= 0f))
        {
            return false;
        }

        t = ta + ((tb - ta) * (a0 / (a0 - a1)));
        float cs = CellSize;
        float fx = (from.X + (delta.X * t) - OriginX) / cs - i;
        float fz = (from.Z + (delta.Z * t) - OriginZ) / cs - j;
        normal = TriangleNormal(i, j, fx >= fz);
        return true;
    }

    // Height of the path over the lifted ground at t, on the cell (i, j) the path is in.
    private float Above(Vector3 from, Vector3 delta, float t, int i, int j, float lift)
    {
        float cs = CellSize;
        float fx = Math.Clamp(((from.X + (delta.X * t) - OriginX) / cs) - i, 0f, 1f);
        float fz = Math.Clamp(((from.Z + (delta.Z * t) - OriginZ) / cs) - j, 0f, 1f);
        return from.Y + (delta.Y * t) - (CellHeight(i, j, fx, fz) + lift);
    }

    private static bool Slab(float start, float d, float lo, float hi, ref float t0, ref float t1)
    {
        if (MathF.Abs(d) < 1e-20f)
        {
            return start >= lo && start <= hi;
        }

        float a = (lo - start) / d, b = (hi - start) / d;
        if (a > b)
        {
            (a, b) = (b, a);
        }

        t0 = MathF.Max(t0, a);
        t1 = MathF.Min(t1, b);
        return t0 <= t1;
    }
}
