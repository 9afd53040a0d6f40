/*
 * Clicks the main menu's MakerSiteButton in a headless world, once with a browser that refuses the
 * address and once with one that takes it. Menu builds the world around the browser and clipboard
 * a test passes in, and the test then drives it by clicks and steps. The constructor resets the
 * static slots first, because services such as GameLanguage.gl are reached through statics that
 * would carry over from the test before.
 */
using Dervanok.Content;
using Dervanok.Platform;
using Dervanok.Platform.Hosting;
using Dervanok.Platform.UI;
using Dervanok.Services;
using Dervanok.Texts;

namespace Dervanok.Tests.Services;

/// <summary>A link the system cannot open is shown to the player, with Copy.</summary>
[Collection(GameTestCollection.Name)]
public sealed class LinkFallbackTests
{
    public LinkFallbackTests() => StaticSlots.ResetAll();

    [Theory]
    [InlineData(GameLanguage.English)]
    [InlineData(GameLanguage.Indonesian)]
    public void A_link_with_no_opener_shows_its_address_and_Copy_puts_it_on_the_clipboard(string language)
    {
        var clipboard = new RecordingClipboard();
        using var d = Menu(new NoOpener(), clipboard);
        GameLanguage.gl!.Setlanguage(language);

        Assert.True(d.Click("MakerSiteButton"));
        d.Step();

        var alert = LinkFallback.Of(d.World)!;
        Assert.NotNull(d.Find(LinkFallback.PanelName));
        Assert.StartsWith("https://", d.Find("LinkAlertAddress")!.Require<Label>().Text, StringComparison.Ordinal);
        Assert.Equal(GameTexts.LinkNotOpenedTitle.In(language == GameLanguage.Indonesian), d.Find("LinkAlertTitle")!.Require<Label>().Text);

        Assert.True(d.Click("LinkAlertCopy"));
        Assert.Equal(alert.Shown, clipboard.Text);
        Assert.Equal(GameTexts.Copied.In(language == GameLanguage.Indonesian), d.Find("LinkAlertCopy")!.Require<Button>().Text);

        Assert.True(d.Click("LinkAlertClose"));
        d.Step();
        Assert.Null(d.World.Find(LinkFallback.PanelName));
    }

    [Fact]
    public void A_link_that_opens_shows_nothing()
    {
        var browser = new RecordingBrowser();
        using var d = Menu(browser, new RecordingClipboard());

        Assert.True(d.Click("MakerSiteButton"));
        d.Step();

        // Exactly one address: a click that opened the page twice would fail here too.
        Assert.Single(browser.Opened);
        Assert.Null(d.World.Find(LinkFallback.PanelName));
    }

    private static HeadlessDriver Menu(IBrowser browser, IClipboard clipboard)
    {
        var d = new HeadlessDriver(new WorldOptions { Browser = browser, Clipboard = clipboard, Seed = 2 });
        GameContent.Register(d.World);
        d.LoadScene(MainMenuScene.Name);
        d.Step();

        // No network in a headless world: the no-network alert would cover the menu.
        foreach (var o in d.World.FindAllWithTag(Dervanok.Ads.NoNetAlert.Tag))
        {
            d.World.Destroy(o);
        }

        // Steps once more after the destroys, so the caller starts from a frame without the alert.
        d.Step();
        return d;
    }

    /// <summary>A system without a link opener.</summary>
    private sealed class NoOpener : IBrowser
    {
        public void Open(Uri url) => throw new InvalidOperationException("no link opener on this system");

        /// <summary>
        /// False means the address was not opened, which must lead to the alert; Open reports the
        /// same condition by throwing.
        /// </summary>
        public bool TryOpen(Uri url) => false;
    }
}
