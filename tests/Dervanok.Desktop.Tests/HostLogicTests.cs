/*
 * Checks the parts of the desktop host that can run without opening a window: letterbox geometry,
 * the key name table, opening links in a browser and command-line parsing. Each test calls static
 * functions or builds its own objects, and the class holds no instance fields, so the tests need
 * no order among themselves. The browser tests pass a delegate in place of the process start,
 * which lets them inspect or fail a launch without running a program.
 */
using System.Diagnostics;
using System.Numerics;
using Raylib_cs;

namespace Dervanok.Desktop.Tests;

public sealed class HostLogicTests
{
    /// <summary>
    /// Worked through for 1000×480: the scale is the smaller of 1000/800 and 480/480, so 1, and the
    /// spare 200 pixels split into 100 a side; window x 500 becomes (500 - 100) / 1 = 400. In the
    /// 800×600 row with y 20 the point lies on the upper bar, 40 above the canvas, and is clamped
    /// to 0. The 400×240 row has no bars: 200 / 0.5 = 400.
    /// </summary>
    public static TheoryData<int, int, float, float, float, float, float> LetterboxCases => new()
    {
        // window w, h, window point x, y, expected canvas x, y, scale
        { 800, 480, 400f, 240f, 400f, 240f, 1f },
        { 1600, 960, 800f, 480f, 400f, 240f, 2f },

        // Wider than 5:3: bars left and right (scale 1, offset 100).
        { 1000, 480, 100f, 0f, 0f, 0f, 1f },
        { 1000, 480, 500f, 240f, 400f, 240f, 1f },

        // Taller: bars above and below (scale 1, offset 60).
        { 800, 600, 10f, 60f, 10f, 0f, 1f },
        { 800, 600, 10f, 20f, 10f, 0f, 1f },
        { 400, 240, 200f, 120f, 400f, 240f, 0.5f },
    };

    [Theory]
    [MemberData(nameof(LetterboxCases))]
    public void Letterbox_maps_window_pixels_to_the_canvas(int ww, int wh, float px, float py, float cx, float cy, float scale)
    {
        var box = Letterbox.Fit(ww, wh, 800, 480);
        // The last argument is a number of decimal places: three for the scale, one for the canvas
        // coordinates.
        Assert.Equal(scale, box.Scale, 3);
        var c = box.ToCanvas(new Vector2(px, py));
        Assert.Equal(cx, c.X, 1);
        Assert.Equal(cy, c.Y, 1);
    }

    [Fact]
    public void Letterbox_tells_bars_from_canvas_and_clamps_points_on_bars()
    {
        // The canvas covers window x from 100 to 900, so 50 and 950 fall on the bars and 150 falls
        // inside.
        var box = Letterbox.Fit(1000, 480, 800, 480);
        Assert.False(box.Contains(new Vector2(50f, 200f)));
        Assert.True(box.Contains(new Vector2(150f, 200f)));
        Assert.False(box.Contains(new Vector2(950f, 200f)));
        // Window x 999 is 899 on the canvas scale, past the right edge. The clamp must end
        // strictly below 800, because the width itself is already outside the canvas.
        var right = box.ToCanvas(new Vector2(999f, 479f));
        Assert.True(right.X < 800f && right.Y < 480f);
        Assert.Equal(0f, box.ToCanvas(new Vector2(-50f, -50f)).X);

        // A minimised window (0×0) must not divide by zero.
        var none = Letterbox.Fit(0, 0, 800, 480);
        // Float division by zero throws nothing; it yields infinity or NaN, so the result is
        // tested for being finite.
        Assert.True(float.IsFinite(none.ToCanvas(new Vector2(10f, 10f)).X));
    }

    [Theory]
    [InlineData("left shift", KeyboardKey.LeftShift)]
    [InlineData("left ctrl", KeyboardKey.LeftControl)]
    [InlineData("1", KeyboardKey.One)]
    [InlineData("8", KeyboardKey.Eight)]
    [InlineData("a", KeyboardKey.A)]
    [InlineData("z", KeyboardKey.Z)]
    [InlineData("space", KeyboardKey.Space)]
    [InlineData("escape", KeyboardKey.Escape)]
    [InlineData("return", KeyboardKey.Enter)]
    [InlineData("backspace", KeyboardKey.Backspace)]
    [InlineData("tab", KeyboardKey.Tab)]
    [InlineData("up", KeyboardKey.Up)]
    [InlineData("left", KeyboardKey.Left)]
    [InlineData("f1", KeyboardKey.F1)]
    [InlineData("f12", KeyboardKey.F12)]
    public void Game_key_names_map_to_raylib_keys_both_ways(string name, KeyboardKey key)
    {
        Assert.Equal(key, KeyMap.ToRaylib(name));
        Assert.Equal(name, KeyMap.ToName(key));
    }

    [Fact]
    public void Key_table_has_no_duplicate_names_or_keys_and_refuses_unknown_names()
    {
        var all = KeyMap.All;
        // A repeated name or key would make the lookup ambiguous in one direction; the distinct
        // count then drops below the total.
        Assert.Equal(all.Count, all.Select(k => k.Name).Distinct().Count());
        Assert.Equal(all.Count, all.Select(k => k.Key).Distinct().Count());
        // Lookup is case-sensitive, and an unknown name gives the Null key instead of an
        // exception.
        Assert.Equal(KeyboardKey.Null, KeyMap.ToRaylib("Left Shift"));
        Assert.Equal(KeyboardKey.Null, KeyMap.ToRaylib("f13"));
    }

    [Theory]
    [InlineData("https://example.com/page?a=1&b=2", true)]
    [InlineData("http://example.com/", true)]
    [InlineData("file:///etc/passwd", false)]
    [InlineData("javascript:alert(1)", false)]
    [InlineData("ftp://example.com/x", false)]
    [InlineData("mailto:someone@example.com", false)]
    public void Browser_opens_only_http_and_https(string url, bool opens)
    {
        var started = new List<ProcessStartInfo>();
        // The delegate records the start request and returns null, so Open has to cope with
        // getting no process back.
        var browser = new DesktopBrowser(psi =>
        {
            started.Add(psi);
            return null;
        });
        browser.Open(new Uri(url));
        // A refused scheme must not reach the delegate at all, and Open returns without throwing.
        Assert.Equal(opens ? 1 : 0, started.Count);
        if (opens)
        {
            var psi = started[0];
            Assert.False(psi.UseShellExecute);
            // Assert.Single also returns the one element, which must be the address in its
            // escaped, absolute form.
            Assert.Equal(new Uri(url).AbsoluteUri, Assert.Single(psi.ArgumentList));
        }
    }

    [Fact]
    public void Browser_passes_shell_characters_through_as_one_argument()
    {
        var psi = DesktopBrowser.StartInfoFor(new Uri("https://example.com/a;rm -rf ~|x&y=`z`$(w)"));
        Assert.Single(psi.ArgumentList);
        Assert.False(psi.UseShellExecute);
        // Even with UseShellExecute off, naming a shell as the program would have the address
        // parsed as a command again.
        Assert.DoesNotContain(psi.FileName, new[] { "sh", "bash", "cmd", "cmd.exe" });
    }

    [Fact]
    public void A_failing_opener_is_logged_not_thrown()
    {
        // Win32Exception is what Process.Start throws when the program cannot be started.
        var browser = new DesktopBrowser(_ => throw new System.ComponentModel.Win32Exception("no opener"));
        // The capture has to exist before Open runs, or the logged error would be missed.
        using var log = new Dervanok.Platform.LogCapture();
        browser.Open(new Uri("https://example.com/"));
        Assert.Contains(log.Errors, e => e.Contains("no opener", StringComparison.Ordinal));
    }

    [Fact]
    public void Options_read_every_documented_switch()
    {
        var o = DesktopOptions.Parse(
            ["--data-dir", "/tmp/d", "--scene", "Level3", "--screenshot", "/tmp/s.png", "--after", "2.5", "--services", "http://127.0.0.1:8080", "--fullscreen"],
            out var error);
        Assert.NotNull(o);
        Assert.Equal("", error);
        Assert.Equal("/tmp/d", o.DataDir);
        Assert.Equal("Level3", o.Scene);
        Assert.Equal("/tmp/s.png", o.ScreenshotPath);
        Assert.Equal(2.5f, o.ScreenshotAfter);
        Assert.Equal("http://127.0.0.1:8080", o.ServicesUrl);
        Assert.True(o.FullScreen);

        var w = DesktopOptions.Parse(["--window", "1280x768"], out _);
        Assert.Equal((1280, 768), (w!.WindowWidth, w.WindowHeight));

        var p = DesktopOptions.Parse(["--render-previews", "out", "--scenes", "Level1, Level2,,Level3"], out _);
        // Names are trimmed and the empty entry between the two commas is dropped, leaving three.
        Assert.Equal(["Level1", "Level2", "Level3"], p!.PreviewScenes);

        var local = DesktopOptions.Parse(["--services", "local", "--probe", "http://127.0.0.1:9/ping"], out _);
        // The word "local" sets a flag and leaves the address null; an address does the reverse.
        Assert.True(local!.LocalServices);
        Assert.Null(local.ServicesUrl);
        Assert.Equal("http://127.0.0.1:9/ping", local.ProbeUrl);

        // These options were parsed with only --window, so this pins the default ad mode.
        Assert.Equal(Dervanok.Platform.Ads.AdMode.Test, w.Ads);
        Assert.Equal(Dervanok.Platform.Ads.AdMode.NoFill, DesktopOptions.Parse(["--ads", "nofill"], out _)!.Ads);
        Assert.Equal(Dervanok.Platform.Ads.AdMode.Offline, DesktopOptions.Parse(["--ads", "offline"], out _)!.Ads);

        // The last --services wins.
        var remote = DesktopOptions.Parse(["--services", "local", "--services", "http://10.0.0.2:80"], out _);
        Assert.False(remote!.LocalServices);
        Assert.Equal("http://10.0.0.2:80", remote.ServicesUrl);
    }

    /// <summary>
    /// A null value means the option stands alone, which tests a missing argument. Some rows are
    /// well formed yet still refused: -1 is a negative delay, 100x50 is a readable size, "Local"
    /// differs from the accepted word only in case, and --render-previews lacks the --scenes list
    /// that accompanies it in the accepted example.
    /// </summary>
    [Theory]
    [InlineData("--after", "soon")]
    [InlineData("--after", "-1")]
    [InlineData("--services", "file:///x")]
    [InlineData("--services", "Local")]
    [InlineData("--probe", "ftp://x/")]
    [InlineData("--probe", null)]
    [InlineData("--ads", "lots")]
    [InlineData("--ads", null)]
    [InlineData("--scene", null)]
    [InlineData("--bogus", null)]
    [InlineData("--render-previews", "out")]
    [InlineData("--window", "1280")]
    [InlineData("--window", "wide x tall")]
    [InlineData("--window", "100x50")]
    public void Options_refuse_mistakes_with_a_reason(string option, string? value)
    {
        string[] args = value is null ? [option] : [option, value];
        Assert.Null(DesktopOptions.Parse(args, out var error));
        Assert.NotEqual("", error);
    }
}
