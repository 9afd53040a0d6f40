/*
 * Pins down when two volumes are told that they met, how often, and in which order. Each test
 * builds a small PhysicsScene, lets Flyer velocities or a bullet carry objects through it with
 * Step, and then reads the scene's Journal. A line there reads "hearer>other:kind", so one meeting
 * of two listening objects leaves two lines. Exact journal comparisons also fix the order of
 * notices, so a change in pass order can break them. A step lasts 0.02 s, from which the distances
 * and step counts follow.
 */
using System.Numerics;
using Dervanok.Platform;
using Dervanok.Platform.Physics;

namespace Dervanok.Platform.Tests.Physics;

public sealed class ContactTests
{
    [Theory]
    [InlineData(true, true)]
    [InlineData(true, false)]
    [InlineData(false, true)]
    [InlineData(false, false)]
    public void A_walker_reaching_an_escape_trigger_is_told_once_per_arrival_and_again_after_leaving(bool walkerIsTrigger, bool escapeIsBox)
    {
        using var s = new PhysicsScene();
        if (escapeIsBox)
        {
            s.Box("escape", new Vector3(0f, 0f, 10f), new Vector3(2f), trigger: true);
        }
        else
        {
            s.Sphere("escape", new Vector3(0f, 0f, 10f), 1f, trigger: true);
        }

        var walker = s.Box("walker", Vector3.Zero, new Vector3(0.5f, 1.8f, 0.5f), walkerIsTrigger);
        var legs = walker.Add(new Flyer { Velocity = new Vector3(0f, 0f, 3f) });

        // 3 units/s in 0.02 s steps: it walks in, stays inside for a while, and out the far side.
        s.Step(250);
        // They touch while the walker's centre is between z 8.75 and 11.25, about 41 steps at 0.06
        // a step. Two lines after 250 steps therefore mean one notice to each side, not one per
        // step.
        Assert.Equal(["walker>escape:trigger", "escape>walker:trigger"], s.Journal);

        legs.Velocity = -legs.Velocity;
        s.Step(250);
        Assert.Equal(2, s.Count("escape>walker:trigger"));
        Assert.Equal(2, s.Count("walker>escape:trigger"));
    }

    [Theory]
    [InlineData("hide object")]
    [InlineData("hide parent")]
    [InlineData("disable volume")]
    public void A_volume_that_stops_taking_part_ends_its_overlaps_and_meets_again_when_back(string how)
    {
        using var s = new PhysicsScene();
        var holder = s.World.CreateObject("holder");
        var zone = s.Box("zone", Vector3.Zero, new Vector3(2f), trigger: true, parent: holder);
        var visitor = s.Sphere("visitor", new Vector3(0f, 0f, -3f), 0.2f, trigger: false);
        visitor.Add(new Flyer { Velocity = new Vector3(0f, 0f, 2f) });
        s.Step(60);
        Assert.Equal(1, s.Count("zone>visitor:trigger"));
        // Stopped at z -0.6, inside the zone, so the second meeting can only come from the zone's
        // return, not from the visitor moving.
        visitor.Get<Flyer>()!.Velocity = Vector3.Zero;
        var zoneVolume = zone.Get<Volume>()!;
        Assert.True(s.World.Physics.AreTouching(zoneVolume, visitor.Get<Volume>()!));

        Action<bool> set = how switch
        {
            "hide object" => on => zone.SetActive(on),
            "hide parent" => on => holder.SetActive(on),
            _ => on => zoneVolume.Enabled = on,
        };
        set(false);
        s.Step(3);
        Assert.False(s.World.Physics.AreTouching(zoneVolume, visitor.Get<Volume>()!));
        Assert.Equal(1, s.Count("zone>visitor:trigger"));

        set(true);
        s.Step(3);
        Assert.Equal(2, s.Count("zone>visitor:trigger"));
        Assert.Equal(2, s.Count("visitor>zone:trigger"));
    }

    [Fact]
    public void Volumes_of_one_hierarchy_never_meet_but_meet_other_hierarchies()
    {
        using var s = new PhysicsScene();
        var soldier = s.Box("soldier", Vector3.Zero, new Vector3(0.6f, 1.8f, 0.6f), trigger: false);
        s.Box("head", new Vector3(0f, 0.8f, 0f), new Vector3(0.25f), trigger: true, parent: soldier);
        s.Box("chest", new Vector3(0f, 0.3f, 0f), new Vector3(0.4f), trigger: true, parent: soldier);
        soldier.Add(new Flyer { Velocity = new Vector3(1f, 0f, 0f) });
        s.Box("post", new Vector3(3f, 0.8f, 0f), new Vector3(0.2f, 0.2f, 0.2f), trigger: true);
        // Over 3 units of travel the body reaches the post first (x 2.6), then the narrower head
        // (x 2.775), which fixes the journal's order. The chest's top is at y 0.5 and passes under
        // the post, whose bottom is at 0.7.
        s.Step(150);

        Assert.DoesNotContain(s.Journal, e => e.Contains("soldier>head", StringComparison.Ordinal) || e.Contains("head>chest", StringComparison.Ordinal) || e.Contains("chest>soldier", StringComparison.Ordinal));
        Assert.Equal(["soldier>post:trigger", "post>soldier:trigger", "head>post:trigger", "post>head:trigger"], s.Journal);
    }

    [Fact]
    public void Notices_go_to_the_components_of_the_object_carrying_the_volume_and_name_the_other_carrier()
    {
        using var s = new PhysicsScene();
        var soldier = s.World.CreateObject("soldier");
        // This Ear would add a soldier line if notices climbed to the parent; the exact journal
        // below rules that out.
        soldier.Add(new Ear(s.Journal));
        s.Box("head", new Vector3(0f, 0f, 5f), new Vector3(0.25f), trigger: true, parent: soldier);
        var gun = s.World.CreateObject("gun");
        var round = s.Sphere("round", Vector3.Zero, 0.05f, trigger: false, parent: gun);
        // 4 units a step: the second step sweeps z 4 to 8 and passes the head at 5 in mid-flight.
        gun.Add(new Flyer { Velocity = new Vector3(0f, 0f, 200f) });
        s.Step(3);
        Assert.Equal(["round>head:trigger", "head>round:trigger"], s.Journal);
        Assert.NotNull(round);
    }

    [Fact]
    public void An_object_hidden_or_destroyed_by_an_earlier_notice_hears_nothing_more_that_pass()
    {
        using var s = new PhysicsScene();
        var first = s.Box("first", new Vector3(0f, 0f, 1f), new Vector3(0.25f), trigger: true);
        var second = s.Box("second", new Vector3(0f, 0f, 2f), new Vector3(0.25f), trigger: true);
        var third = s.Box("third", new Vector3(0f, 0f, 3f), new Vector3(0.25f), trigger: true);
        // The bullet reaches this box before the other two, so the handler runs ahead of their
        // turn, and their notices must be dropped although they lie on its path.
        first.Get<Ear>()!.OnEntry = _ =>
        {
            second.Hide();
            third.Destroy();
        };
        s.Bullet(Vector3.Zero, Vector3.UnitZ);
        s.Step(3);
        Assert.Equal(["bullet>first:trigger", "first>bullet:trigger"], s.Journal);
    }

    [Fact]
    public void Volumes_that_start_overlapping_meet_once_and_still_pairs_are_not_tested_again()
    {
        using var s = new PhysicsScene();
        for (int i = 0; i < 20; i++)
        {
            for (int j = 0; j < 20; j++)
            {
                // Neighbours overlap: each touches the next in x.
                s.Box($"b{i}_{j}", new Vector3(i * 0.9f, 0f, j * 3f), Vector3.One, trigger: true);
            }
        }

        s.Step();
        Assert.Equal(19 * 20 * 2, s.Journal.Count);
        var physics = s.World.Physics;
        Assert.Equal(19 * 20, physics.LastPass.Contacts);

        s.Step(5);
        Assert.Equal(19 * 20 * 2, s.Journal.Count);
        // Contacts last without being tested: all 380 are still reported while movers and tested
        // pairs are 0.
        Assert.Equal(0, physics.LastPass.Movers);
        Assert.Equal(0, physics.LastPass.PairsTested);
        Assert.Equal(19 * 20, physics.LastPass.Contacts);

        // One mover among 400 still boxes: only its neighbours are tested.
        var mover = s.Sphere("mover", new Vector3(0.45f, 0f, 0f), 0.2f, trigger: false);
        mover.Add(new Flyer { Velocity = new Vector3(0f, 0f, 5f) });
        s.Step(2);
        Assert.Equal(1, physics.LastPass.Movers);
        // The sphere spans x 0.25 to 0.65, which reaches boxes 0 and 1 of the first line only.
        Assert.InRange(physics.LastPass.PairsTested, 1, 4);
    }

    [Fact]
    public void Destroying_a_volume_ends_its_overlaps_and_a_new_one_in_its_place_meets_afresh()
    {
        using var s = new PhysicsScene();
        var zone = s.Box("zone", Vector3.Zero, new Vector3(2f), trigger: true);
        var visitor = s.Sphere("visitor", Vector3.Zero, 0.2f, trigger: true);
        s.Step();
        Assert.Equal(2, s.Journal.Count);
        int volumes = s.World.Physics.VolumeCount;

        zone.Destroy();
        s.Step();
        Assert.Equal(volumes - 1, s.World.Physics.VolumeCount);
        Assert.Equal(0, s.World.Physics.LastPass.Contacts);

        // The same name and place must not pass for the old zone: a fresh meeting adds two lines
        // to the first two.
        s.Box("zone", Vector3.Zero, new Vector3(2f), trigger: true);
        s.Step(2);
        Assert.Equal(4, s.Journal.Count);
        Assert.NotNull(visitor);
    }

    [Fact]
    public void Nothing_moves_or_meets_while_the_game_is_paused()
    {
        using var s = new PhysicsScene();
        s.Box("zone", new Vector3(0f, 0f, 6f), new Vector3(0.25f), trigger: true);
        s.Bullet(Vector3.Zero, Vector3.UnitZ);
        // One step leaves the bullet short of the zone at z 6. If paused steps moved it, the ten
        // that follow would carry it there.
        s.Step();
        s.World.Time.TimeScale = 0f;
        s.Step(10);
        Assert.Empty(s.Journal);
        s.World.Time.TimeScale = 1f;
        s.Step();
        Assert.Equal(2, s.Journal.Count);
    }

    [Fact]
    public void Many_movers_overtaking_each_other_each_pass_every_gate_exactly_once()
    {
        using var s = new PhysicsScene();
        const int Gates = 10;
        const int Runners = 60;
        for (int g = 0; g < Gates; g++)
        {
            s.Box($"gate{g}", new Vector3(10f + (g * 7f), 0f, 0f), new Vector3(0.2f, 2f, 200f), trigger: true);
        }

        var rng = new Random(3);
        for (int r = 0; r < Runners; r++)
        {
            // Different speeds, so runners pass one another and the broad phase's order keeps changing.
            var o = r % 2 == 0
                ? s.Sphere($"runner{r}", new Vector3(-rng.NextSingle() * 20f, 0f, -90f + (r * 3f)), 0.3f, trigger: r % 4 == 0)
                : s.Box($"runner{r}", new Vector3(-rng.NextSingle() * 20f, 0f, -90f + (r * 3f)), new Vector3(0.4f), trigger: true);
            o.Add(new Flyer { Velocity = new Vector3(5f + (rng.NextSingle() * 120f), 0f, 0f) });
        }

        // 1000 steps are 20 s. The slowest runner, at 5 units/s from as far back as x -20, gets to
        // 80, past the last gate at 73. The fastest cover almost 2.5 units a step against a gate
        // 0.2 thick, so gates must be met along the sweep.
        s.Step(1000);
        for (int r = 0; r < Runners; r++)
        {
            for (int g = 0; g < Gates; g++)
            {
                Assert.Equal(1, s.Count($"gate{g}>runner{r}:trigger"));
            }
        }

        // The total also shows that no runner met another, as they keep to lanes 3 apart: 60 * 10
        // * 2 = 1200 lines, all from gates.
        Assert.Equal(Runners * Gates * 2, s.Journal.Count);
    }
}
