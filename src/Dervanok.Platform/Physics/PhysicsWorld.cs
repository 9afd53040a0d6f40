using System.Numerics;
using System.Runtime.InteropServices;

namespace Dervanok.Platform;

/// <summary>
/// Collision detection between volumes, run after each fixed step's physics hooks.
/// </summary>
/// <remarks>
/// Bullets cover 4 units in a step while a hit zone is a quarter of a unit deep, so a volume whose
/// world pose changed since the previous pass (a mover) is swept from where it stood then to where
/// it stands now, and every shape it meets on the way is found with its time along the path.
/// A pass runs:
/// 1. gather the volumes that take part (enabled, on live objects that are active and not marked
///    for destruction) and note which moved;
/// 2. broad phase: sweep and prune over the swept bounds along the axis of widest spread; only
///    pairs with a mover and of different roots go on;
/// 3. narrow phase: the first moment each pair touches, by relative motion (exact for translation);
/// 4. in order of that moment: a solid meeting a solid stops both movers there (their roots are set
///    back along the path, <see cref="ContactSkin"/> short of the surface); anything a mover meets
///    after it stopped is dropped; each overlap that starts gives one notice;
/// 5. overlaps are kept from pass to pass (pairs where nothing moved are carried without a test),
///    so a pair that stays in contact gives no further notice, and one that parts and meets again
///    gives another;
/// 6. notices go out after the whole pass, in path order: solid with solid is
///    <see cref="Component.OnCollided"/>, anything with a trigger is
///    <see cref="Component.OnTriggerEntered"/>, to the components of both objects that carry the
///    volumes. A failing handler is logged and the rest still run.
/// Steady passes allocate nothing: every list and set is kept and reused.
/// </remarks>
public sealed class PhysicsWorld
{
    /// <summary>How far short of the struck surface a stopped mover is left, so the next pass starts apart.</summary>
    public const float ContactSkin = 1e-3f;

    // Pairs in contact stay in contact while within this gap, so a mover held against a wall, or
    // resting on a trigger's face, does not flicker in and out of contact.
    private const float ContactHold = 2f * ContactSkin;

    private readonly World world;
    private readonly List<Volume> volumes = [];
    private readonly List<Volume> live = [];
    private readonly List<int> sweepOpen = [];
    private readonly List<Candidate> candidates = [];
    private readonly List<HitRef> hits = [];
    private readonly List<Notice> notices = [];
    private readonly Dictionary<SceneObject, Stop> stops = [];
    private readonly List<Volume> scratch = [];
    private List<Contact> contacts = [];
    private List<Contact> nextContacts = [];
    private HashSet<long> contactKeys = [];
    private HashSet<long> nextContactKeys = [];
    private readonly List<Volume> sortedVolumes = [];
    private SweepEntry[] entries = new SweepEntry[64];
    private int[] sorted = new int[64];
    private float[] sortKeys = new float[64];
    private int sortedAxis = -1;
    private long pass;
    private int nextId;

    internal PhysicsWorld(World world) => this.world = world;

    public int VolumeCount => volumes.Count;

    /// <summary>Registered volumes (started, not destroyed), taking part or not; for debug drawing.</summary>
    public IReadOnlyList<Volume> Volumes => volumes;

    /// <summary>Counts from the latest pass.</summary>
    public PhysicsStats LastPass { get; private set; }

    /// <summary>Whether the two volumes were in contact after the latest pass.</summary>
    public bool AreTouching(Volume a, Volume b) =>
        a.PhysicsSlot >= 0 && b.PhysicsSlot >= 0 && contactKeys.Contains(PairKey(a, b));

    /// <summary>
    /// The object (with its descendants) was put somewhere new rather than moved there: at the next
    /// pass its volumes stand where they are without sweeping the way between. Overlaps they had
    /// end unless they still hold; overlaps at the new place start there.
    /// </summary>
    public void MarkTeleported(SceneObject o)
    {
        scratch.Clear();
        o.GetAllInChildren(scratch);
        for (int i = 0; i < scratch.Count; i++)
        {
            scratch[i].Teleported = true;
        }

        scratch.Clear();
    }

    /// <summary>
    /// Casts a ray against the volumes taking part, as they stand now, and gives the nearest hit
    /// within <paramref name="maxDistance"/>. A ray that starts inside a volume does not hit that
    /// volume. <paramref name="ignore"/> leaves out every volume of that object's hierarchy (the
    /// shooter's own). Tests every volume: meant for aiming checks and tests, not per-object use.
    /// </summary>
    public bool Raycast(Vector3 origin, Vector3 direction, float maxDistance, out RaycastHit hit, bool includeTriggers = true, SceneObject? ignore = null)
    {
        hit = default;
        float len = direction.Length();
        if (!(len > 1e-12f) || !(maxDistance > 0f) || !float.IsFinite(origin.X + origin.Y + origin.Z))
        {
            return false;
        }

        var dir = direction / len;
        var ignoreRoot = ignore?.Root;
        float best = maxDistance;
        Volume? bestVolume = null;
        var bestNormal = Vector3.Zero;
        for (int i = 0; i < volumes.Count; i++)
        {
            var v = volumes[i];
            if (!includeTriggers && v.IsTrigger)
            {
                continue;
            }

            var root = LiveRoot(v);
            if (root is null || ReferenceEquals(root, ignoreRoot))
            {
                continue;
            }

            // The shape of the last pass still holds when nothing about the volume changed since.
            VolumeShape s;
            if (v.WasLive && v.SeenPoseVersion == v.Owner.PoseVersion && v.SeenShapeVersion == v.ShapeVersion)
            {
                s = v.Shape;
            }
            else
            {
                v.ComputeShape(out s);
            }

            // Bounding sphere first: most volumes lie well off the ray.
            var m = s.Center - origin;
            float along = Vector3.Dot(m, dir);
            float bound = s.IsBox ? s.Half.Length() : s.Radius;
            if (along + bound < 0f || along - bound > best || m.LengthSquared() - (along * along) > bound * bound)
            {
                continue;
            }

            if (s.IsBox)
            {
                if (Intersect.RayBox(origin, dir, best, s, out float d, out var n))
                {
                    best = d;
                    bestVolume = v;
                    bestNormal = n;
                }
            }
            else if (Intersect.RaySphere(origin, dir, best, s.Center, s.Radius, out float d))
            {
                best = d;
                bestVolume = v;
                bestNormal = Vector3.Normalize(origin + (dir * d) - s.Center);
            }
        }

        if (bestVolume is null)
        {
            return false;
        }

        hit = new RaycastHit(bestVolume, origin + (dir * best), bestNormal, best);
        return true;
    }

    internal void Add(Volume v)
    {
        if (v.PhysicsSlot >= 0)
        {
            return;
        }

        v.PhysicsSlot = volumes.Count;
        volumes.Add(v);
        v.Id = ++nextId;

        // The pose at start is where its first sweep begins: a bullet placed at the muzzle and
        // moved in the same frame is swept from the muzzle.
        v.ComputeShape(out v.Shape);
        v.SeenPoseVersion = v.Owner.PoseVersion;
        v.SeenShapeVersion = v.ShapeVersion;
        v.WasLive = true;
        v.Fresh = true;
        v.Teleported = false;
    }

    internal void Remove(Volume v)
    {
        if (v.PhysicsSlot < 0)
        {
            return;
        }

        int last = volumes.Count - 1;
        var moved = volumes[last];
        volumes[v.PhysicsSlot] = moved;
        moved.PhysicsSlot = v.PhysicsSlot;
        volumes.RemoveAt(last);
        v.PhysicsSlot = -1;
        v.WasLive = false;
        v.StepRoot = null;
    }

    internal void Detect()
    {
        pass++;
        int movers = GatherLive();
        FindCandidates();
        SweepCandidates();
        ResolveInPathOrder();
        ApplyStops();
        UpdateContacts();
        Remember();
        LastPass = new PhysicsStats(live.Count, movers, candidates.Count, contacts.Count, notices.Count);
        live.Clear();
        candidates.Clear();
        Deliver();
    }

    private static long PairKey(Volume a, Volume b) =>
        a.Id < b.Id ? ((long)a.Id << 32) | (uint)b.Id : ((long)b.Id << 32) | (uint)a.Id;

    /// <summary>The root of the volume's object when the volume takes part; null when it does not.</summary>
    private static SceneObject? LiveRoot(Volume v)
    {
        if (!v.Enabled || v.IsDestroyed || v.OwnerOrNull is not { } o)
        {
            return null;
        }

        for (var p = o; ; p = p.Parent)
        {
            if (!p.ActiveSelf || p.IsDestroyed || p.IsMarkedForDestroy)
            {
                return null;
            }

            if (p.Parent is null)
            {
                return p;
            }
        }
    }

    // The one that came further hears first (the bullet, then the zone it entered); between equals,
    // the older volume. Keeps the order of notices independent of the broad phase.
    private static bool MoverFirst(Volume a, Volume b)
    {
        float da = a.Displacement.LengthSquared();
        float db = b.Displacement.LengthSquared();
        return da != db ? da > db : a.Id < b.Id;
    }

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

    private void SweepCandidates()
    {
        hits.Clear();
        var span = CollectionsMarshal.AsSpan(candidates);
        for (int c = 0; c < span.Length; c++)
        {
            ref var cand = ref span[c];
            var a = live[cand.A];
            var b = live[cand.B];
            var sa = a.Shape;
            sa.Center -= a.Displacement;
            var sb = b.Shape;
            sb.Center -= b.Displacement;
            cand.Hit = Intersect.FirstContact(sa, sb, a.Displacement - b.Displacement, out cand.T, out cand.Start, out cand.EndInside);
            cand.WasInContact = contactKeys.Contains(cand.Key);
            if (cand.Hit)
            {
                hits.Add(new HitRef(cand.T, c));
            }
        }

        CollectionsMarshal.AsSpan(hits).Sort();
    }

    private void ResolveInPathOrder()
    {
        stops.Clear();
        notices.Clear();
        var span = CollectionsMarshal.AsSpan(candidates);
        for (int h = 0; h < hits.Count; h++)
        {
            ref var cand = ref span[hits[h].Index];
            var a = live[cand.A];
            var b = live[cand.B];
            if (cand.T > StopTime(a) || cand.T > StopTime(b))
            {
                // One of them stopped on something solid before getting here.
                continue;
            }

            bool solid = !a.IsTrigger && !b.IsTrigger;
            if (solid && !cand.Start)
            {
                var rel = a.Displacement - b.Displacement;
                float back = MathF.Max(0f, cand.T - (ContactSkin / rel.Length()));
                StopAt(a, cand.T, back);
                StopAt(b, cand.T, back);
            }

            // Solids that already overlap (a walker sunk in the ground) report nothing new and do
            // not hold each other: nothing here could pull them apart.
            cand.Notified = true;
            if (!cand.WasInContact)
            {
                notices.Add(new Notice(a, b, solid));
            }
        }
    }

    private float StopTime(Volume v) => stops.Count > 0 && stops.TryGetValue(v.StepRoot!, out var s) ? s.T : 1f;

    private void StopAt(Volume v, float t, float back)
    {
        if (v.Displacement == Vector3.Zero || stops.ContainsKey(v.StepRoot!))
        {
            return;
        }

        stops[v.StepRoot!] = new Stop(t, -v.Displacement * (1f - back));
    }

    private void ApplyStops()
    {
        if (stops.Count == 0)
        {
            return;
        }

        foreach (var pair in stops)
        {
            pair.Key.Position += pair.Value.Delta;
        }

        for (int i = 0; i < live.Count; i++)
        {
            var v = live[i];
            if (stops.ContainsKey(v.StepRoot!))
            {
                var start = v.Shape.Center - v.Displacement;
                v.ComputeShape(out v.Shape);
                v.Displacement = v.Shape.Center - start;
            }
        }
    }

    private void UpdateContacts()
    {
        nextContacts.Clear();
        nextContactKeys.Clear();
        for (int i = 0; i < contacts.Count; i++)
        {
            var c = contacts[i];
            if (c.A.LiveStamp == pass && c.B.LiveStamp == pass && c.A.PhysicsSlot >= 0 && c.B.PhysicsSlot >= 0
                && !c.A.Moved && !c.B.Moved && !ReferenceEquals(c.A.StepRoot, c.B.StepRoot))
            {
                nextContacts.Add(c);
                nextContactKeys.Add(PairKey(c.A, c.B));
            }
        }

        var span = CollectionsMarshal.AsSpan(candidates);
        for (int k = 0; k < span.Length; k++)
        {
            ref var cand = ref span[k];
            var a = live[cand.A];
            var b = live[cand.B];
            bool known = cand.WasInContact || cand.Notified;

            // The sweep already shows most lasting overlaps (walkers on the ground) at the end pose,
            // unless a stop moved one of them since.
            bool inside = cand.EndInside && (stops.Count == 0 || (!stops.ContainsKey(a.StepRoot!) && !stops.ContainsKey(b.StepRoot!)));
            if (!inside && !Intersect.Overlaps(a.Shape, b.Shape, known ? ContactHold : 0f))
            {
                continue;
            }

            if (nextContactKeys.Add(cand.Key))
            {
                nextContacts.Add(new Contact(a, b));
            }

            if (!known)
            {
                // They meet where they ended up, though not on the way (one was stopped short).
                notices.Add(new Notice(a, b, !a.IsTrigger && !b.IsTrigger));
            }
        }

        (contacts, nextContacts) = (nextContacts, contacts);
        (contactKeys, nextContactKeys) = (nextContactKeys, contactKeys);
        nextContacts.Clear();
    }

    private void Remember()
    {
        for (int i = 0; i < live.Count; i++)
        {
            var v = live[i];
            v.SeenPoseVersion = v.Owner.PoseVersion;
            v.SeenShapeVersion = v.ShapeVersion;
            v.WasLive = true;
        }
    }

    private void Deliver()
    {
        // Handlers may destroy, hide or move anything; each notice checks both sides again.
        for (int i = 0; i < notices.Count; i++)
        {
            var n = notices[i];
            Send(n.A, n.B, n.Collision);
            Send(n.B, n.A, n.Collision);
        }

        notices.Clear();
    }

    private void Send(Volume to, Volume from, bool collision)
    {
        if (LiveRoot(to) is null || LiveRoot(from) is null)
        {
            return;
        }

        var target = to.Owner;
        var other = from.Owner;
        var components = target.Components;
        for (int k = 0; k < components.Count; k++)
        {
            var c = components[k];
            if (c.IsDestroyed || !c.HasStarted || !c.Enabled)
            {
                continue;
            }

            try
            {
                if (collision)
                {
                    c.OnCollided(other);
                }
                else
                {
                    c.OnTriggerEntered(other);
                }
            }
            catch (Exception ex)
            {
                world.ReportFailure(c, collision ? "collision" : "trigger entry", ex);
            }

            if (LiveRoot(to) is null || LiveRoot(from) is null)
            {
                return;
            }
        }
    }

    private struct Candidate
    {
        public readonly int A;
        public readonly int B;
        public readonly long Key;
        public float T;
        public bool Hit;
        public bool Start;
        public bool EndInside;
        public bool WasInContact;
        public bool Notified;

        public Candidate(int a, int b, long key)
        {
            A = a;
            B = b;
            Key = key;
        }
    }

    private readonly struct HitRef : IComparable<HitRef>
    {
        public readonly float T;
        public readonly int Index;

        public HitRef(float t, int index)
        {
            T = t;
            Index = index;
        }

        // Ties keep broad-phase order, so a pass is the same every run.
        public int CompareTo(HitRef other) => T != other.T ? T.CompareTo(other.T) : Index.CompareTo(other.Index);
    }

    /// <summary>Swept bounds with the sweep axis as X.</summary>
    private readonly record struct SweepEntry(Vector3 Min, Vector3 Max, bool Moved);

    private readonly record struct Notice(Volume A, Volume B, bool Collision);

    private readonly record struct Contact(Volume A, Volume B);

    private readonly record struct Stop(float T, Vector3 Delta);
}
