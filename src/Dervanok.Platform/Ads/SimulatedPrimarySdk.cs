/*
 * Serves the primary ad interface from a shared network simulation. Initialization picks its
 * result from the network's mode and delivers it after the load delay, by way of the event queue.
 * Each ad it creates is bound to that same network, and a banner also gets its screen rectangle
 * before it is handed out.
 */
using Dervanok.Platform.UI;

namespace Dervanok.Platform.Ads;

/// <summary>The simulated primary network (<see cref="SimulatedAdNetwork"/>).</summary>
internal sealed class SimulatedPrimarySdk(SimulatedAdNetwork network) : IPrimaryAdSdk
{
    public void Initialize(Action<AdInitStatus> onComplete)
    {
        ArgumentNullException.ThrowIfNull(onComplete);
        // The mode is read at the call, so switching it during the delay does not change the
        // status reported.
        var status = network.Mode == AdMode.Offline
            ? new AdInitStatus(false, "Network error: the ad server cannot be reached.")
            : new AdInitStatus(true, "test network ready");
        network.Clock.After(SimulatedAdNetwork.LoadSeconds, () => network.Events.Post(() => onComplete(status)));
    }

    public AdRequest BuildRequest() => new();

    public IInterstitialAd CreateInterstitial(string adUnitId) => new SimulatedPrimaryAd(network, SimulatedPrimaryAd.Kind.Interstitial, adUnitId);

    public IBannerAd CreateBanner(string adUnitId, AdSize size, AdPosition position)
    {
        var ad = new SimulatedPrimaryAd(network, SimulatedPrimaryAd.Kind.Banner, adUnitId);
        float w = size.IsFullWidth ? ScreenInfo.LogicalWidth : size.Width;
        // A full-width banner ignores its own height.
        float h = size.IsFullWidth || size.Height <= 0 ? SimulatedAdNetwork.BannerHeight : size.Height;
        float x = (ScreenInfo.LogicalWidth - w) / 2f;
        ad.BannerRect = new UIRect(x, position == AdPosition.Top ? 0 : ScreenInfo.LogicalHeight - h, w, h);
        return ad;
    }

    public IRewardedAd CreateRewarded(string adUnitId) => new SimulatedPrimaryAd(network, SimulatedPrimaryAd.Kind.Rewarded, adUnitId);
}
