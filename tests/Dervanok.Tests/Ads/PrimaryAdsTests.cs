/*
 * Checks the ads driver behind the banner, the interstitial and the rewarded video against a
 * scripted network. The tests call the driver's show methods, let the fake ads report events such
 * as a reward, a close or a failure, step a frame, and then read log lines, load counts and the
 * coin wallet. Three rules run through them: a stored marker removes all but the rewarded ad, one
 * show pays at most once, and loads follow a start, a close, a failed show or a request to show,
 * never a timer.
 */
using Dervanok.Ads;
using Dervanok.Content;
using Dervanok.Platform;
using Dervanok.Platform.Ads;
using Dervanok.Platform.Prefs;

namespace Dervanok.Tests.Ads;

/// <summary>
/// The wallet holds 100 coins once loaded, so one paid video gives 200 and a second 300.
/// </summary>
[Collection(GameTestCollection.Name)]
public sealed class PrimaryAdsTests
{
    /// <summary>
    /// Written out here instead of read from the driver, so that a change there fails a test.
    /// Players who already have the marker stored under this key would otherwise see ads again.
    /// </summary>
    private const string Key = "uhxm9o0nuhtez09sna";
    private const string Marker = "ld3c4wlp513we5rs7r8ykz";

    [Fact]
    public void The_marker_key_and_value_have_their_fixed_forms()
    {
        // Built without a world: the values must be in place before any scene sets the driver up.
        var driver = new PrimaryAds();
        Assert.Matches("^[0-9a-z]{18}$", driver.kfkey);
        Assert.Matches("^[0-9a-z]{22}$", driver.kfvalue);
        Assert.Equal((Key, Marker), (driver.kfkey, driver.kfvalue));
        Assert.Equal(AdTestUnits.Interstitial, driver.androidRewarded);
        Assert.Equal(AdTestUnits.Banner, driver.iOSBanner);
    }

    /// <summary>
    /// Nothing stored, an empty value, a trailing space, upper case and a marker one character
    /// short all leave the ads on. The comparison is exact, with no trimming and no ignoring of
    /// case.
    /// </summary>
    [Theory]
    [InlineData(null, false)]
    [InlineData("", false)]
    [InlineData(Marker + " ", false)]
    [InlineData("LD3C4WLP513WE5RS7R8YKZ", false)]
    [InlineData("ld3c4wlp513we5rs7r8yk", false)]
    [InlineData(Marker, true)]
    public void Ads_count_as_removed_only_for_the_exact_marker_and_then_only_the_rewarded_ad_is_made(string? stored, bool removed)
    {
        var prefs = new MemoryPrefs();
        if (stored is not null)
        {
            // Stored before the world is built, because which ads get created is settled while the
            // driver starts.
            prefs.SetString(Key, stored);
        }

        using var w = new AdWorld(prefs: prefs);
        Assert.Equal(removed, w.Primary.NoAds);
        Assert.Equal(removed ? 0 : 1, w.Network.PrimarySdk.OfKind("banner").Count);
        Assert.Equal(removed ? 0 : 1, w.Network.PrimarySdk.OfKind("interstitial").Count);
        // The rewarded ad is loaded in both cases, since removing ads does not take away the way
        // to earn coins.
        Assert.Equal(1, w.Rewarded.LoadCalls);
        Assert.Equal(1, w.Network.PrimarySdk.InitializeCalls);
        Assert.True(w.World.Screen.FullScreenRequested);

        // The driver never lets go of its calls when ads are removed: they simply do nothing.
        w.Primary.ShowBanner();
        w.Primary.ShowInterstitial();
        w.Primary.HideBanner();
        w.Driver.Step();
        Assert.DoesNotContain(w.Log.Errors, e => e.Contains("PrimaryAds", StringComparison.Ordinal));
    }

    /// <summary>
    /// The reported reward, 7.5 gems, reaches only the log; the wallet still grows by the fixed
    /// 100, from 100 to 200. The load count goes from 1 at the start to 2 after the close, so the
    /// next video is ready without a request.
    /// </summary>
    [Fact]
    public void A_rewarded_video_pays_100_coins_once_whatever_the_network_reports_and_the_next_one_loads_on_close()
    {
        using var w = new AdWorld().LetTheWalletLoad();
        Assert.Equal(100, w.Wallet.currentcoin);
        Assert.Equal(1, w.LogCount("HandleRewardedAdLoaded event received"));

        w.Primary.ShowRewardedAd();
        Assert.Equal(1, w.LogCount("Trying to show rewardedad"));
        Assert.Equal(1, w.LogCount("Ready! Showing rewardedad..."));
        w.Driver.Step();
        Assert.Equal(1, w.LogCount("HandleRewardedAdOpening event received"));
        Assert.Equal(1, w.Rewarded.Opens);

        w.Rewarded.EarnReward("gems", 7.5);
        w.Driver.Step();
        Assert.Equal(200, w.Wallet.currentcoin);
        Assert.Equal(1, w.LogCount("HandleRewardedAdRewarded event received for 7.5 gems"));
        Assert.Equal(1, w.LogCount("You are rewarded!"));

        w.Rewarded.Close();
        w.Driver.Step();
        Assert.Equal(1, w.LogCount("HandleRewardedAdClosed event received"));
        // Closing must not pay a second time; the reward event alone pays.
        Assert.Equal(200, w.Wallet.currentcoin);
        Assert.Equal(2, w.Rewarded.LoadCalls);
        Assert.True(w.Rewarded.IsLoaded());
        Assert.Equal(0, w.Alerts);
    }

    /// <summary>
    /// Follows the rewarded ad's load count: 1 fails at the start, 2 is asked for by a show, 3
    /// follows the failed show, and 4 is asked for by the show after load 3 fails. A load still in
    /// flight blocks another one; a finished one, filled or failed, does not.
    /// </summary>
    [Fact]
    public void One_failed_load_does_not_end_rewarded_ads_or_interstitials_a_show_asks_again_once()
    {
        // The failure is set up before the driver starts, so that its very first loads already
        // meet it.
        using var w = new AdWorld(setUp: n => n.PrimaryLoads = ScriptedAnswer.Fail);
        w.LetTheWalletLoad();
        Assert.Equal(1, w.LogCount("HandleRewardedAdFailedToLoad event received with message: No fill."));
        // The banner and the interstitial share this message, one line each, while the rewarded ad
        // logs its own.
        Assert.Equal(2, w.LogCount("HandleFailedToReceiveAd event received with message: No fill."));

        // The next loads stay in flight: one show starts one load; more shows wait for it.
        w.Network.PrimaryLoads = ScriptedAnswer.Manual;
        w.Primary.ShowRewardedAd();
        // The second show still logs that the ad is not ready but must not start a load, hence two
        // log lines and only one new request.
        w.Primary.ShowRewardedAd();
        w.Primary.ShowInterstitial();
        w.Primary.ShowInterstitial();
        w.Driver.Step();
        Assert.Equal(2, w.LogCount("Rewarded ad is not ready"));
        Assert.Equal(2, w.Rewarded.LoadCalls);
        Assert.Equal(2, w.Interstitial.LoadCalls);

        // No timer loop: nothing loads by itself.
        w.Driver.StepSeconds(30f, 0.1f);
        Assert.Equal(2, w.Rewarded.LoadCalls);

        w.Rewarded.Fill();
        w.Interstitial.Fill();
        w.Driver.Step();
        w.Primary.ShowRewardedAd();
        w.Primary.ShowInterstitial();
        w.Driver.Step();
        Assert.Equal(1, w.Rewarded.Opens);
        Assert.Equal(1, w.Interstitial.Opens);

        // A failed answer to the asked-for load lets the next show ask again.
        w.Rewarded.FailShow("video player broke");
        w.Driver.Step();
        Assert.Equal(1, w.LogCount("HandleRewardedAdFailedToShow event received with message: video player broke"));
        Assert.Equal(3, w.Rewarded.LoadCalls);
        w.Rewarded.FailLoad("No fill.");
        w.Driver.Step();
        w.Primary.ShowRewardedAd();
        Assert.Equal(4, w.Rewarded.LoadCalls);
    }

    /// <summary>
    /// The payment is bound to the show, not to the event: the second report is logged as an error
    /// and pays nothing. A new show can be paid again, which takes the wallet from 200 to 300.
    /// </summary>
    [Fact]
    public void A_reward_reported_twice_for_one_show_pays_once_and_the_next_show_pays_again()
    {
        using var w = new AdWorld().LetTheWalletLoad();
        w.Primary.ShowRewardedAd();
        w.Driver.Step();
        w.Rewarded.EarnReward();
        w.Rewarded.EarnReward();
        w.Driver.Step();
        Assert.Equal(200, w.Wallet.currentcoin);
        Assert.Single(w.Log.Errors, e => e.Contains("nothing paid", StringComparison.Ordinal));

        w.Rewarded.Close();
        w.Driver.Step();
        w.Primary.ShowRewardedAd();
        w.Driver.Step();
        w.Rewarded.EarnReward();
        w.Driver.Step();
        Assert.Equal(300, w.Wallet.currentcoin);
    }

    [Fact]
    public void A_reward_with_no_wallet_is_logged_and_nothing_breaks()
    {
        using var w = new AdWorld();
        w.Wallet.Owner.Destroy();
        // A frame runs after the wallet is destroyed, so that the reward really finds none.
        w.Driver.Step();
        w.Primary.ShowRewardedAd();
        w.Driver.Step();
        w.Rewarded.EarnReward();
        w.Rewarded.Close();
        w.Driver.Step();
        Assert.Contains(w.Log.Errors, e => e.Contains("100 coins not paid: no coin wallet", StringComparison.Ordinal));
        // The missing wallet must not stop the close from being handled: the next video is loaded
        // all the same.
        Assert.Equal(2, w.Rewarded.LoadCalls);
    }

    [Fact]
    public void Removing_ads_hides_the_banner_at_once_stores_the_marker_and_keeps_rewarded_videos()
    {
        // The probe succeeds here, so the menu puts up its banner and there is something to hide.
        using var w = new AdWorld(MainMenuScene.Name, probe: Support.Answer.Ok("")).LetTheWalletLoad();
        Assert.True(w.Banner.BannerVisible);
        w.Primary.RemoveAds();
        // No frame is stepped between the call and this check, so hiding has to happen inside
        // RemoveAds.
        Assert.False(w.Banner.BannerVisible);
        Assert.Equal(Marker, w.Prefs.GetString(Key));
        Assert.True(w.Primary.NoAds);

        w.Primary.ShowInterstitial();
        w.Primary.ShowBanner();
        w.Primary.ShowRewardedAd();
        w.Driver.Step();
        // The interstitial was created before ads were removed and still exists; the driver itself
        // has to hold the show back.
        Assert.Equal(0, w.Interstitial.ShowCalls);
        Assert.False(w.Banner.BannerVisible);
        Assert.Equal(1, w.Rewarded.Opens);
        w.Rewarded.EarnReward();
        w.Driver.Step();
        Assert.Equal(200, w.Wallet.currentcoin);

        // The next menu shows no banner and probes nothing.
        int probes = w.Probes;
        w.Driver.LoadScene(MainMenuScene.Name);
        w.Driver.Step();
        Assert.False(w.Banner.BannerVisible);
        Assert.Equal(probes, w.Probes);
    }

    /// <summary>
    /// Both ads report through the same close handling, so closing the banner also reloads the
    /// interstitial: load 1 at the start, 2 after the banner closes, 3 after the interstitial
    /// closes.
    /// </summary>
    [Fact]
    public void The_banner_and_the_interstitial_close_alike_reloading_the_interstitial()
    {
        using var w = new AdWorld(MainMenuScene.Name, probe: Support.Answer.Ok(""));
        w.Driver.Step();
        w.Banner.ClickBanner();
        w.Banner.Close();
        w.Driver.Step();
        Assert.Equal(1, w.LogCount("HandleAdOpened event received"));
        Assert.Equal(1, w.LogCount("HandleAdClosed event received"));
        Assert.Equal(2, w.Interstitial.LoadCalls);

        w.Primary.ShowInterstitial();
        w.Driver.Step();
        w.Interstitial.Close();
        w.Driver.Step();
        Assert.Equal(2, w.LogCount("HandleAdClosed event received"));
        Assert.Equal(3, w.Interstitial.LoadCalls);
    }
}
