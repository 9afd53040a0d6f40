/*
 * Tests the coin shop as a player works it: opening the hidden code panel, submitting a code,
 * reading messages and closing. Most tests use a ShopWorld pointed at a LocalHttpServer that plays
 * the account site. Submit starts the request, Settle lets the answer arrive, and the wallet,
 * message and panels are then compared. The last test boots real scenes instead, to see where the
 * coin balance opens the shop.
 */
using System.Text;
using Dervanok.Coins;
using Dervanok.Content;
using Dervanok.Platform;
using Dervanok.Platform.Hosting;
using Dervanok.Platform.UI;
using Dervanok.Services;

namespace Dervanok.Tests.Coins;

[Collection(GameTestCollection.Name)]
public sealed class CoinShopTests
{
    [Fact]
    public void Three_taps_on_the_title_within_three_seconds_open_the_code_panel_two_then_two_more_do_not()
    {
        using var log = new LogCapture();
        using var w = new ShopWorld();
        w.Open();
        var d = w.Driver;
        // Two taps half a second apart, then 2.5 s more: the third tap is 3 s after the first.
        Assert.True(d.Click(CoinShop.TitleTriggerName, 0.1f));
        d.StepSeconds(0.4f, 0.1f);
        Assert.True(d.Click(CoinShop.TitleTriggerName, 0.1f));
        d.StepSeconds(0.4f + 2.5f, 0.1f);
        Assert.True(d.Click(CoinShop.TitleTriggerName, 0.1f));
        Assert.True(d.Click(CoinShop.TitleTriggerName, 0.1f));
        Assert.False(w.CodePanelOpen);
        Assert.True(d.Click(CoinShop.TitleTriggerName, 0.1f));
        Assert.True(w.CodePanelOpen);
        // The late third tap starts a new count at 1, so two more are needed before the count
        // reaches 3 and the panel opens.
        Assert.Equal(["HCC T: 1", "HCC T: 2", "HCC T: 1", "HCC T: 2", "HCC T: 3"], log.Lines.Select(l => l.Message).Where(m => m.StartsWith("HCC T: ", StringComparison.Ordinal)));

        // The panel's Back closes it; the code field takes 32 characters at most.
        Assert.True(d.Click(CoinShop.CodeFieldName, 0f));
        // The click before this gives the field the focus that typing needs.
        d.Type(new string('7', 40));
        d.Step(0f);
        Assert.Equal(CoinButtons.CodeLimit, w.Shop!.enteredcoincode!.Text.Length);
        Assert.True(d.Click(CoinShop.CodeBackName, 0f));
        Assert.False(w.CodePanelOpen);
    }

    /// <summary>
    /// Three outcomes: a positive number pays and closes the shop, zero or less means an invalid
    /// code, and text that is no int means the check failed. 2147483648 is int.MaxValue + 1, so it
    /// falls in the last group and must not wrap to a negative number, which would read as invalid.
    /// </summary>
    public static TheoryData<string, int, string> Replies() => new()
    {
        // reply (or "closed port", "500 with 250", "40 MB"), coins paid, what the player sees ("closed" for a closed shop)
        { "250", 250, "closed" },
        { "250\n", 250, "closed" },
        { " 250 ", 250, "closed" },
        { "0", 0, CoinButtons.InvalidText },
        { "-1", 0, CoinButtons.InvalidText },
        { "", 0, CoinButtons.CheckFailedText },
        { "abc", 0, CoinButtons.CheckFailedText },
        { "2147483648", 0, CoinButtons.CheckFailedText },
        { "500 with 250", 0, CoinButtons.CheckFailedText },
        { "closed port", 0, CoinButtons.CheckFailedText },
        { "40 MB", 0, CoinButtons.CheckFailedText },
    };

    [Theory]
    [MemberData(nameof(Replies))]
    public void The_reply_decides_what_is_paid_and_every_failure_says_so(string reply, int paid, string shown)
    {
        // Other paths get a 404, so only the code request can see a coin reply. The 500 carries a
        // readable "250" to show that the status outweighs the body.
        using var server = new LocalHttpServer(r => r.Target != "/cc.php" ? Reply.Text("", 404, "Not Found") : reply switch
        {
            "500 with 250" => Reply.Text("250", 500, "Internal Server Error"),
            "40 MB" => new Reply { Body = Encoding.ASCII.GetBytes(new string('9', 40 * 1024 * 1024)) },
            _ => Reply.Text(reply),
        });
        // With a closed port the local server still runs but is never contacted, so its received
        // list is not checked below.
        string url = reply == "closed port" ? $"http://127.0.0.1:{LocalHttpServer.ClosedPort()}" : server.BaseUrl;
        using var log = new LogCapture();
        using var w = new ShopWorld(url, coins: 100);
        w.Open();
        w.Submit("PINDOR-CODE 1");
        // Read before Settle: the waiting message has to appear at once, not with the answer.
        Assert.Equal(CoinButtons.SubmittingText, w.Message);
        w.Settle();

        Assert.Equal(100 + paid, w.Wallet.currentcoin);
        if (shown == "closed")
        {
            Assert.Null(w.Shop);
            // The popup shows the bare amount, "250", whatever white space surrounded it in the
            // reply.
            Assert.Equal(paid.ToString(System.Globalization.CultureInfo.InvariantCulture), w.World.FindAny("PopupAmount")!.Require<Label>().Text);
        }
        else
        {
            Assert.NotNull(w.Shop);
            Assert.Equal(shown, w.Message);

            // An invalid code closes the code panel; a failure keeps it open so the player can try again.
            Assert.Equal(shown == CoinButtons.CheckFailedText, w.CodePanelOpen);
        }

        if (reply != "closed port")
        {
            // Single also proves that a failed check is not retried, which could redeem a code
            // twice.
            var sent = Assert.Single(server.Received, r => r.Target == "/cc.php");
            Assert.Equal("POST", sent.Method);
            Assert.Equal("/cc.php", sent.Target);
            // Form encoding turns the space into "+".
            Assert.Equal("coincode=PINDOR-CODE+1", sent.BodyText);
        }

        Assert.Contains(log.Lines, l => l.Message == "Submitting CC");
        // Matters most for the 40 MB reply, which must be cut before it is logged.
        Assert.All(log.Lines, l => Assert.True(l.Message.Length < 1000, "a reply went whole into the log"));
    }

    [Fact]
    public void Messages_follow_the_language_and_the_account_site_opens_in_it()
    {
        using var server = new LocalHttpServer(_ => Reply.Text("0"));
        using var w = new ShopWorld(server.BaseUrl);
        // The language slot is filled while the ShopWorld is built, so this has to come after it.
        GameLanguage.gl!.Setlanguage(GameLanguage.Indonesian);
        var shop = w.Open();
        w.Driver.Step(0f);
        Assert.Equal("Belanja", w.World.FindAny("CoinShopTitle")!.Require<Label>().Text);
        w.Submit("X");
        Assert.Equal("Tunggu sejenak...", w.Message);
        w.Settle();
        Assert.Equal("Kode Koin Tidak Valid", w.Message);
        Assert.True(w.Driver.Click(CoinShop.MessageOkName, 0f));
        Assert.Null(w.Message);

        shop.OpenPindor();
        GameLanguage.gl.Setlanguage(GameLanguage.English);
        shop.OpenPindor();
        // One shop instance made both calls, so the language is read at each call and not kept
        // from the opening.
        Assert.Equal([server.BaseUrl + "/?lang=id", server.BaseUrl + "/?lang=en"], ((RecordingBrowser)w.World.Browser).Opened);
    }

    [Fact]
    public void Close_and_Back_destroy_the_shop_and_a_check_that_never_returns_pays_nothing()
    {
        // The request is held without an answer, so only the 500 ms client time-out can end it.
        using var server = new LocalHttpServer(r => r.Target == "/cc.php" ? new Reply { Hold = true } : Reply.Text("", 404, "Not Found"));
        using var w = new ShopWorld(server.BaseUrl, webTimeout: TimeSpan.FromMilliseconds(500));
        w.Open();
        w.Submit("HELD");

        // The message covers the shop until it is put away; the code panel too.
        Assert.False(w.Driver.Click(CoinShop.CloseName, 0f));
        Assert.True(w.Driver.Click(CoinShop.MessageOkName, 0f));
        Assert.True(w.Driver.Click(CoinShop.CodeBackName, 0f));
        Assert.True(w.Driver.Click(CoinShop.CloseName, 0f));
        w.Driver.Step(0f);
        Assert.Null(w.Shop);
        // The time-out now reports to a shop that is gone; that must neither pay nor throw.
        w.Settle();
        Assert.Equal(100, w.Wallet.currentcoin);

        w.Open();
        Assert.True(w.Driver.Click(CoinShop.BackName, 0f));
        w.Driver.Step(0f);
        Assert.Null(w.Shop);
    }

    [Theory]
    [InlineData("MainMenu", true)]
    [InlineData("LevelSelector", true)]
    [InlineData("Level1", false)]
    public void The_coin_balance_opens_the_shop_in_the_menus_and_not_in_a_level(string scene, bool opens)
    {
        // Boots the harness directly because the scenes under test are the game's own menus and a
        // level, not the ShopWorld's.
        using var d = GameHarness.Boot(new WorldOptions { Seed = 2, WebClient = new Dervanok.Tests.Ads.ConnectedWebClient(), Ads = new Dervanok.Platform.Ads.ScriptedAdNetwork() });
        d.LoadScene(scene);
        d.StepSeconds(1.2f, 0.1f);
        var balance = d.Find("CoinBalance").Require<Panel>();
        d.ClickAt(balance.ScreenRect.Center, 0f);
        d.Step(0f);
        var shop = d.World.FindComponent<CoinButtons>();
        Assert.Equal(opens, shop is not null);
        if (shop is not null)
        {
            var panel = shop.Owner.Require<Panel>();
            Assert.Equal(UILayer.MenuPanel, panel.SortOrder);
            Assert.Same(panel, d.World.UI.TopModal);

            // Nothing behind the open shop takes a click.
            d.ClickAt(balance.ScreenRect.Center, 0f);
            d.Step(0f);
            // The second click lands on the same point; had it passed through the modal panel, a
            // second shop would exist.
            Assert.Single(d.World.FindComponents<CoinButtons>());
        }

        // No ShopWorld cleans up here, so the test empties the static slots itself before the next
        // one runs.
        StaticSlots.ResetAll();
    }
}
