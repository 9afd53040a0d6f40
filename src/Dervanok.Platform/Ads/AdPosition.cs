namespace Dervanok.Platform.Ads;

/// <summary>Where a primary banner is anchored.</summary>
public enum AdPosition
{
    Top,
    Bottom,
}
