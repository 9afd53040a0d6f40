/*
 * Checks that a hit test follows an object's present visibility even when no frame has run since
 * it changed, and that a quit request stays readable on the world after the next frame.
 */
using Dervanok.Platform;
using Dervanok.Platform.Hosting;
using Dervanok.Platform.UI;

namespace Dervanok.Platform.Tests.UI;

public sealed class ShowHideHitTestTests
{
    [Fact]
    public void A_hit_test_between_frames_sees_an_object_shown_or_hidden_since_the_last_frame()
    {
        using var d = new HeadlessDriver();
        var o = d.World.CreateObject("Later");
        var b = o.Add<Button>();
        b.Rect = new UIRect(10, 10, 100, 40);
        o.Hide();
        d.Step();
        Assert.Null(d.World.UI.HitTest(b.ScreenRect.Center));

        // No Step runs from here on, so an answer kept from the last frame would be wrong.
        o.Show();
        Assert.Same(b, d.World.UI.HitTest(b.ScreenRect.Center));
        o.Hide();
        Assert.Null(d.World.UI.HitTest(b.ScreenRect.Center));
    }

    [Fact]
    public void Quit_is_recorded_for_the_host()
    {
        using var d = new HeadlessDriver();
        Assert.False(d.World.QuitRequested);
        d.World.Quit();
        d.Step();
        Assert.True(d.World.QuitRequested);
    }
}
