/*
 * Sends malformed or hostile forms and queries over HTTP to a ReferenceServer on a fresh SQLite
 * database, then checks the reply and what the store holds afterwards, read mainly through the
 * server object. The form builders fill in good values by default, so a case changes only what it
 * wants refused. PostAsync comes from ProtocolTests and gives status and body together. The last
 * three tests call Nicknames and ShortCache directly and need no server or database.
 */
using System.Net;
using Dervanok.Server.Protocol;
using static Dervanok.Server.Tests.ProtocolTests;

namespace Dervanok.Server.Tests;

/// <summary>What the server does with what no honest client sends: refuses it, stores nothing, and runs no part of it as SQL.</summary>
public sealed class TrustBoundaryTests
{
    private const string Lb = "/anonleader/v2.php";
    private const string Ads = "/houseads/v1.php";
    private const string Data = "{\"poin\":1,\"nickname\":\"\",\"playerid\":\"12121\"}";

    /// <summary>
    /// The order of the fields matters to one case: Registration()[..3] keeps the player id, score
    /// and nickname, and so drops both the game and the profile.
    /// </summary>
    private static (string, string)[] Registration(string pid = "12121", string score = "1", string nick = "Sniper", string game = "dervanok", string data = Data) =>
        [("playerid", pid), ("initialscore", score), ("newnickname", nick), ("gamename", game), ("gamedata", data)];

    private static (string, string)[] Update(string pid = "12121", string score = "1", string game = "dervanok", string data = Data) =>
        [("playerupdate", pid), ("score", score), ("gamename", game), ("gamedata", data)];

    /// <summary>Requests with one bad field each; the player 12121 must not exist afterwards, nor any click.</summary>
    public static TheoryData<string, string, (string, string)[]> BadForms => new()
    {
        { "player id of 4 digits", Lb, Registration(pid: "1212") },
        { "player id of 6 digits", Lb, Registration(pid: "121212") },
        { "player id not a number", Lb, Registration(pid: "1212a") },
        { "player id with full-width digits", Lb, Registration(pid: "１２１２１") },
        { "negative score", Lb, Registration(score: "-5") },
        { "score with exponent", Lb, Registration(score: "1e3") },
        { "score past 32 bits", Lb, Registration(score: "99999999999") },
        { "score empty", Lb, Registration(score: "") },
        { "nickname of 65 characters", Lb, Registration(nick: new string('n', 65)) },
        { "game name with a space", Lb, Registration(game: "der vanok") },
        { "game name of 33 characters", Lb, Registration(game: new string('g', 33)) },
        { "profile not JSON", Lb, Registration(data: "poin=1") },
        { "profile a JSON list", Lb, Registration(data: "[1,2]") },
        { "profile too long", Lb, Registration(data: "{\"x\":\"" + new string('x', 1100) + "\"}") },
        { "registration with an extra field", Lb, [.. Registration(), ("admin", "1")] },
        { "registration with a field twice", Lb, [.. Registration(), ("playerid", "12121")] },
        { "registration without the game", Lb, Registration()[..3] },
        { "update of a bad id", Lb, Update(pid: "abcde") },
        { "update with a negative score", Lb, Update(score: "-1") },
        { "update with a fractional score", Lb, Update(score: "1.5") },
        { "list for a bad game", Lb, [("playerid", "12121"), ("loadplayers", "a;b")] },
        { "list with a bad player id", Lb, [("playerid", "x"), ("loadplayers", "dervanok")] },
        { "no known request", Lb, [("hello", "1")] },
        { "empty tag", Ads, [("tag", "")] },
        { "tag of 33 characters", Ads, [("tag", new string('t', 33))] },
        { "ad id not a number", Ads, [("idclicked", "abc")] },
        { "ad id with a fraction", Ads, [("idclicked", "1.0")] },
        { "ad id past 32 bits", Ads, [("idclicked", "4294967297")] },
        { "tag and click together", Ads, [("tag", "pindor"), ("idclicked", "1")] },
    };

    /// <summary>
    /// The digits of １２１２１ count as digits in Unicode, so a check with char.IsDigit would let them
    /// through; that case holds the server to ASCII digits. A new case must keep to player 12121,
    /// the only one looked up afterwards.
    /// </summary>
    [Theory]
    [MemberData(nameof(BadForms))]
    public async Task A_bad_field_gets_400_and_nothing_is_stored(string why, string path, (string, string)[] fields)
    {
        // SQLite is never skipped by CreateAsync, so a plain Theory will do here. Disposal runs in
        // reverse order: the client, then the server, then the database, whose folder is deleted
        // once the server has let go of it.
        await using var db = await TestDatabase.CreateAsync("sqlite");
        await using var srv = await ReferenceServer.StartAsync(db.Options);
        using var http = new HttpClient();
        var (status, body) = await PostAsync(http, srv.BaseUrl + path, fields);

        // The case's description is used only here, to say which row failed and what the server
        // answered.
        Assert.True(status == HttpStatusCode.BadRequest, $"{why}: {status} {body}");
        // Seeding is on in these options, so 12121 has to stay an id that the seed data does not
        // use.
        Assert.Null(await srv.PlayerAsync("12121"));
        // This is the check for the ad cases. 4294967297 is 2^32 + 1: cut to 32 bits it would
        // become 1, so a parser that wrapped round would take it for ad id 1.
        Assert.Empty(await srv.AdClicksAsync());
    }

    [Theory]
    [InlineData("")]
    [InlineData("x")]
    [InlineData("DRV-!!!!")]
    [InlineData("a-code-that-is-far-too-long-to-be-any-code-this-server-makes-at-all")]
    public async Task A_malformed_coin_code_gets_400_and_the_coin_shop_still_reads_0(string code)
    {
        await using var db = await TestDatabase.CreateAsync("sqlite");
        await using var srv = await ReferenceServer.StartAsync(db.Options);
        using var http = new HttpClient();
        // The body is compared along with the status: a refused code must still read as "0", the
        // same answer as a code that pays nothing.
        Assert.Equal((HttpStatusCode.BadRequest, "0"), await PostAsync(http, srv.BaseUrl + "/cc.php", ("coincode", code)));
        // Both codes are well formed, so it is the repeated field that gets this refused, not its
        // values.
        Assert.Equal((HttpStatusCode.BadRequest, "0"), await PostAsync(http, srv.BaseUrl + "/cc.php", ("coincode", "TRY-100"), ("coincode", "TRY-250")));
        Assert.False(await srv.IsCoinCodeSpentAsync("TRY-100"));
    }

    [Theory]
    [InlineData("")]
    [InlineData("?property=")]
    [InlineData("?property=a%20b")]
    [InlineData("?property=%3Cscript%3E")]
    [InlineData("?property=x&property=y")]
    [InlineData("?property=x&other=1")]
    public async Task A_bad_heartbeat_gets_400_and_is_not_recorded(string query)
    {
        await using var db = await TestDatabase.CreateAsync("sqlite");
        await using var srv = await ReferenceServer.StartAsync(db.Options);
        using var http = new HttpClient();
        // The query is appended as written, already escaped: %3Cscript%3E arrives as <script> once
        // decoded.
        using var r = await http.GetAsync(srv.BaseUrl + "/index.php" + query);
        Assert.Equal(HttpStatusCode.BadRequest, r.StatusCode);
        using var tooLong = await http.GetAsync(srv.BaseUrl + "/index.php?property=" + new string('p', 65));
        Assert.Equal(HttpStatusCode.BadRequest, tooLong.StatusCode);
        // Checked last so that it covers both requests, the one from the row and the overlong one.
        Assert.Empty(await srv.HeartbeatsAsync());
    }

    [Fact]
    public async Task A_form_that_is_not_url_encoded_is_refused()
    {
        await using var db = await TestDatabase.CreateAsync("sqlite");
        await using var srv = await ReferenceServer.StartAsync(db.Options);
        using var http = new HttpClient();
        // The tag itself is a reasonable one; only the encoding of the body is wrong, here and in
        // the multipart request below.
        using var json = await http.PostAsync(srv.BaseUrl + Ads, new StringContent("{\"tag\":\"pindor\"}", System.Text.Encoding.UTF8, "application/json"));
        Assert.Equal(HttpStatusCode.BadRequest, json.StatusCode);
        using var multipart = await http.PostAsync(srv.BaseUrl + Ads, new MultipartFormDataContent { { new StringContent("pindor"), "tag" } });
        Assert.Equal(HttpStatusCode.BadRequest, multipart.StatusCode);
    }

    /// <summary>
    /// A string added here must be invalid as a tag, id, score, coin code, game name, heartbeat
    /// property and profile, because the test expects 400 for it in those places. "1 OR 1=1" starts
    /// with a digit to catch a number parser that stops at the first odd character.
    /// </summary>
    public static TheoryData<string> Injections => new()
    {
        "'; DROP TABLE players; --",
        "1 OR 1=1",
        "x' OR 'x'='x",
        "\"); DELETE FROM coin_codes; --",
        "1; UPDATE coin_codes SET spent = 1",
        "Robert'); DROP TABLE house_ads;--",
    };

    [Theory]
    [MemberData(nameof(Injections))]
    public async Task SQL_in_any_field_is_only_ever_data(string sql)
    {
        await using var db = await TestDatabase.CreateAsync("sqlite");
        await using var srv = await ReferenceServer.StartAsync(db.Options);
        using var http = new HttpClient();
        // The nickname is left out of this list because it accepts free text; it is tried on its
        // own further down.
        var requests = new List<(string Path, (string, string)[] Fields)>
        {
            (Ads, [("tag", sql)]),
            (Ads, [("idclicked", sql)]),
            ("/cc.php", [("coincode", sql)]),
            (Lb, [("playerid", sql), ("loadplayers", "dervanok")]),
            (Lb, [("playerid", "12121"), ("loadplayers", sql)]),
            (Lb, Update(pid: sql)),
            (Lb, Update(score: sql)),
            (Lb, Update(game: sql)),
            (Lb, Update(data: sql)),
            (Lb, Registration(pid: sql)),
            (Lb, Registration(score: sql)),
            (Lb, Registration(game: sql)),
            (Lb, Registration(data: sql)),
        };
        // The requests share one server and database, so damage done by an early one would still
        // show in the counts at the end.
        foreach (var (path, fields) in requests)
        {
            var (status, body) = await PostAsync(http, srv.BaseUrl + path, fields);
            Assert.True(status == HttpStatusCode.BadRequest, $"{path} {string.Join('&', fields.Select(f => f.Item1 + "=" + f.Item2))}: {status} {body}");
        }

        // Without the escaping, characters such as = and ; would go into the query raw, and the
        // test would no longer be sending the exact text as one value.
        using (var hb = await http.GetAsync(srv.BaseUrl + "/index.php?property=" + Uri.EscapeDataString(sql)))
        {
            Assert.Equal(HttpStatusCode.BadRequest, hb.StatusCode);
        }

        // A nickname is free text: it is stored as the text it is (cleaned), and does nothing else.
        var (_, registered) = await PostAsync(http, srv.BaseUrl + Lb, Registration(nick: sql));
        // The reply to a registration is the name that was given, so it can be compared with the
        // cleaned text and then with the stored row.
        Assert.Equal(Nicknames.Clean(sql), registered);
        Assert.Equal(registered, (await srv.PlayerAsync("12121"))!.Nickname);

        // Everything is where it was.
        Assert.Equal(8, (await srv.Store.TopPlayersAsync("dervanok", 100)).Count);
        // The 8 players above include 12121, registered a moment ago; the ads are the seeded ones,
        // untouched by the DROP and the clicks.
        Assert.Equal(3, (await srv.HouseAdsAsync()).Count);
        // Paying 100 shows that the code still exists and is unspent, which rules out both the
        // DELETE and the UPDATE on coin_codes. It comes last because it spends the code.
        Assert.Equal("100", (await PostAsync(http, srv.BaseUrl + "/cc.php", ("coincode", "TRY-100"))).Body);
    }

    /// <summary>
    /// Length is counted in UTF-16 units, where 😀 takes two. Fifteen letters and 😀 make 17 and stay
    /// whole; sixteen letters, a space and 😀 make 19, so the emoji is cut and the space left at the
    /// end goes too.
    /// </summary>
    [Theory]
    [InlineData("Bagas", "Bagas")]
    [InlineData("  Bagas  ", "Bagas")]
    [InlineData("Ba,g@as", "Bagas")]
    [InlineData("Ba\u0000ga\u0007s\u200B", "Bagas")]
    [InlineData("a\t\n b", "a b")]
    [InlineData("\u202Eevil", "evil")]
    [InlineData("Abcdefghijklmnopqrstu", "Abcdefghijklmnopq")]
    [InlineData("Abcdefghijklmnop 😀", "Abcdefghijklmnop")]
    [InlineData("Abcdefghijklmno😀", "Abcdefghijklmno😀")]
    [InlineData("Ñandú", "Ñandú")]
    [InlineData(",,@@", "")]
    public void Nicknames_are_cleaned(string raw, string cleaned)
    {
        Assert.Equal(cleaned, Nicknames.Clean(raw));
        // Zero is allowed because a name made only of dropped characters, such as ",,@@", cleans
        // to nothing.
        Assert.InRange(Nicknames.Clean(raw).Length, 0, Nicknames.MaxLength);
    }

    [Fact]
    public void A_taken_name_gets_digits_within_the_length_limit()
    {
        var c = Nicknames.Candidates("Abcdefghijklmnopq", "12345");
        Assert.Equal("Abcdefghijklmnopq", c[0]);
        // The name already has 17 letters, so the digit replaces the last one instead of being
        // added after it.
        Assert.Equal("Abcdefghijklmnop2", c[1]);
        Assert.All(c, n => Assert.InRange(n.Length, Nicknames.MinLength, Nicknames.MaxLength));
        // A name as short as "ab" is not offered at all: the first candidate is built from the
        // player id.
        Assert.Equal("Player12345", Nicknames.Candidates("ab", "12345")[0]);
    }

    [Fact]
    public async Task Kept_lists_cannot_be_grown_without_end_by_asking_for_many_names()
    {
        // The one-minute lifetime is far longer than the loop takes, so entries go because of the
        // key limit and not because of age.
        var cache = new ShortCache<int>(TimeSpan.FromMinutes(1), maxKeys: 4);
        int made = 0;
        for (int i = 0; i < 10; i++)
        {
            // The made value counts the factory's runs: game0 gets 1 and game9 gets 10, so a value
            // tells when it was made.
            await cache.GetAsync("game" + i, () => Task.FromResult(++made));
        }

        // The last name is still kept; the cache was emptied on the way rather than grown.
        Assert.Equal(10, await cache.GetAsync("game9", () => Task.FromResult(-1)));
        // An answer of 1 would mean game0 had been kept; 11 shows it was dropped and made again.
        // It is asked after game9, since adding a key can empty the cache.
        Assert.Equal(11, await cache.GetAsync("game0", () => Task.FromResult(++made)));
    }
}
