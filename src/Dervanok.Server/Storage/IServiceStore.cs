namespace Dervanok.Server.Storage;

/// <summary>
/// Everything the reference server keeps, behind one interface with a SQLite and a PostgreSQL
/// implementation. Every value handed in has passed the protocol's checks already; every query is
/// parameterised. Safe to use from many requests at once.
/// </summary>
/// <remarks>
/// Where a method takes a time that may be null, null means the database's own clock: several
/// instances whose clocks disagree still measure a player's allowance on one clock.
/// </remarks>
public interface IServiceStore : IAsyncDisposable
{
    /// <summary>"sqlite" or "postgresql".</summary>
    string Kind { get; }

    /// <summary>
    /// Brings the schema up to date (ordered migrations, each recorded in schema_version) and, with
    /// <paramref name="seed"/>, fills a fresh database once. The content is asked for only then:
    /// making it hashes the test codes, which loads OpenSSL into a process that may never need it.
    /// </summary>
    Task InitializeAsync(Func<SeedData>? seed, CancellationToken ct = default);

    /// <summary>The schema version the database is at.</summary>
    Task<int> SchemaVersionAsync(CancellationToken ct = default);

    /// <summary>One round trip to the database (the health check); throws when it cannot be reached.</summary>
    Task PingAsync(CancellationToken ct = default);

    /// <summary>The house ads shown for a game tag, in rotation order.</summary>
    Task<IReadOnlyList<HouseAd>> HouseAdsAsync(string tag, CancellationToken ct = default);

    /// <summary>Adds a house ad at the end of its tag's rotation; returns its id.</summary>
    Task<int> AddHouseAdAsync(string tag, string link, string picture, CancellationToken ct = default);

    /// <summary>Counts a click on a house ad in its day's counter; false (and nothing counted) when no ad has that id.</summary>
    Task<bool> RecordAdClickAsync(int adId, DateTimeOffset at, CancellationToken ct = default);

    /// <summary>The click counters, one per ad and UTC day, oldest first.</summary>
    Task<IReadOnlyList<AdClick>> AdClicksAsync(CancellationToken ct = default);

    /// <summary>
    /// Counts a heartbeat in its property's counter for that minute. Beats are added up in memory and
    /// written about once a second; throws <see cref="StoreUnavailableException"/> while those writes fail.
    /// </summary>
    Task RecordHeartbeatAsync(string propertyName, DateTimeOffset at, CancellationToken ct = default);

    /// <summary>The heartbeat counters, one per property and UTC minute, oldest first (beats still in memory written first).</summary>
    Task<IReadOnlyList<Heartbeat>> HeartbeatsAsync(CancellationToken ct = default);

    /// <summary>Deletes heartbeat counters of minutes and click counters of days that ended before <paramref name="before"/>; returns how many.</summary>
    Task<int> PruneCountersAsync(DateTimeOffset before, CancellationToken ct = default);

    /// <summary>Stores a new unspent code (by its hash); false when that code exists already.</summary>
    Task<bool> AddCoinCodeAsync(string codeHash, int coins, DateTimeOffset at, CancellationToken ct = default);

    /// <summary>
    /// Spends a code: the coins it grants the first time, 0 for an unknown or spent code. One
    /// conditional update, so of two redemptions at the same moment exactly one pays.
    /// </summary>
    Task<int> RedeemCoinCodeAsync(string codeHash, DateTimeOffset at, CancellationToken ct = default);

    /// <summary>Null for an unknown code, else whether it has been spent.</summary>
    Task<bool?> IsCoinCodeSpentAsync(string codeHash, CancellationToken ct = default);

    /// <summary>
    /// Registers a player or renames one: takes the first of <paramref name="nicknames"/> that no other
    /// player of the game holds (compared by <see cref="Protocol.Nicknames.Key"/>) and returns it. With
    /// an initial score the score rises as <see cref="UpdateScoreAsync"/> lets it.
    /// </summary>
    Task<string> RegisterAsync(string game, string playerId, IReadOnlyList<string> nicknames, long? initialScore, string gameData, DateTimeOffset? at, ScoreRules rules, CancellationToken ct = default);

    /// <summary>Raises a known player's score as far as the rules allow; returns the stored score, or null for an unknown player.</summary>
    Task<long?> UpdateScoreAsync(string game, string playerId, long score, string gameData, DateTimeOffset? at, ScoreRules rules, CancellationToken ct = default);

    /// <summary>The best players of a game, best first (ties: lower player id first): the four fields the list sends.</summary>
    Task<IReadOnlyList<RankedPlayer>> TopPlayersAsync(string game, int limit, CancellationToken ct = default);

    Task<PlayerRow?> PlayerAsync(string game, string playerId, CancellationToken ct = default);

    /// <summary>Adds players as they are (seeding, benchmarks); their nicknames must be clean and free.</summary>
    Task AddPlayersAsync(IEnumerable<PlayerRow> players, DateTimeOffset at, ScoreRules rules, CancellationToken ct = default);

    /// <summary>The database's plan for the player-list query, one line per step.</summary>
    Task<IReadOnlyList<string>> ExplainTopPlayersAsync(string game, int limit, CancellationToken ct = default);
}

public sealed record HouseAd(int Id, string Tag, string Link, string Picture);

/// <summary>Clicks on one ad in one UTC day; <see cref="At"/> is the day's start.</summary>
public sealed record AdClick(int AdId, DateTimeOffset At, long Count = 1);

/// <summary>Heartbeats of one property in one UTC minute; <see cref="At"/> is the minute's start.</summary>
public sealed record Heartbeat(string Property, DateTimeOffset At, long Count = 1);

/// <summary>A leaderboard player. <see cref="Flag"/> is a two-letter lower-case country id, or empty.</summary>
public sealed record PlayerRow(string Game, string PlayerId, string Nickname, long Score, string Flag, string GameData);

/// <summary>A row of a game's player list, as the list sends it.</summary>
public sealed record RankedPlayer(string Flag, string Nickname, long Score, string PlayerId);

/// <summary>What a fresh database is filled with.</summary>
public sealed record SeedData(
    IReadOnlyList<(string Tag, string Link, string Picture)> HouseAds,
    IReadOnlyList<(string CodeHash, int Coins)> CoinCodes,
    IReadOnlyList<PlayerRow> Players);

/// <summary>How a store is run: pool and queue sizes, and what it tells about failures nobody waits for.</summary>
public sealed record StoreSettings
{
    /// <summary>The most PostgreSQL connections of this instance.</summary>
    public int PoolSize { get; init; } = 20;

    /// <summary>How long a request waits for a connection (PostgreSQL) before it fails with <see cref="StoreUnavailableException"/>.</summary>
    public TimeSpan PoolWait { get; init; } = TimeSpan.FromSeconds(5);

    /// <summary>The most writes waiting for SQLite's writer.</summary>
    public int WriteQueueLimit { get; init; } = 4096;

    /// <summary>How often beats counted in memory are written.</summary>
    public TimeSpan CounterFlush { get; init; } = TimeSpan.FromSeconds(1);

    /// <summary>Called with a failed background write (the heartbeat counters), for the log.</summary>
    public Action<Exception>? BackgroundFailure { get; init; }
}

/// <summary>
/// The storage cannot take the request now (disk full, no free connection, write queue full, the
/// database out of reach); the server answers 503 with Retry-After. <see cref="Reason"/> is a short
/// fixed text for the log, one per kind of failure.
/// </summary>
public sealed class StoreUnavailableException : Exception
{
    public StoreUnavailableException()
        : this("unknown")
    {
    }

    public StoreUnavailableException(string reason)
        : this(reason, null)
    {
    }

    public StoreUnavailableException(string reason, Exception? innerException)
        : base($"storage unavailable: {reason}", innerException)
    {
        Reason = reason;
    }

    public string Reason { get; }
}
