/*
 * Plays the secondary ad network's load, show and banner flows on the shared simulation's clock,
 * overlays and event queue. A full-screen ad must be loaded first: a finished load marks its
 * placement as ready, and showing uses that mark up. The banner is separate: it loads by itself
 * when shown and lives in one strip that is reused until destroyed. Delayed callbacks compare a
 * generation number taken at the request with the current one, so superseded requests do nothing.
 * Listener calls are posted to the event queue, not made directly.
 */
using Dervanok.Platform.UI;

namespace Dervanok.Platform.Ads;

/// <summary>
/// The simulated secondary network (<see cref="SimulatedAdNetwork"/>). A placement whose name holds
/// "Rewarded" plays as a rewarded video (completed only when watched to the end), any other as an
/// interstitial (completed when closed). The banner is a 320×50 strip.
/// </summary>
internal sealed class SimulatedSecondarySdk(SimulatedAdNetwork network) : ISecondaryAdSdk, ISecondaryBanner
{
    public const int BannerWidth = 320;
    public const int BannerHeight = 50;

    /// <summary>
    /// Placements ready to show. It is a set, so loading one twice before showing it still allows a
    /// single show.
    /// </summary>
    private readonly HashSet<string> loaded = new(StringComparer.Ordinal);
    /// <summary>
    /// Number of the latest load request for each placement, used to drop older ones still waiting
    /// on the clock.
    /// </summary>
    private readonly Dictionary<string, int> loadGenerations = new(StringComparer.Ordinal);
    private BannerPosition position = BannerPosition.BottomCenter;
    private string? bannerPlacement;
    /// <summary>
    /// Records the last show or hide request, and is read when a banner load ends.
    /// </summary>
    private bool bannerWanted;
    /// <summary>
    /// Goes up with each new banner load and each destroying hide, which makes any load still
    /// pending stale.
    /// </summary>
    private int bannerGeneration;
    private SceneObject? strip;

    public bool IsSupported => true;

    public string Name => "Dervanok test ads (secondary network)";

    public ISecondaryBanner Banner => this;

    public void Initialize(string gameId, bool testMode, bool enablePerPlacementLoad, ISecondaryInitListener listener)
    {
        ArgumentNullException.ThrowIfNull(listener);
        // Captured before the delay, so the outcome is fixed at the call; Load instead reads the
        // mode when its delay ends.
        bool offline = network.Mode == AdMode.Offline;
        network.Clock.After(SimulatedAdNetwork.LoadSeconds, () =>
        {
            if (offline)
            {
                network.Events.Post(() => listener.OnInitializationFailed(SecondaryInitError.NetworkError, "the ad server cannot be reached"));
            }
            else
            {
                network.Events.Post(listener.OnInitializationComplete);
            }
        });
    }

    public void Load(string placementId, ISecondaryLoadListener listener)
    {
        ArgumentNullException.ThrowIfNull(listener);
        placementId ??= "";
        // An unknown placement leaves g at 0, so its first load is number 1. If a second load
        // follows within the delay, the first callback holds 1, finds 2 and returns without
        // telling its listener; only the second reports.
        loadGenerations.TryGetValue(placementId, out int g);
        loadGenerations[placementId] = ++g;
        network.Clock.After(SimulatedAdNetwork.LoadSeconds, () =>
        {
            if (loadGenerations[placementId] != g)
            {
                return;
            }

            switch (network.Mode)
            {
                case AdMode.Test:
                    loaded.Add(placementId);
                    network.Events.Post(() => listener.OnAdLoaded(placementId));
                    break;
                case AdMode.NoFill:
                    network.Events.Post(() => listener.OnAdFailedToLoad(placementId, SecondaryLoadError.NoFill, "no ad to fill placement " + placementId));
                    break;
                default:
                    network.Events.Post(() => listener.OnAdFailedToLoad(placementId, SecondaryLoadError.NetworkError, "the ad server cannot be reached"));
                    break;
            }
        });
    }

    public void Show(string placementId, ISecondaryShowListener listener)
    {
        ArgumentNullException.ThrowIfNull(listener);
        placementId ??= "";
        // Checked before the ready mark is removed, so a show refused because another ad is up
        // leaves the placement loaded for a later try.
        if (network.Overlays.IsUp)
        {
            network.Events.Post(() => listener.OnShowFailure(placementId, SecondaryShowError.AlreadyShowing, "another ad is on screen"));
            return;
        }

        // Remove both tests and consumes the mark, so the placement must be loaded again before
        // its next show.
        if (!loaded.Remove(placementId))
        {
            network.Events.Post(() => listener.OnShowFailure(placementId, SecondaryShowError.NotReady, "placement " + placementId + " has not loaded"));
            return;
        }

        network.Events.Post(() => listener.OnShowStart(placementId));
        bool rewarded = placementId.Contains("Rewarded", StringComparison.OrdinalIgnoreCase);
        Log.Info($"test ad on screen: {(rewarded ? "rewarded video" : "video")} of placement {placementId}");
        network.Overlays.Open(
            network.TestAd,
            Name,
            rewarded ? Rgba.FromHex(0x7a3e5c) : Rgba.FromHex(0x3d5a80),
            rewarded ? 0f : SimulatedAdNetwork.InterstitialCloseSeconds,
            rewarded ? SimulatedAdNetwork.RewardedSeconds : 0f,
            () => network.Events.Post(() => listener.OnShowClick(placementId)),
            null,
            watched =>
            {
                // Only a rewarded ad that was not watched ends as Skipped; for the others the
                // watched flag has no effect.
                var state = !rewarded || watched ? ShowCompletionState.Completed : ShowCompletionState.Skipped;
                network.Events.Post(() => listener.OnShowComplete(placementId, state));
            });
    }

    public void SetPosition(BannerPosition banner)
    {
        position = banner;
        if (strip is not null)
        {
            AdOverlays.Place(strip, RectFor(position));
        }
    }

    void ISecondaryBanner.Show(string placementId)
    {
        bannerWanted = true;
        // A strip already made for this placement returns at once, without a load delay, even
        // after a plain hide. Its place and text are set again because the position, screen size
        // or label may have changed while it was hidden.
        if (strip is not null && string.Equals(bannerPlacement, placementId, StringComparison.Ordinal))
        {
            AdOverlays.Place(strip, RectFor(position));
            network.Overlays.SetText(strip, network.TestAd + "  ·  " + Name);
            strip.Show();
            return;
        }

        // A banner loads before it shows; a hide in the meantime keeps it hidden.
        bannerPlacement = placementId;
        int g = ++bannerGeneration;
        network.Clock.After(SimulatedAdNetwork.LoadSeconds, () =>
        {
            // A newer request or a destroying hide came during the delay. A plain hide does not
            // change the number, so that load still finishes and builds the strip.
            if (g != bannerGeneration)
            {
                return;
            }

            if (network.Mode != AdMode.Test)
            {
                Log.Info($"test ads: banner {placementId} not shown: {(network.Mode == AdMode.NoFill ? "no fill" : "the ad server cannot be reached")}");
                return;
            }

            if (strip is null || strip.IsDestroyed)
            {
                Log.Info($"test banner of placement {placementId}");
                strip = network.Overlays.NewStrip(SimulatedAdNetwork.SecondaryBannerName, network.TestAd + "  ·  " + Name, OpenLanding);
            }

            // Uses the latest position, since a change made while no strip existed was only
            // stored.
            SetPosition(position);
            if (bannerWanted)
            {
                strip.Show();
            }
        });
    }

    public void Hide(bool destroy = false)
    {
        bannerWanted = false;
        strip?.Hide();
        if (destroy)
        {
            // Without this step, a load still pending would build the strip again after it was
            // destroyed.
            bannerGeneration++;
            bannerPlacement = null;
            strip?.Destroy();
            strip = null;
        }
    }

    private static UIRect RectFor(BannerPosition p)
    {
        // On a 1280×720 logical screen, cx is 480, right is 960 and bottom is 670. A position not
        // listed below goes to the top centre.
        float cx = (ScreenInfo.LogicalWidth - BannerWidth) / 2f;
        float right = ScreenInfo.LogicalWidth - BannerWidth;
        float bottom = ScreenInfo.LogicalHeight - BannerHeight;
        return p switch
        {
            BannerPosition.TopLeft => new UIRect(0, 0, BannerWidth, BannerHeight),
            BannerPosition.TopRight => new UIRect(right, 0, BannerWidth, BannerHeight),
            BannerPosition.BottomCenter => new UIRect(cx, bottom, BannerWidth, BannerHeight),
            BannerPosition.BottomLeft => new UIRect(0, bottom, BannerWidth, BannerHeight),
            BannerPosition.BottomRight => new UIRect(right, bottom, BannerWidth, BannerHeight),
            BannerPosition.Center => new UIRect(cx, (ScreenInfo.LogicalHeight - BannerHeight) / 2f, BannerWidth, BannerHeight),
            _ => new UIRect(cx, 0, BannerWidth, BannerHeight),
        };
    }

    private void OpenLanding()
    {
        // A banner click is ignored while another overlay is up.
        if (network.Overlays.IsUp)
        {
            return;
        }

        Log.Info($"test ad landing page opened from the banner of placement {bannerPlacement}");
        network.Overlays.Open(network.TestAd, Name, Rgba.FromHex(0x24507a), 0f, 0f, null, null, static _ => { });
    }
}
