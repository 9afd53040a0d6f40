using Dervanok.Platform;

namespace Dervanok.Tests.Support;

/// <summary>
/// Collects only the log lines written on the thread that made it, so tests running in parallel
/// elsewhere cannot add lines to what a test counts.
/// </summary>
internal sealed class ThreadLog : ILogSink, IDisposable
{
    private readonly int thread = Environment.CurrentManagedThreadId;
    private readonly List<(LogLevel Level, string Message)> lines = [];

    public ThreadLog() => Log.AddSink(this);

    public IEnumerable<string> Errors => Snapshot().Where(l => l.Level == LogLevel.Error).Select(l => l.Message);

    public IEnumerable<string> Infos => Snapshot().Where(l => l.Level == LogLevel.Info).Select(l => l.Message);

    public void Write(LogLevel level, string message)
    {
        if (Environment.CurrentManagedThreadId != thread)
        {
            return;
        }

        lock (lines)
        {
            lines.Add((level, message));
        }
    }

    public void Dispose() => Log.RemoveSink(this);

    private List<(LogLevel Level, string Message)> Snapshot()
    {
        lock (lines)
        {
            return [.. lines];
        }
    }
}
