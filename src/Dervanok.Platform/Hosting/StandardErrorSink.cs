/*
 * Writes log lines to standard error, tagged by level; turning ShowInfo off drops info lines while
 * errors still get through.
 */
using System.Collections.Concurrent;

namespace Dervanok.Platform.Hosting;

public sealed class StandardErrorSink : ILogSink
{
    public bool ShowInfo { get; set; } = true;

    public void Write(LogLevel level, string message)
    {
        if (level == LogLevel.Info && !ShowInfo)
        {
            return;
        }

        Console.Error.WriteLine(level == LogLevel.Error ? $"[error] {message}" : $"[info] {message}");
    }
}
