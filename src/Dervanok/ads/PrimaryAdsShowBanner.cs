/*
 * Takes the shared ad driver once at scene start; a missing driver or removed ads skips the
 * connection probe as well as the banner.
 */
using Dervanok.Platform;

namespace Dervanok.Ads;

/// <summary>Shows the primary banner when its scene starts, then probes the connection.</summary>
public sealed class PrimaryAdsShowBanner : Component
{
    protected override void OnStart()
    {
        var driver = PrimaryAds.me;
        // A non-null driver may already be destroyed, so both are tested.
        if (driver is null || driver.IsDestroyed)
        {
            Log.Error("banner not shown: no ad driver has started");
            return;
        }

        if (driver.NoAds)
        {
            return;
        }

        driver.ShowBanner();
        // While authoring, the banner is still requested but no probe starts.
        if (!World.App.IsAuthoring)
        {
            StartRoutine(CheckInternetConnection());
        }
    }

    public IEnumerator<Wait> CheckInternetConnection() => ConnectivityProbe.Run(this);
}
