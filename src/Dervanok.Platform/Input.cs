using System.Numerics;
using Dervanok.Platform.UI;

namespace Dervanok.Platform;

/// <summary>
/// Keyboard and mouse as the game sees them during one frame. Hosts (the window, the headless
/// driver) feed raw events at any time between frames through the Host… methods; the input point of
/// the frame turns them into this frame's state. Keys are named as the game names them:
/// "left shift", "1"…"8", "a"…"z", "space", "escape", "return", "backspace", "tab", "up", "down",
/// "left", "right", "home", "end", "delete", "f1"…"f12", "left ctrl", "right shift".
/// </summary>
public sealed partial class Input
{
    public const int LeftButton = 0;
    public const int RightButton = 1;
    public const int MiddleButton = 2;

    /// <summary>The key the gamepad's B stands for in the menus (where the cursor is not captured).</summary>
    public const string BackKey = "escape";

    /// <summary>How many <see cref="PadButton"/>s there are.</summary>
    public const int PadButtons = 16;

    /// <summary>How many <see cref="PadAxis"/> there are.</summary>
    public const int PadAxes = 6;

    /// <summary>How far a trigger is pulled to count as pressed, and how far back to count as let go.</summary>
    public const float TriggerPress = 0.5f;
    public const float TriggerRelease = 0.35f;

    private readonly HashSet<string> held = new(StringComparer.Ordinal);
    private readonly HashSet<string> downThisFrame = new(StringComparer.Ordinal);
    private readonly HashSet<string> upThisFrame = new(StringComparer.Ordinal);
    private readonly List<(string Key, bool Down)> pendingKeys = [];
    private readonly List<(string Key, bool Down)> lastKeys = [];
    private readonly bool[] buttonHeld = new bool[3];
    private readonly bool[] buttonDown = new bool[3];
    private readonly bool[] buttonUp = new bool[3];
    private readonly List<(int Button, bool Down)> pendingButtons = [];
    private readonly System.Text.StringBuilder pendingText = new();
    private readonly bool[] padHeld = new bool[PadButtons];
    private readonly bool[] padDown = new bool[PadButtons];
    private readonly bool[] padUp = new bool[PadButtons];
    private readonly List<(PadButton Button, bool Down)> pendingPad = [];
    private readonly float[] padAxes = new float[PadAxes];
    private readonly float[] pendingAxes = new float[PadAxes];
    private Vector2 pendingMouse;
    private Vector2 pendingDelta;
    private float pendingWheel;

    /// <summary>Pointer position in the 800×480 logical canvas, origin top left.</summary>
    public Vector2 MousePosition { get; private set; }

    /// <summary>Relative mouse motion of this frame in window pixels (works while the cursor is captured).</summary>
    public Vector2 MouseDelta { get; private set; }

    /// <summary>Wheel steps of this frame; positive away from the player.</summary>
    public float MouseWheel { get; private set; }

    /// <summary>
    /// Characters typed this frame (text entry, paste), with each press of a text-editing key as its
    /// <see cref="TextKeys"/> character, in the order they happened.
    /// </summary>
    public string TypedText { get; private set; } = "";

    /// <summary>True this frame if the pointer is over a UI element that takes clicks (or a modal blocks the view).</summary>
    public bool PointerOverUI { get; internal set; }

    /// <summary>True this frame if the left-button press of this frame went to a UI element rather than the game.</summary>
    public bool PressTakenByUI { get; internal set; }

    /// <summary>A scene's wish for relative mouse aiming with the cursor hidden; the host applies it while the window has focus.</summary>
    public bool WantsCursorCaptured { get; set; }

    /// <summary>Set by the host: whether the cursor is captured right now.</summary>
    public bool CursorCaptured { get; set; }

    /// <summary>Set by the host: whether the window has focus.</summary>
    public bool HasFocus { get; set; } = true;

    /// <summary>The actions and their bindings; gameplay reads them through <see cref="GetAction"/>.</summary>
    public ActionMap Actions { get; } = new();

    /// <summary>
    /// While set (a control is being chosen for an action), no action reads as held, down or up, so
    /// the key being chosen does not also do what it did before.
    /// </summary>
    public bool ActionsSuspended { get; set; }

    /// <summary>Set by the host: whether a gamepad is connected.</summary>
    public bool PadConnected { get; set; }

    public bool GetKey(string key) => held.Contains(key);

    public bool GetKeyDown(string key) => downThisFrame.Contains(key);

    public bool GetKeyUp(string key) => upThisFrame.Contains(key);

    /// <summary>Keys that went down this frame; empty in most frames.</summary>
    public IReadOnlySet<string> KeysDown => downThisFrame;

    public bool GetMouseButton(int button) => (uint)button < 3 && buttonHeld[button];

    public bool GetMouseButtonDown(int button) => (uint)button < 3 && buttonDown[button];

    public bool GetMouseButtonUp(int button) => (uint)button < 3 && buttonUp[button];

    public bool GetPadButton(PadButton button) => (uint)button < PadButtons && padHeld[(int)button];

    public bool GetPadButtonDown(PadButton button) => (uint)button < PadButtons && padDown[(int)button];

    public bool GetPadButtonUp(PadButton button) => (uint)button < PadButtons && padUp[(int)button];

    /// <summary>An axis this frame: sticks -1..1 (Y downward), triggers 0..1; raw, without a dead zone.</summary>
    public float GetPadAxis(PadAxis axis) => (uint)axis < PadAxes ? padAxes[(int)axis] : 0f;

    /// <summary>Whether any control bound to the action is held.</summary>
    public bool GetAction(string action)
    {
        if (ActionsSuspended || !Actions.TryGet(action, out var e))
        {
            return false;
        }

        bool any = Held(e.Keyboard) || Held(e.Pad);
        for (int i = 0; i < e.Fixed.Length && !any; i++)
        {
            any = Held(e.Fixed[i]);
        }

        return any;
    }

    /// <summary>Whether a control bound to the action went down this frame (a wheel notch counts; a mouse press taken by the UI does not).</summary>
    public bool GetActionDown(string action)
    {
        if (ActionsSuspended || !Actions.TryGet(action, out var e))
        {
            return false;
        }

        bool any = WentDown(e.Keyboard) || WentDown(e.Pad);
        for (int i = 0; i < e.Fixed.Length && !any; i++)
        {
            any = WentDown(e.Fixed[i]);
        }

        return any;
    }

    /// <summary>Whether a control bound to the action went up this frame and none of its controls is held now.</summary>
    public bool GetActionUp(string action)
    {
        if (ActionsSuspended || !Actions.TryGet(action, out var e))
        {
            return false;
        }

        bool any = WentUp(e.Keyboard) || WentUp(e.Pad);
        for (int i = 0; i < e.Fixed.Length && !any; i++)
        {
            any = WentUp(e.Fixed[i]);
        }

        return any && !GetAction(action);
    }

    /// <summary>Whether the control is held this frame.</summary>
    public bool Held(Binding b) => b.Kind switch
    {
        BindingKind.Key => held.Contains(b.Key),
        BindingKind.MouseButton => GetMouseButton(b.Index),
        BindingKind.PadButton => GetPadButton((PadButton)b.Index),
        _ => false,
    };

    /// <summary>Whether the control went down this frame.</summary>
    public bool WentDown(Binding b) => b.Kind switch
    {
        BindingKind.Key => downThisFrame.Contains(b.Key),
        BindingKind.MouseButton => GetMouseButtonDown(b.Index) && !(b.Index == LeftButton && PressTakenByUI),
        BindingKind.Wheel => b.Index > 0 ? MouseWheel > 0f : MouseWheel < 0f,
        BindingKind.PadButton => GetPadButtonDown((PadButton)b.Index),
        _ => false,
    };

    /// <summary>Whether the control went up this frame (a wheel notch is down and up at once).</summary>
    public bool WentUp(Binding b) => b.Kind switch
    {
        BindingKind.Key => upThisFrame.Contains(b.Key),
        BindingKind.MouseButton => GetMouseButtonUp(b.Index),
        BindingKind.Wheel => WentDown(b),
        BindingKind.PadButton => GetPadButtonUp((PadButton)b.Index),
        _ => false,
    };

    /// <summary>The first control that went down this frame, for a binding being chosen: keys, mouse buttons, wheel, pad buttons; None if nothing did.</summary>
    public Binding FirstControlDown()
    {
        foreach (var (key, down) in lastKeys)
        {
            if (down)
            {
                return Binding.OfKey(key);
            }
        }

        for (int b = 0; b < 3; b++)
        {
            if (buttonDown[b])
            {
                return Binding.OfMouse(b);
            }
        }

        if (MouseWheel != 0f)
        {
            return Binding.Parse(MouseWheel > 0f ? "wheel up" : "wheel down");
        }

        for (int b = 0; b < PadButtons; b++)
        {
            if (padDown[b])
            {
                return Binding.OfPad((PadButton)b);
            }
        }

        return Binding.None;
    }
}
