using System.Data.Common;
using System.Globalization;
using Dervanok.Server.Protocol;

namespace Dervanok.Server.Storage;

/// <summary>The leaderboard: registering nicknames, the score rule, the list and the players' rows.</summary>
internal abstract partial class SqlServiceStore
{
    // Enough for a crowd registering one name at once: each retry finds the next free variant.
    private const int RegisterAttempts = 20;

    internal const string TopPlayersSql = """
        SELECT flag, nickname, score, player_id FROM players
        WHERE game = @game ORDER BY score DESC, player_id LIMIT @limit
        """;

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
