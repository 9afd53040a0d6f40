using System.Collections.Concurrent;
using System.Diagnostics;

namespace Dervanok.Server;

/// <summary>
/// Replies that many clients ask for and that may be a moment old (a game's player list, a tag's
/// house ads), kept for a short time. Single-flight: while one request fetches a missing or expired
/// value, the others asking for it wait for that fetch instead of each querying the database. The
/// key set is capped: keys come from requests, so a client sending many different ones only
/// empties the cache, never grows it without end.
/// </summary>
internal sealed class ShortCache<TValue>(TimeSpan lifetime, int maxKeys = 64)
{
    private readonly ConcurrentDictionary<string, Entry> entries = new(StringComparer.Ordinal);
    private readonly long lifetimeTicks = (long)(lifetime.TotalSeconds * Stopwatch.Frequency);

    /// <summary>The kept value for <paramref name="key"/>, or a new one from <paramref name="make"/> once the old one is too old.</summary>
    public Task<TValue> GetAsync(string key, Func<Task<TValue>> make)
    {
        while (true)
        {
            if (entries.TryGetValue(key, out var e))
            {
                var t = e.Value.Task;
                if (!t.IsCompleted || (t.IsCompletedSuccessfully && e.Expires > Stopwatch.GetTimestamp()))
                {
                    return t;
                }

                var fresh = new Entry();
                if (entries.TryUpdate(key, fresh, e))
                {
                    return FetchAsync(key, fresh, make);
                }
            }
            else
            {
                if (entries.Count >= maxKeys)
                {
                    entries.Clear();
                }

                var fresh = new Entry();
                if (entries.TryAdd(key, fresh))
                {
                    return FetchAsync(key, fresh, make);
                }
            }
        }
    }

    private async Task<TValue> FetchAsync(string key, Entry entry, Func<Task<TValue>> make)
    {
        try
        {
            TValue value = await make().ConfigureAwait(false);
            entry.Expires = Stopwatch.GetTimestamp() + lifetimeTicks;
            entry.Kept = value;
            entry.Value.SetResult(value);
            return value;
        }
        catch (Exception ex)
        {
            // A failed fetch is not kept: the next request tries again.
            entries.TryRemove(new KeyValuePair<string, Entry>(key, entry));
            entry.Value.SetException(ex);
            throw;
        }
    }

    /// <summary>The kept value for <paramref name="key"/>, however old, if there is one.</summary>
    public bool TryPeek(string key, out TValue value)
    {
        if (entries.TryGetValue(key, out var e) && e.Value.Task.IsCompletedSuccessfully)
        {
            value = e.Kept!;
            return true;
        }

        value = default!;
        return false;
    }

    /// <summary>
    /// Forgets the value kept for <paramref name="key"/>. A fetch still under way then serves only
    /// those already waiting for it; the next request fetches anew.
    /// </summary>
    public void Remove(string key) => entries.TryRemove(key, out _);

    /// <summary>Forgets everything kept (after a change made through this server).</summary>
    public void Clear() => entries.Clear();

    private sealed class Entry
    {
        public TaskCompletionSource<TValue> Value { get; } = new(TaskCreationOptions.RunContinuationsAsynchronously);

        /// <summary>Set before the value, so whoever sees the value sees its expiry.</summary>
        public long Expires { get; set; }

        /// <summary>The fetched value, set before the task completes: read once it has, without blocking on it.</summary>
        public TValue? Kept { get; set; }
    }
}
