using System.Security.Cryptography;
using System.Text;
using System.Text.RegularExpressions;

namespace Dervanok.Server.Protocol;

/// <summary>
/// Coin codes: made from an alphabet without look-alike characters, read without regard to case or
/// surrounding spaces, and kept only as a SHA-256 hash, so a copy of the database does not give
/// the unspent codes away.
/// </summary>
internal static partial class CoinCodes
{
    public const int MaxCoins = 1_000_000;

    private const string Alphabet = "ABCDEFGHJKLMNPQRSTUVWXYZ23456789";

    /// <summary>A new code such as "DRV-K7QM-X3PA-9HTN" (60 random bits).</summary>
    public static string NewCode()
    {
        var chars = RandomNumberGenerator.GetItems<char>(Alphabet, 12);
        return $"DRV-{new string(chars, 0, 4)}-{new string(chars, 4, 4)}-{new string(chars, 8, 4)}";
    }

    /// <summary>The code as stored, or null when the text cannot be a code at all.</summary>
    public static string? Normalize(string raw)
    {
        string s = raw.Trim().ToUpperInvariant();
        return CodePattern().IsMatch(s) ? s : null;
    }

    public static string Hash(string normalized) =>
        Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(normalized)));

    [GeneratedRegex("^[A-Z0-9-]{4,40}$", RegexOptions.CultureInvariant)]
    private static partial Regex CodePattern();
}
