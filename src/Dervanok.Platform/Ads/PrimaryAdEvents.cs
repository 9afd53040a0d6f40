namespace Dervanok.Platform.Ads;

/// <summary>
/// The events of a primary-network ad and how a network reports them: each report is posted to the
/// network's <see cref="AdEventQueue"/> and reads the listeners when it is handed out, so a listener
/// subscribed after the call that caused it still hears it, and none runs inside that call.
/// </summary>
public abstract class PrimaryAdEvents : IPrimaryAd
{
    private readonly AdEventQueue events;

    protected PrimaryAdEvents(AdEventQueue events, string adUnitId)
    {
        ArgumentNullException.ThrowIfNull(events);
        this.events = events;
        AdUnitId = adUnitId ?? "";
    }

    public event EventHandler<EventArgs>? OnAdLoaded;

    public event EventHandler<AdFailedToLoadEventArgs>? OnAdFailedToLoad;

    public event EventHandler<EventArgs>? OnAdOpening;

    public event EventHandler<EventArgs>? OnAdClosed;

    public event EventHandler<AdErrorEventArgs>? OnAdFailedToShow;

    public event EventHandler<Reward>? OnUserEarnedReward;

    public string AdUnitId { get; }

    /// <summary>How many listeners the ad's events have, all together.</summary>
    public int ListenerCount =>
        (OnAdLoaded?.GetInvocationList().Length ?? 0) + (OnAdFailedToLoad?.GetInvocationList().Length ?? 0)
        + (OnAdOpening?.GetInvocationList().Length ?? 0) + (OnAdClosed?.GetInvocationList().Length ?? 0)
        + (OnAdFailedToShow?.GetInvocationList().Length ?? 0) + (OnUserEarnedReward?.GetInvocationList().Length ?? 0);

    public abstract void LoadAd(AdRequest request);

    protected void PostLoaded() => events.Post(() => OnAdLoaded?.Invoke(this, EventArgs.Empty));

    protected void PostFailedToLoad(string message) => events.Post(() => OnAdFailedToLoad?.Invoke(this, new AdFailedToLoadEventArgs(message)));

    protected void PostOpening() => events.Post(() => OnAdOpening?.Invoke(this, EventArgs.Empty));

    protected void PostClosed() => events.Post(() => OnAdClosed?.Invoke(this, EventArgs.Empty));

    protected void PostFailedToShow(string message) => events.Post(() => OnAdFailedToShow?.Invoke(this, new AdErrorEventArgs(message)));

    protected void PostReward(Reward reward) => events.Post(() => OnUserEarnedReward?.Invoke(this, reward));
}
