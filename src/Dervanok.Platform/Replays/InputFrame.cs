using System.Numerics;

namespace Dervanok.Platform.Replays;

/// <summary>
/// Everything the world's input point saw in one frame: the frame's length and the raw events that
/// reached the input since the frame before, in their order.
/// </summary>
public sealed class InputFrame
{
    /// <summary>The frame's length in seconds, as the world was stepped.</summary>
    public float Delta { get; set; }

    public List<(string Key, bool Down)> Keys { get; } = [];

    /// <summary>Typed text with its editing keys (<see cref="TextKeys"/>).</summary>
    public string Text { get; set; } = "";

    public Vector2 MousePosition { get; set; }

    public Vector2 MouseDelta { get; set; }

    public float Wheel { get; set; }

    public List<(int Button, bool Down)> Buttons { get; } = [];

    public List<(PadButton Button, bool Down)> PadButtons { get; } = [];

    public float[] PadAxes { get; } = new float[Input.PadAxes];

    public bool HasFocus { get; set; } = true;

    public bool CursorCaptured { get; set; }

    public bool PadConnected { get; set; }

    public void Clear()
    {
        Delta = 0f;
        Keys.Clear();
        Text = "";
        MousePosition = Vector2.Zero;
        MouseDelta = Vector2.Zero;
        Wheel = 0f;
        Buttons.Clear();
        PadButtons.Clear();
        Array.Clear(PadAxes);
        HasFocus = true;
        CursorCaptured = false;
        PadConnected = false;
    }
}
