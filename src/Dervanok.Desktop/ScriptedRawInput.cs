using System.Numerics;
using Dervanok.Platform;
using Raylib_cs;

namespace Dervanok.Desktop;

/// <summary>
/// Raw input from a script instead of a window: what a test says happened between two frames is what
/// the bridge reads in the next one, with raylib's rules (a press stays in the key queue even when the
/// key is already up again; motion and wheel count since the last frame).
/// </summary>
internal sealed class ScriptedRawInput : IRawInput
{
    private readonly Queue<KeyboardKey> pressed = new();
    private readonly HashSet<KeyboardKey> down = [];
    private readonly Queue<(int Char, KeyboardKey Key)> text = new();
    private readonly Queue<(int, bool)> edges = new();
    private Vector2 delta;
    private float wheel;
    private int shots;
    private bool focused = true;
    private readonly HashSet<PadButton> padDown = [];
    private readonly float[] padAxes = new float[Input.PadAxes];

    /// <summary>Whether the window has focus; losing it lets go of every key, as GLFW does.</summary>
    public bool WindowFocused
    {
        get => focused;
        set
        {
            focused = value;
            if (!value)
            {
                down.Clear();
            }
        }
    }

    public Vector2 MousePosition { get; set; }

    // Read once a frame by the bridge, as raylib's are: reading spends them.
    public Vector2 MouseDelta => Spend(ref delta);

    public float MouseWheel => Spend(ref wheel);

    public string? Clipboard { get; set; }

    /// <summary>Whether the cursor is hidden for relative motion, as the bridge last asked.</summary>
    public bool CursorCaptured { get; private set; }

    /// <summary>How often the bridge asked to capture the cursor.</summary>
    public int Captures { get; private set; }

    public void Press(KeyboardKey key)
    {
        pressed.Enqueue(key);
        down.Add(key);
        if (IsEditKey(key))
        {
            text.Enqueue((0, key));
        }

        if (key == KeyboardKey.F12)
        {
            shots++;
        }
    }

    public void Release(KeyboardKey key) => down.Remove(key);

    /// <summary>Down and up again between two frames.</summary>
    public void Tap(KeyboardKey key)
    {
        Press(key);
        Release(key);
    }

    /// <summary>The held key's auto-repeat fires before the next frame.</summary>
    public void Repeat(KeyboardKey key) => text.Enqueue((0, key));

    public void Type(string text)
    {
        for (int i = 0; i < text.Length; i++)
        {
            this.text.Enqueue((char.ConvertToUtf32(text, i), KeyboardKey.Null));
            i += char.IsSurrogatePair(text, i) ? 1 : 0;
        }
    }

    public void Button(int button, bool isDown) => edges.Enqueue((button, isDown));

    public void MoveBy(Vector2 motion) => delta += motion;

    public void Wheel(float steps) => wheel += steps;

    public void BeginFrame()
    {
    }

    public KeyboardKey NextKeyPressed() => pressed.TryDequeue(out var k) ? k : KeyboardKey.Null;

    public bool IsKeyDown(KeyboardKey key) => down.Contains(key);

    public bool NextText(out int codepoint, out KeyboardKey editKey)
    {
        bool any = text.TryDequeue(out var e);
        (codepoint, editKey) = e;
        return any;
    }

    public bool NextButtonEdge(out int button, out bool isDown)
    {
        bool any = edges.TryDequeue(out var e);
        (button, isDown) = e;
        return any;
    }

    public int TakeF12Presses() => Spend(ref shots);

    public bool PadAvailable { get; set; }

    public bool IsPadButtonDown(PadButton button) => padDown.Contains(button);

    public float PadAxisValue(PadAxis axis) => padAxes[(int)axis];

    /// <summary>A gamepad button held (or let go) from the next frame on; the pad counts as connected.</summary>
    public void Pad(PadButton button, bool isDown)
    {
        PadAvailable = true;
        if (isDown)
        {
            padDown.Add(button);
        }
        else
        {
            padDown.Remove(button);
        }
    }

    public void PadAxis(PadAxis axis, float value)
    {
        PadAvailable = true;
        padAxes[(int)axis] = value;
    }

    public string? ClipboardText() => Clipboard;

    private static bool IsEditKey(KeyboardKey key) =>
        KeyMap.ToName(key) is { } name && TextKeys.For(name) != '\0';

    private static T Spend<T>(ref T value)
    {
        var v = value;
        value = default!;
        return v;
    }

    public void SetCursorCaptured(bool captured)
    {
        CursorCaptured = captured;
        Captures += captured ? 1 : 0;
    }
}
