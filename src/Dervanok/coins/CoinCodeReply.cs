using System.Globalization;

namespace Dervanok.Coins;

/// <summary>Reads the coin-code endpoint's reply: the number of coins granted, as plain decimal text.</summary>
public static class CoinCodeReply
{
    /// <summary>
    /// The reply as a 32-bit decimal integer (white space around it and a leading sign accepted);
    /// false for anything else, a number beyond the 32-bit range included.
    /// </summary>
    public static bool TryRead(string? body, out int coins) =>
        int.TryParse(body, NumberStyles.Integer, CultureInfo.InvariantCulture, out coins);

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
