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

    // Parts of the test network's own screens (pictures and strips), and of the 3D view.
    private static readonly UiBox BannerStrip = new(100, 8, 600, 34);
    private static readonly UiBox Creative = new(150, 110, 500, 60);
    private static readonly UiBox Countdown = new(250, 374, 300, 30);
    private static readonly UiBox Badge = new(20, 20, 76, 18);
    private static readonly UiBox SelectorCard = new(180, 100, 440, 40);
    private static readonly UiBox Sky = new(40, 60, 720, 120);

    // The game's controls, found by name in the UI dump beside each screenshot (their inner parts).
    private static UiBox MenuTitle(UiLayout ui) => ui.Box("Title").Inset(2, 4);

    private static UiBox EnglishButton(UiLayout ui) => ui.Box("EnglishButton").Inset(4);

    private static UiBox AlertTitle(UiLayout ui) => ui.Box("NoNetTitle").Inset(60, 2);

    private static UiBox MenuPlay(UiLayout ui) => ui.Box("MenuPlayButton").Inset(10, 7);

    private static UiBox NoNetHeading(UiLayout ui) => ui.Box("NoNetHeading").Inset(36, 4);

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
        var ui = UiLayout.Beside(temp.Combine("banner.png"));
        Assert.True(Share(menu, BannerStrip, IsBannerBlue) > 0.5, $"no test banner at the top ({Share(menu, BannerStrip, IsBannerBlue):F2})");
        Assert.True(Share(menu, MenuTitle(ui), IsAmber) > 0.05, "the title is covered");
        Assert.True(Share(menu, EnglishButton(ui), IsAmber) > 0.4, "the language buttons are covered");
        Assert.True(probe.Requests > 0, "the menu did not probe the connection");
    }

    [SkippableFact]
    public void A_narrow_banner_centres_its_text_beside_its_Ad_badge_not_under_it()
    {
        Skip.If(display.SkipReason is not null, display.SkipReason);
        var selector = Take(display, temp, "narrow-banner", "--scene", "LevelSelector", "--probe", probe.Url, "--after", "2.5");
        var ui = UiLayout.Beside(temp.Combine("narrow-banner.png"));
        var badge = ui.Box("AdBadge");
        var body = ui.Box("AdBannerSecondaryBody");

        // Its two lines are as wide as the strip allows: under the badge, the first would run on
        // into the strip right beside it. Beside the badge it begins a little further on.
        var beside = new UiBox(badge.X + badge.W, badge.Y, 4, badge.H);
        var rest = new UiBox(beside.X + beside.W, body.Y, body.X + body.W - beside.X - beside.W, body.H);
        Assert.True(Share(selector, rest, IsNearWhite) > 0.02, $"no banner text drawn ({Share(selector, rest, IsNearWhite):F3})");
        Assert.True(Share(selector, beside, IsNearWhite) == 0, $"the banner's text runs under its badge ({Share(selector, beside, IsNearWhite):F3} of the strip beside it is text)");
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
    public void Without_a_network_three_dismissals_over_three_runs_lead_to_NoNet_and_Play_offline_walks_through_a_level_back_to_a_working_menu()
    {
        Skip.If(display.SkipReason is not null, display.SkipReason);
        Skip.If(WindowHand.Tool is null, "xdotool is not installed: the window cannot be clicked");
        var data = temp.Combine("offline");

        var (alert, alertUi) = Shot("alert", data, "3", []);
        Assert.True(Share(alert, AlertTitle(alertUi), IsAmber) > 0.05, $"no no-network alert ({Share(alert, AlertTitle(alertUi), IsAmber):F3})");
        Assert.True(Share(alert, MenuPlay(alertUi), IsAmber) < 0.1, "the menu behind the alert is not dimmed");
        var alertOk = alertUi.Centre("NoNetOk");

        // One dismissal a run (the alert comes once a run): two only close it; the third sends the player to NoNet.
        var (first, firstUi) = Shot("dismissed", data, "6", [alertOk]);
        Assert.True(Share(first, MenuPlay(firstUi), IsAmber) > 0.3, $"OK did not close the alert ({Share(first, MenuPlay(firstUi), IsAmber):F3})");
        Shot("dismissed-again", data, "6", [alertOk]);
        var (noNet, noNetUi) = Shot("nonet", data, "6", [alertOk]);
        Assert.True(Share(noNet, NoNetHeading(noNetUi), IsAmber) > 0.05, $"the third dismissal did not lead to NoNet ({Share(noNet, NoNetHeading(noNetUi), IsAmber):F3})");
        Assert.True(Share(noNet, noNetUi.Box("NoNetQuit").Inset(8, 6), IsBright) > 0.01, "NoNet offers no Quit");

        // The next run: the alert, OK to NoNet, Play offline to the selector, Enter into level 1.
        var noNetOffline = noNetUi.Centre("NoNetOffline");
        var (level, levelUi) = Walk("level", data, "12", Click(alertOk), Click(noNetOffline), "key Return");
        Assert.True(Share(level, NoNetHeading(noNetUi), IsAmber) < 0.02, "still on NoNet");
        Assert.False(levelUi.Has("NoNetHeading") || levelUi.Has("MissionCard"), "still on NoNet or in the level selector");
        Assert.True(Colours(level, Sky) > 40, "no level on screen");

        // And back: Esc pauses, "Level select", Esc to the main menu, which works offline with the
        // small "offline · try again" and without the alert.
        var (menu, menuUi) = Walk("menu", data, "22", Click(alertOk), Click(noNetOffline), "key Return", "key Escape", Click(levelUi.Centre("PauseBack")), "key Escape");
        Assert.True(menuUi.Has("MenuPlayButton") && !menuUi.Has("NoNetTitle"), "not on the main menu, or the alert came back");
        Assert.True(Share(menu, MenuPlay(menuUi), IsAmber) > 0.3, $"something covers the main menu ({Share(menu, MenuPlay(menuUi), IsAmber):F3})");
        Assert.True(Share(menu, menuUi.Box("OfflineTryAgain").Inset(40, 4), IsLightGrey) > 0.01, $"no \"offline · try again\" on the menu ({Share(menu, menuUi.Box("OfflineTryAgain").Inset(40, 4), IsLightGrey):F3})");

        // The alert's own Play offline goes straight to the selector; back on the menu every button
        // answers: Settings opens over it.
        var (settings, settingsUi) = Walk("settings", data, "12", Click(alertUi.Centre("NoNetPlayOffline")), "key Escape", Click(menuUi.Centre("SettingsButton")));
        Assert.True(settingsUi.Has("MenuPlayButton"), "not on the main menu");
        Assert.True(Share(settings, MenuPlay(settingsUi), IsAmber) < 0.1, "Settings did not open over the menu");
    }

    private static bool IsAmber((byte R, byte G, byte B) c) => c.R > 130 && c.G > 80 && c.G < 190 && c.B < 110 && c.R - c.B > 80;

    private static bool IsLightGrey((byte R, byte G, byte B) c) => c.R > 110 && c.G > 110 && c.B > 110 && Math.Abs(c.R - c.B) < 40;

    private static bool IsBright((byte R, byte G, byte B) c) => c.R > 160 && c.G > 160 && c.B > 160;

    private static bool IsBannerBlue((byte R, byte G, byte B) c) => c.B > 95 && c.B > c.R + 50 && c.G < c.B;

    private static bool IsPurple((byte R, byte G, byte B) c) => c.B > 140 && c.R > 90 && c.G < 110;

    private static bool IsGreen((byte R, byte G, byte B) c) => c.G > 110 && c.G > c.R + 50 && c.G > c.B + 20;

    private static bool IsSlate((byte R, byte G, byte B) c) => c.R is > 16 and < 40 && c.G is > 24 and < 48 && c.B is > 32 and < 60;

    private static string Click((int X, int Y) at) => $"click {at.X} {at.Y}";

    /// <summary>
    /// Runs the menu offline on one store and works through <paramref name="steps"/> ("click X Y" in
    /// the window, "key NAME"), a pause before each, and returns the screenshot and its UI dump.
    /// </summary>
    private (ImageResult Image, UiLayout Ui) Walk(string name, string data, string after, params string[] steps)
    {
        var png = temp.Combine(name + ".png");
        var run = Task.Run(() => GameProcess.Run(display.Display, TimeSpan.FromSeconds(90),
            "--scene", "MainMenu", "--screenshot", png, "--after", after, "--data-dir", data, "--probe", DeadProbe, "--services", "off"));
        Assert.True(WindowHand.WhenShown(display.Display, run, id =>
        {
            var list = new List<string[]>();
            foreach (var step in steps)
            {
                var parts = step.Split(' ');
                list.Add(["sleep", "1.5"]);
                list.Add(parts[0] == "click"
                    ? ["mousemove", "--window", id, parts[1], parts[2], "mousedown", "1", "sleep", "0.12", "mouseup", "1"]
                    : ["key", "--window", id, parts[1]]);
            }

            // The pointer is parked off the window, so the next window on this display starts unhovered.
            list.Add(["sleep", "0.3"]);
            list.Add(["mousemove", "0", "0"]);
            return [.. list];
        }, Path.Combine(data, "dervanok.log")), "the game window never appeared");
        return (Canvas(png, run.GetAwaiter().GetResult()), UiLayout.Beside(png));
    }

    /// <summary>Runs the menu offline on one store, clicks the points in turn (then presses a key), and returns the screenshot and its UI dump.</summary>
    private (ImageResult Image, UiLayout Ui) Shot(string name, string data, string after, (int X, int Y)[] clicks, string? key = null)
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

        return (Canvas(png, run.GetAwaiter().GetResult()), UiLayout.Beside(png));
    }
}
