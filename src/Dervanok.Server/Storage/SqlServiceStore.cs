using System.Data.Common;

namespace Dervanok.Server.Storage;

/// <summary>
/// The storage on an SQL database. Both databases run the same statements; the few places where
/// they differ (types of the schema, row locks, unique-violation errors, query plans) are the
/// subclass's. Times are stored as Unix milliseconds (UTC).
/// </summary>
internal abstract class SqlServiceStore : IServiceStore
{
    // Enough for a crowd registering one name at once: each retry finds the next free variant.
    private const int RegisterAttempts = 20;

    public abstract string Kind { get; }

    /// <summary>The schema in this database's types; {ID} is an integer key the database numbers itself.</summary>
    protected virtual string Schema => """
        CREATE TABLE IF NOT EXISTS meta (
            key TEXT PRIMARY KEY,
            value TEXT NOT NULL);
        CREATE TABLE IF NOT EXISTS house_ads (
            id {ID},
            tag TEXT NOT NULL,
            link TEXT NOT NULL,
            picture TEXT NOT NULL);
        CREATE INDEX IF NOT EXISTS house_ads_by_tag ON house_ads (tag, id);
        CREATE TABLE IF NOT EXISTS ad_clicks (
            ad_id INTEGER NOT NULL,
            at_ms BIGINT NOT NULL);
        CREATE TABLE IF NOT EXISTS heartbeats (
            property TEXT NOT NULL,
            at_ms BIGINT NOT NULL);
        CREATE TABLE IF NOT EXISTS coin_codes (
            code_hash TEXT PRIMARY KEY,
            coins INTEGER NOT NULL,
            spent INTEGER NOT NULL DEFAULT 0,
            created_ms BIGINT NOT NULL,
            spent_ms BIGINT);
        CREATE TABLE IF NOT EXISTS players (
            game TEXT NOT NULL,
            player_id TEXT NOT NULL,
            nickname TEXT NOT NULL,
            nick_key TEXT NOT NULL,
            score BIGINT NOT NULL,
            flag TEXT NOT NULL,
            gamedata TEXT NOT NULL,
            allowance BIGINT NOT NULL,
            allowance_ms BIGINT NOT NULL,
            created_ms BIGINT NOT NULL,
            updated_ms BIGINT NOT NULL,
            PRIMARY KEY (game, player_id));
        CREATE UNIQUE INDEX IF NOT EXISTS players_by_nickname ON players (game, nick_key);
        CREATE INDEX IF NOT EXISTS players_by_rank ON players (game, score DESC, player_id);
        """;

    /// <summary>The key column of house_ads.</summary>
    protected abstract string AutoIdColumn { get; }

    /// <summary>Appended to a SELECT inside a transaction to lock the rows it reads, where the database needs that.</summary>
    protected abstract string LockRows { get; }

    protected abstract string ExplainPrefix { get; }

    /// <summary>The two-argument minimum and maximum ("min"/"max" on SQLite, "LEAST"/"GREATEST" on PostgreSQL).</summary>
    protected abstract string Least { get; }

    protected abstract string Greatest { get; }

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

    public abstract ValueTask DisposeAsync();

    internal const string TopPlayersSql = """
        SELECT game, player_id, nickname, score, flag, gamedata FROM players
        WHERE game = @game ORDER BY score DESC, player_id LIMIT @limit
        """;

    public async Task InitializeAsync(SeedData? seed, CancellationToken ct = default)
    {
        // Runs before the store takes any other write.
        await using var c = await OpenAsync(ct).ConfigureAwait(false);
        await using var tx = await c.BeginTransactionAsync(ct).ConfigureAwait(false);
        await LockForInitializeAsync(c, tx, ct).ConfigureAwait(false);
        await ExecAsync(c, tx, Schema.Replace("{ID}", AutoIdColumn, StringComparison.Ordinal), ct).ConfigureAwait(false);
        if (seed is not null)
        {
            // The marker goes in with the content, in one transaction: a fresh database is seeded
            // exactly once, and a spent seeded code stays spent across restarts.
            int claimed = await ExecAsync(c, tx, "INSERT INTO meta (key, value) VALUES ('seeded', '1') ON CONFLICT (key) DO NOTHING", ct).ConfigureAwait(false);
            if (claimed == 1)
            {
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
        }

        await tx.CommitAsync(ct).ConfigureAwait(false);
    }

    public async Task<IReadOnlyList<HouseAd>> HouseAdsAsync(string tag, CancellationToken ct = default)
    {
        await using var c = await OpenAsync(ct).ConfigureAwait(false);
        await using var cmd = Command(c, null, "SELECT id, tag, link, picture FROM house_ads WHERE tag = @tag ORDER BY id", ("@tag", tag));
        await using var r = await cmd.ExecuteReaderAsync(ct).ConfigureAwait(false);
        var list = new List<HouseAd>();
        while (await r.ReadAsync(ct).ConfigureAwait(false))
        {
            list.Add(new HouseAd(Convert.ToInt32(r.GetValue(0), System.Globalization.CultureInfo.InvariantCulture), r.GetString(1), r.GetString(2), r.GetString(3)));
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
            return Convert.ToInt32(await cmd.ExecuteScalarAsync(ct).ConfigureAwait(false), System.Globalization.CultureInfo.InvariantCulture);
        }, ct).ConfigureAwait(false);
    }

    public async Task<bool> RecordAdClickAsync(int adId, DateTimeOffset at, CancellationToken ct = default)
    {
        int n = await WriteAsync(false, (c, tx) => ExecAsync(c, tx, "INSERT INTO ad_clicks (ad_id, at_ms) SELECT id, @at FROM house_ads WHERE id = @id", ct,
            ("@id", adId), ("@at", at.ToUnixTimeMilliseconds())), ct).ConfigureAwait(false);
        return n == 1;
    }

    public async Task<IReadOnlyList<AdClick>> AdClicksAsync(CancellationToken ct = default)
    {
        await using var c = await OpenAsync(ct).ConfigureAwait(false);
        await using var cmd = Command(c, null, "SELECT ad_id, at_ms FROM ad_clicks ORDER BY at_ms");
        await using var r = await cmd.ExecuteReaderAsync(ct).ConfigureAwait(false);
        var list = new List<AdClick>();
        while (await r.ReadAsync(ct).ConfigureAwait(false))
        {
            list.Add(new AdClick(Convert.ToInt32(r.GetValue(0), System.Globalization.CultureInfo.InvariantCulture), DateTimeOffset.FromUnixTimeMilliseconds(r.GetInt64(1))));
        }

        return list;
    }

    public async Task RecordHeartbeatAsync(string propertyName, DateTimeOffset at, CancellationToken ct = default)
    {
        await WriteAsync(false, (c, tx) => ExecAsync(c, tx, "INSERT INTO heartbeats (property, at_ms) VALUES (@p, @at)", ct,
            ("@p", propertyName), ("@at", at.ToUnixTimeMilliseconds())), ct).ConfigureAwait(false);
    }

    public async Task<IReadOnlyList<Heartbeat>> HeartbeatsAsync(CancellationToken ct = default)
    {
        await using var c = await OpenAsync(ct).ConfigureAwait(false);
        await using var cmd = Command(c, null, "SELECT property, at_ms FROM heartbeats ORDER BY at_ms");
        await using var r = await cmd.ExecuteReaderAsync(ct).ConfigureAwait(false);
        var list = new List<Heartbeat>();
        while (await r.ReadAsync(ct).ConfigureAwait(false))
        {
            list.Add(new Heartbeat(r.GetString(0), DateTimeOffset.FromUnixTimeMilliseconds(r.GetInt64(1))));
        }

        return list;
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
            return coins is null or DBNull ? 0 : Convert.ToInt32(coins, System.Globalization.CultureInfo.InvariantCulture);
        }, ct).ConfigureAwait(false);
    }

    public async Task<bool?> IsCoinCodeSpentAsync(string codeHash, CancellationToken ct = default)
    {
        await using var c = await OpenAsync(ct).ConfigureAwait(false);
        await using var cmd = Command(c, null, "SELECT spent FROM coin_codes WHERE code_hash = @h", ("@h", codeHash));
        object? spent = await cmd.ExecuteScalarAsync(ct).ConfigureAwait(false);
        return spent is null or DBNull ? null : Convert.ToInt64(spent, System.Globalization.CultureInfo.InvariantCulture) != 0;
    }

    public async Task<string> RegisterAsync(string game, string playerId, IReadOnlyList<string> nicknames, long? initialScore, string gameData, DateTimeOffset at, ScoreRules rules, CancellationToken ct = default)
    {
        long now = at.ToUnixTimeMilliseconds();
        for (int attempt = 1; ; attempt++)
        {
            try
            {
                return await WriteAsync(true, (c, tx) => TryRegisterAsync(c, tx!, game, playerId, nicknames, initialScore, gameData, now, rules, ct), ct).ConfigureAwait(false);
            }
            catch (DbException ex) when (IsUniqueViolation(ex) && attempt < RegisterAttempts)
            {
                // Another registration took the same name or player id at the same moment: look again.
            }
        }
    }

    private async Task<string> TryRegisterAsync(DbConnection c, DbTransaction tx, string game, string playerId, IReadOnlyList<string> nicknames, long? initialScore, string gameData, long now, ScoreRules rules, CancellationToken ct)
    {
        string? own = await ReadNickKeyAsync(c, tx, game, playerId, ct).ConfigureAwait(false);

        string? chosen = null;
        foreach (string name in nicknames)
        {
            string key = NicknameKey(name);
            if (own == key)
            {
                chosen = name;
                break;
            }

            await using var taken = Command(c, tx, "SELECT 1 FROM players WHERE game = @game AND nick_key = @key", ("@game", game), ("@key", key));
            if (await taken.ExecuteScalarAsync(ct).ConfigureAwait(false) is null)
            {
                chosen = name;
                break;
            }
        }

        if (chosen is null)
        {
            throw new InvalidOperationException("no free nickname among the candidates");
        }

        if (own is not null)
        {
            await ExecAsync(c, tx, """
                UPDATE players SET nickname = @nick, nick_key = @key, gamedata = @data, updated_ms = @now
                WHERE game = @game AND player_id = @pid
                """, ct,
                ("@nick", chosen), ("@key", NicknameKey(chosen)), ("@data", gameData), ("@now", now), ("@game", game), ("@pid", playerId)).ConfigureAwait(false);
        }
        else
        {
            await InsertPlayerAsync(c, tx, new PlayerRow(game, playerId, chosen, 0, "", gameData), rules.FullAllowance, now, ct).ConfigureAwait(false);
        }

        if (initialScore is long claim)
        {
            await RaiseScoreAsync(c, tx, game, playerId, claim, gameData, now, rules, ct).ConfigureAwait(false);
        }

        return chosen;
    }

    public async Task<long?> UpdateScoreAsync(string game, string playerId, long score, string gameData, DateTimeOffset at, ScoreRules rules, CancellationToken ct = default)
    {
        return await WriteAsync(false, (c, tx) => RaiseScoreAsync(c, tx, game, playerId, score, gameData, at.ToUnixTimeMilliseconds(), rules, ct), ct).ConfigureAwait(false);
    }

    /// <summary>
    /// The score rule in one statement, so it holds under any number of updates at once: the
    /// allowance (thousandths of a coin) fills with the time since it was last looked at, up to the
    /// burst; the score rises by the claim, at most by the allowance, and never falls.
    /// </summary>
    private async Task<long?> RaiseScoreAsync(DbConnection c, DbTransaction? tx, string game, string playerId, long claimed, string gameData, long now, ScoreRules rules, CancellationToken ct)
    {
        string filled = $"{Least}(@full, allowance + CAST({Greatest}(@now - allowance_ms, 0) * @rate AS BIGINT))";
        string rise = $"{Greatest}(0, {Least}(@claimed - score, ({filled}) / 1000))";
        await using var cmd = Command(c, tx, $"""
            UPDATE players SET score = score + {rise}, allowance = {filled} - 1000 * {rise},
                allowance_ms = @now, gamedata = @data, updated_ms = @now
            WHERE game = @game AND player_id = @pid
            RETURNING score
            """,
            ("@full", rules.FullAllowance), ("@now", now), ("@rate", rules.RisePerSecond), ("@claimed", claimed),
            ("@data", gameData), ("@game", game), ("@pid", playerId));
        object? score = await cmd.ExecuteScalarAsync(ct).ConfigureAwait(false);
        return score is null or DBNull ? null : Convert.ToInt64(score, System.Globalization.CultureInfo.InvariantCulture);
    }

    public async Task<IReadOnlyList<PlayerRow>> TopPlayersAsync(string game, int limit, CancellationToken ct = default)
    {
        await using var c = await OpenAsync(ct).ConfigureAwait(false);
        await using var cmd = Command(c, null, TopPlayersSql, ("@game", game), ("@limit", limit));
        return await ReadPlayersAsync(cmd, ct).ConfigureAwait(false);
    }

    public async Task<PlayerRow?> PlayerAsync(string game, string playerId, CancellationToken ct = default)
    {
        await using var c = await OpenAsync(ct).ConfigureAwait(false);
        await using var cmd = Command(c, null, "SELECT game, player_id, nickname, score, flag, gamedata FROM players WHERE game = @game AND player_id = @pid",
            ("@game", game), ("@pid", playerId));
        var rows = await ReadPlayersAsync(cmd, ct).ConfigureAwait(false);
        return rows.Count == 0 ? null : rows[0];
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
            lines.Add(Convert.ToString(r.GetValue(detail), System.Globalization.CultureInfo.InvariantCulture) ?? "");
        }

        return lines;
    }

    /// <summary>Nicknames are unique per game without regard to case.</summary>
    internal static string NicknameKey(string nickname) => nickname.ToLowerInvariant();

    private async Task InsertPlayersAsync(DbConnection c, DbTransaction tx, IEnumerable<PlayerRow> players, long now, ScoreRules rules, CancellationToken ct)
    {
        await using var cmd = Command(c, tx, InsertPlayerSql);
        var ps = new[] { "@game", "@pid", "@nick", "@key", "@score", "@flag", "@data", "@allowance", "@now" }
            .Select(n => AddParameter(cmd, n, null)).ToArray();
        foreach (var p in players)
        {
            object[] values = [p.Game, p.PlayerId, p.Nickname, NicknameKey(p.Nickname), p.Score, p.Flag, p.GameData, rules.FullAllowance, now];
            for (int i = 0; i < ps.Length; i++)
            {
                ps[i].Value = values[i];
            }

            await cmd.ExecuteNonQueryAsync(ct).ConfigureAwait(false);
        }
    }

    private const string InsertPlayerSql = """
        INSERT INTO players (game, player_id, nickname, nick_key, score, flag, gamedata, allowance, allowance_ms, created_ms, updated_ms)
        VALUES (@game, @pid, @nick, @key, @score, @flag, @data, @allowance, @now, @now, @now)
        """;

    private static Task<int> InsertPlayerAsync(DbConnection c, DbTransaction tx, PlayerRow p, long allowance, long now, CancellationToken ct) =>
        ExecAsync(c, tx, InsertPlayerSql, ct,
            ("@game", p.Game), ("@pid", p.PlayerId), ("@nick", p.Nickname), ("@key", NicknameKey(p.Nickname)), ("@score", p.Score),
            ("@flag", p.Flag), ("@data", p.GameData), ("@allowance", allowance), ("@now", now));

    /// <summary>The player's nickname key, the row locked for the rest of the transaction; null for a new player.</summary>
    private async Task<string?> ReadNickKeyAsync(DbConnection c, DbTransaction tx, string game, string playerId, CancellationToken ct)
    {
        await using var cmd = Command(c, tx, "SELECT nick_key FROM players WHERE game = @game AND player_id = @pid" + LockRows,
            ("@game", game), ("@pid", playerId));
        return await cmd.ExecuteScalarAsync(ct).ConfigureAwait(false) as string;
    }

    private static async Task<IReadOnlyList<PlayerRow>> ReadPlayersAsync(DbCommand cmd, CancellationToken ct)
    {
        await using var r = await cmd.ExecuteReaderAsync(ct).ConfigureAwait(false);
        var list = new List<PlayerRow>();
        while (await r.ReadAsync(ct).ConfigureAwait(false))
        {
            list.Add(new PlayerRow(r.GetString(0), r.GetString(1), r.GetString(2), r.GetInt64(3), r.GetString(4), r.GetString(5)));
        }

        return list;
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

    private static DbParameter AddParameter(DbCommand cmd, string name, object? value)
    {
        var p = cmd.CreateParameter();
        p.ParameterName = name;
        p.Value = value ?? DBNull.Value;
        cmd.Parameters.Add(p);
        return p;
    }
}
