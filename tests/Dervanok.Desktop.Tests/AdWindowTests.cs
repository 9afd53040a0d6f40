using StbImageSharp;
using static Dervanok.Desktop.Tests.ScreenshotRegions;

namespace Dervanok.Desktop.Tests;

/// <summary>
/// The simulated ads in the real window: the test banner over the main menu (its controls clear),
/// the rewarded countdown, the interstitial, the no-network alert, and the offline road through
/// "NoNet" to a level played from Play offline.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class AdWindowTests : IDisposable
{
    // Nothing listens on the discard port: the probe fails at once, as with no network at all.
    private const string DeadProbe = "http://127.0.0.1:9/";

    private static readonly UiBox BannerStrip = new(100, 8, 600, 34);
    private static readonly UiBox MenuTitle = new(30, 58, 260, 56);
    private static readonly UiBox EnglishButton = new(444, 66, 78, 24);
    private static readonly UiBox Creative = new(150, 110, 500, 60);
    private static readonly UiBox Countdown = new(250, 374, 300, 30);
    private static readonly UiBox Badge = new(20, 20, 76, 18);
    private static readonly UiBox AlertTitle = new(260, 166, 280, 30);
    private static readonly UiBox MenuPlay = new(40, 160, 220, 36);
    private static readonly UiBox NoNetHeading = new(200, 112, 400, 36);
    private static readonly UiBox SelectorCard = new(180, 100, 440, 40);
    private static readonly UiBox Sky = new(40, 60, 720, 120);

    // Canvas points of controls (the window opens at the canvas size).
    private static readonly (int X, int Y) AlertOk = (300, 340);
    private static readonly (int X, int Y) AlertOffline = (500, 340);
    private static readonly (int X, int Y) NoNetOffline = (520, 339);

    private readonly VirtualDisplay display;
    private readonly TempFolder temp = new("ads");
    private readonly LocalProbeSite probe = new();

    public AdWindowTests(VirtualDisplay display) => this.display = display;

    public void Dispose()
    {
        probe.Dispose();
        temp.Dispose();
    }

    [SkippableFact]
    public void The_test_banner_sits_over_the_main_menu_and_covers_none_of_its_controls()
    {
        Skip.If(display.SkipReason is not null, display.SkipReason);
        var menu = Take(display, temp, "banner", "--scene", "MainMenu", "--probe", probe.Url, "--after", "2.5");
        Assert.True(Share(menu, BannerStrip, IsBannerBlue) > 0.5, $"no test banner at the top ({Share(menu, BannerStrip, IsBannerBlue):F2})");
        Assert.True(Share(menu, MenuTitle, IsAmber) > 0.05, "the title is covered");
        Assert.True(Share(menu, EnglishButton, IsAmber) > 0.4, "the language buttons are covered");
        Assert.True(probe.Requests > 0, "the menu did not probe the connection");
    }

    [SkippableTheory]
    [InlineData("Ads/Rewarded", "rewarded")]
    [InlineData("Ads/Interstitial", "interstitial")]
    public void A_full_canvas_test_ad_covers_the_menu_with_its_label_and_countdown(string scene, string kind)
    {
        Skip.If(display.SkipReason is not null, display.SkipReason);
        var ad = Take(display, temp, kind, "--scene", scene, "--probe", probe.Url, "--after", "3");
        Func<(byte R, byte G, byte B), bool> tone = kind == "rewarded" ? IsPurple : IsGreen;
        Assert.True(Share(ad, Creative, tone) > 0.5, $"no {kind} creative ({Share(ad, Creative, tone):F2})");
        Assert.True(Share(ad, Badge, IsGold) > 0.4, "no TEST AD label");
        Assert.True(Share(ad, Countdown, IsBright) > 0.02, "no countdown");
        Assert.True(Share(ad, BannerStrip, IsBannerBlue) < 0.05, "the banner shows through the full-canvas ad");
    }

    [SkippableFact]
    public void Without_a_network_the_menu_shows_the_alert_and_the_third_dismissal_leads_to_NoNet_and_on_to_a_level()
    {
        Skip.If(display.SkipReason is not null, display.SkipReason);
        Skip.If(WindowHand.Tool is null, "xdotool is not installed: the window cannot be clicked");
        var data = temp.Combine("offline");

        var alert = Shot("alert", data, "3", []);
        Assert.True(Share(alert, AlertTitle, IsAmber) > 0.05, $"no no-network alert ({Share(alert, AlertTitle, IsAmber):F3})");
        Assert.True(Share(alert, MenuPlay, IsAmber) < 0.1, "the menu behind the alert is not dimmed");

        // Two dismissals only close the alert; the third sends the player to NoNet.
        var first = Shot("dismissed", data, "6", [AlertOk]);
        Assert.True(Share(first, MenuPlay, IsAmber) > 0.3, $"OK did not close the alert ({Share(first, MenuPlay, IsAmber):F3})");
        Shot("dismissed-again", data, "6", [AlertOk]);
        var noNet = Shot("nonet", data, "6", [AlertOk]);
        Assert.True(Share(noNet, NoNetHeading, IsAmber) > 0.05, $"the third dismissal did not lead to NoNet ({Share(noNet, NoNetHeading, IsAmber):F3})");

        // Play offline on the alert leads there too now; Play offline on NoNet to the selector, Enter to level 1.
        var level = Shot("level", data, "14", [AlertOffline, NoNetOffline], "Return");
        Assert.True(Share(level, NoNetHeading, IsAmber) < 0.02, "still on NoNet");
        Assert.True(Share(level, SelectorCard, IsSlate) < 0.3, "still in the level selector");
        Assert.True(Colours(level, Sky) > 40, "no level on screen");
    }

    private static bool IsAmber((byte R, byte G, byte B) c) => c.R > 130 && c.G > 80 && c.G < 190 && c.B < 110 && c.R - c.B > 80;

    private static bool IsBright((byte R, byte G, byte B) c) => c.R > 160 && c.G > 160 && c.B > 160;

    private static bool IsBannerBlue((byte R, byte G, byte B) c) => c.B > 95 && c.B > c.R + 50 && c.G < c.B;

    private static bool IsPurple((byte R, byte G, byte B) c) => c.B > 140 && c.R > 90 && c.G < 110;

    private static bool IsGreen((byte R, byte G, byte B) c) => c.G > 110 && c.G > c.R + 50 && c.G > c.B + 20;

    private static bool IsSlate((byte R, byte G, byte B) c) => c.R is > 16 and < 40 && c.G is > 24 and < 48 && c.B is > 32 and < 60;

    /// <summary>Runs the menu offline on one store, clicks the points in turn (then presses a key), and returns the screenshot.</summary>
    private ImageResult Shot(string name, string data, string after, (int X, int Y)[] clicks, string? key = null)
    {
        var png = temp.Combine(name + ".png");
        var run = Task.Run(() => GameProcess.Run(display.Display, TimeSpan.FromSeconds(60),
            "--scene", "MainMenu", "--screenshot", png, "--after", after, "--data-dir", data, "--probe", DeadProbe, "--services", "off"));
        if (clicks.Length > 0 || key is not null)
        {
            Assert.True(WindowHand.WhenShown(display.Display, run, id =>
            {
                var steps = new List<string[]>();
                foreach (var (x, y) in clicks)
                {
                    steps.Add(["sleep", "1.2"]);
                    steps.Add(["mousemove", "--window", id, x.ToString(), y.ToString(), "mousedown", "1", "sleep", "0.12", "mouseup", "1"]);
                }

                if (key is not null)
                {
                    steps.Add(["sleep", "1.5"]);
                    steps.Add(["key", "--window", id, key]);
                }

                return [.. steps];
            }, Path.Combine(data, "dervanok.log")), "the game window never appeared");
        }

        return Canvas(png, run.GetAwaiter().GetResult());
    }
}
