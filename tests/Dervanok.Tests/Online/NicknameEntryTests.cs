using Dervanok.GameFlow;
using Dervanok.Online;
using Dervanok.Platform;
using Dervanok.Platform.UI;
using Dervanok.Services;

namespace Dervanok.Tests.Online;

[Collection(GameTestCollection.Name)]
public sealed class NicknameEntryTests : IDisposable
{
    private readonly FakeLeaderboard server = new();

    public void Dispose() => server.Dispose();

    private static PindorGameData NewPlayer(int points = 70) => new() { poin = points, nickname = "", playerid = "54321" };

    private static int OpenAlerts(LeaderboardWorld w) => w.World.FindComponents<calert>().Count(a => !a.IsDestroyed && !a.Owner.IsMarkedForDestroy);

    private static void Type(LeaderboardWorld w, string text)
    {
        w.Entry.nicknameInput!.Text = text;
        Assert.True(w.Driver.Click("NicknameSubmit", 0f));
        w.Driver.Step(0f);
    }

    [Theory]
    [InlineData("abcdefghijklmnopq", null)]
    [InlineData("abcdefghijklmnopqr", NicknameInput.TooLongTitle)]
    [InlineData("abc", null)]
    [InlineData("ab", NicknameInput.BadNameTitle)]
    [InlineData("", NicknameInput.BadNameTitle)]
    [InlineData("   ", null)]
    [InlineData("Bu,di", NicknameInput.BadNameTitle)]
    [InlineData("Budi@id", NicknameInput.BadNameTitle)]
    public void The_typed_nickname_is_checked_before_anything_is_sent(string typed, string? alertTitle)
    {
        using var w = new LeaderboardWorld(server.BaseUrl, NewPlayer());

        // The alerts' own words are Indonesian; English players read them in English (below).
        GameLanguage.gl!.Setlanguage(GameLanguage.Indonesian);
        w.Open();
        Type(w, typed);
        w.Settle();
        if (alertTitle is null)
        {
            Assert.Equal(typed, Assert.Single(server.Registrations).First(kv => kv.Key == "newnickname").Value);
            Assert.Equal(0, OpenAlerts(w));
            return;
        }

        Assert.Empty(server.Forms);
        Assert.Equal(1, OpenAlerts(w));
        Assert.Equal(alertTitle, PindorAlert.me!.alerttitle);
        Assert.Equal(alertTitle == NicknameInput.TooLongTitle ? NicknameInput.TooLongText : NicknameInput.BadNameText, PindorAlert.me.alertcontent);
        Assert.Equal(typed, w.Entry.nicknameInput!.Text);
        Assert.True(w.Shown("NicknameSubmit"));
    }

    [Theory]
    [InlineData("abcdefghijklmnopqr", "Too long")]
    [InlineData("ab", "That nickname will not do")]
    [InlineData("Bu,di", "That nickname will not do")]
    [InlineData("Budi@id", "That nickname will not do")]
    public void With_English_chosen_the_nickname_alerts_are_English_and_say_the_rule(string typed, string title)
    {
        using var w = new LeaderboardWorld(server.BaseUrl, NewPlayer());
        GameLanguage.gl!.Setlanguage(GameLanguage.English);
        w.Open();
        Type(w, typed);
        w.Settle();

        Assert.Empty(server.Forms);
        Assert.Equal(title, PindorAlert.me!.alerttitle);
        Assert.Equal("A nickname has 3 to 17 characters, without \",\" or \"@\".", PindorAlert.me.alertcontent);
    }

    [Fact]
    public void A_registration_stores_the_nickname_the_server_returns_and_the_list_follows()
    {
        server.Register = nick => Reply.Text("Budi_7\r\n");
        server.List = () => Reply.Text("id,Budi_7,70,54321");
        using var w = new LeaderboardWorld(server.BaseUrl, NewPlayer(), coins: 70);
        var panel = w.Open();
        Type(w, "Budi");
        Assert.True(w.Shown("NicknameLoading"));
        Assert.False(w.Shown("NicknameControls"));
        w.Settle();

        var sent = Assert.Single(server.Registrations);
        Assert.Equal(
            ["playerid=54321", "initialscore=70", "newnickname=Budi", "gamename=dervanok", "gamedata={\"poin\":70,\"nickname\":\"\",\"playerid\":\"54321\"}"],
            sent.Select(kv => kv.Key + "=" + kv.Value));
        Assert.Equal("Budi_7", w.Profile.nickname);
        Assert.Equal("{\"poin\":70,\"nickname\":\"Budi_7\",\"playerid\":\"54321\"}", w.StoredProfile);
        Assert.Equal("Budi_7", panel.username!.Text);
        Assert.False(w.Shown("NicknameEntry"));
        Assert.True(w.Shown("ChangeNickname"));

        // The entry looks idle again for the next time it is shown.
        Assert.True(w.World.FindAny("NicknameControls")!.ActiveSelf);
        Assert.False(w.World.FindAny("NicknameLoading")!.ActiveSelf);

        w.Driver.StepSeconds(2.05f, 0.05f);
        Assert.True(w.Pump(() => panel.Rows.Count == 1));
        Assert.Equal(["Budi_7"], w.OwnRows());
        Assert.Empty(server.Updates);
    }

    public static TheoryData<string> BadReplies => new() { "500", "closed port", "A\nB", "", "\n", "a reply far longer than any nickname could be" };

    [Theory]
    [MemberData(nameof(BadReplies))]
    public void A_failed_registration_brings_the_controls_back_with_an_alert_and_keeps_the_old_nickname(string reply)
    {
        server.Register = _ => reply == "500" ? Reply.Text("Budi", 500, "Internal Server Error") : Reply.Text(reply);
        string url = reply == "closed port" ? $"http://127.0.0.1:{LocalHttpServer.ClosedPort()}" : server.BaseUrl;
        using var w = new LeaderboardWorld(url, NewPlayer());
        w.Open();
        var before = w.StoredProfile;
        Type(w, "Budi");
        w.Settle();

        Assert.True(w.Shown("NicknameControls"));
        Assert.False(w.Shown("NicknameLoading"));
        Assert.True(w.Shown("NicknameEntry"));
        Assert.Equal("Budi", w.Entry.nicknameInput!.Text);
        Assert.Equal(1, OpenAlerts(w));
        Assert.Equal(NicknameInput.FailedTitle, PindorAlert.me!.alerttitle);
        Assert.Equal("", w.Profile.nickname);
        Assert.Equal(before, w.StoredProfile);
        Assert.Empty(server.ListRequests);
    }

    [Fact]
    public void The_dice_draws_every_name_of_the_pool_and_each_passes_the_checks()
    {
        using var w = new LeaderboardWorld(server.BaseUrl, NewPlayer());
        w.Open();
        var pool = NicknamePool.Names.Split(',').ToHashSet(StringComparer.Ordinal);
        var drawn = new HashSet<string>(StringComparer.Ordinal);
        for (int i = 0; i < 20_000 && drawn.Count < pool.Count; i++)
        {
            Assert.True(w.Driver.Click("DiceButton", 0f));
            var name = w.Entry.nicknameInput!.Text;
            Assert.Contains(name, pool);
            drawn.Add(name);
        }

        Assert.Equal(pool.Count, drawn.Count);
        Assert.Empty(server.Forms);

        // A drawn name goes through as it is.
        Type(w, w.Entry.nicknameInput!.Text);
        w.Settle();
        Assert.Single(server.Registrations);
        Assert.Equal(0, OpenAlerts(w));
    }

    [Fact]
    public void The_field_has_the_keyboard_and_enter_submits()
    {
        using var w = new LeaderboardWorld(server.BaseUrl, NewPlayer());
        w.Open();
        w.Driver.Step(0f);
        w.Driver.Type("Sniper Joe");
        w.Driver.Step(0f);
        w.Driver.Tap("return", 0f);
        w.Settle();
        Assert.Equal("Sniper Joe", Assert.Single(server.Registrations).First(kv => kv.Key == "newnickname").Value);
        Assert.Equal("Sniper Joe", w.Profile.nickname);
    }

    [Fact]
    public void Escape_closes_the_panel_even_while_the_field_has_the_keyboard()
    {
        using var w = new LeaderboardWorld(server.BaseUrl, NewPlayer());
        w.Open();
        w.Driver.Step(0f);
        Assert.True(w.Entry.nicknameInput!.IsFocused);
        w.Driver.Tap("escape", 0f);
        Assert.Null(w.Panel);
        Assert.Null(w.World.UI.Focused);
    }

    [Fact]
    public void A_registered_player_changes_the_nickname_through_the_same_entry()
    {
        using var w = new LeaderboardWorld(server.BaseUrl, new PindorGameData { poin = 5, nickname = "Ayu", playerid = "54321" });
        w.Open();
        Assert.False(w.Shown("NicknameEntry"));
        Assert.Equal("Change name", w.World.Find("ChangeNickname")!.Require<Button>().Text);
        Assert.True(w.Driver.Click("ChangeNickname", 0f));
        Assert.True(w.Shown("NicknameEntry"));
        w.Driver.Step(0f);
        Assert.Equal("Back", w.World.Find("ChangeNickname")!.Require<Button>().Text);
        Assert.True(w.Driver.Click("ChangeNickname", 0f));
        Assert.False(w.Shown("NicknameEntry"));
        Assert.True(w.Driver.Click("ChangeNickname", 0f));
        w.Driver.Step(0f);
        Assert.Equal("Ayu", w.Entry.nicknameInput!.Text);
        Type(w, "Ayu Baru");
        w.Settle();
        Assert.Equal("Ayu Baru", w.Profile.nickname);
        Assert.Equal("Ayu", FakeLeaderboard.ParseForm("gamedata=" + Uri.EscapeDataString(server.Registrations[0].First(kv => kv.Key == "gamedata").Value))[0].Value.Split('"')[5]);
    }
}
