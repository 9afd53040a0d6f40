namespace Dervanok.Ads;

/// <summary>The house-ad list as the maker's server sends it: one "link#picture#id" text per ad.</summary>
public sealed class PindorAdsData
{
    public string[] adsdata = [];
}
