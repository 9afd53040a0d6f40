/*
 * Plays a primary ad without a real network: LoadAd answers later through the network's clock,
 * Show puts up an overlay or a banner strip, and the overlay's callbacks post the events that
 * follow. Showing an interstitial or rewarded video spends its fill, so the next show needs a new
 * LoadAd; a banner stays loaded. Putting anything on screen needs the network attached to a world,
 * since Overlays throws before that.
 */
using Dervanok.Platform.UI;

namespace Dervanok.Platform.Ads;

/// <summary>One ad object of the simulated primary network: an interstitial, a banner or a rewarded video.</summary>
internal sealed class SimulatedPrimaryAd : PrimaryAdEvents, IInterstitialAd, IBannerAd, IRewardedAd
{
    private readonly SimulatedAdNetwork network;
    private readonly Kind kind;
    private bool loaded;
    private int loadGeneration;
    /// <summary>
    /// Remembers a Show made before the fill; Hide clears it, so a late fill does not bring up a
    /// hidden banner.
    /// </summary>
    private bool bannerWanted;
    /// <summary>
    /// Created on the first showing, reused after Hide, and built anew once destroyed.
    /// </summary>
    private SceneObject? strip;

    public SimulatedPrimaryAd(SimulatedAdNetwork network, Kind kind, string adUnitId)
        : base(network.Events, adUnitId ?? "")
    {
        this.network = network;
        this.kind = kind;
    }

    internal enum Kind
    {
        Interstitial,
        Banner,
        Rewarded,
    }

    /// <summary>
    /// Read only when the strip is created, so it must be set before then; a later change does not
    /// move an existing strip.
    /// </summary>
    internal UIRect BannerRect { get; set; }

    public bool IsLoaded() => loaded;

    public override void LoadAd(AdRequest request)
    {
        ArgumentNullException.ThrowIfNull(request);

        // A newer load replaces one still in flight: only its answer counts.
        int generation = ++loadGeneration;
        network.Clock.After(SimulatedAdNetwork.LoadSeconds, () =>
        {
            // With loads at 0 s and 0.2 s, the first answer at 0.5 s holds 1 against a counter of
            // 2 and is dropped; the second, at 0.7 s, reports.
            if (generation != loadGeneration)
            {
                return;
            }

            if (network.Mode == AdMode.Test)
            {
                loaded = true;
                PostLoaded();
                // The strip goes up at once, while the loaded event is still queued.
                if (kind == Kind.Banner && bannerWanted)
                {
                    ShowStrip();
                }
            }
            else
            {
                PostFailedToLoad(network.LoadFailure);
            }
        });
    }

    public void Show()
    {
        switch (kind)
        {
            case Kind.Banner:
                bannerWanted = true;
                if (loaded)
                {
                    ShowStrip();
                }

                break;
            // A refused interstitial is only logged, with no event; a refused rewarded video
            // reports failed-to-show.
            case Kind.Interstitial:
                if (!loaded)
                {
                    Log.Info($"test ads: interstitial {AdUnitId} not shown: nothing loaded");
                }
                else if (network.Overlays.IsUp)
                {
                    Log.Info($"test ads: interstitial {AdUnitId} not shown: another ad is on screen");
                }
                else
                {
                    // Spent only once the ad is going up, so a show refused because another ad is
                    // on screen keeps the fill for a later try.
                    loaded = false;
                    PostOpening();
                    Log.Info($"test ad on screen: interstitial of unit {AdUnitId}");
                    network.Overlays.Open(network.TestAd, SimulatedAdNetwork.PrimaryNetworkName, Rgba.FromHex(0x2e8b57), SimulatedAdNetwork.InterstitialCloseSeconds, 0f, null, null, _ => PostClosed());
                }

                break;
            default:
                if (!loaded)
                {
                    PostFailedToShow("The ad is not ready: nothing has loaded.");
                }
                else if (network.Overlays.IsUp)
                {
                    PostFailedToShow("Another ad is on screen.");
                }
                else
                {
                    loaded = false;
                    PostOpening();
                    Log.Info($"test ad on screen: rewarded ad of unit {AdUnitId}");
                    // No closing delay but a 5-second countdown. Reward and closing have separate
                    // callbacks, so closing early posts closed without a reward.
                    network.Overlays.Open(
                        network.TestAd,
                        SimulatedAdNetwork.PrimaryNetworkName,
                        Rgba.FromHex(0x7b4bb0),
                        0f,
                        SimulatedAdNetwork.RewardedSeconds,
                        null,
                        () => PostReward(new Reward(SimulatedAdNetwork.RewardType, SimulatedAdNetwork.RewardAmount)),
                        _ => PostClosed());
                }

                break;
        }
    }

    public void Hide()
    {
        // The fill is kept, so a later Show brings the banner back without another load.
        bannerWanted = false;
        strip?.Hide();
    }

    private void ShowStrip()
    {
        if (strip is null || strip.IsDestroyed)
        {
            Log.Info($"test banner of unit {AdUnitId}");
            strip = network.Overlays.NewStrip(SimulatedAdNetwork.PrimaryBannerName, network.TestAd + "  ·  " + SimulatedAdNetwork.PrimaryNetworkName, OpenLanding);
            AdOverlays.Place(strip, BannerRect);
        }

        // Set on each showing, because TestAd follows the network's current language and a reused
        // strip may carry older words.
        network.Overlays.SetText(strip, network.TestAd + "  ·  " + SimulatedAdNetwork.PrimaryNetworkName);
        strip.Show();
    }

    private void OpenLanding()
    {
        // A click under a full-canvas ad is ignored before any event is posted, so no opening is
        // reported without a landing page to close.
        if (network.Overlays.IsUp)
        {
            return;
        }

        PostOpening();
        Log.Info($"test ad landing page opened from the banner of unit {AdUnitId}");
        network.Overlays.Open(network.TestAd, SimulatedAdNetwork.PrimaryNetworkName, Rgba.FromHex(0x24507a), 0f, 0f, null, null, _ => PostClosed());
    }
}
