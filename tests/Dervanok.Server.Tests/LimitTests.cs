/*
 * Tests the server's limits: request rates, starting scores, database connections, queued writes
 * and open TCP connections. Each server test sets small limits in the options before StartAsync,
 * uses up the allowance, and then checks both the refusal and what was or was not stored. The
 * tests for busy databases hold a lock from a second connection so that requests pile up in a
 * known order, then release it and check recovery. WaitUntilAsync polls for states that other
 * sessions or the server reach in their own time.
 */
using System.Net;
using System.Net.Sockets;
using Microsoft.Data.Sqlite;
using static Dervanok.Server.Tests.ProtocolTests;

namespace Dervanok.Server.Tests;

/// <summary>Limits that hold however a client spells its request, wherever it comes from, and however busy the database is.</summary>
public sealed class LimitTests
{
    /// <summary>
    /// The profile names player 12121 whatever id the form carries, so these tests identify players
    /// by the form fields.
    /// </summary>
    private const string Data = "{\"poin\":1,\"nickname\":\"\",\"playerid\":\"12121\"}";

    [Theory]
    [InlineData("/cc.php")]
    [InlineData("/CC.PHP")]
    [InlineData("/Cc.php")]
    [InlineData("/cc.php/")]
    public async Task Every_spelling_of_the_coin_code_route_shares_its_limit(string path)
    {
        await using var db = await TestDatabase.CreateAsync("sqlite");
        // The general limit is set far above the coin code limit. A spelling that fell under the
        // general one would let the third request through, and the test would fail.
        db.Options.RateLimits = new RateLimits { CoinCodesPerMinute = 2, OtherPerMinute = 1000 };
        await using var srv = await ReferenceServer.StartAsync(db.Options);
        using var http = new HttpClient();

        // A wrong code is answered with 200 and 0 coins, and still uses one of the two requests.
        Assert.Equal((HttpStatusCode.OK, "0"), await PostAsync(http, srv.BaseUrl + "/cc.php", ("coincode", "DRV-NOPE-NOPE-NOPE")));
        Assert.Equal((HttpStatusCode.OK, "0"), await PostAsync(http, srv.BaseUrl + path, ("coincode", "DRV-NOPE-NOPE-NOPE")));
        // The code is good, but the allowance is spent whatever the spelling: 429, and 0 coins.
        Assert.Equal((HttpStatusCode.TooManyRequests, "0"), await PostAsync(http, srv.BaseUrl + path, ("coincode", "TRY-5000")));
        // A request refused by the limit must leave the code unspent, so the player can still
        // redeem it later.
        Assert.False(await srv.IsCoinCodeSpentAsync("TRY-5000"));
    }

    /// <summary>
    /// An IPv4 address wrapped in IPv6 counts as the plain one. For IPv6 only the first four groups
    /// matter: 2001:db8:1:2 and 2001:db8:1:3 are different clients. The fe80 pair shows that the
    /// interface number after the percent sign does not count either.
    /// </summary>
    public static TheoryData<string, string, bool> Addresses => new()
    {
        { "192.0.2.7", "192.0.2.7", true },
        { "192.0.2.7", "192.0.2.8", false },
        { "::ffff:192.0.2.7", "192.0.2.7", true },
        { "2001:db8:1:2::1", "2001:db8:1:2:ffff:ffff:ffff:ffff", true },
        { "2001:db8:1:2::1", "2001:db8:1:3::1", false },
        { "fe80::1%2", "fe80::2%3", true },
    };

    [Theory]
    [MemberData(nameof(Addresses))]
    public void Clients_are_counted_by_IPv4_address_and_by_IPv6_network_of_64_bits(string a, string b, bool same)
    {
        var ka = RateLimiting.ClientKey(IPAddress.Parse(a));
        var kb = RateLimiting.ClientKey(IPAddress.Parse(b));
        Assert.Equal(same, ka.Equals(kb));
    }

    /// <summary>
    /// Without trust the header is ignored and every request counts against loopback; with trust
    /// each forwarded address has its own allowance.
    /// </summary>
    [Theory]
    [InlineData(false, false)]
    [InlineData(true, true)]
    public async Task X_Forwarded_For_counts_only_from_a_trusted_proxy(bool trustLoopback, bool separateAllowances)
    {
        await using var db = await TestDatabase.CreateAsync("sqlite");
        // With one request a minute, a client's second request already shows whose allowance it
        // was charged to.
        db.Options.RateLimits = new RateLimits { CoinCodesPerMinute = 1 };
        db.Options.TrustedProxies = trustLoopback ? ["127.0.0.0/8"] : [];
        await using var srv = await ReferenceServer.StartAsync(db.Options);
        using var http = new HttpClient();

        // The header goes on the single request, so one HttpClient can speak for several clients.
        async Task<HttpStatusCode> From(string client)
        {
            using var req = new HttpRequestMessage(HttpMethod.Post, srv.BaseUrl + "/cc.php") { Content = Form(("coincode", "DRV-NOPE-NOPE-NOPE")) };
            req.Headers.Add("X-Forwarded-For", client);
            using var r = await http.SendAsync(req);
            return r.StatusCode;
        }

        Assert.Equal(HttpStatusCode.OK, await From("203.0.113.5"));
        // Another client behind the proxy, and one whose forged chain ends in another address.
        var expected = separateAllowances ? HttpStatusCode.OK : HttpStatusCode.TooManyRequests;
        Assert.Equal(expected, await From("203.0.113.6"));
        Assert.Equal(expected, await From("2001:db8::1"));
        // The same IPv6 /64 has one allowance.
        Assert.Equal(HttpStatusCode.TooManyRequests, await From("2001:db8::2"));
        // Refused in both cases, since the first call already spent this allowance.
        Assert.Equal(HttpStatusCode.TooManyRequests, await From("203.0.113.5"));
    }

    [Fact]
    public void A_trusted_proxy_that_is_not_an_address_stops_the_start()
    {
        // One bad entry rejects the whole list, and the message names it.
        var ex = Assert.Throws<ArgumentException>(() => ReferenceServer.ParseProxies(["10.0.0.1", "proxy.example"]));
        Assert.Contains("proxy.example", ex.Message, StringComparison.Ordinal);
        // Surrounding spaces are accepted. Single addresses and ranges go to separate lists, here
        // one address and two networks.
        var (proxies, networks) = ReferenceServer.ParseProxies([" 10.0.0.1", "10.1.0.0/16", "2001:db8::/48"]);
        Assert.Equal([IPAddress.Parse("10.0.0.1")], proxies);
        Assert.Equal(2, networks.Count);
    }

    [SkippableTheory]
    [MemberData(nameof(TestDatabase.Kinds), MemberType = typeof(TestDatabase))]
    public async Task A_new_player_id_starts_with_a_small_allowance(string kind)
    {
        await using var db = await TestDatabase.CreateAsync(kind);
        // Without seeded players, the names registered here cannot collide with existing ones and
        // get a number.
        db.Options.Seed = false;
        await using var srv = await ReferenceServer.StartAsync(db.Options);
        using var http = new HttpClient();
        string lb = srv.BaseUrl + "/anonleader/v2.php";

        // Registered with a claim of 20,000, or registered at 0 and raised to it: 2,000 either way.
        Assert.Equal("Sniper", (await PostAsync(http, lb, ("playerid", "11111"), ("initialscore", "20000"), ("newnickname", "Sniper"), ("gamename", "dervanok"), ("gamedata", Data))).Body);
        // No initialscore is sent, so this player starts at 0 and the allowance is tested through
        // the update that follows.
        await PostAsync(http, lb, ("playerid", "22222"), ("newnickname", "Atlas"), ("gamename", "dervanok"), ("gamedata", Data));
        var (_, raised) = await PostAsync(http, lb, ("playerupdate", "22222"), ("score", "20000"), ("gamename", "dervanok"), ("gamedata", Data));
        Assert.Equal(2000, (await srv.PlayerAsync("11111"))!.Score);
        // The reply gives the score the server accepted, 2000, not the 20000 that was claimed.
        Assert.Equal("score 2000", raised);

        // An update of an id the server never saw registers it, held to the same start.
        Assert.Equal("score 2000", (await PostAsync(http, lb, ("playerupdate", "33333"), ("score", "20000"), ("gamename", "dervanok"),
            ("gamedata", "{\"poin\":20000,\"nickname\":\"Nadia\",\"playerid\":\"33333\"}"))).Body);
    }

    [SkippableTheory]
    [MemberData(nameof(TestDatabase.Kinds), MemberType = typeof(TestDatabase))]
    public async Task An_instance_whose_clock_runs_ahead_cannot_mint_points(string kind)
    {
        await using var db = await TestDatabase.CreateAsync(kind);
        db.Options.Seed = false;
        await using var a = await ReferenceServer.StartAsync(db.Options);
        // Options for a second server on the same database, which differ only in the clock set
        // below.
        var ahead = db.Another();
        ahead.Clock = new SkewedClock(TimeSpan.FromHours(5));
        await using var b = await ReferenceServer.StartAsync(ahead);
        using var http = new HttpClient();

        // The starting allowance spent through one instance...
        await PostAsync(http, a.BaseUrl + "/anonleader/v2.php", ("playerid", "11111"), ("initialscore", "2000"), ("newnickname", "Sniper"), ("gamename", "dervanok"), ("gamedata", Data));
        Assert.Equal(2000, (await a.PlayerAsync("11111"))!.Score);
        // ...is not refilled by five hours that passed only on the other instance's clock.
        var (_, body) = await PostAsync(http, b.BaseUrl + "/anonleader/v2.php", ("playerupdate", "11111"), ("score", "22000"), ("gamename", "dervanok"), ("gamedata", Data));
        // The reply is the word score, a space and the number, so the prefix is cut off before
        // parsing.
        long score = long.Parse(body["score ".Length..], System.Globalization.CultureInfo.InvariantCulture);
        // The range leaves room for points earned in the real time between the two requests, but
        // not for five hours' worth.
        Assert.InRange(score, 2000, 2100);
    }

    [SkippableFact]
    public async Task An_exhausted_PostgreSQL_pool_answers_503_with_Retry_After_and_recovers()
    {
        await using var db = await TestDatabase.CreateAsync("postgresql");
        db.Options.Seed = false;
        // Two connections are enough to exhaust the pool, and the short wait makes the third
        // request give up after about a second.
        db.Options.PoolSize = 2;
        db.Options.PoolWait = TimeSpan.FromSeconds(1);
        await using var srv = await ReferenceServer.StartAsync(db.Options);
        using var http = new HttpClient();
        string lb = srv.BaseUrl + "/anonleader/v2.php";
        // The row has to exist, and this request has to be finished, before the lock below is
        // taken.
        await PostAsync(http, lb, ("playerid", "11111"), ("newnickname", "Sniper"), ("gamename", "dervanok"), ("gamedata", Data));

        // Another session holds the player's row: two renames wait for it, each on one of the two connections.
        await using var admin = (await db.OpenAdminAsync())!;
        await using var tx = await admin.BeginTransactionAsync();
        // The row lock belongs to the transaction, so it outlasts this command and ends only with
        // the rollback.
        await using (var lockRow = new Npgsql.NpgsqlCommand("SELECT 1 FROM players WHERE player_id = '11111' FOR UPDATE", admin, tx))
        {
            await lockRow.ExecuteNonQueryAsync();
        }

        // ToArray starts both requests now. Left lazy, they would not be sent until Task.WhenAll
        // enumerates them, after the lock is gone.
        var blocked = Enumerable.Range(0, 2).Select(i =>
            PostAsync(http, lb, ("playerid", "11111"), ("newnickname", "Sniper" + i), ("gamename", "dervanok"), ("gamedata", Data))).ToArray();
        await using var watcher = (await db.OpenAdminAsync())!;
        // Only when both renames are seen waiting is it certain that both pooled connections are
        // in use.
        await WaitUntilAsync(async () => await CountWaitingAsync(watcher) >= 2);

        // A plain read does not wait for a row lock in PostgreSQL, so only the empty pool can hold
        // this request up.
        using (var r = await http.PostAsync(lb, Form(("playerid", "11111"), ("loadplayers", "dervanok"))))
        {
            Assert.Equal(HttpStatusCode.ServiceUnavailable, r.StatusCode);
            Assert.Equal(TimeSpan.FromSeconds(ReferenceServer.RetryAfterSeconds), r.Headers.RetryAfter?.Delta);
            Assert.Contains("no free database connection", await r.Content.ReadAsStringAsync(), StringComparison.Ordinal);
        }

        // Frees the row; the two renames then finish one after the other and give their
        // connections back.
        await tx.RollbackAsync();
        Assert.All(await Task.WhenAll(blocked), r => Assert.Equal(HttpStatusCode.OK, r.Status));
        Assert.Equal(HttpStatusCode.OK, (await PostAsync(http, lb, ("playerid", "11111"), ("loadplayers", "dervanok"))).Status);
    }

    /// <summary>Sessions waiting for a lock (asked outside any transaction: inside one, the view is a snapshot).</summary>
    private static async Task<long> CountWaitingAsync(Npgsql.NpgsqlConnection watcher)
    {
        // Only sessions of the current database count, so work in other databases on the same
        // server does not disturb the number. PostgreSQL returns count(*) as a 64-bit integer,
        // hence the cast to long.
        await using var cmd = new Npgsql.NpgsqlCommand("SELECT count(*) FROM pg_stat_activity WHERE wait_event_type = 'Lock' AND datname = current_database()", watcher);
        return (long)(await cmd.ExecuteScalarAsync())!;
    }

    [Fact]
    public async Task A_full_SQLite_write_queue_answers_503_and_a_write_whose_client_left_is_dropped()
    {
        await using var db = await TestDatabase.CreateAsync("sqlite");
        db.Options.WriteQueueLimit = 3;
        await using var srv = await ReferenceServer.StartAsync(db.Options);
        using var http = new HttpClient();
        // The ad's id is looked up before the file is locked and the queue fills.
        int ad = (await srv.HouseAdsAsync())[0].Id;

        // Another process's write lock on the file: the writer takes the first write and waits on it.
        await using var other = new SqliteConnection($"Data Source={Path.Combine(db.Options.DataDir!, "services.db")}");
        await other.OpenAsync();
        // BEGIN IMMEDIATE takes SQLite's write lock at once instead of at the first write. The
        // connection keeps it after the command is disposed, until the ROLLBACK below.
        await using (var begin = new SqliteCommand("BEGIN IMMEDIATE", other))
        {
            await begin.ExecuteNonQueryAsync();
        }

        // Not awaited, because it cannot finish while the lock is held.
        var first = PostAsync(http, srv.BaseUrl + "/cc.php", ("coincode", "TRY-100"));
        // Gives the writer time to take this write out of the queue, so that it does not fill one
        // of the three places.
        await Task.Delay(300);

        // Queued behind it: a click whose client gives up and goes away before its turn.
        using (var gone = new CancellationTokenSource(TimeSpan.FromMilliseconds(300)))
        {
            // HttpClient throws TaskCanceledException, a subclass, so ThrowsAnyAsync is needed
            // instead of the exact-type check.
            await Assert.ThrowsAnyAsync<OperationCanceledException>(() => http.PostAsync(srv.BaseUrl + "/houseads/v1.php", Form(("idclicked", ad.ToString(System.Globalization.CultureInfo.InvariantCulture))), gone.Token));
        }

        // Two more fill the queue (three places, the click still holds one); the next is refused at once.
        var queued = Enumerable.Range(0, 2).Select(_ => PostAsync(http, srv.BaseUrl + "/cc.php", ("coincode", "TRY-250"))).ToArray();
        // Both requests must be in the queue before the next is sent, or that one could still find
        // a place.
        await Task.Delay(300);
        using (var refused = await http.PostAsync(srv.BaseUrl + "/cc.php", Form(("coincode", "TRY-1000"))))
        {
            Assert.Equal(HttpStatusCode.ServiceUnavailable, refused.StatusCode);
            Assert.NotNull(refused.Headers.RetryAfter);
            // Even with a 503 the body is 0, so a client that reads only the body sees no coins.
            Assert.Equal("0", await refused.Content.ReadAsStringAsync());
        }

        await using (var rollback = new SqliteCommand("ROLLBACK", other))
        {
            await rollback.ExecuteNonQueryAsync();
        }

        Assert.Equal((HttpStatusCode.OK, "100"), await first);
        // Both requests redeem the same code and only one can be paid. Either may come first, so
        // the replies are sorted before comparing.
        Assert.Equal(["0", "250"], (await Task.WhenAll(queued)).Select(r => r.Body).Order());
        // The abandoned click held a place in the queue, but must not be recorded when its turn
        // comes.
        Assert.Empty(await srv.AdClicksAsync());
        Assert.False(await srv.IsCoinCodeSpentAsync("TRY-1000"));
    }

    [Fact]
    public async Task Connections_past_the_limit_are_refused()
    {
        await using var db = await TestDatabase.CreateAsync("sqlite");
        db.Options.MaxConnections = 2;
        await using var srv = await ReferenceServer.StartAsync(db.Options);
        var uri = new Uri(srv.BaseUrl);
        using var a = new TcpClient();
        using var b = new TcpClient();
        // Open connections count even though they send no request.
        await a.ConnectAsync(uri.Host, uri.Port);
        await b.ConnectAsync(uri.Host, uri.Port);
        // Connecting can succeed before the server has accepted the connection, so it gets a
        // moment to count both.
        await Task.Delay(200);

        using var c = new TcpClient();
        // This succeeds even past the limit, because the system completes the handshake; the
        // refusal shows only when reading.
        await c.ConnectAsync(uri.Host, uri.Port);
        var s = c.GetStream();
        await s.WriteAsync("GET /ping HTTP/1.1\r\nHost: x\r\n\r\n"u8.ToArray());
        var buffer = new byte[256];
        int n;
        try
        {
            using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(10));
            // An orderly close reads as 0 bytes and a reset throws IOException, which is turned
            // into 0 below. If the server does neither within 10 seconds, the cancellation is not
            // caught and the test fails.
            n = await s.ReadAsync(buffer, timeout.Token);
        }
        catch (IOException)
        {
            n = 0;
        }

        // Closed without an answer.
        Assert.Equal(0, n);

        // Once one of the two goes, a new connection is served.
        a.Dispose();
        // The server notices the closed connection a little later, so the request is repeated
        // until it is served.
        await WaitUntilAsync(async () =>
        {
            // A new client for each attempt means a new connection, which is what the limit
            // applies to.
            using var http = new HttpClient();
            try
            {
                return await http.GetStringAsync(srv.BaseUrl + "/ping") == "ok";
            }
            catch (HttpRequestException)
            {
                return false;
            }
        });
    }

    /// <summary>
    /// Asks the condition at least once and then about every 50 ms. The deadline is checked only
    /// between calls, so a condition that hangs is not interrupted.
    /// </summary>
    internal static async Task WaitUntilAsync(Func<Task<bool>> condition)
    {
        var until = DateTime.UtcNow.AddSeconds(20);
        while (!await condition())
        {
            Assert.True(DateTime.UtcNow < until, "the condition did not come true within 20 s");
            await Task.Delay(50);
        }
    }
}
