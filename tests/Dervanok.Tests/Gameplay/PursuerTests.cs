/*
 * Checks the pursuer that runs at the nearest object tagged "OnlinePlayers", goes back to its
 * start on a timer, and is thrown back with a flash when it touches a "BackPusher". Chase builds a
 * small scene around one pursuer, and each test adds targets or fences and then steps time by
 * hand. The frame length matters, as it sets how far the pursuer gets in one step. The last test
 * looks at the same behaviour in the real first level.
 */
using System.Numerics;
using Dervanok.Content;
using Dervanok.Gameplay;
using Dervanok.Platform;
using Dervanok.Platform.Hosting;
using Dervanok.Platform.Physics;

namespace Dervanok.Tests.Gameplay;

[Collection(GameTestCollection.Name)]
public sealed class PursuerTests
{
    /// <summary>A world with the game's templates and a scene "Chase" built by <paramref name="build"/>; the pursuer "Dog" starts at the origin facing +Z.</summary>
    private static HeadlessDriver Chase(Action<World, PindorEnemyMover> build, PindorEnemyMover? settings = null)
    {
        // The scene has to be registered before it is loaded, since loading is what runs the
        // builder. The caller owns the returned driver and disposes it.
        var d = GameHarness.Boot(new WorldOptions { Seed = 5 });
        d.World.Scenes.Register("Chase", w =>
        {
            var dog = w.CreateObject("Dog");
            dog.Add(new SphereVolume { IsTrigger = true, Radius = 0.4f });
            // A mover passed in is added as it is, so its settings are in place before its first
            // frame.
            var mover = dog.Add(settings ?? new PindorEnemyMover());
            dog.Add(new Animator(EnemyAnimController.ChasingParameter));
            dog.Add(new EnemyAnimController { cem = mover });
            // Runs last, when the pursuer is complete, so a test can still change the mover before
            // the first frame.
            build(w, mover);
        });
        d.LoadScene("Chase");
        return d;
    }

    /// <summary>
    /// The tag is what makes an object a target; the name only serves the checks.
    /// </summary>
    private static SceneObject Target(World w, string name, Vector3 at)
    {
        var o = w.CreateObject(name);
        o.Tag = "OnlinePlayers";
        o.LocalPosition = at;
        return o;
    }

    [Fact]
    public void The_nearest_target_is_chased_and_the_next_one_once_it_is_gone()
    {
        // Near and NearToo are both 10 m away, so this also fixes the tie: the one created first
        // is expected to win. Far, at 20 m, is left for when both are gone.
        using var d = Chase((w, _) =>
        {
            Target(w, "Far", new Vector3(20, 0, 0));
            Target(w, "Near", new Vector3(0, 0, 10));
            Target(w, "NearToo", new Vector3(-10, 0, 0));
        });
        var mover = d.Component<PindorEnemyMover>();
        d.Step(0.1f);
        Assert.Equal("Near", mover.closestPlayer!.Name);
        Assert.True(mover.isChasing);
        Assert.True(d.Find("Dog").Require<Animator>().GetBool("isChasing"));
        Assert.True(d.Find("Dog").Position.Z > 0.05f);

        d.Find("Near").Destroy();
        d.Find("NearToo").Destroy();
        // Two frames are allowed for the destroyed targets to drop out and the next one to be
        // picked.
        d.Step(0.1f);
        d.Step(0.1f);
        Assert.Equal("Far", mover.closestPlayer!.Name);
    }

    [Theory]
    [InlineData(30f, false)]
    [InlineData(29.99f, true)]
    public void A_target_at_exactly_the_chase_radius_is_not_chased(float distance, bool chased)
    {
        // isChasing starts out true, so in the 30 m case the mover has to clear it itself; a flag
        // that was merely left alone would fail.
        using var d = Chase((w, m) => { Target(w, "T", new Vector3(0, 0, distance)); m.isChasing = true; });
        var dog = d.Find("Dog");
        d.Step(0.1f);
        Assert.Equal(chased, d.Component<PindorEnemyMover>().isChasing);
        // The radius is exclusive: at 30 m the pursuer does not move, so the distance stays
        // exactly 30 in the second frame too, while at 29.99 m it sets off.
        Assert.Equal(chased, dog.Position.Z > 0f);
        d.Step(0.1f);
        Assert.Equal(chased, dog.Require<Animator>().GetBool("isChasing"));
    }

    [Theory]
    [InlineData(0f, 0f, 0f)]
    [InlineData(0f, 5f, 0f)]
    [InlineData(0f, -5f, 0f)]
    public void A_target_on_the_pursuer_or_straight_above_or_below_turns_nothing(float x, float y, float z)
    {
        // Speed 0 keeps the pursuer at the origin, so the target stays exactly on it or on its
        // vertical axis. The direction over the ground then has no length, and normalizing it
        // would give NaN, which the finite checks would show.
        using var d = Chase((w, _) => Target(w, "T", new Vector3(x, y, z)), new PindorEnemyMover { Speed = 0f });
        var dog = d.Find("Dog");
        var before = dog.Rotation;
        d.StepFrames(5, 0.1f);
        Assert.Equal(before, dog.Rotation);
        Assert.True(float.IsFinite(dog.Position.X) && float.IsFinite(dog.Position.Y) && float.IsFinite(dog.Position.Z));
        // Having no direction to turn to does not end the chase: the target is still within the
        // radius.
        Assert.True(d.Component<PindorEnemyMover>().isChasing);
    }

    [Fact]
    public void With_the_initial_settings_it_returns_raised_every_30_seconds()
    {
        // The target is far beyond the 30 m chase radius, so nothing but the timed return and the
        // test itself moves the pursuer.
        using var d = Chase((w, _) => Target(w, "T", new Vector3(0, 0, 500)));
        var dog = d.Find("Dog");
        d.StepSeconds(29.9f, 0.1f);
        Assert.NotEqual(new Vector3(0, 10, 0), dog.Position);
        // Moved off the start so that the return can be seen. At 30.1 s it is back, 10 m up; at
        // 59.8 s the next displacement still stands, and at 60.2 s it has been undone. The period
        // therefore repeats.
        dog.Position = new Vector3(3, 0, 3);
        d.StepSeconds(0.2f, 0.1f);
        Assert.Equal(new Vector3(0, 10, 0), dog.Position);
        dog.Position = new Vector3(3, 0, 3);
        d.StepSeconds(29.7f, 0.1f);
        Assert.Equal(new Vector3(3, 0, 3), dog.Position);
        d.StepSeconds(0.4f, 0.1f);
        Assert.Equal(new Vector3(0, 10, 0), dog.Position);
    }

    /// <summary>
    /// NaN needs its own case because every ordered comparison with it is false, so a plain test
    /// for 0 or less would let it through.
    /// </summary>
    [Theory]
    [InlineData(0f)]
    [InlineData(-3f)]
    [InlineData(float.NaN)]
    public void A_return_period_of_0_or_less_is_raised_to_the_minimum_with_a_log_line(float period)
    {
        using var log = new LogCapture();
        using var d = Chase((w, _) => { }, new PindorEnemyMover { ResetPosTimer = period, NewY = 2f });
        var dog = d.Find("Dog");
        dog.Position = new Vector3(5, 0, 5);
        // Half the minimum period passes without a return, which rules out one in each frame. By
        // one and a half periods it must have come.
        d.StepSeconds(PindorEnemyMover.MinResetPosTimer * 0.5f, 0.01f);
        Assert.Equal(new Vector3(5, 0, 5), dog.Position);
        d.StepSeconds(PindorEnemyMover.MinResetPosTimer, 0.01f);
        Assert.Equal(new Vector3(0, 2, 0), dog.Position);
        // Exactly one line for the whole run: the period is corrected once, not reported again
        // with each return.
        Assert.Single(log.Errors, e => e.Contains("ResetPosTimer", StringComparison.Ordinal));
    }

    [Fact]
    public void A_BackPusher_sends_it_to_its_plain_start_with_one_LightBall_that_removes_itself()
    {
        // Start, then the pusher, then the target beyond it: a swept return would cross the pusher again.
        using var d = Chase(
            (w, _) =>
            {
                var fence = w.CreateObject("Fence");
                fence.Tag = "BackPusher";
                fence.LocalPosition = new Vector3(0, 0, 6);
                fence.Add(new BoxVolume { IsTrigger = true, Size = new Vector3(10, 3, 0.5f) });
                Target(w, "T", new Vector3(0, 0, 12));
            },
            new PindorEnemyMover { Speed = 4f });
        var dog = d.Find("Dog");
        var mover = d.Component<PindorEnemyMover>();
        bool BallSeen() => d.World.FindAny("LightBall") is not null;
        // The fence's near face is at 5.75 and the pursuer's radius is 0.4, so they touch when its
        // centre gets to about 5.35. At 4 m/s that takes some 1.3 s, well within the limit.
        Assert.True(d.StepUntil(BallSeen, 3f, 0.02f));

        // Back at the start without the rise; the frame's own chase step came after the push.
        Assert.Equal(0f, dog.Position.Y);
        // At most one step from the start: 4 m/s × 0.02 s = 0.08 m, plus a little for rounding.
        Assert.InRange(dog.Position.Z, 0f, 4f * 0.02f + 1e-4f);
        Assert.Single(d.World.FindComponents<LightBallFlash>());
        var ball = d.World.FindAny("LightBall")!;
        // The flash appears where the contact happened, not at the start to which the pursuer has
        // been sent.
        Assert.InRange(ball.Position.Z, 5f, 6f);

        d.StepSeconds(0.1f, 0.02f);
        // Still one flash a few frames later: the jump back did not count as another crossing of
        // the fence.
        Assert.Single(d.World.FindComponents<LightBallFlash>());
        Assert.Equal("T", mover.closestPlayer!.Name);
        Assert.True(mover.isChasing);
        d.StepSeconds(LightBallFlash.Lifetime, 0.02f);
        // A spent flash is switched off, and Find no longer returns it.
        Assert.False(ball.ActiveInHierarchy);
        Assert.Null(d.World.Find("LightBall"));
    }

    [Fact]
    public void A_return_jumps_so_crossing_a_BackPusher_on_the_way_back_touches_nothing()
    {
        using var d = Chase(
            (w, _) =>
            {
                var fence = w.CreateObject("Fence");
                fence.Tag = "BackPusher";
                fence.LocalPosition = new Vector3(0, 5, 6);
                // The fence reaches from height 0 to 10, so a swept path from z = 20 back to the
                // start at height 5 would go right through it.
                fence.Add(new BoxVolume { IsTrigger = true, Size = new Vector3(10, 10, 0.5f) });
            },
            new PindorEnemyMover { NewY = 5f });
        var dog = d.Find("Dog");
        dog.Position = new Vector3(0, 5, 20);
        // Putting the pursuer beyond the fence also crosses it. Without this mark the placement
        // could count as movement and set off a flash before the return is tried.
        d.World.Physics.MarkTeleported(dog);
        d.Step(0.02f);
        dog.Require<PindorEnemyMover>().ResetPosNow();
        // Ten frames, so a contact that is noticed late would still show up as a flash.
        d.StepSeconds(0.2f, 0.02f);
        Assert.Equal(new Vector3(0, 5, 0), dog.Position);
        Assert.Empty(d.World.FindComponents<LightBallFlash>());
    }

    [Fact]
    public void In_level_1_the_dogs_run_at_the_sheep_and_the_fence_throws_them_back_with_a_flash()
    {
        using var log = new LogCapture();
        using var w = new LevelWorld(1);
        var dogs = w.World.FindComponents<PindorEnemyMover>();
        Assert.Equal(2, dogs.Count);
        Assert.Equal(3, w.World.FindAllWithTag("OnlinePlayers").Count);
        w.Driver.StepSeconds(0.5f, 0.05f);
        foreach (var dog in dogs)
        {
            Assert.True(dog.isChasing, dog.Owner.Name);
            Assert.True(dog.Owner.Require<DogRig>().IsRunning, dog.Owner.Name);
        }

        // Flashes light up again and again; spent ones are lit anew, so few are ever built.
        int flashes = 0;
        bool lit = false;
        for (int i = 0; i < 200; i++)
        {
            w.Driver.Step(0.05f);
            // Counts the moments when a flash appears, not the frames in which one is lit. Two
            // that overlap count as one, so the total is a lower bound for the 10 s (200 frames of
            // 0.05 s).
            bool now = w.World.Find("LightBall") is not null;
            flashes += now && !lit ? 1 : 0;
            lit = now;
        }

        Assert.True(flashes >= 3, $"{flashes} flashes in 10 s");
        Assert.InRange(w.World.FindComponents<LightBallFlash>().Count, 1, 3);
        foreach (var dog in dogs)
        {
            // Thrown back at the fence every time: never inside the pen.
            var pen = w.World.FindAny("SheepPen")!;
            // Measured in the pen's own space, so the check holds wherever the pen stands and
            // however it is turned. A dog is inside only if both coordinates are within bounds:
            // local (7, 0, 0) is outside, (6, 0, 5) is inside.
            var local = pen.InverseTransformPoint(dog.Owner.Position);
            Assert.False(MathF.Abs(local.X) < 6.5f && MathF.Abs(local.Z) < 5.5f, $"{dog.Owner.Name} got into the pen at {dog.Owner.Position}");
        }

        Assert.Empty(log.Faults());
    }
}
