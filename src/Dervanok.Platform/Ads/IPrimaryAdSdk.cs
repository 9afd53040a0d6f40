namespace Dervanok.Platform.Ads;

/// <summary>
/// The primary ad network's SDK: ads by ad unit identifier. Every report (the initialisation
/// callback and the ads' events) arrives later, on the game thread, at the routine point of a frame.
/// </summary>
public interface IPrimaryAdSdk
{
    /// <summary>Starts the SDK; <paramref name="onComplete"/> is called once it has finished, successfully or not.</summary>
    void Initialize(Action<AdInitStatus> onComplete);

    /// <summary>A default ad request: no keywords, no targeting.</summary>
    AdRequest BuildRequest();

    IInterstitialAd CreateInterstitial(string adUnitId);

    IBannerAd CreateBanner(string adUnitId, AdSize size, AdPosition position);

    IRewardedAd CreateRewarded(string adUnitId);
}
