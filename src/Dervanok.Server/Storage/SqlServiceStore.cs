using System.Collections.Concurrent;
using System.Data.Common;
using System.Globalization;
using Dervanok.Server.Protocol;

namespace Dervanok.Server.Storage;

/// <summary>
/// The storage on an SQL database. Both databases run the same statements; the few places where
/// they differ (types of the schema, row locks, unique-violation errors, query plans, the clock) are
/// the subclass's. Times are stored as Unix milliseconds (UTC).
/// </summary>
internal abstract partial class SqlServiceStore : IServiceStore
{
    // Enough for a crowd registering one name at once: each retry finds the next free variant.
    private const int RegisterAttempts = 20;

    /// <summary>Distinct (property, minute) counters held in memory at most while their writes fail.</summary>
    private const int MaxPendingBeatCounters = 100_000;

    private const long MinuteMs = 60_000;

    private const long DayMs = 86_400_000;

    private readonly ConcurrentDictionary<(string Property, long MinuteMs), long> pendingBeats = new();

    private readonly SemaphoreSlim flushing = new(1, 1);

    private readonly CancellationTokenSource stopping = new();

    private Task? flushLoop;

    /// <summary>Why the last write of the heartbeat counters failed; null once one succeeds.</summary>
    private volatile StoreUnavailableException? beatsFailing;

    private int disposed;

    protected SqlServiceStore(StoreSettings settings)
    {
        Settings = settings;
    }

    protected StoreSettings Settings { get; }

    public abstract string Kind { get; }

    /// <summary>The key column of house_ads.</summary>
    protected abstract string AutoIdColumn { get; }

    /// <summary>Appended to a SELECT inside a transaction to lock the rows it reads, where the database needs that.</summary>
    protected abstract string LockRows { get; }

    protected abstract string ExplainPrefix { get; }

    /// <summary>The two-argument minimum and maximum ("min"/"max" on SQLite, "LEAST"/"GREATEST" on PostgreSQL).</summary>
    protected abstract string Least { get; }

    protected abstract string Greatest { get; }

    /// <summary>An SQL expression for the database's clock in Unix milliseconds.</summary>
    protected abstract string ClockMs { get; }

    /// <summary>A query with one parameter, @name, that returns a row when the table of that name exists.</summary>
    protected abstract string TableExistsSql { get; }

    /// <summary>A connection for reading (and, on a database with many writers, for writing).</summary>
    protected abstract Task<DbConnection> OpenAsync(CancellationToken ct);

    /// <summary>
    /// Runs one write and returns what it returns: here on a connection of its own (inside a
    /// transaction when <paramref name="transaction"/> is set). A database with one writer at a time
    /// overrides this to run writes in turn.
    /// </summary>
    protected virtual async Task<T> WriteAsync<T>(bool transaction, Func<DbConnection, DbTransaction?, Task<T>> work, CancellationToken ct)
    {
        await using var c = await OpenAsync(ct).ConfigureAwait(false);
        if (!transaction)
        {
            return await work(c, null).ConfigureAwait(false);
        }

        await using var tx = await c.BeginTransactionAsync(ct).ConfigureAwait(false);
        T result = await work(c, tx).ConfigureAwait(false);
        await tx.CommitAsync(ct).ConfigureAwait(false);
        return result;
    }

    /// <summary>Serialises concurrent initialisations (several server instances starting on one database).</summary>
    protected virtual Task LockForInitializeAsync(DbConnection c, DbTransaction tx, CancellationToken ct) => Task.CompletedTask;

    protected abstract bool IsUniqueViolation(DbException ex);

    /// <summary>Closes the database (after the counters in memory were written).</summary>
    protected abstract ValueTask CloseAsync();

    internal const string TopPlayersSql = """
        SELECT flag, nickname, score, player_id FROM players
        WHERE game = @game ORDER BY score DESC, player_id LIMIT @limit
        """;

    public async Task InitializeAsync(SeedData? seed, CancellationToken ct = default)
    {
        // Runs before the store takes any other write.
        await using (var c = await OpenAsync(ct).ConfigureAwait(false))
        {
            await using var tx = await c.BeginTransactionAsync(ct).ConfigureAwait(false);
            await LockForInitializeAsync(c, tx, ct).ConfigureAwait(false);
            await MigrateAsync(c, tx, ct).ConfigureAwait(false);
            if (seed is not null)
            {
                await SeedAsync(c, tx, seed, ct).ConfigureAwait(false);
            }

            await tx.CommitAsync(ct).ConfigureAwait(false);
        }

        flushLoop ??= Task.Run(FlushLoopAsync, CancellationToken.None);
    }

    private async Task SeedAsync(DbConnection c, DbTransaction tx, SeedData seed, CancellationToken ct)
    {
        // The marker goes in with the content, in one transaction: a fresh database is seeded
        // exactly once, and a spent seeded code stays spent across restarts.
        int claimed = await ExecAsync(c, tx, "INSERT INTO meta (key, value) VALUES ('seeded', '1') ON CONFLICT (key) DO NOTHING", ct).ConfigureAwait(false);
        if (claimed != 1)
        {
            return;
        }

        long now = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();
        foreach (var (tag, link, picture) in seed.HouseAds)
        {
            await ExecAsync(c, tx, "INSERT INTO house_ads (tag, link, picture) VALUES (@tag, @link, @picture)", ct,
                ("@tag", tag), ("@link", link), ("@picture", picture)).ConfigureAwait(false);
        }

        foreach (var (hash, coins) in seed.CoinCodes)
        {
            await ExecAsync(c, tx, "INSERT INTO coin_codes (code_hash, coins, spent, created_ms) VALUES (@h, @coins, 0, @now) ON CONFLICT (code_hash) DO NOTHING", ct,
                ("@h", hash), ("@coins", coins), ("@now", now)).ConfigureAwait(false);
        }

        await InsertPlayersAsync(c, tx, seed.Players, now, new ScoreRules(), ct).ConfigureAwait(false);
    }

    public async Task<int> SchemaVersionAsync(CancellationToken ct = default)
    {
        await using var c = await OpenAsync(ct).ConfigureAwait(false);
        await using var cmd = Command(c, null, "SELECT MAX(version) FROM schema_version");
        object? v = await cmd.ExecuteScalarAsync(ct).ConfigureAwait(false);
        return v is null or DBNull ? 0 : Convert.ToInt32(v, CultureInfo.InvariantCulture);
    }

    public async Task PingAsync(CancellationToken ct = default)
    {
        await using var c = await OpenAsync(ct).ConfigureAwait(false);
        await using var cmd = Command(c, null, "SELECT 1");
        await cmd.ExecuteScalarAsync(ct).ConfigureAwait(false);
    }

    public async Task<IReadOnlyList<HouseAd>> HouseAdsAsync(string tag, CancellationToken ct = default)
    {
        await using var c = await OpenAsync(ct).ConfigureAwait(false);
        await using var cmd = Command(c, null, "SELECT id, tag, link, picture FROM house_ads WHERE tag = @tag ORDER BY id", ("@tag", tag));
        await using var r = await cmd.ExecuteReaderAsync(ct).ConfigureAwait(false);
        var list = new List<HouseAd>();
        while (await r.ReadAsync(ct).ConfigureAwait(false))
        {
            list.Add(new HouseAd(Convert.ToInt32(r.GetValue(0), CultureInfo.InvariantCulture), r.GetString(1), r.GetString(2), r.GetString(3)));
        }

        return list;
    }

    public async Task<int> AddHouseAdAsync(string tag, string link, string picture, CancellationToken ct = default)
    {
        if (link.Contains('#', StringComparison.Ordinal) || picture.Contains('#', StringComparison.Ordinal))
        {
            throw new ArgumentException("a house ad's link and picture address cannot contain '#', the entry separator");
        }

        return await WriteAsync(false, async (c, tx) =>
        {
            await using var cmd = Command(c, tx, "INSERT INTO house_ads (tag, link, picture) VALUES (@tag, @link, @picture) RETURNING id",
                ("@tag", tag), ("@link", link), ("@picture", picture));
            return Convert.ToInt32(await cmd.ExecuteScalarAsync(ct).ConfigureAwait(false), CultureInfo.InvariantCulture);
        }, ct).ConfigureAwait(false);
    }

    public async Task<bool> RecordAdClickAsync(int adId, DateTimeOffset at, CancellationToken ct = default)
    {
        long day = Floor(at.ToUnixTimeMilliseconds(), DayMs);
        int n = await WriteAsync(false, (c, tx) => ExecAsync(c, tx, """
            INSERT INTO ad_click_counts (ad_id, day_ms, clicks) SELECT id, @day, 1 FROM house_ads WHERE id = @id
            ON CONFLICT (ad_id, day_ms) DO UPDATE SET clicks = ad_click_counts.clicks + 1
            """, ct, ("@id", adId), ("@day", day)), ct).ConfigureAwait(false);
        return n == 1;
    }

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

    public Task RecordHeartbeatAsync(string propertyName, DateTimeOffset at, CancellationToken ct = default)
    {
        if (beatsFailing is { } failing)
        {
            throw new StoreUnavailableException(failing.Reason, failing.InnerException);
        }

        var key = (propertyName, Floor(at.ToUnixTimeMilliseconds(), MinuteMs));
        if (pendingBeats.Count >= MaxPendingBeatCounters && !pendingBeats.ContainsKey(key))
        {
            throw new StoreUnavailableException("too many heartbeat counters waiting to be written");
        }

        pendingBeats.AddOrUpdate(key, 1, static (_, n) => n + 1);
        return Task.CompletedTask;
    }

    public async Task<IReadOnlyList<Heartbeat>> HeartbeatsAsync(CancellationToken ct = default)
    {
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
                if (pendingBeats.TryRemove(key, out long n))
                {
                    batch.Add((key, n));
                }
            }

            try
            {
                await WriteAsync(true, async (c, tx) =>
                {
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

    public async Task<int> PruneCountersAsync(DateTimeOffset before, CancellationToken ct = default)
    {
        long cut = before.ToUnixTimeMilliseconds();
        return await WriteAsync(true, async (c, tx) =>
            await ExecAsync(c, tx, "DELETE FROM heartbeat_counts WHERE minute_ms <= @cut", ct, ("@cut", cut - MinuteMs)).ConfigureAwait(false)
            + await ExecAsync(c, tx, "DELETE FROM ad_click_counts WHERE day_ms <= @cut", ct, ("@cut", cut - DayMs)).ConfigureAwait(false),
            ct).ConfigureAwait(false);
    }

    public async Task<bool> AddCoinCodeAsync(string codeHash, int coins, DateTimeOffset at, CancellationToken ct = default)
    {
        int n = await WriteAsync(false, (c, tx) => ExecAsync(c, tx, "INSERT INTO coin_codes (code_hash, coins, spent, created_ms) VALUES (@h, @coins, 0, @at) ON CONFLICT (code_hash) DO NOTHING", ct,
            ("@h", codeHash), ("@coins", coins), ("@at", at.ToUnixTimeMilliseconds())), ct).ConfigureAwait(false);
        return n == 1;
    }

    public async Task<int> RedeemCoinCodeAsync(string codeHash, DateTimeOffset at, CancellationToken ct = default)
    {
        return await WriteAsync(false, async (c, tx) =>
        {
            await using var cmd = Command(c, tx, "UPDATE coin_codes SET spent = 1, spent_ms = @at WHERE code_hash = @h AND spent = 0 RETURNING coins",
                ("@h", codeHash), ("@at", at.ToUnixTimeMilliseconds()));
            object? coins = await cmd.ExecuteScalarAsync(ct).ConfigureAwait(false);
            return coins is null or DBNull ? 0 : Convert.ToInt32(coins, CultureInfo.InvariantCulture);
        }, ct).ConfigureAwait(false);
    }

    public async Task<bool?> IsCoinCodeSpentAsync(string codeHash, CancellationToken ct = default)
    {
        await using var c = await OpenAsync(ct).ConfigureAwait(false);
        await using var cmd = Command(c, null, "SELECT spent FROM coin_codes WHERE code_hash = @h", ("@h", codeHash));
        object? spent = await cmd.ExecuteScalarAsync(ct).ConfigureAwait(false);
        return spent is null or DBNull ? null : Convert.ToInt64(spent, CultureInfo.InvariantCulture) != 0;
    }

    public async Task<string> RegisterAsync(string game, string playerId, IReadOnlyList<string> nicknames, long? initialScore, string gameData, DateTimeOffset? at, ScoreRules rules, CancellationToken ct = default)
    {
        var now = new Clock(this, at);
        for (int attempt = 1; ; attempt++)
        {
            try
            {
                // After a lost race, the numbered variants in another order, so a crowd taking one name
                // spreads over them instead of all trying the same next one again.
                var names = attempt == 1 || nicknames.Count < 3 ? nicknames : [nicknames[0], .. nicknames.Skip(1).OrderBy(_ => Random.Shared.Next())];
                return await WriteAsync(true, (c, tx) => TryRegisterAsync(c, tx!, game, playerId, names, initialScore, gameData, now, rules, ct), ct).ConfigureAwait(false);
            }
            catch (DbException ex) when (IsUniqueViolation(ex) && attempt < RegisterAttempts)
            {
                // Another registration took the same name or player id at the same moment: look again.
            }
        }
    }

    private async Task<string> TryRegisterAsync(DbConnection c, DbTransaction tx, string game, string playerId, IReadOnlyList<string> nicknames, long? initialScore, string gameData, Clock now, ScoreRules rules, CancellationToken ct)
    {
        string? own = await ReadNickKeyAsync(c, tx, game, playerId, ct).ConfigureAwait(false);

        string? chosen = null, chosenKey = null;
        foreach (string name in nicknames)
        {
            string key = Nicknames.Key(name);
            // One's own name, also when an upgrade told it apart from an older look-alike ("key@id").
            if (own == key || own == key + "@" + playerId)
            {
                (chosen, chosenKey) = (name, own);
                break;
            }

            await using var taken = Command(c, tx, "SELECT 1 FROM players WHERE game = @game AND nick_key = @key", ("@game", game), ("@key", key));
            if (await taken.ExecuteScalarAsync(ct).ConfigureAwait(false) is null)
            {
                (chosen, chosenKey) = (name, key);
                break;
            }
        }

        if (chosen is null || chosenKey is null)
        {
            throw new InvalidOperationException("no free nickname among the candidates");
        }

        if (own is not null)
        {
            await ExecAsync(c, tx, $"""
                UPDATE players SET nickname = @nick, nick_key = @key, gamedata = @data, updated_ms = {now.Sql}
                WHERE game = @game AND player_id = @pid
                """, ct,
                now.With(("@nick", chosen), ("@key", chosenKey), ("@data", gameData), ("@game", game), ("@pid", playerId))).ConfigureAwait(false);
        }
        else
        {
            await ExecAsync(c, tx, $"""
                INSERT INTO players (game, player_id, nickname, nick_key, score, flag, gamedata, allowance, allowance_ms, created_ms, updated_ms)
                VALUES (@game, @pid, @nick, @key, 0, '', @data, @allowance, {now.Sql}, {now.Sql}, {now.Sql})
                """, ct,
                now.With(("@game", game), ("@pid", playerId), ("@nick", chosen), ("@key", chosenKey), ("@data", gameData), ("@allowance", rules.FirstAllowance))).ConfigureAwait(false);
        }

        if (initialScore is long claim)
        {
            await RaiseScoreAsync(c, tx, game, playerId, claim, gameData, now, rules, ct).ConfigureAwait(false);
        }

        return chosen;
    }

    public async Task<long?> UpdateScoreAsync(string game, string playerId, long score, string gameData, DateTimeOffset? at, ScoreRules rules, CancellationToken ct = default)
    {
        var now = new Clock(this, at);
        return await WriteAsync(false, (c, tx) => RaiseScoreAsync(c, tx, game, playerId, score, gameData, now, rules, ct), ct).ConfigureAwait(false);
    }

    /// <summary>
    /// The score rule in one statement, so it holds under any number of updates at once: the
    /// allowance (thousandths of a coin) fills with the time since it was last looked at, up to the
    /// burst; the score rises by the claim, at most by the allowance, and never falls.
    /// </summary>
    private async Task<long?> RaiseScoreAsync(DbConnection c, DbTransaction? tx, string game, string playerId, long claimed, string gameData, Clock now, ScoreRules rules, CancellationToken ct)
    {
        string filled = $"{Least}(@full, allowance + CAST({Greatest}({now.Sql} - allowance_ms, 0) * @rate AS BIGINT))";
        string rise = $"{Greatest}(0, {Least}(@claimed - score, ({filled}) / 1000))";
        await using var cmd = Command(c, tx, $"""
            UPDATE players SET score = score + {rise}, allowance = {filled} - 1000 * {rise},
                allowance_ms = {now.Sql}, gamedata = @data, updated_ms = {now.Sql}
            WHERE game = @game AND player_id = @pid
            RETURNING score
            """,
            now.With(("@full", rules.FullAllowance), ("@rate", rules.RisePerSecond), ("@claimed", claimed),
                ("@data", gameData), ("@game", game), ("@pid", playerId)));
        object? score = await cmd.ExecuteScalarAsync(ct).ConfigureAwait(false);
        return score is null or DBNull ? null : Convert.ToInt64(score, CultureInfo.InvariantCulture);
    }

    public async Task<IReadOnlyList<RankedPlayer>> TopPlayersAsync(string game, int limit, CancellationToken ct = default)
    {
        await using var c = await OpenAsync(ct).ConfigureAwait(false);
        await using var cmd = Command(c, null, TopPlayersSql, ("@game", game), ("@limit", limit));
        await using var r = await cmd.ExecuteReaderAsync(ct).ConfigureAwait(false);
        var list = new List<RankedPlayer>(limit);
        while (await r.ReadAsync(ct).ConfigureAwait(false))
        {
            list.Add(new RankedPlayer(r.GetString(0), r.GetString(1), r.GetInt64(2), r.GetString(3)));
        }

        return list;
    }

    public async Task<PlayerRow?> PlayerAsync(string game, string playerId, CancellationToken ct = default)
    {
        await using var c = await OpenAsync(ct).ConfigureAwait(false);
        await using var cmd = Command(c, null, "SELECT game, player_id, nickname, score, flag, gamedata FROM players WHERE game = @game AND player_id = @pid",
            ("@game", game), ("@pid", playerId));
        await using var r = await cmd.ExecuteReaderAsync(ct).ConfigureAwait(false);
        return await r.ReadAsync(ct).ConfigureAwait(false)
            ? new PlayerRow(r.GetString(0), r.GetString(1), r.GetString(2), r.GetInt64(3), r.GetString(4), r.GetString(5))
            : null;
    }

    public async Task AddPlayersAsync(IEnumerable<PlayerRow> players, DateTimeOffset at, ScoreRules rules, CancellationToken ct = default)
    {
        await WriteAsync(true, async (c, tx) =>
        {
            await InsertPlayersAsync(c, tx!, players, at.ToUnixTimeMilliseconds(), rules, ct).ConfigureAwait(false);
            return true;
        }, ct).ConfigureAwait(false);
        await using var c = await OpenAsync(ct).ConfigureAwait(false);
        await AfterBulkInsertAsync(c, ct).ConfigureAwait(false);
    }

    /// <summary>After many rows at once: bring the planner's statistics up to date, so the list query keeps its index.</summary>
    protected virtual Task AfterBulkInsertAsync(DbConnection c, CancellationToken ct) => Task.CompletedTask;

    public async Task<IReadOnlyList<string>> ExplainTopPlayersAsync(string game, int limit, CancellationToken ct = default)
    {
        await using var c = await OpenAsync(ct).ConfigureAwait(false);
        await using var cmd = Command(c, null, ExplainPrefix + TopPlayersSql, ("@game", game), ("@limit", limit));
        await using var r = await cmd.ExecuteReaderAsync(ct).ConfigureAwait(false);
        var lines = new List<string>();
        int detail = r.FieldCount - 1; // the plan text is the last column on both databases
        while (await r.ReadAsync(ct).ConfigureAwait(false))
        {
            lines.Add(Convert.ToString(r.GetValue(detail), CultureInfo.InvariantCulture) ?? "");
        }

        return lines;
    }

    public async ValueTask DisposeAsync()
    {
        if (Interlocked.Exchange(ref disposed, 1) != 0)
        {
            return;
        }

        await stopping.CancelAsync().ConfigureAwait(false);
        if (flushLoop is not null)
        {
            await flushLoop.ConfigureAwait(false);
        }

        try
        {
            await FlushBeatsAsync().ConfigureAwait(false);
        }
        catch (Exception ex)
        {
            Settings.BackgroundFailure?.Invoke(ex);
        }

        await CloseAsync().ConfigureAwait(false);
        stopping.Dispose();
        flushing.Dispose();
    }

    private static long Floor(long ms, long unit) => ms - (((ms % unit) + unit) % unit);

    private async Task InsertPlayersAsync(DbConnection c, DbTransaction tx, IEnumerable<PlayerRow> players, long now, ScoreRules rules, CancellationToken ct)
    {
        await using var cmd = Command(c, tx, """
            INSERT INTO players (game, player_id, nickname, nick_key, score, flag, gamedata, allowance, allowance_ms, created_ms, updated_ms)
            VALUES (@game, @pid, @nick, @key, @score, @flag, @data, @allowance, @now, @now, @now)
            """);
        var ps = new[] { "@game", "@pid", "@nick", "@key", "@score", "@flag", "@data", "@allowance", "@now" }
            .Select(n => AddParameter(cmd, n, null)).ToArray();
        foreach (var p in players)
        {
            object[] values = [p.Game, p.PlayerId, p.Nickname, Nicknames.Key(p.Nickname), p.Score, p.Flag, p.GameData, rules.FullAllowance, now];
            for (int i = 0; i < ps.Length; i++)
            {
                ps[i].Value = values[i];
            }

            await cmd.ExecuteNonQueryAsync(ct).ConfigureAwait(false);
        }
    }

    /// <summary>The player's nickname key, the row locked for the rest of the transaction; null for a new player.</summary>
    private async Task<string?> ReadNickKeyAsync(DbConnection c, DbTransaction tx, string game, string playerId, CancellationToken ct)
    {
        await using var cmd = Command(c, tx, "SELECT nick_key FROM players WHERE game = @game AND player_id = @pid" + LockRows,
            ("@game", game), ("@pid", playerId));
        return await cmd.ExecuteScalarAsync(ct).ConfigureAwait(false) as string;
    }

    protected static async Task<int> ExecAsync(DbConnection c, DbTransaction? tx, string sql, CancellationToken ct, params (string Name, object Value)[] parameters)
    {
        await using var cmd = Command(c, tx, sql, parameters);
        return await cmd.ExecuteNonQueryAsync(ct).ConfigureAwait(false);
    }

    protected static DbCommand Command(DbConnection c, DbTransaction? tx, string sql, params (string Name, object Value)[] parameters)
    {
        var cmd = c.CreateCommand();
        cmd.CommandText = sql;
        cmd.Transaction = tx;
        foreach (var (name, value) in parameters)
        {
            AddParameter(cmd, name, value);
        }

        return cmd;
    }

    protected static DbParameter AddParameter(DbCommand cmd, string name, object? value)
    {
        var p = cmd.CreateParameter();
        p.ParameterName = name;
        p.Value = value ?? DBNull.Value;
        cmd.Parameters.Add(p);
        return p;
    }

    /// <summary>
    /// "Now" in a statement: a given time as the parameter @now, or, when none is given, the
    /// database's own clock, so that instances whose clocks disagree measure on one clock.
    /// </summary>
    private readonly struct Clock(SqlServiceStore store, DateTimeOffset? at)
    {
        public string Sql => at is null ? store.ClockMs : "@now";

        public (string Name, object Value)[] With(params (string Name, object Value)[] parameters) =>
            at is { } t ? [.. parameters, ("@now", t.ToUnixTimeMilliseconds())] : parameters;
    }
}
