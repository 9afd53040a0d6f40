namespace Dervanok.Platform.Ads;

/// <summary>
/// The ad networks of a world: the primary SDK (ad units), the secondary SDK (named placements) and
/// the queue on which both deliver their reports. The world calls <see cref="RunFrame"/> at the
/// routine point of every frame. Game thread only.
/// </summary>
public abstract class AdNetwork
{
    /// <summary>The reason under which a full-canvas ad holds game time.</summary>
    public const string HoldReason = "ad overlay";

    private World? world;

    public abstract IPrimaryAdSdk Primary { get; }

    public abstract ISecondaryAdSdk Secondary { get; }

    /// <summary>Reports waiting for the routine point.</summary>
    public AdEventQueue Events { get; } = new();

    /// <summary>
    /// The language the networks' own screens speak, as a phone's SDK follows the device: "en" or
    /// "id". The game sets it; screens opened after the change follow.
    /// </summary>
    public string Language { get; set; } = "en";

    /// <summary>True while an ad covers the whole canvas (interstitial, rewarded video, landing page).</summary>
    public virtual bool FullCanvasAdShowing => false;

    /// <summary>The world the network serves; set when the world is made.</summary>
    protected World World => world ?? throw new InvalidOperationException("the ad network is not attached to a world");

    /// <summary>Called once by the world that owns the network, before its first frame.</summary>
    internal void Attach(World owner)
    {
        if (world is not null && !ReferenceEquals(world, owner))
        {
            throw new InvalidOperationException("an ad network serves one world");
        }

        world = owner;
        OnAttached();
    }

    /// <summary>The routine point: advances the network's clocks by real time, then hands out the reports.</summary>
    internal void RunFrame(float realSeconds)
    {
        try
        {
            Advance(realSeconds);
        }
        catch (Exception ex)
        {
            Log.Error($"the ad network failed: {ex.GetType().Name}: {ex.Message}");
        }

        Events.DeliverAll();
    }

    /// <summary>The world is set; a network that draws builds its objects here.</summary>
    protected virtual void OnAttached()
    {
    }

    /// <summary>Real seconds since the last frame (loads, countdowns); game time and its holds do not slow it.</summary>
    protected virtual void Advance(float realSeconds)
    {
    }
}
