/*
 * Exercises the leaderboard panel and its service against a FakeLeaderboard over real HTTP.
 * Opening the panel sends the score first; once that succeeds, two seconds of game time pass
 * before the list is requested and its rows are shown. Two clocks are therefore in play: the
 * driver moves game time, while Pump and Settle let the web traffic catch up, and a test has to
 * use both in the right order. A failure in either request leads to the offline message and a
 * retry button.
 */
using System.Text;
using Dervanok.Content;
using Dervanok.GameFlow;
using Dervanok.Online;
using Dervanok.Platform;
using Dervanok.Platform.UI;
using Dervanok.Services;

namespace Dervanok.Tests.Online;

[Collection(GameTestCollection.Name)]
public sealed class LeaderboardPanelTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test case, so recorded forms and staged
    /// replies do not leak from one case to the next.
    /// </summary>
    private readonly FakeLeaderboard server = new();

    public void Dispose() => server.Dispose();

    /// <summary>
    /// The id 54321 is what marks a player's own row: list records carrying it are expected in
    /// OwnRows.
    /// </summary>
    private static PindorGameData Player(int points = 80, string nickname = "Budi") => new() { poin = points, nickname = nickname, playerid = "54321" };

    /// <summary>
    /// The larger of balance and points wins: 120 coins over 80 points gives 120, while 50 coins
    /// leave the 80 untouched.
    /// </summary>
    [Theory]
    [InlineData(120, 80, 120)]
    [InlineData(50, 80, 80)]
    [InlineData(80, 80, 80)]
    public void Opening_raises_the_points_to_the_balance_sends_them_and_lists_the_players_two_seconds_later(int coins, int points, int expected)
    {
        // A record is flag, nickname, score and player id, with @ closing each one; the last @
        // leaves an empty record that adds no row.
        server.List = () => Reply.Text("id,Ayu,900,11111@my,Budi,850,54321@sg,Citra,700,22222@");
        using var w = new LeaderboardWorld(server.BaseUrl, Player(points), coins);
        var panel = w.Open();

        Assert.Equal(expected, w.Profile.poin);
        // The raised points are already stored at this moment, before the server's answer has been
        // awaited.
        Assert.Contains($"\"poin\":{expected},", w.StoredProfile, StringComparison.Ordinal);
        Assert.Equal(expected.ToString(System.Globalization.CultureInfo.InvariantCulture), panel.score!.Text);
        Assert.Equal("Budi", panel.username!.Text);
        Assert.False(w.Shown("LeaderboardList"));
        Assert.True(w.Shown("LeaderboardLoading"));

        Assert.True(w.Pump(() => server.Updates.Count == 1));
        w.Settle();
        // Exactly one update, with its fields in this order; the game data has to hold the raised
        // points too, not the earlier ones.
        var update = Assert.Single(server.Updates);
        Assert.Equal(
            ["playerupdate=54321", $"score={expected}", "gamename=dervanok", "gamedata={\"poin\":" + expected + ",\"nickname\":\"Budi\",\"playerid\":\"54321\"}"],
            update.Select(kv => kv.Key + "=" + kv.Value));

        // The list is asked for two seconds of game time after the update's success, not before.
        w.Driver.StepSeconds(1.9f, 0.1f);
        w.Settle();
        Assert.Empty(server.ListRequests);
        // Together with the 1.9 seconds above this is 2.05, just past the two-second delay.
        w.Driver.StepSeconds(0.15f, 0.05f);
        Assert.True(w.Pump(() => w.Shown("LeaderboardList")));
        Assert.Equal(["playerid=54321", "loadplayers=dervanok"], Assert.Single(server.ListRequests).Select(kv => kv.Key + "=" + kv.Value));

        Assert.False(w.Shown("LeaderboardLoading"));
        Assert.Equal(["Ayu", "Budi", "Citra"], w.Rows());
        Assert.Equal(["Budi"], w.OwnRows());
    }

    [Fact]
    public void Flags_load_half_a_second_after_a_row_appears_and_only_plain_two_letter_ids_reach_a_path()
    {
        // Of these six ids only gb and the empty one, which falls back to id, end with a flag of
        // their own. Upper case and anything with a slash are refused, and zz has a valid form but
        // still shows the plain flag.
        server.List = () => Reply.Text("gb,A,1,1@,B,1,2@../x,C,1,3@GB,D,1,4@zz,E,1,5@flags/id,F,1,6");
        using var w = new LeaderboardWorld(server.BaseUrl, Player());
        w.Open();
        Assert.True(w.Pump(() => server.Updates.Count == 1));
        w.Settle();
        w.Driver.StepSeconds(2.05f, 0.05f);
        Assert.True(w.Pump(() => w.Panel!.Rows.Count == 6));

        string[] Flags() => w.Panel!.Rows.Select(r => r.Require<LdbPlayerInfo>().flag!.Picture?.Name ?? "none").ToArray();
        // A frame of zero length lets new rows run without using up any of their half-second
        // delay.
        w.Driver.Step(0f);
        Assert.All(Flags(), f => Assert.Equal(Dervanok.Content.Flags.PlainPath, f));
        // The flags must still be plain at 0.45 seconds and loaded at 0.55.
        w.Driver.StepSeconds(0.45f, 0.05f);
        Assert.All(Flags(), f => Assert.Equal(Dervanok.Content.Flags.PlainPath, f));
        w.Driver.StepSeconds(0.1f, 0.05f);
        Assert.Equal(["flags/gb", "flags/id", Dervanok.Content.Flags.PlainPath, Dervanok.Content.Flags.PlainPath, Dervanok.Content.Flags.PlainPath, Dervanok.Content.Flags.PlainPath], Flags());
    }

    /// <summary>
    /// In the third list the records with one, two and three fields are dropped, while B and C keep
    /// their first four fields and ignore the rest. Empty records between @ signs give no row.
    /// </summary>
    public static TheoryData<string, string[]> Lists => new()
    {
        { "", [] },
        { "@@@", [] },
        { "id@id,A@id,A,1@id,A,1,2@id,B,2,3,x@id,C,3,4,x,y", ["A", "B", "C"] },
        { "@id,A,1,2@@id,B,2,3@", ["A", "B"] },
    };

    [Theory]
    [MemberData(nameof(Lists))]
    public void Each_fetch_replaces_the_rows_and_rows_with_fewer_than_four_fields_are_skipped(string body, string[] expected)
    {
        server.List = () => Reply.Text(body);
        using var w = new LeaderboardWorld(server.BaseUrl, Player());
        var panel = w.Open();
        Assert.True(w.Pump(() => server.Updates.Count == 1));
        w.Settle();
        for (int round = 1; round <= 2; round++)
        {
            // Counts list requests since the panel opened: one in the first round, then two more
            // from the double reload, so 3.
            int fetches = 1;
            if (round == 2)
            {
                // Two reloads in a row: two lists arrive, the second must not add to the first.
                panel.ReloadClp();
                panel.ReloadClp();
                fetches = 3;
                // A reload empties and hides the list at once, before a new reply arrives.
                Assert.Empty(panel.Rows);
                Assert.False(w.Shown("LeaderboardList"));
            }

            w.Driver.StepSeconds(2.05f, 0.05f);
            Assert.True(w.Pump(() => server.ListRequests.Count == fetches && w.Shown("LeaderboardList")));
            w.Settle();
            Assert.Equal(expected, w.Rows());
            // Children marked for destruction are left out, since removed rows may still hang in
            // the tree; the live ones must match the latest list alone.
            Assert.Equal(expected.Length, w.World.FindAny("LeaderboardRows")!.Children.Count(c => !c.IsMarkedForDestroy));
            Assert.Equal(expected.Length == 0, w.Shown("LeaderboardEmpty"));
        }
    }

    [Fact]
    public void Ten_thousand_rows_show_the_first_hundred_and_the_own_row_is_scrolled_into_view()
    {
        var sb = new StringBuilder();
        for (int i = 0; i < 10_000; i++)
        {
            // Scores fall from 10000, and only record 60 has the player's id: far enough down to
            // need scrolling, yet within the first hundred.
            sb.Append("id,P").Append(i).Append(',').Append(10_000 - i).Append(',').Append(i == 60 ? "54321" : "1").Append('@');
        }

        server.List = () => Reply.Text(sb.ToString());
        using var w = new LeaderboardWorld(server.BaseUrl, Player());
        w.Open();
        Assert.True(w.Pump(() => server.Updates.Count == 1));
        w.Settle();
        w.Driver.StepSeconds(2.05f, 0.05f);
        Assert.True(w.Pump(() => w.Panel!.Rows.Count > 0));
        Assert.Equal(LeaderboardProtocol.MaxRows, w.Panel!.Rows.Count);
        // Names count from P0, so the hundredth and last row kept is P99.
        Assert.Equal("P99", w.Rows()[^1]);
        Assert.Equal(["P60"], w.OwnRows());

        // One more frame, without game time, comes before the scroll offset and row positions are
        // read.
        w.Driver.Step(0f);
        var view = w.World.FindAny("LeaderboardRows")!.Require<ScrollView>();
        var own = w.Panel.Rows[60].Require<UIElement>().ScreenRect;
        Assert.True(view.ScrollOffset > 0f);
        // The whole row must lie inside the view, top and bottom edge, with 0.01 allowed for
        // rounding.
        Assert.True(own.Y >= view.ScreenRect.Y && own.Y + own.Height <= view.ScreenRect.Y + view.ScreenRect.Height + 0.01f, $"own row at {own} outside {view.ScreenRect}");
    }

    public static TheoryData<string> Failures => new() { "update 500", "list 500", "list 40 MB", "closed port" };

    [Theory]
    [MemberData(nameof(Failures))]
    public void A_leaderboard_that_cannot_be_reached_shows_a_message_and_close_still_works(string failure)
    {
        using var log = new ThreadLog();
        // The closed port needs no staged reply, so it has no case here; it is chosen through the
        // URL below.
        switch (failure)
        {
            case "update 500":
                server.Update = () => Reply.Text("oops", 500, "Internal Server Error");
                break;
            case "list 500":
                server.List = () => Reply.Text("id,A,1,2", 500, "Internal Server Error");
                break;
            case "list 40 MB":
                // A reply this large must end like the server errors, with the offline message and
                // a logged failure, instead of being shown.
                var big = new byte[40 * 1024 * 1024];
                Array.Fill(big, (byte)'a');
                server.List = () => new Reply { Body = big };
                break;
        }

        string url = failure == "closed port" ? $"http://127.0.0.1:{LocalHttpServer.ClosedPort()}" : server.BaseUrl;
        using var w = new LeaderboardWorld(url, Player(), coins: 120);
        w.Open();
        w.Settle();
        // The list failures need these two seconds, because the list is only requested after the
        // score update has succeeded.
        w.Driver.StepSeconds(2.05f, 0.05f);
        w.Settle();

        Assert.Equal(PindorLeaderboardPanel.OfflineText, w.LoadingText);
        Assert.True(w.Shown("LeaderboardLoading"));
        Assert.False(w.Shown("LeaderboardList"));
        Assert.Contains(log.Infos, l => l.Contains("failed", StringComparison.Ordinal));
        // The points were raised from 80 to the 120 coins and stored, and a failed upload must not
        // undo that.
        Assert.Equal("{\"poin\":120,\"nickname\":\"Budi\",\"playerid\":\"54321\"}", w.StoredProfile);

        Assert.True(w.Shown("LeaderboardRetry"));
        Assert.True(w.Driver.Click("LeaderboardClose"));
        w.Driver.Step(0f);
        Assert.Null(w.Panel);
    }

    [Fact]
    public void Try_again_after_a_failure_sends_the_score_again_and_shows_the_list()
    {
        int updates = 0;
        // Only the first update fails; the counter lets the retry succeed.
        server.Update = () => ++updates == 1 ? Reply.Text("busy", 503, "Service Unavailable") : Reply.Text("OK");
        server.List = () => Reply.Text("id,Budi,80,54321");
        using var w = new LeaderboardWorld(server.BaseUrl, Player());
        w.Open();
        w.Settle();
        Assert.Equal(PindorLeaderboardPanel.OfflineText, w.LoadingText);

        // The zero-length click lets the loading text be checked before the second reply is
        // awaited.
        Assert.True(w.Driver.Click("LeaderboardRetry", 0f));
        Assert.Equal(PindorLeaderboardPanel.LoadingText, w.LoadingText);
        Assert.False(w.Shown("LeaderboardRetry"));
        w.Settle();
        // A retry starts from the score update, not from the list, so the two-second wait applies
        // again as well.
        Assert.Equal(2, server.Updates.Count);
        w.Driver.StepSeconds(2.05f, 0.05f);
        Assert.True(w.Pump(() => w.Panel!.Rows.Count == 1));
        Assert.Equal(["Budi"], w.OwnRows());
        Assert.False(w.Shown("LeaderboardRetry"));
    }

    [Theory]
    [InlineData("score update")]
    [InlineData("list")]
    public void A_request_that_never_comes_back_ends_in_the_offline_message_and_Try_again_shows_the_list(string held)
    {
        int updates = 0;
        int lists = 0;
        // The counter moves only when this kind of request is the held one. Its first request then
        // gets no answer, and later ones are answered normally.
        server.Update = () => held == "score update" && ++updates == 1 ? new Reply { Hold = true } : Reply.Text("OK");
        server.List = () => held == "list" && ++lists == 1 ? new Reply { Hold = true } : Reply.Text("id,Budi,80,54321");
        // The short timeout ends the held request after 300 milliseconds of real time, so the test
        // does not wait for long.
        using var w = new LeaderboardWorld(server.BaseUrl, Player(), webTimeout: TimeSpan.FromMilliseconds(300));
        w.Open();
        w.Settle();
        w.Driver.StepSeconds(2.05f, 0.05f);
        w.Settle();
        Assert.Equal(PindorLeaderboardPanel.OfflineText, w.LoadingText);
        Assert.True(w.Shown("LeaderboardRetry"));

        Assert.True(w.Driver.Click("LeaderboardRetry", 0f));
        w.Settle();
        w.Driver.StepSeconds(2.05f, 0.05f);
        Assert.True(w.Pump(() => w.Panel!.Rows.Count == 1), "Try again did not show the list");
        Assert.Equal(["Budi"], w.OwnRows());
    }

    [Fact]
    public void The_offline_message_follows_the_language()
    {
        using var w = new LeaderboardWorld($"http://127.0.0.1:{LocalHttpServer.ClosedPort()}", Player());
        // The language changes before the panel opens, so the message must be looked up then and
        // not fixed when the world is built.
        GameLanguage.gl!.Setlanguage(GameLanguage.Indonesian);
        w.Open();
        w.Settle();
        Assert.Equal("Papan skor tidak bisa dihubungi. Coba lagi nanti.", w.LoadingText);
    }

    [Fact]
    public void A_player_without_a_nickname_gets_the_entry_and_nothing_is_sent()
    {
        using var w = new LeaderboardWorld(server.BaseUrl, Player(nickname: ""));
        w.Open();
        // Three seconds is longer than the list delay, so a request sent late would also appear in
        // Forms.
        w.Driver.StepSeconds(3f, 0.1f);
        w.Settle();
        Assert.True(w.Shown("NicknameEntry"));
        Assert.True(w.Shown("NicknameField"));
        Assert.False(w.Shown("ChangeNickname"));
        Assert.Empty(server.Forms);
    }

    [Fact]
    public void The_service_sends_the_score_and_registers_the_stored_nickname_on_request()
    {
        // The server answers with another name than the one sent, which shows below that the
        // profile takes the reply, without its line end.
        server.Register = nick => Reply.Text(nick + "_2\n");
        using var w = new LeaderboardWorld(server.BaseUrl, Player(points: 0));
        var service = PindorLeaderboard.instance!;
        service.SubmitNewScore();
        w.Settle();
        // A score of zero is still sent, not treated as missing.
        Assert.Equal("0", Assert.Single(server.Updates).First(kv => kv.Key == "score").Value);

        service.StartInitCl();
        // Registration waits 1.5 seconds of game time: nothing is sent at 1.4, and one form has
        // gone out by 1.55.
        w.Driver.StepSeconds(1.4f, 0.1f);
        w.Settle();
        Assert.Empty(server.Registrations);
        w.Driver.StepSeconds(0.15f, 0.05f);
        w.Settle();
        Assert.Equal(["playerid", "newnickname", "gamename", "gamedata"], Assert.Single(server.Registrations).Select(kv => kv.Key));
        Assert.Equal("Budi_2", w.Profile.nickname);
    }

    [Fact]
    public void The_main_menu_button_opens_the_panel_and_escape_closes_it()
    {
        using var w = new LeaderboardWorld(server.BaseUrl, Player());
        w.Driver.LoadScene(MainMenuScene.Name);
        w.Driver.Step(0f);
        Assert.True(w.Driver.Click("LeaderboardButton", 0f));
        w.Driver.Step(0f);
        Assert.NotNull(w.Panel);
        Assert.Equal(UILayer.MenuPanel, w.World.Find("LeaderboardPanel")!.Require<Panel>().SortOrder);
        // Escape must close the panel within this single frame, with no game time passing.
        w.Driver.Tap("escape", 0f);
        Assert.Null(w.Panel);
    }
}
