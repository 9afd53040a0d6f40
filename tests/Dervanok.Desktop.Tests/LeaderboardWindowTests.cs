using System.Text;
using Dervanok.Platform.Tests.Web;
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
    // Canvas points (the window opens at the canvas size): the menu button, the dice, Submit.
    private static readonly (int X, int Y) LeaderboardAt = (150, 283);
    private static readonly (int X, int Y) DiceAt = (556, 297);
    private static readonly (int X, int Y) SubmitAt = (400, 371);

    // The list starts at canvas y 204 with 36-pixel rows and ends at y 452, 16 pixels above the
    // panel's edge. Two wheel steps scroll it by 80: row k then stands at 124 + 36k, so row 3 is the
    // first whole one, the own row (4) is at 268 and row 9 crosses the lower edge.
    private static readonly (int X, int Y) ListAt = (400, 326);
    private static readonly UiBox FlagTop = new(176, 239, 28, 7);
    private static readonly UiBox OwnRow = new(130, 272, 200, 26);
    private static readonly UiBox OtherRow = new(130, 308, 200, 26);
    private static readonly UiBox BelowList = new(130, 455, 540, 12);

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
        var png = temp.Combine("board.png");
        var log = temp.Combine("store/dervanok.log");
        var run = Task.Run(() => GameProcess.Run(display.Display, TimeSpan.FromSeconds(60),
            "--scene", "MainMenu", "--services", server.BaseUrl, "--probe", server.BaseUrl + "/", "--screenshot", png, "--after", "9", "--data-dir", temp.Combine("store")));
        Assert.True(WindowHand.WhenShown(display.Display, run, id =>
        [
            ["mousemove", "--window", id, $"{LeaderboardAt.X}", $"{LeaderboardAt.Y}", "mousedown", "1", "sleep", "0.12", "mouseup", "1", "sleep", "0.8"],
            ["mousemove", "--window", id, $"{DiceAt.X}", $"{DiceAt.Y}", "mousedown", "1", "sleep", "0.12", "mouseup", "1", "sleep", "0.4"],
            ["mousemove", "--window", id, $"{SubmitAt.X}", $"{SubmitAt.Y}", "mousedown", "1", "sleep", "0.12", "mouseup", "1"],
        ], log), "the window never showed");

        // The list comes after the registration and the score update: scroll once it is there.
        Assert.True(WindowHand.WhenLogged(log, "FetchLeaderboard Result", run, TimeSpan.FromSeconds(60)), "the list never arrived");
        var window = WindowHand.FindWindow(display.Display) ?? throw new Xunit.Sdk.XunitException("the window went away before the list could be scrolled");
        WindowHand.Xdo(display.Display, "mousemove", "--window", window, $"{ListAt.X}", $"{ListAt.Y}", "click", "5", "sleep", "0.1", "click", "5");
        var shot = Canvas(png, run.GetAwaiter().GetResult());

        Assert.True(server.Received.Any(r => r.BodyText.Contains("newnickname=", StringComparison.Ordinal)), "no registration reached the leaderboard");
        Assert.True(Share(shot, FlagTop, IsFlagRed) > 0.6, $"the flag is not drawn ({Share(shot, FlagTop, IsFlagRed):F2})");
        Assert.True(Share(shot, OwnRow, IsGreen) > 0.3, $"the own row is not marked ({Share(shot, OwnRow, IsGreen):F2})");
        Assert.True(Share(shot, OtherRow, IsGreen) < 0.05, "another row is marked");
        Assert.True(Share(shot, BelowList, IsBright) < 0.002, "rows are drawn past the list's edge");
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
