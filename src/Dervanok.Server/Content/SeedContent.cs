using Dervanok.Server.Protocol;
using Dervanok.Server.Storage;

namespace Dervanok.Server.Content;

/// <summary>What a fresh database starts with: house ads for the game tags, test coin codes and a few leaderboard players.</summary>
internal static class SeedContent
{
    /// <summary>The tags the maker's games send for their house-ad list (the Android and the iOS build).</summary>
    public static readonly IReadOnlyList<string> AdTags = ["pindor", "pindorios"];

    public const string GameName = "dervanok";

    /// <summary>
    /// Single-use test codes, listed in the README; each pays once per database. With each its
    /// hash as the database keeps it (<see cref="CoinCodes.Hash"/>, checked by a test), so that
    /// seeding does not load OpenSSL into the game that runs this server.
    /// </summary>
    public static readonly IReadOnlyList<(string Code, int Coins, string Hash)> TestCodes =
    [
        ("TRY-100", 100, "7f2d6da845d57ee6b514460db9f0323a420a74dc662e70ec7f6344b293ebda7a"),
        ("TRY-250", 250, "9d87023ba285de2ad420f4d1ed6be3ee250bf934400a4b88acf27f67cffa9b90"),
        ("TRY-250-B", 250, "64ea96a0897caf1ed8c1c2e8c3115c4435d527e7c341dfa3e4a11d0d692569ae"),
        ("TRY-250-C", 250, "2bc1e5fc183514826a1d085ec2cb73228506eb5375266eec2907e675fa2ebdb2"),
        ("TRY-1000", 1000, "9880eea64a58aeafa80723094c23af8caa9ee4c74565e0a9fe4dbd54b9864b66"),
        ("TRY-5000", 5000, "7f08f52b0127148c43b00b823f1fb0f870555f761130ffa5859e9d38108ff97a"),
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
        TestCodes.Select(c => (c.Hash, c.Coins)).ToList(),
        Players.Select(p => new PlayerRow(GameName, p.PlayerId, p.Nickname, p.Score, p.Flag,
            $"{{\"poin\":{p.Score},\"nickname\":\"{p.Nickname}\",\"playerid\":\"{p.PlayerId}\"}}")).ToList());
}
