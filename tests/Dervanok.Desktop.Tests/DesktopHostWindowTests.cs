/*
 * Each test starts the built game as its own process and judges it from outside: by exit code,
 * console output, screenshot pixels, the UI dump beside the screenshot and what is left in the
 * data folder. Where keys are needed, the game runs in a background task while WindowHand sends
 * them to its window, and the test then waits for that task to get the exit code and output. The
 * display is shared through the window collection, while the temp folder and probe belong to a
 * single test case.
 */
using Microsoft.Data.Sqlite;
using StbImageSharp;
using static Dervanok.Desktop.Tests.ScreenshotRegions;

namespace Dervanok.Desktop.Tests;

/// <summary>
/// The desktop host as a player meets it: the title at larger window sizes, number keys that do
/// nothing outside developer mode, F12 and the frame-time display, and the errors that come
/// before a window opens.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class DesktopHostWindowTests : IDisposable
{
    private readonly VirtualDisplay display;
    private readonly TempFolder temp = new("host");
    private readonly LocalProbeSite probe = new();

    public DesktopHostWindowTests(VirtualDisplay display) => this.display = display;

    public void Dispose()
    {
        probe.Dispose();
        temp.Dispose();
    }

    [SkippableTheory]
    [InlineData("--window", "800x480")]
    [InlineData("--window", "1200x720")]
    [InlineData("--window", "1280x768")]
    [InlineData("--fullscreen", "")]
    public void The_title_stays_one_line_at_every_window_size(string option, string value)
    {
        Skip.If(display.SkipReason is not null, display.SkipReason);
        var png = temp.Combine($"title{option}{value}.png");
        // The fullscreen row has no value, so only the option is passed; otherwise the game would
        // receive an extra empty argument.
        string[] size = value.Length > 0 ? [option, value] : [option];
        var (code, output) = GameProcess.Run(display.Display, TimeSpan.FromSeconds(60),
            ["--scene", "MainMenu", "--screenshot", png, "--after", "2", "--data-dir", temp.Combine("data" + option + value), "--probe", probe.Url, .. size]);
        Assert.True(code == 0, output);
        var img = Read(png);
        // Boxes are in units of an 800-wide canvas, so a 1200×720 picture gives k = 1.5 and
        // 1280×768 gives 1.6. One factor serves both axes only because the next check holds the
        // picture to 5:3.
        float k = img.Width / 800f;
        Assert.Equal(800f / 480f, img.Width / (float)img.Height, 2);
        UiBox Scaled(UiBox b) => new((int)(b.X * k), (int)(b.Y * k), (int)(b.W * k), (int)(b.H * k));

        // "DERVANOK" fills its line; the line below it (where a wrapped "K" would fall, between the
        // muted tagline and the Play button) has none of its gold. The dump gives the title's label in canvas pixels.
        var title = UiLayout.Beside(png).Box("Title");
        var line = title.Inset(2, 7);
        var below = new UiBox(title.X, title.Y + title.H + 2, 90, 30);
        Assert.True(Share(img, Scaled(line), IsGold) > 0.08, $"no title at {img.Width}×{img.Height}");
        Assert.True(Share(img, Scaled(below), IsGold) < 0.005, $"the title wrapped at {img.Width}×{img.Height}");

        // The idle menu looks the same frame after frame: most frames are left undrawn.
        var undrawn = System.Text.RegularExpressions.Regex.Match(output, @"(\d+) frames undrawn");
        var frames = System.Text.RegularExpressions.Regex.Match(output, @"frame time over (\d+) frames");
        Assert.True(undrawn.Success && frames.Success, output);
        // More than half must be undrawn: against 120 timed frames, 61 undrawn pass and 60 fail.
        Assert.True(int.Parse(undrawn.Groups[1].Value, System.Globalization.CultureInfo.InvariantCulture) * 2 > int.Parse(frames.Groups[1].Value, System.Globalization.CultureInfo.InvariantCulture), $"the idle menu was drawn every frame: {undrawn.Value} of {frames.Value}");
    }

    [SkippableFact]
    public void Number_keys_win_nothing_in_a_players_game_and_drive_the_soldiers_in_developer_mode()
    {
        Skip.If(display.SkipReason is not null, display.SkipReason);
        Skip.If(WindowHand.Tool is null, "xdotool is not installed: no keys can be pressed");

        var player = temp.Combine("player");
        PressNumberKeys(player);
        // The first run may create the store and write starting values, so the baseline is taken
        // after it. Only a second run on the same folder shows whether the keys change anything.
        var before = Stored(player);
        PressNumberKeys(player);
        Assert.Equal(before, Stored(player));
        // Equality alone would also hold if the first run had already unlocked level 2, so the
        // baseline itself is checked.
        Assert.DoesNotContain("\"unlockedlevel\":2", before, StringComparison.Ordinal);

        // The same keys in developer mode kill every soldier: level 2 unlocks (the test can fail).
        var dev = temp.Combine("dev");
        PressNumberKeys(dev, "--dev");
        Assert.Contains("\"unlockedlevel\":2", Stored(dev), StringComparison.Ordinal);
    }

    [SkippableFact]
    public void F12_keeps_its_picture_in_the_data_folder_and_F3_shows_the_frame_times()
    {
        Skip.If(display.SkipReason is not null, display.SkipReason);
        Skip.If(WindowHand.Tool is null, "xdotool is not installed: no keys can be pressed");
        // The game is started in this empty folder, so a file written to a relative path would
        // turn up here.
        var cwd = temp.Combine("cwd");
        Directory.CreateDirectory(cwd);
        var data = temp.Combine("data");
        var png = temp.Combine("stats.png");
        string[] args = ["--scene", "MainMenu", "--screenshot", png, "--after", "8", "--data-dir", data, "--probe", probe.Url];
        // RunIn blocks until the game exits, so it runs on another thread while the keys are sent
        // from this one.
        var run = Task.Run(() => GameProcess.RunIn(cwd, display.Display, TimeSpan.FromSeconds(60), null, args));
        Assert.True(WindowHand.WhenShown(display.Display, run, id =>
        [
            ["mousemove", "--window", id, "700", "440"],
            ["key", "F12"],
            ["sleep", "0.5"],
            ["key", "F3"],
        ], Path.Combine(data, "dervanok.log")), WindowHand.NeverShown(run));
        // Unlike Wait or Result, this rethrows the task's own exception unwrapped, so a failed
        // assertion inside RunIn is reported as itself.
        var (code, output) = run.GetAwaiter().GetResult();
        Assert.True(code == 0, output);

        Assert.Empty(Directory.GetFileSystemEntries(cwd));
        // The --screenshot picture lies outside the data folder, so the single match can only come
        // from F12.
        Assert.Single(Directory.GetFiles(data, "screenshot-*.png"));

        // The display: a dark box in the bottom-left corner with light green text.
        var img = Read(png);
        // The box is in unscaled picture pixels and so relies on an 800×480 picture. The colour
        // rule wants green clearly above blue: (160, 230, 160) counts, while white or grey text
        // such as (230, 230, 230) does not.
        Assert.True(Share(img, new UiBox(8, 400, 150, 76), c => c.G > 150 && c.R < 220 && c.B < 220 && c.G > c.B + 30) > 0.01, "no frame-time display after F3");
        Assert.Contains("frame time over", output, StringComparison.Ordinal);
        Assert.Matches(@"median \d+\.\d+ ms, p99 \d+\.\d+ ms", output);
    }

    [Fact]
    public void An_unknown_scene_is_a_usage_error_that_lists_the_scenes()
    {
        // No display needed: the error comes before any window.
        var (code, output) = GameProcess.Run(null, TimeSpan.FromSeconds(30), "--scene", "NoSuchScene", "--data-dir", temp.Combine("data"));
        // A null display removes DISPLAY from the game's environment. Code 2 marks a usage error,
        // distinct from the 3 expected when the display cannot be opened.
        Assert.Equal(2, code);
        Assert.Contains("NoSuchScene", output, StringComparison.Ordinal);
        Assert.Contains("MainMenu", output, StringComparison.Ordinal);
        Assert.Contains("Level1", output, StringComparison.Ordinal);
        Assert.False(Directory.Exists(temp.Combine("data")), "the data folder was touched");
    }

    [SkippableFact]
    public void A_display_with_no_X_server_behind_it_exits_with_a_message()
    {
        Skip.If(!OperatingSystem.IsLinux(), "X displays are a Linux matter here");
        // Either library path is enough to go on; the test is skipped only when both are missing.
        Skip.If(!File.Exists("/usr/lib/x86_64-linux-gnu/libX11.so.6") && !File.Exists("/usr/lib/libX11.so.6"), "no libX11 to ask");

        var (code, output) = GameProcess.Run(":247", TimeSpan.FromSeconds(30), "--data-dir", temp.Combine("data"));
        Assert.Equal(3, code);
        Assert.Contains(":247", output, StringComparison.Ordinal);
    }

    /// <summary>Plays level 1 holding each of the keys 1…8 in turn, then lets 6 s pass (a won mission would pay and save).</summary>
    private void PressNumberKeys(string data, params string[] extra)
    {
        // A fresh name for each run keeps repeated runs on one data folder from sharing a
        // screenshot file.
        var png = temp.Combine(Guid.NewGuid().ToString("N") + ".png");
        string[] args = ["--scene", "Level1", "--screenshot", png, "--after", "10", "--data-dir", data, .. extra];
        var run = Task.Run(() => GameProcess.Run(display.Display, TimeSpan.FromSeconds(60), args));
        Assert.True(WindowHand.WhenShown(display.Display, run, id =>
        {
            var steps = new List<string[]> { new[] { "mousemove", "--window", id, "400", "240" } };
            for (int k = 1; k <= 8; k++)
            {
                // Press, hold and release form one step, so each key is up again before the next
                // goes down.
                steps.Add(["keydown", k.ToString(System.Globalization.CultureInfo.InvariantCulture), "sleep", "0.25", "keyup", k.ToString(System.Globalization.CultureInfo.InvariantCulture)]);
            }

            // The holds add up to 8 × 0.25 + 1.5 = 3.5 s, which leaves over 6 s of the 10 s run.
            // Longer holds need a larger --after.
            steps.Add(["keydown", "2", "sleep", "1.5", "keyup", "2"]);
            return [.. steps];
        }, Path.Combine(data, "dervanok.log")), WindowHand.NeverShown(run));
        var (code, output) = run.GetAwaiter().GetResult();
        Assert.True(code == 0, output);
    }

    /// <summary>Everything in the data folder's store, as text.</summary>
    private static string Stored(string data)
    {
        // Read-only mode makes a missing store an error instead of creating an empty one. Without
        // pooling, disposing the connection closes the file, so no handle stays open for the next
        // game run or the folder's removal.
        using var db = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = Path.Combine(data, "prefs.db"), Mode = SqliteOpenMode.ReadOnly, Pooling = false }.ToString());
        db.Open();
        using var cmd = db.CreateCommand();
        // The fixed order lets two dumps be compared as plain strings.
        cmd.CommandText = "SELECT key, value FROM prefs ORDER BY key";
        using var r = cmd.ExecuteReader();
        var lines = new List<string>();
        while (r.Read())
        {
            lines.Add(r.GetString(0) + "=" + Convert.ToString(r.GetValue(1), System.Globalization.CultureInfo.InvariantCulture));
        }

        return string.Join("\n", lines);
    }
}
