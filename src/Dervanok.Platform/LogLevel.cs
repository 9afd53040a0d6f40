/*
 * Marks each log message so LogCapture can list errors apart from information.
 */
using System.Collections.Concurrent;

namespace Dervanok.Platform;

public enum LogLevel
{
    Info,
    Error,
}
