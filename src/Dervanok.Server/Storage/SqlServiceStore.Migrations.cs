using System.Data.Common;
using System.Globalization;
using Dervanok.Server.Protocol;

namespace Dervanok.Server.Storage;

/// <summary>
/// The schema's history: ordered migrations, each applied once and recorded in schema_version,
/// all in the transaction that opens the store (so an instance that stops half-way leaves the
/// database as it was). A migration is never edited once released: a change is a new one.
/// </summary>
internal abstract partial class SqlServiceStore
{
    /// <summary>The version this server's code reads and writes.</summary>
    public const int SchemaVersion = 3;

    private sealed record Migration(int Version, string What, Func<SqlServiceStore, DbConnection, DbTransaction, CancellationToken, Task> Apply);

    private static readonly Migration[] Migrations =
    [
        new(1, "the first schema", (s, c, tx, ct) => ExecAsync(c, tx, FirstSchema.Replace("{ID}", s.AutoIdColumn, StringComparison.Ordinal), ct)),
        new(2, "counters for heartbeats and ad clicks; folded nickname keys", (s, c, tx, ct) => s.CountersAndFoldedKeysAsync(c, tx, ct)),
        new(3, "the list read from its index alone", (s, c, tx, ct) => ExecAsync(c, tx,
            $"DROP INDEX IF EXISTS players_by_rank; CREATE INDEX players_by_rank ON players {s.RankIndexColumns}", ct)),
    ];

    /// <summary>The columns of the rank index: its order, then the list's other fields, so the list query needs no table row.</summary>
    protected abstract string RankIndexColumns { get; }

    /// <summary>The schema before versions were kept: a database without schema_version but with these tables is at version 1.</summary>
    private const string FirstSchema = """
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

    private async Task MigrateAsync(DbConnection c, DbTransaction tx, CancellationToken ct)
    {
        await ExecAsync(c, tx, "CREATE TABLE IF NOT EXISTS schema_version (version INTEGER PRIMARY KEY, applied_ms BIGINT NOT NULL)", ct).ConfigureAwait(false);
        int version;
        await using (var cmd = Command(c, tx, "SELECT MAX(version) FROM schema_version"))
        {
            object? v = await cmd.ExecuteScalarAsync(ct).ConfigureAwait(false);
            version = v is null or DBNull ? 0 : Convert.ToInt32(v, CultureInfo.InvariantCulture);
        }

        if (version == 0)
        {
            await using var exists = Command(c, tx, TableExistsSql, ("@name", "players"));
            if (await exists.ExecuteScalarAsync(ct).ConfigureAwait(false) is not (null or DBNull))
            {
                // Made by a server from before schema versions: its tables are the first schema.
                version = 1;
                await RecordVersionAsync(c, tx, 1, ct).ConfigureAwait(false);
            }
        }

        if (version > SchemaVersion)
        {
            throw new InvalidOperationException($"the database's schema is version {version}, newer than this server's {SchemaVersion}: start a newer server on it");
        }

        foreach (var m in Migrations)
        {
            if (m.Version > version)
            {
                await m.Apply(this, c, tx, ct).ConfigureAwait(false);
                await RecordVersionAsync(c, tx, m.Version, ct).ConfigureAwait(false);
            }
        }
    }

    private static Task<int> RecordVersionAsync(DbConnection c, DbTransaction tx, int version, CancellationToken ct) =>
        ExecAsync(c, tx, "INSERT INTO schema_version (version, applied_ms) VALUES (@v, @now)", ct,
            ("@v", version), ("@now", DateTimeOffset.UtcNow.ToUnixTimeMilliseconds()));

    /// <summary>
    /// Version 2: a row per heartbeat and per click becomes a counter per (property, minute) and per
    /// (ad, day), the old rows folded in; nickname keys become <see cref="Nicknames.Key"/>. Names that
    /// the new key makes equal all stay: the oldest keeps the plain key, the others get the key and
    /// their player id after '@', a character no cleaned name has.
    /// </summary>
    private async Task CountersAndFoldedKeysAsync(DbConnection c, DbTransaction tx, CancellationToken ct)
    {
        await ExecAsync(c, tx, """
            CREATE TABLE heartbeat_counts (
                property TEXT NOT NULL,
                minute_ms BIGINT NOT NULL,
                beats BIGINT NOT NULL,
                PRIMARY KEY (property, minute_ms));
            CREATE INDEX heartbeat_counts_by_minute ON heartbeat_counts (minute_ms);
            INSERT INTO heartbeat_counts (property, minute_ms, beats)
                SELECT property, at_ms - at_ms % 60000, COUNT(*) FROM heartbeats GROUP BY property, at_ms - at_ms % 60000;
            DROP TABLE heartbeats;
            CREATE TABLE ad_click_counts (
                ad_id INTEGER NOT NULL,
                day_ms BIGINT NOT NULL,
                clicks BIGINT NOT NULL,
                PRIMARY KEY (ad_id, day_ms));
            CREATE INDEX ad_click_counts_by_day ON ad_click_counts (day_ms);
            INSERT INTO ad_click_counts (ad_id, day_ms, clicks)
                SELECT ad_id, at_ms - at_ms % 86400000, COUNT(*) FROM ad_clicks GROUP BY ad_id, at_ms - at_ms % 86400000;
            DROP TABLE ad_clicks;
            """, ct).ConfigureAwait(false);

        var players = new List<(string Game, string PlayerId, string Nickname)>();
        await using (var cmd = Command(c, tx, "SELECT game, player_id, nickname FROM players ORDER BY game, created_ms, player_id"))
        await using (var r = await cmd.ExecuteReaderAsync(ct).ConfigureAwait(false))
        {
            while (await r.ReadAsync(ct).ConfigureAwait(false))
            {
                players.Add((r.GetString(0), r.GetString(1), r.GetString(2)));
            }
        }

        // Every key out of the way first, so no new key meets an old one in the unique index.
        await ExecAsync(c, tx, "UPDATE players SET nick_key = '@' || player_id", ct).ConfigureAwait(false);
        var taken = new HashSet<(string, string)>();
        await using var update = Command(c, tx, "UPDATE players SET nick_key = @key WHERE game = @game AND player_id = @pid");
        var key = AddParameter(update, "@key", null);
        var game = AddParameter(update, "@game", null);
        var pid = AddParameter(update, "@pid", null);
        foreach (var p in players)
        {
            string k = Nicknames.Key(p.Nickname);
            if (!taken.Add((p.Game, k)))
            {
                k += "@" + p.PlayerId;
            }

            (key.Value, game.Value, pid.Value) = (k, p.Game, p.PlayerId);
            await update.ExecuteNonQueryAsync(ct).ConfigureAwait(false);
        }
    }
}
