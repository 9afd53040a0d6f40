using System.Globalization;
using System.Text.Json;
using System.Text.RegularExpressions;

namespace Dervanok.Server.Protocol;

/// <summary>
/// The type and length check of every field the clients send. A field that fails its check makes
/// the whole request a 400, and nothing of it is stored.
/// </summary>
internal static partial class Fields
{
    public const int MaxGameData = 1024;

    public const int MaxRawNickname = 64;

    public const int MaxRawCoinCode = 64;

    /// <summary>A player id: the decimal text of a five-digit number.</summary>
    public static bool IsPlayerId(string? s) => s is not null && PlayerIdPattern().IsMatch(s);

    /// <summary>A game's name at the leaderboard, or a house-ad tag: letters, digits, '.', '_', '-'; 1 to 32.</summary>
    public static bool IsName(string? s) => s is not null && NamePattern().IsMatch(s);

    /// <summary>A heartbeat's track id: the characters a URL carries unescaped, 1 to 64.</summary>
    public static bool IsTrackId(string? s) => s is not null && TrackIdPattern().IsMatch(s);

    /// <summary>A score: a non-negative 32-bit decimal integer, digits only.</summary>
    public static bool TryScore(string? s, out long score)
    {
        score = 0;
        if (s is null || !DigitsPattern().IsMatch(s) || !int.TryParse(s, NumberStyles.None, CultureInfo.InvariantCulture, out int v))
        {
            return false;
        }

        score = v;
        return true;
    }

    /// <summary>A house-ad id: a 32-bit signed decimal integer.</summary>
    public static bool TryAdId(string? s, out int id)
    {
        id = 0;
        return s is not null && AdIdPattern().IsMatch(s) && int.TryParse(s, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out id);
    }

    /// <summary>
    /// The profile text sent along: a JSON object of at most <see cref="MaxGameData"/> characters
    /// whose every name and string is well-formed text (no lone surrogate escape, no NUL).
    /// </summary>
    public static bool IsGameData(string? s)
    {
        if (s is null || s.Length > MaxGameData)
        {
            return false;
        }

        try
        {
            using var doc = JsonDocument.Parse(s, new JsonDocumentOptions { MaxDepth = 4 });
            return doc.RootElement.ValueKind == JsonValueKind.Object && IsWellFormed(doc.RootElement);
        }
        catch (JsonException)
        {
            return false;
        }
    }

    private static bool IsWellFormed(JsonElement e)
    {
        switch (e.ValueKind)
        {
            case JsonValueKind.Object:
                foreach (var p in e.EnumerateObject())
                {
                    if (!IsText(Decoded(() => p.Name)) || !IsWellFormed(p.Value))
                    {
                        return false;
                    }
                }

                return true;
            case JsonValueKind.Array:
                foreach (var item in e.EnumerateArray())
                {
                    if (!IsWellFormed(item))
                    {
                        return false;
                    }
                }

                return true;
            case JsonValueKind.String:
                return IsText(Decoded(e.GetString));
            default:
                return true;
        }
    }

    /// <summary>A JSON string as text; null when its escapes make no text (a lone surrogate).</summary>
    private static string? Decoded(Func<string?> read)
    {
        try
        {
            return read();
        }
        catch (InvalidOperationException)
        {
            return null;
        }
    }

    /// <summary>Text that can be stored and sent back as it is: every surrogate paired, no NUL.</summary>
    public static bool IsText(string? s) => s is not null && !s.Contains('\0', StringComparison.Ordinal) && WellFormedUtf16(s);

    /// <summary>Every high surrogate followed by a low one, and no low one alone.</summary>
    public static bool WellFormedUtf16(string s)
    {
        for (int i = 0; i < s.Length; i++)
        {
            char c = s[i];
            if (char.IsHighSurrogate(c))
            {
                if (i + 1 >= s.Length || !char.IsLowSurrogate(s[i + 1]))
                {
                    return false;
                }

                i++;
            }
            else if (char.IsLowSurrogate(c))
            {
                return false;
            }
        }

        return true;
    }

    /// <summary>The nickname stored in a profile text (checked by <see cref="IsGameData"/>), if it has one.</summary>
    public static string? NicknameOf(string gameData)
    {
        using var doc = JsonDocument.Parse(gameData);
        return doc.RootElement.TryGetProperty("nickname", out var n) && n.ValueKind == JsonValueKind.String ? n.GetString() : null;
    }

    [GeneratedRegex("^[0-9]{5}$", RegexOptions.CultureInvariant)]
    private static partial Regex PlayerIdPattern();

    [GeneratedRegex("^[A-Za-z0-9._-]{1,32}$", RegexOptions.CultureInvariant)]
    private static partial Regex NamePattern();

    [GeneratedRegex("^[A-Za-z0-9._~/-]{1,64}$", RegexOptions.CultureInvariant)]
    private static partial Regex TrackIdPattern();

    [GeneratedRegex("^[0-9]{1,10}$", RegexOptions.CultureInvariant)]
    private static partial Regex DigitsPattern();

    [GeneratedRegex("^-?[0-9]{1,10}$", RegexOptions.CultureInvariant)]
    private static partial Regex AdIdPattern();
}
