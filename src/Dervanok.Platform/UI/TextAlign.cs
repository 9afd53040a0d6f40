using System.Numerics;

namespace Dervanok.Platform;

public enum TextAlign
{
    Left,
    Center,
    Right,
}
