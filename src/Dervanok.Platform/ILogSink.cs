using System.Collections.Concurrent;

namespace Dervanok.Platform;

/// <summary>Receives log lines. Called on whichever thread logged; implementations must be thread-safe.</summary>
public interface ILogSink
{
    void Write(LogLevel level, string message);
}
