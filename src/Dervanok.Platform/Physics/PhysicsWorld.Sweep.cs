using System.Numerics;
using System.Runtime.InteropServices;

namespace Dervanok.Platform.Physics;

public sealed partial class PhysicsWorld
{
    private readonly List<HitRef> hits = [];
    private readonly Dictionary<SceneObject, Stop> stops = [];

    private void SweepCandidates()
    {
        hits.Clear();
        var span = CollectionsMarshal.AsSpan(candidates);
        for (int c = 0; c < span.Length; c++)
        {
            ref var cand = ref span[c];
            var da = travel[cand.IA];
            var db = travel[cand.IB];
            var sa = shapes[cand.IA];
            sa.Center -= da;
            var sb = shapes[cand.IB];
            sb.Center -= db;
            cand.Hit = Intersect.FirstContact(sa, sb, da - db, out cand.T, out cand.Start, out cand.EndInside);
            cand.WasInContact = contactKeys.Contains(cand.Key);
            if (cand.Hit && cand.Start && cand.WasInContact)
            {
                // Still touching as they were (a walker on the ground): nothing to tell and nothing to
                // stop, so no place in the path order (the sort is then over what happens, not what lasts).
                cand.Notified = true;
            }
            else if (cand.Hit)
            {
                hits.Add(new HitRef(cand.T, c, cand.Key));
            }
        }

        CollectionsMarshal.AsSpan(hits).Sort();
    }

    private void ResolveInPathOrder()
    {
        stops.Clear();

        // At most one stop a moving root: room for all of this pass's volumes, so the table grows
        // when volumes are added, not on the step where more bullets strike at once than ever before.
        stops.EnsureCapacity(live.Count);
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
                SetShape(v.PhysicsSlot, v, v.Shape);
            }
        }
    }

    private struct Candidate
    {
        public readonly int A;
        public readonly int B;
        public readonly int IA;
        public readonly int IB;
        public readonly long Key;
        public float T;
        public bool Hit;
        public bool Start;
        public bool EndInside;
        public bool WasInContact;
        public bool Notified;

        /// <summary>A pair by place in this pass's live list (a, b) and in the flat arrays (ia, ib).</summary>
        public Candidate(int a, int b, int ia, int ib, long key)
        {
            A = a;
            B = b;
            IA = ia;
            IB = ib;
            Key = key;
        }
    }

    private readonly struct HitRef : IComparable<HitRef>
    {
        public readonly float T;
        public readonly int Index;
        public readonly long Key;

        public HitRef(float t, int index, long key)
        {
            T = t;
            Index = index;
            Key = key;
        }

        // Ties go by the pair's volumes, older first: the same every run, whatever the broad phase.
        public int CompareTo(HitRef other) =>
            T != other.T ? T.CompareTo(other.T) : Key != other.Key ? Key.CompareTo(other.Key) : Index.CompareTo(other.Index);
    }

    private readonly record struct Stop(float T, Vector3 Delta);
}
