using Dervanok.GameFlow;
using Dervanok.Platform;
using Dervanok.Platform.UI;
using Dervanok.Kit;
using Dervanok.Texts;

namespace Dervanok.Content;

/// <summary>The last screen after the closing scene: "The End", then the way back to the main menu.</summary>
public static class TheEndScene
{
    public const string Name = "TheEnd";

    /// <summary>Seconds before the thanks line and the menu button appear under the title.</summary>
    public const float RevealAfter = 2f;

    public static void Register(World world) => world.Scenes.Register(Name, Build);

    public static void Build(World world)
    {
        IntroScene.EnsureServices(world);
        AdPlacements.NoBanners(world);
        MenuBackdrop.Build(world, dusk: true);

        var shade = Ui.Top(world, "EndShade");
        shade.Fill(new UIRect(0, 0, ScreenInfo.LogicalWidth, ScreenInfo.LogicalHeight), MenuStyle.Shade(new Rgba(6, 8, 12, 150)));
        shade.Label("EndTitle", new UIRect(0, 130, ScreenInfo.LogicalWidth, 90), Words.Said("The End"), MenuStyle.Heading.Sized(72f).Centered with { Shadow = true });

        // Reached through the closing scene, which also opens with the last mission still to play.
        var later = shade.Group("EndReveal");
        later.Label("EndThanks", new UIRect(0, 226, ScreenInfo.LogicalWidth, 32), GameTexts.GoodShooting, MenuStyle.Body.Sized(22f).Centered with { Shadow = true });

        var actions = world.CreateObject("EndActions");
        var change = actions.Add<ChangeSceneButton>();
        later.Button("MainMenuButton", UIRect.Centered(ScreenInfo.LogicalWidth / 2f, 312, 220, 50), Words.Said("Main Menu"), () => change.ChangeScene(MainMenuScene.Name), MenuStyle.Primary.Sized(22f));

        var reveal = actions.Add<ShowAfterSeconds>();
        reveal.target = later.Root;
        reveal.timer = RevealAfter;
    }
}
