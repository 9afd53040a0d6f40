using System.Collections.Concurrent;
using System.Diagnostics;

namespace Dervanok.Server;

/// <summary>
/// Replies that many clients ask for and that may be a moment old (a game's player list, a tag's
/// house ads), kept for a short time. The key set is capped: keys come from requests, so a client
/// sending many different ones only empties the cache, never grows it without end.
/// </summary>
internal sealed class ShortCache<TValue>(TimeSpan lifetime, int maxKeys = 64)
{
    private readonly ConcurrentDictionary<string, (long Expires, TValue Value)> entries = new(StringComparer.Ordinal);
    private readonly long lifetimeTicks = (long)(lifetime.TotalSeconds * Stopwatch.Frequency);

    /// <summary>The kept value for <paramref name="key"/>, or a new one from <paramref name="make"/> once the old one is too old.</summary>
    public async Task<TValue> GetAsync(string key, Func<Task<TValue>> make)
    {
        long now = Stopwatch.GetTimestamp();
        if (entries.TryGetValue(key, out var e) && e.Expires > now)
        {
            return e.Value;
        }

        TValue value = await make().ConfigureAwait(false);
        if (entries.Count >= maxKeys)
        {
            entries.Clear();
        }

        entries[key] = (now + lifetimeTicks, value);
        return value;
    }

    /// <summary>The kept value for <paramref name="key"/>, however old, if there is one.</summary>
    public bool TryPeek(string key, out TValue value)
    {
        bool found = entries.TryGetValue(key, out var e);
        value = e.Value;
        return found;
    }

    /// <summary>Forgets the value kept for <paramref name="key"/>.</summary>
    public void Remove(string key) => entries.TryRemove(key, out _);

    /// <summary>Forgets everything kept (after a change made through this server).</summary>
    public void Clear() => entries.Clear();
}
