using Dervanok.Platform;

namespace Dervanok.Ads;

/// <summary>Shows the secondary banner when its scene starts, unless ads are removed.</summary>
public sealed class ShowSecondaryBanner : Component
{
    protected override void OnStart()
    {
        if (PrimaryAds.me is { NoAds: true })
        {
            return;
        }

        var driver = SecondaryAds.instance;
        if (driver is null || driver.IsDestroyed)
        {
            Log.Error("secondary banner not shown: no secondary ad driver has started in this scene");
            return;
        }

        driver.ShowBanner();
    }
}
