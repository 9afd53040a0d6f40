using System.Numerics;
using Dervanok.GameFlow;
using Dervanok.Platform;
using Dervanok.Platform.Hosting;
using Dervanok.Platform.UI;
using Raylib_cs;

namespace Dervanok.Desktop.Tests;

/// <summary>The window's input handling, fed by a scripted window system and read in a headless world.</summary>
public sealed class InputBridgeTests : IDisposable
{
    // 1000×480: bars of 100 pixels left and right.
    private static readonly Letterbox Box = Letterbox.Fit(1000, 480, 800, 480);

    private readonly HeadlessDriver d = new();
    private readonly ScriptedRawInput raw = new();
    private readonly InputBridge bridge;

    public InputBridgeTests() => bridge = new InputBridge(raw);

    public void Dispose() => d.Dispose();

    private Input Input => d.Input;

    /// <summary>One frame: the bridge reads what happened since the last, then the world steps.</summary>
    private void Frame()
    {
        bridge.Poll(Input, Box);
        d.Step();
    }

    public static TheoryData<string, string, int> EditCases => new()
    {
        // What happens between frames ('|' ends a frame): text, or {key} a tap, {key+} a press held
        // on, {key-} its release, {key*} an auto-repeat of the held key → the field's text, caret.
        // Six Backspaces inside one frame delete six characters.
        { "Budiman|{bs}{bs}{bs}{bs}{bs}{bs}|", "B", 1 },
        // Typed and corrected within one frame, in order.
        { "ab{bs}c|", "ac", 2 },
        { "abc{left}{left}X|", "aXbc", 2 },
        { "abc|{home}{del}{del}|{end}Z|", "cZ", 2 },
        { "abcd{home}{right}{right}{bs}|", "acd", 1 },
        // A held Backspace: the press, then the key's repeats, one more each frame.
        { "abcdef|{bs+}|{bs*}|{bs*}|{bs-}|", "abc", 3 },
        // Enter ends the editing: what is typed after it in the same frame is not the field's.
        { "ab{ret}cd|", "ab", 2 },
        // Moving past either end stays at the end.
        { "xy{left}{left}{left}{right}{right}{right}{right}!|", "xy!", 3 },
    };

    [Theory]
    [MemberData(nameof(EditCases))]
    public void Editing_keys_apply_in_order_even_when_pressed_within_one_frame(string script, string text, int caret)
    {
        var field = d.World.CreateObject("Name").Add(new InputField { Rect = new UIRect(10, 10, 300, 40) });
        Frame();
        d.World.UI.Focus(field);
        Play(script);
        Assert.Equal(text, field.Text);
        Assert.Equal(caret, field.Caret);
        Assert.Equal(!script.Contains("{ret}", StringComparison.Ordinal), field.IsFocused);
    }

    [Fact]
    public void Ctrl_V_pastes_one_line_and_V_alone_types_a_letter()
    {
        var field = d.World.CreateObject("Name").Add(new InputField { Rect = new UIRect(10, 10, 300, 40) });
        Frame();
        d.World.UI.Focus(field);
        raw.Clipboard = "Budi\r\nman\nW";
        raw.Tap(KeyboardKey.V);
        raw.Type("v");
        Frame();
        Assert.Equal("v", field.Text);
        raw.Press(KeyboardKey.LeftControl);
        raw.Tap(KeyboardKey.V);
        Frame();
        Assert.Equal("vBudi man W", field.Text);
    }

    [Fact]
    public void A_tap_within_one_frame_is_down_and_up_and_losing_focus_releases_everything()
    {
        raw.Tap(KeyboardKey.Space);
        Frame();
        Assert.True(Input.GetKeyDown("space") && Input.GetKeyUp("space"));

        raw.Press(KeyboardKey.LeftShift);
        raw.Button(Input.RightButton, true);
        Frame();
        Assert.True(Input.GetKey("left shift") && Input.GetMouseButton(Input.RightButton));

        raw.WindowFocused = false;
        Frame();
        Assert.False(Input.HasFocus);
        Assert.True(Input.GetKeyUp("left shift"));
        Assert.True(Input.GetMouseButtonUp(Input.RightButton));
        Frame();
        Assert.False(Input.GetKey("left shift"));
        Assert.False(Input.GetMouseButton(Input.RightButton));

        // A button released after focus went is not a second release; a new press counts again.
        raw.Button(Input.RightButton, false);
        raw.WindowFocused = true;
        Frame();
        Assert.True(Input.HasFocus);
        Assert.False(Input.GetMouseButtonUp(Input.RightButton));
        raw.Button(Input.RightButton, true);
        Frame();
        Assert.True(Input.GetMouseButtonDown(Input.RightButton));
    }

    [Fact]
    public void A_click_between_two_frames_is_pressed_for_one_frame_and_released_the_next()
    {
        raw.MousePosition = new Vector2(500, 240);
        raw.Button(Input.LeftButton, true);
        raw.Button(Input.LeftButton, false);
        Frame();
        Assert.True(Input.GetMouseButtonDown(Input.LeftButton));
        Assert.False(Input.GetMouseButtonUp(Input.LeftButton));
        Assert.Equal(new Vector2(400, 240), Input.MousePosition);
        Frame();
        Assert.True(Input.GetMouseButtonUp(Input.LeftButton));
    }

    [Fact]
    public void Capture_drops_the_first_jump_esc_frees_the_cursor_and_the_click_that_takes_it_back_is_no_shot()
    {
        Input.WantsCursorCaptured = true;
        raw.MoveBy(new Vector2(300, -200));
        Frame();
        Assert.True(raw.CursorCaptured && Input.CursorCaptured);
        Assert.Equal(Vector2.Zero, Input.MouseDelta);

        raw.MoveBy(new Vector2(4, 2));
        raw.Wheel(1f);
        Frame();
        Assert.Equal(new Vector2(4, 2), Input.MouseDelta);
        Assert.Equal(1f, Input.MouseWheel);

        raw.Tap(KeyboardKey.Escape);
        Frame();
        Assert.False(raw.CursorCaptured);
        Assert.True(Input.GetKeyDown("escape"));

        // A click on a bar does not take the cursor back; it is an ordinary click.
        raw.MousePosition = new Vector2(50, 240);
        raw.Button(Input.LeftButton, true);
        raw.Button(Input.LeftButton, false);
        Frame();
        Assert.False(raw.CursorCaptured);
        Assert.True(Input.GetMouseButtonDown(Input.LeftButton));
        Frame();

        raw.MousePosition = new Vector2(500, 240);
        raw.Button(Input.LeftButton, true);
        raw.Button(Input.LeftButton, false);
        Frame();
        Assert.True(raw.CursorCaptured);
        Assert.False(Input.GetMouseButtonDown(Input.LeftButton));
        Frame();
        Assert.False(Input.GetMouseButtonUp(Input.LeftButton));
        Assert.Equal(2, raw.Captures);

        // Without focus there is no capture, whatever the scene wants.
        raw.WindowFocused = false;
        Frame();
        Assert.False(raw.CursorCaptured);
    }

    [Fact]
    public void F3_F11_and_F12_reach_the_hosts_actions_and_a_tap_within_a_frame_counts()
    {
        GameActions.Define(Input.Actions);
        raw.Tap(KeyboardKey.F3);
        Frame();
        Assert.True(Input.GetActionDown(GameActions.Stats));
        raw.Tap(KeyboardKey.F11);
        raw.Press(KeyboardKey.F12);
        Frame();
        Assert.True(Input.GetActionDown(GameActions.FullScreen) && Input.GetActionDown(GameActions.Screenshot));
        Assert.False(Input.GetActionDown(GameActions.Stats));

        // F12 is heard from the hook as presses only: each one is a tap, never a held key.
        raw.Release(KeyboardKey.F12);
        Frame();
        Assert.False(Input.GetKey("f12") || Input.GetActionDown(GameActions.Screenshot));

        // Rebound, the host's action follows the new key and the old one does nothing.
        Assert.True(Input.Actions.Rebind(GameActions.Screenshot, Binding.OfKey("p"), out _));
        raw.Tap(KeyboardKey.F12);
        Frame();
        Assert.False(Input.GetActionDown(GameActions.Screenshot));
        raw.Tap(KeyboardKey.P);
        Frame();
        Assert.True(Input.GetActionDown(GameActions.Screenshot));
    }

    [Fact]
    public void The_pad_reaches_the_world_and_is_let_go_when_the_window_loses_focus()
    {
        raw.Pad(PadButton.A, true);
        raw.PadAxis(PadAxis.RightX, 0.8f);
        raw.PadAxis(PadAxis.RightTrigger, 0.9f);
        Frame();
        Assert.True(Input.PadConnected);
        Assert.True(Input.GetPadButtonDown(PadButton.A));
        Assert.True(Input.GetPadButtonDown(PadButton.RightTrigger));
        Assert.Equal(0.8f, Input.GetPadAxis(PadAxis.RightX));

        raw.WindowFocused = false;
        Frame();
        Assert.True(Input.GetPadButtonUp(PadButton.A) && Input.GetPadButtonUp(PadButton.RightTrigger));
        Assert.Equal(0f, Input.GetPadAxis(PadAxis.RightX));

        raw.WindowFocused = true;
        Frame();
        Assert.True(Input.GetPadButtonDown(PadButton.A));
    }

    private void Play(string script)
    {
        for (int i = 0; i < script.Length; i++)
        {
            char c = script[i];
            if (c == '|')
            {
                Frame();
            }
            else if (c == '{')
            {
                int end = script.IndexOf('}', i);
                var name = script[(i + 1)..end];
                i = end;
                char how = name[^1] is '+' or '-' or '*' ? name[^1] : ' ';
                var key = (how == ' ' ? name : name[..^1]) switch
                {
                    "bs" => KeyboardKey.Backspace,
                    "del" => KeyboardKey.Delete,
                    "left" => KeyboardKey.Left,
                    "right" => KeyboardKey.Right,
                    "home" => KeyboardKey.Home,
                    "end" => KeyboardKey.End,
                    "ret" => KeyboardKey.Enter,
                    var other => throw new ArgumentException(other),
                };
                switch (how)
                {
                    case '+': raw.Press(key); break;
                    case '-': raw.Release(key); break;
                    case '*': raw.Repeat(key); break;
                    default: raw.Tap(key); break;
                }
            }
            else
            {
                raw.Type(c.ToString());
            }
        }
    }
}
