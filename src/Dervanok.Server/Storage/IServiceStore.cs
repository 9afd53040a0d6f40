namespace Dervanok.Server.Storage;

/// <summary>
/// Everything the reference server keeps, behind one interface with a SQLite and a PostgreSQL
/// implementation. Every value handed in has passed the protocol's checks already; every query is
/// parameterised. Safe to use from many requests at once.
/// </summary>
public interface IServiceStore : IAsyncDisposable
{
    /// <summary>"sqlite" or "postgresql".</summary>
    string Kind { get; }

    /// <summary>Creates the tables and indexes that are missing; with <paramref name="seed"/> fills a fresh database once.</summary>
    Task InitializeAsync(SeedData? seed, CancellationToken ct = default);

    /// <summary>The house ads shown for a game tag, in rotation order.</summary>
    Task<IReadOnlyList<HouseAd>> HouseAdsAsync(string tag, CancellationToken ct = default);

    /// <summary>Adds a house ad at the end of its tag's rotation; returns its id.</summary>
    Task<int> AddHouseAdAsync(string tag, string link, string picture, CancellationToken ct = default);

    /// <summary>Records a click on a house ad; false (and nothing recorded) when no ad has that id.</summary>
    Task<bool> RecordAdClickAsync(int adId, DateTimeOffset at, CancellationToken ct = default);

    Task<IReadOnlyList<AdClick>> AdClicksAsync(CancellationToken ct = default);

    Task RecordHeartbeatAsync(string propertyName, DateTimeOffset at, CancellationToken ct = default);

    Task<IReadOnlyList<Heartbeat>> HeartbeatsAsync(CancellationToken ct = default);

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
    /// player of the game holds (compared without case) and returns it. With an initial score the
    /// score rises as <see cref="UpdateScoreAsync"/> lets it.
    /// </summary>
    Task<string> RegisterAsync(string game, string playerId, IReadOnlyList<string> nicknames, long? initialScore, string gameData, DateTimeOffset at, ScoreRules rules, CancellationToken ct = default);

    /// <summary>Raises a known player's score as far as the rules allow; returns the stored score, or null for an unknown player.</summary>
    Task<long?> UpdateScoreAsync(string game, string playerId, long score, string gameData, DateTimeOffset at, ScoreRules rules, CancellationToken ct = default);

    /// <summary>The best players of a game, best first (ties: lower player id first).</summary>
    Task<IReadOnlyList<PlayerRow>> TopPlayersAsync(string game, int limit, CancellationToken ct = default);

    Task<PlayerRow?> PlayerAsync(string game, string playerId, CancellationToken ct = default);

    /// <summary>Adds players as they are (seeding, benchmarks); their nicknames must be clean and free.</summary>
    Task AddPlayersAsync(IEnumerable<PlayerRow> players, DateTimeOffset at, ScoreRules rules, CancellationToken ct = default);

    /// <summary>The database's plan for the player-list query, one line per step.</summary>
    Task<IReadOnlyList<string>> ExplainTopPlayersAsync(string game, int limit, CancellationToken ct = default);
}

public sealed record HouseAd(int Id, string Tag, string Link, string Picture);

public sealed record AdClick(int AdId, DateTimeOffset At);

public sealed record Heartbeat(string Property, DateTimeOffset At);

/// <summary>A leaderboard player. <see cref="Flag"/> is a two-letter lower-case country id, or empty.</summary>
public sealed record PlayerRow(string Game, string PlayerId, string Nickname, long Score, string Flag, string GameData);

/// <summary>What a fresh database is filled with.</summary>
public sealed record SeedData(
    IReadOnlyList<(string Tag, string Link, string Picture)> HouseAds,
    IReadOnlyList<(string CodeHash, int Coins)> CoinCodes,
    IReadOnlyList<PlayerRow> Players);
