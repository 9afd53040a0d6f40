/*
 * Hears how a load ended, told the placement so one listener can serve several.
 */
namespace Dervanok.Platform.Ads;

public interface ISecondaryLoadListener
{
    void OnAdLoaded(string placementId);

    void OnAdFailedToLoad(string placementId, SecondaryLoadError failure, string message);
}
