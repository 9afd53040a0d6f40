/*
 * Plays the unpacked release through the shared PublishedBuild and judges it by its log, files,
 * screenshots and UI dumps. The first test starts the game once in an empty HOME. The second goes
 * through several runs on one HOME with Play, where the dump of one run gives the click positions
 * for the next. Play keeps the game on a background task while the test thread sends xdotool steps
 * to its window.
 */
using static Dervanok.Desktop.Tests.ScreenshotRegions;

namespace Dervanok.Desktop.Tests;

/// <summary>
/// The release archive as a player gets it: unpacked, started with no .NET installed, its online
/// features served by the server inside the game.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class PublishedBuildTests : IClassFixture<PublishedBuild>, IDisposable
{
    private readonly VirtualDisplay display;
    private readonly PublishedBuild build;
    private readonly TempFolder temp = new("published-run");

    public PublishedBuildTests(VirtualDisplay display, PublishedBuild build)
    {
        this.display = display;
        this.build = build;
    }

    public void Dispose() => temp.Dispose();

    /// <summary>
    /// Wants a strong red, a middling green and a weak blue with a clear gap to red. For example
    /// (200, 140, 60) passes with a gap of 140, while (131, 100, 60) fails because its gap is only
    /// 71.
    /// </summary>
    private static bool IsAmber((byte R, byte G, byte B) c) => c.R > 130 && c.G > 80 && c.G < 190 && c.B < 110 && c.R - c.B > 80;

    [SkippableFact]
    public void The_unpacked_game_starts_without_dotnet_shows_the_main_menu_and_serves_itself()
    {
        Skip.If(display.SkipReason is not null, display.SkipReason);
        Skip.If(build.SkipReason is not null, build.SkipReason);
        string home = temp.Combine("home");
        Directory.CreateDirectory(home);
        string png = temp.Combine("menu.png");

        using var game = build.Start(display.Display, home, "--scene", "MainMenu", "--screenshot", png, "--after", "4");
        // Reading starts before the wait, because a game that fills an unread pipe would hang
        // until the limit.
        var stdout = game.StandardOutput.ReadToEndAsync();
        var stderr = game.StandardError.ReadToEndAsync();
        if (!game.WaitForExit(TimeSpan.FromSeconds(90)))
        {
            game.Kill(entireProcessTree: true);
            Assert.Fail("the published game did not exit within 90 s");
        }

        game.WaitForExit();
        string output = stdout.Result + stderr.Result;
        Assert.True(game.ExitCode == 0, $"exit code {game.ExitCode}: {output}");

        // The player's own folders, not the working directory: the store and the log in HOME.
        var log = File.ReadAllText(Path.Combine(home, ".local", "state", "dervanok", "dervanok.log"));
        // Without the multiline option the caret matches only the start of the text, so this must
        // be the log's first line.
        Assert.Matches(@"^\S+ \[info\] Dervanok \d+\.\d+\.\d+ \(linux-x64\) starting", log);
        Assert.True(File.Exists(Path.Combine(home, ".local", "share", "dervanok", "prefs.db")));
        Assert.Contains("online services: local", log, StringComparison.Ordinal);
        Assert.Contains("local reference server at http://127.0.0.1:", log, StringComparison.Ordinal);
        Assert.True(File.Exists(Path.Combine(home, ".local", "share", "dervanok", "server", "services.db")));
        Assert.DoesNotContain("could not start", log, StringComparison.Ordinal);

        var shot = Read(png);
        Assert.Equal(800, shot.Width);
        Assert.True(Share(shot, new UiBox(30, 58, 260, 56), IsAmber) > 0.05, "no title on the main menu");
        Assert.True(Share(shot, new UiBox(440, 66, 86, 24), IsAmber) > 0.4, "no language buttons on the main menu");
    }

    [SkippableFact]
    public void A_new_player_sees_the_coin_balance_the_leaderboards_rows_and_redeems_a_code_in_the_shop()
    {
        Skip.If(display.SkipReason is not null, display.SkipReason);
        Skip.If(build.SkipReason is not null, build.SkipReason);
        Skip.If(WindowHand.Tool is null, "xdotool is not installed: the window cannot be clicked");
        string home = temp.Combine("player");
        Directory.CreateDirectory(home);

        // The same player in every run (one HOME); each run's UI dump says where the next run clicks.
        var menu = Play(home, "menu", "3", []);
        // The last assertion of this test counts on this starting balance.
        Assert.Equal("100", menu["CoinAmount"].Text);
        var leaderboard = menu.Centre("LeaderboardButton");
        // This run only opens the leaderboard, to learn where the nickname controls are; the next
        // run starts afresh and must repeat the same click first.
        var entry = Play(home, "entry", "3", [Click(leaderboard)]);
        // The longer wait leaves room for three clicks and the rows that follow them.
        var list = Play(home, "list", "10", [Click(leaderboard), Click(entry.Centre("DiceButton")), Click(entry.Centre("NicknameSubmit"))]);
        var names = list.Elements.Where(e => e.Name == "Nickname" && !string.IsNullOrEmpty(e.Text)).Select(e => e.Text).ToList();
        Assert.True(names.Count >= 3, $"the leaderboard shows {names.Count} rows: {string.Join(", ", names)}");

        var shopButton = menu.Centre("CoinShopButton");
        // Opened once just for the positions of the title trigger, the code field and the submit
        // button.
        var shop = Play(home, "shop", "3", [Click(shopButton)]);
        var trigger = shop.Centre("CoinShopTitleTrigger");
        var paid = Play(home, "paid", "10",
        [
            Click(shopButton),
            Click(trigger), Click(trigger), Click(trigger),
            Click(shop.Centre("CoinCodeField")),
            ["type", "--delay", "60", "TRY-250"],
            Click(shop.Centre("CoinCodeSubmit")),
        ]);
        Assert.Contains("coin code reply: 250", Log(home), StringComparison.Ordinal);
        // 100 coins at the start and 250 from the code make 350.
        Assert.Equal("350", paid["CoinAmount"].Text);
    }

    /// <summary>
    /// Builds one chained xdotool command. The button is held for 0.12 s so that press and release
    /// are apart in time, and 0.6 s pass before the next step. Play replaces "{window}" with the
    /// real window id.
    /// </summary>
    private static string[] Click((int X, int Y) at) =>
        ["mousemove", "--window", "{window}", $"{at.X}", $"{at.Y}", "mousedown", "1", "sleep", "0.12", "mouseup", "1", "sleep", "0.6"];

    /// <summary>
    /// Sharing for reading and writing lets the log be opened even while another handle still has
    /// it open for writing.
    /// </summary>
    private static string Log(string home)
    {
        using var f = new FileStream(Path.Combine(home, ".local", "state", "dervanok", "dervanok.log"), FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
        using var r = new StreamReader(f);
        return r.ReadToEnd();
    }

    /// <summary>Starts the unpacked game on the main menu, runs the xdotool steps once it shows, and returns its screenshot's UI dump.</summary>
    private UiLayout Play(string home, string name, string after, string[][] steps)
    {
        string png = temp.Combine(name + ".png");
        // The game runs on a task because the clicks below have to reach it while it is still
        // running.
        var run = Task.Run(() =>
        {
            using var game = build.Start(display.Display, home, "--scene", "MainMenu", "--screenshot", png, "--after", after);
            var stdout = game.StandardOutput.ReadToEndAsync();
            var stderr = game.StandardError.ReadToEndAsync();
            if (!game.WaitForExit(TimeSpan.FromSeconds(90)))
            {
                game.Kill(entireProcessTree: true);
                game.WaitForExit();
                // A timeout comes back as code -1, so the assertion after the task reports it with
                // the run's name.
                return (-1, "the published game did not exit within 90 s");
            }

            game.WaitForExit();
            return (game.ExitCode, stdout.Result + stderr.Result);
        });
        if (steps.Length > 0)
        {
            string log = Path.Combine(home, ".local", "state", "dervanok", "dervanok.log");
            // The window id is known only once the window is up, so the placeholders are filled in
            // here; other arguments pass unchanged.
            Assert.True(WindowHand.WhenShown(display.Display, run, id => [.. steps.Select(s => s.Select(a => a == "{window}" ? id : a).ToArray())], log), WindowHand.NeverShown(run));
        }

        var (code, output) = run.GetAwaiter().GetResult();
        // An exit code of 0 is not enough, since the layout is read from beside the picture.
        Assert.True(code == 0 && File.Exists(png), $"{name}: exit code {code}: {output}");
        return UiLayout.Beside(png);
    }
}
