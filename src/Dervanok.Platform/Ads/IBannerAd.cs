namespace Dervanok.Platform.Ads;

/// <summary>A strip ad. Opening and closed are reported when a click on it opens and closes its landing page.</summary>
public interface IBannerAd : IPrimaryAd
{
    /// <summary>Shows the banner, at once when it has loaded, else as soon as it loads.</summary>
    void Show();

    /// <summary>Hides the banner without destroying it.</summary>
    void Hide();
}
