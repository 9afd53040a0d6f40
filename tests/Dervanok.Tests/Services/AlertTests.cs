/*
 * Checks the alert service, its windows and the link opener in a small headless world. The
 * constructor builds a "First" scene with a running GameManager and a PindorAlert that makes
 * windows from the registered template, and an "Other" scene with neither. An alert clears the
 * running flag at once, while its window takes its texts when it starts in the next frame, so the
 * tests step before reading them. Closing any window sets the flag again.
 */
using Dervanok.Content;
using Dervanok.GameFlow;
using Dervanok.Platform;
using Dervanok.Platform.Hosting;
using Dervanok.Platform.UI;
using Dervanok.Services;

namespace Dervanok.Tests.Services;

[Collection(GameTestCollection.Name)]
public sealed class AlertTests : IDisposable
{
    private readonly HeadlessDriver d;

    public AlertTests()
    {
        StaticSlots.ResetAll();
        d = new HeadlessDriver();
        // The template must be registered before an alert asks for it by its path.
        AlertWindow.Register(d.World);
        d.World.Scenes.Register("First", w =>
        {
            var services = w.CreateObject("Services");
            // Starts as true, so that an alert clearing it can be seen.
            services.Add<GameManager>().isrunning = true;
            services.Add<PindorAlert>().calert = AlertWindow.TemplatePath;
        });
        d.World.Scenes.Register("Other", w => w.CreateObject("Nothing"));
        d.LoadScene("First");
    }

    public void Dispose() => d.Dispose();

    /// <summary>
    /// The tests index this list and rely on the oldest window coming first.
    /// </summary>
    private List<calert> Windows() => d.World.FindComponents<calert>();

    private static string TitleOf(calert w) => w.alerttitle!.Text;

    private static string TextOf(calert w) => w.alertcontent!.Text;

    [Fact]
    public void A_window_shows_its_texts_and_clears_the_running_flag_until_it_is_closed()
    {
        PindorAlert.me!.Alert("Remove Ads", "Ads removed.");
        Assert.False(GameManager.instance!.isrunning);
        d.Step();
        var w = Assert.Single(Windows());
        Assert.Equal("Remove Ads", TitleOf(w));
        Assert.Equal("Ads removed.", TextOf(w));
        Assert.True(w.Owner.Get<Panel>()!.Modal);
        d.Step();
        Assert.False(GameManager.instance.isrunning);

        Assert.True(d.Click("AlertClose"));
        Assert.True(GameManager.instance.isrunning);
        Assert.Empty(Windows());
    }

    [Fact]
    public void Two_alerts_in_one_frame_both_show_the_second_and_a_started_window_keeps_its_texts()
    {
        // Both windows start in the next frame and read the texts the service holds by then, so
        // the first alert's are already lost.
        PindorAlert.me!.Alert("First", "one");
        PindorAlert.me.Alert("Second", "two");
        d.Step();
        var both = Windows();
        Assert.Equal(2, both.Count);
        Assert.All(both, w => Assert.Equal(("Second", "two"), (TitleOf(w), TextOf(w))));

        PindorAlert.me.Alert("Third", "three");
        d.Step();
        var all = Windows();
        Assert.Equal(3, all.Count);
        // A window that has started keeps its own copy: the third alert does not alter the earlier
        // two.
        Assert.Equal(["Second", "Second", "Third"], all.Select(TitleOf));
    }

    [Fact]
    public void Several_windows_close_one_by_one_and_any_close_sets_the_flag()
    {
        PindorAlert.me!.Alert("A", "a");
        d.Step();
        PindorAlert.me.Alert("B", "b");
        d.Step();
        var gm = GameManager.instance!;
        Assert.False(gm.isrunning);

        // Only the topmost window takes clicks; the one behind it is blocked by its modal panel.
        var behind = Windows()[0].Owner.FindChild("AlertClose")!.Get<Button>()!;
        // Tested at the very centre of the hidden button, where it would be hit if nothing covered
        // it.
        var hit = d.World.UI.HitTest(behind.ScreenRect.Center);
        Assert.NotNull(hit);
        Assert.NotSame(behind, hit);

        Windows()[1].CloseAlert();
        d.Step();
        // The flag does not count windows: it is true again although A is still open.
        Assert.True(gm.isrunning);
        var left = Assert.Single(Windows());
        Assert.Equal("A", TitleOf(left));

        // Cleared by hand, as otherwise the second close would have nothing to show.
        gm.isrunning = false;
        Assert.True(d.Click("AlertClose"));
        Assert.True(gm.isrunning);
        Assert.Empty(Windows());
    }

    [Fact]
    public void Closing_sets_the_flag_even_when_it_was_false_before_the_alert()
    {
        GameManager.instance!.isrunning = false;
        PindorAlert.me!.Alert("T", "x");
        d.Step();
        Windows()[0].CloseAlert();
        Assert.True(GameManager.instance.isrunning);
    }

    [Fact]
    public void The_alert_service_survives_scene_changes_while_windows_belong_to_their_scene()
    {
        var service = PindorAlert.me!;
        service.Alert("T", "x");
        d.Step();
        d.LoadScene("Other");
        // "Other" makes no service of its own, so finding the same one in the slot means it lived
        // through the change.
        Assert.Same(service, PindorAlert.me);
        Assert.False(service.Owner.IsDestroyed);
        Assert.Empty(Windows());
    }

    [Theory]
    [InlineData("https://pindorgames.com/", true)]
    [InlineData("http://pindorgames.com/games/", true)]
    [InlineData("file:///etc/passwd", false)]
    [InlineData("javascript:alert(1)", false)]
    [InlineData("not a url", false)]
    public void Links_open_in_the_browser_only_for_web_addresses(string url, bool opened)
    {
        var socials = d.World.CreateObject("Links").Add<PindorSocials>();
        socials.OpenLink(url);
        var browser = (RecordingBrowser)d.World.Browser;
        // The browser is given the normalised address, so the expected one is passed through Uri
        // too. A refused link leaves the list empty and throws nothing.
        Assert.Equal(opened ? [new Uri(url).AbsoluteUri] : [], browser.Opened);
    }
}
