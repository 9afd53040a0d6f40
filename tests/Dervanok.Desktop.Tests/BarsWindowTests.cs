using System.Globalization;
using System.Runtime.InteropServices;

namespace Dervanok.Desktop.Tests;

/// <summary>
/// A window of another shape than the canvas shows the canvas in the middle and black bars beside
/// it or above and below: the frame clears the whole window at once and paints the bars over it,
/// so a bar left in the clear colour (or a canvas painted black) would show here. The window's
/// pixels are read back from the X server, as a player sees them, not from the game's screenshot
/// (which holds the canvas only).
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class BarsWindowTests : IDisposable
{
    private readonly VirtualDisplay display;
    private readonly TempFolder temp = new("bars");
    private readonly LocalProbeSite probe = new();

    public BarsWindowTests(VirtualDisplay display) => this.display = display;

    public void Dispose()
    {
        probe.Dispose();
        temp.Dispose();
    }

    [SkippableTheory]
    [InlineData("MainMenu", 1200, 600, 100, 0)] // canvas 1000×600: bars left and right
    [InlineData("MainMenu", 1000, 800, 0, 100)] // canvas 1000×600: bars above and below
    [InlineData("Demo", 1200, 600, 100, 0)]
    public void Bars_are_black_and_the_canvas_is_drawn_between_them(string scene, int width, int height, int barX, int barY)
    {
        Skip.If(display.SkipReason is not null, display.SkipReason);
        Skip.If(WindowHand.Tool is null || !OperatingSystem.IsLinux(), "needs xdotool and X to read the window back");
        string data = temp.Combine($"data-{scene}-{width}x{height}");
        string log = Path.Combine(data, "dervanok.log");
        var run = Task.Run(() => GameProcess.Run(display.Display, TimeSpan.FromSeconds(90),
            "--scene", scene, "--window", $"{width}x{height}", "--screenshot", temp.Combine($"{scene}-{width}x{height}.png"), "--after", "6",
            "--data-dir", data, "--probe", probe.Url, "--ads", "offline", "--services", "off"));

        uint[]? pixels = null;
        Assert.True(WindowHand.WhenShown(display.Display, run, id =>
        {
            // A few frames after the first, so the window shows a frame of the scene itself.
            run.Wait(TimeSpan.FromMilliseconds(600));
            pixels = Grab(display.Display, ulong.Parse(id, CultureInfo.InvariantCulture), width, height);
            return [];
        }, log), WindowHand.NeverShown(run));
        var (code, output) = run.GetAwaiter().GetResult();
        Assert.True(code == 0, $"exit code {code}: {output}");
        Assert.NotNull(pixels);

        int barPixels = 0, litBarPixels = 0, canvasPixels = 0, litCanvasPixels = 0;
        for (int y = 0; y < height; y += 4)
        {
            for (int x = 0; x < width; x += 4)
            {
                bool bar = x < barX || x >= width - barX || y < barY || y >= height - barY;
                bool lit = (pixels![(y * width) + x] & 0xFFFFFF) != 0;
                if (bar)
                {
                    barPixels++;
                    litBarPixels += lit ? 1 : 0;
                }
                else
                {
                    canvasPixels++;
                    litCanvasPixels += lit ? 1 : 0;
                }
            }
        }

        Assert.True(barPixels > 0 && litBarPixels == 0, $"{litBarPixels} of {barPixels} sampled bar pixels are not black");
        Assert.True(litCanvasPixels > canvasPixels * 0.9, $"only {litCanvasPixels} of {canvasPixels} sampled canvas pixels are drawn");
    }

    /// <summary>The window's pixels as 0xRRGGBB, row by row, read from the X server.</summary>
    private static uint[]? Grab(string displayName, ulong window, int width, int height)
    {
        var d = XOpenDisplay(displayName);
        if (d == IntPtr.Zero)
        {
            return null;
        }

        try
        {
            const int zPixmap = 2;
            var image = XGetImage(d, window, 0, 0, (uint)width, (uint)height, ulong.MaxValue, zPixmap);
            if (image == IntPtr.Zero)
            {
                return null;
            }

            var pixels = new uint[width * height];
            for (int y = 0; y < height; y++)
            {
                for (int x = 0; x < width; x++)
                {
                    pixels[(y * width) + x] = (uint)XGetPixel(image, x, y);
                }
            }

            XDestroyImage(image);
            return pixels;
        }
        finally
        {
            XCloseDisplay(d);
        }
    }

    [DllImport("libX11.so.6")]
    private static extern IntPtr XOpenDisplay(string name);

    [DllImport("libX11.so.6")]
    private static extern int XCloseDisplay(IntPtr display);

    [DllImport("libX11.so.6")]
    private static extern IntPtr XGetImage(IntPtr display, ulong drawable, int x, int y, uint width, uint height, ulong planeMask, int format);

    [DllImport("libX11.so.6")]
    private static extern ulong XGetPixel(IntPtr image, int x, int y);

    [DllImport("libX11.so.6")]
    private static extern int XDestroyImage(IntPtr image);
}
