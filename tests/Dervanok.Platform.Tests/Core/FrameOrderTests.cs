/*
 * Steps a HeadlessDriver world through frames of chosen length and checks what runs in each one
 * and in which order. Tests attach Probe components, whose entries read name:hook@frame, or Runner
 * components that carry routines, then call Step and compare the journal or the counters. Scene
 * loads and object destruction are requests carried out within a later step, so many tests assert
 * both before and after stepping. Physics numbers rest on a fixed step of 0.02 s of scaled time.
 * WaitThen, at the end, is also used by the routine tests.
 */
using Dervanok.Platform;
using Dervanok.Platform.Hosting;

namespace Dervanok.Platform.Tests.Core;

public sealed class FrameOrderTests
{
    /// <summary>
    /// Each delta of 0.02 s gives exactly one physics step, so the journal holds one physics entry
    /// per frame.
    /// </summary>
    [Fact]
    public void One_frame_runs_load_start_physics_input_frame_routines_destroy_in_that_order()
    {
        var journal = new List<string>();
        using var d = new HeadlessDriver();
        d.World.Scenes.Register("S", w =>
        {
            journal.Add("build");
            var o = w.CreateObject("A");
            o.Add(new Probe(journal, "A")).OnFrameAction = () =>
            {
                if (w.Input.GetKeyDown("space"))
                {
                    journal.Add("A:saw-space");
                }
            };
            o.Add<Runner>();
        });
        // Only asks for the scene; "build" is journaled inside the first Step, just before the
        // object it creates starts.
        d.World.LoadScene("S");
        d.Press("space");
        d.Step(0.02f);
        var runner = d.Component<Runner>();
        // Runs the routine at once up to its first wait while the frame count is still 1, hence
        // "routine-start@1".
        runner.Run(Log());
        // Destruction is put off to the end of the next frame: A still gets its physics step,
        // frame hook and routine in frame 2 before "A:destroyed@2". The missing second "saw-space"
        // shows that a key press counts as down for one frame.
        d.World.Destroy(d.Find("A"));
        d.Step(0.02f);

        Assert.Equal(
            [
                "build", "A:start@1", "A:physics@1", "A:frame@1", "A:saw-space",
                "routine-start@1", "A:physics@2", "A:frame@2", "routine-resumed@2", "A:destroyed@2",
            ],
            journal);

        IEnumerator<Wait> Log()
        {
            journal.Add($"routine-start@{d.World.Time.FrameCount}");
            yield return Wait.NextFrame;
            journal.Add($"routine-resumed@{d.World.Time.FrameCount}");
        }
    }

    [Fact]
    public void Of_several_load_requests_the_last_wins_and_applies_next_frame()
    {
        using var d = new HeadlessDriver();
        int builtA = 0, builtB = 0;
        d.World.Scenes.Register("A", _ => builtA++);
        d.World.Scenes.Register("B", _ => builtB++);
        d.World.LoadScene("A");
        d.World.LoadScene("B");
        // Neither request has taken effect yet, so no builder has run; after the step the counts
        // (0, 1) show that A was replaced, not built and then discarded.
        Assert.Equal("", d.World.ActiveSceneName);
        d.Step();
        Assert.Equal("B", d.World.ActiveSceneName);
        Assert.Equal((0, 1), (builtA, builtB));

        using var log = new LogCapture();
        // An unregistered name is reported when the request is applied, and the scene already
        // active stays in place.
        d.World.LoadScene("Nowhere");
        d.Step();
        Assert.Equal("B", d.World.ActiveSceneName);
        Assert.Contains(log.Errors, e => e.Contains("Nowhere", StringComparison.Ordinal));
    }

    [Fact]
    public void Scene_change_destroys_scene_objects_but_keeps_kept_ones_and_their_routines()
    {
        using var d = new HeadlessDriver();
        var journal = new List<string>();
        SceneObject? kept = null;
        d.World.Scenes.Register("First", w =>
        {
            kept = w.CreateObject("Kept");
            // The child is never marked as kept itself; it survives because its parent is.
            w.CreateObject("Child", kept).Add(new Probe(journal, "child"));
            kept.Add<Runner>();
            kept.KeepAcrossScenes();
            w.CreateObject("Local").Add<Runner>();
        });
        d.World.Scenes.Register("Second", w => w.CreateObject("Other"));
        d.LoadScene("First");
        int keptTicks = 0, localTicks = 0;
        d.Find("Kept").Get<Runner>()!.Run(Count(() => keptTicks++));
        d.Find("Local").Get<Runner>()!.Run(Count(() => localTicks++));
        d.StepFrames(2);
        d.LoadScene("Second");
        d.StepFrames(3);

        Assert.False(kept!.IsDestroyed);
        Assert.NotNull(d.World.Find("Child"));
        Assert.Null(d.World.Find("Local"));
        Assert.NotNull(d.World.Find("Other"));
        Assert.Equal(2, localTicks); // it ended with its scene
        // Two frames before the change, one inside d.LoadScene and three after make 6. The local
        // routine stays at 2, so its object is gone before routines run in the frame of the
        // change.
        Assert.Equal(6, keptTicks);

        static IEnumerator<Wait> Count(Action tick)
        {
            while (true)
            {
                yield return Wait.NextFrame;
                tick();
            }
        }
    }

    [Fact]
    public void A_component_starts_once_only_while_active_and_before_its_first_frame()
    {
        var journal = new List<string>();
        using var d = new HeadlessDriver();
        var parent = d.World.CreateObject("Parent");
        var child = d.World.CreateObject("Child", parent);
        var p = child.Add(new Probe(journal, "c"));
        // Hiding the parent makes the child inactive too, so three frames pass without a start.
        parent.Hide();
        d.StepFrames(3);
        Assert.Equal(0, p.Starts);
        parent.Show();
        d.Step();
        child.Hide();
        d.Step();
        child.Show();
        d.Step();
        Assert.Equal(1, p.Starts);
        // The start and first frame hook come in frame 4, frame 5 is skipped while the child is
        // hidden, and frame 6 brings the second hook without a second start.
        Assert.Equal(2, p.Frames);
        Assert.Equal("c:start@4", journal[0]);
    }

    [Fact]
    public void Components_made_during_a_frame_start_next_frame_and_tick_in_creation_order()
    {
        var journal = new List<string>();
        using var d = new HeadlessDriver();
        var a = d.World.CreateObject("A").Add(new Probe(journal, "a"));
        d.World.CreateObject("B").Add(new Probe(journal, "b"));
        bool made = false;
        a.OnFrameAction = () =>
        {
            if (!made)
            {
                made = true;
                d.World.CreateObject("C").Add(new Probe(journal, "c"));
            }
        };
        // Two frames of 0.005 s add up to less than one physics step, which keeps physics entries
        // out of the expected journal. C is made in frame 1 but appears only in frame 2, after A
        // and B.
        d.Step(0.005f);
        d.Step(0.005f);
        Assert.Equal(
            ["a:start@1", "b:start@1", "a:frame@1", "b:frame@1", "c:start@2", "a:frame@2", "b:frame@2", "c:frame@2"],
            journal);
    }

    /// <summary>
    /// Every row adds up to 0.2 s, which is 10 steps of 0.02 s. Time left over must carry to the
    /// next frame: at 0.05 s a frame holds two and a half steps, and at 0.005 s only every fourth
    /// frame completes one.
    /// </summary>
    [Theory]
    [InlineData(0.02f, 10, 10)]
    [InlineData(0.05f, 4, 10)]
    [InlineData(0.1f, 2, 10)]
    [InlineData(0.005f, 40, 10)]
    public void Physics_steps_follow_scaled_time_at_a_fixed_length(float delta, int frames, int expectedSteps)
    {
        var journal = new List<string>();
        using var d = new HeadlessDriver();
        var p = d.World.CreateObject("P").Add(new Probe(journal, "p"));
        d.StepFrames(frames, delta);
        Assert.Equal(expectedSteps, p.Steps);
    }

    [Fact]
    public void Time_scale_zero_stops_physics_and_waits_but_frames_go_on_with_zero_delta()
    {
        var journal = new List<string>();
        using var d = new HeadlessDriver();
        var o = d.World.CreateObject("P");
        var p = o.Add(new Probe(journal, "p"));
        var r = o.Add<Runner>();
        d.Step();
        bool done = false;
        r.Run(WaitThen(1f, () => done = true));
        d.World.Time.TimeScale = 0f;
        int stepsBefore = p.Steps;
        // Five real seconds in frames of 0.1 s are about 50 frames, enough for the check of more
        // than 40, yet no game time passes and the 1 s wait gets no nearer to its end.
        d.StepSeconds(5f, 0.1f);
        Assert.Equal(stepsBefore, p.Steps);
        Assert.False(done);
        Assert.Equal(0f, d.World.Time.DeltaTime);
        Assert.True(p.Frames > 40);
        d.World.Time.TimeScale = 1f;
        d.StepSeconds(1.05f, 0.1f);
        Assert.True(done);
    }

    [Fact]
    public void A_long_frame_runs_at_most_the_step_cap_and_the_dropped_time_is_logged_once()
    {
        using var log = new LogCapture();
        using var d = new HeadlessDriver();
        var p = d.World.CreateObject("P").Add(new Probe([], "P"));
        d.Step(0.1f);
        Assert.Equal(5, p.Steps);

        // No frame is longer than 0.1 s, so a frame that calls for 30 s of game time (1,500 steps)
        // runs at 300 times speed.
        d.World.Time.TimeScale = 300f;
        d.Step(0.1f);
        Assert.Equal(5 + GameTime.MaxPhysicsStepsPerFrame, p.Steps);
        // Time beyond the cap is dropped rather than owed, and the counter holds the difference
        // between the 30 s asked for and the time actually stepped.
        Assert.Equal(30.0 - (GameTime.MaxPhysicsStepsPerFrame * GameTime.FixedStep), d.World.Time.PhysicsSecondsDropped, 3);
        // The clock takes in the full 0.1 + 30 s even though physics did not step through all of
        // it.
        Assert.Equal(30.1, d.World.Time.Time, 3);

        d.Step(0.1f);
        Assert.Equal(5 + (2 * GameTime.MaxPhysicsStepsPerFrame), p.Steps);
        Assert.Single(log.Infos, l => l.Contains("physics fell behind", StringComparison.Ordinal));

        // Nothing is owed afterwards: ordinary frames run ordinary steps.
        d.World.Time.TimeScale = 1f;
        int before = p.Steps;
        d.Step(0.1f);
        Assert.Equal(before + 5, p.Steps);
    }

    [Theory]
    [InlineData(0.25f)]
    [InlineData(30f)]
    [InlineData(float.MaxValue)]
    public void A_frame_longer_than_a_tenth_of_a_second_counts_as_one_tenth_headless_as_in_the_window(float delta)
    {
        using var d = new HeadlessDriver();
        var p = d.World.CreateObject("P").Add(new Probe([], "P"));
        d.Step(delta);
        Assert.Equal(GameTime.MaxFrameDelta, d.World.Time.UnscaledDeltaTime);
        Assert.Equal(GameTime.MaxFrameDelta, d.World.Time.Time, 6);
        Assert.Equal(5, p.Steps);
        // The excess is cut before physics sees it, so it does not count as dropped; even
        // float.MaxValue yields 0.1 s and 5 steps.
        Assert.Equal(0.0, d.World.Time.PhysicsSecondsDropped);
    }

    /// <summary>
    /// The action runs in the same frame in which the wait ends, so a caller can read the frame
    /// count inside it.
    /// </summary>
    internal static IEnumerator<Wait> WaitThen(float seconds, Action then)
    {
        yield return Wait.Seconds(seconds);
        then();
    }
}
