namespace Dervanok.Platform.Ads;

/// <summary>A full-canvas ad shown between screens.</summary>
public interface IInterstitialAd : IPrimaryAd
{
    bool IsLoaded();

    /// <summary>Shows the loaded ad (opening, then closed when the player closes it); does nothing when none is loaded.</summary>
    void Show();
}
