using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using ICU4N.Globalization;
using ICU4N.Text;

namespace Dervanok.Server.Protocol;

/// <summary>
/// What a nickname becomes before it is stored: NFKC-normalised, trimmed, white space as single
/// spaces, without the list's separators (',' and '@') and without control, formatting or invisible
/// characters, 3 to 17 UTF-16 units (the game counts the same units). A name too short once cleaned,
/// or refused (<see cref="Refusal"/>), becomes the player's present name or "Player" and the player
/// id; a name another player holds (by <see cref="Key"/>) gets digits.
/// </summary>
/// <remarks>
/// ICU4N carries its own Unicode data, so normalisation and scripts are the same whatever the
/// process's globalization mode (the game hosts this server with invariant globalization, in which
/// .NET's own NFKC is not available).
/// </remarks>
internal static class Nicknames
{
    public const int MinLength = 3;

    public const int MaxLength = 17;

    /// <summary>More combining marks than this on one letter is a name drawn over its neighbours.</summary>
    public const int MaxMarksPerLetter = 2;

    public static string Clean(string raw)
    {
        var sb = new StringBuilder(raw.Length);
        bool space = false;
        foreach (var rune in Icu.Nfkc.Normalize(raw).EnumerateRunes())
        {
            if (Rune.IsWhiteSpace(rune) || IsBlank(rune.Value))
            {
                space = sb.Length > 0;
                continue;
            }

            if (rune.Value is ',' or '@' || IsHidden(rune))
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

    /// <summary>
    /// The uniqueness key of a name within its game: NFKC with case folding, combining marks removed,
    /// so "José", "Jose" with a combining accent, "JOSE" and full-width "Ｊｏｓｅ" are one name.
    /// </summary>
    public static string Key(string nickname)
    {
        // Printable ASCII needs no Unicode data: of it, case folding changes A-Z only, and
        // normalising nothing. Most names are such, and the seeded players' are, so a game
        // whose server seeds its database does not load the Unicode library for them.
        return IsPrintableAscii(nickname) ? nickname.ToLowerInvariant() : UnicodeKey(nickname);
    }

    /// <summary><see cref="Key"/> through the Unicode library, for any name.</summary>
    internal static string UnicodeKey(string nickname)
    {
        string decomposed = Icu.Nfd.Normalize(Icu.NfkcFold.Normalize(nickname));
        var sb = new StringBuilder(decomposed.Length);
        foreach (var rune in decomposed.EnumerateRunes())
        {
            if (Rune.GetUnicodeCategory(rune) is not (UnicodeCategory.NonSpacingMark or UnicodeCategory.EnclosingMark))
            {
                sb.Append(rune.ToString());
            }
        }

        return Icu.Nfc.Normalize(sb.ToString());
    }

    private static bool IsPrintableAscii(string s)
    {
        foreach (char c in s)
        {
            if (c is < ' ' or > '~')
            {
                return false;
            }
        }

        return true;
    }

    /// <summary>Why a cleaned name cannot be a nickname, or null when it can.</summary>
    public static string? Refusal(string cleaned)
    {
        bool letterOrDigit = false;
        int marks = 0;
        var scripts = new HashSet<int>();
        foreach (var rune in cleaned.EnumerateRunes())
        {
            var category = Rune.GetUnicodeCategory(rune);
            if (category is UnicodeCategory.NonSpacingMark or UnicodeCategory.EnclosingMark or UnicodeCategory.SpacingCombiningMark)
            {
                if (++marks > MaxMarksPerLetter)
                {
                    return $"more than {MaxMarksPerLetter} combining marks on one letter";
                }

                continue;
            }

            marks = 0;
            if (Rune.IsLetterOrDigit(rune))
            {
                letterOrDigit = true;
            }

            if (Rune.IsLetter(rune))
            {
                int script = UScript.GetScript(rune.Value);
                if (script is not (UScript.Common or UScript.Inherited or UScript.Unknown))
                {
                    scripts.Add(script);
                }
            }
        }

        if (!letterOrDigit)
        {
            return "no letter or digit";
        }

        return MixesScripts(scripts) ? "letters of more than one script" : null;
    }

    /// <summary>
    /// One script per name, as confusable-name checks allow it: a single script, or Latin with the
    /// scripts written beside it in Chinese, Japanese or Korean (Han with Bopomofo, Hiragana and
    /// Katakana, or Hangul). Latin mixed with Cyrillic or Greek is how look-alike names are made.
    /// </summary>
    private static bool MixesScripts(HashSet<int> scripts)
    {
        if (scripts.Count <= 1)
        {
            return false;
        }

        scripts.Remove(UScript.Latin);
        scripts.Remove(UScript.Han);
        if (scripts.Count == 0)
        {
            return false;
        }

        return !(scripts.IsSubsetOf([UScript.Hiragana, UScript.Katakana]) || scripts.SetEquals([UScript.Bopomofo]) || scripts.SetEquals([UScript.Hangul]));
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

    private static bool IsHidden(Rune rune) =>
        Rune.GetUnicodeCategory(rune) is UnicodeCategory.Control or UnicodeCategory.Format
            or UnicodeCategory.LineSeparator or UnicodeCategory.ParagraphSeparator or UnicodeCategory.Surrogate
            or UnicodeCategory.PrivateUse or UnicodeCategory.OtherNotAssigned
        || IsDefaultIgnorable(rune.Value);

    /// <summary>Characters that draw as empty space without being white space (Hangul fillers, the blank Braille pattern).</summary>
    private static bool IsBlank(int c) => c is 0x2800 or 0x3164 or 0x115F or 0x1160 or 0xFFA0;

    /// <summary>Unicode's default-ignorable code points that are not of the format category: drawn as nothing.</summary>
    private static bool IsDefaultIgnorable(int c) =>
        c is 0x034F or 0x17B4 or 0x17B5 or (>= 0x180B and <= 0x180F) or (>= 0xFE00 and <= 0xFE0F) or (>= 0xE0100 and <= 0xE01EF)
            or (>= 0x2060 and <= 0x206F);

    /// <summary>The normalisers, made when a name first needs them (their data is megabytes).</summary>
    private static class Icu
    {
        public static readonly Normalizer2 Nfkc = Normalizer2.GetInstance(null, "nfkc", Normalizer2Mode.Compose);

        public static readonly Normalizer2 NfkcFold = Normalizer2.GetInstance(null, "nfkc_cf", Normalizer2Mode.Compose);

        public static readonly Normalizer2 Nfd = Normalizer2.GetInstance(null, "nfc", Normalizer2Mode.Decompose);

        public static readonly Normalizer2 Nfc = Normalizer2.GetInstance(null, "nfc", Normalizer2Mode.Compose);
    }
}
