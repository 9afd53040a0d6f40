/*
 * Drives an enemy soldier through bullets, alarms, the escape and developer keys, and checks how
 * it poses, moves and dies. A test builds a SoldierFixture for one mode, raises an event with Hit
 * or a trigger notification, moves game time on through the driver, then reads the animator
 * parameters, the position and Levelinfo. The animator booleans carry the soldier's state: its
 * pose, its flight and its death are all read from them. Levelinfo.killeden is static and compared
 * with absolute counts, so these tests share one xUnit collection, whose members do not run in
 * parallel.
 */
using System.Numerics;
using Dervanok.GameFlow;
using Dervanok.Gameplay;
using Dervanok.Platform;
using Dervanok.Platform.UI;

namespace Dervanok.Tests.Gameplay;

[Collection(GameTestCollection.Name)]
public sealed class TerroristTests
{
    /// <summary>
    /// Modes 0 and 9 stand for values without a pose: the null parameter equals no name, so the
    /// loop then expects every parameter to be false.
    /// </summary>
    [Theory]
    [InlineData(1, "iswalking", 1f)]
    [InlineData(2, "riflerun", 3f)]
    [InlineData(3, "pronef", 0.5f)]
    [InlineData(4, "firingrifle", 0f)]
    [InlineData(0, null, 0f)]
    [InlineData(9, null, 0f)]
    public void Mode_sets_its_pose_and_moves_forward_at_its_speed(int mode, string? parameter, float speed)
    {
        using var f = new SoldierFixture(mode);
        // Facing +X puts the whole forward movement into X, so Z must stay 0 and a sideways drift
        // would show.
        f.Soldier.Rotation = MathUtil.FromEuler(0, 90, 0); // facing +X
        var start = f.Soldier.Position;
        // The pose is checked before the first frame, so it has to be set while the fixture is
        // built.
        foreach (var p in Terrorist.AllParameters)
        {
            Assert.Equal(p == parameter, f.Anim.GetBool(p));
        }

        // Two seconds in steps of 0.05: mode 2 at speed 3 must end 6 units along X, mode 3 at 0.5
        // just 1 unit.
        f.Driver.StepSeconds(2f, 0.05f);
        var moved = f.Soldier.Position - start;
        Assert.Equal(2f * speed, moved.X, 2);
        Assert.Equal(0f, moved.Z, 3);
    }

    [Theory]
    [InlineData(1, "HeadFront", "fheadshot")]
    [InlineData(1, "HeadBack", "bheadshot")]
    [InlineData(1, "Torso", "dying1")]
    [InlineData(4, "HeadFront", "fheadshot")]
    public void Kill_zone_of_a_standing_soldier_clears_every_parameter_then_sets_its_death(int mode, string zone, string death)
    {
        using var f = new SoldierFixture(mode);
        // An extra parameter is raised first, so the loop below can tell a full clearing from one
        // that resets only the pose.
        f.Anim.SetBool("gunplay", true);
        f.Hit(zone);
        foreach (var p in Terrorist.AllParameters)
        {
            Assert.Equal(p == death, f.Anim.GetBool(p));
        }
    }

    [Theory]
    [InlineData(3, "HeadFront", "pronedeath", "pronef")]
    [InlineData(3, "Torso", "pronedeath", "pronef")]
    [InlineData(2, "HeadBack", "rundied", "riflerun")]
    [InlineData(2, "Torso", "rundied", "riflerun")]
    public void Kill_zone_of_a_prone_or_running_soldier_sets_its_death_and_keeps_the_rest(int mode, string zone, string death, string kept)
    {
        using var f = new SoldierFixture(mode);
        // Here gunplay must survive the hit, the opposite of the standing case: a prone or running
        // death is added to the parameters already set.
        f.Anim.SetBool("gunplay", true);
        f.Hit(zone);
        Assert.True(f.Anim.GetBool(death));
        Assert.True(f.Anim.GetBool(kept));
        Assert.True(f.Anim.GetBool("gunplay"));
        Assert.False(f.Anim.GetBool("dying1"));
    }

    [Fact]
    public void Zone_of_unknown_type_clears_the_pose_without_killing()
    {
        using var f = new SoldierFixture(1);
        f.Hit("Odd");
        // The hit clears the pose but sets no death parameter, so the following frame has no death
        // to count.
        Assert.Null(Terrorist.DeathOf(f.Anim));
        Assert.False(f.Anim.GetBool("iswalking"));
        f.Driver.Step();
        Assert.Equal(0, Levelinfo.killeden);
    }

    [Fact]
    public void Zones_ignore_everything_but_bullets()
    {
        using var f = new SoldierFixture(1);
        var stone = f.Driver.FindAny("Stone");
        // The stone enters a kill zone and the alarm zone, and the full second after it outlasts
        // the alarm's half-second delay, so a late alarm would be seen too.
        f.Driver.NotifyTriggerEntered(f.Driver.FindAny("HeadFront"), stone);
        f.Driver.NotifyTriggerEntered(f.Driver.FindAny("Alarm"), stone);
        f.Driver.StepSeconds(1f);
        Assert.Null(Terrorist.DeathOf(f.Anim));
        Assert.False(f.Anim.GetBool("runfast"));
        Assert.True(f.Anim.GetBool("iswalking"));
    }

    [Fact]
    public void Headshot_is_reported_once_in_the_next_frame_stops_the_soldier_and_pulses_the_text_for_a_second()
    {
        using var f = new SoldierFixture(1);
        f.Driver.StepSeconds(0.5f, 0.05f);
        f.Hit("HeadFront");
        // The hit only sets the death parameter; the count rises when the next frame notices it,
        // hence 0 here and 1 after one step.
        Assert.Equal(0, Levelinfo.killeden);
        f.Driver.Step(0.05f);
        Assert.Equal(1, Levelinfo.killeden);
        Assert.False(f.Terrorist.isalive);
        Assert.True(f.MissionAnim.GetBool("getbig"));
        var at = f.Soldier.Position;

        // The text grew in the frame above. After 0.9 seconds more it is still big, and after
        // another 0.15, at 1.05 in all, the one-second pulse must be over.
        f.Driver.StepSeconds(0.9f, 0.05f);
        Assert.True(f.MissionAnim.GetBool("getbig"));
        f.Driver.StepSeconds(0.15f, 0.05f);
        Assert.False(f.MissionAnim.GetBool("getbig"));

        // A hit on a soldier already dead must neither count again nor move him.
        f.Hit("Torso");
        f.Driver.StepSeconds(2f, 0.05f);
        Assert.Equal(1, Levelinfo.killeden);
        Assert.Equal(at, f.Soldier.Position);
    }

    [Fact]
    public void First_alarm_waits_half_a_second_then_flees_toward_the_escape_and_a_second_bullet_kills()
    {
        using var f = new SoldierFixture(1, new Vector3(30, 0, 0));
        f.Hit("Alarm");
        // 0.45 seconds is just short of the alarm's delay, and the 0.1 added below carries it past
        // 0.5.
        f.Driver.StepSeconds(0.45f, 0.05f);
        Assert.False(f.Anim.GetBool("runfast"));
        var before = f.Soldier.Position;
        f.Driver.StepSeconds(0.1f, 0.05f);
        Assert.True(f.Anim.GetBool("runfast"));

        // The turn is a slerp at fraction Δt per frame: smooth, not a snap.
        f.Driver.Step(0.05f);
        float yaw = f.Soldier.EulerAngles.Y;
        // A snap would jump straight to the target angle. A turn by the fraction 0.05 covers 4.5
        // of 90 degrees in one frame, well inside this band.
        Assert.True(yaw > 1f && yaw < 20f, $"yaw {yaw}");

        // Distances are added frame by frame because the soldier turns while running; start to end
        // would be shorter than the curved path. Twenty frames of 0.05 make one second.
        float path = 0f;
        for (int i = 0; i < 20; i++)
        {
            before = f.Soldier.Position;
            f.Driver.Step(0.05f);
            path += Vector3.Distance(before, f.Soldier.Position);
        }

        Assert.InRange(path, 4.95f, 5.05f); // 1 walking + 4 fleeing

        f.Driver.StepSeconds(4f, 0.05f);
        Assert.True(f.Soldier.Forward.X > 0.8f, "turned toward the escape point");

        // Once the alarm is raised, the same zone kills instead of alarming, with the running
        // death.
        f.Hit("Alarm");
        Assert.True(f.Anim.GetBool("rundied"));
        f.Driver.Step();
        Assert.Equal(1, Levelinfo.killeden);
    }

    [Fact]
    public void Several_bullets_in_the_alarm_half_second_raise_one_alarm()
    {
        using var f = new SoldierFixture(4);
        f.Hit("Alarm");
        f.Driver.StepSeconds(0.2f, 0.05f);
        // The second bullet lands at 0.2 seconds, while the first alarm is pending. The alarm is
        // seen at 0.6, and stepping on to 1.1 passes 0.7, when a second delayed alarm would have
        // taken effect and perhaps killed.
        f.Hit("Alarm");
        f.Driver.StepSeconds(0.4f, 0.05f);
        Assert.True(f.Anim.GetBool("runfast"));
        Assert.False(f.Anim.GetBool("rundied"));
        f.Driver.StepSeconds(0.5f, 0.05f);
        Assert.Null(Terrorist.DeathOf(f.Anim));
    }

    [Fact]
    public void Bullet_through_alarm_then_kill_zone_kills_and_the_late_alarm_moves_nothing()
    {
        using var f = new SoldierFixture(4);
        f.Hit("Alarm");
        f.Hit("HeadFront");
        f.Driver.Step();
        var at = f.Soldier.Position;
        f.Driver.StepSeconds(2f, 0.05f);
        // The pending alarm still sets runfast on the dead soldier, so it must be his death that
        // keeps him in place.
        Assert.True(f.Anim.GetBool("runfast"));
        Assert.Equal(at, f.Soldier.Position);
        Assert.Equal(1, Levelinfo.killeden);
    }

    [Fact]
    public void Reaching_the_escape_shows_mission_failed_stops_fleeing_and_opens_the_selector_4_seconds_later()
    {
        using var f = new SoldierFixture(1);
        f.Driver.NotifyTriggerEntered(f.Soldier, f.Driver.FindAny("Stone"));
        Assert.False(f.Failed.ActiveSelf);

        // The flight is switched on directly, which skips the alarm's half-second wait.
        f.Anim.SetBool("runfast", true);
        f.Driver.NotifyTriggerEntered(f.Soldier, f.Escape);
        Assert.True(f.Failed.ActiveSelf);
        Assert.Equal("MISSION FAILED", f.Failed.Require<Label>().Text);
        Assert.True(f.Terrorist.enemyhidden);

        // Walking goes on at 1 unit a second; the flight does not.
        var before = f.Soldier.Position;
        f.Driver.StepSeconds(1f, 0.05f);
        Assert.InRange(Vector3.Distance(before, f.Soldier.Position), 0.99f, 1.01f);

        // With the second above this makes 3.9 seconds, still in the old scene; the next 0.2
        // passes the four-second mark.
        f.Driver.StepSeconds(2.9f, 0.05f);
        Assert.Equal("Test", f.World.ActiveSceneName);
        f.Driver.StepSeconds(0.2f, 0.05f);
        Assert.Equal("LevelSelector", f.World.ActiveSceneName);
    }

    [Fact]
    public void In_developer_mode_holding_key_2_kills_once_and_releasing_it_lets_the_soldier_move_again_without_a_second_count()
    {
        using var f = new SoldierFixture(1, developerMode: true);
        f.Driver.Press("2");
        f.Driver.Step();
        Assert.True(f.Anim.GetBool("dying1"));
        f.Driver.Step();
        Assert.Equal(1, Levelinfo.killeden);
        f.Driver.StepSeconds(1f);
        // Letting go clears dying1, and with it the death that held the soldier still, so he walks
        // again at about 1 unit a second.
        f.Driver.Release("2");
        f.Driver.Step();
        Assert.False(f.Anim.GetBool("dying1"));
        var before = f.Soldier.Position;
        f.Driver.StepSeconds(1f, 0.05f);
        Assert.InRange(Vector3.Distance(before, f.Soldier.Position), 0.9f, 1.01f);
        // The key sets the death a second time, but a soldier already reported must not raise the
        // count again.
        f.Driver.Tap("2");
        f.Driver.Step();
        Assert.Equal(1, Levelinfo.killeden);
    }

    [Theory]
    [InlineData("1", "iswalking")]
    [InlineData("2", "dying1")]
    [InlineData("3", "firingrifle")]
    [InlineData("4", "riflerun")]
    [InlineData("5", "gunplay")]
    [InlineData("6", "dying2")]
    [InlineData("7", "fheadshot")]
    [InlineData("8", "bheadshot")]
    public void Number_keys_set_their_parameter_while_held_in_developer_mode_only(string key, string parameter)
    {
        // Mode 0 starts with no parameter set, so a true value can only come from the key. The
        // block disposes this fixture before the next one is built.
        using (var dev = new SoldierFixture(0, developerMode: true))
        {
            dev.Driver.Press(key);
            dev.Driver.Step();
            Assert.True(dev.Anim.GetBool(parameter));
            dev.Driver.Release(key);
            dev.Driver.Step();
            Assert.False(dev.Anim.GetBool(parameter));
        }

        // A player's game: the key changes no parameter and kills no one.
        using var f = new SoldierFixture(0);
        f.Driver.Press(key);
        f.Driver.StepSeconds(1f);
        Assert.False(f.Anim.GetBool(parameter));
        Assert.Equal(0, Levelinfo.killeden);
    }
}
