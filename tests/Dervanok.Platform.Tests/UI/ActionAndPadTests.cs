/*
 * Feeds keyboard, mouse and pad events to a HeadlessDriver and checks what the input model, the
 * action map and the interface make of them. Events wait until a frame runs, so a test sends them,
 * calls Step, then reads the result; the click and tap helpers run frames themselves. The
 * constructor defines the actions the tests use, and since xUnit creates a new instance for each
 * case, a rebinding in one test does not reach another.
 */
using System.Numerics;
using Dervanok.Platform;
using Dervanok.Platform.Hosting;
using Dervanok.Platform.UI;

namespace Dervanok.Platform.Tests.UI;

/// <summary>Actions read through their bindings, the gamepad in the input model, and menus worked with a pad.</summary>
public sealed class ActionAndPadTests : IDisposable
{
    private readonly HeadlessDriver d = new();

    public ActionAndPadTests()
    {
        var map = d.Input.Actions;
        map.Define("fire", Binding.OfMouse(Input.LeftButton), Binding.OfPad(PadButton.RightTrigger));
        map.Define("steady", Binding.OfKey("left shift"), Binding.OfPad(PadButton.LeftShoulder));
        map.Define("zoom in", Binding.Parse("wheel up"), Binding.OfPad(PadButton.DpadUp));
        // Escape is listed twice on purpose. Rebinding replaces the first, which is the keyboard
        // column, while the last stays in force, so Esc still pauses and no other action can take
        // it.
        map.Define("pause", Binding.OfKey("escape"), Binding.OfPad(PadButton.Start), Binding.OfKey("escape"));
    }

    public void Dispose() => d.Dispose();

    public static TheoryData<string, BindingKind> BindingNames => new()
    {
        { "left shift", BindingKind.Key },
        { "f11", BindingKind.Key },
        { "mouse left", BindingKind.MouseButton },
        { "mouse middle", BindingKind.MouseButton },
        { "wheel up", BindingKind.Wheel },
        { "wheel down", BindingKind.Wheel },
        { "pad a", BindingKind.PadButton },
        { "pad lt", BindingKind.PadButton },
        { "pad rs", BindingKind.PadButton },
    };

    [Theory]
    [MemberData(nameof(BindingNames))]
    public void Binding_names_read_back_as_they_are_stored(string name, BindingKind kind)
    {
        var b = Binding.Parse(name);
        Assert.Equal(kind, b.Kind);
        // The text form must match the parsed name exactly, or a stored binding would change when
        // it is saved again.
        Assert.Equal(name, b.ToString());
        Assert.Equal(kind == BindingKind.PadButton, b.IsPad);
    }

    /// <summary>
    /// An unknown name gives the empty binding and no exception, even when its first word is a
    /// known device.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("pad z")]
    [InlineData("mouse 7")]
    public void Names_that_are_no_control_bind_nothing(string name) => Assert.True(Binding.Parse(name).IsNone);

    [Fact]
    public void A_tap_inside_one_frame_is_down_and_up_and_either_control_of_an_action_holds_it()
    {
        // Press and release arrive before the same frame, so that frame reports both edges while
        // the action no longer counts as held. Without this, a quick tap would be lost.
        d.Press("left shift");
        d.Release("left shift");
        d.Step();
        Assert.True(d.Input.GetActionDown("steady") && d.Input.GetActionUp("steady"));
        Assert.False(d.Input.GetAction("steady"));

        // Held on the key and the shoulder: letting go of one is no release of the action.
        d.Press("left shift");
        d.Pad(PadButton.LeftShoulder, true);
        d.Step();
        Assert.True(d.Input.GetAction("steady"));
        d.Release("left shift");
        d.Step();
        Assert.False(d.Input.GetActionUp("steady"));
        Assert.True(d.Input.GetAction("steady"));
        // The last control holding the action is let go, so only now does the release count.
        d.Pad(PadButton.LeftShoulder, false);
        d.Step();
        Assert.True(d.Input.GetActionUp("steady"));

        // The wheel has no held state: a notch counts as a press for one frame and is gone in the
        // next.
        d.Wheel(1f);
        d.Step();
        Assert.True(d.Input.GetActionDown("zoom in"));
        d.Step();
        Assert.False(d.Input.GetActionDown("zoom in"));
    }

    [Fact]
    public void A_press_that_went_to_the_interface_does_not_fire_and_nothing_counts_while_a_control_is_being_chosen()
    {
        d.World.CreateObject("Button").Add(new Button { Rect = new UIRect(0, 0, 100, 100) });
        // (50, 50) lies inside the button, so the interface takes the press and fire stays silent.
        // (400, 300) lies outside it, so the same mouse button fires.
        d.ClickAt(new Vector2(50, 50));
        Assert.False(d.Input.GetActionDown("fire"));
        d.Step();
        d.ClickAt(new Vector2(400, 300));
        Assert.True(d.Input.GetActionDown("fire"));

        d.Input.ActionsSuspended = true;
        d.Press("left shift");
        d.Step();
        Assert.False(d.Input.GetActionDown("steady") || d.Input.GetAction("steady"));
        // Suspending silences actions but not the raw controls, so the screen that asks for a new
        // control can still see which one was pressed.
        Assert.Equal(Binding.OfKey("left shift"), d.Input.FirstControlDown());
    }

    /// <summary>
    /// In the first row 0.5 already presses, 0.45 and 0.36 keep holding, and 0.34 lets go. The gap
    /// between the two limits stops a trigger resting near half way from flickering; 0.49 alone
    /// never presses.
    /// </summary>
    public static TheoryData<float[], string> TriggerTravel => new()
    {
        // Trigger positions frame by frame → the trigger button: d down, u up, - neither, h held.
        { [0.2f, 0.5f, 0.45f, 0.36f, 0.34f], "-dhhu" },
        { [0.9f, 0.1f, 0.9f], "dud" },
        { [0.49f, 0.49f], "--" },
    };

    [Theory]
    [MemberData(nameof(TriggerTravel))]
    public void A_trigger_is_a_button_past_half_way_and_let_go_below_a_third(float[] travel, string expected)
    {
        var seen = "";
        foreach (float t in travel)
        {
            d.PadAxis(PadAxis.RightTrigger, t);
            d.Step();
            var i = d.Input;
            // Down is asked first so that the frame of a press is recorded as d and not as h.
            seen += i.GetPadButtonDown(PadButton.RightTrigger) ? "d" : i.GetPadButtonUp(PadButton.RightTrigger) ? "u" : i.GetPadButton(PadButton.RightTrigger) ? "h" : "-";
        }

        Assert.Equal(expected, seen);
        // The axis keeps the exact position, whatever the button made of it.
        Assert.Equal(travel[^1], d.Input.GetPadAxis(PadAxis.RightTrigger));
    }

    [Fact]
    public void Rebinding_swaps_a_clash_refuses_a_fixed_control_and_resets()
    {
        var map = d.Input.Actions;
        // Fire takes left shift from steady, and steady gets fire's old control, the left mouse
        // button, in return. The out value names the action that was changed.
        Assert.True(map.Rebind("fire", Binding.OfKey("left shift"), out var swapped));
        Assert.Equal("steady", swapped);
        Assert.Equal(Binding.OfMouse(Input.LeftButton), map.Get("steady", pad: false));

        // A pad control goes to the pad column and leaves the keyboard one alone.
        Assert.True(map.Rebind("fire", Binding.OfPad(PadButton.A), out swapped));
        // No action used pad A, so there was nothing to swap.
        Assert.Null(swapped);
        Assert.Equal(Binding.OfKey("left shift"), map.Get("fire", pad: false));

        // Esc stays with pause: nothing else may take it, and pause keeps it when given another key.
        Assert.False(map.Rebind("fire", Binding.OfKey("escape"), out _));
        Assert.True(map.Rebind("pause", Binding.OfKey("p"), out _));
        d.Tap("escape");
        d.Press("escape");
        d.Step();
        Assert.True(d.Input.GetActionDown("pause"));
        // Escape is let go before p is pressed, so the next pause can only come from p.
        d.Release("escape");
        d.Press("p");
        d.Step();
        Assert.True(d.Input.GetActionDown("pause"));

        // Resetting restores both columns of the actions, including the pad binding of fire and
        // the first binding of pause.
        map.ResetToDefaults();
        Assert.Equal(Binding.OfMouse(Input.LeftButton), map.Get("fire", pad: false));
        Assert.Equal(Binding.OfPad(PadButton.RightTrigger), map.Get("fire", pad: true));
        Assert.Equal(Binding.OfKey("escape"), map.Get("pause", pad: false));
    }

    [Fact]
    public void In_menus_the_pad_moves_a_visible_focus_works_it_with_A_and_goes_back_with_B()
    {
        // Two columns of buttons, and a modal that later takes the pad for itself.
        var clicks = new List<string>();
        Button Make(string name, float x, float y)
        {
            var b = d.World.CreateObject(name).Add(new Button { Rect = new UIRect(x, y, 120, 40) });
            b.OnClick = () => clicks.Add(name);
            return b;
        }

        var play = Make("Play", 40, 100);
        var settings = Make("Settings", 40, 160);
        var quit = Make("Quit", 40, 220);
        var english = Make("English", 400, 100);
        d.Step();
        // Nothing has the focus until the pad is used.
        Assert.Null(d.World.UI.Selected);

        // The first press only gives the focus to a control, here Play; the presses after it move
        // the focus.
        Assert.Equal([play], Nav(PadButton.DpadDown));
        Assert.Equal([settings, quit], Nav(PadButton.DpadDown, PadButton.DpadDown));
        // Quit is the lowest button, and pressing down there stays put instead of wrapping to the
        // top.
        Assert.Equal([quit], Nav(PadButton.DpadDown));
        // English is in another row, but it is the only button to the right, so the focus can
        // still reach it.
        Assert.Equal([english], Nav(PadButton.DpadRight));
        Assert.True(english.Selected && !quit.Selected);
        d.TapPad(PadButton.A);
        Assert.Equal(["English"], clicks);

        // The left stick moves it too, and held it repeats.
        d.PadAxis(PadAxis.LeftX, -0.9f);
        d.Step();
        Assert.Same(play, d.World.UI.Selected);
        d.PadAxis(PadAxis.LeftX, 0f);
        d.PadAxis(PadAxis.LeftY, 0.9f);
        // Play to Quit takes two moves: the tilt gives the first and holding it gives the second.
        // Any further repeat stays on Quit, the last in the column.
        d.StepSeconds(0.6f);
        Assert.Same(quit, d.World.UI.Selected);
        // The stick is centred so that it does not go on moving the focus in later frames.
        d.PadAxis(PadAxis.LeftY, 0f);
        d.Step();

        // A modal panel keeps the focus inside it.
        var dialog = d.World.CreateObject("Dialog");
        dialog.Add(new Panel { Rect = new UIRect(200, 100, 400, 300), Modal = true });
        var ok = d.World.CreateObject("OK", dialog).Add(new Button { Rect = new UIRect(300, 300, 100, 40) });
        d.Step();
        // Quit had the focus but lies outside the modal panel, so it loses it. The next press can
        // only reach OK, whatever its direction.
        Assert.Null(d.World.UI.Selected);
        Assert.Equal([ok], Nav(PadButton.DpadLeft));

        // B is Esc in the menus; while the game captures the cursor it is only a pad button.
        d.Pad(PadButton.B, true);
        d.Step();
        Assert.True(d.Input.GetKeyDown("escape") && d.Input.GetActionDown("pause"));
        d.Pad(PadButton.B, false);
        // B is released before the cursor is captured and a frame is run, so the tap below is a
        // new press under the new setting.
        d.Input.WantsCursorCaptured = true;
        d.Step();
        d.TapPad(PadButton.B);
        Assert.False(d.Input.GetKeyDown("escape"));
        Assert.Null(d.World.UI.Selected);

        // Moving the mouse drops the pad's focus.
        d.Input.WantsCursorCaptured = false;
        // The pad focus is brought back first, so that its loss below can only be due to the
        // mouse.
        Nav(PadButton.DpadLeft);
        Assert.NotNull(d.World.UI.Selected);
        d.MoveMouse(new Vector2(10, 10));
        d.Step();
        Assert.Null(d.World.UI.Selected);
    }

    /// <summary>Taps each d-pad direction in turn; the focused control after each.</summary>
    private List<UIElement?> Nav(params PadButton[] taps)
    {
        var seen = new List<UIElement?>();
        foreach (var b in taps)
        {
            // TapPad runs the frames it needs, so Selected is already up to date when it is read.
            d.TapPad(b);
            seen.Add(d.World.UI.Selected);
        }

        return seen;
    }
}
