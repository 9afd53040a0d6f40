/*
 * Fires bullets at a soldier standing in front of a wall and checks which zones they enter, how
 * the soldier reacts and what is left on the wall. The constructor builds the range, opens it and
 * puts an EntryCounter on every hit zone, so a test can count entries by zone name. A test then
 * creates a bullet, sets its position and rotation, and lets the physics carry it in steps of 0.02
 * seconds.
 */
using System.Numerics;
using Dervanok.Content;
using Dervanok.Gameplay;
using Dervanok.Platform;
using Dervanok.Platform.Hosting;
using Dervanok.Platform.Physics;
using Dervanok.Platform.UI;

namespace Dervanok.Tests.Gameplay;

/// <summary>Real bullets through the real physics: soldier zones, then a wall.</summary>
[Collection(GameTestCollection.Name)]
public sealed class BulletFlightTests : IDisposable
{
    private readonly HeadlessDriver d;

    public BulletFlightTests()
    {
        StaticSlots.ResetAll();
        d = new HeadlessDriver(new WorldOptions { Seed = 9 });
        BulletTemplates.Register(d.World);
        SoldierTemplate.Register(d.World);
        d.World.Scenes.Register("Range", w =>
        {
            var mt = w.CreateObject("MissionText");
            mt.Add(new Label());
            mt.Add(new Animator("getbig"));
            var soldier = SoldierTemplate.Build(w, SoldierTemplate.DefaultUniform);
            soldier.LocalPosition = new Vector3(0, 0, 100);
            soldier.LocalEulerAngles = new Vector3(0, 180, 0); // facing the shooter
            var wall = w.CreateObject("Wall");
            wall.LocalPosition = new Vector3(0, 2, 110);
            wall.LocalScale = new Vector3(20, 4, 1);
            wall.Add(new BoxVolume());
            wall.Add<EntryCounter>();
        });
        d.LoadScene("Range");
        // The zones exist only once the scene has been loaded, and the counters must be in place
        // before a bullet flies.
        foreach (var h in d.World.FindComponents<Hitable>())
        {
            h.Owner.Add<EntryCounter>();
        }

        d.Step();
    }

    public void Dispose() => d.Dispose();

    [Fact]
    public void A_bullet_through_the_head_enters_each_zone_on_its_path_once_and_leaves_one_impact_on_the_wall()
    {
        var head = d.FindAny("Head").TransformPoint(new Vector3(0, 0.15f, 0));
        // The start has the same height as the aim point, so the shot is level and the impact
        // height can be compared with the head height later.
        var from = new Vector3(0, head.Y, 0);
        var bullet = d.World.Instantiate("sniperbullet")!;
        bullet.Position = from;
        bullet.Rotation = MathUtil.LookRotation(head - from);
        d.StepSeconds(1f, 0.02f);

        // Zones record everything that enters them, so the tag filters for the bullet. A count of
        // 1 also shows that one pass is not counted again on later steps.
        int Count(string zone) => d.FindAny(zone).Require<EntryCounter>().Entered.Count(o => o.Tag == "SniperBullet");
        Assert.Equal(1, Count("AlarmZone"));
        Assert.Equal(1, Count("HeadFront"));
        Assert.Equal(1, Count("HeadBack"));
        // Torso and thigh lie below the level path and must stay untouched.
        Assert.Equal(0, Count("Torso"));
        Assert.Equal(0, Count("ThighL"));

        // Facing the shooter, the bullet crosses the face first and the back of the head last.
        var anim = d.FindAny("Soldier").Require<Animator>();
        Assert.True(anim.GetBool("bheadshot"));
        Assert.False(anim.GetBool("fheadshot"));

        Assert.True(bullet.IsDestroyed);
        var hits = d.World.FindComponents<ImpactBurst>();
        var hit = Assert.Single(hits).Owner;
        Assert.InRange(hit.Position.Z, 109.4f, 109.55f); // the wall's near face is at z 109.5
        Assert.InRange(hit.Position.Y, head.Y - 0.05f, head.Y + 0.05f);
        Assert.Equal(Vector3.One, hit.LocalScale);

        // The burst must remove itself once its dust time is over, here with 0.1 seconds to spare.
        d.StepSeconds(ImpactBurst.DustSeconds + 0.1f);
        Assert.Empty(d.World.FindComponents<ImpactBurst>());
    }

    [Fact]
    public void A_near_miss_only_alarms()
    {
        // The soldier stands at x 0, so this path runs parallel to the line of fire and passes 1.1
        // units to the side at a height of 1.3.
        var chest = d.FindAny("Soldier").Position + new Vector3(1.1f, 1.3f, 0);
        var from = new Vector3(1.1f, 1.3f, 0);
        var bullet = d.World.Instantiate("sniperbullet")!;
        bullet.Position = from;
        bullet.Rotation = MathUtil.LookRotation(chest - from);
        d.StepSeconds(1.5f, 0.02f);
        var anim = d.FindAny("Soldier").Require<Animator>();
        // No death is set, yet the soldier runs: the pass was close enough to alarm without a hit.
        Assert.Null(Terrorist.DeathOf(anim));
        Assert.True(anim.GetBool("runfast"));
    }
}
