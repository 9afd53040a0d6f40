using System.Globalization;
using System.Net;
using System.Threading.RateLimiting;
using Microsoft.AspNetCore.RateLimiting;

namespace Dervanok.Server;

/// <summary>
/// Per-client rate limits: a named policy per kind of route, attached to the routes themselves, and
/// in each a token bucket per client (an IPv4 address, or an IPv6 /64 network).
/// </summary>
internal static class RateLimiting
{
    /// <summary>Buckets refill every few seconds, so an allowance comes back evenly over the minute.</summary>
    private static readonly TimeSpan Refill = TimeSpan.FromSeconds(6);

    public static void Configure(RateLimiterOptions o, RateLimits limits)
    {
        o.RejectionStatusCode = StatusCodes.Status429TooManyRequests;
        Add(o, Routes.Policies.CoinCodes, limits.CoinCodesPerMinute);
        Add(o, Routes.Policies.Leaderboard, limits.LeaderboardPerMinute);
        Add(o, Routes.Policies.HouseAds, limits.HouseAdsPerMinute);
        Add(o, Routes.Policies.Heartbeats, limits.HeartbeatsPerMinute);
        Add(o, Routes.Policies.Other, limits.OtherPerMinute);
        o.OnRejected = async (context, ct) =>
        {
            var response = context.HttpContext.Response;
            if (context.Lease.TryGetMetadata(MetadataName.RetryAfter, out var retry))
            {
                response.Headers.RetryAfter = ((int)Math.Ceiling(retry.TotalSeconds)).ToString(CultureInfo.InvariantCulture);
            }

            response.ContentType = "text/plain; charset=utf-8";
            bool coins = context.HttpContext.GetEndpoint()?.Metadata.GetMetadata<Routes.CoinsBody>() is not null;
            await response.WriteAsync(coins ? "0" : "too many requests; try again later", ct).ConfigureAwait(false);
        };
    }

    private static void Add(RateLimiterOptions o, string policy, int perMinute)
    {
        perMinute = Math.Max(1, perMinute);
        o.AddPolicy(policy, ctx => RateLimitPartition.GetTokenBucketLimiter(ClientKey(ctx.Connection.RemoteIpAddress), _ => new TokenBucketRateLimiterOptions
        {
            TokenLimit = perMinute,
            TokensPerPeriod = Math.Max(1, (int)(perMinute * Refill.TotalMinutes)),
            ReplenishmentPeriod = Refill,
            QueueLimit = 0,
            AutoReplenishment = true,
        }));
    }

    /// <summary>
    /// Whom a request is counted against: an IPv4 address as it is (an IPv4-mapped IPv6 address as
    /// its IPv4 address), an IPv6 address by its /64 network, the unit a single host or home is given.
    /// </summary>
    public static IPAddress ClientKey(IPAddress? address)
    {
        if (address is null)
        {
            return IPAddress.None;
        }

        if (address.IsIPv4MappedToIPv6)
        {
            return address.MapToIPv4();
        }

        if (address.AddressFamily != System.Net.Sockets.AddressFamily.InterNetworkV6)
        {
            return address;
        }

        Span<byte> bytes = stackalloc byte[16];
        address.TryWriteBytes(bytes, out _);
        bytes[8..].Clear();
        return new IPAddress(bytes);
    }
}
