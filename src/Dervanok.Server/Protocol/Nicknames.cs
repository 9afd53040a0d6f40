using System.Globalization;
using System.Security.Cryptography;
using System.Text;

namespace Dervanok.Server.Protocol;

/// <summary>
/// What a nickname becomes before it is stored: trimmed, white space as single spaces, without the
/// list's separators (',' and '@') and without control or formatting characters, 3 to 17 UTF-16
/// units (the game counts the same units). A name too short once cleaned becomes "Player" and the
/// player id; a name another player holds gets digits.
/// </summary>
internal static class Nicknames
{
    public const int MinLength = 3;

    public const int MaxLength = 17;

    public static string Clean(string raw)
    {
        var sb = new StringBuilder(raw.Length);
        bool space = false;
        foreach (var rune in raw.EnumerateRunes())
        {
            if (Rune.IsWhiteSpace(rune))
            {
                space = sb.Length > 0;
                continue;
            }

            if (rune.Value is ',' or '@' || IsHidden(Rune.GetUnicodeCategory(rune)))
            {
                continue;
            }

            if (space)
            {
                sb.Append(' ');
                space = false;
            }

            if (sb.Length + rune.Utf16SequenceLength > MaxLength)
            {
                break;
            }

            sb.Append(rune.ToString());
        }

        return sb.ToString().TrimEnd();
    }

    /// <summary>The names to try, in order, for a cleaned nickname: itself, then with digits.</summary>
    public static IReadOnlyList<string> Candidates(string cleaned, string playerId)
    {
        string name = cleaned.Length >= MinLength ? cleaned : "Player" + playerId;
        var list = new List<string> { name };
        for (int n = 2; n <= 9; n++)
        {
            list.Add(WithNumber(name, n));
        }

        for (int i = 0; i < 24; i++)
        {
            list.Add(WithNumber(name, RandomNumberGenerator.GetInt32(10, 100_000)));
        }

        return list;
    }

    private static string WithNumber(string name, int n)
    {
        string digits = n.ToString(CultureInfo.InvariantCulture);
        int keep = Math.Min(name.Length, MaxLength - digits.Length);
        if (keep > 0 && char.IsHighSurrogate(name[keep - 1]))
        {
            keep--;
        }

        return name[..keep].TrimEnd() + digits;
    }

    private static bool IsHidden(UnicodeCategory c) => c is UnicodeCategory.Control or UnicodeCategory.Format
        or UnicodeCategory.LineSeparator or UnicodeCategory.ParagraphSeparator or UnicodeCategory.Surrogate
        or UnicodeCategory.PrivateUse or UnicodeCategory.OtherNotAssigned;
}
