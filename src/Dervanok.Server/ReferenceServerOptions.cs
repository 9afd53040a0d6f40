namespace Dervanok.Server;

/// <summary>How a reference server is started: where it keeps its data, where it listens, what it lets through.</summary>
public sealed class ReferenceServerOptions
{
    /// <summary>The folder of the SQLite database (services.db). Ignored when <see cref="ConnectionString"/> is set.</summary>
    public string? DataDir { get; set; }

    /// <summary>A PostgreSQL connection string ("Host=...;Database=..."); when set, PostgreSQL is used instead of SQLite.</summary>
    public string? ConnectionString { get; set; }

    /// <summary>
    /// The addresses to listen on, separated by ';' (ASP.NET Core's own form). The default is a free
    /// port on the loopback address, so nothing outside this machine can reach the server.
    /// </summary>
    public string Urls { get; set; } = "http://127.0.0.1:0";

    /// <summary>
    /// The address clients reach this server at, used for the absolute picture and page addresses in
    /// house-ad entries. Empty: the first address the server listens on. Never the request's Host
    /// header, which the client chooses.
    /// </summary>
    public string PublicUrl { get; set; } = "";

    /// <summary>
    /// Put the demo content (house ads, test coin codes, leaderboard players) into a fresh database.
    /// On for servers hosted in a program (the game's local server, tests); the stand-alone server
    /// turns it on only when asked (<c>--seed-demo</c>).
    /// </summary>
    public bool Seed { get; set; } = true;

    /// <summary>Per-client rate limits; null turns rate limiting off (benchmarks, tests that flood on purpose).</summary>
    public RateLimits? RateLimits { get; set; } = new();

    /// <summary>
    /// Proxies whose <c>X-Forwarded-For</c> header is believed: addresses ("10.0.0.5") or networks
    /// ("10.0.0.0/24"). Empty: the header is ignored and the client is the connection's address.
    /// </summary>
    public IReadOnlyList<string> TrustedProxies { get; set; } = [];

    /// <summary>How far a player's score may rise.</summary>
    public ScoreRules ScoreRules { get; set; } = new();

    /// <summary>
    /// The most PostgreSQL connections this instance opens. Several instances share one database,
    /// whose own limit is 100 connections by default: keep instances × pool size under it.
    /// </summary>
    public int PoolSize { get; set; } = 20;

    /// <summary>How long a request waits for a free database connection (or a place in SQLite's write queue) before it gets 503.</summary>
    public TimeSpan PoolWait { get; set; } = TimeSpan.FromSeconds(5);

    /// <summary>The most writes waiting for SQLite's one writer; past that a write gets 503 at once.</summary>
    public int WriteQueueLimit { get; set; } = 4096;

    /// <summary>The most connections Kestrel keeps open at once; past that it refuses new ones.</summary>
    public long MaxConnections { get; set; } = 10_000;

    /// <summary>Days of heartbeat and ad-click counters to keep; older ones are pruned once an hour. 0 keeps them all.</summary>
    public int RetentionDays { get; set; } = 90;

    /// <summary>A log line per request (method, path, status, duration), through ASP.NET Core's HTTP logging.</summary>
    public bool RequestLog { get; set; }

    /// <summary>Write logs to the console (the stand-alone server); in-process servers stay quiet.</summary>
    public bool ConsoleLog { get; set; }

    /// <summary>
    /// Let Ctrl+C and SIGTERM stop the server (the stand-alone server owns its process). Off, the
    /// server leaves the process's signals alone, so a game or test that hosts it still ends on them.
    /// </summary>
    public bool HandleStopSignals { get; set; }

    /// <summary>The "Logging" section of the stand-alone server's configuration (levels per category), if any.</summary>
    internal Microsoft.Extensions.Configuration.IConfiguration? LoggingConfiguration { get; set; }

    /// <summary>Tests: wraps the opened storage (to make it fail on purpose).</summary>
    internal Func<Storage.IServiceStore, Storage.IServiceStore>? WrapStore { get; set; }

    /// <summary>Tests: a log provider that sees what the console would (with <see cref="ConsoleLog"/> off too).</summary>
    internal ILoggerProvider? LogTo { get; set; }

    /// <summary>This instance's clock, for what is not measured on the database's clock (counters' minutes and days, code times).</summary>
    internal TimeProvider Clock { get; set; } = TimeProvider.System;
}

/// <summary>
/// Requests one client address may make per minute, per kind of route. A client that runs out gets
/// 429 until its allowance refills (evenly over the minute). IPv6 clients are counted per /64
/// network, since one host commonly holds a whole /64.
/// </summary>
public sealed record RateLimits
{
    /// <summary>Coin-code redemptions: few, so codes cannot be guessed by trying.</summary>
    public int CoinCodesPerMinute { get; init; } = 10;

    /// <summary>Leaderboard requests (registration, score update, player list).</summary>
    public int LeaderboardPerMinute { get; init; } = 60;

    /// <summary>House-ad lists and click reports.</summary>
    public int HouseAdsPerMinute { get; init; } = 60;

    /// <summary>Presence heartbeats.</summary>
    public int HeartbeatsPerMinute { get; init; } = 30;

    /// <summary>Pages, pictures, the health check and everything else.</summary>
    public int OtherPerMinute { get; init; } = 300;
}

/// <summary>
/// The leaderboard protocol carries no credential, so the score a request claims is believed only as
/// far as a player could have earned it: every player has an allowance that fills at
/// <see cref="RisePerSecond"/> up to <see cref="RiseBurst"/>, and a score rises at most by what is in it.
/// A new player's allowance starts at <see cref="StartingAllowance"/>. A score never goes down.
/// </summary>
public sealed record ScoreRules
{
    /// <summary>Coins a player can earn per second of play, at most (missions, rewarded ads, pickups).</summary>
    public double RisePerSecond { get; init; } = 5;

    /// <summary>The most a score can rise at once (coin codes, a long offline run).</summary>
    public long RiseBurst { get; init; } = 20_000;

    /// <summary>What a new player id may claim with its first score; the allowance fills from there.</summary>
    public long StartingAllowance { get; init; } = 2_000;

    /// <summary>A full allowance, in thousandths of a coin.</summary>
    internal long FullAllowance => checked(RiseBurst * 1000);

    /// <summary>A new player's allowance, in thousandths of a coin.</summary>
    internal long FirstAllowance => checked(Math.Clamp(StartingAllowance, 0, RiseBurst) * 1000);
}
