using System.Numerics;
using System.Runtime.CompilerServices;

namespace Dervanok.Platform.Physics;

/// <summary>
/// The broad phase: a grid of equal cells over items' world-aligned boxes, built from scratch in
/// time linear in the items (a counting sort into cells), so its cost follows the number of
/// volumes and not how crowded the field is. Along each axis the cell is the median item size
/// rounded up to a power of two, so most items span one or two cells an axis; the cells are one
/// dense array over the box around the items, never more than <see cref="CellsPerItem"/> an item
/// (a few items far apart get coarser cells rather than a huge array). Items over more than
/// <see cref="MaxCellsPerItem"/> cells (the ground, a height field) are kept on a list of their
/// own that every query meets. Items are the caller's indices 0…n-1; the grid keeps the boxes it
/// was built with. Its arrays are sized for the most any build of that many items can need (cells
/// and cell entries both have a bound per item), so building allocates only when the number of
/// items reaches a new high, never because items moved or grew (a bullet's long sweep, a field
/// that spreads out).
/// </summary>
internal sealed class CellGrid
{
    /// <summary>An item over more cells than this is large.</summary>
    public const int MaxCellsPerItem = 64;

    /// <summary>The grid holds at most this many cells an item (and 4,096 more).</summary>
    public const int CellsPerItem = 4;

    private const float MinCell = 1f / 64f;
    private const float MaxCell = 1 << 20;

    private int[] cellStart = [0];
    private int[] cellFill = [];
    private int[] cellItems = [];
    private int[] entryCell = [];
    private int[] entryItem = [];
    private int[] large = [];
    private Aabb[] boxes = [];
    private bool[] isLarge = [];
    private readonly int[] histogram = new int[3 * 256];
    private Vector3 inv = Vector3.One;
    private int roomFor;
    private int strideY;
    private int strideZ;

    /// <summary>The cells' size along each axis (a level's items are taller than they are wide).</summary>
    public Vector3 CellSize { get; private set; } = Vector3.One;

    /// <summary>The corner of cell (0, 0, 0).</summary>
    public Vector3 Origin { get; private set; }

    /// <summary>Cells along each axis.</summary>
    public Int3 Dims { get; private set; }

    /// <summary>Items of the latest build.</summary>
    public int ItemCount { get; private set; }

    public int CellCount { get; private set; }

    public int LargeCount { get; private set; }

    /// <summary>The box around every item that is not large (empty when there are none).</summary>
    public Aabb Extent { get; private set; }

    public ReadOnlySpan<int> Large => large.AsSpan(0, LargeCount);

    public bool IsLarge(int item) => isLarge[item];

    /// <summary>The box an item was built with.</summary>
    public ref readonly Aabb Box(int item) => ref boxes[item];

    public ReadOnlySpan<int> CellItems(int cell) => cellItems.AsSpan(cellStart[cell], cellStart[cell + 1] - cellStart[cell]);

    /// <summary>Builds the grid over <paramref name="items"/>, item i's box being items[i].</summary>
    public void Build(ReadOnlySpan<Aabb> items)
    {
        int n = items.Length;
        ItemCount = n;
        LargeCount = 0;
        CellCount = 0;
        if (n > roomFor)
        {
            MakeRoom(Math.Max(n, roomFor * 2));
        }

        items.CopyTo(boxes);
        Array.Clear(isLarge, 0, n);
        ChooseCellSize(items);

        // Large items first, by the cells they would span; the box around the others.
        var emin = new Vector3(float.MaxValue);
        var emax = new Vector3(float.MinValue);
        int small = 0;
        for (int i = 0; i < n; i++)
        {
            ref readonly var b = ref items[i];
            var cells = Floor(b.Max * inv) - Floor(b.Min * inv) + Vector3.One;
            if (!float.IsFinite(b.Min.X + b.Min.Y + b.Min.Z + b.Max.X + b.Max.Y + b.Max.Z)
                || cells.X * cells.Y * cells.Z > MaxCellsPerItem)
            {
                AddLarge(i);
                continue;
            }

            emin = Vector3.Min(emin, b.Min);
            emax = Vector3.Max(emax, b.Max);
            small++;
        }

        if (small == 0)
        {
            Extent = default;
            Dims = default;
            return;
        }

        Extent = new Aabb(emin, emax);
        FitCells(emin, emax, (CellsPerItem * (long)small) + 4096);
        CellCount = Dims.X * Dims.Y * Dims.Z;

        Array.Clear(cellFill, 0, CellCount);
        int entries = 0;
        for (int i = 0; i < n; i++)
        {
            if (isLarge[i])
            {
                continue;
            }

            var lo = CellOf(items[i].Min);
            var hi = CellOf(items[i].Max);
            int count = (hi.X - lo.X + 1) * (hi.Y - lo.Y + 1) * (hi.Z - lo.Z + 1);
            if (entryCell.Length < entries + count)
            {
                // Only where rounding put a box's edge over a cell line the size check did not
                // see: the room made for the items holds every other build.
                int size = Math.Max(entries + count, entryCell.Length * 2);
                Array.Resize(ref entryCell, size);
                Array.Resize(ref entryItem, size);
                Array.Resize(ref cellItems, size);
            }

            for (int z = lo.Z; z <= hi.Z; z++)
            {
                for (int y = lo.Y; y <= hi.Y; y++)
                {
                    int row = (z * strideZ) + (y * strideY);
                    for (int x = lo.X; x <= hi.X; x++)
                    {
                        cellFill[row + x]++;
                        entryCell[entries] = row + x;
                        entryItem[entries] = i;
                        entries++;
                    }
                }
            }
        }

        // Counting sort: each cell's items in item order.
        int sum = 0;
        for (int c = 0; c < CellCount; c++)
        {
            cellStart[c] = sum;
            sum += cellFill[c];
            cellFill[c] = cellStart[c];
        }

        cellStart[CellCount] = sum;

        for (int e = 0; e < entries; e++)
        {
            cellItems[cellFill[entryCell[e]]++] = entryItem[e];
        }
    }

    /// <summary>The cell holding a point, clamped into the grid.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public Int3 CellOf(Vector3 p)
    {
        var q = Floor((p - Origin) * inv);
        var d = Dims;
        return new Int3(Clamp(q.X, d.X), Clamp(q.Y, d.Y), Clamp(q.Z, d.Z));
    }

    /// <summary>The index of the cell at those coordinates (inside the grid).</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public int Index(Int3 at) => (at.Z * strideZ) + (at.Y * strideY) + at.X;

    /// <summary>The coordinates of a cell from its index.</summary>
    public Int3 Coordinates(int cell)
    {
        int z = cell / strideZ;
        int rest = cell - (z * strideZ);
        int y = rest / strideY;
        return new Int3(rest - (y * strideY), y, z);
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static Vector3 Floor(Vector3 v) => new(MathF.Floor(v.X), MathF.Floor(v.Y), MathF.Floor(v.Z));

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static int Clamp(float v, int dim) => v <= 0f ? 0 : v >= dim - 1 ? dim - 1 : (int)v;

    /// <summary>
    /// Cells over the box, doubled along the axis with most cells while there would be more than
    /// <paramref name="limit"/>. The grid's corner is on the cells' own lattice (a whole number of
    /// cells from zero), so an item covers the cells the size check counted for it, or fewer.
    /// </summary>
    private void FitCells(Vector3 min, Vector3 max, long limit)
    {
        var size = CellSize;
        Vector3 origin;
        while (true)
        {
            origin = Floor(min / size) * size;
            var dims = Floor((max - origin) / size) + Vector3.One;
            if ((double)dims.X * dims.Y * dims.Z <= limit)
            {
                Dims = new Int3((int)dims.X, (int)dims.Y, (int)dims.Z);
                break;
            }

            if (dims.X >= dims.Y && dims.X >= dims.Z)
            {
                size.X *= 2f;
            }
            else if (dims.Y >= dims.Z)
            {
                size.Y *= 2f;
            }
            else
            {
                size.Z *= 2f;
            }
        }

        CellSize = size;
        inv = Vector3.One / size;
        Origin = origin;
        strideY = Dims.X;
        strideZ = Dims.X * Dims.Y;
    }

    /// <summary>
    /// Room for builds of up to <paramref name="items"/> items: at most that many boxes, cells of
    /// <see cref="FitCells"/>'s limit, and one entry for each cell an item covers (no more than
    /// <see cref="MaxCellsPerItem"/>, or it is large and has none).
    /// </summary>
    private void MakeRoom(int items)
    {
        roomFor = items;
        boxes = new Aabb[items];
        isLarge = new bool[items];
        large = new int[items];
        int cells = (CellsPerItem * items) + 4096;
        cellFill = new int[cells];
        cellStart = new int[cells + 1];
        int entries = MaxCellsPerItem * items;
        entryCell = new int[entries];
        entryItem = new int[entries];
        cellItems = new int[entries];
    }

    private void AddLarge(int i)
    {
        large[LargeCount++] = i;
        isLarge[i] = true;
    }

    /// <summary>
    /// Along each axis, the median item size rounded up to a power of two (found from a histogram of
    /// exponents): most items then span one or two cells an axis.
    /// </summary>
    private void ChooseCellSize(ReadOnlySpan<Aabb> items)
    {
        if (items.Length == 0)
        {
            return;
        }

        Array.Clear(histogram);
        for (int i = 0; i < items.Length; i++)
        {
            var e = items[i].Max - items[i].Min;
            histogram[Exponent(e.X)]++;
            histogram[256 + Exponent(e.Y)]++;
            histogram[512 + Exponent(e.Z)]++;
        }

        var size = new Vector3(MedianCell(0, items.Length), MedianCell(256, items.Length), MedianCell(512, items.Length));
        CellSize = size;
        inv = Vector3.One / size;
    }

    private static int Exponent(float size) =>
        size > 0f && float.IsFinite(size) ? (BitConverter.SingleToInt32Bits(size) >> 23) & 0xff : 0;

    private float MedianCell(int offset, int n)
    {
        int bucket = 0;
        for (int seen = 0; bucket < 256; bucket++)
        {
            seen += histogram[offset + bucket];
            if (seen > n / 2)
            {
                break;
            }
        }

        // Bucket b holds sizes in [2^(b-127), 2^(b-126)): the cell is the top of that.
        return Math.Clamp(MathF.Pow(2f, Math.Clamp(bucket - 126, -6, 20)), MinCell, MaxCell);
    }
}

/// <summary>Integer cell coordinates.</summary>
internal readonly record struct Int3(int X, int Y, int Z);
