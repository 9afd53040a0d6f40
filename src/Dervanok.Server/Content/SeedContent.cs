using Dervanok.Server.Protocol;
using Dervanok.Server.Storage;

namespace Dervanok.Server.Content;

/// <summary>What a fresh database starts with: house ads for the game tags, test coin codes and a few leaderboard players.</summary>
internal static class SeedContent
{
    /// <summary>The tags the maker's games send for their house-ad list (the Android and the iOS build).</summary>
    public static readonly IReadOnlyList<string> AdTags = ["pindor", "pindorios"];

    public const string GameName = "dervanok";

    /// <summary>Single-use test codes, listed in the README; each pays once per database.</summary>
    public static readonly IReadOnlyList<(string Code, int Coins)> TestCodes =
    [
        ("TRY-100", 100),
        ("TRY-250", 250),
        ("TRY-250-B", 250),
        ("TRY-250-C", 250),
        ("TRY-1000", 1000),
        ("TRY-5000", 5000),
    ];

    public static readonly IReadOnlyList<(string Flag, string Nickname, long Score, string PlayerId)> Players =
    [
        ("id", "Bagas", 4200, "23456"),
        ("my", "Aisyah", 3650, "34567"),
        ("us", "Atlas", 3100, "45678"),
        ("br", "Apollo", 2400, "56789"),
        ("jp", "Zephyr", 1500, "67890"),
        ("de", "Kirana", 900, "78901"),
        ("gb", "Nadia", 450, "89012"),
    ];

    public static SeedData Data() => new(
        AdTags.SelectMany(tag => HouseAdGames.All.Select(g => (tag, HouseAdGames.PagePath(g), HouseAdGames.PicturePath(g)))).ToList(),
        TestCodes.Select(c => (CoinCodes.Hash(CoinCodes.Normalize(c.Code)!), c.Coins)).ToList(),
        Players.Select(p => new PlayerRow(GameName, p.PlayerId, p.Nickname, p.Score, p.Flag,
            $"{{\"poin\":{p.Score},\"nickname\":\"{p.Nickname}\",\"playerid\":\"{p.PlayerId}\"}}")).ToList());
}
