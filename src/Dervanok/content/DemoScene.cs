/*
 * Builds a demo scene in code: sky and fog, a camera, static scenery, sounds and a set of
 * interface controls. Register files Build under the scene's name, and Build creates everything in
 * one run, ending with BuildCard for the card and its dialog. The title label is shared: the
 * Change button cycles it through the captions, and the nickname field on the card overwrites it
 * with a greeting. After Build returns, the click handlers keep their state in captured locals.
 */
using System.Numerics;
using Dervanok.GameFlow;
using Dervanok.Platform;
using Dervanok.Platform.UI;

namespace Dervanok.Content;

/// <summary>
/// A small scene that shows the engine at work before the game's own scenes exist: ground, a few
/// blocks and balls under the sun, a title and a button that changes it.
/// </summary>
public static class DemoScene
{
    /// <summary>
    /// Key under which Register files the scene.
    /// </summary>
    public const string Name = "Demo";

    /// <summary>
    /// Needs at least one entry: the first is the opening title, and the button's handler divides
    /// by the length.
    /// </summary>
    private static readonly string[] Captions =
    [
        "Dervanok",
        "Steady your breath…",
        "Tahan napas, bidik, tembak!",
        "Ready when you are",
    ];

    public static void Register(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        world.Scenes.Register(Name, Build);
    }

    /// <summary>
    /// Adds its objects to the given world and clears nothing first. Only a null world is rejected.
    /// </summary>
    public static void Build(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        var env = world.Environment;
        env.SkyTop = Rgba.FromHex(0x3d78c2);
        env.SkyHorizon = Rgba.FromHex(0xcfe0ee);
        // Same colour as the horizon, so that distant things fade into the sky without a visible
        // edge.
        env.FogColor = Rgba.FromHex(0xcfe0ee);
        // The crates stand about 16 to 18 units from the camera, nearer than the fog's start,
        // while the tower, the trees and the far house lie between start and end.
        env.FogStart = 25f;
        env.FogEnd = 260f;

        var cam = world.CreateObject("Main Camera");
        cam.Position = new Vector3(0f, 3.2f, -12f);
        // Aims at a point 2 units lower and 22 further on, so the view tips down by about 5
        // degrees.
        cam.LookAt(new Vector3(0f, 1.2f, 10f));
        cam.Add<Camera>().FieldOfView = 55f;

        var ground = world.CreateObject("Ground");
        ground.LocalScale = new Vector3(400f, 1f, 400f);
        var g = ground.Add<MeshRenderer>();
        g.Shape = MeshShape.Plane;
        g.Color = Rgba.FromHex(0x6f8f4e);
        g.Static = true;

        // Each block's y is half its height, for instance 6 for the 12 high tower, so that a box
        // centred on its position rests on the ground at 0. Keep the two in step when resizing.
        AddBlock(world, "Crate A", new Vector3(-5f, 1f, 6f), new Vector3(2f, 2f, 2f), 0xa9794a, 20f);
        AddBlock(world, "Crate B", new Vector3(-2.6f, 0.6f, 4f), new Vector3(1.2f, 1.2f, 1.2f), 0xc28f5c, -15f);
        AddBlock(world, "Wall", new Vector3(4f, 1.5f, 14f), new Vector3(9f, 3f, 0.8f), 0x9c9488, 0f);
        AddBlock(world, "Tower", new Vector3(-14f, 6f, 60f), new Vector3(6f, 12f, 6f), 0x8a8378, 10f);
        AddBlock(world, "Far house", new Vector3(22f, 3f, 120f), new Vector3(12f, 6f, 10f), 0xb5a48c, -30f);
        // Spreads the trees from x -30 to 33 in steps of 9, while i % 3 puts them in three rows at
        // z 40, 65 and 90. The last one, i = 7, lands at x 33, z 65.
        for (int i = 0; i < 8; i++)
        {
            var tree = world.CreateObject("Tree");
            tree.Position = new Vector3(-30f + (i * 9f), 0f, 40f + ((i % 3) * 25f));
            var trunk = tree.Add<MeshRenderer>();
            trunk.Shape = MeshShape.Cylinder;
            trunk.Color = Rgba.FromHex(0x6b4a2f);
            trunk.Size = new Vector3(0.6f, 3f, 0.6f);
            trunk.Offset = new Vector3(0f, 0.5f, 0f);
            trunk.Static = true;
            // A child of the tree, so its position is relative: moving the tree takes the crown
            // along.
            var crown = world.CreateObject("Crown", tree);
            crown.LocalPosition = new Vector3(0f, 4f, 0f);
            crown.LocalScale = new Vector3(3.2f, 3.6f, 3.2f);
            var leaves = crown.Add<MeshRenderer>();
            leaves.Shape = MeshShape.Sphere;
            leaves.Color = Rgba.FromHex(0x3f6b35);
            leaves.Static = true;
        }

        var ball = world.CreateObject("Ball");
        // Again half the scale of 1.8, as with the blocks.
        ball.Position = new Vector3(1.5f, 0.9f, 3f);
        ball.LocalScale = new Vector3(1.8f, 1.8f, 1.8f);
        var br = ball.Add<MeshRenderer>();
        br.Shape = MeshShape.Sphere;
        br.Color = Rgba.FromHex(0xd9534f);

        var spinner = world.CreateObject("Spinner");
        spinner.Position = new Vector3(-1f, 2.6f, 8f);
        spinner.LocalScale = new Vector3(1.4f, 1.4f, 1.4f);
        // No shape is set, here or in AddBlock, so both use the renderer's default.
        var sr = spinner.Add<MeshRenderer>();
        sr.Color = Rgba.FromHex(0xf0ad4e);
        spinner.Add<Spin>();

        var title = world.CreateObject("Title");
        var label = title.Add<Label>();
        // Title, hint and button are all centred on x 400: the labels run from 20 to 780, the
        // button from 300 to 500.
        label.Rect = new UIRect(20f, 18f, 760f, 56f);
        label.Text = Captions[0];
        label.FontSize = 40f;
        label.Align = TextAlign.Center;
        label.Shadow = true;

        var hint = world.CreateObject("Hint");
        var hl = hint.Add<Label>();
        hl.Rect = new UIRect(20f, 72f, 760f, 28f);
        hl.Text = "A demo of the window: sky, fog, light and the interface";
        hl.FontSize = 18f;
        hl.Align = TextAlign.Center;
        hl.Shadow = true;
        hl.Color = new Rgba(255, 255, 255, 230);

        var buttonObj = world.CreateObject("Change");
        var button = buttonObj.Add<Button>();
        button.Rect = new UIRect(300f, 404f, 200f, 52f);
        button.Text = "Change text";
        button.Hint = "Click";
        var shot = buttonObj.Add<AudioSource>();
        shot.Clip = world.Clips.Get(Sounds.Shot);
        // Captured by the handler below, so it lives on between clicks. It starts at 0 because the
        // title already shows the first caption.
        int index = 0;
        button.OnClick = () =>
        {
            // The remainder wraps the index: with four captions, 3 is followed by 4 % 4 = 0. A
            // greeting from the nickname field does not touch the index, so the next click goes on
            // from the last caption.
            index = (index + 1) % Captions.Length;
            label.Text = Captions[index];
            shot.Play();
        };

        var music = world.CreateObject("Music").Add<AudioSource>();
        music.Clip = world.Clips.Get(Sounds.Music);
        music.Loop = true;
        music.Volume = 0.5f;
        music.PlayOnStart = true;

        // Comes after the title is made, since the nickname handler needs that label.
        BuildCard(world, label);
    }

    /// <summary>A card of controls and a dialog, so every kind of control can be seen and tried.</summary>
    private static void BuildCard(World world, Label title)
    {
        var card = world.CreateObject("Card");
        var panel = card.Add<Panel>();
        panel.Rect = new UIRect(574f, 126f, 206f, 214f);
        panel.Color = new Rgba(18, 24, 33, 228);
        panel.CornerRadius = 12f;

        var heading = world.CreateObject("Card title", card).Add<Label>();
        heading.Rect = new UIRect(16f, 10f, 174f, 28f);
        heading.Text = "Controls";
        heading.FontSize = 20f;

        var toggle = world.CreateObject("Music toggle", card).Add<Toggle>();
        toggle.Rect = new UIRect(14f, 46f, 180f, 30f);
        toggle.Text = "Music";
        toggle.FontSize = 18f;
        // Sets the starting state without raising a change.
        toggle.SetWithoutNotify(true);

        var field = world.CreateObject("Nickname", card).Add<InputField>();
        field.Rect = new UIRect(14f, 88f, 178f, 38f);
        field.Placeholder = "Nickname";
        field.CharacterLimit = 12;
        field.FontSize = 18f;
        field.OnEndEdit = text =>
        {
            // Ending the edit with an empty field leaves the title as it was. With the limit of 12
            // characters the greeting has at most 19.
            if (text.Length > 0)
            {
                title.Text = "Hello, " + text;
            }
        };

        var dialog = world.CreateObject("Dialog");
        // Hidden before its panel, text and button are added, so the scene opens without the
        // dialog. Open and Close only show and hide this one object; it is not rebuilt.
        dialog.Hide();
        var dp = dialog.Add<Panel>();
        // Centred on (400, 240), in line with the title and the button. The Close button's place
        // is relative to the dialog: 120 + 60 is half of the 360 width.
        dp.Rect = UIRect.Centered(400f, 240f, 360f, 180f);
        dp.Modal = true;
        dp.Color = new Rgba(30, 38, 50, 245);
        dp.CornerRadius = 14f;
        // Cannot be null here, because the panel was added to this object a few steps earlier.
        dialog.Get<Panel>()!.SortOrder = 10;
        var text = world.CreateObject("Dialog text", dialog).Add<Label>();
        text.Rect = new UIRect(20f, 18f, 320f, 90f);
        text.Text = "A modal panel dims the view and keeps clicks from what lies behind it.";
        text.FontSize = 18f;
        text.Align = TextAlign.Center;
        var close = world.CreateObject("Close", dialog).Add<Button>();
        close.Rect = new UIRect(120f, 118f, 120f, 44f);
        close.Text = "Close";
        close.Normal = Rgba.FromHex(0x3f8f4f);
        close.Hover = Rgba.FromHex(0x4fa85f);
        close.PressedColor = Rgba.FromHex(0x2f6f3c);
        close.OnClick = dialog.Hide;

        var open = world.CreateObject("Open dialog", card).Add<Button>();
        open.Rect = new UIRect(14f, 140f, 178f, 44f);
        open.Text = "Open dialog";
        open.FontSize = 18f;
        open.Hint = "D";
        open.OnClick = dialog.Show;
        // The key component has an object of its own instead of sitting on the dialog, which
        // starts hidden.
        world.CreateObject("Dialog key").Add<KeyOpens>().Target = dialog;
    }

    /// <summary>
    /// Yaw is in degrees and turns the block about the vertical axis only. The colour is given as
    /// 0xRRGGBB.
    /// </summary>
    private static void AddBlock(World world, string name, Vector3 pos, Vector3 size, uint color, float yaw)
    {
        var o = world.CreateObject(name);
        o.Position = pos;
        o.LocalScale = size;
        o.LocalEulerAngles = new Vector3(0f, yaw, 0f);
        var r = o.Add<MeshRenderer>();
        r.Color = Rgba.FromHex(color);
        r.Static = true;
    }
}
