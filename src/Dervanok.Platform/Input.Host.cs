using System.Numerics;

namespace Dervanok.Platform;

/// <summary>Input's host side: the raw events hosts feed between frames, recorded frames, and the input point that turns them into a frame's state.</summary>
public sealed partial class Input
{
    /// <summary>A gamepad button went down or up.</summary>
    public void HostPadButton(PadButton button, bool down)
    {
        // The triggers' button state follows their travel (HostPadAxis).
        if ((uint)button < PadButtons && button is not PadButton.LeftTrigger and not PadButton.RightTrigger)
        {
            pendingPad.Add((button, down));
        }
    }

    /// <summary>A gamepad axis's position now (the last one given before a frame counts).</summary>
    public void HostPadAxis(PadAxis axis, float value)
    {
        if ((uint)axis < PadAxes && float.IsFinite(value))
        {
            pendingAxes[(int)axis] = Math.Clamp(value, axis is PadAxis.LeftTrigger or PadAxis.RightTrigger ? 0f : -1f, 1f);
        }
    }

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

        for (int b = 0; b < PadButtons; b++)
        {
            if (padHeld[b] && b != (int)PadButton.LeftTrigger && b != (int)PadButton.RightTrigger)
            {
                pendingPad.Add(((PadButton)b, false));
            }
        }

        Array.Clear(pendingAxes);
    }

    /// <summary>Copies what the input point is about to take in (the events since the last frame) into a recorded frame.</summary>
    internal void CopyPending(Replays.InputFrame frame)
    {
        frame.Keys.Clear();
        frame.Keys.AddRange(pendingKeys);
        frame.Text = pendingText.ToString();
        frame.MousePosition = pendingMouse;
        frame.MouseDelta = pendingDelta;
        frame.Wheel = pendingWheel;
        frame.Buttons.Clear();
        frame.Buttons.AddRange(pendingButtons);
        frame.PadButtons.Clear();
        frame.PadButtons.AddRange(pendingPad);
        Array.Copy(pendingAxes, frame.PadAxes, PadAxes);
        frame.HasFocus = HasFocus;
        frame.CursorCaptured = CursorCaptured;
        frame.PadConnected = PadConnected;
    }

    /// <summary>Puts a recorded frame in place of whatever reached the input since the last frame: the world sees what it saw then.</summary>
    internal void LoadPending(Replays.InputFrame frame)
    {
        pendingKeys.Clear();
        pendingKeys.AddRange(frame.Keys);
        pendingText.Clear();
        pendingText.Append(frame.Text);
        pendingMouse = frame.MousePosition;
        pendingDelta = frame.MouseDelta;
        pendingWheel = frame.Wheel;
        pendingButtons.Clear();
        pendingButtons.AddRange(frame.Buttons);
        pendingPad.Clear();
        pendingPad.AddRange(frame.PadButtons);
        Array.Copy(frame.PadAxes, pendingAxes, PadAxes);
        HasFocus = frame.HasFocus;
        CursorCaptured = frame.CursorCaptured;
        PadConnected = frame.PadConnected;
    }

    /// <summary>The input point of the frame: this frame's state from the events since the last one.</summary>
    internal void Sample()
    {
        downThisFrame.Clear();
        upThisFrame.Clear();
        lastKeys.Clear();
        lastKeys.AddRange(pendingKeys);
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
        SamplePad();
        if (padDown[(int)PadButton.B] && !WantsCursorCaptured)
        {
            // In the menus B goes back, as Esc does.
            downThisFrame.Add(BackKey);
            upThisFrame.Add(BackKey);
        }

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

    private void SamplePad()
    {
        Array.Clear(padDown);
        Array.Clear(padUp);
        foreach (var (b, down) in pendingPad)
        {
            Edge((int)b, down);
        }

        pendingPad.Clear();
        Array.Copy(pendingAxes, padAxes, PadAxes);
        Trigger(PadAxis.LeftTrigger, PadButton.LeftTrigger);
        Trigger(PadAxis.RightTrigger, PadButton.RightTrigger);
    }

    private void Trigger(PadAxis axis, PadButton button)
    {
        float v = padAxes[(int)axis];
        bool isHeld = padHeld[(int)button];
        if (!isHeld && v >= TriggerPress)
        {
            Edge((int)button, true);
        }
        else if (isHeld && v < TriggerRelease)
        {
            Edge((int)button, false);
        }
    }

    private void Edge(int b, bool down)
    {
        if (down && !padHeld[b])
        {
            padHeld[b] = true;
            padDown[b] = true;
        }
        else if (!down && padHeld[b])
        {
            padHeld[b] = false;
            padUp[b] = true;
        }
    }
}
