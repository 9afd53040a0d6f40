namespace Dervanok.Platform.Ads;

/// <summary>Where the secondary banner is anchored.</summary>
public enum BannerPosition
{
    TopCenter,
    TopLeft,
    TopRight,
    BottomCenter,
    BottomLeft,
    BottomRight,
    Center,
}
