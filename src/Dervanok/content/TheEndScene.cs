using Dervanok.GameFlow;
using Dervanok.Platform;
using Dervanok.Platform.UI;

namespace Dervanok.Content;

/// <summary>The last screen after the closing scene: "The End", then the way back to the main menu.</summary>
public static class TheEndScene
{
    public const string Name = "TheEnd";

    /// <summary>Seconds before the thanks line and the menu button appear under the title.</summary>
    public const float RevealAfter = 2f;

    // Reached through the closing scene, which also opens with the last mission still to play.
    public const string Line = "Good shooting, sniper. Pick any mission from the level selector.";
    public const string LineId = "Tembakan bagus, penembak jitu. Pilih misi mana saja di pemilihan misi.";

    public static void Register(World world) => world.Scenes.Register(Name, Build);

    public static void Build(World world)
    {
        IntroScene.EnsureServices(world);
        AdPlacements.NoBanners(world);
        MenuBackdrop.Build(world, dusk: true);

        var shade = world.CreateObject("EndShade");
        var panel = shade.Add<Panel>();
        panel.Rect = new UIRect(0, 0, ScreenInfo.LogicalWidth, ScreenInfo.LogicalHeight);
        panel.Color = new Rgba(6, 8, 12, 150);
        panel.CornerRadius = 0f;

        var title = MenuStyle.AddLabel(world, shade, "EndTitle", new UIRect(0, 130, ScreenInfo.LogicalWidth, 90), "The End", 72f, TextAlign.Center);
        title.Color = MenuStyle.Accent;
        title.Shadow = true;
        MenuStyle.Translate(title.Owner, "The End");

        var later = world.CreateObject("EndReveal", shade);
        var thanks = MenuStyle.AddLabel(world, later, "EndThanks", new UIRect(0, 226, ScreenInfo.LogicalWidth, 32), Line, 22f, TextAlign.Center);
        thanks.Shadow = true;
        MenuStyle.Bilingual(thanks.Owner, Line, LineId);

        var actions = world.CreateObject("EndActions");
        var change = actions.Add<ChangeSceneButton>();
        var menu = MenuStyle.AddButton(world, later, "MainMenuButton", UIRect.Centered(ScreenInfo.LogicalWidth / 2f, 312, 220, 50), "Main Menu", () => change.ChangeScene(MainMenuScene.Name), primary: true, size: 22f);
        MenuStyle.Translate(menu.Owner, "Main Menu");

        var reveal = actions.Add<ShowAfterSeconds>();
        reveal.target = later;
        reveal.timer = RevealAfter;
    }
}
