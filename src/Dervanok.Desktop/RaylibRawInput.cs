/*
 * Gathers mouse edges, text and gamepad state for the game to pull. BeginFrame must come first in
 * each frame: it rearms the reading of text and, without the button hook, queues the mouse edges.
 * The NextButtonEdge and NextText queues are then drained until they return false. Without the
 * text hook, NextKeyPressed should be drained before NextText, because it collects the editing
 * keys that NextText puts ahead of the characters.
 */
using System.Numerics;
using Dervanok.Platform;
using Raylib_cs;

namespace Dervanok.Desktop;

/// <summary>
/// raylib's window as raw input. Mouse buttons come from GLFW's own callback where it can be hooked
/// (every edge, even a tap between two frames), else from raylib's per-frame button state; F12 is
/// kept from raylib by the key hook where that can be installed.
/// </summary>
internal sealed class RaylibRawInput : IRawInput
{
    private static readonly HashSet<int> EditKeys = BuildEditKeys();

    private readonly Queue<(int Button, bool Down)> edges = new();
    /// <summary>
    /// In the entries made by NextText, one half is filled: a character with the key Null, or an
    /// editing key with the character 0.
    /// </summary>
    private readonly Queue<(int Char, KeyboardKey Key)> text = new();
    /// <summary>
    /// Filled only without the text hook, and emptied by the next NextText that reads raylib's
    /// queues.
    /// </summary>
    private readonly List<KeyboardKey> editPresses = [];
    private readonly bool buttonsHooked;
    private readonly bool f12Hooked;
    private readonly bool textHooked;
    /// <summary>
    /// Limits NextText to one reading of raylib's queues per frame; otherwise each call would add
    /// the repeated keys again and the draining loop would not end.
    /// </summary>
    private bool textRead;
    /// <summary>
    /// Left trigger at 0, right at 1; once set, an entry stays set for the life of this object.
    /// </summary>
    private readonly bool[] triggerRested = new bool[2];

    // The first gamepad is the one read.
    private const int Pad = 0;

    /// <summary>Reads the open window; hooks what can be hooked into it (each failure is one log line).</summary>
    public RaylibRawInput()
    {
        buttonsHooked = GlfwButtonHook.TryInstall(Record, out var noHook);
        if (!buttonsHooked)
        {
            Log.Info($"mouse taps shorter than a frame may be missed: {noHook}");
        }

        f12Hooked = GlfwButtonHook.TryTakeF12(out var noKeyHook);
        if (!f12Hooked)
        {
            Log.Info($"F12 also reaches raylib, which may save its own screenshot into the working directory: {noKeyHook}");
        }

        textHooked = GlfwButtonHook.TryHearText(EditKeys, (c, key) => text.Enqueue((c, (KeyboardKey)key)), out var noTextHook);
        if (!textHooked)
        {
            Log.Info($"typing and editing keys within one frame may be applied out of order: {noTextHook}");
        }
    }

    public bool WindowFocused => Raylib.IsWindowFocused();

    public Vector2 MousePosition => Raylib.GetMousePosition();

    public Vector2 MouseDelta => Raylib.GetMouseDelta();

    public float MouseWheel => Raylib.GetMouseWheelMove();

    public void BeginFrame()
    {
        textRead = false;
        if (textHooked)
        {
            // The hook has every character; raylib's own queue of them is not read.
            while (Raylib.GetCharPressed() != 0)
            {
            }
        }

        // Record has already queued these edges, so polling as well would report each click twice.
        if (buttonsHooked)
        {
            return;
        }

        // raylib compares this frame's state with the last one's, so a button gives at most one
        // edge here, and edges of several buttons come in button order, not in order of time.
        for (int b = 0; b < ButtonEdgeQueue.Buttons; b++)
        {
            if (Raylib.IsMouseButtonPressed((MouseButton)b))
            {
                edges.Enqueue((b, true));
            }

            if (Raylib.IsMouseButtonReleased((MouseButton)b))
            {
                edges.Enqueue((b, false));
            }
        }
    }

    public KeyboardKey NextKeyPressed()
    {
        var k = (KeyboardKey)Raylib.GetKeyPressed();
        // Reading a key takes it off raylib's queue, so an editing key is noted here for NextText.
        // One read after the frame's first NextText waits until the next frame.
        if (!textHooked && EditKeys.Contains((int)k))
        {
            editPresses.Add(k);
        }

        return k;
    }

    public bool IsKeyDown(KeyboardKey key) => Raylib.IsKeyDown(key);

    public bool NextText(out int codepoint, out KeyboardKey editKey)
    {
        if (!textHooked && !textRead)
        {
            // raylib's queues: the editing keys pressed and repeated, then the characters; their
            // order within a frame is not known.
            textRead = true;
            foreach (var k in editPresses)
            {
                text.Enqueue((0, k));
            }

            editPresses.Clear();
            // Held keys are asked for one by one, because raylib's queue of pressed keys leaves
            // out repeats.
            foreach (int k in EditKeys)
            {
                if (Raylib.IsKeyPressedRepeat((KeyboardKey)k))
                {
                    text.Enqueue((0, (KeyboardKey)k));
                }
            }

            for (int c = Raylib.GetCharPressed(); c != 0; c = Raylib.GetCharPressed())
            {
                text.Enqueue((c, KeyboardKey.Null));
            }
        }

        bool any = text.TryDequeue(out var e);
        (codepoint, editKey) = e;
        return any;
    }

    public bool NextButtonEdge(out int button, out bool down)
    {
        // On an empty queue the outputs are button 0 and up, which looks like a real release: only
        // the result tells them apart.
        bool any = edges.TryDequeue(out var e);
        (button, down) = e;
        return any;
    }

    /// <summary>
    /// Without the hook this stays 0, and F12 goes to raylib like other keys.
    /// </summary>
    public int TakeF12Presses() => f12Hooked ? GlfwButtonHook.TakeF12Presses() : 0;

    public bool PadAvailable => Raylib.IsGamepadAvailable(Pad);

    /// <summary>
    /// Face buttons go by position, A being the lowest. raylib's Trigger1 names are the shoulder
    /// buttons; the analogue triggers are read in PadAxisValue.
    /// </summary>
    public bool IsPadButtonDown(PadButton button) => button switch
    {
        PadButton.A => Raylib.IsGamepadButtonDown(Pad, GamepadButton.RightFaceDown),
        PadButton.B => Raylib.IsGamepadButtonDown(Pad, GamepadButton.RightFaceRight),
        PadButton.X => Raylib.IsGamepadButtonDown(Pad, GamepadButton.RightFaceLeft),
        PadButton.Y => Raylib.IsGamepadButtonDown(Pad, GamepadButton.RightFaceUp),
        PadButton.LeftShoulder => Raylib.IsGamepadButtonDown(Pad, GamepadButton.LeftTrigger1),
        PadButton.RightShoulder => Raylib.IsGamepadButtonDown(Pad, GamepadButton.RightTrigger1),
        PadButton.DpadUp => Raylib.IsGamepadButtonDown(Pad, GamepadButton.LeftFaceUp),
        PadButton.DpadDown => Raylib.IsGamepadButtonDown(Pad, GamepadButton.LeftFaceDown),
        PadButton.DpadLeft => Raylib.IsGamepadButtonDown(Pad, GamepadButton.LeftFaceLeft),
        PadButton.DpadRight => Raylib.IsGamepadButtonDown(Pad, GamepadButton.LeftFaceRight),
        PadButton.Start => Raylib.IsGamepadButtonDown(Pad, GamepadButton.MiddleRight),
        PadButton.Back => Raylib.IsGamepadButtonDown(Pad, GamepadButton.MiddleLeft),
        PadButton.LeftStick => Raylib.IsGamepadButtonDown(Pad, GamepadButton.LeftThumb),
        PadButton.RightStick => Raylib.IsGamepadButtonDown(Pad, GamepadButton.RightThumb),
        _ => false,
    };

    public float PadAxisValue(PadAxis axis)
    {
        switch (axis)
        {
            case PadAxis.LeftTrigger:
            case PadAxis.RightTrigger:
                // GLFW gives a trigger -1 at rest and 1 pulled; until it has reported a rest, a pad
                // that reads 0 is taken as released rather than half pulled.
                int t = axis == PadAxis.LeftTrigger ? 0 : 1;
                float v = Raylib.GetGamepadAxisMovement(Pad, axis == PadAxis.LeftTrigger ? GamepadAxis.LeftTrigger : GamepadAxis.RightTrigger);
                // Before a rest is seen, 0 gives 0; after a reading of -1, the same 0 gives 0.5
                // and 1 gives 1. A trigger held from the start reads 0 until it is let go past
                // -0.5.
                triggerRested[t] |= v < -0.5f;
                return triggerRested[t] ? Math.Clamp((v + 1f) / 2f, 0f, 1f) : 0f;
            case PadAxis.LeftX:
                return Raylib.GetGamepadAxisMovement(Pad, GamepadAxis.LeftX);
            case PadAxis.LeftY:
                return Raylib.GetGamepadAxisMovement(Pad, GamepadAxis.LeftY);
            case PadAxis.RightX:
                return Raylib.GetGamepadAxisMovement(Pad, GamepadAxis.RightX);
            case PadAxis.RightY:
                return Raylib.GetGamepadAxisMovement(Pad, GamepadAxis.RightY);
            default:
                return 0f;
        }
    }

    public string? ClipboardText() => Raylib.GetClipboardText_();

    private void Record(int button, bool down) => edges.Enqueue((button, down));

    public void SetCursorCaptured(bool captured)
    {
        if (captured)
        {
            Raylib.DisableCursor();
        }
        else
        {
            Raylib.EnableCursor();
        }
    }

    private static HashSet<int> BuildEditKeys()
    {
        var keys = new HashSet<int>();
        foreach (var (name, _) in TextKeys.All)
        {
            var key = KeyMap.ToRaylib(name);
            // Names without a raylib key are left out. Null must not get in, as NextKeyPressed
            // also returns it for an empty queue and would note it as an editing key.
            if (key != KeyboardKey.Null)
            {
                keys.Add((int)key);
            }
        }

        return keys;
    }
}
