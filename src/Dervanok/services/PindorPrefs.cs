using System.Text;
using Dervanok.Platform;

namespace Dervanok.Services;

/// <summary>
/// Disguises texts before they go into the preferences store: every letter and digit becomes a
/// fixed four-character code, and every character's output is closed by the separator. A light
/// disguise against reading or editing the store at a glance, not a cipher.
/// </summary>
public sealed class PindorPrefs : Component
{
    /// <summary>The published service.</summary>
    public static PindorPrefs? me;

    private readonly List<string> definitions = [];
    private readonly Dictionary<char, string> codeOf = [];
    private readonly Dictionary<string, char> charOf = new(StringComparer.Ordinal);

    /// <summary>Closes every encoded character; must be exactly one character.</summary>
    public string separator = "s";

    /// <summary>Store value of <paramref name="value"/>, under the encoded <paramref name="key"/>.</summary>
    public void SetString(string key, string value) => World.Prefs.SetString(Encrypt(key), Encrypt(value));

    /// <summary>The decoded value under the encoded <paramref name="key"/>; empty when absent.</summary>
    public string GetString(string key) => Decrypt(World.Prefs.GetString(Encrypt(key)));

    public string Encrypt(string text)
    {
        if (string.IsNullOrEmpty(text))
        {
            return "";
        }

        var sb = new StringBuilder(text.Length * 5);
        for (int i = 0; i < text.Length; i++)
        {
            // A character outside the basic plane is two UTF-16 units: split by a separator, each half
            // alone is no valid text and the store would save two replacement characters instead.
            if (char.IsHighSurrogate(text[i]) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1]))
            {
                sb.Append(text, i, 2).Append(separator);
                i++;
                continue;
            }

            AppendEncoded(sb, text[i]);
        }

        return sb.ToString();
    }

    public string Decrypt(string text)
    {
        text ??= "";
        if (separator is not { Length: 1 })
        {
            Log.Error($"PindorPrefs cannot decode: the separator '{separator}' is not exactly one character");
            return "";
        }

        var sb = new StringBuilder(text.Length / 4);
        foreach (var piece in text.Split(separator[0]))
        {
            var c = CharDecrypt(piece);
            Log.Info(c);
            sb.Append(c);
        }

        return sb.ToString();
    }

    /// <summary>The code of one character followed by the separator; a character without a code stays itself.</summary>
    public string CharEncrypt(char c)
    {
        var sb = new StringBuilder(5);
        AppendEncoded(sb, c);
        return sb.ToString();
    }

    /// <summary>The character of one code, or the piece unchanged when it is no code.</summary>
    public string CharDecrypt(string part)
    {
        EnsureTable();
        return charOf.TryGetValue(part, out var c) ? c.ToString() : part;
    }

    static PindorPrefs() => StaticSlots.Register(typeof(PindorPrefs), ResetSlots);

    private static void ResetSlots() => me = null;

    protected override void OnStart()
    {
        Owner.KeepAcrossScenes();
        me = this;
        EnsureTable();
        if (separator is not { Length: 1 })
        {
            Log.Error($"PindorPrefs separator '{separator}' is not one character; stored values will not decode");
        }
        else if (charOf.Keys.Any(code => code.Contains(separator[0], StringComparison.Ordinal)))
        {
            Log.Error($"PindorPrefs separator '{separator}' appears inside a code; stored values will not decode");
        }
    }

    private void AppendEncoded(StringBuilder sb, char c)
    {
        EnsureTable();
        if (codeOf.TryGetValue(c, out var code))
        {
            sb.Append(code);
        }
        else
        {
            sb.Append(c);
        }

        sb.Append(separator);
    }

    // Built on first use as well as at start, so a call that comes before the start still encodes with the table.
    private void EnsureTable()
    {
        if (definitions.Count > 0)
        {
            return;
        }

        definitions.AddRange(PindorPrefsTable.Entries);
        foreach (var entry in definitions)
        {
            int dash = entry.IndexOf('-', StringComparison.Ordinal);
            var ch = entry[..dash];
            var code = entry[(dash + 1)..];

            // The first entry wins, as a walk of the list in order would find it.
            codeOf.TryAdd(ch[0], code);
            charOf.TryAdd(code, ch[0]);
        }
    }
}
