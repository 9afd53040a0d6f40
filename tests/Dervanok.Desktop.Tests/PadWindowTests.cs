using static Dervanok.Desktop.Tests.ScreenshotRegions;

namespace Dervanok.Desktop.Tests;

/// <summary>The real window worked with a gamepad played from a script (--pad-script), checked through screenshots.</summary>
[Collection(WindowCollection.Name)]
public sealed class PadWindowTests : IDisposable
{
    private readonly VirtualDisplay display;
    private readonly TempFolder temp = new("pad");

    public PadWindowTests(VirtualDisplay display)
    {
        this.display = display;
        Directory.CreateDirectory(temp.Path);
    }

    public void Dispose() => temp.Dispose();

    /// <summary>The control's box and the ring's width around it.</summary>
    private static UiBox Around(UiBox b) => new(b.X - 8, b.Y - 8, b.W + 16, b.H + 16);

    private static bool IsFocusRing((byte R, byte G, byte B) c) => c.R > 240 && c.G > 195 && c.G < 232 && c.B < 100;

    [SkippableFact]
    public void The_pad_closes_the_alert_walks_the_main_menu_into_settings_and_shows_where_its_focus_is()
    {
        Skip.If(display.SkipReason is not null, display.SkipReason);

        // The probe asks a closed port: the no-connection alert comes up over the menu. Down focuses
        // its first control (OK), A closes it; down twice reaches Settings, A opens it; down focuses
        // the panel's first control (volume down).
        var script = temp.Combine("pad.txt");
        File.WriteAllLines(script,
        [
            "# seconds control state",
            "1.0 down press", "1.1 down release", "1.4 a press", "1.5 a release",
            "1.8 down press", "1.9 down release", "2.2 down press", "2.3 down release",
            "2.6 a press", "2.7 a release", "3.0 down press", "3.1 down release",
        ]);
        var png = temp.Combine("settings.png");
        var run = GameProcess.Run(display.Display, TimeSpan.FromSeconds(60), "--scene", "MainMenu", "--pad-script", script, "--probe", "http://127.0.0.1:9/",
            "--ads", "offline", "--screenshot", png, "--after", "3.8", "--data-dir", temp.Combine("data"));
        var img = Canvas(png, run);

        var ui = UiLayout.Beside(png);
        Assert.True(ui.Has("SettingsTitle"), "the settings panel is not shown: the pad did not reach Settings");
        var first = ui["VolumeDown"].Canvas;
        var other = ui["VolumeUp"].Canvas;
        Assert.True(Share(img, Around(first), IsFocusRing) > 0.04, "no focus ring around the panel's first control");
        Assert.True(Share(img, Around(other), IsFocusRing) < 0.005, "a focus ring where the pad's focus is not");
    }

    [SkippableFact]
    public void A_pad_script_that_cannot_be_read_is_a_usage_error_naming_its_line()
    {
        Skip.If(display.SkipReason is not null, display.SkipReason);
        var script = temp.Combine("bad.txt");
        File.WriteAllLines(script, ["1 down press", "2 jump high"]);
        var (code, output) = GameProcess.Run(display.Display, TimeSpan.FromSeconds(30), "--pad-script", script);
        Assert.Equal(2, code);
        Assert.Contains("line 2", output, StringComparison.Ordinal);
    }
}
