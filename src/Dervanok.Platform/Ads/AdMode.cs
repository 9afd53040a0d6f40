namespace Dervanok.Platform.Ads;

/// <summary>How the simulated ad network behaves.</summary>
public enum AdMode
{
    /// <summary>Every load fills after about half a second; ads show as labelled test overlays.</summary>
    Test,

    /// <summary>Initialisation succeeds, every load fails with a no-fill error.</summary>
    NoFill,

    /// <summary>Initialisation and every load fail with a network error.</summary>
    Offline,
}
