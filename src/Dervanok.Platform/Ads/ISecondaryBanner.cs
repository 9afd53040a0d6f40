namespace Dervanok.Platform.Ads;

/// <summary>The secondary network's one banner.</summary>
public interface ISecondaryBanner
{
    void SetPosition(BannerPosition position);

    /// <summary>Loads the banner of the placement if needed and shows it.</summary>
    void Show(string placementId);

    /// <summary>Hides the banner; with <paramref name="destroy"/> it is also unloaded.</summary>
    void Hide(bool destroy = false);
}
