/*
 * Counts ad clicks straight into the database, while heartbeats first gather in pendingBeats and
 * reach their table through FlushBeatsAsync. That flush is run by the background loop that
 * InitializeAsync starts, by HeartbeatsAsync before it reads, and by DisposeAsync once the loop
 * has ended; the flushing semaphore lets one run at a time. A failed flush sets beatsFailing,
 * which makes RecordHeartbeatAsync refuse beats until a later flush succeeds. Counters are keyed
 * by the start of their minute or day in Unix milliseconds (UTC).
 */
using System.Collections.Concurrent;
using System.Globalization;

namespace Dervanok.Server.Storage;

/// <summary>The counters: house-ad clicks per ad and day, heartbeats per property and minute (counted in memory, written in batches), and their pruning.</summary>
internal abstract partial class SqlServiceStore
{
    /// <summary>Distinct (property, minute) counters held in memory at most while their writes fail.</summary>
    private const int MaxPendingBeatCounters = 100_000;

    /// <summary>
    /// The width of a heartbeat counter. Migration 2 folded older rows with the same 60000, and
    /// stored keys are multiples of it, so another value would mix widths in one table; the same
    /// holds for DayMs and 86400000.
    /// </summary>
    private const long MinuteMs = 60_000;

    private const long DayMs = 86_400_000;

    /// <summary>
    /// Beats not yet written, keyed by property and start of minute: a beat at 1700000123456 counts
    /// under 1700000100000.
    /// </summary>
    private readonly ConcurrentDictionary<(string Property, long MinuteMs), long> pendingBeats = new();

    /// <summary>Why the last write of the heartbeat counters failed; null once one succeeds.</summary>
    private volatile StoreUnavailableException? beatsFailing;

    /// <summary>
    /// False when no ad has this id: the SELECT then yields no row, so nothing is inserted.
    /// Otherwise the day's first click inserts 1 and later ones add 1 in the same statement, so
    /// simultaneous clicks are not lost.
    /// </summary>
    public async Task<bool> RecordAdClickAsync(int adId, DateTimeOffset at, CancellationToken ct = default)
    {
        long day = Floor(at.ToUnixTimeMilliseconds(), DayMs);
        int n = await WriteAsync(false, (c, tx) => ExecAsync(c, tx, """
            INSERT INTO ad_click_counts (ad_id, day_ms, clicks) SELECT id, @day, 1 FROM house_ads WHERE id = @id
            ON CONFLICT (ad_id, day_ms) DO UPDATE SET clicks = ad_click_counts.clicks + 1
            """, ct, ("@id", adId), ("@day", day)), ct).ConfigureAwait(false);
        return n == 1;
    }

    /// <summary>
    /// Oldest day first; a day on which an ad had no clicks has no row.
    /// </summary>
    public async Task<IReadOnlyList<AdClick>> AdClicksAsync(CancellationToken ct = default)
    {
        await using var c = await OpenAsync(ct).ConfigureAwait(false);
        await using var cmd = Command(c, null, "SELECT ad_id, day_ms, clicks FROM ad_click_counts ORDER BY day_ms, ad_id");
        await using var r = await cmd.ExecuteReaderAsync(ct).ConfigureAwait(false);
        var list = new List<AdClick>();
        while (await r.ReadAsync(ct).ConfigureAwait(false))
        {
            list.Add(new AdClick(Convert.ToInt32(r.GetValue(0), CultureInfo.InvariantCulture), DateTimeOffset.FromUnixTimeMilliseconds(r.GetInt64(1)), r.GetInt64(2)));
        }

        return list;
    }

    /// <summary>
    /// Touches memory only, so a beat costs no database call; what it counted is lost if the
    /// process dies before the next flush. Refusals are thrown directly from the call, not through
    /// the returned task.
    /// </summary>
    public Task RecordHeartbeatAsync(string propertyName, DateTimeOffset at, CancellationToken ct = default)
    {
        if (beatsFailing is { } failing)
        {
            // A new exception for each caller, because the stored one is shared between threads
            // and throwing it would overwrite its stack trace.
            throw new StoreUnavailableException(failing.Reason, failing.InnerException);
        }

        var key = (propertyName, Floor(at.ToUnixTimeMilliseconds(), MinuteMs));
        // At the limit a counter already held may still rise, as that takes no further entry; only
        // a new property or minute is refused.
        if (pendingBeats.Count >= MaxPendingBeatCounters && !pendingBeats.ContainsKey(key))
        {
            throw new StoreUnavailableException("too many heartbeat counters waiting to be written");
        }

        pendingBeats.AddOrUpdate(key, 1, static (_, n) => n + 1);
        return Task.CompletedTask;
    }

    public async Task<IReadOnlyList<Heartbeat>> HeartbeatsAsync(CancellationToken ct = default)
    {
        // Brings the beats in memory into the table first, so the list includes them; if that
        // write fails, the call throws and returns no list.
        await FlushBeatsAsync(ct).ConfigureAwait(false);
        await using var c = await OpenAsync(ct).ConfigureAwait(false);
        await using var cmd = Command(c, null, "SELECT property, minute_ms, beats FROM heartbeat_counts ORDER BY minute_ms, property");
        await using var r = await cmd.ExecuteReaderAsync(ct).ConfigureAwait(false);
        var list = new List<Heartbeat>();
        while (await r.ReadAsync(ct).ConfigureAwait(false))
        {
            list.Add(new Heartbeat(r.GetString(0), DateTimeOffset.FromUnixTimeMilliseconds(r.GetInt64(1)), r.GetInt64(2)));
        }

        return list;
    }

    /// <summary>
    /// Writes the beats counted in memory, every counter upserted, in one transaction. On failure
    /// they stay in memory for the next try, and new beats are refused until a write goes through.
    /// </summary>
    internal async Task FlushBeatsAsync(CancellationToken ct = default)
    {
        await flushing.WaitAsync(ct).ConfigureAwait(false);
        try
        {
            if (pendingBeats.IsEmpty)
            {
                return;
            }

            var batch = new List<((string Property, long MinuteMs) Key, long Beats)>(pendingBeats.Count);
            foreach (var key in pendingBeats.Keys)
            {
                // Removing takes the count in one step. A beat that arrives afterwards starts a
                // new counter at 1, which the next flush adds to the same row.
                if (pendingBeats.TryRemove(key, out long n))
                {
                    batch.Add((key, n));
                }
            }

            try
            {
                // From here the caller's token no longer counts: the beats have left pendingBeats,
                // and a cancelled write would land in the catch below and mark the store as
                // failing.
                await WriteAsync(true, async (c, tx) =>
                {
                    // Adds to the row instead of replacing it, since one minute can be flushed in
                    // parts: 3 beats, then 2, give 5.
                    await using var cmd = Command(c, tx, """
                        INSERT INTO heartbeat_counts (property, minute_ms, beats) VALUES (@p, @m, @n)
                        ON CONFLICT (property, minute_ms) DO UPDATE SET beats = heartbeat_counts.beats + @n
                        """);
                    var p = AddParameter(cmd, "@p", null);
                    var m = AddParameter(cmd, "@m", null);
                    var n = AddParameter(cmd, "@n", null);
                    foreach (var (key, beats) in batch)
                    {
                        (p.Value, m.Value, n.Value) = (key.Property, key.MinuteMs, beats);
                        await cmd.ExecuteNonQueryAsync(CancellationToken.None).ConfigureAwait(false);
                    }

                    return true;
                }, CancellationToken.None).ConfigureAwait(false);
                beatsFailing = null;
            }
            catch (Exception ex)
            {
                foreach (var (key, beats) in batch)
                {
                    // Merged, not set, because new beats may have come in during the write: 5 put
                    // back onto 2 makes 7.
                    pendingBeats.AddOrUpdate(key, beats, (_, n) => n + beats);
                }

                beatsFailing = ex as StoreUnavailableException ?? new StoreUnavailableException(StoreFailures.Reason(ex) ?? "the heartbeat counters cannot be written", ex);
                throw;
            }
        }
        finally
        {
            flushing.Release();
        }
    }

    /// <summary>
    /// Runs until DisposeAsync cancels stopping. A failed flush is reported and the next tick tries
    /// again, which is how beatsFailing gets cleared without any caller's help. Cancellation ends
    /// the loop normally, so awaiting it in DisposeAsync does not throw.
    /// </summary>
    private async Task FlushLoopAsync()
    {
        using var timer = new PeriodicTimer(Settings.CounterFlush);
        try
        {
            while (await timer.WaitForNextTickAsync(stopping.Token).ConfigureAwait(false))
            {
                try
                {
                    await FlushBeatsAsync(stopping.Token).ConfigureAwait(false);
                }
                catch (Exception ex) when (ex is not OperationCanceledException)
                {
                    Settings.BackgroundFailure?.Invoke(ex);
                }
            }
        }
        catch (OperationCanceledException)
        {
            // Disposed.
        }
    }

    /// <summary>
    /// Deletes only periods that had fully ended by the given time, hence the unit subtracted from
    /// the cut: with a cut of 180000 the minute starting at 120000 goes, with 179999 it stays. Both
    /// deletes share one transaction, and the result is the sum of their rows. Beats still in
    /// memory are not touched.
    /// </summary>
    public async Task<int> PruneCountersAsync(DateTimeOffset before, CancellationToken ct = default)
    {
        long cut = before.ToUnixTimeMilliseconds();
        return await WriteAsync(true, async (c, tx) =>
            await ExecAsync(c, tx, "DELETE FROM heartbeat_counts WHERE minute_ms <= @cut", ct, ("@cut", cut - MinuteMs)).ConfigureAwait(false)
            + await ExecAsync(c, tx, "DELETE FROM ad_click_counts WHERE day_ms <= @cut", ct, ("@cut", cut - DayMs)).ConfigureAwait(false),
            ct).ConfigureAwait(false);
    }
}
