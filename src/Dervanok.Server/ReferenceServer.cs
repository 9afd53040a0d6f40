using System.Net;
using System.Threading.RateLimiting;
using Dervanok.Server.Content;
using Dervanok.Server.Protocol;
using Dervanok.Server.Storage;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http.Features;
using Microsoft.AspNetCore.RateLimiting;

namespace Dervanok.Server;

/// <summary>
/// A running reference server: the web host on its own port and its storage. Start one with
/// <see cref="StartAsync"/>, in a test, in the game (<c>--services local</c>) or stand-alone, and
/// dispose it to stop.
/// </summary>
public sealed class ReferenceServer : IAsyncDisposable
{
    private readonly WebApplication app;

    private readonly Routes.Caches caches;

    private ReferenceServer(WebApplication app, Routes.Caches caches, IServiceStore store, string baseUrl)
    {
        this.app = app;
        this.caches = caches;
        Store = store;
        BaseUrl = baseUrl;
    }

    /// <summary>The first address the server listens on, such as "http://127.0.0.1:41234" (no trailing slash).</summary>
    public string BaseUrl { get; }

    /// <summary>Every address the server listens on.</summary>
    public IReadOnlyList<string> Urls => app.Urls.Select(u => u.TrimEnd('/')).ToList();

    /// <summary>What the server keeps, for checks in tests and for the command line.</summary>
    public IServiceStore Store { get; }

    /// <summary>Opens the storage (SQLite in <see cref="ReferenceServerOptions.DataDir"/>, or PostgreSQL), fills a fresh one, and starts listening.</summary>
    public static async Task<ReferenceServer> StartAsync(ReferenceServerOptions options, CancellationToken ct = default)
    {
        var store = await OpenStoreAsync(options, ct).ConfigureAwait(false);
        try
        {
            var caches = new Routes.Caches();
            var app = Build(options, store, caches);
            await app.StartAsync(ct).ConfigureAwait(false);
            var addresses = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()?.Addresses;
            string first = addresses?.FirstOrDefault() ?? app.Urls.First();
            return new ReferenceServer(app, caches, store, first.TrimEnd('/'));
        }
        catch
        {
            await store.DisposeAsync().ConfigureAwait(false);
            throw;
        }
    }

    /// <summary>The storage the options name, with its tables made and, if asked, seeded.</summary>
    public static async Task<IServiceStore> OpenStoreAsync(ReferenceServerOptions options, CancellationToken ct = default)
    {
        IServiceStore store = !string.IsNullOrEmpty(options.ConnectionString)
            ? new PostgresServiceStore(options.ConnectionString)
            : new SqliteServiceStore(options.DataDir ?? throw new ArgumentException("a data folder or a PostgreSQL connection string is needed", nameof(options)));
        try
        {
            await store.InitializeAsync(options.Seed ? SeedContent.Data() : null, ct).ConfigureAwait(false);
            return store;
        }
        catch
        {
            await store.DisposeAsync().ConfigureAwait(false);
            throw;
        }
    }

    /// <summary>Makes a new single-use code worth <paramref name="coins"/> and returns it.</summary>
    public Task<string> AddCoinCodeAsync(int coins, CancellationToken ct = default) => AddCoinCodeAsync(Store, coins, ct);

    /// <inheritdoc cref="AddCoinCodeAsync(int, CancellationToken)"/>
    public static async Task<string> AddCoinCodeAsync(IServiceStore store, int coins, CancellationToken ct = default)
    {
        if (coins < 1 || coins > CoinCodes.MaxCoins)
        {
            throw new ArgumentOutOfRangeException(nameof(coins), coins, $"a code grants 1 to {CoinCodes.MaxCoins} coins");
        }

        while (true)
        {
            string code = CoinCodes.NewCode();
            if (await store.AddCoinCodeAsync(CoinCodes.Hash(code), coins, DateTimeOffset.UtcNow, ct).ConfigureAwait(false))
            {
                return code;
            }
        }
    }

    /// <summary>Null for a code the server never made, else whether it has been spent.</summary>
    public Task<bool?> IsCoinCodeSpentAsync(string code, CancellationToken ct = default) =>
        CoinCodes.Normalize(code) is { } c ? Store.IsCoinCodeSpentAsync(CoinCodes.Hash(c), ct) : Task.FromResult<bool?>(null);

    /// <summary>The house-ad clicks recorded so far, oldest first.</summary>
    public Task<IReadOnlyList<AdClick>> AdClicksAsync(CancellationToken ct = default) => Store.AdClicksAsync(ct);

    /// <summary>The heartbeats recorded so far, oldest first.</summary>
    public Task<IReadOnlyList<Heartbeat>> HeartbeatsAsync(CancellationToken ct = default) => Store.HeartbeatsAsync(ct);

    /// <summary>A player's leaderboard row, or null.</summary>
    public Task<PlayerRow?> PlayerAsync(string playerId, string game = SeedContent.GameName, CancellationToken ct = default) =>
        Store.PlayerAsync(game, playerId, ct);

    /// <summary>The house ads of a tag, in rotation order.</summary>
    public Task<IReadOnlyList<HouseAd>> HouseAdsAsync(string tag = "pindor", CancellationToken ct = default) => Store.HouseAdsAsync(tag, ct);

    /// <summary>Adds a house ad; a link or picture given as a path ("/games/x") is served from this server's address.</summary>
    public async Task<int> AddHouseAdAsync(string tag, string link, string picture, CancellationToken ct = default)
    {
        int id = await Store.AddHouseAdAsync(tag, link, picture, ct).ConfigureAwait(false);
        caches.AdLists.Clear();
        return id;
    }

    /// <summary>Runs until the process is asked to stop (Ctrl+C, SIGTERM).</summary>
    public Task WaitForShutdownAsync() => app.WaitForShutdownAsync();

    private int disposed;

    /// <summary>Stops the server and closes its storage; a second call does nothing.</summary>
    public async ValueTask DisposeAsync()
    {
        if (Interlocked.Exchange(ref disposed, 1) != 0)
        {
            return;
        }

        try
        {
            await app.StopAsync().ConfigureAwait(false);
        }
        finally
        {
            await app.DisposeAsync().ConfigureAwait(false);
            await Store.DisposeAsync().ConfigureAwait(false);
        }
    }

    private static WebApplication Build(ReferenceServerOptions options, IServiceStore store, Routes.Caches caches)
    {
        var builder = WebApplication.CreateSlimBuilder(new WebApplicationOptions
        {
            Args = [],
            ContentRootPath = AppContext.BaseDirectory,
            EnvironmentName = "Production",
        });
        builder.Logging.ClearProviders();
        if (options.ConsoleLog)
        {
            builder.Logging.AddSimpleConsole(o => o.SingleLine = true);
            builder.Logging.SetMinimumLevel(LogLevel.Information);
            builder.Logging.AddFilter("Microsoft.AspNetCore", LogLevel.Warning);
            builder.Logging.AddFilter("Microsoft.Hosting.Lifetime", LogLevel.Information);
        }

        builder.WebHost.UseUrls(options.Urls);
        builder.WebHost.ConfigureKestrel(k =>
        {
            k.AddServerHeader = false;
            k.Limits.MaxRequestBodySize = Routes.MaxBodyBytes;
            k.Limits.MaxRequestLineSize = 8 * 1024;
            k.Limits.MaxRequestHeadersTotalSize = 16 * 1024;
        });
        builder.Services.Configure<FormOptions>(Routes.Limit);
        if (!options.HandleStopSignals)
        {
            // The default lifetime takes over SIGTERM and Ctrl+C to stop the web host, and the
            // process hosting it would then no longer end on them.
            builder.Services.AddSingleton<IHostLifetime, HostedLifetime>();
        }
        if (options.RateLimits is { } limits)
        {
            builder.Services.AddRateLimiter(o => RateLimiting.Configure(o, limits));
        }

        var app = builder.Build();
        if (options.RateLimits is not null)
        {
            app.UseRateLimiter();
        }

        Routes.Map(app, store, options, caches);
        return app;
    }
}

/// <summary>The lifetime of a server hosted inside another program: started and stopped by its host, deaf to signals.</summary>
internal sealed class HostedLifetime : IHostLifetime
{
    public Task WaitForStartAsync(CancellationToken cancellationToken) => Task.CompletedTask;

    public Task StopAsync(CancellationToken cancellationToken) => Task.CompletedTask;
}

/// <summary>Per-client rate limits: a token bucket per client address and kind of route.</summary>
internal static class RateLimiting
{
    /// <summary>Buckets refill every few seconds, so an allowance comes back evenly over the minute.</summary>
    private static readonly TimeSpan Refill = TimeSpan.FromSeconds(6);

    public enum RouteKind
    {
        CoinCodes,
        Leaderboard,
        HouseAds,
        Heartbeats,
        Other,
    }

    public static RouteKind Classify(PathString path) => path.Value switch
    {
        Routes.CoinCode => RouteKind.CoinCodes,
        Routes.Leaderboard => RouteKind.Leaderboard,
        Routes.HouseAds => RouteKind.HouseAds,
        Routes.Presence => RouteKind.Heartbeats,
        _ => RouteKind.Other,
    };

    public static int PerMinute(RateLimits limits, RouteKind kind) => kind switch
    {
        RouteKind.CoinCodes => limits.CoinCodesPerMinute,
        RouteKind.Leaderboard => limits.LeaderboardPerMinute,
        RouteKind.HouseAds => limits.HouseAdsPerMinute,
        RouteKind.Heartbeats => limits.HeartbeatsPerMinute,
        _ => limits.OtherPerMinute,
    };

    public static void Configure(RateLimiterOptions o, RateLimits limits)
    {
        o.RejectionStatusCode = StatusCodes.Status429TooManyRequests;
        o.GlobalLimiter = PartitionedRateLimiter.Create<HttpContext, (IPAddress, RouteKind)>(ctx =>
        {
            var kind = Classify(ctx.Request.Path);
            var client = ctx.Connection.RemoteIpAddress ?? IPAddress.None;
            int perMinute = Math.Max(1, PerMinute(limits, kind));
            return RateLimitPartition.GetTokenBucketLimiter((client, kind), _ => new TokenBucketRateLimiterOptions
            {
                TokenLimit = perMinute,
                TokensPerPeriod = Math.Max(1, (int)(perMinute * Refill.TotalMinutes)),
                ReplenishmentPeriod = Refill,
                QueueLimit = 0,
                AutoReplenishment = true,
            });
        });
        o.OnRejected = async (context, ct) =>
        {
            var response = context.HttpContext.Response;
            if (context.Lease.TryGetMetadata(MetadataName.RetryAfter, out var retry))
            {
                response.Headers.RetryAfter = ((int)Math.Ceiling(retry.TotalSeconds)).ToString(System.Globalization.CultureInfo.InvariantCulture);
            }

            response.ContentType = "text/plain; charset=utf-8";
            // The coin shop reads any reply body as the coins granted.
            string body = Classify(context.HttpContext.Request.Path) == RouteKind.CoinCodes ? "0" : "too many requests; try again later";
            await response.WriteAsync(body, ct).ConfigureAwait(false);
        };
    }
}
