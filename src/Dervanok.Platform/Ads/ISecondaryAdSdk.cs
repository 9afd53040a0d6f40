namespace Dervanok.Platform.Ads;

/// <summary>
/// The secondary ad network's SDK: ads by named placement, reported to listeners. Every listener
/// call arrives later, on the game thread, at the routine point of a frame.
/// </summary>
public interface ISecondaryAdSdk
{
    /// <summary>Whether the SDK supports the running platform.</summary>
    bool IsSupported { get; }

    /// <summary>The SDK's name, as it introduces itself.</summary>
    string Name { get; }

    ISecondaryBanner Banner { get; }

    void Initialize(string gameId, bool testMode, bool enablePerPlacementLoad, ISecondaryInitListener listener);

    void Load(string placementId, ISecondaryLoadListener listener);

    /// <summary>Shows a placement; a placement that has not loaded is reported as a show failure.</summary>
    void Show(string placementId, ISecondaryShowListener listener);
}
