using System.Numerics;
using System.Runtime.InteropServices;

namespace Dervanok.Platform.Physics;

public sealed partial class PhysicsWorld
{
    private readonly List<HitRef> hits = [];
    private readonly Dictionary<SceneObject, Stop> stops = [];

    // The one that came further hears first (the bullet, then the zone it entered); between equals,
    // the older volume. Keeps the order of notices independent of the broad phase.
    private static bool MoverFirst(Volume a, Volume b)
    {
        float da = a.Displacement.LengthSquared();
        float db = b.Displacement.LengthSquared();
        return da != db ? da > db : a.Id < b.Id;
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
        SweepGround();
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

        NoticeGroundHits();
    }

    private float StopTime(Volume v) => stops.Count > 0 && stops.TryGetValue(v.StepRoot!, out var s) ? s.T : 1f;

    private void StopAt(Volume v, float t, float back)
    {
        // A stop already there holds unless this one comes earlier (a wall before the ground).
        if (v.Displacement == Vector3.Zero || (stops.TryGetValue(v.StepRoot!, out var held) && held.T <= t))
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

    private readonly record struct Stop(float T, Vector3 Delta);
}
