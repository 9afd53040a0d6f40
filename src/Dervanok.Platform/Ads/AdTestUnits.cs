namespace Dervanok.Platform.Ads;

/// <summary>
/// The simulated networks' published test identifiers. Any unit or placement name works with them;
/// these are the ones the game's settings default to.
/// </summary>
public static class AdTestUnits
{
    /// <summary>The primary network's interstitial test unit.</summary>
    public const string Interstitial = "dvk-test-unit/interstitial-1001";

    /// <summary>The primary network's banner test unit.</summary>
    public const string Banner = "dvk-test-unit/banner-2002";

    /// <summary>The secondary network's test game identifier (seven digits).</summary>
    public const string SecondaryGameId = "5170342";
}
