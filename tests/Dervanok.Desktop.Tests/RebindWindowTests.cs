/*
 * Rebinds a control by mouse in one run of the game and proves the new binding in two later runs.
 * All three runs share one data folder, so the binding has to survive through the saved store.
 * Play does each run: it starts the game on a task, sends the xdotool steps once the window shows,
 * and returns the screenshot with its UI dump. The breath line's colour then tells whether the
 * held key worked.
 */
using Dervanok.Platform.Prefs;
using StbImageSharp;
using static Dervanok.Desktop.Tests.ScreenshotRegions;

namespace Dervanok.Desktop.Tests;

/// <summary>A control rebound in Settings → Controls in the real window, then played with.</summary>
[Collection(WindowCollection.Name)]
public sealed class RebindWindowTests : IDisposable
{
    // Where the scope's breath line shows: "HOLDING BREATH" in green while the breath is held.
    private static readonly UiBox BreathLine = new(320, 8, 160, 22);

    private readonly VirtualDisplay display;
    private readonly TempFolder temp = new("rebind");

    public RebindWindowTests(VirtualDisplay display)
    {
        this.display = display;
        Directory.CreateDirectory(temp.Path);
    }

    public void Dispose() => temp.Dispose();

    /// <summary>
    /// Green must be bright and stand clear of the other two channels. (80, 220, 120) passes with
    /// gaps of 140 and 100; white fails because its gaps are 0.
    /// </summary>
    private static bool IsBreathGreen((byte R, byte G, byte B) c) => c.G > 170 && c.G - c.R > 40 && c.G - c.B > 30;

    [SkippableFact]
    public void Steady_rebound_to_space_in_the_controls_settings_holds_the_breath_on_space_and_no_longer_on_shift()
    {
        Skip.If(display.SkipReason is not null, display.SkipReason);
        Skip.If(WindowHand.Tool is null, "xdotool is not installed: the window cannot be played");
        var data = temp.Combine("data");

        // The main menu (its no-connection alert closed), Settings, Controls, the steady action's
        // keyboard control, then Space.
        var (_, controls) = Play(["--scene", "MainMenu", "--probe", "http://127.0.0.1:9/", "--ads", "offline"], data, 6, id =>
        [
            ["mousemove", "--window", id, "300", "338", "click", "1"], ["sleep", "0.5"],
            ["mousemove", "--window", id, "150", "231", "click", "1"], ["sleep", "0.5"],
            ["mousemove", "--window", id, "300", "436", "click", "1"], ["sleep", "0.5"],
            ["mousemove", "--window", id, "297", "221", "click", "1"], ["sleep", "0.4"],
            ["key", "space"], ["sleep", "0.4"],
        ]);
        Assert.Equal("Space", controls["Keys_steady"].Text);
        Assert.Equal("Steady (hold breath) is now on Space.", controls["ControlsMessage"].Text);
        // The control shows "Space" while the store holds "space". The block closes the store
        // before the next run uses the same folder.
        using (var store = SqlitePrefs.Open(data))
        {
            Assert.Equal("space", store.GetString("controls.steady.keys"));
        }

        // A new process on the same data folder, so the binding must come from the store. The
        // right click opens the scope, where the breath line shows.
        var (onSpace, _) = Play(["--scene", "Level1"], data, 4, id =>
        [
            ["mousemove", "--window", id, "400", "240", "click", "3"], ["sleep", "0.6"],
            ["keydown", "space"], ["sleep", "3"], ["keyup", "space"],
        ]);
        Assert.True(Share(onSpace, BreathLine, IsBreathGreen) > 0.03, "holding Space (now the steady control) did not hold the breath");

        // The same steps with the old key. The limit is far below the 0.03 asked for above, so a
        // few greenish pixels of scenery decide neither check.
        var (onShift, _) = Play(["--scene", "Level1"], data, 4, id =>
        [
            ["mousemove", "--window", id, "400", "240", "click", "3"], ["sleep", "0.6"],
            ["keydown", "shift"], ["sleep", "3"], ["keyup", "shift"],
        ]);
        Assert.True(Share(onShift, BreathLine, IsBreathGreen) < 0.005, "Shift still holds the breath after steady was moved to Space");
    }

    private (ImageResult Image, UiLayout Ui) Play(string[] args, string data, float after, Func<string, string[][]> steps)
    {
        // A fresh name for each run keeps one run's picture and dump from being taken for
        // another's.
        var png = temp.Combine(Guid.NewGuid().ToString("N") + ".png");
        // The invariant culture writes a fraction with a point, whatever the machine's locale.
        string[] all = [.. args, "--screenshot", png, "--after", after.ToString(System.Globalization.CultureInfo.InvariantCulture), "--data-dir", data];
        // Started on a task because the steps must be sent while the game is running.
        var run = Task.Run(() => GameProcess.Run(display.Display, TimeSpan.FromSeconds(60), all));
        Assert.True(WindowHand.WhenShown(display.Display, run, steps, Path.Combine(data, "dervanok.log")), WindowHand.NeverShown(run));
        return (Canvas(png, run.GetAwaiter().GetResult()), UiLayout.Beside(png));
    }
}
