using Dervanok.Ads;
using Dervanok.Platform;

namespace Dervanok.Coins;

/// <summary>Removes its object when it starts if ads have been removed (the ad-removal offer, for one).</summary>
public sealed class DestroyOnNoAds : Component
{
    protected override void OnStart()
    {
        if (PrimaryAds.me is { NoAds: true })
        {
            Owner.Destroy();
        }
    }
}
