/*
 * Lets a test play the secondary network: SDK calls store the listener they are given, and the
 * test's calls look it up and queue its report. Load and show listeners are kept by placement, so
 * a request must come before its answer, and a later request for the same placement replaces the
 * listener. The loaded set and Showing change at once, while listeners hear of it only when the
 * network's event queue is handed out.
 */
namespace Dervanok.Platform.Ads;

/// <summary>
/// The scripted secondary SDK (<see cref="ScriptedAdNetwork"/>): records every call in <see cref="Calls"/>;
/// initialisation and loads answer by themselves as set, shows wait for the test.
/// </summary>
public sealed class ScriptedSecondarySdk : ISecondaryAdSdk, ISecondaryBanner
{
    private readonly ScriptedAdNetwork network;
    private readonly Dictionary<string, ISecondaryLoadListener> loadListeners = new(StringComparer.Ordinal);
    private readonly Dictionary<string, ISecondaryShowListener> showListeners = new(StringComparer.Ordinal);
    /// <summary>
    /// Only FinishLoad adds and only StartShow removes, so a later failed load leaves an earlier
    /// fill in place.
    /// </summary>
    private readonly HashSet<string> loaded = new(StringComparer.Ordinal);

    internal ScriptedSecondarySdk(ScriptedAdNetwork network) => this.network = network;

    public bool IsSupported { get; set; } = true;

    public string Name { get; set; } = "scripted secondary network";

    /// <summary>
    /// The same object, so banner calls land in the same Calls list and their order against loads
    /// and shows can be checked.
    /// </summary>
    public ISecondaryBanner Banner => this;

    /// <summary>Every call, in order: "init GAME test=False perPlacement=True", "load P", "show P", "banner position X", "banner show P", "banner hide".</summary>
    public List<string> Calls { get; } = [];

    /// <summary>
    /// With Manual, Initialize only stores the listener, and the test answers through CompleteInit
    /// or FailInit.
    /// </summary>
    public ScriptedAnswer InitAnswer { get; set; } = ScriptedAnswer.Succeed;

    public ScriptedAnswer LoadAnswer { get; set; } = ScriptedAnswer.Succeed;

    public ISecondaryInitListener? InitListener { get; private set; }

    /// <summary>Called inside every show request, with the placement (what the caller had set up by then).</summary>
    public Action<string>? WhileShowing { get; set; }

    /// <summary>The placement being shown (started by the test), or null.</summary>
    public string? Showing { get; private set; }

    public bool BannerVisible { get; private set; }

    public BannerPosition BannerPosition { get; private set; } = BannerPosition.BottomCenter;

    public bool IsLoaded(string placementId) => loaded.Contains(placementId);

    /// <summary>
    /// Matches the whole text: counting "load A" does not include "load AB".
    /// </summary>
    public int CountCalls(string call) => Calls.FindAll(c => c == call).Count;

    public void Initialize(string gameId, bool testMode, bool enablePerPlacementLoad, ISecondaryInitListener listener)
    {
        Calls.Add($"init {gameId} test={testMode} perPlacement={enablePerPlacementLoad}");
        // Stored before answering, because CompleteInit and FailInit read it and throw when it is
        // null.
        InitListener = listener;
        if (InitAnswer == ScriptedAnswer.Succeed)
        {
            CompleteInit();
        }
        else if (InitAnswer == ScriptedAnswer.Fail)
        {
            FailInit(SecondaryInitError.NetworkError, "the ad server cannot be reached");
        }
    }

    public void Load(string placementId, ISecondaryLoadListener listener)
    {
        Calls.Add("load " + placementId);
        // Registered first: the automatic answers below look the listener up by placement, and a
        // missing key throws.
        loadListeners[placementId] = listener;
        if (LoadAnswer == ScriptedAnswer.Succeed)
        {
            FinishLoad(placementId);
        }
        else if (LoadAnswer == ScriptedAnswer.Fail)
        {
            FailLoad(placementId, SecondaryLoadError.NoFill, "no fill");
        }
    }

    public void Show(string placementId, ISecondaryShowListener listener)
    {
        Calls.Add("show " + placementId);
        showListeners[placementId] = listener;
        // Runs inside the call, after the listener is registered, so the hook may itself call
        // StartShow or FailShow. Show posts no report of its own.
        WhileShowing?.Invoke(placementId);
    }

    public void SetPosition(BannerPosition position)
    {
        Calls.Add("banner position " + position);
        BannerPosition = position;
    }

    /// <summary>
    /// Reachable only through the ISecondaryBanner type, which keeps it apart from the two-argument
    /// placement Show.
    /// </summary>
    void ISecondaryBanner.Show(string placementId)
    {
        Calls.Add("banner show " + placementId);
        BannerVisible = true;
    }

    public void Hide(bool destroy = false)
    {
        // The log tells the two apart; the visible state ends the same either way.
        Calls.Add(destroy ? "banner destroy" : "banner hide");
        BannerVisible = false;
    }

    public void CompleteInit()
    {
        // Read now, not when the report is handed out, so a later Initialize does not redirect a
        // report already queued.
        var l = InitListener ?? throw new InvalidOperationException("not initialised");
        Post(l.OnInitializationComplete);
    }

    public void FailInit(SecondaryInitError error, string message)
    {
        var l = InitListener ?? throw new InvalidOperationException("not initialised");
        Post(() => l.OnInitializationFailed(error, message));
    }

    public void FinishLoad(string placementId)
    {
        var l = loadListeners[placementId];
        loaded.Add(placementId);
        Post(() => l.OnAdLoaded(placementId));
    }

    public void FailLoad(string placementId, SecondaryLoadError error, string message)
    {
        var l = loadListeners[placementId];
        Post(() => l.OnAdFailedToLoad(placementId, error, message));
    }

    /// <summary>The asked-for show starts (the placement is used up).</summary>
    public void StartShow(string placementId)
    {
        var l = showListeners[placementId];
        loaded.Remove(placementId);
        // Makes the network's FullCanvasAdShowing true until CompleteShow or FailShow clears it.
        Showing = placementId;
        Post(() => l.OnShowStart(placementId));
    }

    public void ClickShow(string placementId)
    {
        var l = showListeners[placementId];
        Post(() => l.OnShowClick(placementId));
    }

    public void CompleteShow(string placementId, ShowCompletionState state)
    {
        var l = showListeners[placementId];
        // Cleared at once, ahead of the queued completion report.
        Showing = null;
        Post(() => l.OnShowComplete(placementId, state));
    }

    public void FailShow(string placementId, SecondaryShowError error, string message)
    {
        var l = showListeners[placementId];
        Showing = null;
        Post(() => l.OnShowFailure(placementId, error, message));
    }

    private void Post(Action report) => network.Events.Post(report);
}
