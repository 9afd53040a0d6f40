namespace Dervanok.Platform.Ads;

/// <summary>What every ad of the primary network has: a unit, a load with a request and the four common events.</summary>
public interface IPrimaryAd
{
    string AdUnitId { get; }

    event EventHandler<EventArgs>? OnAdLoaded;

    event EventHandler<AdFailedToLoadEventArgs>? OnAdFailedToLoad;

    event EventHandler<EventArgs>? OnAdOpening;

    event EventHandler<EventArgs>? OnAdClosed;

    /// <summary>Asks the network for an ad; loaded or failed-to-load follows.</summary>
    void LoadAd(AdRequest request);
}
