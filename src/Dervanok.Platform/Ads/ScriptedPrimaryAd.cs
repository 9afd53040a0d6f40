namespace Dervanok.Platform.Ads;

/// <summary>An ad object of the scripted primary SDK. The test drives it: fill, fail, open, reward, close.</summary>
public sealed class ScriptedPrimaryAd : IInterstitialAd, IBannerAd, IRewardedAd
{
    private readonly ScriptedAdNetwork network;
    private bool loaded;

    internal ScriptedPrimaryAd(ScriptedAdNetwork network, string kind, string adUnitId)
    {
        this.network = network;
        Kind = kind;
        AdUnitId = adUnitId;
    }

    public event EventHandler<EventArgs>? OnAdLoaded;

    public event EventHandler<AdFailedToLoadEventArgs>? OnAdFailedToLoad;

    public event EventHandler<EventArgs>? OnAdOpening;

    public event EventHandler<EventArgs>? OnAdClosed;

    public event EventHandler<AdErrorEventArgs>? OnAdFailedToShow;

    public event EventHandler<Reward>? OnUserEarnedReward;

    public string Kind { get; }

    public string AdUnitId { get; }

    public AdSize Size { get; internal set; }

    public AdPosition Position { get; internal set; }

    public int LoadCalls { get; private set; }

    /// <summary>Loads asked for and not yet answered (manual answers).</summary>
    public int PendingLoads { get; private set; }

    public int ShowCalls { get; private set; }

    public int HideCalls { get; private set; }

    /// <summary>Times the ad actually opened (a loaded full-canvas ad shown).</summary>
    public int Opens { get; private set; }

    /// <summary>A full-canvas ad is open, or a banner is visible.</summary>
    public bool IsOpen { get; private set; }

    public bool BannerVisible { get; private set; }

    public int ListenerCount =>
        (OnAdLoaded?.GetInvocationList().Length ?? 0) + (OnAdFailedToLoad?.GetInvocationList().Length ?? 0)
        + (OnAdOpening?.GetInvocationList().Length ?? 0) + (OnAdClosed?.GetInvocationList().Length ?? 0)
        + (OnAdFailedToShow?.GetInvocationList().Length ?? 0) + (OnUserEarnedReward?.GetInvocationList().Length ?? 0);

    public bool IsLoaded() => loaded;

    public void LoadAd(AdRequest request)
    {
        ArgumentNullException.ThrowIfNull(request);
        LoadCalls++;
        switch (network.PrimaryLoads)
        {
            case ScriptedAnswer.Succeed:
                loaded = true;
                Post(() => OnAdLoaded?.Invoke(this, EventArgs.Empty));
                break;
            case ScriptedAnswer.Fail:
                var message = network.PrimaryLoadFailure;
                Post(() => OnAdFailedToLoad?.Invoke(this, new AdFailedToLoadEventArgs(message)));
                break;
            default:
                PendingLoads++;
                break;
        }
    }

    /// <summary>Answers a load: the ad is loaded and the loaded report is queued.</summary>
    public void Fill()
    {
        PendingLoads = Math.Max(0, PendingLoads - 1);
        loaded = true;
        Post(() => OnAdLoaded?.Invoke(this, EventArgs.Empty));
    }

    /// <summary>Answers a load with a failure.</summary>
    public void FailLoad(string message)
    {
        PendingLoads = Math.Max(0, PendingLoads - 1);
        Post(() => OnAdFailedToLoad?.Invoke(this, new AdFailedToLoadEventArgs(message)));
    }

    public void Show()
    {
        ShowCalls++;
        if (Kind == "banner")
        {
            BannerVisible = true;
            return;
        }

        if (!loaded)
        {
            if (Kind == "rewarded")
            {
                Post(() => OnAdFailedToShow?.Invoke(this, new AdErrorEventArgs("The ad is not ready.")));
            }

            return;
        }

        loaded = false;
        IsOpen = true;
        Opens++;
        Post(() => OnAdOpening?.Invoke(this, EventArgs.Empty));
    }

    public void Hide()
    {
        HideCalls++;
        BannerVisible = false;
    }

    /// <summary>A click on a banner opens its landing page.</summary>
    public void ClickBanner()
    {
        IsOpen = true;
        Post(() => OnAdOpening?.Invoke(this, EventArgs.Empty));
    }

    /// <summary>The network reports the reward, with whatever type and amount the test says.</summary>
    public void EarnReward(string type = "coins", double amount = 10)
    {
        var reward = new Reward(type, amount);
        Post(() => OnUserEarnedReward?.Invoke(this, reward));
    }

    /// <summary>The player closes the ad (or the banner's landing page).</summary>
    public void Close()
    {
        IsOpen = false;
        Post(() => OnAdClosed?.Invoke(this, EventArgs.Empty));
    }

    public void FailShow(string message)
    {
        IsOpen = false;
        Post(() => OnAdFailedToShow?.Invoke(this, new AdErrorEventArgs(message)));
    }

    private void Post(Action report) => network.Events.Post(report);
}
