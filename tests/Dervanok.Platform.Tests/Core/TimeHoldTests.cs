/*
 * Checks how named holds, named slows and the plain TimeScale combine into one effective scale.
 * Two tests run a one-second wait in a headless world and use its done flag to measure how much
 * game time has passed, so the scale is judged by effect as well as by value. The third works on a
 * bare GameTime.
 */
using Dervanok.Platform;
using Dervanok.Platform.Hosting;
using Xunit;

namespace Dervanok.Platform.Tests.Core;

public class TimeHoldTests
{
    [Fact]
    public void Time_runs_again_only_when_the_last_hold_lets_go()
    {
        using var d = new HeadlessDriver();
        var o = d.World.CreateObject("R");
        var r = o.Add<Runner>();
        d.Step();
        bool done = false;
        r.Run(FrameOrderTests.WaitThen(1f, () => done = true));

        d.World.Time.Hold("pause menu");
        d.World.Time.Hold("house ad");
        // The same name held twice is let go by one release below: holds are kept by name, not
        // counted.
        d.World.Time.Hold("house ad");
        d.StepSeconds(3f, 0.1f);
        Assert.False(done);

        // Closing the panel must not resume the paused game.
        Assert.True(d.World.Time.Release("house ad"));
        Assert.False(d.World.Time.Release("house ad"));
        d.StepSeconds(3f, 0.1f);
        Assert.False(done);
        Assert.Equal(0f, d.World.Time.TimeScale);

        // A plain set under a hold changes the scale beneath it, not the pause.
        d.World.Time.TimeScale = 1f;
        Assert.Equal(0f, d.World.Time.TimeScale);
        d.StepSeconds(1f, 0.1f);
        Assert.False(done);

        d.World.Time.Release("pause menu");
        Assert.False(d.World.Time.IsHeld);
        // No game time passed under the holds, so the full second is still due; 1.05 asks for
        // slightly more than that.
        d.StepSeconds(1.05f, 0.1f);
        Assert.True(done);
    }

    [Fact]
    public void A_plain_zero_stays_when_holds_come_and_go()
    {
        var t = new GameTime { TimeScale = 0f };
        t.Hold("a");
        t.Release("a");
        // Letting the last hold go brings back the plain 0 from beneath it, not a default of 1.
        Assert.Equal(0f, t.TimeScale);
        t.TimeScale = 0.5f;
        Assert.Equal(0.5f, t.TimeScale);
    }

    [Fact]
    public void A_slow_stretches_waits_the_slowest_counts_and_a_pause_still_stops_it()
    {
        using var d = new HeadlessDriver();
        var o = d.World.CreateObject("R");
        var r = o.Add<Runner>();
        d.Step();
        bool done = false;
        r.Run(FrameOrderTests.WaitThen(1f, () => done = true));

        d.World.Time.Slow("bullet camera", 0.25f);
        d.World.Time.Slow("other", 0.5f);
        Assert.Equal(0.25f, d.World.Time.TimeScale);
        // 3.9 s at a scale of 0.25 is 0.975 s of game time, just short of the wait.
        d.StepSeconds(3.9f, 0.1f);
        Assert.False(done);

        // A pause over the slow stops time; letting it go leaves the slow as it was.
        d.World.Time.Hold("pause menu");
        Assert.Equal(0f, d.World.Time.TimeScale);
        d.StepSeconds(5f, 0.1f);
        Assert.False(done);
        d.World.Time.Release("pause menu");
        Assert.True(d.World.Time.Slows("bullet camera"));
        Assert.False(d.World.Time.IsHeld);
        // Another 0.3 s at 0.25 adds 0.075 s, 1.05 s in all, which completes the wait.
        d.StepSeconds(0.3f, 0.1f);
        Assert.True(done);

        // With the 0.25 slow gone the 0.5 one counts, and with both gone the plain 1 shows again.
        Assert.True(d.World.Time.Release("bullet camera"));
        Assert.Equal(0.5f, d.World.Time.TimeScale);
        Assert.True(d.World.Time.Release("other"));
        Assert.False(d.World.Time.Release("other"));
        Assert.Equal(1f, d.World.Time.TimeScale);
    }
}
