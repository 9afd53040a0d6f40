namespace Dervanok.Platform;

/// <summary>Gamepad buttons, named by their place on a standard pad (A is the bottom face button).</summary>
public enum PadButton
{
    A,
    B,
    X,
    Y,
    LeftShoulder,
    RightShoulder,

    /// <summary>The left trigger pulled past half way (its travel is <see cref="PadAxis.LeftTrigger"/>).</summary>
    LeftTrigger,

    /// <summary>The right trigger pulled past half way (its travel is <see cref="PadAxis.RightTrigger"/>).</summary>
    RightTrigger,
    DpadUp,
    DpadDown,
    DpadLeft,
    DpadRight,
    Start,
    Back,
    LeftStick,
    RightStick,
}
