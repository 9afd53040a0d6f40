using System.Numerics;

namespace Dervanok.Platform.Physics;

public sealed partial class PhysicsWorld
{
    private readonly List<Candidate> candidates = [];
    private readonly List<int> movers = [];
    private int[] liveIndex = new int[64];
    private bool[] moved = new bool[64];

    // This pass's roots, ids and paths by place in `volumes`: finding and sweeping pairs reads no objects.
    private SceneObject?[] roots = new SceneObject?[64];
    private int[] ids = new int[64];
    private Vector3[] travel = new Vector3[64];

    private int GatherLive()
    {
        live.Clear();
        movers.Clear();
        int n = volumes.Count;
        if (liveIndex.Length < n)
        {
            liveIndex = new int[Math.Max(n, liveIndex.Length * 2)];
            moved = new bool[liveIndex.Length];
            roots = new SceneObject?[liveIndex.Length];
            ids = new int[liveIndex.Length];
            travel = new Vector3[liveIndex.Length];
        }

        for (int i = 0; i < n; i++)
        {
            var v = volumes[i];
            var root = LiveRoot(v);
            moved[i] = false;
            if (root is null)
            {
                // Its overlaps end here: contacts are only carried between volumes of this pass.
                // The grid still holds it where it stands, for queries once it is back.
                v.WasLive = false;
                v.Moved = false;
                liveIndex[i] = -1;
                roots[i] = null;
                if (stale[i])
                {
                    v.ComputeShape(out var s);
                    SetShape(i, v, s);
                }

                gridBoxes[i] = bounds[i];
                continue;
            }

            v.LiveStamp = pass;
            v.StepIndex = live.Count;
            v.StepRoot = root;
            liveIndex[i] = live.Count;
            roots[i] = root;
            ids[i] = v.Id;
            live.Add(v);
            var o = v.Owner;
            if (!v.WasLive || v.Teleported)
            {
                // Shown again or put somewhere new: it stands where it is, and meets what is there.
                CurrentShape(i, v, out v.Shape);
                v.Displacement = Vector3.Zero;
                v.Moved = true;
            }
            else if (v.Fresh || o.PoseVersion != v.SeenPoseVersion || v.ShapeVersion != v.SeenShapeVersion)
            {
                var before = v.Shape;
                CurrentShape(i, v, out v.Shape);
                v.Displacement = v.Shape.Center - before.Center;
                v.Moved = v.Fresh || !v.Shape.SameAs(before);
            }
            else
            {
                v.Displacement = Vector3.Zero;
                v.Moved = false;
            }

            v.Fresh = false;
            v.Teleported = false;
            var ext = v.Shape.BoundsExtent + new Vector3(ContactHold);
            var end = v.Shape.Center;
            var start = end - v.Displacement;
            v.BoundsMin = Vector3.Min(start, end) - ext;
            v.BoundsMax = Vector3.Max(start, end) + ext;
            gridBoxes[i] = new Aabb(v.BoundsMin, v.BoundsMax);
            travel[i] = v.Displacement;
            if (v.Moved)
            {
                moved[i] = true;
                movers.Add(i);
            }
        }

        return movers.Count;
    }

    /// <summary>The volume's shape as it stands now, from its flat entry when that is up to date.</summary>
    private void CurrentShape(int i, Volume v, out VolumeShape s)
    {
        if (stale[i])
        {
            v.ComputeShape(out s);
            SetShape(i, v, s);
        }
        else
        {
            s = shapes[i];
        }
    }

    /// <summary>
    /// Pairs whose swept bounds overlap, one of them a mover, of different roots. Within a cell every
    /// pair is looked at; a pair sharing several cells is taken in the one holding the corner where
    /// their boxes' overlap begins, so once. Large items meet every mover (and a moving large item
    /// everything) directly.
    /// </summary>
    private void FindCandidates(int moverCount)
    {
        candidates.Clear();
        int n = volumes.Count;
        if (moverCount == 0 && offGridList.Count == 0 && grid.ItemCount == n)
        {
            // Nothing moved and the grid still holds every volume where it is.
            return;
        }

        BuildGrid();
        if (moverCount == 0 || live.Count < 2)
        {
            return;
        }

        for (int c = 0; c < grid.CellCount; c++)
        {
            var items = grid.CellItems(c);
            if (items.Length < 2)
            {
                continue;
            }

            var at = grid.Coordinates(c);
            for (int p = 0; p < items.Length - 1; p++)
            {
                int i = items[p];
                if (liveIndex[i] < 0)
                {
                    continue;
                }

                bool mi = moved[i];
                ref readonly var bi = ref grid.Box(i);
                for (int q = p + 1; q < items.Length; q++)
                {
                    int j = items[q];
                    if (liveIndex[j] < 0 || !(mi || moved[j]))
                    {
                        continue;
                    }

                    ref readonly var bj = ref grid.Box(j);
                    if (bi.Overlaps(bj) && grid.CellOf(Vector3.Max(bi.Min, bj.Min)) == at)
                    {
                        AddCandidate(i, j);
                    }
                }
            }
        }

        var large = grid.Large;
        for (int k = 0; k < large.Length; k++)
        {
            int g = large[k];
            if (liveIndex[g] < 0)
            {
                continue;
            }

            ref readonly var bg = ref grid.Box(g);
            if (moved[g])
            {
                for (int j = 0; j < n; j++)
                {
                    LargePair(g, j, bg);
                }
            }
            else
            {
                for (int m = 0; m < movers.Count; m++)
                {
                    LargePair(g, movers[m], bg);
                }
            }
        }
    }

    private void LargePair(int g, int j, in Aabb bg)
    {
        // Two large items meet once: from the one that comes first.
        if (j == g || liveIndex[j] < 0 || (grid.IsLarge(j) && j < g) || !bg.Overlaps(grid.Box(j)))
        {
            return;
        }

        AddCandidate(g, j);
    }

    private void AddCandidate(int i, int j)
    {
        if (ReferenceEquals(roots[i], roots[j]))
        {
            return;
        }

        // The one that came further hears first (the bullet, then the zone it entered); between
        // equals, the older volume. Keeps the order of notices independent of the broad phase.
        float di = travel[i].LengthSquared();
        float dj = travel[j].LengthSquared();
        bool iFirst = di != dj ? di > dj : ids[i] < ids[j];
        long key = ids[i] < ids[j] ? ((long)ids[i] << 32) | (uint)ids[j] : ((long)ids[j] << 32) | (uint)ids[i];
        candidates.Add(iFirst ? new Candidate(liveIndex[i], liveIndex[j], i, j, key) : new Candidate(liveIndex[j], liveIndex[i], j, i, key));
    }
}
