namespace Dervanok.Desktop;

/// <summary>
/// Mouse button presses and releases in the order the window system reported them, handed to the
/// game a frame at a time: at most one press a frame, and a release never in the frame of its own
/// press, so a tap shorter than a frame is still one frame down and then one frame up.
/// </summary>
internal sealed class ButtonEdgeQueue
{
    public const int Buttons = 3;

    // A player cannot tap faster than this between two frames; more is a stuck driver.
    private const int Capacity = 16;

    private readonly bool[][] edges = new bool[Buttons][];
    private readonly int[] count = new int[Buttons];
    private readonly bool[] pressedThisFrame = new bool[Buttons];

    public ButtonEdgeQueue()
    {
        for (int b = 0; b < Buttons; b++)
        {
            edges[b] = new bool[Capacity];
        }
    }

    /// <summary>One press (<paramref name="down"/>) or release as it happened.</summary>
    public void Record(int button, bool down)
    {
        if ((uint)button >= Buttons || count[button] == Capacity)
        {
            return;
        }

        edges[button][count[button]++] = down;
    }

    /// <summary>Starts handing out a new frame's edges.</summary>
    public void BeginFrame() => Array.Clear(pressedThisFrame);

    /// <summary>Whether the next edge the button hands out this frame is a press.</summary>
    public bool PressWaiting(int button) => count[button] > 0 && edges[button][0] && !pressedThisFrame[button];

    /// <summary>The button's next edge for this frame, false when it must wait for the next frame.</summary>
    public bool TryNext(int button, out bool down)
    {
        down = false;
        if (count[button] == 0 || pressedThisFrame[button])
        {
            return false;
        }

        down = edges[button][0];
        Array.Copy(edges[button], 1, edges[button], 0, count[button] - 1);
        count[button]--;
        pressedThisFrame[button] = down;
        return true;
    }

    public void Clear() => Array.Clear(count);
}
