using Dervanok.Coins;
using Dervanok.Platform;
using Dervanok.Platform.Ads;

namespace Dervanok.Ads;

/// <summary>
/// Drives the secondary ad network (placements): initialises it, keeps its interstitial and rewarded
/// video loaded, shows them and the banner on request and pays <see cref="coinsReward"/> for every
/// rewarded video watched to the end. One per scene that needs it.
/// </summary>
public sealed class SecondaryAds : Component, ISecondaryInitListener, ISecondaryLoadListener, ISecondaryShowListener
{
    public string GAME_ID = AdTestUnits.SecondaryGameId;

    public int coinsReward = 150;

    // Set by a rewarded show, spent by its completion: one show pays once, however often it is reported.
    private bool rewardOwed;

    /// <summary>The rewarded video has loaded and not been shown since: a show now plays it.</summary>
    public bool RewardedReady { get; private set; }

    public const string BANNER_PLACEMENT = "Banner_Android";

    public const string VIDEO_PLACEMENT = "Interstitial_Android";

    public const string REWARDED_VIDEO_PLACEMENT = "Rewarded_Android";

    private BannerPosition bannerPosition = BannerPosition.TopCenter;

    private bool testMode;

    private bool showBanner;

    // Each listener is kept with the world it was subscribed in. A listener of another world, or one
    // whose component has been destroyed, is let go instead of called, so the static event never
    // keeps an ended world or scene alive.
    private static readonly List<(World? World, DebugEvent Listener)> DebugListeners = [];

    /// <summary>Listeners of every log line of the drivers of the world that subscribed them.</summary>
    public static event DebugEvent OnDebugLog
    {
        add
        {
            if (value is not null)
            {
                DebugListeners.Add(((value.Target as Component)?.OwnerOrNull?.World ?? CurrentWorld, value));
            }
        }

        remove
        {
            int i = DebugListeners.FindLastIndex(l => l.Listener == value);
            if (i >= 0)
            {
                DebugListeners.RemoveAt(i);
            }
        }
    }

    /// <summary>Listeners subscribed now, in every world.</summary>
    public static int DebugListenerCount => DebugListeners.Count;

    /// <summary>The driver that started last.</summary>
    public static SecondaryAds? instance;

    /// <summary>The world listeners subscribe in; the last world a driver started in.</summary>
    internal static World? CurrentWorld { get; set; }

    /// <summary>Whether the banner is meant to be on screen.</summary>
    public bool BannerWanted => showBanner;

    public bool TestMode => testMode;

    private ISecondaryAdSdk Sdk => World.Ads.Secondary;

    static SecondaryAds() => StaticSlots.Register(typeof(SecondaryAds), ResetSlots);

    private static void ResetSlots()
    {
        instance = null;
        CurrentWorld = null;
        DebugListeners.Clear();
    }

    protected override void OnStart()
    {
        instance = this;
        CurrentWorld = World;
        Initialize();
    }

    public void Initialize()
    {
        if (Sdk.IsSupported)
        {
            DebugLog(World.App.PlatformName + " supported by " + Sdk.Name);
        }

        Sdk.Initialize(GAME_ID, testMode, true, this);
        LoadRewardedAd();
        LoadNonRewardedAd();
    }

    public void LoadRewardedAd() => Sdk.Load(REWARDED_VIDEO_PLACEMENT, this);

    public void LoadNonRewardedAd() => Sdk.Load(VIDEO_PLACEMENT, this);

    public void ShowRewardedAd()
    {
        rewardOwed = true;
        RewardedReady = false;
        Sdk.Show(REWARDED_VIDEO_PLACEMENT, this);
    }

    public void ShowNonRewardedAd() => Sdk.Show(VIDEO_PLACEMENT, this);

    public void ShowBanner()
    {
        showBanner = true;
        Sdk.Banner.SetPosition(bannerPosition);
        Sdk.Banner.Show(BANNER_PLACEMENT);
    }

    public void HideBanner()
    {
        showBanner = false;
        Sdk.Banner.Hide(false);
    }

    public void ToggleBanner()
    {
        bool was = showBanner;
        showBanner = !showBanner;
        if (was)
        {
            Sdk.Banner.Hide(false);
        }
        else
        {
            Sdk.Banner.SetPosition(bannerPosition);
            Sdk.Banner.Show(BANNER_PLACEMENT);
        }
    }

    /// <summary>Shows a rewarded video that pays <paramref name="coins"/>; the amount is set first, so even a fast completion pays it.</summary>
    public void WatchAndGet(int coins)
    {
        coinsReward = coins;
        ShowRewardedAd();
    }

    public void OnGameIDFieldChanged(string newInput) => GAME_ID = newInput ?? "";

    public void ToggleTestMode(bool isOn) => testMode = isOn;

    public void DebugLog(string msg)
    {
        if (DebugListeners.Count > 0)
        {
            var world = World;
            DebugListeners.RemoveAll(l => (l.World is not null && !ReferenceEquals(l.World, world)) || l.Listener.Target is Component { IsDestroyed: true });
            foreach (var (_, listener) in DebugListeners.ToArray())
            {
                try
                {
                    listener(msg);
                }
                catch (Exception ex)
                {
                    Log.Error($"a secondary-ads log listener failed: {ex.GetType().Name}: {ex.Message}");
                }
            }
        }

        Log.Info(msg);
    }

    public void OnInitializationComplete()
    {
        DebugLog("Init Success");
        if (!IsDestroyed)
        {
            LoadRewardedAd();
            LoadNonRewardedAd();
        }
    }

    public void OnInitializationFailed(SecondaryInitError error, string message) => DebugLog($"Init Failed: [{error}]: {message}");

    public void OnAdLoaded(string placementId)
    {
        RewardedReady |= string.Equals(placementId, REWARDED_VIDEO_PLACEMENT, StringComparison.Ordinal);
        DebugLog("Load Success: " + placementId);
    }

    public void OnAdFailedToLoad(string placementId, SecondaryLoadError error, string message)
    {
        RewardedReady &= !string.Equals(placementId, REWARDED_VIDEO_PLACEMENT, StringComparison.Ordinal);
        DebugLog($"Load Failed: [{error}:{placementId}] {message}");
    }

    public void OnShowFailure(string placementId, SecondaryShowError error, string message)
    {
        DebugLog($"OnSecondaryAdsShowFailure: [{error}]: {message}");
        if (string.Equals(placementId, REWARDED_VIDEO_PLACEMENT, StringComparison.Ordinal))
        {
            rewardOwed = false;
        }

        if (IsDestroyed)
        {
            return;
        }

        // The failed placement is asked for again once, so the next show can find it loaded.
        if (string.Equals(placementId, REWARDED_VIDEO_PLACEMENT, StringComparison.Ordinal))
        {
            LoadRewardedAd();
        }
        else
        {
            LoadNonRewardedAd();
        }
    }

    public void OnShowStart(string placementId) => DebugLog("OnSecondaryAdsShowStart: " + placementId);

    public void OnShowClick(string placementId) => DebugLog("OnSecondaryAdsShowClick: " + placementId);

    public void OnShowComplete(string placementId, ShowCompletionState state)
    {
        DebugLog($"OnSecondaryAdsShowComplete: [{state}]: {placementId}");
        if (string.Equals(placementId, REWARDED_VIDEO_PLACEMENT, StringComparison.Ordinal))
        {
            // Only a video watched to the end pays; a skipped one does not. A video that ends after its
            // scene has gone is still paid: the player watched it.
            if (state == ShowCompletionState.Completed && !rewardOwed)
            {
                Log.Error("secondary rewarded video: completed with no show of ours waiting for a reward (a second report for one show?); nothing paid");
            }
            else if (state == ShowCompletionState.Completed)
            {
                rewardOwed = false;
                var wallet = PindorCoins.cc;
                if (wallet is null || wallet.IsDestroyed)
                {
                    Log.Error($"secondary rewarded video: {coinsReward} coins not paid: no coin wallet has started");
                }
                else
                {
                    wallet.AddCoin(coinsReward);
                }
            }

            if (!IsDestroyed)
            {
                LoadRewardedAd();
            }
        }
        else if (!IsDestroyed)
        {
            LoadNonRewardedAd();
        }
    }
}
