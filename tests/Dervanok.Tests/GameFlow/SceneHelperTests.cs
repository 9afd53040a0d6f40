/*
 * Exercises the small scene helper components one by one in a bare world: scene changes, timed
 * waits, the version label and the camera that looks at a target. The constructor registers three
 * tiny scenes and opens Start, and Make adds objects to whichever scene is open. Components begin
 * their work on a step, so tests add and configure them first, take one step, and only then
 * measure time.
 */
using System.Numerics;
using Dervanok.GameFlow;
using Dervanok.Platform;
using Dervanok.Platform.Hosting;
using Dervanok.Platform.UI;

namespace Dervanok.Tests.GameFlow;

[Collection(GameTestCollection.Name)]
public sealed class SceneHelperTests : IDisposable
{
    private readonly HeadlessDriver d = new(new WorldOptions { App = new AppInfo { Version = "2.4.1" } });

    public SceneHelperTests()
    {
        StaticSlots.ResetAll();
        d.World.Scenes.Register("Start", w => w.CreateObject("Nothing"));
        d.World.Scenes.Register("TheEnd", w => w.CreateObject("EndThing"));
        d.World.Scenes.Register("Elsewhere", w => w.CreateObject("ElseThing"));
        d.LoadScene("Start");
    }

    public void Dispose() => d.Dispose();

    /// <summary>
    /// Sets the active state before the caller adds any component, and before the world takes its
    /// next step.
    /// </summary>
    private SceneObject Make(string name, bool active = true)
    {
        var o = d.World.CreateObject(name);
        o.SetActive(active);
        return o;
    }

    [Fact]
    public void Scene_change_actions_open_the_named_scene()
    {
        var o = Make("Buttons");
        o.Add<BClicks>().OpenScene("TheEnd");
        // A request only fills PendingScene, and a later one replaces it. The scene itself changes
        // on the next step, so three requests end in one change to the last name, TheEnd.
        Assert.Equal("TheEnd", d.World.PendingScene);
        o.Add<SceneThingy>().OpenScene("Elsewhere");
        Assert.Equal("Elsewhere", d.World.PendingScene);
        o.Add<ChangeSceneButton>().ChangeScene("TheEnd");
        d.Step();
        Assert.Equal("TheEnd", d.World.ActiveSceneName);

        // A scene the app does not contain leaves the current one.
        using var log = new LogCapture();
        // The component goes on EndThing because that object belongs to the scene now open.
        d.Find("EndThing").Add<BClicks>().OpenScene("NoSuchScene");
        d.Step();
        Assert.Equal("TheEnd", d.World.ActiveSceneName);
        Assert.NotEmpty(log.Faults());
    }

    [Fact]
    public void Open_scene_by_timer_opens_the_end_thirteen_seconds_after_it_starts()
    {
        var timer = Make("Timer").Add<OpenSceneByTimer>();
        d.Step(); // starts here
        // With the starting step kept apart, 12.9 seconds must leave nothing pending and 0.1 more
        // completes the default wait of 13.
        d.StepSeconds(12.9f, 0.1f);
        Assert.Equal("Start", d.World.ActiveSceneName);
        Assert.Null(d.World.PendingScene);
        d.StepSeconds(0.1f, 0.1f);
        Assert.Equal("TheEnd", d.World.PendingScene);
        d.Step();
        Assert.Equal("TheEnd", d.World.ActiveSceneName);
        Assert.Equal(13f, timer.timer);
    }

    [Fact]
    public void The_wait_is_the_timer_value_at_start_and_nothing_happens_once_the_object_is_gone()
    {
        var timer = Make("Timer").Add<OpenSceneByTimer>();
        timer.timer = 2f;
        timer.scene = "Elsewhere";
        d.Step();
        timer.timer = 100f; // too late: the routine read its wait when it started
        d.StepSeconds(2f, 0.1f);
        Assert.Equal("Elsewhere", d.World.PendingScene);

        // Carries out the pending change to Elsewhere first, so the objects made next belong to
        // the new scene and are not lost with the old one.
        d.Step();
        var gone = Make("Gone").Add<ShowAfterSeconds>();
        var target = Make("Target");
        gone.target = target;
        gone.timer = 1f;
        d.Step();
        Assert.False(target.ActiveSelf);
        // The wait belongs to the destroyed object, so it must end with it. Two seconds is twice
        // the set wait, yet the target stays hidden.
        gone.Owner.Destroy();
        d.StepSeconds(2f, 0.1f);
        Assert.False(target.ActiveSelf);
    }

    [Fact]
    public void Show_after_seconds_hides_a_visible_target_at_once_and_shows_it_after_the_wait()
    {
        var target = Make("Target");
        var show = Make("Show").Add<ShowAfterSeconds>();
        show.target = target;
        Assert.Equal(3f, show.timer);
        // The target was active until this step, so hiding happens when the component starts and
        // not when the wait ends.
        d.Step();
        Assert.False(target.ActiveSelf);
        d.StepSeconds(2.9f, 0.1f);
        Assert.False(target.ActiveSelf);
        d.StepSeconds(0.1f, 0.1f);
        Assert.True(target.ActiveSelf);
    }

    [Fact]
    public void Activate_childs_hides_the_list_and_shows_it_after_the_wait_and_an_empty_list_only_waits()
    {
        var a = Make("A");
        // Starts hidden on purpose: after the wait both entries are shown, whatever their state
        // was before.
        var b = Make("B", active: false);
        var act = Make("Activate").Add<ActivateChildsAfterSeconds>();
        act.childs.Add(a);
        act.childs.Add(b);
        act.timer = 1.5f;
        var empty = Make("Empty").Add<ActivateChildsAfterSeconds>();
        d.Step();
        Assert.False(a.ActiveSelf);
        Assert.False(b.ActiveSelf);
        // One routine belongs to the filled list and one to the empty list, which still waits
        // although it has nothing to show.
        Assert.Equal(2, d.World.Routines.RunningCount);
        d.StepSeconds(1.4f, 0.1f);
        Assert.False(a.ActiveSelf);
        d.StepSeconds(0.1f, 0.1f);
        Assert.True(a.ActiveSelf);
        Assert.True(b.ActiveSelf);
        Assert.Equal(1, d.World.Routines.RunningCount);
        // The empty one keeps its default wait, which must be over after 3 seconds in total, 1.5
        // from above and 1.5 here.
        d.StepSeconds(1.5f, 0.1f);
        Assert.Equal(0, d.World.Routines.RunningCount);
        Assert.Empty(empty.childs);
    }

    [Fact]
    public void Destroy_after_seconds_removes_its_object_with_children_and_waits_are_game_time()
    {
        var o = Make("Temp");
        var child = d.World.CreateObject("TempChild", o);
        o.Add<DestroyAfterSeconds>().timer = 1f;
        d.Step();
        // With the time scale at 0, five seconds of stepping add nothing to the one-second wait.
        // It runs out only after a further second at normal scale.
        d.World.Time.TimeScale = 0f;
        d.StepSeconds(5f, 0.1f);
        Assert.False(o.IsDestroyed);
        d.World.Time.TimeScale = 1f;
        d.StepSeconds(1f, 0.1f);
        Assert.True(o.IsDestroyed);
        Assert.True(child.IsDestroyed);
    }

    [Fact]
    public void Version_info_shows_the_app_version()
    {
        var o = Make("Version");
        var label = o.Add<Label>();
        o.Add<VersionInfo>();
        d.Step();
        Assert.Equal("2.4.1", label.Text);
    }

    [Fact]
    public void Cam_look_at_keeps_facing_a_moving_target_with_world_up()
    {
        var target = Make("Subject");
        target.Position = new Vector3(10, 0, 0);
        var cam = Make("Cam");
        cam.Position = new Vector3(0, 2, 0);
        cam.Add<CamLookAt>().looktarget = target;
        d.Step();
        AssertFacing(cam, target);
        // Moves the target behind and above the camera, so a direction worked out only once at the
        // start would fail the second check.
        target.Position = new Vector3(-3, 5, 8);
        d.Step();
        AssertFacing(cam, target);
        Assert.True(Vector3.Dot(cam.Up, Vector3.UnitY) > 0f);
        // A side vector without a vertical part means that the camera does not roll.
        Assert.True(MathF.Abs(cam.Side.Y) < 1e-4f);

        static void AssertFacing(SceneObject cam, SceneObject target)
        {
            var want = Vector3.Normalize(target.Position - cam.Position);
            // Both vectors have length one, so a dot product above 0.9999 allows an error of about
            // 0.8 degrees.
            Assert.True(Vector3.Dot(cam.Forward, want) > 0.9999f, $"forward {cam.Forward} wanted {want}");
        }
    }

    [Fact]
    public void Destroyer_does_nothing()
    {
        var o = Make("Marker");
        o.Add<Destroyer>();
        d.StepFrames(3);
        Assert.False(o.IsDestroyed);
        Assert.True(o.ActiveSelf);
    }
}
