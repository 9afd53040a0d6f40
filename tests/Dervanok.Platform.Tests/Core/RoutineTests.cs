/*
 * Checks how routines started through a Runner wait, resume, stop and clean up. A routine runs at
 * once to its first yield and afterwards moves on only inside a driver step. Stopping it or
 * destroying its owner disposes the iterator, which runs its finally blocks and releases the
 * request it waits for. Two small web clients stand in for the network: one leaves requests
 * unanswered, the other lets the test complete them.
 */
using Dervanok.Platform;
using Dervanok.Platform.Hosting;
using Dervanok.Platform.Web;

namespace Dervanok.Platform.Tests.Core;

public sealed class RoutineTests
{
    /// <summary>
    /// Where the wait is no multiple of the delta, it ends on the first frame past it: at 0.08 s a
    /// wait of 0.3 s is still short after 3 frames (0.24) and ends on frame 4 (0.32). The 1/60 and
    /// 1/144 rows need a sum without float drift.
    /// </summary>
    [Theory]
    [InlineData(0.1f, 2f, 20)]
    [InlineData(0.02f, 4f, 200)]
    [InlineData(0.1f, 0.1f, 1)]
    [InlineData(0.08f, 0.3f, 4)]
    [InlineData(1f / 60f, 3f, 180)]
    [InlineData(1f / 144f, 4f, 576)]
    [InlineData(0.02f, 0.5f, 25)]
    public void A_wait_ends_in_the_first_frame_whose_clock_reaches_it(float delta, float wait, int expectedFrame)
    {
        using var d = new HeadlessDriver();
        var r = d.World.CreateObject("R").Add<Runner>();
        long? resumedAt = null;
        r.Run(FrameOrderTests.WaitThen(wait, () => resumedAt = d.World.Time.FrameCount));
        // Three spare frames let a late resume show its real frame number instead of null.
        for (int i = 0; i < expectedFrame + 3; i++)
        {
            d.Step(delta);
        }

        Assert.Equal(expectedFrame, resumedAt);
    }

    [Fact]
    public void A_routine_runs_at_once_up_to_its_first_wait()
    {
        using var d = new HeadlessDriver();
        var r = d.World.CreateObject("R").Add<Runner>();
        var steps = new List<int>();
        r.Run(Body());
        // No step has been made yet, so the first entry comes from the Run call itself.
        Assert.Equal([1], steps);
        d.Step();
        Assert.Equal([1, 2], steps);

        IEnumerator<Wait> Body()
        {
            steps.Add(1);
            yield return Wait.NextFrame;
            steps.Add(2);
        }
    }

    [Fact]
    public void Destroying_the_owner_ends_its_routines_without_their_remaining_steps_and_disposes_the_request()
    {
        // The request must stay unfinished, or the routine could resume before its owner is
        // destroyed.
        using var d = new HeadlessDriver(new WorldOptions { WebClient = new NeverAnswers() });
        var o = d.World.CreateObject("R");
        var r = o.Add<Runner>();
        var req = d.World.Web.Get("http://127.0.0.1:9/none");
        bool resumed = false, finallyRan = false;
        r.Run(Body());
        d.Step();
        // Takes effect within the next step, which is why the checks come after it.
        o.Destroy();
        d.Step();
        Assert.False(resumed);
        Assert.True(finallyRan);
        // The body has no using for the request, so its disposal comes from ending the routine
        // that waits for it.
        Assert.True(req.IsDisposed);
        Assert.True(req.CancellationToken.IsCancellationRequested);
        Assert.Equal(0, d.World.Routines.RunningCount);

        IEnumerator<Wait> Body()
        {
            try
            {
                yield return Wait.For(req);
                resumed = true;
            }
            finally
            {
                finallyRan = true;
            }
        }
    }

    [Fact]
    public void Several_routines_of_one_component_run_side_by_side_and_a_stale_handle_stops_nothing()
    {
        using var d = new HeadlessDriver();
        var r = d.World.CreateObject("R").Add<Runner>();
        var ended = new List<string>();
        var first = r.Run(FrameOrderTests.WaitThen(0.5f, () => ended.Add("first")));
        r.Run(FrameOrderTests.WaitThen(1f, () => ended.Add("second")));
        // At 0.6 s the first wait has ended and the second has 0.4 s left. The third starts now
        // and ends near 1.6 s, inside the 1.8 s stepped in total, giving the order first, second,
        // third.
        d.StepSeconds(0.6f, 0.1f);
        Assert.False(first.IsRunning);

        // The finished routine's slot is reused by a new one; the old handle must not reach it.
        var third = r.Run(FrameOrderTests.WaitThen(1f, () => ended.Add("third")));
        r.StopRoutine(first);
        Assert.True(third.IsRunning);
        d.StepSeconds(1.2f, 0.1f);
        Assert.Equal(["first", "second", "third"], ended);

        var fourth = r.Run(FrameOrderTests.WaitThen(1f, () => ended.Add("fourth")));
        r.StopRoutine(fourth);
        d.StepSeconds(2f, 0.1f);
        // The fourth was stopped before its 1 s was up, so stepping 2 s adds nothing.
        Assert.Equal(3, ended.Count);
    }

    [Fact]
    public async Task A_request_wait_resumes_at_the_routine_point_after_delivery()
    {
        var client = new ManualClient();
        using var d = new HeadlessDriver(new WorldOptions { WebClient = client });
        var r = d.World.CreateObject("R").Add<Runner>();
        WebResult seen = WebResult.InProgress;
        string body = "";
        r.Run(Body());
        d.StepFrames(3);
        // Three frames without an answer must leave the routine waiting.
        Assert.Equal(WebResult.InProgress, seen);

        // Completed from a pool thread, as a real transfer would be.
        await Task.Run(() => client.Last!.Complete(WebResult.Success, "", "hello", status: 200));
        // Completing on another thread does not make the request done at once; the result is
        // delivered during the next step, so routine code sees it change only there.
        Assert.False(client.Last!.IsDone);
        d.Step();
        Assert.Equal(WebResult.Success, seen);
        Assert.Equal("hello", body);

        IEnumerator<Wait> Body()
        {
            // Disposes the request when the body ends, so the result and text are copied out
            // before that.
            using var req = d.World.Web.Get("http://example.invalid/");
            yield return Wait.For(req);
            seen = req.Result;
            body = req.Text;
        }
    }

    [Fact]
    public void A_throwing_routine_is_logged_with_its_object_and_type_and_the_world_goes_on()
    {
        using var log = new LogCapture();
        using var d = new HeadlessDriver();
        d.ExpectFailuresOf("Sniper nest");
        var r = d.World.CreateObject("Sniper nest").Add<Runner>();
        int later = 0;
        r.Run(Throws());
        r.Run(FrameOrderTests.WaitThen(0.1f, () => later++));
        d.StepSeconds(0.5f, 0.05f);
        // The second routine belongs to the same component and must still finish after the first
        // has thrown in frame 1.
        Assert.Equal(1, later);
        Assert.Contains(log.Errors, e => e.Contains("'Sniper nest'", StringComparison.Ordinal) && e.Contains("Runner", StringComparison.Ordinal));

        static IEnumerator<Wait> Throws()
        {
            yield return Wait.NextFrame;
            throw new InvalidOperationException("boom");
        }
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_routine_that_stops_itself_finishes_its_step_then_cleans_up_once(bool stopAll)
    {
        using var d = new HeadlessDriver(new WorldOptions { WebClient = new NeverAnswers() });
        var r = d.World.CreateObject("R").Add<Runner>();
        var journal = new List<string>();
        RoutineHandle self = default;
        WebRequest? afterStop = null;
        // The body reads this variable only in its second part, which runs in the first step,
        // after Run has returned and the handle is assigned.
        self = r.Run(Body());
        d.Step();
        d.Step();
        // Further frames would expose a second "finally" or a late "step 3".
        d.StepFrames(3);

        Assert.Equal(["step 1", "step 2 stops", "step 2 goes on", "finally"], journal);
        Assert.False(self.IsRunning);
        Assert.Equal(0, d.World.Routines.RunningCount);

        // What it waited for after it stopped is released with it.
        Assert.True(afterStop!.IsDisposed);

        IEnumerator<Wait> Body()
        {
            try
            {
                journal.Add("step 1");
                yield return Wait.NextFrame;
                journal.Add("step 2 stops");
                if (stopAll)
                {
                    // The iterator is executing at this point and cannot be disposed from within,
                    // so the stop is only noted; cleanup follows when the body next yields.
                    r.StopAllRoutines();
                }
                else
                {
                    r.StopRoutine(self);
                }

                journal.Add("step 2 goes on");
                // Made after the stop, yet still handed over by the yield, so it has to be
                // released along with the routine.
                afterStop = d.World.Web.Get("http://127.0.0.1:9/none");
                yield return Wait.For(afterStop);
                journal.Add("step 3");
            }
            finally
            {
                journal.Add("finally");
            }
        }
    }

    /// <summary>
    /// NaN, the infinities and negative times can't be measured against the clock as a wait, so
    /// each is treated like a wait for the next frame.
    /// </summary>
    [Theory]
    [InlineData(float.NaN)]
    [InlineData(float.PositiveInfinity)]
    [InlineData(float.NegativeInfinity)]
    [InlineData(-1f)]
    public void A_wait_of_an_unusable_time_is_logged_and_lasts_one_frame(float seconds)
    {
        using var log = new LogCapture();
        using var d = new HeadlessDriver();
        var r = d.World.CreateObject("Waiter").Add<Runner>();
        int resumed = 0;
        r.Run(Body());
        d.Step();
        Assert.Equal(1, resumed);
        d.StepFrames(9);
        // One resume per frame over 1 + 9 frames; the loop asks for the same bad wait again each
        // time.
        Assert.Equal(10, resumed);

        // Logged on the 1st and the 10th time, as repeated failures are.
        var lines = log.Errors.Where(e => e.Contains("'Waiter' Runner", StringComparison.Ordinal)).ToList();
        Assert.Equal(2, lines.Count);
        Assert.Contains("one frame", lines[0], StringComparison.Ordinal);
        Assert.Contains("(10 times)", lines[1], StringComparison.Ordinal);

        IEnumerator<Wait> Body()
        {
            while (true)
            {
                yield return Wait.Seconds(seconds);
                resumed++;
            }
        }
    }

    /// <summary>
    /// Ignores every start call, which leaves its requests in progress until something disposes
    /// them.
    /// </summary>
    private sealed class NeverAnswers : IWebClient
    {
        public void StartGet(WebRequest request)
        {
        }

        public void StartPostForm(WebRequest request)
        {
        }

        public void StartGetPicture(WebRequest request)
        {
        }
    }

    /// <summary>
    /// Keeps the latest request so that a test can choose when, and on which thread, to complete
    /// it.
    /// </summary>
    private sealed class ManualClient : IWebClient
    {
        public WebRequest? Last { get; private set; }

        public void StartGet(WebRequest request) => Last = request;

        public void StartPostForm(WebRequest request) => Last = request;

        public void StartGetPicture(WebRequest request) => Last = request;
    }
}
