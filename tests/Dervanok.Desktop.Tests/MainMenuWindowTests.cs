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
    private static readonly UiBox EnglishButton = new(444, 66, 78, 24);
    private static readonly UiBox IndonesianButton = new(534, 66, 78, 24);
    private static readonly UiBox PlayCaption = new(60, 160, 180, 32);
    private static readonly UiBox Title = new(30, 58, 260, 56);
    private static readonly UiBox AlertTitle = new(300, 150, 200, 34);
    private static readonly UiBox AlertBody = new(240, 200, 320, 56);
    private static readonly UiBox HowToPlayCard = new(480, 142, 290, 96);

    // Canvas points of controls; the window opens at the canvas size, so they are window points too.
    private static readonly (int X, int Y) IndonesianAt = (573, 78);
    private static readonly (int X, int Y) AboutAt = (150, 335);
    private static readonly (int X, int Y) CoinBalanceAt = (700, 77);
    private static readonly UiBox ShopTitle = new(360, 80, 80, 30);
    private static readonly UiBox RemoveAdsButton = new(150, 296, 210, 36);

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

        var english = Shot("menu-en", data, "2");
        Assert.True(Share(english, EnglishButton, IsAmber) > 0.4, "English is not marked as the chosen language");
        Assert.True(Share(english, IndonesianButton, IsAmber) < 0.1, "Indonesian is marked on a fresh store");
        Assert.True(Share(english, Title, IsAmber) > 0.05, "no title");
        Assert.True(Share(english, HowToPlayCard, IsBright) > 0.01, $"the how-to-play lines are missing ({Share(english, HowToPlayCard, IsBright):F3})");

        var switched = Shot("menu-id", data, "4", IndonesianAt);
        Assert.True(Share(switched, IndonesianButton, IsAmber) > 0.4, "Indonesian is not marked after the click");
        Assert.True(Share(switched, EnglishButton, IsAmber) < 0.1, "English is still marked after the click");

        // "Mainkan" is a longer word than "Play": more of the caption's box is text.
        Assert.True(Share(switched, PlayCaption, IsBright) > Share(english, PlayCaption, IsBright) * 1.4, "the play caption did not change");

        var restarted = Shot("menu-id-again", data, "2");
        Assert.True(Share(restarted, IndonesianButton, IsAmber) > 0.4, "the language was not kept across the restart");
        Assert.InRange(Share(restarted, PlayCaption, IsBright), Share(switched, PlayCaption, IsBright) * 0.8, Share(switched, PlayCaption, IsBright) * 1.25);
    }

    [SkippableFact]
    public void About_opens_a_modal_alert_over_the_dimmed_menu()
    {
        Skip.If(display.SkipReason is not null, display.SkipReason);
        Skip.If(WindowHand.Tool is null, "xdotool is not installed: the window cannot be clicked");
        var data = temp.Combine("store");

        var menu = Shot("menu", data, "2");
        var alert = Shot("alert", data, "3", AboutAt);
        Assert.True(Share(alert, AlertTitle, IsAmber) > 0.02, $"no alert title ({Share(alert, AlertTitle, IsAmber):F3}, {Share(alert, AlertBody, IsBright):F3}, {Mean(alert, EnglishButton):F1} vs {Mean(menu, EnglishButton):F1})");
        Assert.True(Share(alert, AlertBody, IsBright) > 0.02, "no alert text");
        Assert.True(Mean(alert, EnglishButton) < Mean(menu, EnglishButton) * 0.8, "the menu behind the alert is not dimmed");
    }

    [SkippableFact]
    public void The_coin_balance_opens_the_coin_shop_over_the_dimmed_menu()
    {
        Skip.If(display.SkipReason is not null, display.SkipReason);
        Skip.If(WindowHand.Tool is null, "xdotool is not installed: the window cannot be clicked");
        var data = temp.Combine("store");

        var menu = Shot("menu", data, "2");
        var shop = Shot("shop", data, "3", CoinBalanceAt);
        Assert.True(Share(shop, ShopTitle, IsAmber) > 0.05, $"no shop title ({Share(shop, ShopTitle, IsAmber):F3})");
        Assert.True(Share(shop, RemoveAdsButton, IsAmber) > 0.3, "no ad-removal button");
        Assert.True(Share(menu, RemoveAdsButton, IsAmber) < 0.1, "the menu alone already shows amber where the shop's button goes");
        Assert.True(Mean(shop, EnglishButton) < Mean(menu, EnglishButton) * 0.8, "the menu behind the shop is not dimmed");
    }

    private static bool IsAmber((byte R, byte G, byte B) c) => c.R > 130 && c.G > 80 && c.G < 190 && c.B < 110 && c.R - c.B > 80;

    private static bool IsBright((byte R, byte G, byte B) c) => c.R > 160 && c.G > 160 && c.B > 160;

    /// <summary>Runs the menu until its screenshot; with a click point, clicks there once the game shows its first frame.</summary>
    private ImageResult Shot(string name, string data, string after, (int X, int Y)? clickAt = null)
    {
        var png = temp.Combine(name + ".png");
        var run = Task.Run(() => GameProcess.Run(display.Display, TimeSpan.FromSeconds(60),
            "--scene", "MainMenu", "--screenshot", png, "--after", after, "--data-dir", data, "--probe", probe.Url));
        if (clickAt is { } at)
        {
            Assert.True(WindowHand.WhenShown(display.Display, run, id =>
                [["mousemove", "--window", id, $"{at.X}", $"{at.Y}", "mousedown", "1", "sleep", "0.12", "mouseup", "1"]],
                Path.Combine(data, "dervanok.log")), WindowHand.NeverShown(run));
        }

        return Canvas(png, run.GetAwaiter().GetResult());
    }
}
