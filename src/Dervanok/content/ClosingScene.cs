using Dervanok.Platform;

namespace Dervanok.Content;

/// <summary>The closing scene "CS" after the last level: "To Be Continued..." and a way back to the selector.</summary>
public static class ClosingScene
{
    public const string Name = "CS";

    public static void Register(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        world.Pictures.RegisterShared("ui/closing", () => LevelPictures.PaintBackdrop(800, 480, 23, 1));
        world.Scenes.Register(Name, Build);
    }

    private static void Build(World world)
    {
        IntroScene.EnsureServices(world);
        world.Environment.Background = Rgba.FromHex(0x0d1016);

        var root = world.CreateObject("ClosingScreen");
        root.Add(new Image { Rect = new UIRect(0, 0, 800, 480), Picture = world.LoadPicture("ui/closing") });
        var shade = world.CreateObject("ClosingShade", root);
        shade.Add(new Panel { Rect = new UIRect(0, 0, 800, 480), Color = new Rgba(6, 8, 12, 90), CornerRadius = 0 });
        var text = world.CreateObject("ClosingText", root);
        text.Add(new Label { Rect = new UIRect(0, 150, 800, 80), Text = "To Be Continued...", FontSize = 56, Color = LevelHud.Paper, Align = TextAlign.Center, Shadow = true });
        var sub = world.CreateObject("ClosingSubtitle", root);
        sub.Add(new Label { Rect = new UIRect(0, 232, 800, 30), Text = "Every mission cleared. More are on the way.", FontSize = 18, Color = LevelHud.Gold, Align = TextAlign.Center });

        var back = world.CreateObject("BackButton");
        back.Add(new Button
        {
            Rect = UIRect.Centered(400, 330, 240, 44),
            Text = "LEVEL SELECT",
            FontSize = 22,
            Normal = Rgba.FromHex(0xc98f22),
            Hover = Rgba.FromHex(0xe2a93b),
            PressedColor = Rgba.FromHex(0x9c6d14),
            TextColor = LevelHud.Ink,
            OnClick = () => world.LoadScene(LevelSelectorScene.Name),
        });
    }
}
