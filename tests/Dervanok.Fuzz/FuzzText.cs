using System.Text;
using CsCheck;

namespace Dervanok.Fuzz;

/// <summary>
/// Generators of awkward text and bytes for fuzzing whatever reads stored or received data: texts
/// made of the characters such readers care about, and texts and byte arrays a few edits away from
/// a valid example (the interesting inputs are mostly the almost-right ones).
/// </summary>
public static class FuzzText
{
    /// <summary>Replacements that trouble number, JSON and text readers.</summary>
    public static readonly string[] AwkwardTokens =
    [
        "null", "true", "-1", "0", "-0", "1e999", "-1e999", "NaN", "Infinity", "0.5", "2147483647", "2147483648",
        "-2147483649", "99999999999999999999", "\"\"", "\"x\"", "[]", "{}", "[[[[[[[[", "{\"a\":{\"a\":{\"a\":",
        "\"\\u0000\"", "\"\\ud800\"", "\\", "\"", ",", ":", "s", "ss", "\ud800", "\udc00", "😀", "\u0000", "\ufeff",
    ];

    /// <summary>Characters readers of this game's texts care about, weighted toward the meaningful ones.</summary>
    public static readonly Gen<char> Char = Gen.Frequency(
        (5, Gen.Char["0123456789-+ .eE"]),
        (5, Gen.Char["{}[]\":,\\"]),
        (4, Gen.Char['a', 'z']),
        (1, Gen.Char['A', 'Z']),
        (2, Gen.Char["s\t\n\r\0\u00e9\u65e5\ufffd\ufeff"]),
        (1, Gen.Char['\ud800', '\udfff']),
        (1, Gen.Char));

    /// <summary>Any text of up to 80 such characters, now and then any text at all.</summary>
    public static readonly Gen<string> Any = Gen.Frequency(
        (6, Gen.String[Char, 0, 80]),
        (1, Gen.String));

    /// <summary>Texts a few edits away from one of <paramref name="seeds"/> (the seeds themselves included).</summary>
    public static Gen<string> Near(params string[] seeds)
    {
        ArgumentOutOfRangeException.ThrowIfZero(seeds.Length);
        return Gen.Select(Gen.Int[0, seeds.Length - 1], Edit.List[0, 6], (i, edits) => Apply(seeds[i], edits));
    }

    /// <summary>Near one of <paramref name="seeds"/> most of the time, otherwise <see cref="Any"/>.</summary>
    public static Gen<string> NearOrAny(params string[] seeds) => Gen.Frequency((4, Near(seeds)), (1, Any));

    /// <summary>Byte arrays a few edits away from <paramref name="seed"/>: flipped, cut, repeated or inserted bytes.</summary>
    public static Gen<byte[]> NearBytes(byte[] seed)
    {
        ArgumentNullException.ThrowIfNull(seed);
        var edit = Gen.Select(Gen.Int[0, 3], Gen.Double[0, 1], Gen.Int[1, 64], Gen.Byte, (kind, at, n, b) => (kind, at, n, b));
        return edit.List[0, 8].Select(edits =>
        {
            var bytes = new List<byte>(seed);
            foreach (var (kind, at, n, b) in edits)
            {
                int pos = (int)(at * bytes.Count);
                switch (kind)
                {
                    case 0 when bytes.Count > 0:
                        bytes[Math.Min(pos, bytes.Count - 1)] = b;
                        break;
                    case 1:
                        bytes.RemoveRange(pos, Math.Min(n, bytes.Count - pos));
                        break;
                    case 2:
                        bytes.InsertRange(pos, Enumerable.Repeat(b, n));
                        break;
                    default:
                        bytes.RemoveRange(pos, bytes.Count - pos);
                        break;
                }
            }

            return bytes.ToArray();
        });
    }

    /// <summary>A text that shows every character, so a failing case can be read from the test output.</summary>
    public static string Show(string? text)
    {
        if (text is null)
        {
            return "null";
        }

        var sb = new StringBuilder("\"");
        foreach (char c in text)
        {
            if (c is < ' ' or > '~' or '"' or '\\')
            {
                sb.Append("\\u").Append(((int)c).ToString("x4", System.Globalization.CultureInfo.InvariantCulture));
            }
            else
            {
                sb.Append(c);
            }
        }

        return sb.Append('"').ToString();
    }

    private static readonly Gen<(int Kind, double At, double Length, string Piece)> Edit =
        Gen.Select(Gen.Int[0, 5], Gen.Double[0, 1], Gen.Double[0, 1], Gen.Frequency((3, Gen.OneOf(AwkwardTokens)), (1, Gen.String[Char, 1, 4])),
            (kind, at, length, piece) => (kind, at, length, piece));

    private static string Apply(string seed, List<(int Kind, double At, double Length, string Piece)> edits)
    {
        var sb = new StringBuilder(seed);
        foreach (var (kind, at, length, piece) in edits)
        {
            int pos = (int)(at * sb.Length);
            int len = (int)(length * Math.Min(12, sb.Length - pos));
            switch (kind)
            {
                case 0:
                    sb.Insert(pos, piece);
                    break;
                case 1:
                    sb.Remove(pos, len);
                    break;
                case 2:
                    sb.Remove(pos, len).Insert(pos, piece);
                    break;
                case 3:
                    sb.Insert(pos, sb.ToString(pos, len));
                    break;
                case 4:
                    sb.Length = pos;
                    break;
                default:
                    // A token in place of the next number or quoted text, the usual place for a reader to trip.
                    ReplaceValueAt(sb, pos, piece);
                    break;
            }
        }

        return sb.ToString();
    }

    private static void ReplaceValueAt(StringBuilder sb, int pos, string piece)
    {
        var text = sb.ToString();
        int start = text.IndexOfAny("-0123456789\"[{".ToCharArray(), pos);
        if (start < 0)
        {
            sb.Insert(pos, piece);
            return;
        }

        int end = start + 1;
        if (text[start] == '"')
        {
            end = text.IndexOf('"', start + 1);
            end = end < 0 ? text.Length : end + 1;
        }
        else if (text[start] is '[' or '{')
        {
            // The whole array or object, brackets balanced (quoted brackets are rare enough to ignore).
            for (int depth = 0; end <= text.Length; end++)
            {
                char c = text[end - 1];
                depth += c is '[' or '{' ? 1 : c is ']' or '}' ? -1 : 0;
                if (depth == 0)
                {
                    break;
                }
            }

            end = Math.Min(end, text.Length);
        }
        else
        {
            while (end < text.Length && "0123456789.eE+-".Contains(text[end], StringComparison.Ordinal))
            {
                end++;
            }
        }

        sb.Remove(start, end - start).Insert(start, piece);
    }
}
