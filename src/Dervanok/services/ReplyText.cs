namespace Dervanok.Services;

/// <summary>Server replies as they go into the log: cut to a few hundred characters, line breaks kept.</summary>
public static class ReplyText
{
    public const int MaxLogged = 300;

    /// <summary><paramref name="text"/> whole when short, else its start and how much was left out.</summary>
    public static string Excerpt(string? text, int max = MaxLogged)
    {
        text ??= "";
        if (text.Length <= max)
        {
            return text;
        }

        int cut = max;
        if (char.IsHighSurrogate(text[cut - 1]))
        {
            cut--;
        }

        return string.Concat(text.AsSpan(0, cut), $"… ({text.Length - cut} more characters)");
    }
}
