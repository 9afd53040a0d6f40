using Dervanok.Platform;

namespace Dervanok.Ads;

/// <summary>
/// Hides the secondary banner when its scene starts. The network's banner outlives the scene whose
/// driver showed it, so scenes that must not show it (levels) carry this.
/// </summary>
public sealed class HideSecondaryBanner : Component
{
    protected override void OnStart()
    {
        if (SecondaryAds.instance is { IsDestroyed: false } driver && ReferenceEquals(driver.World, World))
        {
            driver.HideBanner();
            return;
        }

        World.Ads.Secondary.Banner.Hide(false);
    }
}
