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
    /// house-ad entries. Empty: the address the request came to (scheme and host of the request).
    /// </summary>
    public string PublicUrl { get; set; } = "";

    /// <summary>Put the house ads, test coin codes and leaderboard players into a fresh database.</summary>
    public bool Seed { get; set; } = true;

    /// <summary>Per-client rate limits; null turns rate limiting off (benchmarks, tests that flood on purpose).</summary>
    public RateLimits? RateLimits { get; set; } = new();

    /// <summary>How far a player's score may rise.</summary>
    public ScoreRules ScoreRules { get; set; } = new();

    /// <summary>Write request logs to the console (the stand-alone server); in-process servers stay quiet.</summary>
    public bool ConsoleLog { get; set; }

    /// <summary>
    /// Let Ctrl+C and SIGTERM stop the server (the stand-alone server owns its process). Off, the
    /// server leaves the process's signals alone, so a game or test that hosts it still ends on them.
    /// </summary>
    public bool HandleStopSignals { get; set; }
}

/// <summary>
/// Requests one client address may make per minute, per kind of route. A client that runs out gets
/// 429 until its allowance refills (evenly over the minute).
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

    /// <summary>Pages, pictures and everything else.</summary>
    public int OtherPerMinute { get; init; } = 300;
}

/// <summary>
/// The leaderboard protocol carries no credential, so the score a request claims is believed only as
/// far as a player could have earned it: every player has an allowance that fills at
/// <see cref="RisePerSecond"/> up to <see cref="RiseBurst"/>, and a score rises at most by what is in it.
/// A score never goes down.
/// </summary>
public sealed record ScoreRules
{
    /// <summary>Coins a player can earn per second of play, at most (missions, rewarded ads, pickups).</summary>
    public double RisePerSecond { get; init; } = 5;

    /// <summary>The most a score can rise at once, and where a new player's allowance starts (coin codes, a long offline run).</summary>
    public long RiseBurst { get; init; } = 20_000;

    /// <summary>A new player's allowance, in thousandths of a coin.</summary>
    internal long FullAllowance => checked(RiseBurst * 1000);
}
