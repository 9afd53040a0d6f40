/*
 * Drives a level through gamepad axes and buttons and through rebound keys, and checks what the
 * aim, scope, rifle and pause menu make of them. Input goes in through the headless driver and
 * takes effect when frames are stepped, so each change is followed by a step before anything is
 * read. Settings and bindings reach a world through the IPrefs handed to LevelWorld, so they are
 * written before that world opens. The last test needs no world and loads bindings straight into
 * an ActionMap.
 */
using Dervanok.GameFlow;
using Dervanok.Gameplay;
using Dervanok.Platform;
using Dervanok.Platform.Prefs;

namespace Dervanok.Tests.Gameplay;

/// <summary>A mission played with a gamepad, and with controls the player has rebound.</summary>
[Collection(GameTestCollection.Name)]
public sealed class PadAndBindingTests
{
    /// <summary>
    /// Holds the left trigger for one frame, lets go and waits 0.4 s for the rifle to come up. The
    /// scope staying up after the release shows that the pull toggles it and need not be held.
    /// </summary>
    private static void RaiseWithTrigger(LevelWorld w)
    {
        var d = w.Driver;
        d.PadAxis(PadAxis.LeftTrigger, 1f);
        d.Step();
        d.PadAxis(PadAxis.LeftTrigger, 0f);
        d.StepSeconds(0.4f);
        Assert.True(w.Rifle.IsScopeShown);
    }

    /// <summary>
    /// The first two cases push the stick about 0.11 and 0.14 from its centre, on both axes at
    /// once, so a small diagonal push has to be ignored too.
    /// </summary>
    public static TheoryData<float, float, bool> StickCases => new()
    {
        // right stick X, Y → turns?, (inside the dead zone nothing moves)
        { 0.1f, 0.05f, false },
        { 0.12f, -0.08f, false },
        { 0.6f, 0f, true },
        { 0f, 1f, true },
    };

    [Theory]
    [MemberData(nameof(StickCases))]
    public void The_right_stick_aims_past_its_dead_zone(float x, float y, bool turns)
    {
        using var w = new LevelWorld(1);
        float yaw = w.Controls.Yaw;
        float pitch = w.Controls.Pitch;
        w.Driver.PadAxis(PadAxis.RightX, x);
        w.Driver.PadAxis(PadAxis.RightY, y);
        w.Driver.StepFrames(10);
        // Compared exactly, without tolerance: inside the dead zone even a tiny drift over the ten
        // frames counts as movement.
        bool moved = w.Controls.Yaw != yaw || w.Controls.Pitch != pitch;
        Assert.Equal(turns, moved);
        if (turns)
        {
            // MathF.Sign gives 0 for an axis left at rest, so these lines also demand that the
            // other angle has not changed at all. For (0.6, 0) yaw must grow and pitch must stay
            // equal.
            Assert.Equal(MathF.Sign(x), MathF.Sign(w.Controls.Yaw - yaw));
            Assert.Equal(MathF.Sign(y), MathF.Sign(w.Controls.Pitch - pitch));
        }
    }

    [Fact]
    public void Stick_aim_follows_its_curve_its_own_settings_and_the_zoom_like_the_mouse()
    {
        // Half travel past the dead zone gives a quarter of the speed (the curve's power of two).
        float half = SniperControls.PadDeadZone + ((1f - SniperControls.PadDeadZone) / 2f);
        // Travel is measured from the edge of the dead zone, not from the centre: halfway from
        // there to the rim is 0.5, and 0.5 squared is 0.25. Full travel still gives 1, so the dead
        // zone costs no top speed.
        Assert.Equal(0.25f, SniperControls.ShapeStick(new(half, 0f)).X, 3);
        Assert.Equal(1f, SniperControls.ShapeStick(new(0f, -1f)).Length(), 3);

        // Returns the yaw gained by 0.3 s of full right stick (6 frames of 0.05 s). The starting
        // yaw is read after the scope is up, so raising it does not enter the result.
        float Turn(LevelWorld w, bool scoped)
        {
            var d = w.Driver;
            if (scoped)
            {
                RaiseWithTrigger(w);
            }

            float before = w.Controls.Yaw;
            d.PadAxis(PadAxis.RightX, 1f);
            d.StepFrames(6, 0.05f);
            d.PadAxis(PadAxis.RightX, 0f);
            d.Step();
            return w.Controls.Yaw - before;
        }

        using (var w = new LevelWorld(1))
        {
            // Full travel for 0.3 s at the normal view: 36 degrees at 100 %.
            Assert.Equal(SniperControls.PadDegreesPerSecond * 0.3f, Turn(w, scoped: false), 1);
        }

        using (var w = new LevelWorld(1))
        {
            // Worked out before the scope is raised, while the main camera still has its normal
            // field of view; that is the view ZoomScale compares the scope's wide view with.
            float scale = SniperControls.ZoomScale(ScopeAnim.WideFov, w.Driver.Find("MainCamera").Get<Camera>()!.FieldOfView);
            Assert.Equal(SniperControls.PadDegreesPerSecond * 0.3f * scale, Turn(w, scoped: true), 1);
        }

        var prefs = new MemoryPrefs();
        // The object is dropped at once because its setters write to prefs, which the next world
        // reads. SensitivityPercent is set to 300 as a decoy: the turn must be 36 × 0.5 = 18
        // degrees, so only the pad's own 50 % may count.
        new PlayerSettings(prefs) { PadSensitivityPercent = 50, PadInvertY = true, SensitivityPercent = 300 };
        using (var w = new LevelWorld(1, prefs))
        {
            Assert.Equal(SniperControls.PadDegreesPerSecond * 0.3f * 0.5f, Turn(w, scoped: false), 1);
            // Read again after the turn, as the baseline for the vertical check. Pitch grows
            // downwards, so a smaller value means looking up.
            float pitch = w.Controls.Pitch;
            w.Driver.PadAxis(PadAxis.RightY, 1f);
            w.Driver.Step();
            Assert.True(w.Controls.Pitch < pitch, "with the pad's invert Y, the stick pushed down looks up");
        }
    }

    [Fact]
    public void The_pad_scopes_zooms_steadies_and_fires_a_mission()
    {
        using var w = new LevelWorld(1);
        var d = w.Driver;
        RaiseWithTrigger(w);
        var lens = w.Scope.ScopeCamera!;
        Assert.Equal(ScopeAnim.WideFov, lens.FieldOfView);
        d.TapPad(PadButton.DpadUp);
        // There are two zoom steps and they do not wrap round: a second press up stays at the
        // narrow view, and one press down is then enough to return to the wide one.
        Assert.Equal(ScopeAnim.NarrowFov, lens.FieldOfView);
        d.TapPad(PadButton.DpadUp);
        Assert.Equal(ScopeAnim.NarrowFov, lens.FieldOfView);
        d.TapPad(PadButton.DpadDown);
        Assert.Equal(ScopeAnim.WideFov, lens.FieldOfView);

        var state = w.Scope.Get<Animator>()!;
        // Unlike the scope, steadying lasts only as long as the button is held, so it is checked
        // both during the hold and after the release.
        d.Pad(PadButton.LeftShoulder, true);
        d.Step();
        Assert.True(state.GetBool(AnimParams.Scope.Steady));
        d.Pad(PadButton.LeftShoulder, false);
        d.Step();
        Assert.False(state.GetBool(AnimParams.Scope.Steady));

        d.PadAxis(PadAxis.RightTrigger, 1f);
        d.Step();
        // A trigger pulled fully for one frame must give exactly one shot.
        Assert.Equal(1, w.Scope.ShotsFired);
        d.PadAxis(PadAxis.RightTrigger, 0f);
        d.Step();

        // Start pauses; B goes back to the game from the pause menu, as Esc does.
        var pause = d.Component<PauseController>();
        d.TapPad(PadButton.Start);
        Assert.True(pause.IsPaused);
        d.TapPad(PadButton.B);
        Assert.False(pause.IsPaused);
    }

    [Fact]
    public void A_rebound_steady_key_is_stored_and_the_old_key_does_nothing()
    {
        var prefs = new MemoryPrefs();
        // The first world is closed before the second opens, so the new key can reach the second
        // one only through prefs.
        using (var w = new LevelWorld(1, prefs))
        {
            Assert.True(w.World.Input.Actions.Rebind(GameActions.Steady, Binding.OfKey("space"), out var swapped));
            // Rebind reports through swapped an action that had to give up the key; space was
            // free, so there is none.
            Assert.Null(swapped);
            GameActions.Save(w.World.Input.Actions, prefs);
        }

        Assert.Equal("space", prefs.GetString(GameActions.StoreKey(GameActions.Steady, pad: false)));
        // Save writes the changed bindings alone. An untouched action has no entry and goes on
        // following its default.
        Assert.False(prefs.HasKey(GameActions.StoreKey(GameActions.Fire, pad: false)));
        using (var w = new LevelWorld(1, prefs))
        {
            var state = w.Scope.Get<Animator>()!;
            w.RaiseScope();
            // The old key is tried with the scope already up, so a missing steady state is due to
            // the binding and not to a lowered rifle.
            w.Driver.Press(ScopeAnim.SteadyKey);
            w.Driver.Step();
            Assert.False(state.GetBool(AnimParams.Scope.Steady));
            w.Driver.Release(ScopeAnim.SteadyKey);

            // The on-screen steady control and the breath line name the new key.
            Assert.Equal("Space", w.Driver.Find("BtnSteady").Get<Platform.UI.Button>()!.Hint);
            Assert.Contains(w.World.FindComponents<Platform.UI.Label>(), l => l.Text == "Hold [Space] to steady");
            Assert.Equal("RMB", w.Driver.Find("BtnScope").Get<Platform.UI.Button>()!.Hint);
            w.Driver.Press("space");
            w.Driver.Step();
            Assert.True(state.GetBool(AnimParams.Scope.Steady));
        }
    }

    /// <summary>
    /// Four ways for an entry to be refused: a key that may not be bound to fire, a pad button in
    /// the keyboard slot, a mouse button in the pad slot, and a name that does not exist.
    /// </summary>
    [Theory]
    [InlineData("controls.fire.keys", "escape")]
    [InlineData("controls.fire.keys", "pad a")]
    [InlineData("controls.steady.pad", "mouse left")]
    [InlineData("controls.zoom_in.pad", "pad nothing")]
    public void A_stored_binding_that_cannot_be_is_logged_and_the_default_kept(string key, string stored)
    {
        var prefs = new MemoryPrefs();
        prefs.SetString(key, stored);
        using var log = new LogCapture();
        var map = new ActionMap();
        // Define has to come before Load: it creates the actions with their defaults, which Load
        // then replaces where a stored entry is valid.
        GameActions.Define(map);
        GameActions.Load(map, prefs);
        // Goes through every action in both slots, so one bad entry must not disturb the bindings
        // of the others either.
        foreach (var action in GameActions.All)
        {
            Assert.Equal(map.GetDefault(action, pad: false), map.Get(action, pad: false));
            Assert.Equal(map.GetDefault(action, pad: true), map.Get(action, pad: true));
        }

        Assert.Contains(log.Errors, l => l.Contains("is not one the game knows", StringComparison.Ordinal));
    }
}
