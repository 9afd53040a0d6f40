namespace Dervanok.Platform.Ads;

/// <summary>The scripted primary SDK (<see cref="ScriptedAdNetwork"/>): it records what was created and initialised.</summary>
public sealed class ScriptedPrimarySdk : IPrimaryAdSdk
{
    private readonly ScriptedAdNetwork network;
    private readonly List<ScriptedPrimaryAd> ads = [];

    internal ScriptedPrimarySdk(ScriptedAdNetwork network) => this.network = network;

    public int InitializeCalls { get; private set; }

    /// <summary>Every ad object created, in order.</summary>
    public IReadOnlyList<ScriptedPrimaryAd> Ads => ads;

    public Action<AdInitStatus>? InitCallback { get; private set; }

    public void Initialize(Action<AdInitStatus> onComplete)
    {
        InitializeCalls++;
        InitCallback = onComplete;
    }

    public AdRequest BuildRequest() => new();

    public IInterstitialAd CreateInterstitial(string adUnitId) => Add("interstitial", adUnitId);

    public IBannerAd CreateBanner(string adUnitId, AdSize size, AdPosition position)
    {
        var ad = Add("banner", adUnitId);
        ad.Size = size;
        ad.Position = position;
        return ad;
    }

    public IRewardedAd CreateRewarded(string adUnitId) => Add("rewarded", adUnitId);

    /// <summary>The ads of one kind ("interstitial", "banner", "rewarded"), in creation order.</summary>
    public List<ScriptedPrimaryAd> OfKind(string kind) => ads.FindAll(a => a.Kind == kind);

    /// <summary>The one ad of that kind; fails when there is none or several.</summary>
    public ScriptedPrimaryAd Single(string kind) => OfKind(kind) is [var one] ? one : throw new InvalidOperationException($"{OfKind(kind).Count} {kind} ads were created, not one");

    private ScriptedPrimaryAd Add(string kind, string unit)
    {
        var ad = new ScriptedPrimaryAd(network, kind, unit);
        ads.Add(ad);
        return ad;
    }
}
