/*
 * Tests GameHarness with faults placed on purpose at a chosen point of a scene's life. Register
 * defines the scene Faulty with the fault that Where selects, and Run opens it, steps two frames
 * and clicks if the fault sits in a click. The harness must raise ComponentFailureException for a
 * failure, unless the test announced it through ExpectFailuresOf, in which case it is logged and
 * the world runs on. Each fault throws InvalidOperationException with the text "jammed", which is
 * how the checks recognise it.
 */
using Dervanok.Platform;
using Dervanok.Platform.Hosting;

namespace Dervanok.Tests.Support;

/// <summary>A component that throws fails the test that ran it, unless the test names it as expected.</summary>
[Collection(GameTestCollection.Name)]
public sealed class GameHarnessTests
{
    /// <summary>
    /// Destruction is not listed, because that fault comes out when the harness is disposed, after
    /// Run is over; it has a test of its own.
    /// </summary>
    public enum Where
    {
        Start,
        Frame,
        Routine,
        Click,
        SceneBuild,
    }

    [Theory]
    [InlineData(Where.Start)]
    [InlineData(Where.Frame)]
    [InlineData(Where.Routine)]
    [InlineData(Where.Click)]
    [InlineData(Where.SceneBuild)]
    public void A_failure_anywhere_in_the_frame_fails_the_test_at_the_end_of_that_frame_and_names_it(Where where)
    {
        using var h = new GameHarness();
        Register(h.World, where);
        var failure = Assert.Throws<ComponentFailureException>(() => Run(h, where));
        // The blame falls on whatever was running: the scene, the Button whose handler threw, or
        // the Failing component. The last pattern stops before the stage because start, frame and
        // routine share it.
        string named = where switch
        {
            Where.SceneBuild => "'Faulty' scene failed in build",
            Where.Click => "'Faulty' Button failed in click",
            _ => "'Faulty' Failing failed in",
        };
        Assert.Contains(named, failure.Message, StringComparison.Ordinal);
        Assert.IsType<InvalidOperationException>(failure.InnerException);
        Assert.Equal("jammed", failure.InnerException!.Message);
    }

    [Theory]
    [InlineData(Where.Start)]
    [InlineData(Where.Frame)]
    [InlineData(Where.Routine)]
    [InlineData(Where.Click)]
    [InlineData(Where.SceneBuild)]
    public void A_test_of_failure_handling_names_what_it_expects_and_runs_on(Where where)
    {
        using var log = new LogCapture();
        using var h = new GameHarness();
        // Has to come before Run, since opening the scene can already raise the failure. The one
        // name covers both the scene and its object.
        h.ExpectFailuresOf("Faulty");
        Register(h.World, where);
        Run(h, where);
        // Further frames must pass without an exception, even where the component throws again on
        // each one.
        h.Driver.StepFrames(3);
        Assert.Contains(log.Errors, e => e.Contains("'Faulty'", StringComparison.Ordinal) && e.Contains("jammed", StringComparison.Ordinal));
    }

    [Fact]
    public void An_expected_failure_does_not_hide_another_components()
    {
        using var h = new GameHarness();
        h.ExpectFailuresOf("Faulty");
        h.World.Scenes.Register("Two", w =>
        {
            w.CreateObject("Faulty").Add(new Failing { InFrame = true });
            w.CreateObject("Other").Add(new Failing { InFrame = true });
        });
        var failure = Assert.Throws<ComponentFailureException>(() => h.Open("Two"));
        // Both objects carry the same component type and fail alike, so expectations have to be
        // matched by object name.
        Assert.Equal(["Other"], failure.Failures.Select(f => f.ObjectName));
    }

    [Fact]
    public void A_destroy_hook_that_throws_fails_the_test_when_the_harness_ends_the_world()
    {
        // Not declared with using, because Dispose is the call under test and is made inside
        // Assert.Throws.
        var h = new GameHarness();
        h.World.Scenes.Register("Dying", w => w.CreateObject("Faulty").Add(new Failing { InDestroy = true }));
        h.Open("Dying");
        var failure = Assert.Throws<ComponentFailureException>(h.Dispose);
        Assert.Contains("failed in destroy", failure.Message, StringComparison.Ordinal);
    }

    private static void Register(World world, Where where) =>
        world.Scenes.Register("Faulty", w =>
        {
            if (where == Where.SceneBuild)
            {
                // Thrown before any object exists, so the scene's name is all the failure can
                // report.
                throw new InvalidOperationException("jammed");
            }

            var o = w.CreateObject("Faulty");
            var f = o.Add(new Failing { InStart = where == Where.Start, InFrame = where == Where.Frame, InRoutine = where == Where.Routine });
            // The button sits on the object named Faulty, where the click by name finds it. The
            // flags of Failing are all false in this case, so the handler is the only fault.
            if (where == Where.Click)
            {
                var button = o.Add<Dervanok.Platform.UI.Button>();
                button.Rect = new Dervanok.Platform.UI.UIRect(0, 0, 100, 40);
                button.OnClick = () => throw new InvalidOperationException("jammed");
            }
        });

    private static void Run(GameHarness h, Where where)
    {
        h.Open("Faulty");
        // Gives a routine's short wait time to run out; other faults may already have come out of
        // Open, and then this line is not reached.
        h.Driver.StepFrames(2);
        if (where == Where.Click)
        {
            h.Driver.Click("Faulty");
        }
    }

    /// <summary>
    /// With no flag set the component does nothing, so each test switches on just the stage it
    /// wants to fail.
    /// </summary>
    private sealed class Failing : Component
    {
        public bool InStart { get; init; }

        public bool InFrame { get; init; }

        public bool InRoutine { get; init; }

        public bool InDestroy { get; init; }

        protected override void OnStart()
        {
            if (InStart)
            {
                throw new InvalidOperationException("jammed");
            }

            if (InRoutine)
            {
                StartRoutine(Jam());
            }
        }

        protected override void OnFrame()
        {
            if (InFrame)
            {
                throw new InvalidOperationException("jammed");
            }
        }

        protected override void OnDestroyed()
        {
            if (InDestroy)
            {
                throw new InvalidOperationException("jammed");
            }
        }

        private static IEnumerator<Wait> Jam()
        {
            // The wait comes first so that the throw happens when the routine is resumed, not
            // while OnStart is still starting it.
            yield return Wait.Seconds(0.01f);
            throw new InvalidOperationException("jammed");
        }
    }
}
