using System.Globalization;
using Dervanok.Coins;
using Dervanok.Platform;
using Dervanok.Platform.Ads;

namespace Dervanok.Ads;

/// <summary>
/// Drives the primary ad network (banner, interstitial, rewarded video), keeps the ads-removed flag,
/// owns the intro wait of the first scene and puts up the no-network alert. Survives scene changes.
/// </summary>
public sealed class PrimaryAds : Component
{
    public const int RewardCoins = 100;

    /// <summary>Ads-removed flag: recomputed from the stored marker when the driver starts, set for good by <see cref="RemoveAds"/>.</summary>
    public bool NoAds;

    /// <summary>Preferences key of the ads-removed marker.</summary>
    public string kfkey = "uhxm9o0nuhtez09sna";

    /// <summary>Marker value that marks ads as removed.</summary>
    public string kfvalue = "ld3c4wlp513we5rs7r8ykz";

    /// <summary>Scene loaded when the intro wait runs out; empty for none (a scene opened directly).</summary>
    public string nextScene = "";

    public float introTimer = 4f;

    public string androidInterstitial = AdTestUnits.Interstitial;

    public string androidBanner = AdTestUnits.Banner;

    public string androidRewarded = AdTestUnits.Interstitial;

    public string iOSInterstitial = AdTestUnits.Interstitial;

    public string iOSBanner = AdTestUnits.Banner;

    public string iOSRewarded = AdTestUnits.Interstitial;

    public IInterstitialAd? interstitial;

    public IBannerAd? bannerView;

    public IRewardedAd? rewardedAd;

    /// <summary>Template path of the no-network alert (its root carries the "NoNetAlert" tag).</summary>
    public string NoNetAlert = "";

    /// <summary>The driver that started last.</summary>
    public static PrimaryAds? me;

    private AdRequest? request;

    private RoutineHandle introWait;

    // Whether a load of that ad is on its way: a show that finds nothing loaded starts one only when none is.
    private bool interstitialLoading;
    private bool rewardedLoading;

    // Set by a show, spent by its first reward: a network that reports one show's reward twice pays once.
    private bool rewardOwed;

    private readonly List<SceneObject> scratch = [];

    private Action? trackingListeners;

    /// <summary>Declared for listeners of a tracking-authorisation request; nothing raises it on this platform.</summary>
    public event Action? sentTrackingAuthorizationRequest
    {
        add => trackingListeners += value;
        remove => trackingListeners -= value;
    }

    /// <summary>True once the intro wait has loaded the next scene (or was skipped to it).</summary>
    public bool IntroDone { get; private set; }

    private IPrimaryAdSdk Sdk => World.Ads.Primary;

    static PrimaryAds() => StaticSlots.Register(typeof(PrimaryAds), ResetSlots);

    private static void ResetSlots() => me = null;

    protected override void OnStart()
    {
        World.Screen.SetResolution(ScreenInfo.LogicalWidth, ScreenInfo.LogicalHeight, true);
        var prefs = World.Prefs;
        NoAds = prefs.HasKey(kfkey) && string.Equals(prefs.GetString(kfkey), kfvalue, StringComparison.Ordinal);
        Owner.KeepAcrossScenes();
        me = this;
        Sdk.Initialize(static _ => { });
        RequestInterstitial();
        RequestBanner();
        introWait = StartRoutine(WaitAndStart(introTimer));

        rewardedAd = Sdk.CreateRewarded(androidRewarded);
        LoadRewarded();

        // Reports come at the routine point, so handlers subscribed after the load still hear it.
        rewardedAd.OnAdLoaded += HandleRewardedAdLoaded;
        rewardedAd.OnAdFailedToLoad += HandleRewardedAdFailedToLoad;
        rewardedAd.OnAdOpening += HandleRewardedAdOpening;
        rewardedAd.OnAdFailedToShow += HandleRewardedAdFailedToShow;
        rewardedAd.OnUserEarnedReward += HandleUserEarnedReward;
        rewardedAd.OnAdClosed += HandleRewardedAdClosed;
    }

    public void RequestInterstitial()
    {
        if (NoAds)
        {
            return;
        }

        interstitial = Sdk.CreateInterstitial(androidInterstitial);
        interstitial.OnAdLoaded += HandleOnAdLoaded;
        interstitial.OnAdFailedToLoad += HandleOnAdFailedToLoad;
        interstitial.OnAdOpening += HandleOnAdOpened;
        interstitial.OnAdClosed += HandleOnAdClosed;
        request = Sdk.BuildRequest();
        LoadInterstitial(request);
    }

    public void RequestBanner()
    {
        if (NoAds)
        {
            return;
        }

        bannerView = Sdk.CreateBanner(androidBanner, AdSize.FullWidth, AdPosition.Top);
        bannerView.OnAdLoaded += HandleOnAdLoaded;
        bannerView.OnAdFailedToLoad += HandleOnAdFailedToLoad;
        bannerView.OnAdOpening += HandleOnAdOpened;
        bannerView.OnAdClosed += HandleOnAdClosed;
        bannerView.LoadAd(Sdk.BuildRequest());
    }

    /// <summary>The intro wait: loads <see cref="nextScene"/> after <paramref name="waitTime"/> seconds of game time.</summary>
    public IEnumerator<Wait> WaitAndStart(float waitTime)
    {
        int scene = World.SceneLoads;
        yield return Wait.Seconds(waitTime);

        // The wait belongs to the scene it started in: once the player is elsewhere, it goes nowhere.
        if (World.SceneLoads != scene)
        {
            IntroDone = true;
            Log.Info($"intro wait over after the intro scene was left; '{nextScene}' not opened");
            yield break;
        }

        GoOn();
    }

    /// <summary>Ends the intro wait now (the player skipped the intro): the next scene loads as the timer would have loaded it.</summary>
    public void SkipIntroWait()
    {
        if (IntroDone)
        {
            return;
        }

        StopRoutine(introWait);
        GoOn();
    }

    public void ShowInterstitial()
    {
        if (NoAds || interstitial is null)
        {
            return;
        }

        if (interstitial.IsLoaded())
        {
            interstitial.Show();
        }
        else if (!interstitialLoading && request is not null)
        {
            // Nothing loaded and nothing on its way (the last load failed): ask once more for the next time.
            LoadInterstitial(request);
        }
    }

    public void ShowBanner()
    {
        if (!NoAds)
        {
            bannerView?.Show();
        }
    }

    public void HideBanner() => bannerView?.Hide();

    /// <summary>The no-network alert has been up once this run; it does not come back before the next start.</summary>
    public bool NoNetAlertShown { get; private set; }

    /// <summary>The player chose to play offline (on the alert or on "NoNet"): no probe puts the alert up this run.</summary>
    public bool PlayingOffline { get; private set; }

    /// <summary>The last connectivity probe of this run failed: the menu offers to try again.</summary>
    public bool ConnectionLost { get; private set; }

    /// <summary>The player goes on without a connection for the rest of the run (until a try finds it).</summary>
    public void PlayOffline()
    {
        if (!PlayingOffline)
        {
            Log.Info("playing offline for this run");
        }

        PlayingOffline = true;
        ConnectionLost = true;
    }

    /// <summary>A probe's outcome: a success ends the offline run, a failure lets the menu offer another try.</summary>
    public void ConnectionProbed(bool reached)
    {
        ConnectionLost = !reached;
        if (reached && PlayingOffline)
        {
            Log.Info("connection back: the run is online again");
            PlayingOffline = false;
        }
    }

    /// <summary>
    /// Puts up the no-network alert under this driver, replacing one already on screen: once a run,
    /// and never once the player has chosen to play offline (it would stand between them and the menu).
    /// </summary>
    public void ShowNoNetAlert()
    {
        if (NoNetAlertShown || PlayingOffline)
        {
            Log.Info("no-network alert not shown again this run");
            return;
        }

        scratch.Clear();
        World.FindAllWithTag(Dervanok.Ads.NoNetAlert.Tag, scratch);
        foreach (var o in scratch)
        {
            World.Destroy(o);
        }

        scratch.Clear();
        if (string.IsNullOrEmpty(NoNetAlert))
        {
            Log.Error("no-network alert not shown: no alert template is set");
            return;
        }

        NoNetAlertShown = true;
        World.Instantiate(NoNetAlert, Owner);
    }

    public void ShowRewardedAd()
    {
        Log.Info("Trying to show rewardedad");
        if (rewardedAd is null || !rewardedAd.IsLoaded())
        {
            Log.Info("Rewarded ad is not ready");
            if (rewardedAd is not null && !rewardedLoading)
            {
                // One failed load must not end rewarded ads for the run: one new load, never more than one at a time.
                LoadRewarded();
            }

            return;
        }

        Log.Info("Ready! Showing rewardedad...");
        rewardOwed = true;
        rewardedAd.Show();
    }

    public void RemoveAds()
    {
        me?.bannerView?.Hide();

        // The secondary network's banner goes too: a player who has paid for no ads sees none from now on.
        if (SecondaryAds.instance is { IsDestroyed: false } secondary && ReferenceEquals(secondary.World, World))
        {
            secondary.HideBanner();
        }

        World.Prefs.SetString(kfkey, kfvalue);
        NoAds = true;
    }

    /// <summary>Does nothing on this platform.</summary>
    public void RequestAuthorizationTracking()
    {
    }

    public void HandleOnAdLoaded(object? sender, EventArgs args)
    {
        if (ReferenceEquals(sender, interstitial))
        {
            interstitialLoading = false;
        }

        Log.Info("HandleAdLoaded event received");
    }

    public void HandleOnAdFailedToLoad(object? sender, AdFailedToLoadEventArgs args)
    {
        if (ReferenceEquals(sender, interstitial))
        {
            interstitialLoading = false;
        }

        Log.Info("HandleFailedToReceiveAd event received with message: " + args?.Message);
    }

    public void HandleOnAdOpened(object? sender, EventArgs args) => Log.Info("HandleAdOpened event received");

    public void HandleOnAdClosed(object? sender, EventArgs args)
    {
        Log.Info("HandleAdClosed event received");
        ShowNextHouseAd();
        if (interstitial is not null && request is not null)
        {
            LoadInterstitial(request);
        }
    }

    public void HandleRewardedAdLoaded(object? sender, EventArgs args)
    {
        rewardedLoading = false;
        Log.Info("HandleRewardedAdLoaded event received");
    }

    /// <summary>A failed rewarded load is logged too; the next show asks again.</summary>
    public void HandleRewardedAdFailedToLoad(object? sender, AdFailedToLoadEventArgs args)
    {
        rewardedLoading = false;
        Log.Info("HandleRewardedAdFailedToLoad event received with message: " + args?.Message);
    }

    public void HandleRewardedAdOpening(object? sender, EventArgs args) => Log.Info("HandleRewardedAdOpening event received");

    public void HandleRewardedAdFailedToShow(object? sender, AdErrorEventArgs args)
    {
        LoadRewarded();
        Log.Info("HandleRewardedAdFailedToShow event received with message: " + args?.Message);
    }

    public void HandleRewardedAdClosed(object? sender, EventArgs args)
    {
        Log.Info("HandleRewardedAdClosed event received");
        LoadRewarded();
    }

    public void HandleUserEarnedReward(object? sender, Reward args)
    {
        double amount = args?.Amount ?? 0;
        Log.Info("HandleRewardedAdRewarded event received for " + amount.ToString(CultureInfo.InvariantCulture) + " " + args?.Type);
        if (!rewardOwed)
        {
            Log.Error("rewarded ad: the network reported a reward with no show of ours waiting for one (a second report for one show?); nothing paid");
            return;
        }

        rewardOwed = false;
        Log.Info("You are rewarded!");
        var wallet = PindorCoins.cc;
        if (wallet is null || wallet.IsDestroyed)
        {
            Log.Error($"rewarded ad: {RewardCoins} coins not paid: no coin wallet has started");
            return;
        }

        wallet.AddCoin(RewardCoins);
    }

    protected override void OnDestroyed()
    {
        if (ReferenceEquals(me, this))
        {
            me = null;
        }
    }

    private void GoOn()
    {
        IntroDone = true;
        if (string.IsNullOrEmpty(nextScene))
        {
            return;
        }

        World.LoadScene(nextScene);
    }

    private void LoadInterstitial(AdRequest r)
    {
        interstitialLoading = true;
        interstitial!.LoadAd(r);
    }

    private void LoadRewarded()
    {
        request = Sdk.BuildRequest();
        rewardedLoading = true;
        rewardedAd!.LoadAd(request);
    }

    private static void ShowNextHouseAd()
    {
        var houseAds = PindorAdsManager.cam;
        if (houseAds is null || houseAds.IsDestroyed)
        {
            return;
        }

        houseAds.LoadAd();
    }
}
