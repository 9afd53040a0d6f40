/*
 * Forwards keyboard, mouse, text and clipboard calls to the wrapped window, while pad queries are
 * answered from the script, which BeginFrame moves on.
 */
using System.Numerics;
using Dervanok.Platform;
using Raylib_cs;

namespace Dervanok.Desktop;

/// <summary>The window's raw input with the gamepad played from a <see cref="PadScript"/> on the game's clock.</summary>
internal sealed class PadScriptInput(IRawInput window, PadScript script, Func<double> clock) : IRawInput
{
    public bool WindowFocused => window.WindowFocused;

    public Vector2 MousePosition => window.MousePosition;

    public Vector2 MouseDelta => window.MouseDelta;

    public float MouseWheel => window.MouseWheel;

    /// <summary>
    /// True even with no controller connected; the window's own pad state is never asked for here.
    /// </summary>
    public bool PadAvailable => true;

    public void BeginFrame()
    {
        window.BeginFrame();
        // The script advances only here, so skipping BeginFrame would leave it at its last clock
        // reading.
        script.Advance(clock());
    }

    public KeyboardKey NextKeyPressed() => window.NextKeyPressed();

    public bool IsKeyDown(KeyboardKey key) => window.IsKeyDown(key);

    public bool NextText(out int codepoint, out KeyboardKey editKey) => window.NextText(out codepoint, out editKey);

    /// <summary>
    /// Edges come from the window alone; scripted buttons show only through IsPadButtonDown.
    /// </summary>
    public bool NextButtonEdge(out int button, out bool down) => window.NextButtonEdge(out button, out down);

    public int TakeF12Presses() => window.TakeF12Presses();

    public string? ClipboardText() => window.ClipboardText();

    public void SetCursorCaptured(bool captured) => window.SetCursorCaptured(captured);

    public bool IsPadButtonDown(PadButton button) => script.IsDown(button);

    public float PadAxisValue(PadAxis axis) => script.Axis(axis);
}
