using System.Net;
using System.Text;
using Dervanok.Server.Protocol;
using static Dervanok.Server.Tests.ProtocolTests;

namespace Dervanok.Server.Tests;

/// <summary>Text that is not what it looks like: broken UTF-16 and UTF-8, NUL, look-alike and invisible names.</summary>
public sealed class InputTests
{
    /// <summary>
    /// One route takes registrations, renames and score updates; the form fields decide which it
    /// is.
    /// </summary>
    private const string Lb = "/anonleader/v2.php";

    /// <summary>
    /// Runs once for each database kind, and a kind can be reported as skipped instead of failed.
    /// </summary>
    [SkippableTheory]
    [MemberData(nameof(TestDatabase.Kinds), MemberType = typeof(TestDatabase))]
    public async Task A_lone_surrogate_in_the_profile_gets_400_on_both_databases(string kind)
    {
        // Disposal runs in reverse order, so the server stops before its database goes away.
        await using var db = await TestDatabase.CreateAsync(kind);
        await using var srv = await ReferenceServer.StartAsync(db.Options);
        using var http = new HttpClient();
        // The doubled backslashes send the JSON escape itself, so the form is plain ASCII and the
        // bad character appears only when the JSON is decoded. The cases are a lone high
        // surrogate, a lone low one, one in a property name, one inside an array, and an escaped
        // NUL.
        foreach (string data in new[] { "{\"nickname\":\"\\ud800abc\"}", "{\"nickname\":\"abc\\udc00\"}", "{\"\\ud800\":1}", "{\"x\":[\"\\udfff\"]}", "{\"nickname\":\"a\\u0000b\"}" })
        {
            // Each text is tried as a score update and then as a registration, because either
            // could create the player.
            var (status, body) = await PostAsync(http, srv.BaseUrl + Lb, ("playerupdate", "12121"), ("score", "10"), ("gamename", "dervanok"), ("gamedata", data));
            Assert.True(status == HttpStatusCode.BadRequest, $"{data}: {status} {body}");
            (status, body) = await PostAsync(http, srv.BaseUrl + Lb, ("playerid", "12121"), ("initialscore", "1"), ("newnickname", "Sniper"), ("gamename", "dervanok"), ("gamedata", data));
            Assert.True(status == HttpStatusCode.BadRequest, $"{data}: {status} {body}");
        }

        // None of the refused requests may leave a row behind.
        Assert.Null(await srv.PlayerAsync("12121"));
        // A well-formed pair is text like any other.
        Assert.Equal("score 10", (await PostAsync(http, srv.BaseUrl + Lb, ("playerupdate", "12121"), ("score", "10"), ("gamename", "dervanok"),
            ("gamedata", "{\"nickname\":\"Sniper\\ud83d\\ude00\"}"))).Body);
        // The pair D83D DE00 is the single character U+1F600. The update form has no name field,
        // so this nickname came from the profile JSON.
        Assert.Equal("Sniper😀", (await srv.PlayerAsync("12121"))!.Nickname);
    }

    /// <summary>
    /// Sends the body exactly as written. A form content class would do its own escaping and could
    /// not produce broken escapes or bytes outside UTF-8.
    /// </summary>
    private static async Task<(HttpStatusCode Status, string Body)> RawAsync(HttpClient http, string url, string body, string contentType)
    {
        using var content = new ByteArrayContent(Encoding.ASCII.GetBytes(body));
        // Added without validation so that the header reaches the server as the test row spells
        // it.
        content.Headers.TryAddWithoutValidation("Content-Type", contentType);
        using var r = await http.PostAsync(url, content);
        return (r.StatusCode, await r.Content.ReadAsStringAsync());
    }

    /// <summary>
    /// The byte E9 is é in ISO-8859-1 but is not ASCII, so the declared charset decides between
    /// success and 400. ED A0 80 is the surrogate D800 written in UTF-8 style, which UTF-8 forbids.
    /// In rows that expect OK, the last argument is both the reply and the stored nickname.
    /// </summary>
    [Theory]
    [InlineData("playerid=12121&newnickname=Sni%00per&gamename=dervanok&gamedata=%7B%7D", "application/x-www-form-urlencoded", HttpStatusCode.BadRequest, "'newnickname' contains a NUL character")]
    [InlineData("playerid=12121&newnickname=%FF%FE&gamename=dervanok&gamedata=%7B%7D", "application/x-www-form-urlencoded", HttpStatusCode.BadRequest, "not utf-8 text")]
    [InlineData("playerid=12121&newnickname=%ED%A0%80abc&gamename=dervanok&gamedata=%7B%7D", "application/x-www-form-urlencoded; charset=utf-8", HttpStatusCode.BadRequest, "not utf-8 text")]
    [InlineData("playerid=12121&newnickname=Bagas%G1&gamename=dervanok&gamedata=%7B%7D", "application/x-www-form-urlencoded", HttpStatusCode.BadRequest, "broken %-escape")]
    [InlineData("playerid=12121&newnickname=Jos%E9&gamename=dervanok&gamedata=%7B%7D", "application/x-www-form-urlencoded; charset=ISO-8859-1", HttpStatusCode.OK, "José")]
    [InlineData("playerid=12121&newnickname=Jos%E9&gamename=dervanok&gamedata=%7B%7D", "application/x-www-form-urlencoded; charset=us-ascii", HttpStatusCode.BadRequest, "not us-ascii text")]
    [InlineData("playerid=12121&newnickname=Jos%E9&gamename=dervanok&gamedata=%7B%7D", "application/x-www-form-urlencoded; charset=shift_jis", HttpStatusCode.UnsupportedMediaType, "charset 'shift_jis'")]
    [InlineData("playerid=12121&newnickname=Jos%C3%A9+B&gamename=dervanok&gamedata=%7B%7D", "application/x-www-form-urlencoded", HttpStatusCode.OK, "José B")]
    public async Task A_form_body_is_read_as_the_text_it_declares_or_refused(string body, string contentType, HttpStatusCode status, string reply)
    {
        await using var db = await TestDatabase.CreateAsync("sqlite");
        await using var srv = await ReferenceServer.StartAsync(db.Options);
        using var http = new HttpClient();
        var (s, b) = await RawAsync(http, srv.BaseUrl + Lb, body, contentType);
        Assert.Equal(status, s);
        Assert.Contains(reply, b, StringComparison.OrdinalIgnoreCase);
        var stored = await srv.PlayerAsync("12121");
        // After a refusal the player must not exist at all, so the expected nickname is null.
        Assert.Equal(status == HttpStatusCode.OK ? reply : null, stored?.Nickname);
    }

    /// <summary>
    /// Full-width letters become ASCII, e with U+0301 becomes one character, and ligatures and
    /// Roman numerals are spelled out. U+3164 turns into a space between letters, but a name made
    /// only of such fillers ends up empty. U+FE0F and U+2060 vanish without leaving a gap.
    /// </summary>
    [Theory]
    [InlineData("Ｂａｇａｓ", "Bagas")]
    [InlineData("Jose\u0301", "José")]
    [InlineData("ﬁre Ⅻ", "fire XII")]
    [InlineData("Sni\u3164per", "Sni per")]
    [InlineData("\u3164\u3164\u3164", "")]
    [InlineData("\u2800\u2800\u2800", "")]
    [InlineData("Ab\uFE0Fc\u2060d", "Abcd")]
    public void Nicknames_are_NFKC_and_lose_what_draws_as_nothing(string raw, string cleaned) =>
        Assert.Equal(cleaned, Nicknames.Clean(raw));

    /// <summary>
    /// The key ignores case, width and accents, and folds ß to ss, so each row must shrink to one
    /// distinct key.
    /// </summary>
    [Theory]
    [InlineData("José", "Jose\u0301", "JOSÉ", "ｊｏｓｅ")]
    [InlineData("Bagas", "ＢＡＧＡＳ", "bagas", "Bágás")]
    [InlineData("Straße", "STRASSE", "strasse", "Strasse")]
    public void Look_alike_spellings_have_one_key(params string[] names) =>
        Assert.Single(names.Select(n => Nicknames.Key(Nicknames.Clean(n))).Distinct());

    /// <summary>
    /// UnicodeKey is the reference that Key has to agree with.
    /// </summary>
    [Fact]
    public void A_printable_ASCII_name_has_the_key_the_Unicode_library_gives_it()
    {
        // ASCII letters do not combine, so every pair of printable characters covers what a
        // longer ASCII name can meet.
        for (char a = ' '; a <= '~'; a++)
        {
            // The range from space to tilde has 95 characters, which makes 9025 pairs.
            for (char b = ' '; b <= '~'; b++)
            {
                string name = new([a, b]);
                Assert.Equal(Nicknames.UnicodeKey(name), Nicknames.Key(name));
            }
        }

        // Letters are lowered, while the space and the digits stay.
        Assert.Equal("sniper 99", Nicknames.Key("SNIPER 99"));

        // Anything else goes through the library.
        Assert.Equal(Nicknames.UnicodeKey("Straße"), Nicknames.Key("Straße"));
        Assert.Equal("strasse", Nicknames.Key("Straße"));
    }

    /// <summary>
    /// Null means the name is accepted. Han, kana and Latin may mix, as may Hangul and Latin, but a
    /// Cyrillic U+0430 or a Greek U+0391 among Latin letters is refused. Clean runs first: it joins
    /// e and U+0301 into é, so Zoe keeps one loose mark, while x has no such joined form and keeps
    /// three.
    /// </summary>
    [Theory]
    [InlineData("Bagas", null)]
    [InlineData("Ñandú 99", null)]
    [InlineData("Алёна", null)]
    [InlineData("Γιώργος", null)]
    [InlineData("東京Tokyo", null)]
    [InlineData("山田たろう", null)]
    [InlineData("김민준 Kim", null)]
    [InlineData("Zoe\u0301\u0308", null)]
    [InlineData("!!!---", "no letter or digit")]
    [InlineData("B\u0430gas", "letters of more than one script")]
    [InlineData("\u0391pollo", "letters of more than one script")]
    [InlineData("Zax\u0301\u0302\u0303go", "more than 2 combining marks on one letter")]
    public void Names_that_impersonate_or_hide_are_refused(string name, string? why) =>
        Assert.Equal(why, Nicknames.Refusal(Nicknames.Clean(name)));

    [SkippableTheory]
    [MemberData(nameof(TestDatabase.Kinds), MemberType = typeof(TestDatabase))]
    public async Task Look_alike_names_are_one_name_and_refused_ones_are_not_taken(string kind)
    {
        await using var db = await TestDatabase.CreateAsync(kind);
        await using var srv = await ReferenceServer.StartAsync(db.Options);
        using var http = new HttpClient();
        // Returns the name the server actually gave, which can differ from the one asked for.
        async Task<string> Register(string pid, string nick) =>
            (await PostAsync(http, srv.BaseUrl + Lb, ("playerid", pid), ("newnickname", nick), ("gamename", "dervanok"), ("gamedata", "{}"))).Body;

        Assert.Equal("José", await Register("11111", "José"));
        // A taken key gets a number after the newcomer's own cleaned spelling, here 2 and then 3.
        Assert.Equal("José2", await Register("22222", "Jose\u0301"));
        Assert.Equal("JOSÉ3", await Register("33333", "JOSÉ"));
        // The seeded Bagas holds the name in every spelling.
        Assert.Equal("Bagas2", await Register("44444", "Ｂａｇａｓ"));
        // The accents do not matter to the key, so this is the third holder of Bagas, yet they are
        // kept in the displayed name.
        Assert.Equal("Bágás3", await Register("55555", "Bágás"));

        // Refused names: a new player becomes Player and the id, a named one keeps the name.
        Assert.Equal("Player66666", await Register("66666", "\u3164\u3164\u3164"));
        Assert.Equal("Player77777", await Register("77777", "B\u0430gas"));
        // Player 11111 already has a name, so a refused rename answers with the old one.
        Assert.Equal("José", await Register("11111", "\u2800\u2800\u2800"));
        Assert.Equal("José", await Register("11111", "Zax\u0301\u0302\u0303go"));
        // The stored name has to match the replies, not only the text sent back.
        Assert.Equal("José", (await srv.PlayerAsync("11111"))!.Nickname);
    }
}
