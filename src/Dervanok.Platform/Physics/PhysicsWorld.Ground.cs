using System.Numerics;

namespace Dervanok.Platform.Physics;

public sealed partial class PhysicsWorld
{
    // Grounds are kept apart from the volumes: one spans the whole level, so it would pair with
    // every mover in the broad phase and its box would stand in for its surface in the box tests.
    private readonly List<HeightFieldVolume> grounds = [];
    private readonly List<GroundHit> groundHits = [];

    // Movers in contact with a ground after the last pass: pressed on against it, they give no
    // new notice, as a mover held against a wall gives none.
    private HashSet<long> groundContacts = [];
    private HashSet<long> nextGroundContacts = [];
    private readonly List<Volume> groundResting = [];
    private readonly List<Volume> nextGroundResting = [];

    /// <summary>Ground volumes registered (started, not destroyed).</summary>
    public int GroundCount => grounds.Count;

    internal void AddGround(HeightFieldVolume g)
    {
        if (!grounds.Contains(g))
        {
            g.Id = ++nextId;
            grounds.Add(g);
        }
    }

    internal void RemoveGround(HeightFieldVolume g) => grounds.Remove(g);

    /// <summary>
    /// Each solid that moved this pass, swept against the grounds: where it first strikes one it
    /// stops there (a stop like a solid's, so what lies further along its path is not met).
    /// Runs before the pairs are resolved in path order, which may find an earlier stop.
    /// </summary>
    private void SweepGround()
    {
        groundHits.Clear();
        if (grounds.Count == 0)
        {
            return;
        }

        for (int i = 0; i < live.Count; i++)
        {
            var v = live[i];
            if (v.IsTrigger || !v.Moved || v.Displacement == Vector3.Zero)
            {
                continue;
            }

            var end = v.Shape.Center;
            var start = end - v.Displacement;
            float lift = v.Shape.IsBox ? v.Shape.BoundsExtent.Y : v.Shape.Radius;
            float best = float.MaxValue;
            HeightFieldVolume? struck = null;
            for (int g = 0; g < grounds.Count; g++)
            {
                var ground = grounds[g];
                if (ground.Field is null || LiveRoot(ground) is null || ReferenceEquals(LiveRoot(ground), v.StepRoot))
                {
                    continue;
                }

                if (ground.Field.SweepSphere(start, end, lift, out float t, out _) && t < best)
                {
                    best = t;
                    struck = ground;
                }
            }

            if (struck is null)
            {
                continue;
            }

            float back = MathF.Max(0f, best - (ContactSkin / v.Displacement.Length()));
            StopAt(v, best, back);
            groundHits.Add(new GroundHit(v, struck, best));
        }
    }

    /// <summary>The ground strikes whose stop still holds (nothing solid came first), as notices after the pass's others.</summary>
    private void NoticeGroundHits()
    {
        nextGroundContacts.Clear();
        nextGroundResting.Clear();

        // Those that stayed where they were stay in contact.
        for (int i = 0; i < groundResting.Count; i++)
        {
            var v = groundResting[i];
            if (v.LiveStamp == pass && v.PhysicsSlot >= 0 && !v.Moved)
            {
                for (int g = 0; g < grounds.Count; g++)
                {
                    long key = PairKey(v, grounds[g]);
                    if (groundContacts.Contains(key) && nextGroundContacts.Add(key))
                    {
                        nextGroundResting.Add(v);
                    }
                }
            }
        }

        for (int i = 0; i < groundHits.Count; i++)
        {
            var h = groundHits[i];
            if (StopTime(h.Mover) != h.T)
            {
                continue;
            }

            long key = PairKey(h.Mover, h.Ground);
            if (!groundContacts.Contains(key))
            {
                notices.Add(new Notice(h.Mover, h.Ground, true));
            }

            if (nextGroundContacts.Add(key))
            {
                nextGroundResting.Add(h.Mover);
            }
        }

        groundHits.Clear();
        (groundContacts, nextGroundContacts) = (nextGroundContacts, groundContacts);
        groundResting.Clear();
        groundResting.AddRange(nextGroundResting);
    }

    private void RaycastGround(Vector3 origin, Vector3 dir, ref float best, ref Volume? bestVolume, ref Vector3 bestNormal, SceneObject? ignoreRoot)
    {
        for (int g = 0; g < grounds.Count; g++)
        {
            var ground = grounds[g];
            var root = LiveRoot(ground);
            if (ground.Field is null || root is null || ReferenceEquals(root, ignoreRoot))
            {
                continue;
            }

            if (ground.Field.Raycast(origin, dir, best, out float d, out var n) && d < best)
            {
                best = d;
                bestVolume = ground;
                bestNormal = n;
            }
        }
    }

    private readonly record struct GroundHit(Volume Mover, HeightFieldVolume Ground, float T);
}
