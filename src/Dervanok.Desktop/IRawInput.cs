using System.Numerics;
using Dervanok.Platform;
using Raylib_cs;

namespace Dervanok.Desktop;

/// <summary>
/// What the window system reports between two frames, as raylib reports it: queues of key presses and
/// typed characters, key and button states, pointer motion. <see cref="InputBridge"/> turns it into the
/// world's input once a frame; raylib's window is one source, a script is the other (tests).
/// </summary>
internal interface IRawInput
{
    bool WindowFocused { get; }

    /// <summary>Pointer position in window pixels.</summary>
    Vector2 MousePosition { get; }

    /// <summary>Pointer motion since the last frame, in window pixels.</summary>
    Vector2 MouseDelta { get; }

    float MouseWheel { get; }

    /// <summary>Called once at the start of each frame's reading.</summary>
    void BeginFrame();

    /// <summary>The next key pressed since the last frame, in order (also those released again); <see cref="KeyboardKey.Null"/> when none is left.</summary>
    KeyboardKey NextKeyPressed();

    bool IsKeyDown(KeyboardKey key);

    /// <summary>
    /// The next text event since the last frame, in the order they happened: a typed character
    /// (<paramref name="codepoint"/>, with <paramref name="editKey"/> Null), or a press or auto-repeat
    /// of a text-editing key (Backspace, Delete, Enter, arrows, Home, End) in <paramref name="editKey"/>.
    /// False when none is left. Read after the frame's <see cref="NextKeyPressed"/> queue.
    /// </summary>
    bool NextText(out int codepoint, out KeyboardKey editKey);

    /// <summary>The next mouse button press or release since the last frame, in order; false when none is left.</summary>
    bool NextButtonEdge(out int button, out bool down);

    /// <summary>
    /// How often F12 was pressed since the last frame where it is kept from raylib (so raylib saves
    /// no picture of its own); 0 where F12 comes through <see cref="NextKeyPressed"/> as any key does.
    /// </summary>
    int TakeF12Presses();

    /// <summary>Whether a gamepad is connected (the first one is read).</summary>
    bool PadAvailable { get; }

    /// <summary>The gamepad button's state now (the triggers' are their axes').</summary>
    bool IsPadButtonDown(PadButton button);

    /// <summary>The gamepad axis now: sticks -1..1 (Y downward), triggers 0 (released) to 1.</summary>
    float PadAxisValue(PadAxis axis);

    string? ClipboardText();

    /// <summary>Hides the cursor and reports relative motion (true), or frees it (false).</summary>
    void SetCursorCaptured(bool captured);
}
