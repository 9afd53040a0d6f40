using System.Collections.Concurrent;

namespace Dervanok.Platform;

/// <summary>
/// Collects log lines for tests. By default it sees only lines logged from the code that made it
/// (its execution context, which flows into tasks, threads and web completions it starts), so tests
/// running side by side do not see each other's lines. Dispose to detach it.
/// </summary>
public sealed class LogCapture : ILogSink, IDisposable
{
    private static readonly AsyncLocal<LogCapture?> Scope = new();

    private readonly ConcurrentQueue<(LogLevel Level, string Message)> lines = new();
    private readonly LogCapture? outer;
    private readonly bool everywhere;

    /// <param name="everywhere">Capture lines from every thread of the process, not only this test's.</param>
    public LogCapture(bool everywhere = false)
    {
        this.everywhere = everywhere;
        outer = Scope.Value;
        Scope.Value = this;
        Log.AddSink(this);
    }

    public IReadOnlyList<(LogLevel Level, string Message)> Lines => [.. lines];

    public IEnumerable<string> Errors => lines.Where(l => l.Level == LogLevel.Error).Select(l => l.Message);

    public IEnumerable<string> Infos => lines.Where(l => l.Level == LogLevel.Info).Select(l => l.Message);

    public bool Contains(string fragment) => lines.Any(l => l.Message.Contains(fragment, StringComparison.Ordinal));

    public void Write(LogLevel level, string message)
    {
        if (everywhere || InScope())
        {
            lines.Enqueue((level, message));
        }
    }

    public void Dispose()
    {
        Log.RemoveSink(this);
        if (ReferenceEquals(Scope.Value, this))
        {
            Scope.Value = outer;
        }
    }

    private bool InScope()
    {
        for (var c = Scope.Value; c is not null; c = c.outer)
        {
            if (ReferenceEquals(c, this))
            {
                return true;
            }
        }

        return false;
    }
}
