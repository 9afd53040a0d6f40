using System.Collections.Concurrent;

namespace Dervanok.Server;

/// <summary>
/// Log lines for failures that come in floods (a full disk fails every write): the first of a kind
/// is logged at once, the rest of that minute are counted and told in one line when the minute is
/// over, so a failing disk costs a few lines a minute rather than a stack trace per request.
/// </summary>
internal sealed class FailureLog : IDisposable
{
    private static readonly TimeSpan Window = TimeSpan.FromMinutes(1);

    private readonly ILogger logger;

    private readonly TimeProvider clock;

    private readonly ConcurrentDictionary<string, Kind> kinds = new(StringComparer.Ordinal);

    private readonly ITimer timer;

    public FailureLog(ILogger logger, TimeProvider clock)
    {
        this.logger = logger;
        this.clock = clock;
        timer = clock.CreateTimer(_ => Flush(), null, Window, Window);
    }

    /// <summary>Notes one failure of <paramref name="kind"/>; <paramref name="detail"/> goes into the first line of a minute only.</summary>
    public void Note(string kind, string detail)
    {
        var k = kinds.GetOrAdd(kind, _ => new Kind());
        var now = clock.GetUtcNow();
        lock (k)
        {
            if (k.Since is { } since && now - since < Window)
            {
                k.Suppressed++;
                return;
            }

            FlushLocked(kind, k);
            k.Since = now;
        }

        logger.LogError("{Kind}: {Detail} (further failures of this kind are counted for a minute)", kind, detail);
    }

    /// <summary>Tells the counts of every kind whose minute is over.</summary>
    public void Flush()
    {
        var now = clock.GetUtcNow();
        foreach (var (name, k) in kinds)
        {
            lock (k)
            {
                if (k.Since is { } since && now - since >= Window)
                {
                    FlushLocked(name, k);
                    k.Since = null;
                }
            }
        }
    }

    private void FlushLocked(string name, Kind k)
    {
        if (k.Suppressed > 0)
        {
            logger.LogError("{Kind}: {Count} more in the minute after {Since:u}", name, k.Suppressed, k.Since);
            k.Suppressed = 0;
        }
    }

    public void Dispose()
    {
        timer.Dispose();
        foreach (var (name, k) in kinds)
        {
            lock (k)
            {
                FlushLocked(name, k);
            }
        }
    }

    private sealed class Kind
    {
        public DateTimeOffset? Since { get; set; }

        public long Suppressed { get; set; }
    }
}
