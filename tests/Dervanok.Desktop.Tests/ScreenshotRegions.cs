using StbImageSharp;

namespace Dervanok.Desktop.Tests;

/// <summary>
/// Reads the game's screenshots and measures boxes of them: what share of a box passes a colour
/// test, how many colours it holds, how bright it is on average.
/// </summary>
public static class ScreenshotRegions
{
    /// <summary>The buttons' and titles' gold.</summary>
    public static bool IsGold((byte R, byte G, byte B) c) => c.R > 170 && c.G > 110 && c.G < 215 && c.B < 110;

    /// <summary>White text, anti-aliased edges left out.</summary>
    public static bool IsNearWhite((byte R, byte G, byte B) c) => c.R > 235 && c.G > 235 && c.B > 235;

    /// <summary>The black surround of the scope.</summary>
    public static bool IsNearBlack((byte R, byte G, byte B) c) => c.R < 12 && c.G < 12 && c.B < 12;

    /// <summary>
    /// Checks that a run meant to write <paramref name="png"/> exited cleanly and wrote it, and
    /// returns the picture, which is the 800×480 canvas.
    /// </summary>
    public static ImageResult Canvas(string png, (int Code, string Output) run)
    {
        var (code, output) = run;
        Assert.True(code == 0, $"exit code {code}: {output}");
        Assert.True(File.Exists(png), output);
        var img = Read(png);
        Assert.Equal(800, img.Width);
        Assert.Equal(480, img.Height);
        return img;
    }

    /// <summary>
    /// Runs the game with <paramref name="args"/> until its screenshot <paramref name="name"/>.png,
    /// on a fresh store of its own in <paramref name="temp"/>.
    /// </summary>
    public static ImageResult Take(VirtualDisplay display, TempFolder temp, string name, params string[] args)
    {
        var png = temp.Combine(name + ".png");
        string[] all = [.. args, "--screenshot", png, "--data-dir", temp.Combine(name)];
        return Canvas(png, GameProcess.Run(display.Display, TimeSpan.FromSeconds(60), all));
    }

    public static ImageResult Read(string png) => ImageResult.FromMemory(File.ReadAllBytes(png), ColorComponents.RedGreenBlue);

    public static (byte R, byte G, byte B) Pixel(ImageResult img, int x, int y)
    {
        int i = ((y * img.Width) + x) * 3;
        return (img.Data[i], img.Data[i + 1], img.Data[i + 2]);
    }

    public static double Share(ImageResult img, UiBox box, Func<(byte R, byte G, byte B), bool> test)
    {
        int hit = 0;
        for (int y = box.Y; y < box.Y + box.H; y++)
        {
            for (int x = box.X; x < box.X + box.W; x++)
            {
                if (test(Pixel(img, x, y)))
                {
                    hit++;
                }
            }
        }

        return hit / (double)(box.W * box.H);
    }

    /// <summary>Distinct colours on every third pixel of every third row: a flat or missing picture has few.</summary>
    public static int Colours(ImageResult img, UiBox box)
    {
        var set = new HashSet<int>();
        for (int y = box.Y; y < box.Y + box.H; y += 3)
        {
            for (int x = box.X; x < box.X + box.W; x += 3)
            {
                var (r, g, b) = Pixel(img, x, y);
                set.Add(r | (g << 8) | (b << 16));
            }
        }

        return set.Count;
    }

    /// <summary>Mean of the three channels over the box, 0 to 255.</summary>
    public static double Mean(ImageResult img, UiBox box)
    {
        double sum = 0;
        for (int y = box.Y; y < box.Y + box.H; y++)
        {
            for (int x = box.X; x < box.X + box.W; x++)
            {
                var (r, g, b) = Pixel(img, x, y);
                sum += r + g + b;
            }
        }

        return sum / (box.W * box.H * 3);
    }
}
