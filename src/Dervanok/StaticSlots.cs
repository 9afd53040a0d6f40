namespace Dervanok;

/// <summary>
/// The process-wide slots through which services are reached. A fresh world (a test, a restart of
/// the game in one process) clears them so nothing leaks from the previous run.
/// </summary>
public static class StaticSlots
{
    public static void ResetAll()
    {
        GameFlow.GameManager.instance = null;
        GameFlow.GameManager.gdt = null;
        Services.GameLanguage.gl = null;
        Services.PindorAlert.me = null;
        GameFlow.Game.ResetSlots();
        GameFlow.GameMusic.ResetSlots();
        GameFlow.Levelinfo.ResetSlots();
        Services.PindorPrefs.ResetSlots();
        Coins.PindorCoins.ResetSlots();
        Ads.PrimaryAds.ResetSlots();
        Ads.SecondaryAds.ResetSlots();
        Content.AdPlacements.ResetSlots();
        Online.PindorLeaderboard.ResetSlots();
        Ads.PindorAdsManager.ResetSlots();
        Content.Levels.CountOverride = null;
    }
}
