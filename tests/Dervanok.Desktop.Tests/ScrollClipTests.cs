/*
 * Checks how a clip rectangle in canvas units becomes whole window pixels, cut to the canvas
 * edges.
 */
using Dervanok.Platform;
using Dervanok.Platform.UI;

namespace Dervanok.Desktop.Tests;

public sealed class ScrollClipTests
{
    /// <summary>
    /// Positions are scaled, offset, then rounded: the third row's y is 20.4 × 1.5 + 30 = 60.6,
    /// giving 61. A box wholly past the right edge keeps its x but gets width 0, never a negative
    /// one.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 1f, 100f, 50f, 200f, 100f, 100, 50, 200, 100)]
    [InlineData(40f, 0f, 2f, 100f, 50f, 200f, 100f, 240, 100, 400, 200)]
    [InlineData(0f, 30f, 1.5f, 10.2f, 20.4f, 100f, 60f, 15, 61, 150, 90)]
    [InlineData(0f, 0f, 1f, 700f, 400f, 300f, 300f, 700, 400, 100, 80)]
    [InlineData(0f, 0f, 1f, -50f, -50f, 100f, 100f, 0, 0, 50, 50)]
    [InlineData(0f, 0f, 1f, 900f, 10f, 50f, 50f, 900, 10, 0, 50)]
    public void A_scroll_views_clip_becomes_a_window_scissor_inside_the_canvas(
        float offX, float offY, float scale, float x, float y, float w, float h, int ex, int ey, int ew, int eh)
    {
        var box = new Letterbox(offX, offY, scale, ScreenInfo.LogicalWidth, ScreenInfo.LogicalHeight);
        var s = UIRenderer.ScissorFor(new UIRect(x, y, w, h), box);
        Assert.Equal((ex, ey, ew, eh), s);
    }
}
