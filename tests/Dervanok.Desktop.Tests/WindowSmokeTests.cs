using static Dervanok.Desktop.Tests.ScreenshotRegions;

namespace Dervanok.Desktop.Tests;

[Collection(WindowCollection.Name)]
public sealed class WindowSmokeTests : IDisposable
{
    private readonly VirtualDisplay display;
    private readonly TempFolder temp = new("window");

    public WindowSmokeTests(VirtualDisplay display) => this.display = display;

    public void Dispose() => temp.Dispose();

    [SkippableFact]
    public void Demo_scene_screenshot_shows_sky_ground_and_title()
    {
        Skip.If(display.SkipReason is not null, display.SkipReason);

        // A folder that does not exist yet: the game must make it.
        var png = temp.Combine("shots", "demo.png");
        var img = Canvas(png, GameProcess.Run(display.Display, TimeSpan.FromSeconds(60),
            "--scene", "Demo", "--screenshot", png, "--after", "2", "--data-dir", temp.Combine("data")));

        var colours = new HashSet<int>();
        for (int i = 0; i < img.Data.Length; i += 3 * 97)
        {
            colours.Add(img.Data[i] | (img.Data[i + 1] << 8) | (img.Data[i + 2] << 16));
        }

        Assert.True(colours.Count > 50, $"only {colours.Count} colours: the picture is nearly flat");

        // The title is white text over the sky: its middle holds near-white pixels and sky pixels.
        var ui = UiLayout.Beside(png);
        Assert.Equal("Dervanok", ui["Title"].Text);
        Assert.InRange(Share(img, ui.Box("Title").Inset(230, 4), IsNearWhite), 0.01, 0.5);

        // Sky above (blue), ground below (green), with the horizon in between.
        var sky = Pixel(img, 60, 130);
        Assert.True(sky.B > sky.R + 20 && sky.B > 150, $"sky at (60,130) is {sky}");
        var ground = Pixel(img, 80, 440);
        Assert.True(ground.G > ground.B + 20 && ground.G > ground.R, $"ground at (80,440) is {ground}");
    }

    [SkippableFact]
    public void Previews_show_each_scene_through_its_first_camera_without_the_interface()
    {
        Skip.If(display.SkipReason is not null, display.SkipReason);
        var dir = temp.Combine("previews");
        var (code, output) = GameProcess.Run(display.Display, TimeSpan.FromSeconds(60),
            "--render-previews", dir, "--scenes", "Demo,NoSuchScene", "--data-dir", temp.Combine("data"));

        // The missing scene is reported and fails the run; the others are still made.
        Assert.True(code != 0, output);
        Assert.Contains("NoSuchScene", output, StringComparison.Ordinal);
        Assert.False(File.Exists(Path.Combine(dir, "NoSuchScene.png")));
        var img = Read(Path.Combine(dir, "Demo.png"));
        Assert.Equal(400, img.Width);
        Assert.Equal(240, img.Height);
        var sky = Pixel(img, 30, 40);
        Assert.True(sky.B > sky.R + 20, $"sky at (30,40) is {sky}");
        var ground = Pixel(img, 40, 225);
        Assert.True(ground.G > ground.B + 20, $"ground at (40,225) is {ground}");

        // No title text: nothing near white where the title would be.
        for (int y = 10; y < 35; y++)
        {
            for (int x = 125; x < 275; x++)
            {
                var (r, g, b) = Pixel(img, x, y);
                Assert.False(r > 240 && g > 240 && b > 240, $"interface drawn into the preview at ({x},{y})");
            }
        }
    }

    [SkippableFact]
    public void The_full_screen_setting_fills_the_screen_and_the_canvas_scales_with_it()
    {
        Skip.If(display.SkipReason is not null, display.SkipReason);
        var data = temp.Combine("data");
        var prefs = Dervanok.Platform.Prefs.SqlitePrefs.OpenOrFallback(data);
        new Dervanok.GameFlow.PlayerSettings(prefs).FullScreen = true;
        (prefs as IDisposable)?.Dispose();

        // The picture is taken by the clock, whatever the frame: on a busy machine the first frame
        // can come late, and the screen's answer to full screen a few frames after that.
        var png = temp.Combine("full.png");
        var (code, output) = GameProcess.Run(display.Display, TimeSpan.FromSeconds(60),
            "--scene", "Demo", "--screenshot", png, "--after", "5", "--data-dir", data);
        Assert.True(code == 0, $"exit code {code}: {output}");
        var img = Read(png);

        // The picture is the canvas as shown: larger than the window's own 800×480, same shape.
        Assert.True(img.Width > 800, $"{img.Width}×{img.Height}: the window did not fill the screen");
        Assert.Equal(800f / 480f, img.Width / (float)img.Height, 2);
        var sky = Pixel(img, img.Width / 13, img.Height * 130 / 480);
        Assert.True(sky.B > sky.R + 20, $"sky is {sky}");
    }

    [Fact]
    public void Without_a_display_the_game_exits_with_a_message()
    {
        if (OperatingSystem.IsWindows() || OperatingSystem.IsMacOS())
        {
            return;
        }

        var (code, output) = GameProcess.Run(null, TimeSpan.FromSeconds(30), "--data-dir", temp.Combine("data"));
        Assert.NotEqual(0, code);
        Assert.Contains("DISPLAY", output, StringComparison.Ordinal);
    }
}
