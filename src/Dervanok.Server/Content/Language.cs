namespace Dervanok.Server.Content;

/// <summary>The pages' two languages: Indonesian when asked for ("?lang=id", or a browser that prefers it), else English.</summary>
internal static class Language
{
    public readonly record struct Text(string En, string Id)
    {
        public string In(bool indonesian) => indonesian ? Id : En;
    }

    public static bool IsIndonesian(string? lang, string? acceptLanguage)
    {
        if (!string.IsNullOrEmpty(lang))
        {
            return lang == "id";
        }

        return acceptLanguage is not null && acceptLanguage.TrimStart().StartsWith("id", StringComparison.OrdinalIgnoreCase);
    }
}
