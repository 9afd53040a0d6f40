using Dervanok.Platform;

namespace Dervanok.Ads;

/// <summary>Shows the secondary interstitial five seconds into its scene, unless ads have been removed by then.</summary>
public sealed class ShowSecondaryInt : Component
{
    public const float Delay = 5f;

    protected override void OnStart() => StartRoutine(Sui());

    public IEnumerator<Wait> Sui()
    {
        yield return Wait.Seconds(Delay);
        if (PrimaryAds.me is { NoAds: true })
        {
            yield break;
        }

        var driver = SecondaryAds.instance;
        if (driver is null || driver.IsDestroyed)
        {
            Log.Error("secondary interstitial not shown: no secondary ad driver has started in this scene");
            yield break;
        }

        driver.ShowNonRewardedAd();
    }
}
