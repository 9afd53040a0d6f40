/*
 * Pins down the leaderboard's text formats without a server: the form fields sent, the nickname
 * and list replies read back, and the flag paths built from ids. Fixed examples cover the exact
 * rules, and random replies from the shared generator check that the parsers keep their limits on
 * whatever arrives. The last test checks the pool of ready nicknames against the rules for typed
 * ones.
 */
using System.Text.RegularExpressions;
using CsCheck;
using Dervanok.GameFlow;
using Dervanok.Online;

namespace Dervanok.Tests.Online;

public sealed class LeaderboardProtocolTests
{
    /// <summary>
    /// Shared by the form tests as plain input; the zero points also check that a score of 0 is
    /// written out.
    /// </summary>
    private static readonly PindorGameData Profile = new() { poin = 0, nickname = "Old", playerid = "12345" };

    private static string[] Pairs(KeyValuePair<string, string>[] form) => form.Select(kv => kv.Key + "=" + kv.Value).ToArray();

    [Fact]
    public void Every_request_carries_its_fields_in_the_servers_order()
    {
        const string json = "{\"poin\":0,\"nickname\":\"Old\",\"playerid\":\"12345\"}";
        // The new name goes only into newnickname, while gamedata still carries the profile's
        // stored name, Old.
        Assert.Equal(["playerid=12345", "initialscore=0", "newnickname=New", "gamename=g", "gamedata=" + json], Pairs(LeaderboardProtocol.RegistrationLong(Profile, "New", "g")));
        Assert.Equal(["playerid=12345", "newnickname=Old", "gamename=g", "gamedata=" + json], Pairs(LeaderboardProtocol.RegistrationShort(Profile, "g")));
        Assert.Equal(["playerupdate=12345", "score=0", "gamename=g", "gamedata=" + json], Pairs(LeaderboardProtocol.ScoreUpdate(Profile, "g")));
        Assert.Equal(["playerid=12345", "loadplayers=g"], Pairs(LeaderboardProtocol.PlayerList(Profile, "g")));
    }

    /// <summary>
    /// Line ends are cut from the end only and spaces are kept. A control character inside, an
    /// empty rest or more than 32 characters refuses the reply: the two alphabet rows have 32 and
    /// 33.
    /// </summary>
    [Theory]
    [InlineData("Budi", "Budi")]
    [InlineData("Budi\n", "Budi")]
    [InlineData("Budi\r\n\r\n", "Budi")]
    [InlineData(" Budi ", " Budi ")]
    [InlineData("A\nB", null)]
    [InlineData("Bu\tdi", null)]
    [InlineData("", null)]
    [InlineData("\r\n", null)]
    [InlineData("abcdefghijklmnopqrstuvwxyz012345", "abcdefghijklmnopqrstuvwxyz012345")]
    [InlineData("abcdefghijklmnopqrstuvwxyz0123456", null)]
    public void A_registration_reply_is_a_nickname_only_when_it_reads_as_one(string body, string? expected)
    {
        bool ok = LeaderboardProtocol.TryReadNickname(body, out var nickname, out var why);
        Assert.Equal(expected is not null, ok);
        Assert.Equal(expected ?? "", nickname);
        // The reason is empty exactly when the reply is accepted, so callers can rely on it after
        // a refusal.
        Assert.Equal(ok, why.Length == 0);
    }

    [Fact]
    public void A_registration_reply_with_half_a_character_is_refused()
    {
        // Kept out of the table above: theory data would not carry half a surrogate pair unchanged.
        Assert.True(LeaderboardProtocol.TryReadNickname("Budi\uD83D\uDE00", out var whole, out _));
        Assert.Equal("Budi\uD83D\uDE00", whole);
        // A high surrogate without its partner, and below it a low one without its own, make the
        // text invalid even though each is a single char.
        Assert.False(LeaderboardProtocol.TryReadNickname("Budi\uD83D", out _, out _));
        Assert.False(LeaderboardProtocol.TryReadNickname("\uDE00Budi", out _, out _));
    }

    /// <summary>
    /// The last letter case, é, is a lower-case letter but outside a to z, so it is refused like a
    /// wrong length or a slash.
    /// </summary>
    [Theory]
    [InlineData("gb", "flags/gb")]
    [InlineData("id", "flags/id")]
    [InlineData("GB", null)]
    [InlineData("../x", null)]
    [InlineData("g", null)]
    [InlineData("gbr", null)]
    [InlineData("g/", null)]
    [InlineData("é", null)]
    [InlineData("", null)]
    public void Only_two_lower_case_letters_become_a_flag_path(string flagid, string? path) =>
        Assert.Equal(path, LeaderboardProtocol.FlagPath(flagid));

    [Fact]
    public void A_list_reads_rows_in_order_with_the_default_flag_and_no_more_than_a_hundred()
    {
        // Empty records are passed over without being counted, and only "c,1" counts as skipped.
        // The empty flag becomes id, the score x stays as text, and the fifth field is dropped.
        var rows = LeaderboardProtocol.ParseRows("@,A,10,1@@gb,B,x,2,extra@c,1@", out int skipped);
        Assert.Equal([new LeaderboardRow("id", "A", "10", "1"), new LeaderboardRow("gb", "B", "x", "2")], rows);
        Assert.Equal(1, skipped);

        var many = string.Concat(Enumerable.Range(0, 10_000).Select(i => $"id,P{i},{i},{i}@"));
        var first = LeaderboardProtocol.ParseRows(many, out _);
        Assert.Equal(LeaderboardProtocol.MaxRows, first.Count);
        Assert.Equal("P99", first[^1].Nickname);
    }

    /// <summary>
    /// One half draws mostly from separators, line ends and control characters, so that records and
    /// broken fields turn up often; the other half is arbitrary text.
    /// </summary>
    private static readonly Gen<string> Replies =
        Gen.OneOf(
            Gen.OneOf('@', ',', 'a', 'Z', '0', ' ', '\n', '\r', '\t', '\0', 'é', '/', '.', '\u2028').Array[0, 300].Select(a => new string(a)),
            Gen.String);

    [Fact]
    public void Any_list_reply_parses_without_throwing_into_at_most_a_hundred_clean_rows()
    {
        Replies.Sample(body =>
        {
            var rows = LeaderboardProtocol.ParseRows(body, out int skipped);
            Assert.True(rows.Count <= LeaderboardProtocol.MaxRows);
            Assert.True(skipped >= 0);
            foreach (var r in rows)
            {
                foreach (var field in new[] { r.FlagId, r.Nickname, r.Score, r.PlayerId })
                {
                    Assert.DoesNotContain('@', field);
                    Assert.DoesNotContain(',', field);
                }

                // An empty id must already have been replaced by the default when the row is
                // built.
                Assert.NotEqual("", r.FlagId);
                var path = LeaderboardProtocol.FlagPath(r.FlagId);
                Assert.True(path is null || Regex.IsMatch(path, "^flags/[a-z]{2}$"), path);
                var shown = LeaderboardProtocol.ForDisplay(r.Nickname);
                // The shortened text may be one character longer than the limit, which leaves room
                // for a mark at the cut.
                Assert.True(shown.Length <= LeaderboardProtocol.MaxShownFieldChars + 1);
                Assert.DoesNotContain(shown, char.IsControl);
            }

            // Rows are whole records: none can be more than the reply has records.
            Assert.True(rows.Count + skipped <= body.Split('@').Length);
        }, iter: 5000);
    }

    [Fact]
    public void Any_registration_reply_becomes_a_short_clean_nickname_or_nothing()
    {
        Replies.Sample(body =>
        {
            if (LeaderboardProtocol.TryReadNickname(body, out var nick, out _))
            {
                Assert.InRange(nick.Length, 1, LeaderboardProtocol.MaxNicknameLength);
                Assert.DoesNotContain(nick, char.IsControl);
                // Nothing but the trailing line ends may differ: an accepted name is never
                // shortened or altered in any other way.
                Assert.Equal(body.TrimEnd('\r', '\n'), nick);
            }
            else
            {
                Assert.Equal("", nick);
            }

            var logged = LeaderboardProtocol.ForLog(body);
            Assert.DoesNotContain(logged, char.IsControl);
            Assert.True(logged.Length <= (6 * LeaderboardProtocol.MaxLoggedChars) + 32);
        }, iter: 5000);
    }

    [Fact]
    public void The_name_pool_holds_540_distinct_names_from_Abyan_to_Zulfan_by_initial()
    {
        var names = NicknamePool.Names.Split(',');
        Assert.Equal(NicknamePool.Count, names.Length);
        Assert.Equal(540, names.Length);
        Assert.Equal(names.Length, names.Distinct(StringComparer.Ordinal).Count());
        Assert.All(names, n => Assert.Matches("^[A-Z][a-z]{2,9}$", n));
        Assert.Equal("Abyan", names[0]);
        Assert.Equal("Zulfan", names[^1]);
        for (int i = 1; i < names.Length; i++)
        {
            // Only the first letters are compared, so names sharing an initial may come in any
            // order.
            Assert.True(names[i - 1][0] <= names[i][0], $"{names[i - 1]} before {names[i]}");
        }

        Assert.Subset(names.ToHashSet(), new HashSet<string> { "Abyan", "Apollo", "Atlas", "Bagas", "Zephyr" });
        // Each pool name has to fit the length limits for typed nicknames, so changing those
        // limits can break the pool.
        Assert.All(names, n => Assert.InRange(n.Length, NicknameInput.MinLength, NicknameInput.MaxLength));
    }
}
