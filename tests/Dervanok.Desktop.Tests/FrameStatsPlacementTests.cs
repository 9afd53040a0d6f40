using Dervanok.Content;
using Dervanok.Platform;
using Dervanok.Platform.Hosting;
using Dervanok.Platform.UI;
using static Dervanok.Desktop.Tests.ScreenshotRegions;

namespace Dervanok.Desktop.Tests;

/// <summary>The frame-time display (F3) covers none of a level's HUD.</summary>
[Collection(WindowCollection.Name)]
public sealed class FrameStatsPlacementTests : IDisposable
{
    private readonly VirtualDisplay display;
    private readonly TempFolder temp = new("stats");

    public FrameStatsPlacementTests(VirtualDisplay display) => this.display = display;

    public void Dispose() => temp.Dispose();

    [SkippableFact]
    public void In_the_window_the_display_sits_bottom_left_and_the_mission_tally_reads_above_it()
    {
        Skip.If(display.SkipReason is not null, display.SkipReason);
        var shot = ScreenshotRegions.Take(display, temp, "stats", "--scene", "Level1", "--stats", "--after", "3", "--services", "off");
        var ui = UiLayout.Beside(temp.Combine("stats.png"));

        // The display's pale green digits in the bottom-left corner, none over the tally.
        Assert.True(ScreenshotRegions.Share(shot, new UiBox(8, 420, 180, 52), IsStatsGreen) > 0.01, "no frame-time display in the bottom-left corner");
        Assert.True(ScreenshotRegions.Share(shot, ui.Box("MissionPanel"), IsStatsGreen) < 0.001, "the frame-time display covers the mission tally");
    }

    private static bool IsStatsGreen((byte R, byte G, byte B) c) => c.G > 200 && c.R is > 140 and < 215 && c.B is > 140 and < 215 && c.G > c.R + 30;

    [Theory]
    [InlineData("Level1", 0f)]
    [InlineData("Level1", 6f)]
    [InlineData("Level3", 6f)]
    public void The_frame_time_display_covers_no_element_of_the_level_HUD(string level, float seconds)
    {
        StaticSlots.ResetAll();
        using var d = new HeadlessDriver(new WorldOptions { Seed = 1 });
        GameContent.Register(d.World);
        d.LoadScene(level);
        d.StepSeconds(seconds + 0.1f, 0.1f);

        // Three lines of 12-point text, as wide as the longest the display writes.
        var box = UIRenderer.OverlayBox(260f, (3 * 12f * 1.35f) + 8f);
        var covered = d.World.UI.DrawOrder
            .Where(e => e.Owner.ActiveInHierarchy && e is Label or Button or Panel && Overlaps(box, e.ScreenRect))
            .Select(e => e.Owner.Name)
            .ToList();

        Assert.True(covered.Count == 0, $"the display covers {string.Join(", ", covered)}");
        StaticSlots.ResetAll();
    }

    private static bool Overlaps(UIRect a, UIRect b) =>
        a.X < b.X + b.Width && b.X < a.X + a.Width && a.Y < b.Y + b.Height && b.Y < a.Y + a.Height;
}
