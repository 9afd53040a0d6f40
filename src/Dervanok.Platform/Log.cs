using System.Collections.Concurrent;

namespace Dervanok.Platform;

public enum LogLevel
{
    Info,
    Error,
}

/// <summary>Receives log lines. Called on whichever thread logged; implementations must be thread-safe.</summary>
public interface ILogSink
{
    void Write(LogLevel level, string message);
}

/// <summary>
/// The debug log: information and error levels, fanned out to sinks (standard error, a file, a test
/// capture). Safe to call from any thread; web completions on pool threads log too.
/// </summary>
public static class Log
{
    private static readonly object Gate = new();
    private static ILogSink[] sinks = [new StandardErrorSink()];

    public static void Info(string message) => Write(LogLevel.Info, message);

    public static void Error(string message) => Write(LogLevel.Error, message);

    public static void Write(LogLevel level, string message)
    {
        var current = Volatile.Read(ref sinks);
        foreach (var sink in current)
        {
            try
            {
                sink.Write(level, message);
            }
            catch (Exception)
            {
                // A broken sink (full disk, closed stream) must not take the game down.
            }
        }
    }

    public static void AddSink(ILogSink sink)
    {
        lock (Gate)
        {
            sinks = [.. sinks, sink];
        }
    }

    public static void RemoveSink(ILogSink sink)
    {
        lock (Gate)
        {
            sinks = Array.FindAll(sinks, s => !ReferenceEquals(s, sink));
        }
    }

    /// <summary>Replaces all sinks; the desktop host uses it to decide where lines go at start-up.</summary>
    public static void SetSinks(params ILogSink[] newSinks)
    {
        lock (Gate)
        {
            sinks = [.. newSinks];
        }
    }
}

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
