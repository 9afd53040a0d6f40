/*
 * Checks the second ads driver, the one living in the level selector, against a scripted SDK that
 * records its calls as text. A test starts a show through the driver, plays the network's part
 * with StartShow and CompleteShow or a failure, steps a frame, and compares the wallet and the
 * recorded calls with what they were before. The driver is reached through a static instance and
 * its log listeners are static too, so scene changes and leftover subscriptions matter here.
 */
using Dervanok.Ads;
using Dervanok.Content;
using Dervanok.Platform;
using Dervanok.Platform.Ads;

namespace Dervanok.Tests.Ads;

/// <summary>
/// xUnit runs the tests of one collection one after another, which these need because the driver's
/// instance and listener list are shared by the whole process.
/// </summary>
[Collection(GameTestCollection.Name)]
public sealed class SecondaryAdsTests
{
    private const string Rewarded = SecondaryAds.REWARDED_VIDEO_PLACEMENT;
    private const string Video = SecondaryAds.VIDEO_PLACEMENT;

    /// <summary>
    /// Starts in the selector so that the static instance is set, and loads the wallet so that
    /// payments can be counted. The caller owns the world and must dispose it; each test does so
    /// with a using on the returned value.
    /// </summary>
    private static (AdWorld World, SecondaryAds Driver, ScriptedSecondarySdk Sdk) InSelector()
    {
        var w = new AdWorld(LevelSelectorScene.Name).LetTheWalletLoad();
        return (w, SecondaryAds.instance!, w.Network.SecondarySdk);
    }

    [Fact]
    public void It_starts_by_initialising_and_loading_both_placements_twice_with_the_given_log_lines()
    {
        var (w, driver, sdk) = InSelector();
        using var _ = w;
        // The order is part of the check: initialisation first, then both loads, the banner's
        // position before it is shown, and both loads again. Only the first seven calls are
        // compared, so later ones do not matter here.
        Assert.Equal(
            [$"init {AdTestUnits.SecondaryGameId} test=False perPlacement=True", "load " + Rewarded, "load " + Video, "banner position TopCenter", "banner show Banner_Android", "load " + Rewarded, "load " + Video],
            sdk.Calls.Take(7));
        Assert.Equal(1, w.LogCount("LinuxPlayer supported by scripted secondary network"));
        Assert.Equal(1, w.LogCount("Init Success"));
        Assert.Equal(2, w.LogCount("Load Success: " + Rewarded));
        // The amount paid by a plain ShowRewardedAd when no other has been set.
        Assert.Equal(150, driver.coinsReward);
    }

    /// <summary>
    /// Payment depends on the completion state, loading does not: a skipped or unknown ending pays
    /// 0 but still asks for the next video.
    /// </summary>
    [Theory]
    [InlineData(ShowCompletionState.Completed, 150)]
    [InlineData(ShowCompletionState.Skipped, 0)]
    [InlineData(ShowCompletionState.Unknown, 0)]
    public void Only_a_rewarded_video_watched_to_the_end_pays_and_every_ending_loads_the_next(ShowCompletionState state, int paid)
    {
        var (w, driver, sdk) = InSelector();
        using var _ = w;
        int before = w.Wallet.currentcoin;
        // Start-up has already loaded this placement twice, so the tests count from here and
        // expect exactly one more.
        int loads = sdk.CountCalls("load " + Rewarded);
        driver.ShowRewardedAd();
        sdk.StartShow(Rewarded);
        sdk.CompleteShow(Rewarded, state);
        w.Driver.Step();
        Assert.Equal(before + paid, w.Wallet.currentcoin);
        Assert.Equal(1, w.LogCount($"OnSecondaryAdsShowComplete: [{state}]: {Rewarded}"));
        Assert.Equal(loads + 1, sdk.CountCalls("load " + Rewarded));
    }

    /// <summary>
    /// Two completions of one show add 150 once. The WatchAndGet that follows is a new show and may
    /// pay again, so the wallet ends 300 above its start.
    /// </summary>
    [Fact]
    public void A_completion_reported_twice_for_one_show_pays_once()
    {
        var (w, driver, sdk) = InSelector();
        using var _ = w;
        int before = w.Wallet.currentcoin;
        driver.ShowRewardedAd();
        sdk.StartShow(Rewarded);
        sdk.CompleteShow(Rewarded, ShowCompletionState.Completed);
        sdk.CompleteShow(Rewarded, ShowCompletionState.Completed);
        w.Driver.Step();
        Assert.Equal(before + 150, w.Wallet.currentcoin);

        driver.WatchAndGet(150);
        sdk.StartShow(Rewarded);
        sdk.CompleteShow(Rewarded, ShowCompletionState.Completed);
        w.Driver.Step();
        Assert.Equal(before + 300, w.Wallet.currentcoin);
    }

    [Fact]
    public void The_amount_is_set_before_the_show_so_a_fast_completion_pays_it_and_an_interstitial_pays_nothing()
    {
        var (w, driver, sdk) = InSelector();
        using var _ = w;
        int before = w.Wallet.currentcoin;
        int askedWith = 0;
        // Runs while the show call is being made and notes the amount set at that moment. Were the
        // amount set after the call, a completion arriving at once would pay the old 150 instead
        // of 250.
        sdk.WhileShowing = _ => askedWith = driver.coinsReward;
        driver.WatchAndGet(250);
        Assert.Equal(250, askedWith);
        sdk.StartShow(Rewarded);
        sdk.CompleteShow(Rewarded, ShowCompletionState.Completed);
        w.Driver.Step();
        Assert.Equal(before + 250, w.Wallet.currentcoin);

        int videoLoads = sdk.CountCalls("load " + Video);
        // The interstitial runs to its full end, right after a reward of 250 was set, and still
        // pays nothing: the placement decides, not the completion state alone.
        driver.ShowNonRewardedAd();
        sdk.StartShow(Video);
        sdk.ClickShow(Video);
        sdk.CompleteShow(Video, ShowCompletionState.Completed);
        w.Driver.Step();
        Assert.Equal(before + 250, w.Wallet.currentcoin);
        Assert.Equal(videoLoads + 1, sdk.CountCalls("load " + Video));
        Assert.Equal(1, w.LogCount("OnSecondaryAdsShowStart: " + Video));
        Assert.Equal(1, w.LogCount("OnSecondaryAdsShowClick: " + Video));
    }

    /// <summary>
    /// Only a failed show triggers a new load. A failed load and a failed initialisation are just
    /// logged, so the count stays at one above the start and failures cannot chase each other.
    /// </summary>
    [Fact]
    public void A_failed_show_loads_that_placement_once_more_and_failures_are_logged_in_their_forms()
    {
        var (w, driver, sdk) = InSelector();
        using var _ = w;
        int loads = sdk.CountCalls("load " + Rewarded);
        driver.ShowRewardedAd();
        sdk.FailShow(Rewarded, SecondaryShowError.NotReady, "not loaded");
        w.Driver.Step();
        Assert.Equal(1, w.LogCount("OnSecondaryAdsShowFailure: [NotReady]: not loaded"));
        Assert.Equal(loads + 1, sdk.CountCalls("load " + Rewarded));

        sdk.FailLoad(Rewarded, SecondaryLoadError.NoFill, "nothing today");
        sdk.FailInit(SecondaryInitError.NetworkError, "down");
        w.Driver.Step();
        Assert.Equal(1, w.LogCount("Load Failed: [NoFill:Rewarded_Android] nothing today"));
        Assert.Equal(1, w.LogCount("Init Failed: [NetworkError]: down"));
        Assert.Equal(loads + 1, sdk.CountCalls("load " + Rewarded));
    }

    [Fact]
    public void Banner_toggles_follow_the_wish_and_log_listeners_do_not_outlive_their_scene_or_world()
    {
        var (w, driver, sdk) = InSelector();
        using var _ = w;
        // The banner is up when the selector starts, so the first toggle takes it down and the
        // second brings it back.
        driver.ToggleBanner();
        Assert.False(driver.BannerWanted);
        Assert.False(sdk.BannerVisible);
        driver.ToggleBanner();
        Assert.True(sdk.BannerVisible);

        var heard = new List<string>();
        var holder = w.World.CreateObject("Console").Add(new LogListener(heard));
        holder.Subscribe();
        driver.DebugLog("one");
        Assert.Equal(["one"], heard);

        // Its scene ends: the listener is let go instead of called.
        w.Driver.LoadScene(LevelSelectorScene.Name);
        // The instance is read again because the scene has just been loaded anew. The line must
        // not reach the old listener, and once it is sent the subscription is gone.
        SecondaryAds.instance!.DebugLog("two");
        Assert.Equal(["one"], heard);
        Assert.Equal(0, SecondaryAds.DebugListenerCount);

        // A plain listener of this world hears the lines; in another world it is dropped.
        DebugEvent plain = heard.Add;
        SecondaryAds.OnDebugLog += plain;
        SecondaryAds.instance.DebugLog("three");
        Assert.Equal(["one", "three"], heard);
        SecondaryAds.OnDebugLog -= plain;
        Assert.Equal(0, SecondaryAds.DebugListenerCount);
    }

    [Fact]
    public void The_scene_components_follow_the_ads_removed_flag_read_after_the_five_second_wait()
    {
        using var w = new AdWorld(LevelSelectorScene.Name).LetTheWalletLoad();
        var sdk = w.Network.SecondarySdk;
        Assert.True(sdk.BannerVisible);

        // Back from a mission: the selector puts up the interstitial five seconds in, unless ads go first.
        w.Driver.LoadScene(Levels.SceneName(1));
        w.Driver.LoadScene(LevelSelectorScene.Name);
        Assert.NotNull(w.World.FindComponent<ShowSecondaryInt>());
        // Stops just short of five seconds, so the ads are removed while the wait is still
        // running. The next 0.3 seconds pass the mark; a flag read at the start of the wait would
        // let the video through there.
        w.Driver.StepSeconds(4.9f, 0.1f);
        Assert.Equal(0, sdk.CountCalls("show " + Video));
        w.Primary.RemoveAds();
        w.Driver.StepSeconds(0.3f, 0.1f);
        Assert.Equal(0, sdk.CountCalls("show " + Video));

        // Removing ads took the selector's banner away at once.
        Assert.False(sdk.BannerVisible);

        // With ads removed no banner shows, rewarded videos still play.
        w.Driver.LoadScene(MainMenuScene.Name);
        w.Driver.LoadScene(LevelSelectorScene.Name);
        Assert.False(sdk.BannerVisible);
        SecondaryAds.instance!.ShowRewardedAd();
        Assert.Equal(1, sdk.CountCalls("show " + Rewarded));
    }

    /// <summary>
    /// A listener that belongs to a scene. Its delegate points at this component, unlike the plain
    /// one on the list, so the end of the scene can end the subscription too.
    /// </summary>
    private sealed class LogListener(List<string> heard) : Component
    {
        public void Subscribe() => SecondaryAds.OnDebugLog += Hear;

        private void Hear(string msg) => heard.Add(msg);
    }
}
