using Dervanok.Platform;

namespace Dervanok.Online;

/// <summary>
/// The maker's web endpoints, in one place. For development and tests, <see cref="UseBaseAddress"/>
/// points every maker endpoint at one server (a local one), keeping each endpoint's path. The
/// public connectivity probe stays on the public site unless asked. Set at start-up, before the
/// first scene, on the game thread; components read the current values when they build a request.
/// </summary>
public static class ServiceHosts
{
    /// <summary>The maker's account site: coin-code redemption and the page opened in the browser.</summary>
    public const string DefaultAccountSite = "https://account.pindorgames.com";

    public const string DefaultLeaderboardHost = "https://leaderboard.pindorgames.com";

    public const string DefaultHouseAdsHost = "https://ads.pindorgames.com";

    public const string DefaultPresenceHost = "https://presence.pindorgames.com";

    /// <summary>The home page of a well-known public site that answers a plain GET with success.</summary>
    public const string DefaultConnectivityProbe = "https://www.google.com/";

    public const string LeaderboardPath = "/anonleader/v2.php";

    public const string CoinCodePath = "/cc.php";

    public const string HouseAdsPath = "/houseads/v1.php";

    public const string PresencePath = "/index.php?property=";

    /// <summary>The account site's address without a trailing slash, such as "https://account.pindorgames.com".</summary>
    public static string AccountSite { get; private set; } = DefaultAccountSite;

    public static string LeaderboardHost { get; private set; } = DefaultLeaderboardHost;

    public static string HouseAdsHost { get; private set; } = DefaultHouseAdsHost;

    public static string PresenceHost { get; private set; } = DefaultPresenceHost;

    public static string ConnectivityProbe { get; private set; } = DefaultConnectivityProbe;

    /// <summary>The base address set by <see cref="UseBaseAddress"/>; empty while the maker's own hosts are used.</summary>
    public static string BaseAddress { get; private set; } = "";

    /// <summary>Form POSTs of the leaderboard protocol go here.</summary>
    public static string LeaderboardEndpoint => LeaderboardHost + LeaderboardPath;

    /// <summary>Coin codes are redeemed here.</summary>
    public static string CoinCodeEndpoint => AccountSite + CoinCodePath;

    /// <summary>The house-ad list request and the click report go here.</summary>
    public static string HouseAdsEndpoint => HouseAdsHost + HouseAdsPath;

    /// <summary>The presence heartbeat's address for a track id, which is appended as it is.</summary>
    public static string PresenceUrl(string trackId) => PresenceHost + PresencePath + trackId;

    /// <summary>
    /// Points the maker's endpoints at <paramref name="baseUrl"/> (an absolute http or https address,
    /// such as "http://127.0.0.1:8080"); with <paramref name="includeConnectivityProbe"/> the probe
    /// asks that server's root too. Anything else is logged and changes nothing; false then.
    /// </summary>
    public static bool UseBaseAddress(string baseUrl, bool includeConnectivityProbe = false)
    {
        if (!Uri.TryCreate(baseUrl?.Trim(), UriKind.Absolute, out var uri)
            || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps)
            || !string.IsNullOrEmpty(uri.Query)
            || !string.IsNullOrEmpty(uri.Fragment)
            || !string.IsNullOrEmpty(uri.UserInfo))
        {
            Log.Error($"services address '{baseUrl}' is not an http or https address without query or login; the maker's hosts stay in use");
            return false;
        }

        // A base with a path ("http://host:1/dev") keeps it: endpoints go below it.
        var b = uri.GetLeftPart(UriPartial.Path).TrimEnd('/');
        BaseAddress = b;
        AccountSite = b;
        LeaderboardHost = b;
        HouseAdsHost = b;
        PresenceHost = b;
        ConnectivityProbe = includeConnectivityProbe ? b + "/" : DefaultConnectivityProbe;
        Log.Info($"maker's services at {b}" + (includeConnectivityProbe ? ", connectivity probe too" : ""));
        return true;
    }

    /// <summary>
    /// Points the connectivity probe at <paramref name="url"/> (an absolute http or https address),
    /// whatever the other endpoints use. Anything else is logged and changes nothing; false then.
    /// </summary>
    public static bool UseConnectivityProbe(string url)
    {
        if (!Uri.TryCreate(url?.Trim(), UriKind.Absolute, out var uri)
            || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps)
            || !string.IsNullOrEmpty(uri.UserInfo))
        {
            Log.Error($"connectivity probe address '{url}' is not an http or https address without login; the probe stays at {ConnectivityProbe}");
            return false;
        }

        ConnectivityProbe = uri.AbsoluteUri;
        Log.Info($"connectivity probe at {ConnectivityProbe}");
        return true;
    }

    /// <summary>Back to the maker's own hosts.</summary>
    public static void Reset()
    {
        BaseAddress = "";
        AccountSite = DefaultAccountSite;
        LeaderboardHost = DefaultLeaderboardHost;
        HouseAdsHost = DefaultHouseAdsHost;
        PresenceHost = DefaultPresenceHost;
        ConnectivityProbe = DefaultConnectivityProbe;
    }
}
