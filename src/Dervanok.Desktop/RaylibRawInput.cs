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
    private readonly Queue<(int Char, KeyboardKey Key)> text = new();
    private readonly List<KeyboardKey> editPresses = [];
    private readonly bool buttonsHooked;
    private readonly bool f12Hooked;
    private readonly bool textHooked;
    private bool textRead;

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

        if (buttonsHooked)
        {
            return;
        }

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
        bool any = edges.TryDequeue(out var e);
        (button, down) = e;
        return any;
    }

    public int TakeScreenshotPresses() => f12Hooked ? GlfwButtonHook.TakeF12Presses() : Raylib.IsKeyPressed(KeyboardKey.F12) ? 1 : 0;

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
            if (key != KeyboardKey.Null)
            {
                keys.Add((int)key);
            }
        }

        return keys;
    }
}
