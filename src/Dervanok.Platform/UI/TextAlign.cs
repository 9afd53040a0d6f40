/*
 * Says how a Label's text is aligned; a new Label starts Left.
 */
using System.Numerics;

namespace Dervanok.Platform.UI;

public enum TextAlign
{
    /// <summary>
    /// Zero, so a defaulted value also means Left.
    /// </summary>
    Left,
    Center,
    Right,
}
