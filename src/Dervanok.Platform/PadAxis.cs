namespace Dervanok.Platform;

/// <summary>Gamepad axes: sticks from -1 to 1 (X to the right, Y downward), triggers from 0 (released) to 1.</summary>
public enum PadAxis
{
    LeftX,
    LeftY,
    RightX,
    RightY,
    LeftTrigger,
    RightTrigger,
}
