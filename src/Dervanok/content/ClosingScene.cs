using System.Numerics;
using Dervanok.GameFlow;
using Dervanok.Platform;
using Dervanok.Platform.UI;
using Dervanok.Kit;
using Dervanok.Texts;

namespace Dervanok.Content;

/// <summary>
/// The closing scene "CS", opened once the last level is unlocked by a completed mission: the
/// convoy leaves the outpost at dusk while the camera follows it; "To Be Continued...", then
/// "TheEnd". The selector stays one click away.
/// </summary>
public static class ClosingScene
{
    public const string Name = "CS";

    /// <summary>Seconds until the scene moves on to "TheEnd" by itself.</summary>
    public const float EndAfter = 13f;

    public static void Register(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        world.Scenes.Register(Name, Build);
    }

    private static void Build(World world)
    {
        IntroScene.EnsureServices(world);
        AdPlacements.NoBanners(world);
        MenuBackdrop.Build(world, dusk: true, withCamera: false);

        var truck = BuildTruck(world);
        var cam = world.CreateObject("ClosingCamera");
        cam.Position = new Vector3(19, 2.4f, -16);
        cam.Add<Camera>().FieldOfView = 45f;
        cam.Add<CamLookAt>().looktarget = truck.FindChild("TruckFocus");

        var root = Ui.Top(world, "ClosingScreen");
        root.Box("ClosingBand", new UIRect(0, 30, 800, 150), MenuStyle.Shade(new Rgba(6, 8, 12, 140)));
        root.Label("ClosingText", new UIRect(0, 46, 800, 80), Words.Said("To Be Continued..."), new LabelStyle(56f, LevelHud.Paper, TextAlign.Center, Shadow: true));

        // The scene opens after the last level and also after the one before it, with the last still
        // to play: its words hold in both cases.
        var sub = root.Label("ClosingSubtitle", new UIRect(0, 132, 800, 30), GameTexts.ConvoyLeaves, new LabelStyle(18f, LevelHud.Gold, TextAlign.Center, Shadow: true)).Owner;

        var gold = new ButtonStyle(22f, Rgba.FromHex(0xc98f22), Rgba.FromHex(0xe2a93b), Rgba.FromHex(0x9c6d14), LevelHud.Ink);
        var button = Ui.Scene(world).Button("BackButton", UIRect.Centered(400, 420, 240, 44), GameTexts.ClosingLevelSelect, null, gold);
        var back = button.Owner;
        var clicks = back.Add<BClicks>();
        button.OnClick = () => clicks.OpenScene(LevelSelectorScene.Name);

        // The words come first, the subtitle and the way out a little later.
        var timing = world.CreateObject("ClosingTiming");
        timing.Add(new ShowAfterSeconds { timer = 2f, target = sub });
        var later = timing.Add<ActivateChildsAfterSeconds>();
        later.childs.Add(back);
        later.timer = 3f;
        timing.Add(new OpenSceneByTimer { timer = EndAfter, scene = TheEndScene.Name });
    }

    private static SceneObject BuildTruck(World world)
    {
        var truck = world.CreateObject("ConvoyTruck");
        truck.Position = new Vector3(14, 0, -4);
        Part(world, truck, "Cab", new Vector3(0, 1.4f, 2.4f), new Vector3(2.4f, 1.8f, 1.8f), 0x4b5a34);
        Part(world, truck, "Bed", new Vector3(0, 1.3f, -0.8f), new Vector3(2.5f, 1.2f, 4.4f), 0x3f4c2c);
        Part(world, truck, "Canvas", new Vector3(0, 2.5f, -0.8f), new Vector3(2.4f, 1.4f, 4.2f), 0x6b6a4a);
        for (int i = 0; i < 4; i++)
        {
            float x = i % 2 == 0 ? -1.2f : 1.2f;
            float z = i < 2 ? 2.0f : -1.8f;
            var wheel = Part(world, truck, "Wheel", new Vector3(x, 0.5f, z), new Vector3(1f, 0.5f, 1f), 0x1c1c1c, MeshShape.Cylinder);
            wheel.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2f);
        }

        var focus = world.CreateObject("TruckFocus", truck);
        focus.LocalPosition = new Vector3(0, 1.6f, 0);
        truck.Add<ConvoyDrive>();
        return truck;
    }

    private static SceneObject Part(World world, SceneObject parent, string name, Vector3 at, Vector3 size, uint color, MeshShape shape = MeshShape.Box)
    {
        var o = world.CreateObject(name, parent);
        o.LocalPosition = at;
        o.LocalScale = size;
        o.Add(new MeshRenderer { Shape = shape, Color = Rgba.FromHex(color) });
        return o;
    }
}
