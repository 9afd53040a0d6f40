/*
 * Tests that the physics step sweeps moving volumes along their path instead of looking only at
 * where they end. Each test builds a PhysicsScene, places zones, walls or other movers, and runs
 * fixed steps in which a Flyer moves its object. Results are read from the journal, where each
 * object's Ear writes what it met, and from final positions. A bullet at 200 units per second
 * covers 4 units per step, far more than the zones are thick, so a check of end points alone would
 * miss most meetings.
 */
using System.Numerics;
using Dervanok.Platform;
using Dervanok.Platform.Physics;

namespace Dervanok.Platform.Tests.Physics;

public sealed class SweptDetectionTests
{
    /// <summary>
    /// Edge length of the small zones. With the bullet's radius on both sides, a straight pass
    /// overlaps for 0.35 of a 4-unit step, so end points alone would catch fewer than one pass in
    /// ten.
    /// </summary>
    private const float Depth = 0.25f;

    // Bullet direction (yaw, pitch) and head-zone rotation (yaw, pitch, roll), in degrees.
    public static TheoryData<float, float, float, float, float> Angles => new()
    {
        { 0f, 0f, 0f, 0f, 0f },
        { 0f, 0f, 45f, 0f, 0f },
        { 90f, 0f, 0f, 0f, 0f },
        { 33f, 12f, 0f, 0f, 0f },
        { 180f, -40f, 17f, 29f, 0f },
        { 271f, 5f, 45f, 45f, 45f },
        { 12f, 80f, 3f, 60f, 10f },
        { 137f, -7f, 90f, 90f, 0f },
    };

    [Theory]
    [MemberData(nameof(Angles))]
    public void A_bullet_at_200_units_per_second_never_passes_a_quarter_unit_zone_without_exactly_one_entry(
        float yaw, float pitch, float zoneYaw, float zonePitch, float zoneRoll)
    {
        // FromEuler takes pitch before yaw, the reverse of the order in the data rows.
        var dir = Vector3.Transform(Vector3.UnitZ, MathUtil.FromEuler(pitch, yaw, 0f));
        var zoneRotation = MathUtil.FromEuler(zonePitch, zoneYaw, zoneRoll);
        var rng = new Random(HashCode.Combine(yaw, pitch, zoneYaw));
        // Collected rather than asserted at once, so a failure lists all the phases that went
        // wrong for this angle.
        var misses = new List<string>();

        // Every phase of the 4-unit step at which the bullet can reach the zone, in 1/16 units.
        for (int phase = 0; phase < 64; phase++)
        {
            using var s = new PhysicsScene();
            var zoneCenter = new Vector3(3f, 1.5f, -2f);
            s.Box("zone", zoneCenter, new Vector3(Depth), trigger: true, zoneRotation);

            // Aim somewhere through the zone, not only at its centre.
            var aim = zoneCenter + (new Vector3(rng.NextSingle() - 0.5f, rng.NextSingle() - 0.5f, rng.NextSingle() - 0.5f) * 0.1f);
            // The start lies 20 to just under 24 units before the aim point, which moves the step
            // boundaries across the zone. The 14 steps cover 56 units, so the bullet also leaves
            // the zone, and a second entry would be counted.
            var start = aim - (dir * (20f + (phase / 16f)));
            s.Bullet(start, dir);
            s.Step(14);

            int entries = s.Count("zone>bullet:trigger");
            // Both sides must hear of the meeting, once each.
            if (entries != 1 || s.Count("bullet>zone:trigger") != 1)
            {
                misses.Add($"phase {phase}: {entries} entries");
            }
        }

        Assert.Empty(misses);
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(45f)]
    [InlineData(200f)]
    public void A_bullet_passing_beside_a_zone_by_more_than_its_radius_gives_no_entry(float yaw)
    {
        var rot = MathUtil.FromEuler(0f, yaw, 0f);
        // Sixteen starts a quarter unit apart cover one whole 4-unit step.
        for (int phase = 0; phase < 16; phase++)
        {
            using var s = new PhysicsScene();
            s.Box("zone", Vector3.Zero, new Vector3(Depth), trigger: true, rot);

            // Side of the zone at 0.125, plus radius 0.05: the path 0.18 off the centre line misses by 0.005.
            var side = Vector3.Transform(Vector3.UnitX, rot);
            var along = Vector3.Transform(Vector3.UnitZ, rot);
            // The path runs parallel to the zone's own side, so the gap stays the same at each
            // yaw. Eight steps cover 32 units, well past the zone from at most 13.75 before it.
            s.Bullet((side * 0.18f) - (along * (10f + (phase / 4f))), along);
            s.Step(8);
            Assert.Empty(s.Journal);
        }
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(90f)]
    [InlineData(180f)]
    [InlineData(233f)]
    public void Entries_along_one_step_come_in_path_order_and_the_wall_stops_the_bullet_at_the_contact_point(float yaw)
    {
        using var s = new PhysicsScene();
        var rot = MathUtil.FromEuler(0f, yaw, 0f);
        var along = Vector3.Transform(Vector3.UnitZ, rot);

        // All within one 4-unit step: the far zone is placed first so creation order cannot pass for path order.
        s.Box("beyond", along * 3.8f, new Vector3(0.5f, 0.5f, Depth), trigger: true, rot);
        // Its near face is at 3.375. Without it the bullet would reach 4 and enter the far zone,
        // whose near face is at 3.675.
        s.Box("wall", along * 3.5f, new Vector3(4f, 4f, Depth), trigger: false, rot);
        s.Box("zone3", along * 3f, new Vector3(0.5f, 0.5f, Depth), trigger: true, rot);
        s.Sphere("zone2", along * 2f, 0.2f, trigger: true);
        s.Box("zone1", along * 1f, new Vector3(0.5f, 0.5f, Depth), trigger: true, rot);
        var bullet = s.Bullet(Vector3.Zero, along);

        s.Step();

        // The bullet's centre touches the volumes at 0.825, 1.75, 2.825 and 3.325, which gives the
        // order. Within each pair the mover hears first.
        Assert.Equal(
            [
                "bullet>zone1:trigger", "zone1>bullet:trigger",
                "bullet>zone2:trigger", "zone2>bullet:trigger",
                "bullet>zone3:trigger", "zone3>bullet:trigger",
                "bullet>wall:collide", "wall>bullet:collide",
            ],
            s.Journal);

        // Wall face at 3.5 - 0.125; the bullet's centre one radius short of it.
        float travelled = Vector3.Dot(bullet.Position, along);
        // The upper bound is exact contact and the lower one allows a gap of a few skins, so the
        // bullet may stop short but not sink in.
        Assert.InRange(travelled, 3.375f - 0.05f - (3f * PhysicsWorld.ContactSkin), 3.375f - 0.05f);

        // Still pushing into the wall: held there, and no further notice.
        s.Step(5);
        Assert.InRange(Vector3.Dot(bullet.Position, along), 3.375f - 0.05f - (3f * PhysicsWorld.ContactSkin), 3.375f - 0.05f);
        Assert.Equal(1, s.Count("bullet>wall:collide"));
        // The sweep ends at the wall, so a trigger behind it is not entered, though the bullet's
        // full step would have reached it.
        Assert.Equal(0, s.Count("bullet>beyond:trigger"));
    }

    /// <summary>
    /// The first step takes the bullet from 0 to 4, past a zone that ends at 2.125. Only a sweep
    /// from the starting position, with no earlier step to go by, can find it.
    /// </summary>
    [Fact]
    public void A_bullet_started_and_moved_in_the_same_frame_is_swept_from_where_it_started()
    {
        using var s = new PhysicsScene();
        s.Box("zone", new Vector3(0f, 0f, 2f), new Vector3(Depth), trigger: true);
        s.Bullet(Vector3.Zero, Vector3.UnitZ);
        s.Step();
        Assert.Equal(1, s.Count("zone>bullet:trigger"));
    }

    public static TheoryData<int> Seeds => [1, 2, 3, 4, 5, 6];

    [Theory]
    [MemberData(nameof(Seeds))]
    public void A_solid_struck_at_any_angle_leaves_the_mover_just_touching_it_and_nothing_overlapped_before(int seed)
    {
        var rng = new Random(seed);
        for (int i = 0; i < 40; i++)
        {
            using var s = new PhysicsScene();
            var rot = Quaternion.Normalize(new Quaternion(rng.NextSingle() - 0.5f, rng.NextSingle() - 0.5f, rng.NextSingle() - 0.5f, rng.NextSingle() - 0.5f));
            // One target in four is a sphere, so 10 of the 40 cases for each seed; the rotation
            // matters only to the boxes.
            bool sphere = i % 4 == 3;
            SceneObject target = sphere
                ? s.Sphere("target", Vector3.Zero, 0.3f + rng.NextSingle(), trigger: false)
                : s.Box("target", Vector3.Zero, new Vector3(0.2f + rng.NextSingle(), 0.2f + rng.NextSingle(), 0.2f + rng.NextSingle()), trigger: false, rot);

            // Aim near the surface so that edges and corners are struck too.
            var aim = new Vector3(rng.NextSingle() - 0.5f, rng.NextSingle() - 0.5f, rng.NextSingle() - 0.5f) * 1.2f;
            var dir = Vector3.Normalize(new Vector3(rng.NextSingle() - 0.5f, rng.NextSingle() - 0.5f, rng.NextSingle() - 0.5f));
            // Five steps cover 20 units and the start is at most 10 before the aim point, so a
            // bullet that strikes nothing flies clear past the target.
            var start = aim - (dir * (6f + rng.NextSingle() * 4f));
            var bullet = s.Bullet(start, dir);
            s.Step(5);

            var targetShape = Shape(target);
            bool struck = s.Count("bullet>target:collide") == 1;
            // Distance along the flight line, which a bullet that was not stopped must have at
            // exactly 20.
            var travelled = Vector3.Dot(bullet.Position - start, dir);

            // Sample the path up to where the bullet ended: it never overlapped the target on the way.
            for (float d = 0f; d < travelled; d += 0.002f)
            {
                // Takes radius and axes from the bullet as it stands and replaces only the centre,
                // which works because the bullet never turns in flight.
                var probe = Shape(bullet);
                probe.Center = start + (dir * d);
                Assert.False(Intersect.Overlaps(probe, targetShape, 0f), $"case {i}: overlapped at {d} before stopping at {travelled}");
            }

            if (struck)
            {
                // Touching is tested with a margin of three skins, as the mover may rest a little
                // off the surface. The loop above has already shown that it did not go in.
                Assert.True(Intersect.Overlaps(Shape(bullet), targetShape, 3f * PhysicsWorld.ContactSkin), $"case {i}: stopped short of the surface");
                Assert.True(travelled < 20f);
            }
            else
            {
                Assert.Equal(20f, travelled, 3);
            }
        }
    }

    /// <summary>
    /// Each moves 2 units per step, so they stand at -1 and 1 after the first and would pass
    /// through each other in the second. The remaining steps push them together without a new
    /// notice.
    /// </summary>
    [Fact]
    public void Two_solids_moving_into_each_other_both_stop_touching_and_each_hears_once()
    {
        using var s = new PhysicsScene();
        var a = s.Bullet(new Vector3(-3f, 0f, 0f), Vector3.UnitX, 100f, "a");
        var b = s.Bullet(new Vector3(3f, 0f, 0f), -Vector3.UnitX, 100f, "b");
        s.Step(4);
        Assert.Equal(["a>b:collide", "b>a:collide"], s.Journal);
        // Two radii of 0.05 make 0.1 between centres at contact. The check after it shows that
        // both were stopped at the same distance from the middle, so neither gets its full move
        // first.
        Assert.InRange(b.Position.X - a.Position.X, 0.1f, 0.1f + (3f * PhysicsWorld.ContactSkin));
        Assert.Equal(-a.Position.X, b.Position.X, 4);
    }

    /// <summary>
    /// The runner covers 6 units per step and ends the first one beyond the gate at z = 5. Both
    /// volumes are triggers, so neither is stopped, yet each still hears of the other.
    /// </summary>
    [Fact]
    public void A_box_mover_crossing_a_thin_trigger_in_one_step_enters_it()
    {
        using var s = new PhysicsScene();
        s.Box("gate", new Vector3(0f, 0f, 5f), new Vector3(3f, 3f, 0.1f), trigger: true, MathUtil.FromEuler(0f, 30f, 0f));
        var runner = s.Box("runner", Vector3.Zero, new Vector3(0.5f, 1.8f, 0.5f), trigger: true, MathUtil.FromEuler(0f, 10f, 0f));
        runner.Add(new Flyer { Velocity = new Vector3(0f, 0f, 300f) });
        s.Step(3);
        Assert.Equal(["runner>gate:trigger", "gate>runner:trigger"], s.Journal);
    }

    [Fact]
    public void A_respawned_bullet_marked_as_teleported_does_not_sweep_back_through_the_zones()
    {
        using var s = new PhysicsScene();
        s.Box("zone", new Vector3(0f, 0f, 6f), new Vector3(Depth), trigger: true);
        var bullet = s.Bullet(Vector3.Zero, Vector3.UnitZ);
        s.Step(3);
        Assert.Equal(1, s.Count("zone>bullet:trigger"));

        // Three steps have taken the bullet to z = 12, beyond the zone at 6. Swept as ordinary
        // motion, this jump back to 0 would cross the zone and add an entry, so it is marked
        // before the next step.
        bullet.Position = Vector3.Zero;
        s.World.Physics.MarkTeleported(bullet);
        // With no velocity, the only change of place in the coming step is the jump itself.
        bullet.Get<Flyer>()!.Velocity = Vector3.Zero;
        s.Step();
        Assert.Equal(1, s.Count("zone>bullet:trigger"));

        // Flying again from the start gives a second entry, so the mark covers the jump and does
        // not switch off later sweeps.
        bullet.Get<Flyer>()!.Velocity = Vector3.UnitZ * 200f;
        s.Step(3);
        Assert.Equal(2, s.Count("zone>bullet:trigger"));
    }

    /// <summary>
    /// Works out the shape from where the object stands at the time of the call. Asking for the
    /// base type Volume serves boxes and spheres alike, but the object must have one.
    /// </summary>
    private static VolumeShape Shape(SceneObject o)
    {
        o.Get<Volume>()!.ComputeShape(out var shape);
        return shape;
    }
}
