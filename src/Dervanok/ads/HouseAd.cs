using System.Globalization;

namespace Dervanok.Ads;

/// <summary>
/// One entry of the house-ad list, read and checked before anything of it is fetched or opened:
/// the link and the picture are absolute http or https addresses, the id a 32-bit whole number.
/// </summary>
public readonly record struct HouseAd(string Link, string PictureUrl, int Id)
{
    public const char Separator = '#';

    /// <summary>Reads "link#picture#id" (fields after the third are ignored); false with the reason otherwise.</summary>
    public static bool TryParse(string? entry, out HouseAd ad, out string reason)
    {
        ad = default;
        if (entry is null)
        {
            reason = "the entry is null";
            return false;
        }

        var fields = entry.Split(Separator);
        if (fields.Length < 3)
        {
            reason = $"{fields.Length} field(s), where link, picture and id are needed";
            return false;
        }

        if (!IsWebAddress(fields[0]))
        {
            reason = "the link is no http or https address";
            return false;
        }

        if (!IsWebAddress(fields[1]))
        {
            reason = "the picture is no http or https address";
            return false;
        }

        if (!int.TryParse(fields[2], NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int id))
        {
            reason = "the id is no 32-bit whole number";
            return false;
        }

        ad = new HouseAd(fields[0], fields[1], id);
        reason = "";
        return true;
    }

    private static bool IsWebAddress(string text) =>
        Uri.TryCreate(text, UriKind.Absolute, out var uri) && (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps);
}
