using System.Globalization;

namespace Dervanok.Coins;

/// <summary>Reads the coin-code endpoint's reply: the number of coins granted, as plain decimal text.</summary>
public static class CoinCodeReply
{
    /// <summary>The white space accepted around the number: space, tab, and the line and page breaks.</summary>
    public static readonly char[] WhiteSpace = [' ', '\t', '\n', '\v', '\f', '\r'];

    /// <summary>
    /// The reply as a 32-bit decimal integer (white space around it and a leading sign accepted);
    /// false for anything else, a number beyond the 32-bit range included. Only ASCII digits count:
    /// the framework's own parser would also take trailing NUL characters.
    /// </summary>
    public static bool TryRead(string? body, out int coins)
    {
        coins = 0;
        if (body is null)
        {
            return false;
        }

        var t = body.AsSpan().Trim(WhiteSpace);
        int from = t.Length > 0 && (t[0] == '-' || t[0] == '+') ? 1 : 0;
        if (t.Length == from)
        {
            return false;
        }

        foreach (char c in t[from..])
        {
            if (c is < '0' or > '9')
            {
                return false;
            }
        }

        return int.TryParse(t, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out coins);
    }

    /// <summary>A short, printable form of a reply for the log, however long or odd the reply was.</summary>
    public static string ForLog(string? body)
    {
        const int Max = 200;
        if (string.IsNullOrEmpty(body))
        {
            return "(empty)";
        }

        var shown = body.Length > Max ? body[..Max] : body;
        var chars = shown.ToCharArray();
        for (int i = 0; i < chars.Length; i++)
        {
            if (char.IsControl(chars[i]) || char.IsSurrogate(chars[i]))
            {
                chars[i] = '?';
            }
        }

        var text = new string(chars);
        return body.Length > Max ? $"{text}… ({body.Length} characters)" : text;
    }
}
