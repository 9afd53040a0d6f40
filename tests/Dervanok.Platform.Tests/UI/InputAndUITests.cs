/*
 * Drives a world through HeadlessDriver and checks how mouse, keyboard and typed text reach
 * buttons, panels, input fields and toggles. A test queues input on the driver, lets a frame run,
 * then reads the world's Input, the element or the click list. Press, Release, Type and
 * MouseButton need a Step before their effect is read, while ClickAt, Click and Tap are checked
 * straight after the call. The two button tests share the layout built by Screen; every test has
 * its own driver, so nothing carries over between them.
 */
using System.Numerics;
using Dervanok.Platform;
using Dervanok.Platform.Hosting;
using Dervanok.Platform.UI;

namespace Dervanok.Platform.Tests.UI;

public sealed class InputAndUITests
{
    [Fact]
    public void Key_down_and_up_belong_to_the_frame_after_the_event()
    {
        using var d = new HeadlessDriver();
        var input = d.World.Input;
        d.Press("left shift");
        d.Step();
        // The edge belongs to one frame, so the next Step clears GetKeyDown while GetKey stays
        // true until the release is processed.
        Assert.True(input.GetKeyDown("left shift"));
        Assert.True(input.GetKey("left shift"));
        d.Step();
        Assert.False(input.GetKeyDown("left shift"));
        Assert.True(input.GetKey("left shift"));
        d.Release("left shift");
        d.Step();
        Assert.True(input.GetKeyUp("left shift"));
        Assert.False(input.GetKey("left shift"));

        // A tap inside one frame shows both edges.
        d.Press("2");
        d.Release("2");
        d.Step();
        Assert.True(input.GetKeyDown("2") && input.GetKeyUp("2"));
    }

    private static (HeadlessDriver D, Button Back, Button Front, Panel Modal, List<string> Clicks) Screen()
    {
        var d = new HeadlessDriver();
        var clicks = new List<string>();
        var w = d.World;
        // Back covers x 100-300 and y 100-160, Front x 150-350 and y 120-180, so they overlap in x
        // 150-300, y 120-160. With equal sort order the later created one is on top.
        var back = w.CreateObject("Back").Add(new Button { Rect = new UIRect(100, 100, 200, 60) });
        back.OnClick = () => clicks.Add("back");
        var front = w.CreateObject("Front").Add(new Button { Rect = new UIRect(150, 120, 200, 60) });
        front.OnClick = () => clicks.Add("front");
        var modalObj = w.CreateObject("Modal");
        var modal = modalObj.Add(new Panel { Rect = new UIRect(0, 0, 800, 480), Modal = true });
        // Ok is a child of the modal, so it is hidden and shown with it and stays clickable while
        // the modal blocks what lies behind.
        var ok = w.CreateObject("Ok", modalObj).Add(new Button { Rect = new UIRect(350, 300, 100, 40) });
        ok.OnClick = () => clicks.Add("ok");
        modalObj.Hide();
        return (d, back, front, modal, clicks);
    }

    [Fact]
    public void A_click_goes_to_the_topmost_button_and_nothing_behind_an_open_modal()
    {
        var (d, back, front, modal, clicks) = Screen();
        using var _ = d;
        d.ClickAt(new Vector2(200, 130)); // both overlap here; Front is later, so on top
        d.ClickAt(new Vector2(110, 105)); // only Back
        d.ClickAt(new Vector2(600, 400)); // nothing
        Assert.Equal(["front", "back"], clicks);

        modal.Owner.Show();
        // This point hit Back a moment ago; the count staying at 2 shows the open modal now stops
        // it.
        d.ClickAt(new Vector2(110, 105));
        Assert.Equal(2, clicks.Count);
        Assert.True(d.Click("Ok"));
        Assert.Equal("ok", clicks[^1]);
        // Back cannot be clicked, yet the press still counts as taken by the UI because the modal
        // swallows it.
        Assert.False(d.Click(back.Owner));
        Assert.True(d.World.Input.PressTakenByUI);
    }

    [Fact]
    public void A_press_on_one_button_released_on_another_clicks_neither_and_hidden_buttons_take_nothing()
    {
        var (d, back, front, _, clicks) = Screen();
        using var owned = d;
        d.MoveMouse(new Vector2(110, 105));
        d.MouseButton(Input.LeftButton, true);
        d.Step();
        Assert.True(back.Pressed);
        // (340, 170) lies inside Front but right of Back's edge at x 300, so press and release
        // land on different buttons.
        d.MoveMouse(new Vector2(340, 170));
        d.MouseButton(Input.LeftButton, false);
        d.Step();
        Assert.Empty(clicks);

        front.Owner.Hide();
        // With Front hidden, the overlap point falls through to Back. Once Back is not
        // interactable, the same click adds nothing.
        d.ClickAt(new Vector2(200, 130));
        Assert.Equal(["back"], clicks);
        back.Interactable = false;
        d.ClickAt(new Vector2(200, 130));
        Assert.Single(clicks);
    }

    [Fact]
    public void Input_field_takes_typing_backspace_paste_and_its_length_limit_while_focused()
    {
        using var d = new HeadlessDriver();
        var field = d.World.CreateObject("Name").Add(new InputField { Rect = new UIRect(10, 10, 200, 40), CharacterLimit = 6 });
        string? ended = null;
        field.OnEndEdit = s => ended = s;
        // The field has no focus yet, so this text must be dropped and not kept for later.
        d.Type("ignored");
        d.Step();
        Assert.Equal("", field.Text);
        d.Click(field.Owner);
        Assert.True(field.IsFocused);
        d.Type("Budi");
        d.Step();
        d.Press("backspace");
        d.Step();
        d.Release("backspace");
        // Backspace leaves "Bud", three characters. The limit of 6 then admits only "ant" out of
        // "anto 99", giving "Budant".
        d.Type("anto 99");
        d.Step();
        Assert.Equal("Budant", field.Text);
        d.Tap("return");
        Assert.False(field.IsFocused);
        Assert.Equal("Budant", ended);
    }

    [Fact]
    public void Toggle_flips_on_click_and_reports_changes_only()
    {
        using var d = new HeadlessDriver();
        var t = d.World.CreateObject("Invert").Add(new Toggle { Rect = new UIRect(0, 0, 50, 50) });
        var seen = new List<bool>();
        t.OnChanged = seen.Add;
        d.Click(t.Owner);
        d.Click(t.Owner);
        // The silent set adds nothing to the list, and Set(true) finds the value already true, so
        // only the two clicks are reported.
        t.SetWithoutNotify(true);
        t.Set(true);
        Assert.Equal([true, false], seen);
        Assert.True(t.IsOn);
    }

    [Fact]
    public void Nested_rectangles_are_relative_to_their_parent_element_and_sort_order_lifts_a_top_element()
    {
        using var d = new HeadlessDriver();
        var w = d.World;
        var popupObj = w.CreateObject("Popup");
        popupObj.Add(new Panel { Rect = new UIRect(300, 200, 200, 100), SortOrder = 10 });
        var close = w.CreateObject("Close", popupObj).Add(new Button { Rect = new UIRect(150, 10, 40, 40) });
        // Hud is created last and overlaps Close, so it would win at (460, 220) without the
        // popup's sort order of 10, which lifts its child too. At (520, 220) the popup has ended
        // at x 500, and Hud is hit.
        var hud = w.CreateObject("Hud").Add(new Button { Rect = new UIRect(440, 200, 100, 100) });
        Assert.Equal(new UIRect(450, 210, 40, 40), close.ScreenRect);
        Assert.Same(close, d.World.UI.HitTest(new Vector2(460, 220)));
        Assert.Same(hud, d.World.UI.HitTest(new Vector2(520, 220)));
    }
}
