using Dervanok.GameFlow;
using Dervanok.Online;
using Dervanok.Server;
using Dervanok.Services;

namespace Dervanok.Tests.Online;

/// <summary>The leaderboard panel and nickname entry against the reference server, hosted in this process on 127.0.0.1.</summary>
[Collection(GameTestCollection.Name)]
public sealed class ReferenceServerTests : IAsyncLifetime
{
    private readonly TempFolder temp = new("online");
    private ReferenceServer srv = null!;

    // The panel raises a fresh player straight to 5,000 here; the server's starting allowance is its own tests' matter.
    public async Task InitializeAsync() => srv = await ReferenceServer.StartAsync(new ReferenceServerOptions { DataDir = temp.Path, ScoreRules = new ScoreRules { StartingAllowance = 20_000 } });

    public async Task DisposeAsync()
    {
        await srv.DisposeAsync();
        temp.Dispose();
    }

    private static PindorGameData NewPlayer(int points = 0) => new() { poin = points, nickname = "", playerid = "54321" };

    private static int OpenAlerts(LeaderboardWorld w) => w.World.FindComponents<calert>().Count(a => !a.IsDestroyed && !a.Owner.IsMarkedForDestroy);

    private static void Submit(LeaderboardWorld w, string typed)
    {
        w.Entry.nicknameInput!.Text = typed;
        Assert.True(w.Driver.Click("NicknameSubmit", 0f));
        w.Settle();
    }

    /// <summary>Steps past the list's wait and waits for the list to be shown.</summary>
    private static void AwaitList(LeaderboardWorld w)
    {
        w.Driver.StepSeconds(PindorLeaderboardPanel.ListDelay + 0.05f, 0.05f);
        Assert.True(w.Pump(() => w.Shown("LeaderboardList") || w.LoadingText == PindorLeaderboardPanel.OfflineText));
        w.Settle();
    }

    [Theory]
    [InlineData("Zulfan", "Zulfan")]
    [InlineData("Bagas", "Bagas2")]
    [InlineData("  Sniper   Joe ", "Sniper Joe")]
    [InlineData("abcdefghijklmnopq", "abcdefghijklmnopq")]
    [InlineData("abc", "abc")]
    public async Task A_new_player_registers_and_keeps_the_nickname_the_server_chose(string typed, string stored)
    {
        using var w = new LeaderboardWorld(srv.BaseUrl, NewPlayer(), coins: 300);
        var panel = w.Open();
        Submit(w, typed);

        Assert.Equal(stored, w.Profile.nickname);
        Assert.Contains($"\"nickname\":\"{stored}\"", w.StoredProfile, StringComparison.Ordinal);
        Assert.Equal(stored, panel.username!.Text);
        var row = await srv.PlayerAsync("54321");
        Assert.NotNull(row);
        Assert.Equal(stored, row.Nickname);
        Assert.Equal(300, row.Score);

        AwaitList(w);
        Assert.Equal([stored], w.OwnRows());
        Assert.Contains("Bagas", w.Rows());
        Assert.Equal(8, w.Rows().Count);
    }

    [Fact]
    public async Task Opening_the_panel_raises_the_points_at_the_server_and_lists_the_own_row_marked()
    {
        using var w = new LeaderboardWorld(srv.BaseUrl, NewPlayer(points: 80), coins: 80);
        w.Open();
        Submit(w, "Budi");
        Assert.Equal(80, (await srv.PlayerAsync("54321"))!.Score);
        w.Driver.Click("LeaderboardClose", 0f);
        w.Driver.Step(0f);

        Dervanok.Coins.PindorCoins.cc!.currentcoin = 5000;
        var panel = w.Open();
        Assert.Equal(5000, w.Profile.poin);
        Assert.Equal("5000", panel.score!.Text);
        w.Settle();
        Assert.Equal(5000, (await srv.PlayerAsync("54321"))!.Score);

        AwaitList(w);
        Assert.Equal("Budi", w.Rows()[0]);
        Assert.Equal(["Budi"], w.OwnRows());
        var own = panel.Rows[0].Require<LdbPlayerInfo>();
        Assert.Equal("5000", own.score!.Text);

        // The seeded players' flags: "id" for Bagas in second place, drawn half a second after the row.
        w.Driver.StepSeconds(LdbPlayerInfo.FlagDelay + 0.05f, 0.05f);
        Assert.Equal("flags/id", panel.Rows[1].Require<LdbPlayerInfo>().flag!.Picture!.Name);
        Assert.Equal("flags/my", panel.Rows[2].Require<LdbPlayerInfo>().flag!.Picture!.Name);
    }

    [Theory]
    [InlineData("abcdefghijklmnopqr", NicknameInput.TooLongTitle)]
    [InlineData("ab", NicknameInput.BadNameTitle)]
    [InlineData("", NicknameInput.BadNameTitle)]
    [InlineData("Bu,di", NicknameInput.BadNameTitle)]
    [InlineData("@Budi", NicknameInput.BadNameTitle)]
    public async Task A_refused_nickname_never_reaches_the_server(string typed, string title)
    {
        using var w = new LeaderboardWorld(srv.BaseUrl, NewPlayer());
        GameLanguage.gl!.Setlanguage(GameLanguage.Indonesian);
        w.Open();
        Submit(w, typed);
        Assert.Equal(1, OpenAlerts(w));
        Assert.Equal(title, PindorAlert.me!.alerttitle);
        Assert.Null(await srv.PlayerAsync("54321"));
        Assert.Equal("", w.Profile.nickname);
    }

    [Fact]
    public async Task A_server_gone_away_gives_the_offline_message_and_the_entry_its_controls_back()
    {
        using var w = new LeaderboardWorld(srv.BaseUrl, new PindorGameData { poin = 10, nickname = "Ayu", playerid = "54321" });
        await srv.DisposeAsync();
        w.Open();
        w.Settle();
        Assert.Equal(PindorLeaderboardPanel.OfflineText, w.LoadingText);

        Assert.True(w.Driver.Click("ChangeNickname", 0f));
        Submit(w, "Ayu Baru");
        Assert.True(w.Shown("NicknameControls"));
        Assert.Equal(NicknameInput.FailedTitle, PindorAlert.me!.alerttitle);
        Assert.Equal("Ayu", w.Profile.nickname);

        // The alert sits over the panel; once it is closed, so is the panel.
        Assert.False(w.Driver.Click("LeaderboardClose", 0f));
        Assert.True(w.Driver.Click("AlertClose", 0f));
        w.Driver.Step(0f);
        Assert.True(w.Driver.Click("LeaderboardClose", 0f));
        w.Driver.Step(0f);
        Assert.Null(w.Panel);
    }
}
