using System.Collections.Concurrent;
using System.Reflection;
using Dervanok.Platform.Prefs;
using Dervanok.Platform.Web;

namespace Dervanok.Platform;

/// <summary>What a world is made with. Defaults give a quiet headless world.</summary>
public sealed class WorldOptions
{
    public IPrefs? Prefs { get; init; }

    public IWebClient? WebClient { get; init; }

    /// <summary>The online services in use; by default a switch that only keeps what it is told.</summary>
    public IServicesSwitch? Services { get; init; }

    /// <summary>
    /// How long a web request may take from start to its last byte before it ends as
    /// <see cref="WebResult.TimedOut"/>. Real time, not game time: a server does not stop for a paused game.
    /// </summary>
    public TimeSpan WebTimeout { get; init; } = WebService.DefaultTimeout;

    public int? Seed { get; init; }

    public IBrowser? Browser { get; init; }

    /// <summary>The system clipboard; by default one that only keeps what was copied.</summary>
    public IClipboard? Clipboard { get; init; }

    public IAudioBackend? Audio { get; init; }

    public AppInfo? App { get; init; }

    /// <summary>The ad networks; by default a simulated network that is offline (nothing loads, nothing shows).</summary>
    public Ads.AdNetwork? Ads { get; init; }
}
