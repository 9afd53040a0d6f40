using Dervanok.Platform;
using Dervanok.Platform.UI;

namespace Dervanok.Desktop.Tests;

/// <summary>Frame pacing, frame-time figures, the pulse that stays inside its panel, and the new command-line switches.</summary>
public sealed class FrameLogicTests
{
    [Fact]
    public void The_pacer_holds_frames_to_the_cap_and_starts_again_after_a_late_frame()
    {
        var pacer = new FramePacer();
        pacer.SetCap(50); // 20 ms frames

        // The first frame waits a whole frame; then frames that take 5 ms after their deadline
        // wait out the rest of their 20 ms.
        double now = 1.0;
        Assert.Equal(0.020, pacer.WaitSeconds(now), 6);
        double deadline = now + 0.020;
        for (int i = 0; i < 5; i++)
        {
            now = deadline + 0.005;
            Assert.Equal(0.015, pacer.WaitSeconds(now), 6);
            deadline += 0.020;
        }

        // A frame that ran 100 ms late is not made up by a burst of frames: the cadence starts again.
        Assert.Equal(0.020, pacer.WaitSeconds(now + 0.1), 6);

        pacer.SetCap(0);
        Assert.Equal(0.0, pacer.WaitSeconds(now + 0.2));
    }

    [Fact]
    public void Without_a_cap_drawn_frames_run_freely_and_undrawn_ones_wait_for_the_display_rate()
    {
        var pacer = new FramePacer();
        pacer.SetCap(0);
        pacer.SetDisplayRate(50); // 20 ms a refresh
        double now = 1.0;
        Assert.Equal(0.0, pacer.WaitSeconds(now, drew: true));

        // An idle screen: each undrawn frame waits out the rest of its refresh, so a second of
        // idling is 50 passes of the loop, not hundreds of thousands.
        int passes = 0;
        while (now < 2.0)
        {
            now += pacer.WaitSeconds(now, drew: false) + 0.001;
            passes++;
        }

        Assert.InRange(passes, 48, 52);

        // Drawing again (the player moved the mouse) runs at once; the display's rate defaults to 60.
        Assert.Equal(0.0, pacer.WaitSeconds(now, drew: true));
        pacer.SetDisplayRate(0);
        Assert.Equal(1.0 / 60.0, pacer.WaitSeconds(now, drew: false), 6);
    }

    [Fact]
    public void The_pacer_keeps_the_average_rate_when_sleeps_end_early_or_late()
    {
        var pacer = new FramePacer();
        pacer.SetCap(60);
        double now = 0;
        var rng = new Random(3);
        int frames = 0;
        while (now < 10.0)
        {
            double wait = pacer.WaitSeconds(now);
            // A sleep that ends up to 1 ms off, then 2 ms of work.
            now += Math.Max(0, wait + ((rng.NextDouble() - 0.5) * 0.002)) + 0.002;
            frames++;
        }

        Assert.InRange(frames / now, 59.0, 61.0);
    }

    [Fact]
    public void Frame_times_give_median_p99_and_the_last_seconds_rate()
    {
        var times = new FrameTimes();
        double now = 0;
        for (int i = 0; i < 1000; i++)
        {
            double t = i < 985 ? 0.010 : 0.050; // 1.5 % slow frames
            now += t;
            times.Add(t, now);
        }

        Assert.Equal(1000, times.Count);
        Assert.Equal(0.010, times.Quantile(0.5), 4);
        Assert.Equal(0.050, times.Quantile(0.99), 4);
        Assert.InRange(times.FramesPerSecond, 20, 100);
        Assert.Contains("median 10.0", times.Describe(), StringComparison.Ordinal);

        // Nonsense is ignored; frames beyond the last step are counted in it.
        times.Add(double.NaN, now);
        times.Add(-1, now);
        times.Add(3.0, now);
        Assert.Equal(1001, times.Count);
        Assert.Equal(0.0, new FrameTimes().Quantile(0.5));
    }

    public static TheoryData<float, TextAlign, float, float> PulseCases => new()
    {
        // panel height, align, text width at scale 1, expected drawn scale (1.45 asked)
        { 80f, TextAlign.Left, 100f, 1.45f }, // room enough: as asked
        { 80f, TextAlign.Left, 160f, (242f - 3f - 26f) / 160f }, // the panel's right edge stops it
        { 80f, TextAlign.Center, 100f, 1.45f },
        { 80f, TextAlign.Center, 160f, 2f * (242f - 3f - 131f) / 160f },
        { 80f, TextAlign.Right, 200f, (26f + 210f - 15f) / 200f },
        { 80f, TextAlign.Left, 250f, 1f }, // already too wide: never smaller than itself
        { 60f, TextAlign.Left, 100f, 2f * (72f - 3f - 52f) / 26.4f }, // the level's own panel: its bottom stops it
    };

    [Theory]
    [MemberData(nameof(PulseCases))]
    public void A_pulsing_label_grows_from_its_anchor_and_never_past_its_panel(float panelHeight, TextAlign align, float textWidth, float expected)
    {
        // The mission panel of a level (230×60 at 12, 12), its tally label at (14, 26), 210×28, 22 px text.
        using var world = new World();
        var panel = world.CreateObject("MissionPanel");
        panel.Add(new Panel { Rect = new UIRect(12, 12, 230, panelHeight) });
        var tally = world.CreateObject("MissionText", panel);
        var label = tally.Add(new Label { Rect = new UIRect(14, 26, 210, 28), FontSize = 22, Align = align, Scale = 1.45f });
        var layout = new TextLayout();
        layout.Build("3 of 10 killed.", 22f, 0f, _ => textWidth / 15f);

        float scale = LabelDrawer.PulseScale(label, label.ScreenRect, layout);
        Assert.Equal(expected, scale, 3);

        // The scaled text lies inside the panel, on the side it is aligned to.
        var grown = LabelDrawer.GrowFromAnchor(label.ScreenRect, scale, align);
        float w = textWidth * scale;
        float x = align switch
        {
            TextAlign.Left => grown.X,
            TextAlign.Right => grown.X + grown.Width - w,
            _ => grown.Center.X - (w / 2f),
        };
        var p = panel.Get<Panel>()!.ScreenRect;
        if (expected > 1f)
        {
            Assert.InRange(x, p.X, p.X + p.Width - w + 0.01f);
        }

        float h = 22f * 1.2f * scale;
        Assert.InRange(grown.Center.Y - (h / 2f), p.Y, p.Y + p.Height - h + 0.01f);
    }

    [Fact]
    public void Dev_and_stats_are_off_unless_asked_for()
    {
        var plain = DesktopOptions.Parse([], out _)!;
        Assert.False(plain.Developer);
        Assert.False(plain.ShowStats);
        var asked = DesktopOptions.Parse(["--dev", "--stats"], out var error)!;
        Assert.True(asked.Developer, error);
        Assert.True(asked.ShowStats);
    }
}

/// <summary>The game's own PNG writer, read back by an independent decoder.</summary>
public sealed class PngFileTests
{
    [Fact]
    public void A_region_of_rgba_pixels_comes_back_as_the_same_rgb_picture()
    {
        // A 7×5 RGBA picture with distinct pixels; the region is 4×3 from (2, 1).
        const int w = 7, h = 5;
        var rgba = new byte[w * h * 4];
        for (int i = 0; i < w * h; i++)
        {
            rgba[(i * 4) + 0] = (byte)(i * 7);
            rgba[(i * 4) + 1] = (byte)(255 - (i * 5));
            rgba[(i * 4) + 2] = (byte)(i * 11);
            rgba[(i * 4) + 3] = 17; // left out
        }

        using var ms = new MemoryStream();
        PngFile.Write(ms, rgba, w * 4, 2, 1, 4, 3);

        var img = StbImageSharp.ImageResult.FromMemory(ms.ToArray(), StbImageSharp.ColorComponents.RedGreenBlue);
        Assert.Equal((4, 3), (img.Width, img.Height));
        for (int y = 0; y < 3; y++)
        {
            for (int x = 0; x < 4; x++)
            {
                int src = (((y + 1) * w) + x + 2) * 4;
                int dst = ((y * 4) + x) * 3;
                Assert.Equal((rgba[src], rgba[src + 1], rgba[src + 2]), (img.Data[dst], img.Data[dst + 1], img.Data[dst + 2]));
            }
        }

        // The chunk checksum is the standard one: CRC-32 of "IEND" with no data.
        Assert.Equal(0xAE426082u, PngFile.Crc("IEND"u8, []));
    }

    [Fact]
    public void A_picture_read_band_by_band_comes_back_whole_from_data_split_over_chunks()
    {
        // Noise does not compress, so its data fills more than one IDAT chunk; 150 rows in bands
        // of 32 leave a short last band.
        const int w = 200, h = 150, band = 32;
        var rgba = new byte[w * h * 4];
        new Random(5).NextBytes(rgba);
        var asked = new List<(int First, int Rows)>();
        using var ms = new MemoryStream();
        PngFile.Write(ms, w, h, band, (first, rows, into) =>
        {
            asked.Add((first, rows));
            Assert.Equal(rows * w * 4, into.Length);
            rgba.AsSpan(first * w * 4, rows * w * 4).CopyTo(into);
        });

        Assert.Equal([(0, 32), (32, 32), (64, 32), (96, 32), (128, 22)], asked);
        var bytes = ms.ToArray();
        int idat = 0;
        for (int at = 8; at < bytes.Length; at += 12 + System.Buffers.Binary.BinaryPrimitives.ReadInt32BigEndian(bytes.AsSpan(at)))
        {
            idat += bytes.AsSpan(at + 4, 4).SequenceEqual("IDAT"u8) ? 1 : 0;
        }

        Assert.True(idat > 1, $"{idat} IDAT chunk(s)");
        var img = StbImageSharp.ImageResult.FromMemory(bytes, StbImageSharp.ColorComponents.RedGreenBlue);
        Assert.Equal((w, h), (img.Width, img.Height));
        for (int i = 0; i < w * h; i++)
        {
            Assert.Equal((rgba[i * 4], rgba[(i * 4) + 1], rgba[(i * 4) + 2]), (img.Data[i * 3], img.Data[(i * 3) + 1], img.Data[(i * 3) + 2]));
        }
    }
}

/// <summary>How finely the interface's round corners are drawn.</summary>
public sealed class RoundCornerTests
{
    [Theory]
    [InlineData(0.5f)]
    [InlineData(3f)]
    [InlineData(6f)]
    [InlineData(10f)]
    [InlineData(22.5f)]
    [InlineData(40f)]
    [InlineData(400f)]
    public void Each_straight_piece_stays_within_a_third_of_a_pixel_of_the_arc_unless_the_most_are_taken(float pixels)
    {
        int n = UiPrimitives.ArcSteps(pixels, 8);
        float off = pixels * (1f - MathF.Cos(MathF.PI / 4f / n));
        Assert.True(off <= (1f / 3f) + 1e-4f || n == 8, $"{n} pieces stray {off:F3} px from a {pixels} px arc");

        // And no more of them than that needs: one fewer would stray further.
        if (n > 1 && n < 8)
        {
            Assert.True(pixels * (1f - MathF.Cos(MathF.PI / 4f / (n - 1))) > 1f / 3f, $"{n - 1} pieces would do for {pixels} px");
        }
    }
}

