/*
 * Compares ray casts and pair counts in seeded random scenes with brute-force loops written here.
 * Populate builds a scene, Step runs passes over it, and Disturb changes it between checks. The
 * ray test sets World.Physics.Raycast against Reference, while the pair test recounts overlaps
 * from the bounds that the last pass left on the volumes. One Random, made from the seed, is
 * handed to the helpers in turn, so adding or reordering a draw changes everything that follows
 * for that seed.
 */
using System.Numerics;
using Dervanok.Platform.Physics;

namespace Dervanok.Platform.Tests.Physics;

/// <summary>
/// The grid and the flat shape arrays against plain references: every ray gives what a test of
/// every volume, its shape worked out afresh from its object, gives; every pass finds every pair
/// whose swept bounds overlap. Scenes mix small and large volumes, volumes far out, hidden and
/// destroyed ones, and changes made after a pass (moves, new volumes, size and trigger changes).
/// </summary>
public sealed class BroadPhaseTests
{
    public static TheoryData<int> Seeds => [1, 2, 3, 4, 5, 6];

    [Theory]
    [MemberData(nameof(Seeds))]
    public void Every_ray_hits_what_a_test_of_every_volume_as_it_stands_hits(int seed)
    {
        using var s = new PhysicsScene();
        var rng = new Random(seed);
        var objects = Populate(s, rng, 300);
        s.Step(3);

        for (int round = 0; round < 6; round++)
        {
            // Changes after the pass: the grid holds these in the wrong place until it is built again.
            Disturb(s, rng, objects, round == 5 ? 200 : 8 + (round * 4));
            for (int r = 0; r < 150; r++)
            {
                var origin = RandomPoint(rng, 60f);
                var dir = r % 7 == 0 ? new Vector3(0f, -1f, 0f) : RandomDirection(rng);
                bool triggers = r % 3 != 0;
                // The pick may be hidden, destroyed or a child. Reference drops the whole
                // hierarchy under its root, so the cast must too.
                var ignore = r % 5 == 0 ? objects[rng.Next(objects.Count)] : null;
                bool hit = s.World.Physics.Raycast(origin, dir, 150f, out var h, triggers, ignore);
                bool expected = Reference(s.World, origin, dir, 150f, triggers, ignore, out var rv, out float rd);
                Assert.True(hit == expected, $"seed {seed} round {round} ray {r}: grid {(hit ? h.Object.Name : "nothing")}, reference {(expected ? rv!.Owner.Name : "nothing")}");
                if (hit)
                {
                    Assert.Equal(rd, h.Distance, 3);
                    // Two volumes can lie at practically the same distance and rounding may then
                    // pick either, so another volume passes if the distances differ by less than
                    // 0.0001.
                    Assert.True(ReferenceEquals(rv, h.Volume) || MathF.Abs(rd - h.Distance) < 1e-4f, $"seed {seed} round {round} ray {r}: {h.Object.Name} against {rv!.Owner.Name}");
                }
            }

            // Steps follow rounds 1, 3 and 5 only, so the rays of round 1 face the changes of
            // rounds 0 and 1 together (8 + 12 tries) with no pass in between.
            if (round % 2 == 1)
            {
                s.Step();
            }
        }
    }

    [Theory]
    [MemberData(nameof(Seeds))]
    public void Every_pass_tests_each_pair_whose_swept_bounds_overlap_exactly_once(int seed)
    {
        using var s = new PhysicsScene();
        var rng = new Random(seed);
        var objects = Populate(s, rng, 250);
        for (int i = 0; i < objects.Count; i += 3)
        {
            objects[i].Add(new Flyer { Velocity = RandomDirection(rng) * (rng.NextSingle() * 80f) });
        }

        for (int step = 0; step < 8; step++)
        {
            s.Step();
            // Read after the step and before Disturb, so flags and bounds still describe the pass
            // just run.
            var live = s.World.Physics.Volumes.Where(v => v.LiveStamp > 0 && v.StepRoot is not null && v.WasLive && v.Owner.ActiveInHierarchy).ToList();
            int expected = 0;
            for (int a = 0; a < live.Count; a++)
            {
                for (int b = a + 1; b < live.Count; b++)
                {
                    var va = live[a];
                    var vb = live[b];
                    // Two still volumes are left out even when they overlap, as are volumes under
                    // one root.
                    if ((va.Moved || vb.Moved) && !ReferenceEquals(va.Owner.Root, vb.Owner.Root)
                        && new Aabb(va.BoundsMin, va.BoundsMax).Overlaps(new Aabb(vb.BoundsMin, vb.BoundsMax)))
                    {
                        expected++;
                    }
                }
            }

            Assert.Equal(expected, s.World.Physics.LastPass.PairsTested);
            Disturb(s, rng, objects, 10);
        }
    }

    [Fact]
    public void A_ray_meets_a_volume_shown_again_where_it_was_moved_while_hidden()
    {
        using var s = new PhysicsScene();
        var wall = s.Box("wall", new Vector3(0f, 0f, 10f), new Vector3(4f, 4f, 1f), trigger: false);
        s.Step();
        wall.Hide();
        s.Step();
        Assert.False(s.World.Physics.Raycast(Vector3.Zero, Vector3.UnitZ, 100f, out _));

        wall.Position = new Vector3(0f, 0f, 30f);
        s.Step();
        // No pass runs between Show and the next ray, so the ray must find the wall without one.
        // Its near face is at 30 - 0.5 = 29.5; once the depth is 9 it is at 30 - 4.5 = 25.5.
        wall.Show();
        Assert.True(s.World.Physics.Raycast(Vector3.Zero, Vector3.UnitZ, 100f, out var hit));
        Assert.Equal(29.5f, hit.Distance, 3);

        // A size changed between passes counts at once.
        wall.Get<BoxVolume>()!.Size = new Vector3(4f, 4f, 9f);
        Assert.True(s.World.Physics.Raycast(Vector3.Zero, Vector3.UnitZ, 100f, out hit));
        Assert.Equal(25.5f, hit.Distance, 3);
    }

    private static List<SceneObject> Populate(PhysicsScene s, Random rng, int count)
    {
        var list = new List<SceneObject>
        {
            s.Box("ground", new Vector3(0f, -1f, 0f), new Vector3(200f, 2f, 200f), trigger: false),
            s.Box("far", new Vector3(5000f, 3f, -4000f), Vector3.One, trigger: false),
        };
        for (int i = 0; i < count; i++)
        {
            var p = RandomPoint(rng, 50f);
            bool trigger = rng.Next(3) == 0;
            // Parents come from index 2 on, which keeps the ground and the far box childless. A
            // parent may itself be a child, so hierarchies can be several levels deep.
            SceneObject? parent = i > 10 && rng.Next(8) == 0 ? list[rng.Next(2, list.Count)] : null;
            var o = rng.Next(2) == 0
                ? s.Box($"b{i}", p, new Vector3(0.2f + (rng.NextSingle() * (i % 17 == 0 ? 30f : 3f)), 0.2f + (rng.NextSingle() * 3f), 0.2f + (rng.NextSingle() * 3f)), trigger, RandomTurn(rng), parent)
                : s.Sphere($"s{i}", p, 0.05f + (rng.NextSingle() * 1.5f), trigger, parent);
            // Placed again once the parent is attached, so that Position is p for children as
            // well.
            if (parent is not null)
            {
                o.Position = p;
            }

            list.Add(o);
        }

        return list;
    }

    /// <summary>
    /// Appends new spheres to the caller's list, so later picks can change them too. Destroyed
    /// objects stay in the list and picking one uses up a try, so changes is an upper limit.
    /// </summary>
    private static void Disturb(PhysicsScene s, Random rng, List<SceneObject> objects, int changes)
    {
        for (int c = 0; c < changes; c++)
        {
            var o = objects[rng.Next(objects.Count)];
            if (o.IsDestroyed || o.IsMarkedForDestroy)
            {
                continue;
            }

            switch (rng.Next(7))
            {
                case 0:
                    o.Position += RandomDirection(rng) * (rng.NextSingle() * 20f);
                    break;
                case 1:
                    o.Rotation = RandomTurn(rng);
                    break;
                case 2:
                    o.SetActive(!o.ActiveSelf);
                    break;
                case 3:
                    o.Destroy();
                    break;
                case 4:
                    objects.Add(s.Sphere($"new{objects.Count}", RandomPoint(rng, 50f), 0.1f + rng.NextSingle(), trigger: false));
                    break;
                case 5:
                    if (o.Get<BoxVolume>() is { } box)
                    {
                        box.Size *= 0.5f + rng.NextSingle();
                        box.IsTrigger = !box.IsTrigger;
                    }

                    break;
                // Reached by 6 alone, as Next(7) gives 0 to 6. The scale is set, not multiplied,
                // so repeated draws keep it between 0.5 and 1.5.
                default:
                    o.LocalScale = new Vector3(0.5f + rng.NextSingle());
                    break;
            }
        }
    }

    /// <summary>Every registered volume taking part, its shape worked out now from its object.</summary>
    private static bool Reference(World world, Vector3 origin, Vector3 dir, float max, bool triggers, SceneObject? ignore, out Volume? best, out float distance)
    {
        best = null;
        distance = max;
        dir = Vector3.Normalize(dir);
        foreach (var v in world.Physics.Volumes)
        {
            if ((!triggers && v.IsTrigger) || !v.Enabled || !TakesPart(v.Owner) || (ignore is not null && ReferenceEquals(v.Owner.Root, ignore.Root)))
            {
                continue;
            }

            v.ComputeShape(out var shape);
            // The best distance so far is also the limit for the next test, so hits at 12 and then
            // 9 leave 9. The null check lets a first hit at exactly max count, and equal distances
            // go to the lower Id.
            if (Intersect.Ray(origin, dir, distance, shape, out float d, out _) && (best is null || d < distance || (d == distance && v.Id < best.Id)))
            {
                best = v;
                distance = d;
            }
        }

        return best is not null;
    }

    /// <summary>
    /// Walks up to the root, because one hidden or destroyed ancestor takes everything below it
    /// out. The volume's own Enabled flag is left to the caller.
    /// </summary>
    private static bool TakesPart(SceneObject o)
    {
        for (var p = o; p is not null; p = p.Parent)
        {
            if (!p.ActiveSelf || p.IsDestroyed || p.IsMarkedForDestroy)
            {
                return false;
            }
        }

        return true;
    }

    private static Vector3 RandomPoint(Random rng, float half) =>
        new((rng.NextSingle() - 0.5f) * 2f * half, rng.NextSingle() * 8f, (rng.NextSingle() - 0.5f) * 2f * half);

    /// <summary>
    /// Height is scaled by 0.6, so directions lean towards the horizontal. A draw close to zero
    /// becomes UnitX, since normalising a zero vector gives NaN.
    /// </summary>
    private static Vector3 RandomDirection(Random rng)
    {
        var d = new Vector3(rng.NextSingle() - 0.5f, (rng.NextSingle() - 0.5f) * 0.6f, rng.NextSingle() - 0.5f);
        return d.LengthSquared() < 1e-6f ? Vector3.UnitX : Vector3.Normalize(d);
    }

    private static Quaternion RandomTurn(Random rng) =>
        Quaternion.CreateFromYawPitchRoll(rng.NextSingle() * 6.3f, (rng.NextSingle() - 0.5f) * 0.8f, (rng.NextSingle() - 0.5f) * 0.8f);
}
