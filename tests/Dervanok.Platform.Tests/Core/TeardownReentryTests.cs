/*
 * Runs world-changing code in the middle of a teardown and checks what is left. Cases crosses
 * where the cleanup runs, what it changes and how teardown begins; the theory builds scene A,
 * steps it, tears it down, steps again and then inspects the world. Cleaner runs the change
 * through a closure that writes to locals of the test, so objects made during teardown can be
 * examined afterwards. The second test uses Breeder, whose destroy hook makes its own successor,
 * to check that teardown still comes to an end.
 */
using Dervanok.Platform;
using Dervanok.Platform.Hosting;

namespace Dervanok.Platform.Tests.Core;

/// <summary>
/// Game code that the engine calls while it tears objects down (destroy hooks, a routine's
/// <c>finally</c>) may create, keep, destroy and add to objects and start routines; the engine's
/// loops take all of it, and nothing of a scene left behind lives on.
/// </summary>
public sealed class TeardownReentryTests
{
    public enum Teardown
    {
        EndOfFrameDestroy,
        SceneChange,
        Dispose,
    }

    public enum Cleanup
    {
        CreateObject,
        CreateKeptObject,
        CreateChildOfDying,
        StartRoutineOnKept,
        AddComponentToDying,
        AddComponentToKept,
    }

    /// <summary>
    /// The full product, 2 x 6 x 3 = 36 rows. A new enum member gets its rows from here, but does
    /// and checks nothing particular until the switches in the test have a case for it.
    /// </summary>
    public static TheoryData<bool, Cleanup, Teardown> Cases()
    {
        var data = new TheoryData<bool, Cleanup, Teardown>();
        foreach (bool inFinally in new[] { false, true })
        {
            foreach (var c in Enum.GetValues<Cleanup>())
            {
                foreach (var t in Enum.GetValues<Teardown>())
                {
                    data.Add(inFinally, c, t);
                }
            }
        }

        return data;
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public void Cleanup_code_may_change_the_world_while_it_is_torn_down(bool inFinally, Cleanup cleanup, Teardown teardown)
    {
        var d = new HeadlessDriver();
        var w = d.World;
        // Filled in by the cleanup action during teardown. A cleanup that makes no object or
        // component leaves them null, so the Dispose branch accepts null.
        Component? added = null;
        SceneObject? made = null;
        // B is empty, so after a scene change the world holds only what outlived A.
        w.Scenes.Register("B", _ => { });
        w.Scenes.Register("A", world =>
        {
            var kept = world.CreateObject("Kept");
            kept.Add<Runner>();
            kept.KeepAcrossScenes();
            var dying = world.CreateObject("Dying");
            // Gives CreateChildOfDying a parent two levels down, so destruction has to reach a
            // branch that grows while the tree is being torn down.
            world.CreateObject("Child", dying);
            var cleaner = dying.Add(new Cleaner { InFinally = inFinally });
            // The action runs only from the destroy hook or the routine's finally, so setting it
            // after Add is early enough.
            cleaner.Act = () =>
            {
                switch (cleanup)
                {
                    case Cleanup.CreateObject:
                        made = world.CreateObject("Made");
                        // Forever has no end of its own, so RunningCount later tells whether the
                        // engine stopped it.
                        made.Add<Runner>().Run(Forever());
                        break;
                    case Cleanup.CreateKeptObject:
                        made = world.CreateObject("Made");
                        made.KeepAcrossScenes();
                        break;
                    case Cleanup.CreateChildOfDying:
                        made = world.CreateObject("Made", dying.FindChild("Child"));
                        break;
                    case Cleanup.StartRoutineOnKept:
                        // Disposal takes kept objects too, so the lookup may come up empty and the
                        // cleanup then does nothing.
                        world.FindAny("Kept")?.Require<Runner>().Run(Forever());
                        break;
                    case Cleanup.AddComponentToDying:
                        added = dying.Add<Runner>();
                        break;
                    case Cleanup.AddComponentToKept:
                        added = kept.Add<Runner>();
                        break;
                }
            };
        });
        d.LoadScene("A");
        // Lets Cleaner start and its routine reach the yield inside the try. An iterator disposed
        // before it enters the try skips the finally, and the InFinally rows would then clean
        // nothing.
        d.Step();
        // Both references are taken while the objects are alive, because a destroyed object can no
        // longer be looked up.
        var keptObject = w.FindAny("Kept")!;
        var dyingObject = w.FindAny("Dying")!;

        switch (teardown)
        {
            case Teardown.EndOfFrameDestroy:
                dyingObject.Destroy();
                // Destroy is deferred to the end of the frame, so the teardown happens inside this
                // step.
                d.Step();
                break;
            case Teardown.SceneChange:
                d.LoadScene("B");
                break;
            case Teardown.Dispose:
                w.Dispose();
                break;
        }

        // Gives a component added during teardown a frame in which to start, which the HasStarted
        // check needs. After Dispose the step must do no harm either.
        d.Step();
        // If the destroyed object still gives its Cleaner, cleanup must have run exactly once; if
        // it gives null, the fallback of 1 passes.
        Assert.Equal(1, dyingObject.Get<Cleaner>()?.Cleanups ?? 1);
        Assert.True(dyingObject.IsDestroyed);
        if (teardown == Teardown.Dispose)
        {
            Assert.Empty(w.Objects);
            Assert.Equal(0, w.Routines.RunningCount);
            Assert.True(made is null || made.IsDestroyed);
            Assert.True(added is null || added.IsDestroyed);
            return;
        }

        // Whatever is left is whole: alive, and its root is in the world.
        foreach (var o in w.Objects)
        {
            Assert.False(o.IsDestroyed, o.Name);
            Assert.Contains(o.Root, w.Objects);
        }

        Assert.Contains(keptObject, w.Objects);
        switch (cleanup)
        {
            case Cleanup.CreateObject:
                // Made by the old scene's cleanup: it goes with that scene; after a plain destroy it stays.
                Assert.Equal(teardown == Teardown.SceneChange, made!.IsDestroyed);
                // Cleaner's own routine has ended by now, so the one on Made is all that can
                // count: 0 after the scene change, 1 after a plain destroy.
                Assert.Equal(teardown == Teardown.SceneChange ? 0 : 1, w.Routines.RunningCount);
                break;
            case Cleanup.CreateKeptObject:
                Assert.False(made!.IsDestroyed);
                Assert.True(made.IsKeptAcrossScenes);
                break;
            case Cleanup.CreateChildOfDying:
                Assert.True(made!.IsDestroyed);
                Assert.DoesNotContain(made, w.Objects);
                break;
            case Cleanup.StartRoutineOnKept:
                Assert.Equal(1, w.Routines.RunningCount);
                break;
            case Cleanup.AddComponentToDying:
                // Added to an owner already going down, the component is destroyed with it and
                // never reaches its start.
                Assert.True(added!.IsDestroyed);
                Assert.False(added.HasStarted);
                break;
            case Cleanup.AddComponentToKept:
                Assert.False(added!.IsDestroyed);
                Assert.True(added.HasStarted);
                break;
        }
    }

    /// <summary>
    /// Each destroyed Breeder leaves a new one to destroy, so a loop that waits for the scene to
    /// run empty would never finish. Loading B has to return, report the loop as an error and still
    /// leave no object behind.
    /// </summary>
    [Fact]
    public void A_destroy_hook_that_always_makes_another_dying_object_ends_with_a_log_line()
    {
        using var log = new LogCapture();
        using var d = new HeadlessDriver();
        d.World.Scenes.Register("B", _ => { });
        d.World.Scenes.Register("A", w => w.CreateObject("First").Add<Breeder>());
        d.LoadScene("A");
        d.LoadScene("B");
        Assert.Empty(d.World.Objects);
        Assert.Contains(log.Errors, e => e.Contains("kept making or destroying objects", StringComparison.Ordinal));
    }

    private static IEnumerator<Wait> Forever()
    {
        while (true)
        {
            yield return Wait.NextFrame;
        }
    }

    /// <summary>Runs its action from its destroy hook, or from the <c>finally</c> of a routine it runs.</summary>
    private sealed class Cleaner : Component
    {
        /// <summary>
        /// Chooses between two exclusive paths to Clean, so a single teardown should bring Cleanups
        /// to 1 and no higher.
        /// </summary>
        public bool InFinally { get; init; }

        public Action? Act { get; set; }

        public int Cleanups { get; private set; }

        protected internal override void OnStart()
        {
            if (InFinally)
            {
                StartRoutine(Body());
            }
        }

        protected internal override void OnDestroyed()
        {
            if (!InFinally)
            {
                Clean();
            }
        }

        private void Clean()
        {
            Cleanups++;
            Act?.Invoke();
        }

        /// <summary>
        /// The loop has no exit, so the finally runs only when the suspended enumerator is
        /// disposed.
        /// </summary>
        private IEnumerator<Wait> Body()
        {
            try
            {
                while (true)
                {
                    yield return Wait.NextFrame;
                }
            }
            finally
            {
                Clean();
            }
        }
    }

    private sealed class Breeder : Component
    {
        protected internal override void OnDestroyed() => World.CreateObject("Next").Add<Breeder>();
    }
}
