/*
 * Puts the store itself under test, without HTTP, and runs every test once for each kind of
 * database that TestDatabase.Kinds supplies, so the stores have to agree in their results. A test
 * opens a store on a fresh database, mostly without seed data, and hands in the time and the score
 * rules itself. Waiting is therefore never needed to test what depends on time. Coin codes reach
 * the store only as hashes, and names as a list of candidates, so those tests also go through
 * CoinCodes and Nicknames. Races are set up by holding tasks at an event and releasing them
 * together.
 */
using Dervanok.Server.Protocol;
using Dervanok.Server.Storage;

namespace Dervanok.Server.Tests;

/// <summary>The storage's behaviour, the same on SQLite and on PostgreSQL.</summary>
public sealed class StorageTests
{
    /// <summary>
    /// Noon, and not midnight, so that a click stored under the start of its day can be told from
    /// one stored with its exact time.
    /// </summary>
    private static readonly DateTimeOffset T0 = new(2026, 12, 1, 12, 0, 0, TimeSpan.Zero);

    /// <summary>
    /// Small round numbers that can be checked by hand: 5 points are earned each second, and at
    /// most 1000 can be saved up.
    /// </summary>
    private static readonly ScoreRules Rules = new() { RisePerSecond = 5, RiseBurst = 1000 };

    private const string Data = "{\"poin\":0,\"nickname\":\"\",\"playerid\":\"11111\"}";

    /// <summary>
    /// Tests the race in the store alone, where the database has to decide which of the calls wins;
    /// the protocol test of the same race goes through HTTP.
    /// </summary>
    [SkippableTheory]
    [MemberData(nameof(TestDatabase.Kinds), MemberType = typeof(TestDatabase))]
    public async Task A_code_pays_once_even_under_twenty_redemptions_at_the_same_moment(string kind)
    {
        await using var db = await TestDatabase.CreateAsync(kind);
        await using var store = await db.OpenStoreAsync(seed: false);
        // The plain code is returned only here. The store is asked by its hash from now on.
        string code = await ReferenceServer.AddCoinCodeAsync(store, 250);
        string hash = CoinCodes.Hash(code);
        Assert.False(await store.IsCoinCodeSpentAsync(hash));

        using var start = new ManualResetEventSlim();
        var tasks = Enumerable.Range(0, 20).Select(_ => Task.Run(async () =>
        {
            start.Wait();
            return await store.RedeemCoinCodeAsync(hash, T0);
        })).ToArray();
        start.Set();
        int[] paid = await Task.WhenAll(tasks);

        // Two checks, because the sum alone would also accept a payment split over several calls,
        // and the single payment alone would accept a wrong amount.
        Assert.Equal(250, paid.Sum());
        Assert.Single(paid, p => p != 0);
        Assert.True(await store.IsCoinCodeSpentAsync(hash));
        Assert.Equal(0, await store.RedeemCoinCodeAsync(hash, T0));
        Assert.Equal(0, await store.RedeemCoinCodeAsync(CoinCodes.Hash("DRV-NEVER-MADE"), T0));
        // The answer has three states: null for a code that does not exist, false for one still
        // good and true for a spent one. Redeeming does not tell them apart and gives 0 for
        // unknown and spent alike.
        Assert.Null(await store.IsCoinCodeSpentAsync(CoinCodes.Hash("DRV-NEVER-MADE")));
    }

    [SkippableTheory]
    [MemberData(nameof(TestDatabase.Kinds), MemberType = typeof(TestDatabase))]
    public async Task Seeding_fills_a_fresh_database_once_and_a_spent_seeded_code_stays_spent(string kind)
    {
        await using var db = await TestDatabase.CreateAsync(kind);
        string hash = CoinCodes.Hash("TRY-250");
        // The first store is closed at the end of the block, so the second one opens a database
        // that already holds data, as after a restart.
        await using (var first = await db.OpenStoreAsync())
        {
            Assert.Equal(3, (await first.HouseAdsAsync("pindor")).Count);
            Assert.Equal(250, await first.RedeemCoinCodeAsync(hash, T0));
        }

        await using var again = await db.OpenStoreAsync();
        Assert.Equal(3, (await again.HouseAdsAsync("pindor")).Count);
        // Seeding a second time would have made the code payable again, so 0 here shows that the
        // second opening left the row alone.
        Assert.Equal(0, await again.RedeemCoinCodeAsync(hash, T0));
        var top = await again.TopPlayersAsync("dervanok", 100);
        Assert.True(top.Count >= 3);
        Assert.All(top, p => Assert.Matches("^[a-z]{2}$", p.Flag));

        // Every seeded code is stored under its own hash.
        Assert.All(Dervanok.Server.Content.SeedContent.TestCodes, c => Assert.Equal(CoinCodes.Hash(CoinCodes.Normalize(c.Code)!), c.Hash));

        // The content is made only for the database that takes it.
        int asked = 0;
        // Counts how often the seed content is asked for, because building it for a database that
        // already has its content would be wasted work at every start.
        SeedData Content()
        {
            asked++;
            return new SeedData([], [(CoinCodes.Hash("DRV-SEEDED-ONCE"), 10)], []);
        }

        await using var fresh = await TestDatabase.CreateAsync(kind);
        // Opening without seed data does not mark the database as seeded: the first
        // InitializeAsync below still takes the content.
        await using var store = await fresh.OpenStoreAsync(seed: false);
        await store.InitializeAsync(Content);
        await store.InitializeAsync(Content);
        // This database was seeded with the standard content when it was first opened, so it does
        // not ask. Of the three calls only the first does.
        await again.InitializeAsync(Content);
        Assert.Equal(1, asked);
        Assert.Equal(10, await store.RedeemCoinCodeAsync(CoinCodes.Hash("DRV-SEEDED-ONCE"), T0));
    }

    [SkippableTheory]
    [MemberData(nameof(TestDatabase.Kinds), MemberType = typeof(TestDatabase))]
    public async Task House_ads_keep_their_order_and_only_clicks_on_known_ads_are_recorded(string kind)
    {
        await using var db = await TestDatabase.CreateAsync(kind);
        await using var store = await db.OpenStoreAsync(seed: false);
        int a = await store.AddHouseAdAsync("t", "https://example.org/a", "/p/a.png");
        int b = await store.AddHouseAdAsync("t", "https://example.org/b", "/p/b.png");
        await store.AddHouseAdAsync("other", "https://example.org/c", "/p/c.png");

        // Ads come back in the order they were added, and the one under "other" stays out.
        Assert.Equal([a, b], (await store.HouseAdsAsync("t")).Select(x => x.Id));
        Assert.Empty(await store.HouseAdsAsync("nobody"));
        // '#' separates the parts of an ad in the reply to the game. An address that contained one
        // would split into four parts instead of three, so it is refused before it is stored.
        await Assert.ThrowsAsync<ArgumentException>(() => store.AddHouseAdAsync("t", "https://x/#y", "/p.png"));

        Assert.True(await store.RecordAdClickAsync(b, T0));
        // A click on an unknown ad gives false and not an exception; the list read next shows that
        // it left no row.
        Assert.False(await store.RecordAdClickAsync(9999, T0));
        // Clicks are counted per ad and UTC day.
        Assert.Equal([new AdClick(b, new DateTimeOffset(T0.UtcDateTime.Date, TimeSpan.Zero))], await store.AdClicksAsync());

        await store.RecordHeartbeatAsync("dervanok/desktop", T0);
        // Unlike a click, a heartbeat keeps its exact time.
        Assert.Equal([new Heartbeat("dervanok/desktop", T0)], await store.HeartbeatsAsync());
    }

    [SkippableTheory]
    [MemberData(nameof(TestDatabase.Kinds), MemberType = typeof(TestDatabase))]
    public async Task Nicknames_are_unique_per_game_without_regard_to_case(string kind)
    {
        await using var db = await TestDatabase.CreateAsync(kind);
        await using var store = await db.OpenStoreAsync(seed: false);
        // Candidates gives the names to try in order of preference, and the store takes the first
        // that is free in the game. The reply is the name actually given.
        Task<string> Register(string game, string pid, string name) =>
            store.RegisterAsync(game, pid, Nicknames.Candidates(name, pid), null, Data, T0, Rules);

        Assert.Equal("Bagas", await Register("g", "11111", "Bagas"));
        // "bagas" clashes with "Bagas" although the capitals differ. The new name keeps the
        // spelling that was asked for and gets a 2.
        Assert.Equal("bagas2", await Register("g", "22222", "bagas"));
        Assert.Equal("Bagas", await Register("other", "22222", "Bagas"));
        // One's own name, in other capitals, is not taken; a new name frees the old one.
        Assert.Equal("BAGAS", await Register("g", "11111", "BAGAS"));
        Assert.Equal("Atlas", await Register("g", "11111", "Atlas"));
        // Free again since player 11111 became Atlas one step earlier, so no digit is added.
        Assert.Equal("Bagas", await Register("g", "33333", "Bagas"));
        Assert.Equal("Atlas", (await store.PlayerAsync("g", "11111"))!.Nickname);
    }

    /// <summary>
    /// Covers the gap between finding a name free and taking it: when two players pick the same
    /// candidate, one of them has to move on to the next and must not fail.
    /// </summary>
    [SkippableTheory]
    [MemberData(nameof(TestDatabase.Kinds), MemberType = typeof(TestDatabase))]
    public async Task Registrations_of_one_name_at_the_same_moment_all_get_different_names(string kind)
    {
        await using var db = await TestDatabase.CreateAsync(kind);
        await using var store = await db.OpenStoreAsync(seed: false);
        using var start = new ManualResetEventSlim();
        var tasks = Enumerable.Range(0, 10).Select(i => Task.Run(async () =>
        {
            string pid = (20000 + i).ToString(System.Globalization.CultureInfo.InvariantCulture);
            start.Wait();
            return await store.RegisterAsync("g", pid, Nicknames.Candidates("Zephyr", pid), 10, Data, T0, Rules);
        })).ToArray();
        start.Set();
        string[] names = await Task.WhenAll(tasks);

        // Compared without regard to case, by the same rule that decides whether a name is taken.
        Assert.Equal(10, names.Distinct(StringComparer.OrdinalIgnoreCase).Count());
        // Together with the ten different names this means that exactly one player got the plain
        // name, and the others a variant of it.
        Assert.Contains("Zephyr", names);
        Assert.Equal(10, (await store.TopPlayersAsync("g", 100)).Count);
    }

    /// <summary>
    /// Works like a bucket that fills by 5 points a second up to 1000 and is emptied by each rise.
    /// A claim above what is in it is cut down to what is there, not refused.
    /// </summary>
    [SkippableTheory]
    [MemberData(nameof(TestDatabase.Kinds), MemberType = typeof(TestDatabase))]
    public async Task A_score_never_goes_down_and_rises_only_as_fast_as_coins_can_be_earned(string kind)
    {
        await using var db = await TestDatabase.CreateAsync(kind);
        await using var store = await db.OpenStoreAsync(seed: false);
        // A new player's first claim is held to the burst allowance (1000 here).
        await store.RegisterAsync("g", "11111", ["Nadia"], 5000, Data, T0, Rules);
        Assert.Equal(1000, (await store.PlayerAsync("g", "11111"))!.Score);

        // The allowance is spent; ten seconds later 50 more coins are believable.
        Assert.Equal(1050, await store.UpdateScoreAsync("g", "11111", 999_999, Data, T0.AddSeconds(10), Rules));
        // A claim below the kept score changes nothing and returns the score as it stands.
        Assert.Equal(1050, await store.UpdateScoreAsync("g", "11111", 20, Data, T0.AddSeconds(11), Rules));
        // The two seconds since the last call alone bring in 2 × 5 = 10 points, just enough for
        // the step from 1050 to 1060.
        Assert.Equal(1060, await store.UpdateScoreAsync("g", "11111", 1060, Data, T0.AddSeconds(13), Rules));
        // Long enough away, the allowance is full again, but no fuller.
        Assert.Equal(2060, await store.UpdateScoreAsync("g", "11111", 999_999, Data, T0.AddHours(5), Rules));
        // Null means that the player is not registered in this game. An update by itself never
        // creates a row.
        Assert.Null(await store.UpdateScoreAsync("g", "99999", 10, Data, T0, Rules));
    }

    [SkippableTheory]
    [MemberData(nameof(TestDatabase.Kinds), MemberType = typeof(TestDatabase))]
    public async Task The_player_list_is_best_first_limited_and_read_through_its_index(string kind)
    {
        await using var db = await TestDatabase.CreateAsync(kind);
        await using var store = await db.OpenStoreAsync(seed: false);
        var players = Enumerable.Range(0, 3000).Select(i =>
            new PlayerRow(i % 3 == 0 ? "other" : "g", (10000 + i).ToString(System.Globalization.CultureInfo.InvariantCulture), "P" + i, (i * 7919) % 5000, "id", "{}"));
        await store.AddPlayersAsync(players, T0, Rules);

        var top = await store.TopPlayersAsync("g", 100);
        Assert.Equal(100, top.Count);
        // Only players of the game: those whose number is not a multiple of three.
        Assert.All(top, p => Assert.NotEqual(0, (int.Parse(p.PlayerId, System.Globalization.CultureInfo.InvariantCulture) - 10000) % 3));
        // The expected order is best score first and then the player id compared as plain text,
        // which does not depend on a language's sorting rules.
        Assert.Equal(top.OrderByDescending(p => p.Score).ThenBy(p => p.PlayerId, StringComparer.Ordinal), top);

        // Asks the database how it would run the list query. The result is right even without the
        // index, so only the plan can show that the index is in use.
        var plan = await store.ExplainTopPlayersAsync("g", 100);
        string text = string.Join("\n", plan);
        Assert.Contains("players_by_rank", text, StringComparison.Ordinal);
        // No pass over the whole table and no sort of it.
        Assert.DoesNotContain("SCAN players", text, StringComparison.Ordinal);
        // "SCAN" and "TEMP B-TREE" are SQLite's words, "Seq Scan" and "Sort" those of PostgreSQL.
        // All four are checked on both, as the words of the other database simply do not turn up.
        Assert.DoesNotContain("TEMP B-TREE", text, StringComparison.Ordinal);
        Assert.DoesNotContain("Seq Scan", text, StringComparison.Ordinal);
        Assert.DoesNotContain("Sort", text, StringComparison.Ordinal);
    }
}
