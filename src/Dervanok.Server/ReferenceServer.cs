using System.Net;
using Dervanok.Server.Content;
using Dervanok.Server.Protocol;
using Dervanok.Server.Storage;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;

namespace Dervanok.Server;

/// <summary>
/// A running reference server: the web host on its own port and its storage. Start one with
/// <see cref="StartAsync"/>, in a test, in the game (<c>--services local</c>) or stand-alone, and
/// dispose it to stop.
/// </summary>
public sealed partial class ReferenceServer : IAsyncDisposable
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
            await store.InitializeAsync(options.Seed ? SeedContent.Data : null, ct).ConfigureAwait(false);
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
}
