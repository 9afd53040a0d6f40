/*
 * Runs the game's protocol against a real server over loopback HTTP, one test per promise the
 * clients depend on. Each in-process test takes a fresh TestDatabase, sets its Options, starts a
 * ReferenceServer on them, and then posts forms to it; the options have to be set before the
 * start. PostAsync and Form carry nearly all the traffic and are shared with the other test
 * classes of the project. Expected values are the exact reply bodies, so a change of a separator,
 * a field order or a fallback text fails here. One test instead goes through the server's command
 * line in a separate process and then serves the data directory that the command filled.
 */
using System.Net;
using System.Text.Json;

namespace Dervanok.Server.Tests;

/// <summary>The server as the game's clients reach it: a real server on 127.0.0.1, real HTTP.</summary>
public sealed class ProtocolTests
{
    /// <summary>
    /// The nickname is empty here, so a name the server registers with this profile comes from the
    /// form's fields. It is also sent for player 54322 below, where the reply still carries the
    /// number of the playerid field and not the 54321 written here.
    /// </summary>
    private const string Profile = "{\"poin\":120,\"nickname\":\"\",\"playerid\":\"54321\"}";

    /// <summary>
    /// Encodes the pairs as a URL-encoded form in the order given. Spaces, line breaks and quotes
    /// are escaped, so a test can send values such as " try-250\n" or raw JSON as they are.
    /// </summary>
    internal static FormUrlEncodedContent Form(params (string Key, string Value)[] fields) =>
        new(fields.Select(f => new KeyValuePair<string, string>(f.Key, f.Value)));

    /// <summary>
    /// Gives status and body together, so that a test can compare both in one assertion.
    /// HttpClient's PostAsync does not throw on a 4xx or 5xx answer, which is why refusals can be
    /// checked like any other reply. The body is read before the response is disposed, so the
    /// returned text stays usable.
    /// </summary>
    internal static async Task<(HttpStatusCode Status, string Body)> PostAsync(HttpClient http, string url, params (string, string)[] fields)
    {
        using var r = await http.PostAsync(url, Form(fields));
        return (r.StatusCode, await r.Content.ReadAsStringAsync());
    }

    [Fact]
    public async Task Every_protocol_answers_as_the_game_reads_it()
    {
        // Declared before the server, and so disposed after it: the server has let go of the
        // database by the time it is removed. The same order is needed in the other tests.
        await using var db = await TestDatabase.CreateAsync("sqlite");
        // A new player may claim 5,000 at once here (the starting allowance is tested on its own).
        db.Options.ScoreRules = new ScoreRules { StartingAllowance = 20_000 };
        await using var srv = await ReferenceServer.StartAsync(db.Options);
        using var http = new HttpClient();
        Assert.StartsWith("http://127.0.0.1:", srv.BaseUrl, StringComparison.Ordinal);
        // The tests build addresses as BaseUrl + "/path"; a slash at the end would give a double
        // slash in every one of them.
        Assert.False(srv.BaseUrl.EndsWith('/'));

        // House ads: link#picture#id, both addresses on this server and served by it.
        var (status, body) = await PostAsync(http, srv.BaseUrl + "/houseads/v1.php", ("tag", "pindor"));
        Assert.Equal(HttpStatusCode.OK, status);
        // The body has the form {"adsdata":["link#picture#id", ...]}. Splitting on '#' gives three
        // parts only as long as neither address contains a '#' of its own; the storage refuses
        // such addresses when an ad is added.
        var entries = JsonDocument.Parse(body).RootElement.GetProperty("adsdata").EnumerateArray().Select(e => e.GetString()!.Split('#')).ToList();
        Assert.True(entries.Count >= 3);
        foreach (var e in entries)
        {
            Assert.Equal(3, e.Length);
            Assert.StartsWith(srv.BaseUrl + "/", e[0], StringComparison.Ordinal);
            Assert.Contains("<h1>", await http.GetStringAsync(e[0]), StringComparison.Ordinal);
            byte[] png = await http.GetByteArrayAsync(e[1]);
            // The first four bytes of the PNG signature, 89 50 4E 47. They show that the address
            // leads to a picture and not to an HTML page sent with status 200.
            Assert.Equal([0x89, (byte)'P', (byte)'N', (byte)'G'], png[..4]);
            Assert.True(int.TryParse(e[2], out _));
        }

        // A tag without ads is no error for the game: it gets the same object with an empty array.
        Assert.Equal("{\"adsdata\":[]}", (await PostAsync(http, srv.BaseUrl + "/houseads/v1.php", ("tag", "nobody"))).Body);

        // The second ad is clicked, not the first, so a server that credited every click to the
        // first entry would fail at the AdId check.
        int id = int.Parse(entries[1][2], System.Globalization.CultureInfo.InvariantCulture);
        Assert.Equal(HttpStatusCode.OK, (await PostAsync(http, srv.BaseUrl + "/houseads/v1.php", ("idclicked", entries[1][2]))).Status);
        Assert.Equal(HttpStatusCode.NotFound, (await PostAsync(http, srv.BaseUrl + "/houseads/v1.php", ("idclicked", "424242"))).Status);
        // Two clicks were sent, but the one on 424242 was answered with 404 and must leave no
        // record, so exactly one is left.
        var click = Assert.Single(await srv.AdClicksAsync());
        Assert.Equal(id, click.AdId);
        // Counted in the day's counter.
        Assert.Equal(1, click.Count);
        // A click is kept under the start of its UTC day, not its own time. One made at 23:59 is
        // therefore already almost 24 hours old when read back, hence the lower bound of a day;
        // the extra second covers a midnight that passes between the click and this check.
        Assert.InRange(click.At, DateTimeOffset.UtcNow.AddDays(-1).AddSeconds(-1), DateTimeOffset.UtcNow);

        // Coin codes: the coins once, then 0.
        string code = await srv.AddCoinCodeAsync(75);
        Assert.Equal((HttpStatusCode.OK, "75"), await PostAsync(http, srv.BaseUrl + "/cc.php", ("coincode", code)));
        Assert.Equal((HttpStatusCode.OK, "0"), await PostAsync(http, srv.BaseUrl + "/cc.php", ("coincode", code)));
        // Blanks, line breaks and lower case around a typed code are forgiven: " try-250\n" is
        // redeemed as the seeded code TRY-250.
        Assert.Equal((HttpStatusCode.OK, "250"), await PostAsync(http, srv.BaseUrl + "/cc.php", ("coincode", " try-250\n")));

        // Leaderboard: the registered (cleaned) name is the whole reply; a taken one gets digits.
        string lb = srv.BaseUrl + "/anonleader/v2.php";
        // "  Bagas " is trimmed to "Bagas". A seeded player already has that name, as the list
        // further down shows, so the digit 2 is added.
        Assert.Equal("Bagas2", (await PostAsync(http, lb, ("playerid", "54321"), ("initialscore", "120"), ("newnickname", "  Bagas "), ("gamename", "dervanok"), ("gamedata", Profile))).Body);
        // Registering again under one's own name must not count as a clash, or the name would
        // change with every call.
        Assert.Equal("Bagas2", (await PostAsync(http, lb, ("playerid", "54321"), ("newnickname", "Bagas2"), ("gamename", "dervanok"), ("gamedata", Profile))).Body);
        // A name of blanks only is cleaned to nothing, and the reply falls back to "Player"
        // followed by the player's number.
        Assert.Equal("Player54322", (await PostAsync(http, lb, ("playerid", "54322"), ("newnickname", "   "), ("gamename", "dervanok"), ("gamedata", Profile))).Body);
        // The first registration gave 120 points, so this is a rise of 4,880, well inside the
        // allowance of 20,000 set above. With less allowance the reply would show a smaller number
        // than the one claimed.
        Assert.Equal((HttpStatusCode.OK, "score 5000"), await PostAsync(http, lb, ("playerupdate", "54321"), ("score", "5000"), ("gamename", "dervanok"), ("gamedata", Profile)));
        // A lower score is no error. The reply states the score that is kept, still 5000, and not
        // the 10 that was sent.
        Assert.Equal((HttpStatusCode.OK, "score 5000"), await PostAsync(http, lb, ("playerupdate", "54321"), ("score", "10"), ("gamename", "dervanok"), ("gamedata", Profile)));
        Assert.Equal(5000, (await srv.PlayerAsync("54321"))!.Score);

        var (listStatus, list) = await PostAsync(http, lb, ("playerid", "54321"), ("loadplayers", "dervanok"));
        Assert.Equal(HttpStatusCode.OK, listStatus);
        // Rows are separated by '@' and their fields by ',' in the order flag, name, score, player
        // id. A name that contained either character would break the count of four checked next.
        var rows = list.Split('@', StringSplitOptions.RemoveEmptyEntries).Select(r => r.Split(',')).ToList();
        Assert.All(rows, r => Assert.Equal(4, r.Length));
        // The flag is empty because the registration sent none. This player comes first because no
        // seeded score beats 5000.
        Assert.Equal(["", "Bagas2", "5000", "54321"], rows[0]);
        // The scores are parsed before they are compared, since as text "900" would sort above
        // "5000".
        Assert.Equal(rows.Select(r => long.Parse(r[2], System.Globalization.CultureInfo.InvariantCulture)).OrderDescending(), rows.Select(r => long.Parse(r[2], System.Globalization.CultureInfo.InvariantCulture)));
        Assert.Contains(rows, r => r[0] == "id" && r[1] == "Bagas");

        // Heartbeat.
        using (var hb = await http.GetAsync(srv.BaseUrl + "/index.php?property=dervanok/desktop-1.0"))
        {
            Assert.Equal(HttpStatusCode.OK, hb.StatusCode);
        }

        // The property is taken from the query string unchanged, slash included. Assert.Single
        // also shows that none of the earlier requests was recorded as a heartbeat.
        Assert.Equal("dervanok/desktop-1.0", Assert.Single(await srv.HeartbeatsAsync()).Property);

        // The account page in both languages, and a plain answer for the probe.
        Assert.Contains("coin code", await http.GetStringAsync(srv.BaseUrl + "/?lang=en"), StringComparison.OrdinalIgnoreCase);
        // Without a lang parameter the page is in English; HttpClient sends no Accept-Language
        // header unless told to.
        Assert.Contains("coin code", await http.GetStringAsync(srv.BaseUrl + "/"), StringComparison.OrdinalIgnoreCase);
        string id_ = await http.GetStringAsync(srv.BaseUrl + "/?lang=id");
        Assert.Contains("lang=\"id\"", id_, StringComparison.Ordinal);
        Assert.Contains("kode koin", id_, StringComparison.OrdinalIgnoreCase);
        Assert.Equal("ok", await http.GetStringAsync(srv.BaseUrl + "/ping"));
    }

    /// <summary>
    /// Covers the length of the list and the case where a score update arrives for a player the
    /// server has no row for, with a usable nickname in the game data and without one.
    /// </summary>
    [Fact]
    public async Task The_list_has_at_most_a_hundred_rows_and_an_update_of_an_unseen_profile_registers_it()
    {
        await using var db = await TestDatabase.CreateAsync("sqlite");
        // With seeding off, the 150 players added below are the whole leaderboard, so the first
        // row and the row count can be known exactly.
        db.Options.Seed = false;
        await using var srv = await ReferenceServer.StartAsync(db.Options);
        // Player i gets id 20000 + i, name "N" + i and score i. The best is therefore N149 with
        // 149 points, and N55 is a taken name for the second half of the test.
        await srv.Store.AddPlayersAsync(Enumerable.Range(0, 150).Select(i =>
            new Storage.PlayerRow("dervanok", (20000 + i).ToString(System.Globalization.CultureInfo.InvariantCulture), "N" + i, i, "", "{}")), DateTimeOffset.UtcNow, new ScoreRules());
        using var http = new HttpClient();
        string lb = srv.BaseUrl + "/anonleader/v2.php";

        // Split without removing empty entries: exactly 100 parts also means that no '@' stands
        // before the first row or after the last.
        var rows = (await PostAsync(http, lb, ("playerid", "20000"), ("loadplayers", "dervanok"))).Body.Split('@');
        Assert.Equal(100, rows.Length);
        Assert.Equal(",N149,149,20149", rows[0]);

        // A profile that has a nickname but is new to this server (say, its database was reset).
        var (_, body) = await PostAsync(http, lb, ("playerupdate", "31313"), ("score", "300"), ("gamename", "dervanok"),
            ("gamedata", "{\"poin\":300,\"nickname\":\"N55\",\"playerid\":\"31313\"}"));
        Assert.Equal("score 300", body);
        // The nickname was read from the game data, since the request has no name field. N55
        // belongs to one of the 150 players, so the digit 2 is appended to it: "N55" + "2".
        Assert.Equal("N552", (await srv.PlayerAsync("31313"))!.Nickname);
        // Game data without a nickname gives nothing to register under. The reply says so in plain
        // text, and the next check makes sure that no half-filled row was left behind.
        Assert.Equal("not registered", (await PostAsync(http, lb, ("playerupdate", "31314"), ("score", "3"), ("gamename", "dervanok"), ("gamedata", "{}"))).Body);
        Assert.Null(await srv.PlayerAsync("31314"));
    }

    /// <summary>
    /// Guards the invalidation of the kept lists: each write made through the server has to drop
    /// the list it affects, or players would miss their own change until the list expired.
    /// </summary>
    [Fact]
    public async Task A_kept_list_never_hides_a_change_made_through_the_server()
    {
        await using var db = await TestDatabase.CreateAsync("sqlite");
        db.Options.ScoreRules = new ScoreRules { StartingAllowance = 20_000 };
        await using var srv = await ReferenceServer.StartAsync(db.Options);
        using var http = new HttpClient();
        string lb = srv.BaseUrl + "/anonleader/v2.php";
        // This first read matters. It puts a list into the cache, and without it the later reads
        // would be fresh in any case and prove nothing.
        string first = (await PostAsync(http, lb, ("playerid", "54321"), ("loadplayers", "dervanok"))).Body;
        Assert.DoesNotContain("Sharp", first, StringComparison.Ordinal);

        // Registered and raised right after the list was read: the next list shows both at once.
        await PostAsync(http, lb, ("playerid", "54321"), ("newnickname", "Sharp"), ("gamename", "dervanok"), ("gamedata", Profile));
        // No initialscore was sent, so Sharp starts at 0 and stands last; EndsWith works because
        // nothing follows the last row.
        Assert.EndsWith(",Sharp,0,54321", (await PostAsync(http, lb, ("playerid", "54321"), ("loadplayers", "dervanok"))).Body, StringComparison.Ordinal);
        await PostAsync(http, lb, ("playerupdate", "54321"), ("score", "9000"), ("gamename", "dervanok"), ("gamedata", Profile));
        // 9000 moves Sharp from the last place to the first. The '@' at the end of the expected
        // text shows that more rows follow.
        Assert.StartsWith(",Sharp,9000,54321@", (await PostAsync(http, lb, ("playerid", "54321"), ("loadplayers", "dervanok"))).Body, StringComparison.Ordinal);

        // So does a house ad added through the server.
        Assert.Equal(3, JsonDocument.Parse((await PostAsync(http, srv.BaseUrl + "/houseads/v1.php", ("tag", "pindor"))).Body).RootElement.GetProperty("adsdata").GetArrayLength());
        await srv.AddHouseAdAsync("pindor", "https://example.org/", "/houseads/pictures/reef-keeper.png");
        Assert.Equal(4, JsonDocument.Parse((await PostAsync(http, srv.BaseUrl + "/houseads/v1.php", ("tag", "pindor"))).Body).RootElement.GetProperty("adsdata").GetArrayLength());
    }

    [SkippableTheory]
    [MemberData(nameof(TestDatabase.Kinds), MemberType = typeof(TestDatabase))]
    public async Task Twenty_redemptions_of_one_code_at_the_same_moment_pay_once(string kind)
    {
        await using var db = await TestDatabase.CreateAsync(kind);
        await using var srv = await ReferenceServer.StartAsync(db.Options);
        string code = await srv.AddCoinCodeAsync(500);
        using var http = new HttpClient();
        // A starting gate: the tasks block on it until Set, so that the redemptions overlap as
        // much as possible. A task that gets its thread only later passes straight through, as the
        // event stays set.
        using var start = new ManualResetEventSlim();
        var tasks = Enumerable.Range(0, 20).Select(_ => Task.Run(async () =>
        {
            start.Wait();
            return await PostAsync(http, srv.BaseUrl + "/cc.php", ("coincode", code));
        })).ToArray();
        start.Set();
        var replies = await Task.WhenAll(tasks);

        Assert.All(replies, r => Assert.Equal(HttpStatusCode.OK, r.Status));
        // After the zeros are taken out, exactly one reply of 500 may be left. Two would mean the
        // code paid twice, none that the requests blocked each other out.
        Assert.Equal(["500"], replies.Select(r => r.Body).Where(b => b != "0"));
        Assert.True(await srv.IsCoinCodeSpentAsync(code));
    }

    [Fact]
    public async Task Rate_limits_answer_429_per_client_and_route()
    {
        await using var db = await TestDatabase.CreateAsync("sqlite");
        // The two limits differ, 2 and 3, so the loops below can tell whether each route uses its
        // own.
        db.Options.RateLimits = new RateLimits { CoinCodesPerMinute = 2, LeaderboardPerMinute = 3 };
        await using var srv = await ReferenceServer.StartAsync(db.Options);
        using var http = new HttpClient();

        var codes = new List<(HttpStatusCode, string)>();
        for (int i = 0; i < 4; i++)
        {
            // The code does not exist, yet the first two tries get a normal 200. The attempt uses
            // up the allowance, not the success, which is what slows down guessing.
            codes.Add(await PostAsync(http, srv.BaseUrl + "/cc.php", ("coincode", "DRV-NOPE-NOPE-NOPE")));
        }

        Assert.Equal([HttpStatusCode.OK, HttpStatusCode.OK], codes.Take(2).Select(c => c.Item1));
        // Contains asks for at least one refusal among the later replies, not for all of them, so
        // an allowance renewed in the middle of the loop does not fail the test. The refusal's
        // body is "0", as for a code that pays nothing.
        Assert.Contains((HttpStatusCode.TooManyRequests, "0"), codes.Skip(2));

        var lists = new List<HttpStatusCode>();
        for (int i = 0; i < 5; i++)
        {
            lists.Add((await PostAsync(http, srv.BaseUrl + "/anonleader/v2.php", ("playerid", "12345"), ("loadplayers", "dervanok"))).Status);
        }

        Assert.Equal([HttpStatusCode.OK, HttpStatusCode.OK, HttpStatusCode.OK], lists.Take(3));
        Assert.Contains(HttpStatusCode.TooManyRequests, lists.Skip(3));

        // Another route has its own allowance.
        Assert.Equal(HttpStatusCode.OK, (await PostAsync(http, srv.BaseUrl + "/houseads/v1.php", ("tag", "pindor"))).Status);
    }

    [Fact]
    public async Task A_body_over_the_cap_is_refused_before_it_is_read()
    {
        await using var db = await TestDatabase.CreateAsync("sqlite");
        await using var srv = await ReferenceServer.StartAsync(db.Options);
        using var http = new HttpClient();
        // The form content knows its length, so the request announces more than 40,000 bytes in
        // Content-Length and can be refused on that header alone with 413.
        var (status, _) = await PostAsync(http, srv.BaseUrl + "/anonleader/v2.php", ("playerid", "12345"), ("loadplayers", new string('x', 40_000)));
        Assert.Equal(HttpStatusCode.RequestEntityTooLarge, status);
    }

    [Fact]
    public async Task Codes_add_on_the_command_line_prints_a_code_that_pays_once()
    {
        string dir = Path.Combine(Path.GetTempPath(), "dervanok-server-tests", Guid.NewGuid().ToString("N"));
        // The server's assembly is taken from the tests' own output directory, so the command that
        // runs is the build under test.
        string dll = Path.Combine(AppContext.BaseDirectory, "Dervanok.Server.dll");
        var psi = new System.Diagnostics.ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (string a in new[] { dll, "codes", "add", "250", "--data-dir", dir })
        {
            // Arguments are added one by one, which leaves the quoting to the runtime; a temporary
            // directory with a space in its path still arrives as one argument.
            psi.ArgumentList.Add(a);
        }

        using var p = System.Diagnostics.Process.Start(psi)!;
        string output = await p.StandardOutput.ReadToEndAsync();
        string errors = await p.StandardError.ReadToEndAsync();
        await p.WaitForExitAsync();
        // The command's error output is the assertion's message, so a failed run tells its reason
        // in the test report.
        Assert.True(p.ExitCode == 0, errors);
        // The code is the last line of the output. TrimEnd removes the final line break first, as
        // otherwise the last part after the split would be empty.
        string code = output.TrimEnd().Split('\n')[^1];
        // Three groups of four characters after the prefix; the digits 0 and 1 do not occur.
        Assert.Matches("^DRV-[A-Z2-9]{4}-[A-Z2-9]{4}-[A-Z2-9]{4}$", code);

        // Started only after the command has ended, on the same directory: the code must have
        // reached the disk to be paid here.
        await using var srv = await ReferenceServer.StartAsync(new ReferenceServerOptions { DataDir = dir });
        using var http = new HttpClient();
        Assert.Equal("250", (await PostAsync(http, srv.BaseUrl + "/cc.php", ("coincode", code))).Body);
        Assert.Equal("0", (await PostAsync(http, srv.BaseUrl + "/cc.php", ("coincode", code))).Body);
    }
}
