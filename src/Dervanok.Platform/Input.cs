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
public sealed class Input
{
    public const int LeftButton = 0;
    public const int RightButton = 1;
    public const int MiddleButton = 2;

    private readonly HashSet<string> held = new(StringComparer.Ordinal);
    private readonly HashSet<string> downThisFrame = new(StringComparer.Ordinal);
    private readonly HashSet<string> upThisFrame = new(StringComparer.Ordinal);
    private readonly List<(string Key, bool Down)> pendingKeys = [];
    private readonly bool[] buttonHeld = new bool[3];
    private readonly bool[] buttonDown = new bool[3];
    private readonly bool[] buttonUp = new bool[3];
    private readonly List<(int Button, bool Down)> pendingButtons = [];
    private readonly System.Text.StringBuilder pendingText = new();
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

    public bool GetKey(string key) => held.Contains(key);

    public bool GetKeyDown(string key) => downThisFrame.Contains(key);

    public bool GetKeyUp(string key) => upThisFrame.Contains(key);

    /// <summary>Keys that went down this frame; empty in most frames.</summary>
    public IReadOnlySet<string> KeysDown => downThisFrame;

    public bool GetMouseButton(int button) => (uint)button < 3 && buttonHeld[button];

    public bool GetMouseButtonDown(int button) => (uint)button < 3 && buttonDown[button];

    public bool GetMouseButtonUp(int button) => (uint)button < 3 && buttonUp[button];

    /// <summary>A key went down or up. A press of a text-editing key also goes into the text stream, in order with typed text.</summary>
    public void HostKey(string key, bool down)
    {
        pendingKeys.Add((key, down));
        if (down && TextKeys.For(key) is var code and not '\0')
        {
            pendingText.Append(code);
        }
    }

    /// <summary>
    /// A key went down or up, with no edit in the text stream: for hosts that report the editing keys
    /// in the stream themselves (<see cref="HostTextKey"/>), in the order they happened among the typed text.
    /// </summary>
    public void HostKeyState(string key, bool down) => pendingKeys.Add((key, down));

    /// <summary>
    /// A press of a text-editing key that is already down (a second press within the frame,
    /// or the key's auto-repeat): an edit in the text stream, with no change of the key's state.
    /// </summary>
    public void HostTextKey(char code) => pendingText.Append(code);

    public void HostMouseButton(int button, bool down)
    {
        if ((uint)button < 3)
        {
            pendingButtons.Add((button, down));
        }
    }

    public void HostMousePosition(Vector2 logical) => pendingMouse = logical;

    public void HostMouseDelta(Vector2 delta) => pendingDelta += delta;

    public void HostWheel(float steps) => pendingWheel += steps;

    public void HostText(string text) => pendingText.Append(text);

    /// <summary>Releases every held key and button (focus lost), each with an up event next frame.</summary>
    public void HostReleaseAll()
    {
        foreach (var k in held)
        {
            pendingKeys.Add((k, false));
        }

        for (int b = 0; b < 3; b++)
        {
            if (buttonHeld[b])
            {
                pendingButtons.Add((b, false));
            }
        }
    }

    /// <summary>The input point of the frame: this frame's state from the events since the last one.</summary>
    internal void Sample()
    {
        downThisFrame.Clear();
        upThisFrame.Clear();
        foreach (var (key, down) in pendingKeys)
        {
            if (down)
            {
                if (held.Add(key))
                {
                    downThisFrame.Add(key);
                }
            }
            else if (held.Remove(key))
            {
                upThisFrame.Add(key);
            }
        }

        pendingKeys.Clear();
        Array.Clear(buttonDown);
        Array.Clear(buttonUp);
        foreach (var (b, down) in pendingButtons)
        {
            if (down && !buttonHeld[b])
            {
                buttonHeld[b] = true;
                buttonDown[b] = true;
            }
            else if (!down && buttonHeld[b])
            {
                buttonHeld[b] = false;
                buttonUp[b] = true;
            }
        }

        pendingButtons.Clear();
        MousePosition = pendingMouse;
        MouseDelta = pendingDelta;
        pendingDelta = Vector2.Zero;
        MouseWheel = pendingWheel;
        pendingWheel = 0;
        TypedText = pendingText.Length == 0 ? "" : pendingText.ToString();
        pendingText.Clear();
        PointerOverUI = false;
        PressTakenByUI = false;
    }
}
