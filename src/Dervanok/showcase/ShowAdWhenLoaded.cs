using Dervanok.Ads;
using Dervanok.Platform;

namespace Dervanok.Showcase;

/// <summary>Asks the primary driver for its ad once, as soon as the ad has loaded.</summary>
public sealed class ShowAdWhenLoaded : Component
{
    public bool rewarded;

    protected override void OnFrame()
    {
        var driver = PrimaryAds.me;
        if (driver is null)
        {
            return;
        }

        if (rewarded && driver.rewardedAd?.IsLoaded() == true)
        {
            driver.ShowRewardedAd();
            Enabled = false;
        }
        else if (!rewarded && driver.interstitial?.IsLoaded() == true)
        {
            driver.ShowInterstitial();
            Enabled = false;
        }
    }
}
