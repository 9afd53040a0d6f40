/*
 * Drives the controls panel by clicks and key presses and checks the captions, the messages and
 * the stored bindings. Open builds a small menu scene with a language service and the settings
 * panel, then clicks through to the controls. From there a test clicks a cell to start a choice,
 * sends an input to finish or cancel it, and reads the result from the cell and the ControlsView.
 * While a choice is pending the game's actions are suspended, and they must wake again however it
 * ends. The last test needs no world: it checks the how-to-play lines straight from an action map.
 */
using Dervanok.Content;
using Dervanok.GameFlow;
using Dervanok.Platform;
using Dervanok.Platform.Hosting;
using Dervanok.Platform.Prefs;
using Dervanok.Platform.UI;
using Dervanok.Services;

namespace Dervanok.Tests.Content;

/// <summary>Settings → Controls: choosing controls by pressing them, clashes, Esc, defaults, both languages.</summary>
[Collection(GameTestCollection.Name)]
public sealed class ControlsPanelTests
{
    public ControlsPanelTests() => StaticSlots.ResetAll();

    private static HeadlessDriver Open(IPrefs prefs)
    {
        var d = new HeadlessDriver(new WorldOptions { Prefs = prefs });
        d.World.Scenes.Register("Menu", w =>
        {
            w.CreateObject("Language").Add<GameLanguage>();
            SettingsPanel.Build(w, null, () => { });
        });
        d.LoadScene("Menu");
        d.Step();
        Assert.True(d.Click("ControlsButton"));
        d.Step();
        return d;
    }

    /// <summary>
    /// Reads a button's caption or, where the object has no button, its label, so cells, prompts
    /// and values go through one helper.
    /// </summary>
    private static string Text(HeadlessDriver d, string name) => d.Find(name).Get<Button>()?.Text ?? d.Find(name).Require<Label>().Text;

    [Fact]
    public void Every_action_is_listed_with_both_its_controls()
    {
        using var d = Open(new MemoryPrefs());
        // Columns are the action as it appears in object names, its key or mouse control, and its
        // pad control. Names with a space get an underscore, so "full screen" is Pad_full_screen.
        string[][] rows =
        [
            ["scope", "Right mouse button", "Left trigger"],
            ["fire", "Left mouse button", "Right trigger"],
            ["steady", "Left Shift", "Left shoulder (LB)"],
            ["zoom_in", "Wheel up", "D-pad up"],
            ["zoom_out", "Wheel down", "D-pad down"],
            ["pause", "Esc", "Start"],
            ["full_screen", "F11", "(none)"],
            ["screenshot", "F12", "(none)"],
            ["stats", "F3", "(none)"],
        ];
        foreach (var r in rows)
        {
            Assert.Equal((r[1], r[2]), (Text(d, "Keys_" + r[0]), Text(d, "Pad_" + r[0])));
        }

        // Fails when an action is added without a row here, which the loop alone would not notice.
        Assert.Equal(GameActions.All.Count, rows.Length);
    }

    [Fact]
    public void A_chosen_key_is_bound_and_stored_and_a_clash_swaps_and_says_so_in_either_language()
    {
        var prefs = new MemoryPrefs();
        using (var d = Open(prefs))
        {
            var view = d.Component<ControlsView>();
            Assert.True(d.Click("Keys_steady"));
            Assert.Equal("steady", view.Capturing);
            Assert.True(d.Find("ControlsCapture").ActiveSelf);
            // The next press is meant for the binding, so it must not also trigger the action it
            // is bound to now.
            Assert.True(d.Input.ActionsSuspended);
            Assert.Contains("for Steady (hold breath)", Text(d, "ControlsPrompt"), StringComparison.Ordinal);
            d.Tap("space");
            Assert.Null(view.Capturing);
            Assert.False(d.Input.ActionsSuspended);
            Assert.Equal("Space", Text(d, "Keys_steady"));
            Assert.Equal("Steady (hold breath) is now on Space.", view.Message);

            // Fire onto the scope's right button: the two trade, and the message says how.
            Assert.True(d.Click("Keys_fire"));
            // Press and release get a frame each, so that the panel sees the button go down and
            // come up.
            d.MouseButton(Input.RightButton, true);
            d.Step();
            d.MouseButton(Input.RightButton, false);
            d.Step();
            Assert.Equal(("Right mouse button", "Left mouse button"), (Text(d, "Keys_fire"), Text(d, "Keys_scope")));
            Assert.Equal("Scope was on Right mouse button: Right mouse button now does Fire, and Scope moves to Left mouse button.", view.Message);

            // Only the language changes here, with no new choice, yet the last message and the
            // captions must both turn Indonesian.
            GameLanguage.gl!.Setlanguage("id");
            d.Step();
            Assert.Equal("Teropong tadinya di Tombol kanan mouse: Tombol kanan mouse sekarang untuk Tembak, dan Teropong pindah ke Tombol kiri mouse.", view.Message);
            Assert.Equal("Spasi", Text(d, "Keys_steady"));
        }

        // Bindings are stored under fixed names, not the translated captions. Both sides of the
        // trade are saved, or a restart would leave Fire and Scope on one button.
        Assert.Equal("space", prefs.GetString("controls.steady.keys"));
        Assert.Equal("mouse right", prefs.GetString("controls.fire.keys"));
        Assert.Equal("mouse left", prefs.GetString("controls.scope.keys"));
    }

    [Fact]
    public void Esc_cancels_a_choice_stays_with_pause_and_the_pad_column_waits_for_a_pad_button()
    {
        using var d = Open(new MemoryPrefs());
        var view = d.Component<ControlsView>();

        // Esc cancels: nothing changes and the panel stays open.
        Assert.True(d.Click("Keys_fire"));
        // During a choice Esc is neither bound nor taken as the order to close the panel.
        d.Tap("escape");
        Assert.Null(view.Capturing);
        Assert.Equal("Left mouse button", Text(d, "Keys_fire"));
        Assert.NotNull(d.World.Find(ControlsView.ObjectName));

        // A key in the pad column is not taken; a pad button is.
        Assert.True(d.Click("Pad_full_screen"));
        d.Tap("k");
        // Still waiting for a pad button: the K press neither ended the choice nor bound anything.
        Assert.Equal("full screen", view.Capturing);
        d.TapPad(PadButton.Y);
        Assert.Equal("Y", Text(d, "Pad_full_screen"));

        // Pause can move to another key, and Esc still pauses.
        Assert.True(d.Click("Keys_pause"));
        d.Tap("p");
        Assert.Equal("P", Text(d, "Keys_pause"));
        // No choice is pending now, so the same key closes the panel.
        d.Tap("escape");
        Assert.Null(d.World.Find(ControlsView.ObjectName));
        // With the panel gone, Esc reaches the pause action although pause was moved to P. The key
        // is pressed without a release, and the action reports the frame in which it went down.
        d.Press("escape");
        d.Step();
        Assert.True(d.Input.GetActionDown(GameActions.Pause));
    }

    [Fact]
    public void Reset_brings_every_default_back_and_leaving_mid_choice_wakes_the_actions()
    {
        var prefs = new MemoryPrefs();
        // Stored before the world is built, so the panel must open with these bindings instead of
        // the defaults.
        prefs.SetString("controls.steady.keys", "space");
        prefs.SetString("controls.scope.pad", "pad a");
        using var d = Open(prefs);
        Assert.Equal("Space", Text(d, "Keys_steady"));
        Assert.Equal("A", Text(d, "Pad_scope"));
        Assert.True(d.Click("ControlsReset"));
        Assert.Equal(("Left Shift", "Left trigger"), (Text(d, "Keys_steady"), Text(d, "Pad_scope")));
        // Reset removes the stored entries instead of writing the defaults into them.
        Assert.False(prefs.HasKey("controls.steady.keys") || prefs.HasKey("controls.scope.pad"));
        Assert.Equal("Every control is back to its default.", d.Component<ControlsView>().Message);

        Assert.True(d.Click("PadSensitivityUp"));
        Assert.True(d.Click("PadInvertYToggle"));
        Assert.Equal("110%", Text(d, "PadSensitivityValue"));
        // A fresh PlayerSettings over the same preferences shows that the toggle was stored, not
        // just displayed.
        Assert.True(new PlayerSettings(prefs).PadInvertY);

        Assert.True(d.Click("Keys_zoom_in"));
        Assert.True(d.Input.ActionsSuspended);
        // Destroys the panel in the middle of a choice. If its removal did not lift the
        // suspension, the actions would stay dead for the rest of the game.
        d.World.Destroy(d.Find(ControlsView.ObjectName));
        d.Step();
        Assert.False(d.Input.ActionsSuspended);
    }

    [Fact]
    public void The_how_to_play_lines_read_as_before_on_the_defaults_and_name_the_controls_chosen()
    {
        var map = new ActionMap();
        GameActions.Define(map);
        Assert.Equal("Hold Shift to steady your breath.", ControlNames.HowToPlay(1, map, indonesian: false));
        Assert.Equal("Left click fires. Zoom with the wheel.", ControlNames.HowToPlay(2, map, indonesian: false));
        map.Rebind(GameActions.Steady, Binding.OfKey("space"), out _);
        map.Rebind(GameActions.ZoomIn, Binding.OfKey("e"), out _);
        Assert.Equal("Hold Space to steady your breath.", ControlNames.HowToPlay(1, map, indonesian: false));
        Assert.Equal("Tahan Spasi untuk menahan napas.", ControlNames.HowToPlay(1, map, indonesian: true));
        // On the defaults both zoom directions share one phrase about the wheel. Once zoom in sits
        // on E they no longer match, so each control is named.
        Assert.Equal("Left click fires. E/Wheel down zoom.", ControlNames.HowToPlay(2, map, indonesian: false));
        map.Rebind(GameActions.Fire, Binding.OfMouse(Input.RightButton), out _);
        Assert.Equal("Left click raises the scope.", ControlNames.HowToPlay(0, map, indonesian: false));
        Assert.Equal("Klik kanan menembak. E/Roda ke bawah untuk zoom.", ControlNames.HowToPlay(2, map, indonesian: true));
    }
}
