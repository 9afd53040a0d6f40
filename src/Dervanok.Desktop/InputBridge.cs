using System.Numerics;
using System.Text;
using Dervanok.Platform;
using Raylib_cs;

namespace Dervanok.Desktop;

/// <summary>
/// Carries what the player does from the window system to the world, once a frame before the world
/// steps: focus (losing it releases every key and button), key presses in order (a tap within one
/// frame still arrives), text with its editing keys in order, Ctrl+V, the pointer in canvas
/// coordinates, mouse buttons one edge a frame, the wheel, and the cursor capture a scene asks for
/// (Esc frees it, a click on the canvas takes it back without firing), and the first gamepad's
/// buttons and axes (released while the window has no focus). The host's own actions (stats, full
/// screen, screenshot) are read from the world's actions after the step, as bound.
/// </summary>
internal sealed class InputBridge
{
    private const string F12 = "f12";

    private readonly IRawInput raw;
    private readonly StringBuilder typed = new();
    private readonly bool[] keyHeld = new bool[KeyMap.All.Count];
    private readonly ButtonEdgeQueue buttons = new();
    private readonly bool[] padHeld = new bool[Input.PadButtons];
    private bool captured;
    private bool captureSuspended;
    private bool lastWantsCapture;
    private bool dropDelta;
    private bool focused;

    public InputBridge(IRawInput raw)
    {
        this.raw = raw;
        focused = raw.WindowFocused;
    }

    public bool Focused => focused;

    public bool Captured => captured;

    /// <summary>Feeds this frame's input into <paramref name="input"/>; <paramref name="box"/> places the canvas in the window.</summary>
    public void Poll(Input input, Letterbox box)
    {
        raw.BeginFrame();
        bool nowFocused = raw.WindowFocused;
        if (nowFocused != focused)
        {
            focused = nowFocused;
            if (!focused)
            {
                input.HostReleaseAll();
                Array.Clear(keyHeld);
                buttons.Clear();
            }
        }

        input.HasFocus = focused;
        Keys(input, out bool escape, out bool paste);
        Text(input, paste);
        Mouse(input, box, escape);
        Pad(input);
    }

    private void Pad(Input input)
    {
        bool available = focused && raw.PadAvailable;
        input.PadConnected = raw.PadAvailable;
        for (int b = 0; b < Input.PadButtons; b++)
        {
            var button = (PadButton)b;
            if (button is PadButton.LeftTrigger or PadButton.RightTrigger)
            {
                continue;
            }

            bool down = available && raw.IsPadButtonDown(button);
            if (down != padHeld[b])
            {
                padHeld[b] = down;
                input.HostPadButton(button, down);
            }
        }

        for (int a = 0; a < Input.PadAxes; a++)
        {
            input.HostPadAxis((PadAxis)a, available ? raw.PadAxisValue((PadAxis)a) : 0f);
        }
    }

    private void Keys(Input input, out bool escape, out bool paste)
    {
        // Keys pressed since the last frame, in order, even those already released again: a quick
        // tap during a slow frame still arrives (as a press and a release in the same frame).
        var all = KeyMap.All;
        escape = false;
        paste = false;
        bool ctrl = raw.IsKeyDown(KeyboardKey.LeftControl) || raw.IsKeyDown(KeyboardKey.RightControl) || raw.IsKeyDown(KeyboardKey.LeftSuper);
        for (var k = raw.NextKeyPressed(); k != KeyboardKey.Null; k = raw.NextKeyPressed())
        {
            escape |= k == KeyboardKey.Escape;
            paste |= k == KeyboardKey.V && ctrl;
            int i = KeyMap.IndexOf(k);
            if (i < 0)
            {
                continue;
            }

            if (!keyHeld[i])
            {
                keyHeld[i] = true;
                input.HostKeyState(all[i].Name, true);
            }
        }

        // Then every other change of state since the last frame.
        for (int i = 0; i < all.Count; i++)
        {
            bool down = raw.IsKeyDown(all[i].Key);
            if (down != keyHeld[i])
            {
                keyHeld[i] = down;
                input.HostKeyState(all[i].Name, down);
            }
        }

        // F12 kept from raylib: a tap of the key for the world, whose screenshot action it is by default.
        for (int n = raw.TakeF12Presses(); n > 0; n--)
        {
            input.HostKeyState(F12, true);
            input.HostKeyState(F12, false);
        }
    }

    private void Text(Input input, bool paste)
    {
        // Characters and editing keys in the order they came, so presses closer together than a
        // frame are all applied, and in their order.
        typed.Clear();
        while (raw.NextText(out int c, out var key))
        {
            if (key != KeyboardKey.Null)
            {
                if (KeyMap.ToName(key) is { } name && TextKeys.For(name) is var code and not '\0')
                {
                    typed.Append(code);
                }
            }
            else if (c >= 32 && c != 127 && c <= 0x10FFFF && (c < 0xD800 || c > 0xDFFF))
            {
                typed.Append(char.ConvertFromUtf32(c));
            }
        }

        if (paste)
        {
            var clip = raw.ClipboardText();
            if (!string.IsNullOrEmpty(clip))
            {
                // A field is one line: line breaks in the pasted text become spaces.
                typed.Append(clip.Replace("\r\n", " ", StringComparison.Ordinal).Replace('\n', ' ').Replace('\r', ' '));
            }
        }

        if (typed.Length > 0)
        {
            input.HostText(typed.ToString());
        }
    }

    private void Mouse(Input input, Letterbox box, bool escape)
    {
        var mouse = raw.MousePosition;
        bool wants = input.WantsCursorCaptured;
        if (wants && !lastWantsCapture)
        {
            captureSuspended = false;
        }

        lastWantsCapture = wants;
        buttons.BeginFrame();
        while (raw.NextButtonEdge(out int b, out bool isDown))
        {
            buttons.Record(b, isDown);
        }

        if (wants && captureSuspended && focused && buttons.PressWaiting(0) && box.Contains(mouse))
        {
            // The click that takes the cursor back is not also a shot.
            captureSuspended = false;
            buttons.TryNext(0, out _);
        }

        if (captured && escape)
        {
            captureSuspended = true;
        }

        bool shouldCapture = wants && focused && !captureSuspended;
        if (shouldCapture && !captured)
        {
            raw.SetCursorCaptured(true);
            captured = true;
            dropDelta = true;
        }
        else if (!shouldCapture && captured)
        {
            raw.SetCursorCaptured(false);
            captured = false;
        }

        input.CursorCaptured = captured;
        var delta = raw.MouseDelta;
        if (dropDelta)
        {
            // The first motion after hiding the cursor is the jump to the window centre.
            dropDelta = false;
            delta = Vector2.Zero;
        }

        if (delta != Vector2.Zero)
        {
            input.HostMouseDelta(delta);
        }

        if (!captured)
        {
            input.HostMousePosition(box.ToCanvas(mouse));
        }

        for (int b = 0; b < ButtonEdgeQueue.Buttons; b++)
        {
            while (buttons.TryNext(b, out bool down))
            {
                input.HostMouseButton(b, down);
            }
        }

        float wheel = raw.MouseWheel;
        if (wheel != 0f)
        {
            input.HostWheel(wheel);
        }
    }
}
