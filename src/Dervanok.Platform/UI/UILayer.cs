namespace Dervanok.Platform.UI;

/// <summary>
/// Sort orders of the UI's layers, lowest drawn first. Elements of one layer keep their hierarchy
/// order; a root with a higher sort order draws above and takes clicks before a lower one.
/// </summary>
public static class UILayer
{
    /// <summary>Scene controls and the mission HUD (sort orders below this are the scene's own).</summary>
    public const int Hud = 0;

    /// <summary>The pause menu.</summary>
    public const int PauseMenu = 400;

    /// <summary>The settings panel, above the pause menu it opens from.</summary>
    public const int Settings = 500;

    /// <summary>Panels a menu opens: the coin shop, the leaderboard, the nickname entry.</summary>
    public const int MenuPanel = 600;

    /// <summary>The house-ad panel, above menu panels.</summary>
    public const int HouseAd = 700;

    /// <summary>Alert dialogs, above every panel.</summary>
    public const int Alert = 1000;

    /// <summary>Ad network overlays (banners, full-canvas ads, landing pages): above everything, alerts included.</summary>
    public const int AdOverlay = 2000;
}
