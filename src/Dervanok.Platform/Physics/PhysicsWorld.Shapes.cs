namespace Dervanok.Platform.Physics;

public sealed partial class PhysicsWorld
{
    // Every registered volume's shape as the object stands now, in flat arrays by its place in
    // `volumes`, so a query reads no scene objects until a volume is about to be hit. A pose or
    // shape change marks the entry stale (recomputed when a query or the next pass needs it) and
    // off the grid (the grid may hold it in the wrong cells: queries test it on its own until the
    // grid is built again).
    private VolumeShape[] shapes = new VolumeShape[64];
    private Aabb[] bounds = new Aabb[64];
    private Aabb[] gridBoxes = new Aabb[64];
    private bool[] triggers = new bool[64];
    private bool[] stale = new bool[64];
    private bool[] offGrid = new bool[64];
    private int[] rayMark = new int[64];
    private readonly List<int> offGridList = [];
    private readonly CellGrid grid = new();
    private int rayStamp;

    // Work queries spent on volumes off the grid since it was built; past the cost of a build,
    // the next query builds it (each build then pays for itself).
    private long offGridWork;

    /// <summary>The object's pose changed: its volumes' flat entries are out of date.</summary>
    internal void PoseChanged(SceneObject o)
    {
        var components = o.Components;
        for (int k = 0; k < components.Count; k++)
        {
            if (components[k] is Volume { PhysicsSlot: >= 0 } v)
            {
                MarkChanged(v.PhysicsSlot);
            }
        }
    }

    internal void MarkChanged(int slot)
    {
        stale[slot] = true;
        if (!offGrid[slot])
        {
            offGrid[slot] = true;
            offGridList.Add(slot);
        }
    }

    /// <summary>A volume just registered at <paramref name="slot"/>, its shape in <c>v.Shape</c>.</summary>
    private void Store(int slot, Volume v)
    {
        if (shapes.Length <= slot)
        {
            int size = Math.Max(slot + 1, shapes.Length * 2);
            Array.Resize(ref shapes, size);
            Array.Resize(ref bounds, size);
            Array.Resize(ref gridBoxes, size);
            Array.Resize(ref triggers, size);
            Array.Resize(ref stale, size);
            Array.Resize(ref offGrid, size);
            Array.Resize(ref rayMark, size);
        }

        SetShape(slot, v, v.Shape);
        MarkChanged(slot);
        stale[slot] = false;
    }

    private void CopyFlat(int from, int to)
    {
        shapes[to] = shapes[from];
        bounds[to] = bounds[from];
        triggers[to] = triggers[from];
        bool wasStale = stale[from];
        MarkChanged(to);
        stale[to] = wasStale;
        shapes[from] = default;
    }

    private void SetShape(int slot, Volume v, in VolumeShape s)
    {
        shapes[slot] = s;
        bounds[slot] = Aabb.Around(s);
        triggers[slot] = v.IsTrigger;
        stale[slot] = false;
    }

    /// <summary>Brings the flat entries of volumes that changed up to date.</summary>
    private void RefreshStale()
    {
        int n = volumes.Count;
        for (int k = 0; k < offGridList.Count; k++)
        {
            int i = offGridList[k];
            if (i < n && stale[i])
            {
                var v = volumes[i];
                v.ComputeShape(out var s);
                SetShape(i, v, s);
            }
        }
    }

    /// <summary>Builds the grid over <see cref="gridBoxes"/> of every registered volume; nothing is off it after.</summary>
    private void BuildGrid()
    {
        grid.Build(gridBoxes.AsSpan(0, volumes.Count));
        for (int k = 0; k < offGridList.Count; k++)
        {
            offGrid[offGridList[k]] = false;
        }

        offGridList.Clear();
        offGridWork = 0;
    }

    /// <summary>Readies the flat arrays and the grid for a query.</summary>
    private void PrepareQuery()
    {
        if (offGridList.Count == 0)
        {
            return;
        }

        RefreshStale();
        offGridWork += offGridList.Count;
        int n = volumes.Count;
        if (offGridWork > n + 64)
        {
            // Queries between passes see the volumes as they stand now.
            bounds.AsSpan(0, n).CopyTo(gridBoxes);
            BuildGrid();
        }
    }
}
