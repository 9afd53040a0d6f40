/*
 * Checks a scroll view's offset under wheel, drag, ScrollIntoView and the removal of rows, and
 * what that offset does to the rows' screen position, clipping and clicks. Screen builds the same
 * list for each test and returns the driver, which the test must dispose. In these layouts a row's
 * canvas y is 100 plus its content y minus the scroll offset, and the expected numbers follow from
 * that.
 */
using System.Numerics;
using Dervanok.Platform;
using Dervanok.Platform.Hosting;
using Dervanok.Platform.UI;

namespace Dervanok.Platform.Tests.UI;

public sealed class ScrollViewTests
{
    /// <summary>A 200-pixel viewport at (100, 100) holding ten 50-pixel rows, each a button: 500 pixels of content.</summary>
    private static (HeadlessDriver D, ScrollView View, List<Button> Rows, List<int> Clicks) Screen()
    {
        var d = new HeadlessDriver();
        var w = d.World;
        var area = w.CreateObject("Area");
        area.Add(new Panel { Rect = new UIRect(100, 100, 300, 200) });
        var viewObj = w.CreateObject("View", area);
        var view = viewObj.Add(new ScrollView { Rect = new UIRect(0, 0, 300, 200), WheelStep = 40f, BottomPadding = 0f });
        var rows = new List<Button>();
        var clicks = new List<int>();
        for (int i = 0; i < 10; i++)
        {
            // Each handler needs its own copy: a lambda capturing the loop variable i would see 10
            // once the loop has ended.
            int n = i;
            var b = w.CreateObject("Row" + i, viewObj).Add(new Button { Rect = new UIRect(0, i * 50, 280, 50) });
            b.OnClick = () => clicks.Add(n);
            rows.Add(b);
        }

        // The tests read the measured height and scroll at once, so a frame runs first.
        d.Step();
        return (d, view, rows, clicks);
    }

    [Fact]
    public void The_wheel_over_the_view_scrolls_its_rows_within_the_content()
    {
        var (d, view, rows, _) = Screen();
        using var owned = d;
        Assert.Equal(500f, view.MeasuredContentHeight);
        // 500 of content minus the 200 viewport, with no bottom padding, leaves 300 to scroll.
        Assert.Equal(300f, view.MaxOffset);

        d.MoveMouse(new Vector2(200, 150));
        // Two notches down at 40 pixels each give offset 80, so row 1 moves from canvas y 150 to
        // 70, partly above the viewport.
        d.Wheel(-2);
        d.Step();
        Assert.Equal(80f, view.ScrollOffset);
        Assert.Equal(new UIRect(100, 70, 280, 50), rows[1].ScreenRect);

        // 100 notches would be 4000 pixels; the offset stops at 300, and at 0 on the way back.
        d.Wheel(-100);
        d.Step();
        Assert.Equal(300f, view.ScrollOffset);
        d.Wheel(100);
        d.Step();
        Assert.Equal(0f, view.ScrollOffset);

        // Outside the view, or behind a modal, the wheel scrolls nothing.
        d.MoveMouse(new Vector2(600, 150));
        d.Wheel(-2);
        d.Step();
        Assert.Equal(0f, view.ScrollOffset);
        d.World.CreateObject("Modal").Add(new Panel { Rect = new UIRect(0, 0, 800, 480), Modal = true });
        d.MoveMouse(new Vector2(200, 150));
        d.Wheel(-2);
        d.Step();
        Assert.Equal(0f, view.ScrollOffset);
    }

    [Fact]
    public void A_drag_scrolls_without_clicking_and_a_still_press_clicks_the_row()
    {
        var (d, view, _, clicks) = Screen();
        using var owned = d;
        d.MoveMouse(new Vector2(200, 260));
        d.MouseButton(Input.LeftButton, true);
        d.Step();
        // Two pixels of movement still count as a still press, so nothing scrolls yet.
        d.MoveMouse(new Vector2(200, 258));
        d.Step();
        Assert.Equal(0f, view.ScrollOffset);
        d.MoveMouse(new Vector2(200, 140));
        d.Step();
        // The offset is measured from the press point: 260 - 140 = 120, including the first two
        // pixels.
        Assert.Equal(120f, view.ScrollOffset);
        // The press began on a row, but having become a drag it must not click on release.
        d.MouseButton(Input.LeftButton, false);
        d.Step();
        Assert.Empty(clicks);

        // The row now under (200, 140) is row 3 (content y 160).
        d.ClickAt(new Vector2(200, 140));
        Assert.Equal([3], clicks);
    }

    [Fact]
    public void Rows_scrolled_out_of_the_view_are_not_hit_and_are_clipped()
    {
        var (d, view, rows, clicks) = Screen();
        using var owned = d;

        // Row 4 lies at canvas y 300-350, below the viewport: a click there hits nothing of the view.
        Assert.Equal(new UIRect(100, 300, 280, 50), rows[4].ScreenRect);
        d.ClickAt(new Vector2(200, 320));
        Assert.Empty(clicks);
        Assert.Equal(new UIRect(100, 100, 300, 200), rows[4].ClipRect);

        // Row 4 ends at content y 250, so the smallest offset that shows it whole is 250 - 200 =
        // 50. It then fills canvas y 250-300, where the next click lands.
        view.ScrollIntoView(rows[4]);
        Assert.Equal(50f, view.ScrollOffset);
        d.ClickAt(new Vector2(200, 290));
        Assert.Equal([4], clicks);

        view.ScrollIntoView(rows[0]);
        Assert.Equal(0f, view.ScrollOffset);
    }

    [Fact]
    public void Removing_rows_brings_the_offset_back_into_range()
    {
        var (d, view, rows, _) = Screen();
        using var owned = d;
        // 300 is the end of the range for ten rows. Five rows leave 250 of content and a range of
        // 50, so the offset must be pulled back without anyone setting it.
        view.ScrollOffset = 300f;
        for (int i = 5; i < 10; i++)
        {
            rows[i].Owner.Destroy();
        }

        d.Step();
        d.Step();
        Assert.Equal(50f, view.MaxOffset);
        Assert.Equal(50f, view.ScrollOffset);
        // NaN compares false with every bound, so a plain clamp would let it through; the view has
        // to turn it into 0.
        view.ScrollOffset = float.NaN;
        Assert.Equal(0f, view.ScrollOffset);
    }
}
