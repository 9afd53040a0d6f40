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
}
