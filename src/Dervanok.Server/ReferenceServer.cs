using System.Globalization;
using System.Net;
using System.Threading.RateLimiting;
using Dervanok.Server.Content;
using Dervanok.Server.Protocol;
using Dervanok.Server.Storage;
using Microsoft.AspNetCore.Diagnostics;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http.Features;
using Microsoft.AspNetCore.HttpLogging;
using Microsoft.AspNetCore.HttpOverrides;
using Microsoft.AspNetCore.RateLimiting;
using Microsoft.Extensions.Diagnostics.HealthChecks;

namespace Dervanok.Server;

/// <summary>
/// A running reference server: the web host on its own port and its storage. Start one with
/// <see cref="StartAsync"/>, in a test, in the game (<c>--services local</c>) or stand-alone, and
/// dispose it to stop.
/// </summary>
public sealed class ReferenceServer : IAsyncDisposable
{
    /// <summary>Seconds a client is asked to wait (Retry-After) when the storage cannot take a request now.</summary>
    public const int RetryAfterSeconds = 5;

    /// <summary>The health check's path: 200 while the database answers, 503 when it does not.</summary>
    public const string HealthPath = "/healthz";

    private static readonly TimeSpan PruneEvery = TimeSpan.FromHours(1);

    private readonly WebApplication app;

    private readonly Routes.Caches caches;

    private readonly FailureLog failures;

    private readonly CancellationTokenSource stopping = new();

    private readonly Task pruning;

    private ReferenceServer(WebApplication app, Routes.Caches caches, IServiceStore store, string baseUrl, FailureLog failures, ReferenceServerOptions options)
    {
        this.app = app;
        this.caches = caches;
        this.failures = failures;
        Store = store;
        BaseUrl = baseUrl;
        pruning = options.RetentionDays > 0 ? Task.Run(() => PruneLoopAsync(options)) : Task.CompletedTask;
    }

    /// <summary>The first address the server listens on, such as "http://127.0.0.1:41234" (no trailing slash).</summary>
    public string BaseUrl { get; }

    /// <summary>Every address the server listens on.</summary>
    public IReadOnlyList<string> Urls => app.Urls.Select(u => u.TrimEnd('/')).ToList();

    /// <summary>What the server keeps, for checks in tests and for the command line.</summary>
    public IServiceStore Store { get; }

    /// <summary>
    /// Opens the storage (SQLite in <see cref="ReferenceServerOptions.DataDir"/>, or PostgreSQL),
    /// brings its schema up to date, fills a fresh one if asked, prunes old counters and starts listening.
    /// </summary>
    public static async Task<ReferenceServer> StartAsync(ReferenceServerOptions options, CancellationToken ct = default)
    {
        var sink = new FailureSink();
        var store = await OpenStoreAsync(options, sink.Report, ct).ConfigureAwait(false);
        if (options.WrapStore is { } wrap)
        {
            store = wrap(store);
        }

        try
        {
            var caches = new Routes.Caches();
            string? listening = null;
            WebApplication? built = null;
            string publicUrl = options.PublicUrl.TrimEnd('/');
            // A request can come in between the start and the line that notes the address: then it
            // is read from the server itself.
            var app = built = Build(options, store, caches, sink, () => publicUrl.Length > 0 ? publicUrl : listening ?? FirstAddress(built!));
            var logger = app.Services.GetRequiredService<ILoggerFactory>().CreateLogger("Dervanok.Server");
            var failures = sink.Log = new FailureLog(logger, options.Clock);
            try
            {
                if (options.RetentionDays > 0)
                {
                    await PruneAsync(store, options, failures, ct).ConfigureAwait(false);
                }

                await app.StartAsync(ct).ConfigureAwait(false);
                string first = FirstAddress(app);
                listening = first;
                if (publicUrl.Length == 0 && IsWildcard(first))
                {
                    logger.LogWarning("listening on {Address} without a public address: house-ad links point there; set PublicUrl (--public-url) to the address clients reach", first);
                }

                return new ReferenceServer(app, caches, store, first, failures, options);
            }
            catch
            {
                failures.Dispose();
                await app.DisposeAsync().ConfigureAwait(false);
                throw;
            }
        }
        catch
        {
            await store.DisposeAsync().ConfigureAwait(false);
            throw;
        }
    }

    /// <summary>The storage the options name, with its schema up to date and, if asked, seeded.</summary>
    public static Task<IServiceStore> OpenStoreAsync(ReferenceServerOptions options, CancellationToken ct = default) =>
        OpenStoreAsync(options, null, ct);

    private static async Task<IServiceStore> OpenStoreAsync(ReferenceServerOptions options, Action<Exception>? backgroundFailure, CancellationToken ct)
    {
        var settings = new StoreSettings
        {
            PoolSize = options.PoolSize,
            PoolWait = options.PoolWait,
            WriteQueueLimit = options.WriteQueueLimit,
            BackgroundFailure = backgroundFailure,
        };
        IServiceStore store = !string.IsNullOrEmpty(options.ConnectionString)
            ? new PostgresServiceStore(options.ConnectionString, settings)
            : new SqliteServiceStore(options.DataDir ?? throw new ArgumentException("a data folder or a PostgreSQL connection string is needed", nameof(options)), settings);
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

    /// <summary>The house-ad click counters (one per ad and day) so far, oldest first.</summary>
    public Task<IReadOnlyList<AdClick>> AdClicksAsync(CancellationToken ct = default) => Store.AdClicksAsync(ct);

    /// <summary>The heartbeat counters (one per property and minute) so far, oldest first.</summary>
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
            await stopping.CancelAsync().ConfigureAwait(false);
            await pruning.ConfigureAwait(false);
            await app.StopAsync().ConfigureAwait(false);
        }
        finally
        {
            await app.DisposeAsync().ConfigureAwait(false);
            await Store.DisposeAsync().ConfigureAwait(false);
            failures.Dispose();
            stopping.Dispose();
        }
    }

    private static string FirstAddress(WebApplication app)
    {
        var addresses = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()?.Addresses;
        return (addresses?.FirstOrDefault() ?? app.Urls.FirstOrDefault() ?? "").TrimEnd('/');
    }

    private static bool IsWildcard(string url) =>
        Uri.TryCreate(url, UriKind.Absolute, out var u) && (u.Host is "0.0.0.0" or "[::]" or "::" || (IPAddress.TryParse(u.Host.Trim('[', ']'), out var a) && (a.Equals(IPAddress.Any) || a.Equals(IPAddress.IPv6Any))));

    private async Task PruneLoopAsync(ReferenceServerOptions options)
    {
        using var timer = new PeriodicTimer(PruneEvery, options.Clock);
        try
        {
            while (await timer.WaitForNextTickAsync(stopping.Token).ConfigureAwait(false))
            {
                await PruneAsync(Store, options, failures, stopping.Token).ConfigureAwait(false);
            }
        }
        catch (OperationCanceledException)
        {
            // Stopped.
        }
    }

    /// <summary>Deletes the counters older than the retention; a failure is logged and tried again at the next round.</summary>
    private static async Task PruneAsync(IServiceStore store, ReferenceServerOptions options, FailureLog failures, CancellationToken ct)
    {
        try
        {
            await store.PruneCountersAsync(options.Clock.GetUtcNow().AddDays(-options.RetentionDays), ct).ConfigureAwait(false);
        }
        catch (Exception ex) when (ex is not OperationCanceledException)
        {
            failures.Note("pruning old counters failed", $"{ex.GetType().Name}: {ex.Message}");
        }
    }

    private static WebApplication Build(ReferenceServerOptions options, IServiceStore store, Routes.Caches caches, FailureSink sink, Func<string> origin)
    {
        var builder = WebApplication.CreateSlimBuilder(new WebApplicationOptions
        {
            Args = [],
            ContentRootPath = AppContext.BaseDirectory,
            EnvironmentName = "Production",
        });
        // The host reads no configuration of its own (no appsettings, no ASPNETCORE_ variables):
        // the stand-alone server reads it and hands over the options.
        builder.Logging.ClearProviders();
        if (options.LogTo is { } provider)
        {
            builder.Logging.AddProvider(provider);
        }

        if (options.ConsoleLog || options.LogTo is not null)
        {
            if (options.ConsoleLog)
            {
                builder.Logging.AddSimpleConsole(o => o.SingleLine = true);
            }

            builder.Logging.SetMinimumLevel(LogLevel.Information);
            builder.Logging.AddFilter("Microsoft.AspNetCore", LogLevel.Warning);
            builder.Logging.AddFilter("Microsoft.Hosting.Lifetime", LogLevel.Information);
            if (options.RequestLog)
            {
                builder.Logging.AddFilter("Microsoft.AspNetCore.HttpLogging", LogLevel.Information);
            }

            if (options.LoggingConfiguration is { } logging)
            {
                builder.Logging.AddConfiguration(logging);
            }
        }

        // The exception handler below logs what it handles, in one line.
        builder.Logging.AddFilter("Microsoft.AspNetCore.Diagnostics.ExceptionHandlerMiddleware", LogLevel.None);

        builder.WebHost.UseUrls(options.Urls);
        builder.WebHost.ConfigureKestrel(k =>
        {
            k.AddServerHeader = false;
            k.Limits.MaxConcurrentConnections = options.MaxConnections > 0 ? options.MaxConnections : null;
            k.Limits.MaxRequestBodySize = Routes.MaxBodyBytes;
            k.Limits.MaxRequestLineSize = 8 * 1024;
            k.Limits.MaxRequestHeadersTotalSize = 16 * 1024;
        });
        builder.Services.Configure<FormOptions>(o => FormBody.Limit(o, Routes.MaxBodyBytes));
        if (!options.HandleStopSignals)
        {
            // The default lifetime takes over SIGTERM and Ctrl+C to stop the web host, and the
            // process hosting it would then no longer end on them.
            builder.Services.AddSingleton<IHostLifetime, HostedLifetime>();
        }

        bool forwarded = options.TrustedProxies.Count > 0;
        if (forwarded)
        {
            var (proxies, networks) = ParseProxies(options.TrustedProxies);
            builder.Services.Configure<ForwardedHeadersOptions>(o =>
            {
                o.ForwardedHeaders = ForwardedHeaders.XForwardedFor;
                // Only the configured proxies: by default ASP.NET Core trusts loopback, which would let
                // anything on the machine (or a proxy that does not set the header) choose its address.
                o.KnownProxies.Clear();
                o.KnownIPNetworks.Clear();
                o.ForwardLimit = null;
                foreach (var p in proxies)
                {
                    o.KnownProxies.Add(p);
                }

                foreach (var n in networks)
                {
                    o.KnownIPNetworks.Add(n);
                }
            });
        }

        if (options.RateLimits is { } limits)
        {
            builder.Services.AddRateLimiter(o => RateLimiting.Configure(o, limits));
        }

        if (options.RequestLog)
        {
            builder.Services.AddHttpLogging(o =>
            {
                o.LoggingFields = HttpLoggingFields.RequestMethod | HttpLoggingFields.RequestPath | HttpLoggingFields.ResponseStatusCode | HttpLoggingFields.Duration;
                o.CombineLogs = true;
            });
        }

        builder.Services.AddHealthChecks().Add(new HealthCheckRegistration("database", new DatabaseHealthCheck(store), HealthStatus.Unhealthy, null, TimeSpan.FromSeconds(5)));

        var app = builder.Build();
        var errors = app.Services.GetRequiredService<ILoggerFactory>().CreateLogger("Dervanok.Server.Errors");
        app.UseExceptionHandler(new ExceptionHandlerOptions
        {
            ExceptionHandler = ctx => Failures.WriteAsync(ctx, sink, errors),
            SuppressDiagnosticsCallback = _ => true,
        });
        if (options.RequestLog)
        {
            app.UseHttpLogging();
        }

        if (forwarded)
        {
            app.UseForwardedHeaders();
        }

        app.UseRouting();
        if (options.RateLimits is not null)
        {
            app.UseRateLimiter();
        }

        app.MapHealthChecks(HealthPath).RequireRateLimiting(Routes.Policies.Other);
        Routes.Map(app, store, options, caches, origin);
        return app;
    }

    /// <summary>The trusted proxies as addresses and networks; a mistake in one is an error at start.</summary>
    internal static (List<IPAddress> Proxies, List<System.Net.IPNetwork> Networks) ParseProxies(IEnumerable<string> entries)
    {
        var proxies = new List<IPAddress>();
        var networks = new List<System.Net.IPNetwork>();
        foreach (string raw in entries)
        {
            string e = raw.Trim();
            if (e.Contains('/', StringComparison.Ordinal) && System.Net.IPNetwork.TryParse(e, out var n))
            {
                networks.Add(n);
            }
            else if (IPAddress.TryParse(e, out var a))
            {
                proxies.Add(a);
            }
            else
            {
                throw new ArgumentException($"trusted proxy '{raw}' is neither an address (10.0.0.5) nor a network (10.0.0.0/24)");
            }
        }

        return (proxies, networks);
    }
}

/// <summary>Where background failures go once the server's log exists.</summary>
internal sealed class FailureSink
{
    public FailureLog? Log { get; set; }

    public void Report(Exception ex) =>
        Log?.Note("storage: " + (StoreFailures.Reason(ex) ?? "background write failed"), $"{ex.GetType().Name}: {ex.Message}");
}

/// <summary>The database answers: the health check of <c>/healthz</c>.</summary>
internal sealed class DatabaseHealthCheck(IServiceStore store) : IHealthCheck
{
    public async Task<HealthCheckResult> CheckHealthAsync(HealthCheckContext context, CancellationToken cancellationToken = default)
    {
        try
        {
            await store.PingAsync(cancellationToken).ConfigureAwait(false);
            return HealthCheckResult.Healthy($"{store.Kind} answers");
        }
        catch (Exception ex) when (ex is not OperationCanceledException || !cancellationToken.IsCancellationRequested)
        {
            return HealthCheckResult.Unhealthy($"{store.Kind}: {StoreFailures.Reason(ex) ?? ex.GetType().Name}");
        }
    }
}

/// <summary>
/// What an exception that escapes a route becomes: a storage that cannot take the request now gives
/// 503 with Retry-After (logged once per kind and minute with a count); anything else gives 500 with
/// a short text body and one log line. The coin-code route says "0" either way.
/// </summary>
internal static class Failures
{
    public static async Task WriteAsync(HttpContext ctx, FailureSink sink, ILogger errors)
    {
        var feature = ctx.Features.Get<IExceptionHandlerFeature>();
        var ex = feature?.Error;
        bool coins = feature?.Endpoint?.Metadata.GetMetadata<Routes.CoinsBody>() is not null;
        string? reason = ex is null ? null : StoreFailures.Reason(ex);
        var response = ctx.Response;
        response.ContentType = "text/plain; charset=utf-8";
        if (reason is not null)
        {
            response.StatusCode = StatusCodes.Status503ServiceUnavailable;
            response.Headers.RetryAfter = ReferenceServer.RetryAfterSeconds.ToString(CultureInfo.InvariantCulture);
            sink.Log?.Note("storage: " + reason, $"{ex!.GetType().Name}: {ex.Message}");
            await response.WriteAsync(coins ? "0" : $"service unavailable ({reason}); try again later", ctx.RequestAborted).ConfigureAwait(false);
            return;
        }

        response.StatusCode = StatusCodes.Status500InternalServerError;
        errors.LogError("{Method} {Path}: unhandled {Type}: {Message} at {Where}", ctx.Request.Method, ctx.Request.Path.Value,
            ex?.GetType().Name, ex?.Message, Where(ex));
        await response.WriteAsync(coins ? "0" : "internal server error", ctx.RequestAborted).ConfigureAwait(false);
    }

    /// <summary>The innermost frames of an exception's stack, on one line.</summary>
    private static string Where(Exception? ex)
    {
        var frames = (ex?.StackTrace ?? "").Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        return frames.Length == 0 ? "?" : string.Join(" < ", frames.Take(3));
    }
}

/// <summary>The lifetime of a server hosted inside another program: started and stopped by its host, deaf to signals.</summary>
internal sealed class HostedLifetime : IHostLifetime
{
    public Task WaitForStartAsync(CancellationToken cancellationToken) => Task.CompletedTask;

    public Task StopAsync(CancellationToken cancellationToken) => Task.CompletedTask;
}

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
