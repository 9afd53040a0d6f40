/*
 * Drives level 1 through simulated keys, mouse and focus, and checks pausing, aiming, scope
 * controls, sway, recoil and the mission text. LevelWorld supplies the driver and shortcuts to the
 * rifle, scope, controls and soldiers. Input takes effect when the world steps, so a test queues a
 * movement or a button state, steps, and then reads the result. Buttons must also be released,
 * with a step in between, before the next press counts as a new one.
 */
using System.Numerics;
using Dervanok.Content;
using Dervanok.GameFlow;
using Dervanok.Gameplay;
using Dervanok.Platform;
using Dervanok.Platform.UI;

namespace Dervanok.Tests.Gameplay;

/// <summary>Pause, mouse aiming, the mouse buttons and wheel, sway and recoil, on a real level.</summary>
[Collection(GameTestCollection.Name)]
public sealed class FeelTests
{
    [Fact]
    public void Esc_pauses_game_time_frees_the_cursor_and_resumes()
    {
        using var w = new LevelWorld(1);
        var d = w.Driver;
        // Takes a soldier that walks, since only a moving one can show that time stands still; the
        // last check confirms that he moves again.
        var walker = w.Soldiers.Find(t => t.mode == 1)!.Owner;
        Assert.True(w.World.Input.WantsCursorCaptured);

        d.Tap("escape");
        var pause = d.Component<PauseController>();
        Assert.True(pause.IsPaused);
        Assert.Equal(0f, w.World.Time.TimeScale);
        Assert.False(w.World.Input.WantsCursorCaptured);
        Assert.True(d.FindAny(PauseMenu.ObjectName).ActiveSelf);
        var at = walker.Position;
        // The driver keeps stepping for two seconds, but at time scale 0 none of it reaches the
        // soldier.
        d.StepSeconds(2f);
        Assert.Equal(at, walker.Position);

        // While paused the mouse does not turn the view and the buttons do nothing.
        float yaw = w.Controls.Yaw;
        d.MoveMouseBy(new Vector2(200, 0));
        d.MouseButton(Input.RightButton, true);
        d.Step();
        d.MouseButton(Input.RightButton, false);
        d.Step();
        Assert.Equal(yaw, w.Controls.Yaw);
        Assert.False(w.Rifle.IsRaised);

        Assert.True(d.Click("PauseResume"));
        Assert.False(pause.IsPaused);
        Assert.Equal(1f, w.World.Time.TimeScale);
        // Resuming restores the time scale at once, while the cursor is captured again only after
        // a step.
        d.Step();
        Assert.True(w.World.Input.WantsCursorCaptured);
        d.StepSeconds(1f);
        Assert.NotEqual(at, walker.Position);
    }

    [Fact]
    public void Losing_focus_pauses_and_settings_close_back_to_the_menu()
    {
        using var w = new LevelWorld(1);
        var d = w.Driver;
        var pause = d.Component<PauseController>();
        w.World.Input.HasFocus = false;
        d.Step();
        Assert.True(pause.IsPaused);
        // Getting the focus back must not resume the game; the player has to do that.
        w.World.Input.HasFocus = true;
        d.Step();
        Assert.True(pause.IsPaused);

        Assert.True(d.Click("PauseSettings"));
        Assert.True(pause.SettingsOpen);
        Assert.NotNull(w.World.Find(SettingsPanel.ObjectName));
        // Escape closes just the innermost layer: the settings go, the pause menu stays and the
        // game remains paused.
        d.Tap("escape");
        Assert.False(pause.SettingsOpen);
        Assert.True(pause.IsPaused);
        Assert.True(d.FindAny(PauseMenu.ObjectName).ActiveSelf);

        Assert.True(d.Click("PauseBack"));
        d.Step();
        Assert.Equal("LevelSelector", w.World.ActiveSceneName);
        // The time scale belongs to the world, so leaving it at 0 would freeze the selector as
        // well.
        Assert.Equal(1f, w.World.Time.TimeScale);
    }

    [Theory]
    [InlineData(0f, 100, false)]
    [InlineData(12f, 100, false)]
    [InlineData(3f, 100, false)]
    [InlineData(3f, 200, true)]
    [InlineData(0f, 50, true)]
    public void Mouse_turns_the_view_the_same_share_of_the_picture_at_every_zoom(float scopeFov, int sensitivity, bool invert)
    {
        using var w = new LevelWorld(1);
        var d = w.Driver;
        // Writes the settings through a separate object on the same store, so the controls already
        // running must notice the change by themselves.
        _ = new PlayerSettings(w.Prefs) { SensitivityPercent = sensitivity, InvertY = invert };
        float fov = RifleRig.NormalFov;
        // A scopeFov of 0 means that the scope stays down and the normal view applies.
        if (scopeFov > 0f)
        {
            w.RaiseScope();
            // Set directly on the lens, so the case does not depend on the zoom steps the wheel
            // offers.
            w.Scope.ScopeCamera!.FieldOfView = scopeFov;
            fov = scopeFov;
        }

        float yaw = w.Controls.Yaw;
        float pitch = w.Controls.Pitch;
        d.MoveMouseBy(new Vector2(40, 10));
        d.Step();
        // Degrees turned per pixel. At the normal view the zoom factor has no effect, so a
        // sensitivity of 50 gives half of DegreesPerPixel; a narrower view reduces it further.
        float k = SniperControls.DegreesPerPixel * sensitivity / 100f * SniperControls.ZoomScale(fov, RifleRig.NormalFov);
        Assert.Equal(40f * k, w.Controls.Yaw - yaw, 4);
        // Inversion flips the sign of the pitch and leaves the yaw alone.
        Assert.Equal((invert ? -10f : 10f) * k, w.Controls.Pitch - pitch, 4);

        // The share of the picture crossed per pixel is the same at every zoom: turn over the tangent of the half view.
        float share = MathF.Tan(40f * k * MathUtil.Deg2Rad) / MathF.Tan(fov * 0.5f * MathUtil.Deg2Rad);
        float normalShare = MathF.Tan(40f * SniperControls.DegreesPerPixel * sensitivity / 100f * MathUtil.Deg2Rad) / MathF.Tan(RifleRig.NormalFov * 0.5f * MathUtil.Deg2Rad);
        // Sensitivity enters both sides, so only the zoom can make them differ. Two decimals are
        // enough to notice a turn that is not scaled to the view.
        Assert.Equal(normalShare, share, 2);
    }

    [Fact]
    public void Mouse_right_turns_toward_the_right_of_the_picture()
    {
        using var w = new LevelWorld(1);
        var cam = w.Driver.FindAny(RifleRig.MainCameraName);
        var before = cam.Forward;
        // For a camera looking along +Z this gives Y cross Z, which is +X.
        var right = Vector3.Cross(Vector3.UnitY, before); // the view's right, as the renderer draws it
        w.Driver.MoveMouseBy(new Vector2(50, 0));
        w.Driver.Step();
        Assert.True(Vector3.Dot(cam.Forward - before, right) > 0.05f);
        w.Driver.MoveMouseBy(new Vector2(0, 50));
        w.Driver.Step();
        Assert.True(cam.Forward.Y < before.Y - 0.05f, "mouse down looks down");
    }

    [Fact]
    public void Buttons_and_wheel_drive_scope_zoom_and_fire_only_when_they_may()
    {
        using var w = new LevelWorld(1);
        var d = w.Driver;

        // Scope down: the left button and the wheel do nothing.
        d.MouseButton(Input.LeftButton, true);
        d.Step();
        d.MouseButton(Input.LeftButton, false);
        d.Wheel(1);
        d.Step();
        var lens = d.FindAny(RifleRig.ScopeCameraName).Require<Camera>();
        Assert.Equal(0, w.Scope.ShotsFired);
        Assert.Equal(ScopeAnim.WideFov, lens.FieldOfView);

        // Wheel up zooms in, down out; a notch toward the zoom already set changes nothing.
        w.RaiseScope();
        (float Notch, float Fov)[] notches = [(-1, ScopeAnim.WideFov), (1, ScopeAnim.NarrowFov), (1, ScopeAnim.NarrowFov), (2, ScopeAnim.NarrowFov), (-1, ScopeAnim.WideFov), (-3, ScopeAnim.WideFov), (1, ScopeAnim.NarrowFov)];
        // The lens starts wide, so the first notch down changes nothing. Only the direction
        // counts: 2 and -3 end at the same two zooms as 1 and -1.
        foreach (var (notch, fovAfter) in notches)
        {
            d.Wheel(notch);
            d.Step();
            Assert.Equal(fovAfter, lens.FieldOfView);
        }

        // Goes back to the wide view, so that the toggle by the on-screen control can be seen as a
        // change to narrow.
        d.Wheel(-1);
        d.Step();

        // A click that lands on an on-screen control is the control's, not a shot; the control toggles.
        var fov = d.Find("BtnFov");
        d.ClickAt(fov.Require<Button>().ScreenRect.Center);
        d.Step();
        Assert.Equal(ScopeAnim.NarrowFov, lens.FieldOfView);
        Assert.Equal(0, w.Scope.ShotsFired);

        // Moves the pointer off the control just clicked; over it, the press would go to the
        // control and not fire.
        d.MoveMouse(new Vector2(400, 240));
        d.MouseButton(Input.LeftButton, true);
        d.Step();
        d.MouseButton(Input.LeftButton, false);
        d.Step();
        Assert.Equal(1, w.Scope.ShotsFired);

        // During the cooldown the fire control is hidden and the button cannot fire.
        d.MouseButton(Input.LeftButton, true);
        d.Step();
        d.MouseButton(Input.LeftButton, false);
        d.Step();
        Assert.Equal(1, w.Scope.ShotsFired);
        // Outlasts the cooldown, after which the same button press fires the second shot.
        d.StepSeconds(3.1f);
        d.MouseButton(Input.LeftButton, true);
        d.Step();
        d.MouseButton(Input.LeftButton, false);
        d.Step();
        Assert.Equal(2, w.Scope.ShotsFired);

        // The scope is still up here, so the right button lowers it.
        d.MouseButton(Input.RightButton, true);
        d.Step();
        Assert.False(w.Rifle.IsScopeShown);
    }

    [Fact]
    public void The_scope_sways_clearly_until_steadied_then_holds_still_and_a_shot_kicks_it()
    {
        using var w = new LevelWorld(1);
        var d = w.Driver;
        w.RaiseScope();
        var sway = w.Scope.Owner.Require<ScopeSway>();
        // Steps frame by frame at 60 per second and returns how far the sum of both sway axes
        // ranged, largest minus smallest. Starting from the extreme float values makes the first
        // sample set both ends.
        float Spread(float seconds)
        {
            float min = float.MaxValue, max = float.MinValue;
            for (float t = 0; t < seconds; t += 1f / 60f)
            {
                d.Step();
                float v = sway.Offset.X + sway.Offset.Y;
                min = MathF.Min(min, v);
                max = MathF.Max(max, v);
            }

            return max - min;
        }

        // At 3 degrees a 0.3 degree wander is a tenth of the picture.
        Assert.True(Spread(4f) > 0.3f);
        // The key stays down for the rest of the test, so the recoil below is measured without
        // sway mixed in. The 0.3 seconds give the scope time to settle.
        d.Press("left shift");
        d.StepSeconds(0.3f);
        Assert.True(Spread(2f) < 0.001f);
        Assert.Equal(Vector2.Zero, sway.Offset);

        w.Scope.Shoot();
        d.Step();
        Assert.True(sway.Offset.X < -1.5f, $"recoil {sway.Offset}");
        // The kick must die away by itself: from beyond 1.5 to under 0.05 within 1.5 seconds.
        d.StepSeconds(1.5f);
        Assert.True(MathF.Abs(sway.Offset.X) < 0.05f);

        // "shake" is still set; the next shot kicks all the same.
        d.StepSeconds(2f);
        // 3.5 seconds have passed since the first shot, and the offset was back near zero, so a
        // value below -1.5 can only come from a new kick.
        w.Scope.Shoot();
        d.Step();
        Assert.True(sway.Offset.X < -1.5f);
    }

    [Fact]
    public void Mission_text_swells_while_getbig_is_set()
    {
        using var w = new LevelWorld(1);
        var d = w.Driver;
        var text = d.Find("MissionText");
        var label = text.Require<Label>();
        text.Require<Animator>().SetBool("getbig", true);
        d.StepSeconds(0.3f);
        Assert.True(label.Scale > 1.3f);
        text.Require<Animator>().SetBool("getbig", false);
        d.StepSeconds(0.3f);
        // Compares exactly, so the label must arrive at its normal size and not merely come close
        // to it.
        Assert.Equal(1f, label.Scale);
    }
}
