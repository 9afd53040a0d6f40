/*
 * Runs the server's store through its counters, its pruning and its schema upgrade, once for each
 * database kind that TestDatabase.Kinds supplies. Each test creates its own TestDatabase and opens
 * stores on it, and opening is the step that creates or upgrades the schema. Several tests
 * therefore close one store before opening another, or a whole ReferenceServer, on the same
 * database to see what a later start finds. Expected values are worked out from fixed times,
 * except in the test of a starting server, which has to use the real clock.
 */
using System.Globalization;
using Dervanok.Server.Protocol;
using Dervanok.Server.Storage;

namespace Dervanok.Server.Tests;

/// <summary>
/// Counters instead of a row per event, their retention, and the upgrade of a database made by the
/// server before schema versions (Fixtures/schema1.*: seeded, then players, 50 heartbeats, 3 clicks,
/// a spent and an unspent code, written by that server's own code).
/// </summary>
public sealed class UpgradeTests
{
    /// <summary>
    /// Noon UTC on a whole minute, so adding twelve hours lands exactly on the next day's midnight
    /// and adding under sixty seconds stays in the same minute counter.
    /// </summary>
    private static readonly DateTimeOffset T0 = new(2026, 12, 1, 12, 0, 0, TimeSpan.Zero);

    /// <summary>When the fixture's events happened.</summary>
    private static readonly DateTimeOffset FixtureT0 = new(2026, 12, 20, 10, 0, 0, TimeSpan.Zero);

    /// <summary>
    /// Checks both bucket sizes at their edges, then prunes with a cut that falls inside a day but
    /// between two minutes.
    /// </summary>
    [SkippableTheory]
    [MemberData(nameof(TestDatabase.Kinds), MemberType = typeof(TestDatabase))]
    public async Task Heartbeats_and_clicks_are_counters_per_minute_and_per_day(string kind)
    {
        await using var db = await TestDatabase.CreateAsync(kind);
        await using var store = await db.OpenStoreAsync(seed: false);
        int ad = await store.AddHouseAdAsync("t", "https://example.org/", "/p.png");
        for (int i = 0; i < 1000; i++)
        {
            // The last of the 1000 beats falls at 999 * 59 = 58941 ms, still under a minute, so
            // they all have to land in one counter.
            await store.RecordHeartbeatAsync("dervanok/desktop", T0.AddMilliseconds(i * 59));
        }

        await store.RecordHeartbeatAsync("dervanok/desktop", T0.AddSeconds(61));
        await store.RecordHeartbeatAsync("dervanok/android", T0.AddSeconds(5));
        // Rows come back ordered by minute and then by property, which puts android before desktop
        // although it was recorded last.
        Assert.Equal(
            [new Heartbeat("dervanok/android", T0, 1), new Heartbeat("dervanok/desktop", T0, 1000), new Heartbeat("dervanok/desktop", T0.AddMinutes(1), 1)],
            await store.HeartbeatsAsync());

        // The clicks fall at 12:00, 23:59 and 00:00 the next day, so the first two share a day and
        // the third opens a new one.
        Assert.True(await store.RecordAdClickAsync(ad, T0));
        Assert.True(await store.RecordAdClickAsync(ad, T0.AddHours(11).AddMinutes(59)));
        Assert.True(await store.RecordAdClickAsync(ad, T0.AddHours(12)));
        var day = new DateTimeOffset(2026, 12, 1, 0, 0, 0, TimeSpan.Zero);
        Assert.Equal([new AdClick(ad, day, 2), new AdClick(ad, day.AddDays(1), 1)], await store.AdClicksAsync());

        // Retention: minutes and days that ended before the cut go, the rest stays.
        await store.RecordHeartbeatAsync("dervanok/desktop", T0.AddHours(12).AddMinutes(5));
        // The cut is 00:02 on 2 December. Three minute counters and the click counter of 1
        // December ended before it, which makes 4; the result counts rows removed, not the events
        // they summed up. The click counter of 2 December began before the cut but its day is
        // still running, so it stays.
        Assert.Equal(4, await store.PruneCountersAsync(T0.AddHours(12).AddMinutes(2)));
        Assert.Equal([new Heartbeat("dervanok/desktop", T0.AddHours(12).AddMinutes(5), 1)], await store.HeartbeatsAsync());
        Assert.Equal([new AdClick(ad, day.AddDays(1), 1)], await store.AdClicksAsync());
    }

    /// <summary>
    /// Pruning has to happen as part of starting: the heartbeats are read straight after
    /// StartAsync, with no explicit prune call.
    /// </summary>
    [SkippableTheory]
    [MemberData(nameof(TestDatabase.Kinds), MemberType = typeof(TestDatabase))]
    public async Task A_starting_server_prunes_counters_past_the_retention(string kind)
    {
        await using var db = await TestDatabase.CreateAsync(kind);
        var now = DateTimeOffset.UtcNow;
        await using (var store = await db.OpenStoreAsync(seed: false))
        {
            // With two days of retention set below, three days old is past the limit and one hour
            // old is well inside it.
            await store.RecordHeartbeatAsync("old", now.AddDays(-3));
            await store.RecordHeartbeatAsync("recent", now.AddHours(-1));
        }

        db.Options.RetentionDays = 2;
        await using var srv = await ReferenceServer.StartAsync(db.Options);
        Assert.Equal(["recent"], (await srv.HeartbeatsAsync()).Select(h => h.Property));
    }

    /// <summary>
    /// Walks one upgraded database through everything it held, then opens it a second time to show
    /// that the upgrade does not repeat.
    /// </summary>
    [SkippableTheory]
    [MemberData(nameof(TestDatabase.Kinds), MemberType = typeof(TestDatabase))]
    public async Task A_database_of_the_first_schema_upgrades_in_place(string kind)
    {
        await using var db = await TestDatabase.CreateAsync(kind);
        // The fixture must be loaded before the first OpenStoreAsync, because opening an empty
        // database would create the current schema and leave nothing to upgrade.
        await db.LoadFirstSchemaFixtureAsync();
        await using (var store = await db.OpenStoreAsync())
        {
            Assert.Equal(SqlServiceStore.SchemaVersion, await store.SchemaVersionAsync());

            // The 50 heartbeat rows, one every 17 s from 10:00, folded into counters per minute.
            var expected = Enumerable.Range(0, 50)
                .GroupBy(i => (Property: i % 5 == 0 ? "dervanok/android" : "dervanok/desktop-0.1.0", Minute: i * 17 / 60))
                .Select(g => new Heartbeat(g.Key.Property, FixtureT0.AddMinutes(g.Key.Minute), g.Count()))
                .OrderBy(h => h.At).ThenBy(h => h.Property, StringComparer.Ordinal);
            // The minute is the integer part of i * 17 / 60: beats 0 to 3 (0, 17, 34 and 51 s)
            // fall in minute 0, one android and three desktop, and beat 4 (68 s) starts minute 1.
            // The last, at 833 s, falls in minute 13.
            Assert.Equal(expected, await store.HeartbeatsAsync());
            var day = new DateTimeOffset(2026, 12, 20, 0, 0, 0, TimeSpan.Zero);
            Assert.Equal([new AdClick(1, day, 2), new AdClick(2, day.AddDays(1), 1)], await store.AdClicksAsync());

            // Players as they were; the seeded content is not added a second time.
            var top = await store.TopPlayersAsync("dervanok", 100);
            Assert.Equal(11, top.Count);
            Assert.Equal(new RankedPlayer("", "Sniper", 22100, "44444"), top[0]);
            // The nickname is stored as an e followed by a combining accent, and the upgrade must
            // not normalise it.
            Assert.Equal("Jose\u0301", (await store.PlayerAsync("dervanok", "22222"))!.Nickname);
            Assert.Equal(6, (await store.HouseAdsAsync("pindor")).Count + (await store.HouseAdsAsync("pindorios")).Count);

            // Codes keep their state.
            Assert.Equal(0, await store.RedeemCoinCodeAsync(CoinCodes.Hash("TRY-250"), T0));
            // An unspent code pays its amount, while the spent one above yields 0.
            Assert.Equal(777, await store.RedeemCoinCodeAsync(CoinCodes.Hash("DRV-FIXT-URE2-CODE"), T0));

            // The names the new key makes equal stay as they are; a new look-alike is told apart.
            Assert.Equal("Jose2", await store.RegisterAsync("dervanok", "99999", Nicknames.Candidates("Jose", "99999"), null, "{}", null, new ScoreRules()));
            Assert.Equal("BAGAS2", await store.RegisterAsync("dervanok", "99998", Nicknames.Candidates("BAGAS", "99998"), null, "{}", null, new ScoreRules()));
            // A player told apart that way keeps the name when sending it again (the entry is filled with it).
            Assert.Equal("José", await store.RegisterAsync("dervanok", "22222", Nicknames.Candidates(Nicknames.Clean("Jose\u0301"), "22222"), null, "{}", null, new ScoreRules()));
            // Raises the top score from 22100, which shows that an upgraded player can still be
            // written to.
            Assert.Equal(22200, await store.UpdateScoreAsync("dervanok", "44444", 22200, "{}", null, new ScoreRules()));
        }

        // Opened again: nothing to do.
        await using var again = await db.OpenStoreAsync();
        Assert.Equal(SqlServiceStore.SchemaVersion, await again.SchemaVersionAsync());
        // The 11 players of the fixture plus 99999 and 99998; registering 22222 again updated a
        // player and added none.
        Assert.Equal(13, (await again.TopPlayersAsync("dervanok", 100)).Count);
    }

    /// <summary>
    /// Opening must fail rather than run against a schema this server does not know.
    /// </summary>
    [SkippableTheory]
    [MemberData(nameof(TestDatabase.Kinds), MemberType = typeof(TestDatabase))]
    public async Task A_database_of_a_newer_schema_is_left_alone(string kind)
    {
        await using var db = await TestDatabase.CreateAsync(kind);
        // This first opening creates the schema_version table that the inserts below write to.
        await using (var store = await db.OpenStoreAsync(seed: false))
        {
            await store.AddCoinCodeAsync("h", 5, T0);
        }

        await using (var admin = await db.OpenAdminAsync())
        {
            // OpenAdminAsync gives a connection only for PostgreSQL; null means the SQLite kind,
            // whose file is opened directly.
            if (admin is not null)
            {
                await using var cmd = new Npgsql.NpgsqlCommand("INSERT INTO schema_version (version, applied_ms) VALUES (99, 0)", admin);
                await cmd.ExecuteNonQueryAsync();
            }
            else
            {
                // Without pooling, disposing the connection really closes the file, so no idle
                // handle outlives this block.
                await using var c = new Microsoft.Data.Sqlite.SqliteConnection($"Data Source={Path.Combine(db.Options.DataDir!, SqliteServiceStore.FileName)};Pooling=false");
                await c.OpenAsync();
                await using var cmd = new Microsoft.Data.Sqlite.SqliteCommand("INSERT INTO schema_version (version, applied_ms) VALUES (99, 0)", c);
                await cmd.ExecuteNonQueryAsync();
            }
        }

        var ex = await Assert.ThrowsAsync<InvalidOperationException>(() => db.OpenStoreAsync(seed: false));
        Assert.Contains("version 99, newer than this server's", ex.Message, StringComparison.Ordinal);
    }
}
