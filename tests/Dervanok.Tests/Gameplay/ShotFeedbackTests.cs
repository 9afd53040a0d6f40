/*
 * Plays real levels through LevelWorld to check what a shot shows the player and that the bullet
 * camera does not alter the result. LastShot plays the final kill of level 1 and returns its
 * kills, coins and camera counts, so that runs with the camera, without it and with it skipped can
 * be compared. AssertFramed checks the camera's geometry during such a run. The other tests cover
 * a hit that is not the last, a miss, and the marks of the normal view, each in its own world,
 * disposed when the test ends.
 */
using System.Numerics;
using Dervanok.Coins;
using Dervanok.Content;
using Dervanok.GameFlow;
using Dervanok.Gameplay;
using Dervanok.Platform;
using Dervanok.Platform.Hosting;

namespace Dervanok.Tests.Gameplay;

/// <summary>The bullet camera on the last kill, the hit mark, the miss flare, the aim mark and the size floor.</summary>
[Collection(GameTestCollection.Name)]
public sealed class ShotFeedbackTests
{
    /// <summary>Level 1 with all but its nearest soldier down, the scope up on him; what the last shot came to.</summary>
    private static (int Kills, int CoinsPaid, int Played, int Skipped, bool Slowed) LastShot(bool cameraOn, bool skip)
    {
        using var w = new LevelWorld(1, bulletCamera: cameraOn);
        var d = w.Driver;
        d.StepSeconds(1.2f);
        // The balance is taken before any kill, so the difference returned at the end is what this
        // level paid.
        int coins = PindorCoins.cc!.currentcoin;
        var eye = w.Scope.Owner.Position;
        var soldiers = w.Soldiers;
        var last = soldiers.OrderBy(t => Vector3.Distance(t.Owner.Position, eye)).First();
        // The others are put down by setting their dying flag directly. The kill count follows on
        // the next step, so one is run before it is checked.
        foreach (var t in soldiers)
        {
            if (t != last)
            {
                t.Owner.Require<Animator>().SetBool(AnimParams.Soldier.Dying1, true);
            }
        }

        d.Step();
        Assert.Equal(soldiers.Count - 1, Levelinfo.killeden);
        w.RaiseScope();
        var camera = w.World.FindComponent<BulletCamera>()!;
        // The aim is passed as a function, so the lead on a walking soldier can be worked out
        // again while the rifle is being brought onto him.
        w.SteadyAimFire(() => w.LeadFor(last, HeadlessDriver.DefaultDelta));
        d.Release("left shift");
        d.Step();
        // Read one step after the shot, since the time scale is back to 1 by the end of the run.
        bool slowed = w.World.Time.TimeScale < 0.5f;
        if (cameraOn)
        {
            // Slow motion and the bullet camera must come together; the caller checks through
            // Played that the camera did run.
            Assert.Equal(camera.Active, slowed);
            if (camera.Active)
            {
                // Only the bullet camera draws while it follows.
                Assert.NotNull(w.World.Find(BulletCamera.CameraName));
                Assert.All(w.World.FindComponents<Camera>(), c => Assert.Equal(c.Owner.Name == BulletCamera.CameraName, c.Enabled));
                Assert.False(w.World.FindAny("ScopeOverlay")!.ActiveSelf);
                AssertFramed(w.World.Find(BulletCamera.CameraName)!, w.Scope.LastBullet!);
            }
        }

        // Skipping must end the camera and restore normal time at once, while the bullet may still
        // be in flight; the kill is awaited below either way.
        if (skip)
        {
            d.Tap("space");
            Assert.False(camera.Active);
            Assert.Equal(1f, w.World.Time.TimeScale);
        }

        Assert.True(d.StepUntil(() => !last.isalive, 12f), "the last soldier survived the shot");
        // Handing back means normal speed, the camera object gone, and the scope's overlay and
        // camera showing again. Without the bullet camera this holds from the start.
        Assert.True(d.StepUntil(() => !camera.Active, 6f), "the bullet camera never handed back");
        Assert.Equal(1f, w.World.Time.TimeScale);
        Assert.Null(w.World.Find(BulletCamera.CameraName));
        Assert.True(w.World.FindAny("ScopeOverlay")!.ActiveSelf);
        Assert.True(w.World.FindAny(RifleRig.ScopeCameraName)!.Require<Camera>().Enabled);

        // Past the reward's delay, a second more to show it was paid no more than once.
        var info = w.World.FindComponent<Levelinfo>()!;
        // The extra second after the payment would expose a second one as a larger coin
        // difference.
        Assert.True(d.StepUntil(() => info.RewardPaid, 5f));
        d.StepSeconds(1f);
        return (Levelinfo.killeden, PindorCoins.cc!.currentcoin - coins, camera.Played, camera.Skipped, slowed);
    }

    /// <summary>
    /// The bullet near the middle of the bullet camera's picture and the whole of its tracer ahead
    /// of the lens: a tracer whose tail passes beside the lens fills a corner of the picture.
    /// </summary>
    private static void AssertFramed(SceneObject rig, SceneObject bullet)
    {
        // Both ends of the tracer are tested, at its offset plus and minus half its length: an
        // offset of -2 and a length of 4 give 0 and -4 along the bullet's forward axis.
        var lens = rig.Require<Camera>();
        var tracer = bullet.Require<MeshRenderer>();
        foreach (float along in new[] { tracer.Offset.Z + (tracer.Size.Z / 2f), tracer.Offset.Z - (tracer.Size.Z / 2f) })
        {
            var to = bullet.Position + (bullet.Forward * along) - rig.Position;
            // The dot product with the lens's forward axis gives depth in front of the lens, and
            // ten near-plane distances are required to keep the tracer's ends well clear of it.
            float ahead = Vector3.Dot(to, rig.Forward);
            Assert.True(ahead > 10f * lens.Near, $"the tracer's end {along:F2} from the bullet is {ahead:F2} ahead of the lens");
        }

        var tip = bullet.Position - rig.Position;
        // The clamp is needed because rounding can push the cosine slightly over 1, where Acos
        // returns NaN.
        float tipOff = MathF.Acos(Math.Clamp(Vector3.Dot(tip, rig.Forward) / tip.Length(), -1f, 1f)) * 180f / MathF.PI;
        // A quarter of the field of view is half the way from the middle to the edge: with a 40°
        // view the edge is at 20° and the limit is 10°.
        Assert.True(tipOff < lens.FieldOfView / 4f, $"the bullet is {tipOff:F1}° off the middle of the picture");
    }

    [Fact]
    public void The_last_kill_is_followed_in_slow_motion_and_decides_what_it_would_without_the_camera()
    {
        var with = LastShot(cameraOn: true, skip: false);
        var without = LastShot(cameraOn: false, skip: false);
        var skipped = LastShot(cameraOn: true, skip: true);

        // The run with the camera must really have played it, and the run without it must not have
        // slowed; otherwise the equal results below would prove nothing.
        Assert.Equal((1, 0, true), (with.Played, with.Skipped, with.Slowed));
        Assert.Equal((0, false), (without.Played, without.Slowed));
        Assert.Equal((1, 1), (skipped.Played, skipped.Skipped));
        foreach (var r in new[] { with, without, skipped })
        {
            Assert.Equal(LevelFiles.Load(1)!.Soldiers.Count, r.Kills);
            Assert.Equal(Levelinfo.Reward, r.CoinsPaid);
        }
    }

    [Fact]
    public void A_shot_that_is_not_the_last_has_no_bullet_camera_but_a_hit_mark()
    {
        using var w = new LevelWorld(1, bulletCamera: true);
        var d = w.Driver;
        w.RaiseScope();
        var feedback = w.World.FindComponent<ShotFeedback>()!;
        var camera = w.World.FindComponent<BulletCamera>()!;
        var eye = w.Scope.Owner.Position;
        // Other soldiers are still alive here, so this kill cannot be the last one.
        var first = w.Soldiers.OrderBy(t => Vector3.Distance(t.Owner.Position, eye)).First();
        w.SteadyAimFire(() => w.LeadFor(first, HeadlessDriver.DefaultDelta));
        Assert.True(d.StepUntil(() => feedback.HitsShown > 0, 2f));
        Assert.True(w.World.Find(ShotMarks.HitMarkName) is not null, "no hit mark over the reticle");
        Assert.False(camera.Active);
        // Active alone would miss a camera that had started and already ended; Played counts that
        // too.
        Assert.Equal(0, camera.Played);
        // The mark must be removed when its time is up, so the wait is its own duration plus a
        // small margin.
        d.StepSeconds(ShotFeedback.HitMarkSeconds + 0.1f);
        Assert.Null(w.World.Find(ShotMarks.HitMarkName));
        Assert.Equal(0, feedback.MissesShown);
    }

    [Fact]
    public void A_miss_that_alarms_shows_where_the_bullet_struck()
    {
        using var w = new LevelWorld(1);
        var d = w.Driver;
        w.RaiseScope();
        var feedback = w.World.FindComponent<ShotFeedback>()!;
        // The shot needs a soldier in mode 0 as its target; the test relies on level 1 having one.
        var guard = w.Soldiers.Find(t => t.mode == 0)!;

        // Beside his feet: through the alarm zone, clear of every kill zone, into the ground behind him.
        var beside = guard.Owner.Position + (guard.Owner.Side * 1.2f) + new Vector3(0, 0.6f, 0);
        // The point is fixed, since it was worked out once from where he stood, 1.2 units to his
        // side and 0.6 up.
        w.SteadyAimFire(() => beside);
        d.Release("left shift");
        var anim = guard.Owner.Require<Animator>();
        Assert.True(d.StepUntil(() => feedback.MissesShown > 0, 2f), $"no flare where the bullet struck; alarmed {anim.GetBool(AnimParams.Soldier.RunFast)}, bullet {w.Scope.LastBullet?.Position}");
        Assert.Equal(0, feedback.HitsShown);
        // The bullet flies on past the aim point before it lands, so the flare is expected within
        // 6 units of it and not on it.
        Assert.True(Vector3.Distance(feedback.LastMiss, beside) < 6f, $"the flare is at {feedback.LastMiss}, the aim was {beside}");
        Assert.NotNull(w.World.Find(ShotFeedback.MissMarkName));
        // The alarm is awaited separately, as it may show later than the flare.
        Assert.True(d.StepUntil(() => guard.Owner.Require<Animator>().GetBool(AnimParams.Soldier.RunFast), 2f));
        d.StepSeconds(ShotFeedback.MissMarkSeconds);
        Assert.Null(w.World.Find(ShotFeedback.MissMarkName));
    }

    [Fact]
    public void The_aim_mark_and_the_size_floors_show_in_the_normal_view_only()
    {
        using var w = new LevelWorld(4);
        var d = w.Driver;
        d.Step();
        var aim = w.World.FindAny(ShotMarks.AimMarkName)!;
        var floors = w.World.FindComponents<SizeFloor>();
        Assert.Equal(w.Soldiers.Count, floors.Count);
        Assert.True(aim.ActiveSelf);

        // The runners 200 m out would be a few pixels: their floors show; nearer than about 100 m, none.
        var eye = w.Scope.Owner.Position;
        // Without this check the comparison below would also pass if no soldier were far enough
        // away.
        Assert.Contains(floors, f => f.Showing);
        // The distance at which a standing figure covers exactly MinPixels: height × screen height
        // / (pixels × 2 tan(half the view)). With a height of 2, a screen of 1000, a minimum of 20
        // and a 90° view it would be 2000 / 40 = 50. Beyond it the floor must show, nearer it must
        // not.
        float beyond = SizeFloor.StandingHeight * ScreenInfo.LogicalHeight / (SizeFloor.MinPixels * 2f * MathF.Tan(RifleRig.NormalFov * MathUtil.Deg2Rad / 2f));
        Assert.All(floors, f => Assert.Equal(Vector3.Distance(f.Owner.Position, eye) > beyond, f.Showing));

        // Raising the scope has to hide the aim mark and the floors, including those that showed a
        // moment ago.
        w.RaiseScope();
        d.Step();
        Assert.False(aim.ActiveSelf);
        Assert.DoesNotContain(floors, f => f.Showing);
    }
}
