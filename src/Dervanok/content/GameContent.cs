using Dervanok.GameFlow;
using Dervanok.Platform;
using Dervanok.Showcase;

namespace Dervanok.Content;

/// <summary>Everything the game's content registers with a world: scenes, templates, pictures and sounds. <see cref="DervanokGame"/> calls it.</summary>
public static class GameContent
{
    /// <summary>Registers all scenes, templates, pictures and sounds of the game.</summary>
    public static void Register(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        GameActions.Ensure(world);
        Sounds.Register(world);
        DemoScene.Register(world);
        LevelHud.RegisterTemplates(world);
        IntroScene.Register(world);
        LevelSelectorScene.Register(world);
        SoldierTemplate.Register(world);
        BulletTemplates.Register(world);
        SheepPen.RegisterTemplates(world);
        CoinShop.Register(world);
        RifleRig.Register(world);
        Levels.Register(world);
        ShowcaseScenes.Register(world);
        ClosingScene.Register(world);
        AlertWindow.Register(world);
        LeaderboardPanel.Register(world);
        MainMenuScene.Register(world);
        TheEndScene.Register(world);
        NoNetAlertWindow.Register(world);
        NoNetScene.Register(world);
        AdShowcaseScenes.Register(world);
        HouseAds.Register(world);
    }
}
