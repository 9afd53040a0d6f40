/*
 * Checks how the server behaves in operation: what it answers and logs when its storage fails, how
 * it builds links and caches pictures, and what it leaves on disk. Most tests start a server on a
 * TestDatabase. Faults are brought in by WrapStore, which puts a FailingStore around the real
 * store, or by changing the database from outside, and ListLogger collects the lines to be
 * examined. FailureLog, SqliteServiceStore and ShortCache are also tested directly, without a
 * server, where the clock, the size limit or the timing of a query must be under the test's
 * control.
 */
using System.Net;
using System.Text.Json;
using Dervanok.Server.Storage;
using Microsoft.Data.Sqlite;
using static Dervanok.Server.Tests.ProtocolTests;

namespace Dervanok.Server.Tests;

/// <summary>What an operator relies on: health, errors and logs, links, caching, the files on disk.</summary>
public sealed class ServingTests
{
    [SkippableTheory]
    [MemberData(nameof(TestDatabase.Kinds), MemberType = typeof(TestDatabase))]
    public async Task The_health_check_asks_the_database(string kind)
    {
        await using var db = await TestDatabase.CreateAsync(kind);
        // The block ends the first server before the options change, since the store is wrapped
        // when a server starts. The second server then runs on the same database.
        await using (var srv = await ReferenceServer.StartAsync(db.Options))
        {
            using var http = new HttpClient();
            using var r = await http.GetAsync(srv.BaseUrl + "/healthz");
            Assert.Equal(HttpStatusCode.OK, r.StatusCode);
            Assert.Equal("Healthy", await r.Content.ReadAsStringAsync());
        }

        // A database that cannot be reached (the pool's connections refused, the file gone).
        db.Options.WrapStore = s => FailingStore.Wrap(s, () => new StoreUnavailableException("database out of reach"), "PingAsync");
        await using (var srv = await ReferenceServer.StartAsync(db.Options))
        {
            using var http = new HttpClient();
            using var r = await http.GetAsync(srv.BaseUrl + "/healthz");
            Assert.Equal(HttpStatusCode.ServiceUnavailable, r.StatusCode);
            Assert.Equal("Unhealthy", await r.Content.ReadAsStringAsync());
        }
    }

    [Fact]
    public async Task A_full_disk_answers_503_with_Retry_After_and_is_logged_once_with_a_count()
    {
        await using var db = await TestDatabase.CreateAsync("sqlite");
        var log = new ListLogger();
        db.Options.LogTo = log;
        // 13 is SQLite's code for a full database or disk. Just the two writing methods named here
        // fail; reading the ads for the id below still works.
        db.Options.WrapStore = s => FailingStore.Wrap(s, () => new SqliteException("database or disk is full", 13), "RecordAdClickAsync", "RedeemCoinCodeAsync");
        await using var srv = await ReferenceServer.StartAsync(db.Options);
        using var http = new HttpClient();
        int ad = (await srv.HouseAdsAsync())[0].Id;

        // Many equal failures in a row: every client has to get the full answer, however few of
        // them are logged.
        for (int i = 0; i < 50; i++)
        {
            using var r = await http.PostAsync(srv.BaseUrl + "/houseads/v1.php", Form(("idclicked", ad.ToString(System.Globalization.CultureInfo.InvariantCulture))));
            Assert.Equal(HttpStatusCode.ServiceUnavailable, r.StatusCode);
            Assert.Equal(TimeSpan.FromSeconds(ReferenceServer.RetryAfterSeconds), r.Headers.RetryAfter?.Delta);
            Assert.Equal("service unavailable (disk full); try again later", await r.Content.ReadAsStringAsync());
        }

        // The coin shop reads any body as coins: 0.
        Assert.Equal((HttpStatusCode.ServiceUnavailable, "0"), await PostAsync(http, srv.BaseUrl + "/cc.php", ("coincode", "TRY-100")));

        var lines = log.Lines.Where(l => l.Contains("disk full", StringComparison.Ordinal)).ToList();
        // 51 requests failed, 50 clicks and one coin code, and they share one line because they
        // are failures of the same kind.
        Assert.Single(lines);
        // Three spaces and "at" begin a line of a .NET stack trace. A full disk is an expected
        // state, so its line comes without one.
        Assert.DoesNotContain("   at ", lines[0], StringComparison.Ordinal);
    }

    /// <summary>
    /// Follows the count through one minute with a clock set by hand. The first failure of a kind
    /// is written at once, repeats are only counted, and the count comes out when the minute is
    /// over.
    /// </summary>
    [Fact]
    public void Failures_of_a_kind_are_told_once_a_minute_with_their_count()
    {
        var log = new ListLogger();
        var clock = new SkewedClock(TimeSpan.Zero);
        using var failures = new FailureLog(log.CreateLogger("t"), clock);
        for (int i = 0; i < 1000; i++)
        {
            failures.Note("storage: disk full", "SqliteException: database or disk is full");
        }

        failures.Note("storage: database busy", "SqliteException: database is locked");
        // One line for the first "disk full" and one for "database busy": each kind is held back
        // on its own, so a flood of one does not hide another.
        Assert.Equal(2, log.Lines.Count);

        // One second past the minute, so the time of both kinds has run out.
        clock.Skew = TimeSpan.FromSeconds(61);
        failures.Flush();
        Assert.Equal(3, log.Lines.Count);
        // 1000 failures less the one written at once leaves 999. "database busy" had no repeats
        // and adds no line, so the total goes from 2 to 3.
        Assert.Contains("storage: disk full: 999 more", log.Lines.Last(), StringComparison.Ordinal);
        failures.Note("storage: disk full", "again");
        // With a new minute the next failure is told at once again, and not merely counted.
        Assert.Equal(4, log.Lines.Count);
    }

    [Fact]
    public async Task An_unhandled_exception_gives_500_with_a_short_body_and_one_log_line()
    {
        await using var db = await TestDatabase.CreateAsync("sqlite");
        var log = new ListLogger();
        db.Options.LogTo = log;
        await using var srv = await ReferenceServer.StartAsync(db.Options);
        // The table under the list query is gone: a fault of the server's, not the client's.
        await using (var other = new SqliteConnection($"Data Source={Path.Combine(db.Options.DataDir!, "services.db")}"))
        {
            await other.OpenAsync();
            await using var drop = new SqliteCommand("DROP TABLE players", other);
            await drop.ExecuteNonQueryAsync();
        }

        using var http = new HttpClient();
        var (status, body) = await PostAsync(http, srv.BaseUrl + "/anonleader/v2.php", ("playerid", "12345"), ("loadplayers", "dervanok"));
        Assert.Equal(HttpStatusCode.InternalServerError, status);
        // The client gets a fixed text. The cause, here SQLite's "no such table", goes only to the
        // log.
        Assert.Equal("internal server error", body);
        var line = Assert.Single(log.Lines, l => l.Contains("unhandled", StringComparison.Ordinal));
        Assert.Contains("no such table", line, StringComparison.Ordinal);
        // Kept to a single line, so that a log read line by line holds one entry per failure.
        Assert.DoesNotContain('\n', line);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public async Task Requests_are_logged_one_line_each_only_when_asked(bool requestLog)
    {
        await using var db = await TestDatabase.CreateAsync("sqlite");
        var log = new ListLogger();
        db.Options.LogTo = log;
        db.Options.RequestLog = requestLog;
        await using var srv = await ReferenceServer.StartAsync(db.Options);
        using var http = new HttpClient();
        await http.GetStringAsync(srv.BaseUrl + "/ping");
        // GetAsync and not GetStringAsync, which would throw on the 404 that is wanted here.
        await http.GetAsync(srv.BaseUrl + "/nothing-here");
        // A request's log line may be written after its answer has reached the client, so the test
        // waits for both lines. With logging off, the condition holds at once and nothing is
        // waited for.
        await LimitTests.WaitUntilAsync(() => Task.FromResult(!requestLog || log.Lines.Count(l => l.Contains("HttpLogging", StringComparison.Ordinal)) >= 2));

        var requests = log.Lines.Where(l => l.Contains("HttpLogging", StringComparison.Ordinal)).ToList();
        if (!requestLog)
        {
            Assert.Empty(requests);
            return;
        }

        Assert.Equal(2, requests.Count);
        // Looked up by content, not by position, so the order in which the two lines arrive does
        // not matter.
        Assert.Contains(requests, l => l.Contains("Path: /ping", StringComparison.Ordinal) && l.Contains("StatusCode: 200", StringComparison.Ordinal));
        Assert.Contains(requests, l => l.Contains("Path: /nothing-here", StringComparison.Ordinal) && l.Contains("StatusCode: 404", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData("")]
    [InlineData("https://games.example.org/api")]
    public async Task Ad_links_never_come_from_the_Host_header(string publicUrl)
    {
        await using var db = await TestDatabase.CreateAsync("sqlite");
        db.Options.PublicUrl = publicUrl;
        await using var srv = await ReferenceServer.StartAsync(db.Options);
        using var http = new HttpClient();
        using var req = new HttpRequestMessage(HttpMethod.Post, srv.BaseUrl + "/houseads/v1.php") { Content = Form(("tag", "pindor")) };
        // Changes only the header; the connection still goes to the address in the URL. A server
        // that built its links from the request would now send players to the foreign host.
        req.Headers.Host = "evil.example";
        using var r = await http.SendAsync(req);
        string body = await r.Content.ReadAsStringAsync();

        Assert.DoesNotContain("evil.example", body, StringComparison.Ordinal);
        string origin = publicUrl.Length > 0 ? publicUrl : srv.BaseUrl;
        var entries = JsonDocument.Parse(body).RootElement.GetProperty("adsdata").EnumerateArray().Select(e => e.GetString()!.Split('#')).ToList();
        Assert.NotEmpty(entries);
        Assert.All(entries, e =>
        {
            Assert.StartsWith(origin + "/games/", e[0], StringComparison.Ordinal);
            Assert.StartsWith(origin + "/houseads/pictures/", e[1], StringComparison.Ordinal);
        });
    }

    [Fact]
    public async Task Pictures_carry_Cache_Control_and_an_ETag_that_answers_304()
    {
        await using var db = await TestDatabase.CreateAsync("sqlite");
        await using var srv = await ReferenceServer.StartAsync(db.Options);
        using var http = new HttpClient();
        string url = srv.BaseUrl + "/houseads/pictures/reef-keeper.png";
        using var first = await http.GetAsync(url);
        Assert.Equal(HttpStatusCode.OK, first.StatusCode);
        // 86400 seconds are one day. "public" also allows shared caches to keep the picture.
        Assert.Equal("public, max-age=86400", first.Headers.CacheControl?.ToString());
        var tag = first.Headers.ETag;
        Assert.NotNull(tag);

        using var again = new HttpRequestMessage(HttpMethod.Get, url);
        // Sends the tag back as If-None-Match. As the picture has not changed, the answer is 304
        // without a body, and the client goes on using its copy.
        again.Headers.IfNoneMatch.Add(tag);
        using var notModified = await http.SendAsync(again);
        Assert.Equal(HttpStatusCode.NotModified, notModified.StatusCode);
        Assert.Empty(await notModified.Content.ReadAsByteArrayAsync());

        using var other = await http.GetAsync(srv.BaseUrl + "/houseads/pictures/sky-courier.png");
        // Two different pictures must not share a tag, or a client could be told that the wrong
        // copy is still good.
        Assert.NotEqual(tag, other.Headers.ETag);
    }

    /// <summary>
    /// Covers the files while the server runs, the directory around them, and the repair of a file
    /// whose mode was opened up.
    /// </summary>
    [SkippableFact]
    [System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
    public async Task The_database_and_its_log_are_the_owners_alone()
    {
        Skip.If(OperatingSystem.IsWindows(), "Unix file modes");
        await using var db = await TestDatabase.CreateAsync("sqlite");
        string dir = db.Options.DataDir!;
        await using (var srv = await ReferenceServer.StartAsync(db.Options))
        {
            using var http = new HttpClient();
            // A redemption writes to the database, so that the -wal and -shm files exist. They are
            // checked while the server is running, because SQLite normally removes them when the
            // last connection closes.
            await PostAsync(http, srv.BaseUrl + "/cc.php", ("coincode", "TRY-100"));
            foreach (string f in new[] { "services.db", "services.db-wal", "services.db-shm" })
            {
                Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(Path.Combine(dir, f)));
            }

            // The directory needs the execute bit as well; without it even the owner could not
            // open the files inside.
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute, File.GetUnixFileMode(dir));
        }

        // A file made readable to all (by an older server, or by hand) is made private at the next start.
        File.SetUnixFileMode(Path.Combine(dir, "services.db"), (UnixFileMode)0b110_100_100);
        // Nothing is asked of this server; starting it is the whole step, since the mode is set
        // right during startup.
        await using (await ReferenceServer.StartAsync(db.Options))
        {
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(Path.Combine(dir, "services.db")));
        }
    }

    [Fact]
    public async Task The_write_ahead_log_is_cut_back_to_its_limit()
    {
        string dir = Path.Combine(Path.GetTempPath(), "dervanok-server-tests", Guid.NewGuid().ToString("N"));
        // 262,144 bytes. It is handed to the store directly, so the test depends on no default.
        const long limit = 256 * 1024;
        try
        {
            // Declared inside the try block, so the store is closed before the finally block
            // deletes the directory under it.
            await using var store = new SqliteServiceStore(dir, null, limit);
            await store.InitializeAsync(null);
            // About 8 MB of log in one transaction, far past the limit and the checkpoint size.
            var rows = Enumerable.Range(0, 20_000).Select(i =>
                new PlayerRow("g" + (i / 90_000), (10000 + (i % 90_000)).ToString(System.Globalization.CultureInfo.InvariantCulture), "P" + i, i, "id", "{\"x\":\"" + new string('x', 300) + "\"}"));
            await store.AddPlayersAsync(rows, DateTimeOffset.UtcNow, new ScoreRules());
            string wal = Path.Combine(dir, "services.db-wal");
            // Makes sure the log really outgrew its limit. Without this the last check could pass
            // without anything having been cut.
            Assert.True(new FileInfo(wal).Length > limit);

            // The next writes checkpoint it and start it over from the beginning, cut back to the limit.
            for (int i = 0; i < 5; i++)
            {
                await store.AddCoinCodeAsync("h" + i, 1, DateTimeOffset.UtcNow);
            }

            Assert.InRange(new FileInfo(wal).Length, 0, limit);
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    [Fact]
    public async Task A_burst_of_misses_on_a_kept_list_makes_one_query()
    {
        var cache = new ShortCache<int>(TimeSpan.FromMinutes(1));
        // Counted with Interlocked, because the query function could be entered from several
        // threads at once if the cache failed to join the callers.
        int made = 0;
        // Stands for a slow query that ends when the test says so. RunContinuationsAsynchronously
        // keeps SetResult from running the waiting callers on the test's own thread.
        var gate = new TaskCompletionSource<int>(TaskCreationOptions.RunContinuationsAsynchronously);
        var burst = Enumerable.Range(0, 64).Select(_ => Task.Run(() => cache.GetAsync("dervanok", () => { Interlocked.Increment(ref made); return gate.Task; }))).ToArray();
        // Gives the 64 callers time to arrive while the query is still open. One that comes later
        // finds 42 already kept for a minute, so the count of one holds for it too.
        await Task.Delay(100);
        gate.SetResult(42);
        Assert.All(await Task.WhenAll(burst), v => Assert.Equal(42, v));
        Assert.Equal(1, made);

        // A change made while a query runs: the query's answer goes to those already waiting, not to later requests.
        var slow = new TaskCompletionSource<int>(TaskCreationOptions.RunContinuationsAsynchronously);
        cache.Remove("dervanok");
        var before = cache.GetAsync("dervanok", () => slow.Task);
        // Removes the entry while its query is still running. The next caller must not join that
        // query, whose answer may be older than the change, and so gets 7 from its own.
        cache.Remove("dervanok");
        var after = cache.GetAsync("dervanok", () => Task.FromResult(7));
        slow.SetResult(6);
        // The earlier caller still gets the 6 it was waiting for; removing an entry does not
        // cancel the query behind it.
        Assert.Equal(6, await before);
        Assert.Equal(7, await after);

        // A failed query is not kept.
        cache.Remove("x");
        await Assert.ThrowsAsync<InvalidOperationException>(() => cache.GetAsync("x", () => Task.FromException<int>(new InvalidOperationException())));
        // The 3 shows that the second call ran its own query. Had the failed task been kept, the
        // exception would have been thrown again until the entry expired.
        Assert.Equal(3, await cache.GetAsync("x", () => Task.FromResult(3)));
    }
}
