using Dervanok.Platform;

namespace Dervanok.Ads;

/// <summary>Shows the primary interstitial when its scene starts (if one has loaded), then probes the connection.</summary>
public sealed class PrimaryAdsShowInterstitial : Component
{
    protected override void OnStart()
    {
        var driver = PrimaryAds.me;
        if (driver is null || driver.IsDestroyed)
        {
            Log.Error("interstitial not shown: no ad driver has started");
            return;
        }

        if (driver.NoAds)
        {
            return;
        }

        driver.ShowInterstitial();
        if (!World.App.IsAuthoring)
        {
            StartRoutine(CheckInternetConnection());
        }
    }

    public IEnumerator<Wait> CheckInternetConnection() => ConnectivityProbe.Run(this);
}
