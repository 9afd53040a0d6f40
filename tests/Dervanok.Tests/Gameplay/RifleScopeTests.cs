/*
 * Drives the rifle scope in a headless world: raising and lowering it, zooming, shooting with its
 * cooldown, and steadying the breath. The constructor clears static state, registers a clip, a
 * bullet template and the "Range" scene, then loads that scene; xUnit builds a new instance per
 * test case, so each starts from a fresh world. Time moves when a test steps the driver, so
 * expected moments are counted in frames. Most tests call RaiseScope first, then act through
 * ScopeAnim or key presses and read the outcome from the Animator flags and from which objects are
 * active.
 */
using System.Numerics;
using Dervanok.Gameplay;
using Dervanok.Platform;
using Dervanok.Platform.Hosting;

namespace Dervanok.Tests.Gameplay;

/// <summary>
/// Tests in one xUnit collection run one after another, which the static slots reset by the
/// constructor require.
/// </summary>
[Collection(GameTestCollection.Name)]
public sealed class RifleScopeTests : IDisposable
{
    private readonly HeadlessDriver d;

    public RifleScopeTests()
    {
        StaticSlots.ResetAll();
        d = new HeadlessDriver(new WorldOptions { Seed = 3 });
        // The clip has to be registered before the scene loads, because the scene builder fetches
        // "shot" by name.
        d.World.Clips.RegisterShared("shot", new AudioClip("shot", 8000, new float[800]));
        // This bullet carries no SniperBullet component, so it stays where Shoot put it and its
        // position can be compared with the start point.
        d.World.Templates.Register("sniperbullet", w =>
        {
            var b = w.CreateObject("Bullet");
            b.Tag = "SniperBullet";
            return b;
        });
        d.World.Scenes.Register("Range", w =>
        {
            var main = w.CreateObject("MainCam");
            main.Add(new Camera { FieldOfView = 55f });
            var overlay = w.CreateObject("ScopeOverlay");
            var steady = w.CreateObject("BtnSteady");
            var fire = w.CreateObject("BtnFire");
            var fov = w.CreateObject("BtnFov");

            // The scope camera is moved and turned, and Bst is its child one unit ahead, so Bst's
            // world pose differs from its local one. A bullet placed from local values would fail
            // the shot test.
            var cam = w.CreateObject("ScopeCam");
            cam.LocalPosition = new Vector3(1, 2, 3);
            cam.LocalEulerAngles = new Vector3(5, 30, 0);
            cam.Add(new Camera { FieldOfView = 12f });
            cam.Add(new Animator("steady", "shake"));
            cam.Add(new AudioSource { Clip = w.Clips.Get("shot") });
            var bst = w.CreateObject("Bst", cam);
            bst.LocalPosition = new Vector3(0, 0, 1);
            var scope = cam.Add<ScopeAnim>();
            scope.bst = bst;
            scope.btnFire = fire;

            var rifle = w.CreateObject("Rifle");
            rifle.Add(new Animator("ngeker"));
            var r = rifle.Add<RifleAnim>();
            r.scope = overlay;
            r.maincam = main;
            r.riflecam = cam;
            r.btnSteady = steady;
            r.btnFire = fire;
            r.btnFov = fov;
            // These four start hidden, as in the lowered state. ScopeCam is not hidden here, yet
            // the first test expects it inactive right after loading.
            overlay.Hide();
            steady.Hide();
            fire.Hide();
            fov.Hide();
        });
        d.LoadScene("Range");
    }

    /// <summary>
    /// The accessors look objects up by name on each use. FindAny also returns inactive objects,
    /// which the tests need while the scope is down.
    /// </summary>
    private RifleAnim Rifle => d.FindAny("Rifle").Require<RifleAnim>();

    private ScopeAnim Scope => d.FindAny("ScopeCam").Require<ScopeAnim>();

    private Animator ScopeState => d.FindAny("ScopeCam").Require<Animator>();

    private SceneObject Fire => d.FindAny("BtnFire");

    public void Dispose() => d.Dispose();

    [Fact]
    public void Scope_comes_up_a_quarter_second_after_the_press_and_goes_down_at_once()
    {
        Assert.True(d.FindAny("MainCam").ActiveSelf);
        Assert.False(d.FindAny("ScopeCam").ActiveSelf);

        Rifle.Kekeren();
        Assert.True(d.FindAny("Rifle").Require<Animator>().GetBool("ngeker"));
        // Four frames reach 0.2 s, short of the quarter second; the two after them reach 0.3 s,
        // past it.
        d.StepSeconds(0.2f, 0.05f);
        Assert.False(d.FindAny("ScopeOverlay").ActiveSelf);
        d.StepSeconds(0.1f, 0.05f);
        foreach (var name in new[] { "ScopeOverlay", "ScopeCam", "BtnSteady", "BtnFire", "BtnFov" })
        {
            Assert.True(d.FindAny(name).ActiveSelf, name);
        }

        Assert.False(d.FindAny("MainCam").ActiveSelf);

        // The second call lowers the scope, and no step follows it: the views must have switched
        // back before the call returns.
        Rifle.Kekeren();
        Assert.False(d.FindAny("Rifle").Require<Animator>().GetBool("ngeker"));
        foreach (var name in new[] { "ScopeOverlay", "ScopeCam", "BtnSteady", "BtnFire", "BtnFov" })
        {
            Assert.False(d.FindAny(name).ActiveSelf, name);
        }

        Assert.True(d.FindAny("MainCam").ActiveSelf);
    }

    [Fact]
    public void Lowering_during_the_raise_keeps_the_scope_down()
    {
        // The second press comes at 0.1 s, while the raise is still pending. Stepping on to 0.6 s
        // passes the moment the scope would have come up, so a raise that was not cancelled would
        // show here.
        Rifle.Kekeren();
        d.StepSeconds(0.1f, 0.05f);
        Rifle.Kekeren();
        d.StepSeconds(0.5f, 0.05f);
        Assert.False(d.FindAny("ScopeCam").ActiveSelf);
        Assert.True(d.FindAny("MainCam").ActiveSelf);
    }

    [Theory]
    [InlineData(12f, 3f)]
    [InlineData(3f, 12f)]
    [InlineData(60f, 12f)]
    public void ToggleFov_switches_between_12_and_3(float from, float to)
    {
        // The camera's view is set after raising, so the toggle starts from the given value. The
        // 60 case shows that a value which is neither zoom step goes to 12, not to 3.
        RaiseScope();
        var cam = d.FindAny("ScopeCam").Require<Camera>();
        cam.FieldOfView = from;
        Scope.ToggleFov();
        Assert.Equal(to, cam.FieldOfView);
    }

    [Fact]
    public void Shot_places_the_bullet_at_the_start_point_kicks_and_hides_fire_for_three_seconds_frame_by_frame()
    {
        RaiseScope();
        var bst = d.FindAny("Bst");
        var sound = d.FindAny("ScopeCam").Require<AudioSource>();
        Scope.Shoot();
        var bullet = Scope.LastBullet!;
        Assert.Equal(bst.Position, bullet.Position);
        // Rotations are compared by the angle between them, with a small tolerance for float
        // rounding.
        Assert.True(MathUtil.AngleBetween(bst.Rotation, bullet.Rotation) < 0.01f);
        Assert.Equal(1, sound.PlayCount);
        Assert.True(ScopeState.GetBool("shake"));
        // Shoot itself leaves the fire control up; the next frame hides it.
        Assert.True(Fire.ActiveSelf);

        // 0.1 s frames (the longest a frame gets): the cooldown counts 30 frames to 3.0, the 31st shows the control again.
        d.Step(0.1f);
        Assert.False(Fire.ActiveSelf);
        for (int i = 2; i <= 30; i++)
        {
            d.Step(0.1f);
            Assert.False(Fire.ActiveSelf, $"frame {i}");
        }

        // bulletdelay counts upwards from zero and is compared to three decimals, because thirty
        // float additions of 0.1 need not give exactly 3.
        Assert.Equal(3f, Scope.bulletdelay, 3);
        d.Step(0.1f);
        Assert.True(Fire.ActiveSelf);
        Assert.Equal(0f, Scope.bulletdelay);
        Assert.False(Scope.IsCoolingDown);

        // The end of the cooldown does not stop the shake; UnSteady does.
        Assert.True(ScopeState.GetBool("shake"));
        Scope.UnSteady();
        Assert.False(ScopeState.GetBool("shake"));
    }

    /// <summary>
    /// Each frame count is three seconds divided by the frame length: 3 / 0.1 = 30, 3 × 60 = 180, 3
    /// × 144 = 432. Float sums of such steps can land just beside 3, so a change to how the limit
    /// is compared can shift the end by a frame and fail here.
    /// </summary>
    [Theory]
    [InlineData(0.1f, 30)]
    [InlineData(1f / 60f, 180)]
    [InlineData(1f / 144f, 432)]
    public void The_cooldown_ends_on_the_frame_its_three_seconds_are_reached_whatever_the_frame_length(float delta, int frames)
    {
        RaiseScope();
        Scope.Shoot();
        for (int i = 1; i <= frames; i++)
        {
            d.Step(delta);
            Assert.False(Fire.ActiveSelf, $"frame {i}");
        }

        d.Step(delta);
        Assert.True(Fire.ActiveSelf);
        Assert.Equal(0f, Scope.bulletdelay);
    }

    /// <summary>
    /// Four seconds make 40 frames of 0.1 s or 240 of 1/60 s. The frame that first sees the key
    /// counts as number one, so the loop starts at 2, and the breath gives out on the frame after
    /// the last.
    /// </summary>
    [Theory]
    [InlineData(0.1f, 40)]
    [InlineData(1f / 60f, 240)]
    public void Breath_is_held_for_four_seconds_whatever_the_frame_length(float delta, int frames)
    {
        RaiseScope();
        d.Press(ScopeAnim.SteadyKey);
        d.Step(delta);
        Assert.True(ScopeState.GetBool("steady"));
        for (int i = 2; i <= frames; i++)
        {
            d.Step(delta);
            Assert.True(ScopeState.GetBool("steady"), $"frame {i}");
        }

        d.Step(delta);
        Assert.False(ScopeState.GetBool("steady"));
    }

    [Fact]
    public void Second_shot_during_the_cooldown_fires_and_restarts_it()
    {
        RaiseScope();
        Scope.Shoot();
        d.StepSeconds(2f, 0.1f);
        Scope.Shoot();
        Assert.Equal(2, Scope.ShotsFired);
        // This is 4.5 s after the first shot but 2.5 s after the second, so the control is hidden
        // just because the second shot restarted the count. The next 0.7 s bring it to 3.2 s.
        d.StepSeconds(2.5f, 0.1f);
        Assert.False(Fire.ActiveSelf);
        d.StepSeconds(0.7f, 0.1f);
        Assert.True(Fire.ActiveSelf);
    }

    [Fact]
    public void Holding_left_shift_steadies_for_four_seconds_only()
    {
        RaiseScope();
        d.Press("left shift");
        d.Step(0.1f);
        Assert.True(ScopeState.GetBool("steady"));
        // Steps add up to 3.9 s here, still steady, and to 4.2 s after the next call, past the
        // limit.
        d.StepSeconds(3.8f, 0.1f);
        Assert.True(ScopeState.GetBool("steady"));
        d.StepSeconds(0.3f, 0.1f);
        Assert.False(ScopeState.GetBool("steady"));
        // The key is still down for these six seconds: holding it must not start a new breath, and
        // neither must letting it go.
        d.StepSeconds(6f, 0.1f);
        Assert.False(ScopeState.GetBool("steady"));
        d.Release("left shift");
        d.Step(0.1f);
        Assert.False(ScopeState.GetBool("steady"));
    }

    [Fact]
    public void Left_shift_cannot_steady_again_until_the_previous_press_has_tired()
    {
        // The first press blocks the key until its four seconds are over, even though it was
        // released at 2 s. So the press at 3 s is refused and the one at 5 s is accepted.
        RaiseScope();
        d.Press("left shift");
        d.Step(0.1f);                // pressed at 0
        d.StepSeconds(1.9f, 0.1f);
        d.Release("left shift");
        d.Step(0.1f);                // released at 2
        Assert.False(ScopeState.GetBool("steady"));
        d.StepSeconds(0.9f, 0.1f);
        d.Press("left shift");
        d.Step(0.1f);                // pressed again at 3: still tired
        Assert.False(ScopeState.GetBool("steady"));
        d.Release("left shift");
        d.StepSeconds(1.9f, 0.1f);
        d.Press("left shift");
        d.Step(0.1f);                // pressed at 5
        Assert.True(ScopeState.GetBool("steady"));
    }

    /// <summary>
    /// Steady calls at 0, 2 and 4.5 s have limits at 4, 6 and 8.5 s. A later call does not cancel
    /// an earlier limit, so the one at 4 s ends the second steadiness and the one at 6 s ends the
    /// third.
    /// </summary>
    [Fact]
    public void Each_on_screen_steady_starts_its_own_four_second_limit()
    {
        RaiseScope();
        Scope.Steady();
        d.StepSeconds(1f, 0.1f);
        Scope.UnSteady();
        Assert.False(ScopeState.GetBool("steady"));
        d.StepSeconds(1f, 0.1f);
        Scope.Steady();             // at 2 s
        d.StepSeconds(2.5f, 0.1f);  // the first call's limit (4 s) ends this steadiness early
        Assert.False(ScopeState.GetBool("steady"));
        Scope.Steady();
        Assert.True(ScopeState.GetBool("steady"));
        d.StepSeconds(1.6f, 0.1f);  // the second call's limit at 6 s ends it too
        Assert.False(ScopeState.GetBool("steady"));
        // The third call's limit is still to come at 6.1 s, yet the key is available: on-screen
        // steadying does not block it.
        Assert.True(Scope.CanSteadyByKey);
    }

    /// <summary>
    /// Kekeren is a toggle, so this must be called with the scope down; a second call would lower
    /// it. The 0.3 s cover the quarter-second delay.
    /// </summary>
    private void RaiseScope()
    {
        Rifle.Kekeren();
        d.StepSeconds(0.3f, 0.05f);
    }
}
