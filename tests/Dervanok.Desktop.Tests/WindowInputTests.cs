using Dervanok.Platform.UI;
using StbImageSharp;
using static Dervanok.Desktop.Tests.ScreenshotRegions;

namespace Dervanok.Desktop.Tests;

/// <summary>The real window driven by a real pointer and keyboard (xdotool), checked through screenshots.</summary>
[Collection(WindowCollection.Name)]
public sealed class WindowInputTests : IDisposable
{
    // Left of "Dervanok" in the title line: only a longer caption reaches in here.
    private static readonly UiBox TitleEnd = new(215, 22, 80, 48);
    private static readonly UiBox GreetingEnd = new(225, 22, 70, 48);

    private readonly VirtualDisplay display;
    private readonly TempFolder temp = new("input");

    /// <summary>The picture of the last run, beside which its UI dump lies.</summary>
    private string? lastPicture;

    public WindowInputTests(VirtualDisplay display) => this.display = display;

    public void Dispose() => temp.Dispose();

    [SkippableFact]
    public void A_click_in_a_letterboxed_window_lands_on_the_button_under_the_pointer()
    {
        Skip.If(display.SkipReason is not null, display.SkipReason);
        Skip.If(WindowHand.Tool is null, "xdotool is not installed: the window cannot be clicked");

        // 1000×480: the canvas keeps its scale and gets 100-pixel bars left and right, so the
        // button's centre (400, 430) on the canvas is at (500, 430) in the window.
        var letterboxed = Layout("--window", "1000x480");
        var change = letterboxed.Centre("Change");
        Assert.Equal((500, 430), change);
        var (img, _, data) = RunWith(["--window", "1000x480"], null, id =>
        [
            ["mousemove", "--window", id, $"{change.X}", $"{change.Y}", "mousedown", "1", "sleep", "0.12", "mouseup", "1"],
            ["sleep", "0.3"],
            // Held across frames: the host reads F12 per frame, and a press and release inside one
            // frame (xdotool's "key", on a loaded machine) is not seen.
            ["keydown", "F12", "sleep", "0.12", "keyup", "F12"],
        ]);

        // "Dervanok" is short; the caption after one click is long and reaches far left of it.
        Assert.True(Share(img, TitleEnd, IsNearWhite) > 0.01, "the title did not change: the click missed the button");

        // F12 kept a picture of the canvas (not the bars) in the data folder.
        var saved = Assert.Single(Directory.GetFiles(data, "screenshot-*.png"));
        var f12 = Read(saved);
        Assert.Equal((800, 480), (f12.Width, f12.Height));
    }

    [SkippableFact]
    public void Taps_shorter_than_a_frame_are_not_lost()
    {
        Skip.If(display.SkipReason is not null, display.SkipReason);
        Skip.If(WindowHand.Tool is null, "xdotool is not installed: the window cannot be clicked");

        // xdotool's click presses and releases at once: both reach the window between two frames.
        var change = Layout().Centre("Change");
        var menu = Run([], id => [["mousemove", "--window", id, $"{change.X}", $"{change.Y}", "click", "1"]]);
        Assert.True(Share(menu, TitleEnd, IsNearWhite) > 0.01, "a quick left click on the button was lost");

        var level = Run([], id => [["mousemove", "--window", id, "400", "240", "click", "3"]], "Level1");
        Assert.True(Share(level, new UiBox(0, 100, 120, 200), IsNearBlack) > 0.95, "a quick right click did not raise the scope (its dark surround is missing)");
    }

    [SkippableFact]
    public void With_a_sound_device_the_music_streams_and_a_click_plays_its_sound()
    {
        Skip.If(display.SkipReason is not null, display.SkipReason);
        Skip.If(WindowHand.Tool is null, "xdotool is not installed: the window cannot be clicked");
        Skip.If(!File.Exists("/usr/share/alsa/alsa.conf"), "no ALSA here to give the game a sound device");

        // ALSA's null device: a real sound device as far as the game can tell, playing into nothing.
        var home = temp.Combine("home");
        Directory.CreateDirectory(home);
        File.WriteAllText(Path.Combine(home, ".asoundrc"), "pcm.!default {\n  type null\n}\n");
        var change = Layout().Centre("Change");
        var (img, output, _) = RunWith(["--window", "800x480"], new Dictionary<string, string> { ["HOME"] = home }, id =>
        [
            ["mousemove", "--window", id, $"{change.X}", $"{change.Y}", "mousedown", "1", "sleep", "0.12", "mouseup", "1"],
        ]);
        Assert.DoesNotContain("no audio device", output, StringComparison.Ordinal);
        Assert.DoesNotContain("could not be made", output, StringComparison.Ordinal);
        Assert.True(Share(img, TitleEnd, IsNearWhite) > 0.01, "the click did not arrive");
    }

    [SkippableFact]
    public void Typing_into_the_field_and_pressing_return_ends_the_edit()
    {
        Skip.If(display.SkipReason is not null, display.SkipReason);
        Skip.If(WindowHand.Tool is null, "xdotool is not installed: the window cannot be typed into");

        var field = Layout().Centre("Nickname");
        var img = Run([], id =>
        [
            ["mousemove", "--window", id, $"{field.X}", $"{field.Y}", "mousedown", "1", "sleep", "0.12", "mouseup", "1"],
            ["sleep", "0.2"],
            ["type", "--delay", "60", "Budiman Wijayakusuma"],
            ["sleep", "0.2"],
            ["key", "BackSpace"],
            ["sleep", "0.1"],
            ["key", "Return"],
        ]);

        // The title greets the name, wider than "Dervanok"; its letters "d" did not open the
        // dialog (which would dim the title), since keys typed into a field are not shortcuts.
        Assert.True(Share(img, GreetingEnd, IsNearWhite) > 0.01, "the title did not change: typing or return did not arrive, or a dialog dims it");
    }

    [SkippableFact]
    public void Six_backspaces_ten_milliseconds_apart_delete_six_characters()
    {
        Skip.If(display.SkipReason is not null, display.SkipReason);
        Skip.If(WindowHand.Tool is null, "xdotool is not installed: the window cannot be typed into");

        // The field takes 12 characters: "Budiman Wija", less six, is "Budima". Presses closer together
        // than a frame once deleted two of the six.
        var field = Layout().Centre("Nickname");
        string[][] Field(string id) => [["mousemove", "--window", id, $"{field.X}", $"{field.Y}", "mousedown", "1", "sleep", "0.12", "mouseup", "1"], ["sleep", "0.2"]];
        var corrected = Run([], id =>
        [
            .. Field(id),
            ["type", "--delay", "60", "Budiman Wija"],
            ["sleep", "0.2"],
            ["key", "--delay", "10", "BackSpace", "BackSpace", "BackSpace", "BackSpace", "BackSpace", "BackSpace"],
            ["sleep", "0.2"],
            ["key", "Return"],
        ]);
        var correctedTitle = UiLayout.Beside(lastPicture!)["Title"].Text;
        var typed = Run([], id => [.. Field(id), ["type", "--delay", "60", "Budima"], ["sleep", "0.2"], ["key", "Return"]]);

        // The greeting is centred: the same name gives the same line.
        var title = new UiBox(100, 22, 600, 48);
        double a = Share(corrected, title, IsNearWhite);
        double b = Share(typed, title, IsNearWhite);
        Assert.Equal("Hello, Budima", UiLayout.Beside(lastPicture!)["Title"].Text);
        Assert.Equal("Hello, Budima", correctedTitle);
        Assert.True(b > 0.01, "the greeting did not show");
        Assert.True(Math.Abs(a - b) < b * 0.05, $"the greeting after six quick Backspaces differs from \"Hello, Budima\" (white share {a:F4} against {b:F4})");
    }

    /// <summary>The demo's UI as drawn at its start (with <paramref name="extra"/> options), from the dump beside a first picture: where its controls are.</summary>
    private UiLayout Layout(params string[] extra)
    {
        var png = temp.Combine(Guid.NewGuid().ToString("N") + ".png");
        string[] args = ["--scene", "Demo", "--screenshot", png, "--after", "0.3", "--data-dir", temp.Combine(Guid.NewGuid().ToString("N")), .. extra];
        Canvas(png, GameProcess.Run(display.Display, TimeSpan.FromSeconds(60), args));
        return UiLayout.Beside(png);
    }

    /// <summary>Runs the demo, acts on its window, and returns the picture taken well after the last step (a busy machine is slow).</summary>
    private ImageResult Run(string[] extra, Func<string, string[][]> steps, string scene = "Demo") => RunWith(extra, null, steps, scene).Image;

    private (ImageResult Image, string Output, string DataDir) RunWith(string[] extra, Dictionary<string, string>? env, Func<string, string[][]> steps, string scene = "Demo")
    {
        var png = temp.Combine(Guid.NewGuid().ToString("N") + ".png");
        lastPicture = png;
        var data = temp.Combine(Guid.NewGuid().ToString("N"));
        string[] args = ["--scene", scene, "--screenshot", png, "--after", "12", "--data-dir", data, .. extra];
        var run = Task.Run(() => GameProcess.Run(display.Display, TimeSpan.FromSeconds(60), env, args));
        Assert.True(WindowHand.WhenShown(display.Display, run, steps, Path.Combine(data, "dervanok.log")), WindowHand.NeverShown(run));
        var result = run.GetAwaiter().GetResult();
        return (Canvas(png, result), result.Output, data);
    }
}
