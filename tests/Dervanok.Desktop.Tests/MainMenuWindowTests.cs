/*
 * Drives the real game's main menu under a virtual display and judges it by colour shares in
 * screenshots and by texts in the UI dump. Each test calls Shot once per game run, and the runs of
 * a test share one data folder, so a later run sees what an earlier one stored. A plain run comes
 * first because its dump gives the point that the next run clicks. Boxes from one run's dump are
 * also laid over another run's picture, to compare the same pixels before and after.
 */
using StbImageSharp;
using static Dervanok.Desktop.Tests.ScreenshotRegions;

namespace Dervanok.Desktop.Tests;

/// <summary>
/// The main menu in the real window: English, switched to Indonesian by a click and still
/// Indonesian after a restart on the same store, and an open alert over the menu.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class MainMenuWindowTests : IDisposable
{
    // Controls are found by name in the UI dump beside each screenshot; the boxes checked are
    // their inner parts (a button's face without its rounded rim, a title's words).
    private static UiBox EnglishButton(UiLayout ui) => ui.Box("EnglishButton").Inset(4);

    private static UiBox IndonesianButton(UiLayout ui) => ui.Box("IndonesianButton").Inset(4);

    /// <summary>
    /// The caption's share of bright pixels stands in for its length, so the box is cut well inside
    /// the button.
    /// </summary>
    private static UiBox PlayCaption(UiLayout ui) => ui.Box("MenuPlayButton").Inset(30, 8);

    private static UiBox Title(UiLayout ui) => ui.Box("Title").Inset(2, 4);

    private static UiBox AlertTitle(UiLayout ui) => ui.Box("AlertTitle").Inset(80, 0);

    private static UiBox AlertBody(UiLayout ui) => ui.Box("AlertContent").Inset(20, 14);

    /// <summary>
    /// Spans from the first how-to-play line to the last, so one share covers the whole card.
    /// </summary>
    private static UiBox HowToPlayCard(UiLayout ui) => ui.Box("HowToPlayEnglish0").Union(ui.Box("HowToPlayEnglish3"));

    private static UiBox ShopTitle(UiLayout ui) => ui.Box("CoinShopTitle").Inset(260, 5);

    private static UiBox RemoveAdsButton(UiLayout ui) => ui.Box("RemoveAdsButton").Inset(10, 5);

    private readonly VirtualDisplay display;
    private readonly TempFolder temp = new("menu");
    private readonly LocalProbeSite probe = new();

    public MainMenuWindowTests(VirtualDisplay display) => this.display = display;

    public void Dispose()
    {
        probe.Dispose();
        temp.Dispose();
    }

    [SkippableFact]
    public void The_menu_switches_to_indonesian_by_a_click_and_stays_so_after_a_restart()
    {
        Skip.If(display.SkipReason is not null, display.SkipReason);
        Skip.If(WindowHand.Tool is null, "xdotool is not installed: the window cannot be clicked");
        var data = temp.Combine("store");

        // This run creates the store, so it shows the language used when none has been chosen.
        var (english, ui) = Shot("menu-en", data, "2");
        // The two limits lie far apart, over 40 % amber for the chosen button and under 10 % for
        // the other, so text or edges alone do not decide it.
        Assert.True(Share(english, EnglishButton(ui), IsAmber) > 0.4, "English is not marked as the chosen language");
        Assert.True(Share(english, IndonesianButton(ui), IsAmber) < 0.1, "Indonesian is marked on a fresh store");
        Assert.True(Share(english, Title(ui), IsAmber) > 0.05, "no title");
        Assert.True(Share(english, HowToPlayCard(ui), IsBright) > 0.01, $"the how-to-play lines are missing ({Share(english, HowToPlayCard(ui), IsBright):F3})");
        Assert.Equal("Play", ui["MenuPlayButton"].Text);

        // The click point comes from the first run's layout. The larger --after value leaves time
        // for the click to take effect before the picture is taken.
        var (switched, switchedUi) = Shot("menu-id", data, "4", ui.Centre("IndonesianButton"));
        Assert.True(Share(switched, IndonesianButton(switchedUi), IsAmber) > 0.4, "Indonesian is not marked after the click");
        Assert.True(Share(switched, EnglishButton(switchedUi), IsAmber) < 0.1, "English is still marked after the click");

        // "Mainkan" is a longer word than "Play": more of the caption's box is text.
        Assert.True(Share(switched, PlayCaption(switchedUi), IsBright) > Share(english, PlayCaption(ui), IsBright) * 1.4, "the play caption did not change");
        Assert.Equal("Mainkan", switchedUi["MenuPlayButton"].Text);

        // No click this time: only the store in the shared folder can carry the choice over.
        var (restarted, restartedUi) = Shot("menu-id-again", data, "2");
        Assert.True(Share(restarted, IndonesianButton(restartedUi), IsAmber) > 0.4, "the language was not kept across the restart");
        // A range, not equality, since two runs need not match pixel for pixel: a share of 0.10
        // after the click allows 0.08 to 0.125 here.
        Assert.InRange(Share(restarted, PlayCaption(restartedUi), IsBright), Share(switched, PlayCaption(switchedUi), IsBright) * 0.8, Share(switched, PlayCaption(switchedUi), IsBright) * 1.25);
    }

    [SkippableFact]
    public void About_opens_a_modal_alert_over_the_dimmed_menu()
    {
        Skip.If(display.SkipReason is not null, display.SkipReason);
        Skip.If(WindowHand.Tool is null, "xdotool is not installed: the window cannot be clicked");
        var data = temp.Combine("store");

        var (menu, ui) = Shot("menu", data, "2");
        var (alert, alertUi) = Shot("alert", data, "3", ui.Centre("AboutButton"));
        Assert.True(Share(alert, AlertTitle(alertUi), IsAmber) > 0.02, $"no alert title ({Share(alert, AlertTitle(alertUi), IsAmber):F3}, {Share(alert, AlertBody(alertUi), IsBright):F3}, {Mean(alert, EnglishButton(ui)):F1} vs {Mean(menu, EnglishButton(ui)):F1})");
        Assert.True(Share(alert, AlertBody(alertUi), IsBright) > 0.02, "no alert text");
        // Both means use the box from the plain menu's dump, so the same pixels are compared: a
        // mean of 100 before must fall below 80 under the alert.
        Assert.True(Mean(alert, EnglishButton(ui)) < Mean(menu, EnglishButton(ui)) * 0.8, "the menu behind the alert is not dimmed");
    }

    [SkippableFact]
    public void The_coin_balance_opens_the_coin_shop_over_the_dimmed_menu()
    {
        Skip.If(display.SkipReason is not null, display.SkipReason);
        Skip.If(WindowHand.Tool is null, "xdotool is not installed: the window cannot be clicked");
        var data = temp.Combine("store");

        var (menu, ui) = Shot("menu", data, "2");
        var (shop, shopUi) = Shot("shop", data, "3", ui.Centre("CoinShopButton"));
        Assert.True(Share(shop, ShopTitle(shopUi), IsAmber) > 0.05, $"no shop title ({Share(shop, ShopTitle(shopUi), IsAmber):F3})");
        Assert.True(Share(shop, RemoveAdsButton(shopUi), IsAmber) > 0.3, "no ad-removal button");
        // The shop's button box laid over the menu picture is the control: it shows that the amber
        // found above came with the shop.
        Assert.True(Share(menu, RemoveAdsButton(shopUi), IsAmber) < 0.1, "the menu alone already shows amber where the shop's button goes");
        Assert.True(Mean(shop, EnglishButton(ui)) < Mean(menu, EnglishButton(ui)) * 0.8, "the menu behind the shop is not dimmed");
    }

    /// <summary>
    /// For example (200, 140, 40) passes, with red 160 above blue, while white fails on both green
    /// and blue.
    /// </summary>
    private static bool IsAmber((byte R, byte G, byte B) c) => c.R > 130 && c.G > 80 && c.G < 190 && c.B < 110 && c.R - c.B > 80;

    /// <summary>
    /// Needs all three channels above 160, so no colour counts as both amber and bright: amber
    /// keeps blue below 110.
    /// </summary>
    private static bool IsBright((byte R, byte G, byte B) c) => c.R > 160 && c.G > 160 && c.B > 160;

    /// <summary>Runs the menu until its screenshot; with a click point, clicks there once the game shows its first frame. Returns the picture and its UI dump.</summary>
    private (ImageResult Image, UiLayout Ui) Shot(string name, string data, string after, (int X, int Y)? clickAt = null)
    {
        var png = temp.Combine(name + ".png");
        // The game runs on another thread because the click has to be sent while it is still
        // running.
        var run = Task.Run(() => GameProcess.Run(display.Display, TimeSpan.FromSeconds(60),
            "--scene", "MainMenu", "--screenshot", png, "--after", after, "--data-dir", data, "--probe", probe.Url));
        if (clickAt is { } at)
        {
            // The button is held for 0.12 s between press and release, and a window that never
            // shows fails here rather than as a puzzling picture later.
            Assert.True(WindowHand.WhenShown(display.Display, run, id =>
                [["mousemove", "--window", id, $"{at.X}", $"{at.Y}", "mousedown", "1", "sleep", "0.12", "mouseup", "1"]],
                Path.Combine(data, "dervanok.log")), WindowHand.NeverShown(run));
        }

        // Arguments are evaluated left to right, so the run has ended before the dump beside the
        // picture is read.
        return (Canvas(png, run.GetAwaiter().GetResult()), UiLayout.Beside(png));
    }
}
