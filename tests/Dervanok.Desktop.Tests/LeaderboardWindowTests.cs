using System.Text;
using static Dervanok.Desktop.Tests.ScreenshotRegions;

namespace Dervanok.Desktop.Tests;

/// <summary>
/// The leaderboard in the real window against a local leaderboard: a new player opens it from the
/// main menu, draws a nickname, submits it and sees the list, flags drawn, the own row green and
/// the rows below the list's edge clipped away.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class LeaderboardWindowTests : IDisposable
{
    // The controls are found by name in the UI dumps beside the screenshots. The list's rows are
    // 36 pixels apart; two wheel steps scroll it by 80, so the own row (4) stands whole in view and
    // row 9 crosses the lower edge.
    private readonly VirtualDisplay display;
    private readonly TempFolder temp = new("leaderboard");
    private readonly LocalHttpServer server;

    public LeaderboardWindowTests(VirtualDisplay display)
    {
        this.display = display;
        server = new LocalHttpServer(Answer);
    }

    public void Dispose()
    {
        server.Dispose();
        temp.Dispose();
    }

    [SkippableFact]
    public void A_new_player_registers_and_sees_the_list_with_flags_and_the_own_row_marked()
    {
        Skip.If(display.SkipReason is not null, display.SkipReason);
        Skip.If(WindowHand.Tool is null, "xdotool is not installed: the window cannot be clicked");
        // Where the controls are: the menu's, then the nickname entry's (a run that opens the board).
        var menu = Open("menu", "2", []);
        var leaderboardAt = menu.Centre("LeaderboardButton");
        var entry = Open("entry", "3", [leaderboardAt]);
        var diceAt = entry.Centre("DiceButton");
        var submitAt = entry.Centre("NicknameSubmit");
        Assert.Equal("Submit", entry["NicknameSubmit"].Text);

        var png = temp.Combine("board.png");
        var log = temp.Combine("store/dervanok.log");
        var run = Task.Run(() => GameProcess.Run(display.Display, TimeSpan.FromSeconds(60),
            "--scene", "MainMenu", "--services", server.BaseUrl, "--probe", server.BaseUrl + "/", "--screenshot", png, "--after", "9", "--data-dir", temp.Combine("store")));
        Assert.True(WindowHand.WhenShown(display.Display, run, id =>
        [
            ["mousemove", "--window", id, $"{leaderboardAt.X}", $"{leaderboardAt.Y}", "mousedown", "1", "sleep", "0.12", "mouseup", "1", "sleep", "0.8"],
            ["mousemove", "--window", id, $"{diceAt.X}", $"{diceAt.Y}", "mousedown", "1", "sleep", "0.12", "mouseup", "1", "sleep", "0.4"],
            ["mousemove", "--window", id, $"{submitAt.X}", $"{submitAt.Y}", "mousedown", "1", "sleep", "0.12", "mouseup", "1"],
        ], log), "the window never showed");

        // The list comes after the registration and the score update: scroll once it is there.
        Assert.True(WindowHand.WhenLogged(log, "FetchLeaderboard Result", run, TimeSpan.FromSeconds(60)), "the list never arrived");
        var window = WindowHand.FindWindow(display.Display) ?? throw new Xunit.Sdk.XunitException("the window went away before the list could be scrolled");
        var listAt = entry.Centre("LeaderboardRows");
        WindowHand.Xdo(display.Display, "mousemove", "--window", window, $"{listAt.X}", $"{listAt.Y}", "click", "5", "sleep", "0.1", "click", "5");
        var shot = Canvas(png, run.GetAwaiter().GetResult());
        var ui = UiLayout.Beside(png);

        // The top band of the first whole flag in view, the own row's and the next row's left part, and a strip under the list.
        var flag = ui.Elements.Where(e => e.Name == "Flag" && e.Canvas.H >= 22).MinBy(e => e.Canvas.Y)!.Canvas;
        var flagTop = new UiBox(flag.X + 2, flag.Y + 1, 28, 7);
        var own = ui.Box("OwnRowMarker");
        var ownRow = new UiBox(own.X + 6, own.Y + 4, 200, 26);
        var otherRow = ownRow with { Y = ownRow.Y + 36 };
        var list = ui.Box("LeaderboardRows");
        var belowList = new UiBox(list.X + 6, list.Y + list.H + 3, 540, 12);
        Assert.Equal("Me", ui.Elements.Single(e => e.Name == "Nickname" && e.Canvas.Y == own.Y).Text);

        Assert.True(server.Received.Any(r => r.BodyText.Contains("newnickname=", StringComparison.Ordinal)), "no registration reached the leaderboard");
        Assert.True(Share(shot, flagTop, IsFlagRed) > 0.6, $"the flag is not drawn ({Share(shot, flagTop, IsFlagRed):F2})");
        Assert.True(Share(shot, ownRow, IsGreen) > 0.3, $"the own row is not marked ({Share(shot, ownRow, IsGreen):F2})");
        Assert.True(Share(shot, otherRow, IsGreen) < 0.05, "another row is marked");
        Assert.True(Share(shot, belowList, IsBright) < 0.002, "rows are drawn past the list's edge");
    }

    /// <summary>Runs the menu on its own store, clicks the points in turn, and returns the UI dump of its screenshot.</summary>
    private UiLayout Open(string name, string after, (int X, int Y)[] clicks)
    {
        var png = temp.Combine(name + ".png");
        var data = temp.Combine(name);
        var run = Task.Run(() => GameProcess.Run(display.Display, TimeSpan.FromSeconds(60),
            "--scene", "MainMenu", "--services", server.BaseUrl, "--probe", server.BaseUrl + "/", "--screenshot", png, "--after", after, "--data-dir", data));
        if (clicks.Length > 0)
        {
            Assert.True(WindowHand.WhenShown(display.Display, run, id => [.. clicks.Select(c => new[] { "mousemove", "--window", id, $"{c.X}", $"{c.Y}", "mousedown", "1", "sleep", "0.12", "mouseup", "1" })],
                Path.Combine(data, "dervanok.log")), WindowHand.NeverShown(run));
        }

        Canvas(png, run.GetAwaiter().GetResult());
        return UiLayout.Beside(png);
    }

    private static bool IsFlagRed((byte R, byte G, byte B) c) => c.R > 150 && c.G < 60 && c.B < 70;

    private static bool IsGreen((byte R, byte G, byte B) c) => c.G > c.R + 15 && c.G > c.B + 5;

    private static bool IsBright((byte R, byte G, byte B) c) => c.R > 150 && c.G > 150 && c.B > 150;

    private static Reply Answer(ReceivedRequest r)
    {
        var body = r.BodyText;
        if (body.Contains("loadplayers=", StringComparison.Ordinal))
        {
            var own = body.Split('&').First(f => f.StartsWith("playerid=", StringComparison.Ordinal))["playerid=".Length..];
            var sb = new StringBuilder();
            for (int i = 0; i < 20; i++)
            {
                sb.Append(i == 4 ? "id,Me,8000," + own : $"id,Player{i},{9000 - i},2{i:D4}").Append('@');
            }

            return Reply.Text(sb.ToString());
        }

        if (body.Contains("newnickname=", StringComparison.Ordinal))
        {
            return Reply.Text("Me\n");
        }

        return Reply.Text("ok");
    }
}
