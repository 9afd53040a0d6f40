/*
 * Tests the two rewarded-ad buttons and the purchase of ad removal. Scripted networks let a test
 * decide when an ad loads, fails, pays or closes, and frames are stepped afterwards so the game
 * can react. Drivers and alerts are reached through static slots such as PrimaryAds.me, which some
 * tests set to null to imitate a missing driver. Ad removal is also checked across a restart by
 * giving two worlds the same prefs.
 */
using Dervanok.Ads;
using Dervanok.Coins;
using Dervanok.Content;
using Dervanok.Platform;
using Dervanok.Platform.Ads;
using Dervanok.Platform.Prefs;
using Dervanok.Services;

namespace Dervanok.Tests.Coins;

/// <summary>The shop's rewarded ads and ad removal, with scripted ad networks.</summary>
[Collection(GameTestCollection.Name)]
public sealed class ShopAdsTests
{
    /// <summary>
    /// Passed as the services callback, since a ShopWorld has no secondary driver unless a test
    /// adds one.
    /// </summary>
    private static void WithSecondary(World w) => w.CreateObject("MenuAds").Add<SecondaryAds>();

    [Fact]
    public void The_primary_ad_has_a_30_second_cool_down_that_a_new_shop_ends()
    {
        using var w = new ShopWorld(services: WithSecondary);
        var d = w.Driver;
        var rewarded = w.Rewarded;
        Assert.True(rewarded.IsLoaded());
        var shop = w.Open();

        Assert.True(d.Click(CoinShop.WatchPrimaryName, 0f));
        Assert.Equal(1, rewarded.Opens);
        rewarded.EarnReward();
        rewarded.Close();
        // The reward and the reload are checked only after two frames, once the game has handled
        // the network's events.
        d.Step(0.1f);
        d.Step(0.1f);
        Assert.Equal(200, w.Wallet.currentcoin);
        Assert.True(rewarded.IsLoaded());
        Assert.Null(w.Message);

        // Within the 30 s the button answers with the message, whatever the network has ready.
        d.StepSeconds(29.5f, 0.1f);
        Assert.True(d.Click(CoinShop.WatchPrimaryName, 0f));
        Assert.Equal(CoinButtons.WatchedText, w.Message);
        Assert.Equal(1, rewarded.Opens);
        Assert.True(d.Click(CoinShop.MessageOkName, 0f));
        d.StepSeconds(0.6f, 0.1f);
        shop.watchAd();
        Assert.Equal(2, rewarded.Opens);
        // Closed without EarnReward, yet the next press is still refused: the cool-down follows
        // the showing, not the payment.
        rewarded.Close();
        d.Step(0.1f);
        d.Step(0.1f);

        // Closing the shop in the cool-down and opening a new one: the ad shows at once.
        shop.watchAd();
        Assert.Equal(CoinButtons.WatchedText, w.Message);
        shop.CloseCoinshop();
        d.Step(0f);
        // The press comes right after opening, so a new shop must already have cleared the
        // cool-down that the wallet's flag carried over.
        w.Open().watchAd();
        Assert.Equal(3, rewarded.Opens);
    }

    [Fact]
    public void With_no_rewarded_ad_ready_the_player_is_told_no_cool_down_starts_and_a_load_is_asked_for()
    {
        // Manual leaves loads pending until the test calls FailLoad or Fill.
        using var w = new ShopWorld(adLoads: ScriptedAnswer.Manual);
        var rewarded = w.Rewarded;
        rewarded.FailLoad("No fill.");
        w.Driver.Step(0.1f);
        Assert.False(rewarded.IsLoaded());
        // Counted after the failed load, so the + 1 below belongs to the button press alone.
        int loads = rewarded.LoadCalls;
        GameLanguage.gl!.Setlanguage(GameLanguage.Indonesian);
        var shop = w.Open();
        shop.watchAd();
        Assert.Equal("Belum ada iklan saat ini. Coba lagi nanti.", w.Message);
        // If the flag were set without an ad being shown, the player would wait 30 s for nothing
        // and the press after Fill would be refused.
        Assert.False(w.Wallet.adwatched);
        Assert.Equal(loads + 1, rewarded.LoadCalls);
        Assert.Equal(0, rewarded.Opens);

        rewarded.Fill();
        w.Driver.Step(0.1f);
        shop.watchAd();
        Assert.Equal(1, rewarded.Opens);
        Assert.True(w.Wallet.adwatched);
    }

    [Fact]
    public void The_secondary_button_asks_for_the_secondary_rewarded_video_worth_150()
    {
        using var w = new ShopWorld(services: WithSecondary);
        var secondary = SecondaryAds.instance!;
        // A value the button must overwrite; otherwise the later check could pass on a leftover
        // amount.
        secondary.coinsReward = 1;
        w.Open();
        Assert.True(w.Driver.Click(CoinShop.WatchSecondaryName, 0f));
        Assert.Contains("show " + SecondaryAds.REWARDED_VIDEO_PLACEMENT, w.Ads.SecondarySdk.Calls);
        Assert.Equal(CoinShop.SecondaryReward, secondary.coinsReward);
        // The cool-down belongs to the primary button, so the secondary one leaves the flag alone.
        Assert.False(w.Wallet.adwatched);

        // A scene without the secondary driver: the button says there is no ad.
        SecondaryAds.instance = null;
        w.Shop!.WatchSecondaryAds(150);
        Assert.Equal(CoinButtons.NoAdText, w.Message);
    }

    /// <summary>
    /// Manual never answers, so a video that is still loading must be reported like one that
    /// failed.
    /// </summary>
    public static TheoryData<ScriptedAnswer, string?> SecondaryLoads => new()
    {
        { ScriptedAnswer.Succeed, null },
        { ScriptedAnswer.Fail, CoinButtons.NoAdText },
        { ScriptedAnswer.Manual, CoinButtons.NoAdText },
    };

    [Theory]
    [MemberData(nameof(SecondaryLoads))]
    public void The_secondary_button_with_no_video_ready_says_so_as_the_other_button_does(ScriptedAnswer loads, string? shown)
    {
        using var w = new ShopWorld(services: WithSecondary, setUpAds: n => n.SecondarySdk.LoadAnswer = loads);
        w.Driver.StepSeconds(0.5f, 0.1f);
        w.Open();

        Assert.True(w.Driver.Click(CoinShop.WatchSecondaryName, 0f));

        Assert.Equal(shown, w.Message);
        // The show request is made in the three cases alike, so the message comes from its outcome
        // and not from skipping the call.
        Assert.Contains("show " + SecondaryAds.REWARDED_VIDEO_PLACEMENT, w.Ads.SecondarySdk.Calls);
    }

    /// <summary>
    /// The price is 5000: 4999 is one short, 5000 leaves exactly 0 and 7000 leaves 2000.
    /// </summary>
    [Theory]
    [InlineData(4999, false)]
    [InlineData(5000, true)]
    [InlineData(7000, true)]
    public void Ad_removal_takes_the_price_once_hides_the_banner_and_the_offer_stays_away_after_a_restart(int coins, bool removed)
    {
        var prefs = new MemoryPrefs();
        using (var w = new ShopWorld(coins: coins, prefs: prefs))
        {
            var ads = PrimaryAds.me!;
            ads.ShowBanner();
            var banner = w.Ads.PrimarySdk.Single("banner");
            // Establishes that the banner was showing, so its absence later is the purchase's
            // doing.
            Assert.True(banner.BannerVisible);
            w.Open();
            Assert.True(w.Driver.Click(CoinShop.RemoveAdsName, 0f));
            Assert.Equal("Remove Ads", PindorAlert.me!.alerttitle);
            Assert.Equal(removed ? "Ads removed." : "You don't have enough coins.", PindorAlert.me.alertcontent);
            Assert.Equal(removed ? coins - 5000 : coins, w.Wallet.currentcoin);
            Assert.Equal(removed, ads.NoAds);
            Assert.Equal(!removed, banner.BannerVisible);

            // Pressed again (the alert put away): no second charge.
            w.Shop!.Owner.FindDescendant(CoinShop.RemoveAdsName)!.Require<RemovePindorAds>().RemoveAds();
            Assert.Equal(removed ? coins - 5000 : coins, w.Wallet.currentcoin);
            // With 5000 coins the balance is now 0, yet the answer is still "Ads removed.", so
            // ownership must be tested before the price.
            Assert.Equal(removed ? "Ads removed." : "You don't have enough coins.", PindorAlert.me.alertcontent);
        }

        // A null coins argument leaves the balance to be loaded from the shared prefs, as after a
        // restart.
        using (var w = new ShopWorld(coins: null, prefs: prefs))
        {
            w.Driver.StepSeconds(1.1f, 0.1f);
            Assert.Equal(removed ? coins - 5000 : coins, w.Wallet.currentcoin);
            Assert.Equal(removed, PrimaryAds.me!.NoAds);
            w.Open();
            w.Driver.Step(0f);
            Assert.Equal(!removed, w.World.Find(CoinShop.OfferName) is not null);

            // What the offer covered while it stood: the note that ads are removed.
            Assert.NotNull(w.World.Find(CoinShop.AdsRemovedName));
        }
    }

    [Fact]
    public void Ad_removal_before_the_balance_has_loaded_or_without_an_ad_driver_deducts_nothing_and_says_so()
    {
        using var log = new LogCapture();
        var prefs = new MemoryPrefs();
        using var w = new ShopWorld(coins: null, prefs: prefs);
        var remove = w.Open().Owner.FindDescendant(CoinShop.RemoveAdsName)!.Require<RemovePindorAds>();
        // No time has passed since the world was built, so the balance is not loaded. Charging now
        // would work on a number that the load then replaces.
        remove.RemoveAds();
        Assert.Equal(RemovePindorAds.StillLoadingText, PindorAlert.me!.alertcontent);
        Assert.False(PrimaryAds.me!.NoAds);

        w.Driver.StepSeconds(1.1f, 0.1f);
        // More than the price, so the refusal below can only come from the missing driver.
        w.Wallet.currentcoin = 6000;
        // Kept because the slot is cleared next and NoAds is still checked afterwards.
        var ads = PrimaryAds.me;
        PrimaryAds.me = null;
        remove.RemoveAds();
        Assert.Equal(RemovePindorAds.CannotRemoveText, PindorAlert.me.alertcontent);
        // The driver must be looked up before coins are taken, or the player would pay for
        // nothing.
        Assert.Equal(6000, w.Wallet.currentcoin);
        Assert.False(ads.NoAds);
        Assert.Contains(log.Errors, e => e.Contains("no primary ad driver", StringComparison.Ordinal));
    }
}
