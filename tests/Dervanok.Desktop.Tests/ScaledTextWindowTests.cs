using static Dervanok.Desktop.Tests.ScreenshotRegions;

namespace Dervanok.Desktop.Tests;

/// <summary>
/// Text is broken into lines at the canvas's own size and drawn with glyphs of the window's size:
/// in a large window a line must still fill the box it was measured for, centred in it, and not
/// run wider (glyphs of a larger size are not exactly in proportion).
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class ScaledTextWindowTests : IDisposable
{
    private readonly VirtualDisplay display;
    private readonly TempFolder temp = new("scaled-text");

    public ScaledTextWindowTests(VirtualDisplay display) => this.display = display;

    public void Dispose() => temp.Dispose();

    [SkippableTheory]
    [InlineData("800x480")]
    [InlineData("1920x1080")]
    public void A_briefing_line_stays_centred_in_its_box_at_every_window_size(string window)
    {
        Skip.If(display.SkipReason is not null, display.SkipReason);
        string png = temp.Combine($"briefing-{window}.png");
        var (code, output) = GameProcess.Run(display.Display, TimeSpan.FromSeconds(60), "--scene", "Level3", "--window", window, "--after", "1.5",
            "--services", "off", "--ads", "offline", "--screenshot", png, "--data-dir", temp.Combine("data-" + window));
        Assert.True(code == 0 && File.Exists(png), $"exit code {code}: {output}");
        var img = Read(png);
        var label = UiLayout.Beside(png)["Briefing/BriefingText"];
        float scale = img.Width / 800f;

        // The light pixels of the text inside its label's box widened by its panel's padding.
        int x0 = (int)((label.Canvas.X - 10) * scale), x1 = (int)((label.Canvas.X + label.Canvas.W + 10) * scale);
        int y0 = (int)(label.Canvas.Y * scale), y1 = (int)((label.Canvas.Y + label.Canvas.H) * scale);
        int left = int.MaxValue, right = int.MinValue;
        for (int y = y0; y < y1; y++)
        {
            for (int x = x0; x < x1; x++)
            {
                var c = Pixel(img, x, y);
                if (c.R > 190 && c.G > 190 && c.B > 190)
                {
                    left = Math.Min(left, x);
                    right = Math.Max(right, x);
                }
            }
        }

        Assert.True(right > left, "no text drawn in the briefing");
        float boxLeft = label.Canvas.X * scale, boxRight = (label.Canvas.X + label.Canvas.W) * scale;
        Assert.True(left >= boxLeft - scale && right <= boxRight + scale, $"text spans {left}..{right}, its box {boxLeft}..{boxRight}");
        float offCentre = ((left + right) / 2f) - ((boxLeft + boxRight) / 2f);
        Assert.True(MathF.Abs(offCentre) <= 3f * scale, $"the text is {offCentre:F1} pixels off the centre of its box");
    }
}
