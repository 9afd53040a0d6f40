using System.Numerics;

namespace Dervanok.Platform.Physics;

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
/// 2. broad phase: a hashed grid over the swept bounds (<see cref="CellGrid"/>), built afresh in
///    linear time; only pairs with a mover and of different roots go on;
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
/// The steps have their files: gathering and the broad phase (PhysicsWorld.BroadPhase.cs), sweeping
/// and stopping in path order (PhysicsWorld.Sweep.cs), contacts and notices
/// (PhysicsWorld.Contacts.cs), the flat shape arrays that queries read (PhysicsWorld.Shapes.cs), and
/// ray casts (PhysicsWorld.Raycast.cs). New shape kinds: see <see cref="ShapeKind"/>.
/// </remarks>
public sealed partial class PhysicsWorld
{
    /// <summary>How far short of the struck surface a stopped mover is left, so the next pass starts apart.</summary>
    public const float ContactSkin = 1e-3f;

    // Pairs in contact stay in contact while within this gap, so a mover held against a wall, or
    // resting on a trigger's face, does not flicker in and out of contact.
    private const float ContactHold = 2f * ContactSkin;

    private readonly World world;
    private readonly List<Volume> volumes = [];
    private readonly List<Volume> live = [];
    private readonly List<Volume> scratch = [];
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

    internal void Add(Volume v)
    {
        if (v.PhysicsSlot >= 0)
        {
            return;
        }

        v.PhysicsSlot = volumes.Count;
        volumes.Add(v);
        v.Id = ++nextId;
        v.Owner.VolumeCount++;

        // The pose at start is where its first sweep begins: a bullet placed at the muzzle and
        // moved in the same frame is swept from the muzzle.
        v.ComputeShape(out v.Shape);
        Store(v.PhysicsSlot, v);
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
        if (!ReferenceEquals(moved, v))
        {
            // Its flat entry follows it to the freed place; the grid still has it at the old one.
            CopyFlat(last, moved.PhysicsSlot);
        }

        v.PhysicsSlot = -1;
        if (v.OwnerOrNull is { } owner)
        {
            owner.VolumeCount--;
        }

        v.WasLive = false;
        v.StepRoot = null;
    }

    internal void Detect()
    {
        pass++;
        int movers = GatherLive();
        FindCandidates(movers);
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
}
