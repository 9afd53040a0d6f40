using System.Runtime.InteropServices;

namespace Dervanok.Platform.Physics;

public sealed partial class PhysicsWorld
{
    private readonly List<Notice> notices = [];
    private List<Contact> contacts = [];
    private List<Contact> nextContacts = [];
    private PairSet contactKeys = new();
    private PairSet nextContactKeys = new();

    private void UpdateContacts()
    {
        nextContacts.Clear();
        nextContactKeys.Clear();
        for (int i = 0; i < contacts.Count; i++)
        {
            var c = contacts[i];
            bool kept;
            if (InPlace(c.A, c.IA) && InPlace(c.B, c.IB))
            {
                // The flat arrays answer for both: no objects read for the thousands of resting contacts.
                kept = liveIndex[c.IA] >= 0 && liveIndex[c.IB] >= 0 && !moved[c.IA] && !moved[c.IB] && !ReferenceEquals(roots[c.IA], roots[c.IB]);
            }
            else
            {
                kept = c.A.LiveStamp == pass && c.B.LiveStamp == pass && c.A.PhysicsSlot >= 0 && c.B.PhysicsSlot >= 0
                    && !c.A.Moved && !c.B.Moved && !ReferenceEquals(c.A.StepRoot, c.B.StepRoot);
                c = c with { IA = c.A.PhysicsSlot, IB = c.B.PhysicsSlot };
            }

            if (kept)
            {
                nextContacts.Add(c);
                nextContactKeys.Add(c.Key);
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
            if (!inside && !Intersect.Overlaps(shapes[cand.IA], shapes[cand.IB], known ? ContactHold : 0f))
            {
                continue;
            }

            if (nextContactKeys.Add(cand.Key))
            {
                nextContacts.Add(new Contact(a, b, cand.IA, cand.IB, cand.Key));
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

    /// <summary>Whether the volume still has the place in the flat arrays it had.</summary>
    private bool InPlace(Volume v, int slot) => slot >= 0 && slot < volumes.Count && ReferenceEquals(volumes[slot], v);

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

    private readonly record struct Notice(Volume A, Volume B, bool Collision);

    /// <summary>A pair in contact, with the places in the flat arrays they had when it was last seen.</summary>
    private readonly record struct Contact(Volume A, Volume B, int IA, int IB, long Key);
}
