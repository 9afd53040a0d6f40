using System.Numerics;

namespace Dervanok.Platform.Physics;

public sealed partial class PhysicsWorld
{
    private readonly List<int> sweepOpen = [];
    private readonly List<Candidate> candidates = [];
    private readonly List<Volume> sortedVolumes = [];
    private SweepEntry[] entries = new SweepEntry[64];
    private int[] sorted = new int[64];
    private float[] sortKeys = new float[64];
    private int sortedAxis = -1;

    private int GatherLive()
    {
        live.Clear();
        int movers = 0;
        for (int i = 0; i < volumes.Count; i++)
        {
            var v = volumes[i];
            var root = LiveRoot(v);
            if (root is null)
            {
                // Its overlaps end here: contacts are only carried between volumes of this pass.
                v.WasLive = false;
                v.Moved = false;
                continue;
            }

            v.LiveStamp = pass;
            v.StepIndex = live.Count;
            v.StepRoot = root;
            live.Add(v);
            var o = v.Owner;
            if (!v.WasLive || v.Teleported)
            {
                // Shown again or put somewhere new: it stands where it is, and meets what is there.
                v.ComputeShape(out v.Shape);
                v.Displacement = Vector3.Zero;
                v.Moved = true;
            }
            else if (v.Fresh || o.PoseVersion != v.SeenPoseVersion || v.ShapeVersion != v.SeenShapeVersion)
            {
                var before = v.Shape;
                v.ComputeShape(out v.Shape);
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
            if (v.Moved)
            {
                movers++;
            }
        }

        return movers;
    }

    private void FindCandidates()
    {
        candidates.Clear();
        int n = live.Count;
        if (n < 2)
        {
            return;
        }

        if (entries.Length < n)
        {
            int size = Math.Max(n, entries.Length * 2);
            entries = new SweepEntry[size];
            sorted = new int[size];
            sortKeys = new float[size];
        }

        // Sort along the axis where the volumes spread most: fewest false neighbours.
        var sum = Vector3.Zero;
        var sum2 = Vector3.Zero;
        for (int i = 0; i < n; i++)
        {
            var v = live[i];
            var c = (v.BoundsMin + v.BoundsMax) * 0.5f;
            sum += c;
            sum2 += c * c;
        }

        var spread = sum2 - (sum * sum / n);
        int axis = spread.X >= spread.Y && spread.X >= spread.Z ? 0 : spread.Y >= spread.Z ? 1 : 2;

        // Bounds copied into one array, turned so the sweep axis comes first: the sweep reads only this.
        for (int i = 0; i < n; i++)
        {
            var v = live[i];
            entries[i] = new SweepEntry(Turn(v.BoundsMin, axis), Turn(v.BoundsMax, axis), v.Moved);
        }

        // Volumes barely move between passes, so last pass's order, mended by insertion, is nearly
        // sorted already; a changed set of volumes or axis sorts afresh.
        if (!(axis == sortedAxis && ReuseOrder(n) && InsertionSort(n)))
        {
            for (int i = 0; i < n; i++)
            {
                sortKeys[i] = entries[i].Min.X;
                sorted[i] = i;
            }

            sortKeys.AsSpan(0, n).Sort(sorted.AsSpan(0, n));
            sortedAxis = axis;
        }

        sortedVolumes.Clear();
        for (int k = 0; k < n; k++)
        {
            sortedVolumes.Add(live[sorted[k]]);
        }

        sweepOpen.Clear();
        for (int k = 0; k < n; k++)
        {
            int i = sorted[k];
            ref readonly var a = ref entries[i];
            for (int m = sweepOpen.Count - 1; m >= 0; m--)
            {
                int j = sweepOpen[m];
                ref readonly var b = ref entries[j];
                if (b.Max.X < a.Min.X)
                {
                    int last = sweepOpen.Count - 1;
                    sweepOpen[m] = sweepOpen[last];
                    sweepOpen.RemoveAt(last);
                    continue;
                }

                if ((a.Moved || b.Moved)
                    && a.Min.Y <= b.Max.Y && b.Min.Y <= a.Max.Y && a.Min.Z <= b.Max.Z && b.Min.Z <= a.Max.Z)
                {
                    var va = live[i];
                    var vb = live[j];
                    if (!ReferenceEquals(va.StepRoot, vb.StepRoot))
                    {
                        candidates.Add(MoverFirst(va, vb) ? new Candidate(i, j, PairKey(va, vb)) : new Candidate(j, i, PairKey(va, vb)));
                    }
                }
            }

            sweepOpen.Add(i);
        }
    }

    private static Vector3 Turn(Vector3 v, int axis) => axis switch
    {
        0 => v,
        1 => new Vector3(v.Y, v.Z, v.X),
        _ => new Vector3(v.Z, v.X, v.Y),
    };

    /// <summary>Puts last pass's order into <c>sorted</c> when the same volumes take part; false otherwise.</summary>
    private bool ReuseOrder(int n)
    {
        if (sortedVolumes.Count != n)
        {
            return false;
        }

        for (int k = 0; k < n; k++)
        {
            var v = sortedVolumes[k];
            if (v.LiveStamp != pass || v.PhysicsSlot < 0)
            {
                return false;
            }

            sorted[k] = v.StepIndex;
        }

        return true;
    }

    /// <summary>Mends a nearly sorted order; gives up (false) when too much moved for that to pay.</summary>
    private bool InsertionSort(int n)
    {
        int budget = 16 * n;
        for (int k = 1; k < n; k++)
        {
            int item = sorted[k];
            float key = entries[item].Min.X;
            int m = k - 1;
            while (m >= 0 && entries[sorted[m]].Min.X > key)
            {
                sorted[m + 1] = sorted[m];
                m--;
                if (--budget < 0)
                {
                    return false;
                }
            }

            sorted[m + 1] = item;
        }

        return true;
    }

    /// <summary>Swept bounds with the sweep axis as X.</summary>
    private readonly record struct SweepEntry(Vector3 Min, Vector3 Max, bool Moved);
}
