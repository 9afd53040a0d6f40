using Dervanok.Platform;

namespace Dervanok.Ads;

/// <summary>Hides the primary banner when its scene starts, whatever the ads-removed flag says.</summary>
public sealed class PrimaryAdsHideBanner : Component
{
    protected override void OnStart()
    {
        var driver = PrimaryAds.me;
        if (driver is null || driver.IsDestroyed)
        {
            return;
        }

        driver.bannerView?.Hide();
    }
}
