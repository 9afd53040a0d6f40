using Dervanok.Platform;

namespace Dervanok.Online;

/// <summary>
/// The online services' endpoints, in one place. The host points them at the services in use with
/// <see cref="UseBaseAddress"/> (the embedded local server, or a shared one the player chose),
/// keeping each endpoint's path; with none chosen every endpoint is <see cref="NoServices"/>, an
/// address that never resolves, and the connectivity probe asks a public site. Set on the game
/// thread; components read the current values when they build a request.
/// </summary>
public static class ServiceHosts
{
    /// <summary>Where every endpoint points while no services are in use: a reserved name that never resolves.</summary>
    public const string NoServices = "http://online-services-off.invalid";

    /// <summary>The home page of a well-known public site that answers a plain GET with success.</summary>
    public const string DefaultConnectivityProbe = "https://www.google.com/";

    /// <summary>The services' answer to "are you there": a short text reply.</summary>
    public const string PingPath = "/ping";

    /// <summary>The services' health check, asked before a shared server is kept as the player's choice.</summary>
    public const string HealthPath = "/healthz";

    public const string LeaderboardPath = "/anonleader/v2.php";

    public const string CoinCodePath = "/cc.php";

    public const string HouseAdsPath = "/houseads/v1.php";

    public const string PresencePath = "/index.php?property=";

    /// <summary>The account site's address without a trailing slash, such as "http://127.0.0.1:41234".</summary>
    public static string AccountSite { get; private set; } = NoServices;

    public static string LeaderboardHost { get; private set; } = NoServices;

    public static string HouseAdsHost { get; private set; } = NoServices;

    public static string PresenceHost { get; private set; } = NoServices;

    public static string ConnectivityProbe { get; private set; } = DefaultConnectivityProbe;

    /// <summary>The base address set by <see cref="UseBaseAddress"/>; empty while no services are in use.</summary>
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
    /// Points every endpoint at <paramref name="baseUrl"/> (an absolute http or https address, such
    /// as "http://127.0.0.1:8080"); with <paramref name="includeConnectivityProbe"/> the probe asks
    /// that server's <see cref="PingPath"/> too. Anything else is logged and changes nothing; false then.
    /// </summary>
    public static bool UseBaseAddress(string baseUrl, bool includeConnectivityProbe = false)
    {
        if (BaseOf(baseUrl) is not { } b)
        {
            Log.Error($"services address '{baseUrl}' is not an http or https address without query or login; the services stay at {(BaseAddress.Length > 0 ? BaseAddress : "none")}");
            return false;
        }

        BaseAddress = b;
        AccountSite = b;
        LeaderboardHost = b;
        HouseAdsHost = b;
        PresenceHost = b;
        ConnectivityProbe = includeConnectivityProbe ? b + PingPath : DefaultConnectivityProbe;
        Log.Info($"online services at {b}" + (includeConnectivityProbe ? ", connectivity probe too" : ""));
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

    /// <summary>
    /// The base the endpoints are built on for an absolute http or https address without query,
    /// fragment or login ("http://host:1/dev/" gives "http://host:1/dev": a path is kept, the
    /// endpoints go below it); null for anything else.
    /// </summary>
    public static string? BaseOf(string? url)
    {
        if (!Uri.TryCreate(url?.Trim(), UriKind.Absolute, out var uri)
            || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps)
            || uri.Host.Length == 0
            || !string.IsNullOrEmpty(uri.Query)
            || !string.IsNullOrEmpty(uri.Fragment)
            || !string.IsNullOrEmpty(uri.UserInfo))
        {
            return null;
        }

        return uri.GetLeftPart(UriPartial.Path).TrimEnd('/');
    }

    /// <summary>True while an endpoint points at <see cref="NoServices"/> (no services are in use).</summary>
    public static bool IsNoServices(string url) => url.StartsWith(NoServices, StringComparison.Ordinal);

    /// <summary>No services: every endpoint at <see cref="NoServices"/>, the probe at the public site.</summary>
    public static void Reset()
    {
        BaseAddress = "";
        AccountSite = NoServices;
        LeaderboardHost = NoServices;
        HouseAdsHost = NoServices;
        PresenceHost = NoServices;
        ConnectivityProbe = DefaultConnectivityProbe;
    }
}
