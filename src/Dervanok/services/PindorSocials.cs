using Dervanok.Platform;

namespace Dervanok.Services;

/// <summary>Opens a web link from a button; the scene passes the address.</summary>
public sealed class PindorSocials : Component
{
    /// <summary>The maker's web domain, the same in every text and link that names it.</summary>
    public const string MakerDomain = "pindorgames.com";

    public const string MakerSite = "https://" + MakerDomain + "/";

    public const string MoreGamesPage = "https://" + MakerDomain + "/games/";

    public const string OtherGameOnePage = "https://" + MakerDomain + "/games/haunted-school/";

    public const string OtherGameTwoPage = "https://" + MakerDomain + "/games/island-escape/";

    /// <summary>Only http and https addresses open; anything else is logged and refused by the world.</summary>
    public void OpenLink(string linktoopen) => World.OpenUrl(linktoopen);
}
