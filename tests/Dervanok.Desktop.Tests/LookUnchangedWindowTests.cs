using StbImageSharp;
using static Dervanok.Desktop.Tests.ScreenshotRegions;

namespace Dervanok.Desktop.Tests;

/// <summary>
/// The renderer's shortcuts (what is cleared, where the sky is painted, text drawn from pictures
/// of its runs) must not change what a
/// player sees: the main menu and the demo scene are compared, at the default window and in a
/// full-HD one, with pictures the renderer drew before those shortcuts (kept in Looks/; the
/// full-HD main menu was drawn again when glyphs began to be placed by the canvas size's advances,
/// which moves its text by a pixel or two).
/// Set DERVANOK_RECORD_LOOKS to a folder to write fresh pictures there instead of comparing.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class LookUnchangedWindowTests : IDisposable
{
    private readonly VirtualDisplay display;
    private readonly TempFolder temp = new("looks");
    private readonly LocalProbeSite probe = new();

    public LookUnchangedWindowTests(VirtualDisplay display) => this.display = display;

    public void Dispose()
    {
        probe.Dispose();
        temp.Dispose();
    }

    [SkippableTheory]
    [InlineData("MainMenu", "800x480")]
    [InlineData("MainMenu", "1920x1080")]
    [InlineData("Demo", "800x480")]
    [InlineData("Demo", "1920x1080")]
    public void The_screen_looks_as_it_did_before_the_renderer_cleared_less(string scene, string window)
    {
        Skip.If(display.SkipReason is not null, display.SkipReason);
        string name = $"{scene}-{window}.png";
        var png = temp.Combine(name);
        string data = temp.Combine("data-" + scene + window);
        var run = Task.Run(() => GameProcess.Run(display.Display, TimeSpan.FromSeconds(90),
            "--scene", scene, "--window", window, "--screenshot", png, "--after", "2",
            "--data-dir", data, "--probe", probe.Url, "--ads", "offline", "--services", "off"));

        // Without a window manager the pointer's position is the one from before the window was
        // placed until it moves: a control under that stale point looks hovered. A real move to
        // the window's corner, over no control, puts it where it is.
        if (WindowHand.Tool is not null)
        {
            WindowHand.WhenShown(display.Display, run, id => [["mousemove", "--window", id, "2", "2", "sleep", "0.1", "mousemove", "--window", id, "1", "1"]], Path.Combine(data, "dervanok.log"));
        }

        var (code, output) = run.GetAwaiter().GetResult();
        Assert.True(code == 0 && File.Exists(png), $"exit code {code}: {output}");

        var record = Environment.GetEnvironmentVariable("DERVANOK_RECORD_LOOKS");
        if (!string.IsNullOrEmpty(record))
        {
            Directory.CreateDirectory(record);
            File.Copy(png, Path.Combine(record, name), overwrite: true);
            return;
        }

        // The text was drawn from the text atlas's pictures of its runs, and still looks the same.
        Assert.Matches(@"text: [1-9]\d* runs drawn whole", File.ReadAllText(Path.Combine(data, "dervanok.log")));

        var before = Read(Path.Combine(AppContext.BaseDirectory, "Looks", name));
        var d = Compare(before, Read(png));

        // The same picture but for what moves by the frame clock (the demo's spinning block) and
        // the last bit of the software renderer's rounding.
        Assert.True(d.Mean < 1.5 && d.Changed < 0.01, $"{name}: mean difference {d.Mean:F2} levels, {d.Changed:P2} of pixels changed by more than 48");
    }

    [Fact]
    public void The_comparison_sees_a_panel_that_is_gone_and_lets_renderer_noise_pass()
    {
        var a = Flat(200, 120, 90);
        var noisy = Flat(200, 120, 91);
        Assert.True(Compare(a, noisy) is { Mean: < 1.5, Changed: 0 });

        // A 40×30 panel missing from a 200×120 picture: 5 % of the pixels, far over the limit.
        var missing = Flat(200, 120, 90);
        for (int y = 10; y < 40; y++)
        {
            for (int x = 10; x < 50; x++)
            {
                missing.Data[((y * 200) + x) * 3] = 250;
            }
        }

        Assert.True(Compare(a, missing).Changed > 0.04);
        Assert.Equal((255d, 1d), Compare(a, Flat(100, 60, 90)));
    }

    private static ImageResult Flat(int w, int h, byte value)
    {
        var img = new ImageResult { Width = w, Height = h, Comp = ColorComponents.RedGreenBlue, Data = new byte[w * h * 3] };
        Array.Fill(img.Data, value);
        return img;
    }

    /// <summary>Mean absolute difference per channel, and the share of pixels where a channel differs by more than 48.</summary>
    private static (double Mean, double Changed) Compare(ImageResult a, ImageResult b)
    {
        if (a.Width != b.Width || a.Height != b.Height)
        {
            return (255, 1);
        }

        long sum = 0;
        long changed = 0;
        for (int i = 0; i < a.Data.Length; i += 3)
        {
            int m = 0;
            for (int c = 0; c < 3; c++)
            {
                int diff = Math.Abs(a.Data[i + c] - b.Data[i + c]);
                sum += diff;
                m = Math.Max(m, diff);
            }

            if (m > 48)
            {
                changed++;
            }
        }

        return (sum / (double)a.Data.Length, changed / (a.Data.Length / 3.0));
    }
}
