namespace Dervanok.Platform.Ads;

/// <summary>An ad object of the scripted primary SDK. The test drives it: fill, fail, open, reward, close.</summary>
public sealed class ScriptedPrimaryAd : PrimaryAdEvents, IInterstitialAd, IBannerAd, IRewardedAd
{
    private readonly ScriptedAdNetwork network;
    private bool loaded;

    internal ScriptedPrimaryAd(ScriptedAdNetwork network, string kind, string adUnitId)
        : base(network.Events, adUnitId)
    {
        this.network = network;
        Kind = kind;
    }

    public string Kind { get; }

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

    public bool IsLoaded() => loaded;

    public override void LoadAd(AdRequest request)
    {
        ArgumentNullException.ThrowIfNull(request);
        LoadCalls++;
        switch (network.PrimaryLoads)
        {
            case ScriptedAnswer.Succeed:
                loaded = true;
                PostLoaded();
                break;
            case ScriptedAnswer.Fail:
                PostFailedToLoad(network.PrimaryLoadFailure);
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
        PostLoaded();
    }

    /// <summary>Answers a load with a failure.</summary>
    public void FailLoad(string message)
    {
        PendingLoads = Math.Max(0, PendingLoads - 1);
        PostFailedToLoad(message);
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
                PostFailedToShow("The ad is not ready.");
            }

            return;
        }

        loaded = false;
        IsOpen = true;
        Opens++;
        PostOpening();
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
        PostOpening();
    }

    /// <summary>The network reports the reward, with whatever type and amount the test says.</summary>
    public void EarnReward(string type = "coins", double amount = 10)
    {
        PostReward(new Reward(type, amount));
    }

    /// <summary>The player closes the ad (or the banner's landing page).</summary>
    public void Close()
    {
        IsOpen = false;
        PostClosed();
    }

    public void FailShow(string message)
    {
        IsOpen = false;
        PostFailedToShow(message);
    }
}
