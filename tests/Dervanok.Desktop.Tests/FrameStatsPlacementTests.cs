/*
 * Plays a level without a window for a given time, then checks that the rectangle reserved for the
 * frame-time display overlaps no active label, button or panel. Static slots are reset before the
 * world is built, so state from earlier tests does not leak in.
 */
using Dervanok.Content;
using Dervanok.Platform;
using Dervanok.Platform.Hosting;
using Dervanok.Platform.UI;

namespace Dervanok.Desktop.Tests;

/// <summary>The frame-time display (F3) covers none of a level's HUD.</summary>
[Collection(WindowCollection.Name)]
public sealed class FrameStatsPlacementTests
{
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
        // The extra 0.1 s gives even the 0-second row one step.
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

    /// <summary>
    /// Strict comparisons mean that boxes which only share an edge do not overlap.
    /// </summary>
    private static bool Overlaps(UIRect a, UIRect b) =>
        a.X < b.X + b.Width && b.X < a.X + a.Width && a.Y < b.Y + b.Height && b.Y < a.Y + a.Height;
}
