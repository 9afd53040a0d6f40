using Dervanok.Platform;

namespace Dervanok.Ads;

/// <summary>Asks the house-ad manager for an ad when its scene starts.</summary>
public sealed class ShowPindorAd : Component
{
    protected override void OnStart()
    {
        var manager = PindorAdsManager.cam;
        if (manager is null || manager.IsDestroyed)
        {
            Log.Info("No house-ad manager: no house ad shown");
            return;
        }

        manager.LoadAd();
    }
}
