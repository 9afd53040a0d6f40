/*
 * Tags which condition a Wait holds.
 */
namespace Dervanok.Platform;

public enum WaitKind : byte
{
    /// <summary>
    /// Must stay zero, because Wait.NextFrame returns default.
    /// </summary>
    NextFrame,
    Seconds,
    Request,
}
