/*
 * Assembles the shooter of a level: an aim hierarchy, two cameras, the scope overlay, on-screen
 * controls and a rifle model made of primitives. Register belongs before Build, which loads the
 * overlay picture under the key that Register ties to PaintOverlay. Build creates the objects,
 * links ScopeAnim, RifleAnim, the HUD and the buttons through their fields, and hides what belongs
 * to the scoped view. It returns the SniperControls, which hold the pivot, both weapon components
 * and the optional pause controller.
 */
using Dervanok.GameFlow;
using System.Numerics;
using Dervanok.Gameplay;
using Dervanok.Platform;
using Dervanok.Platform.Physics;
using Dervanok.Platform.UI;
using Dervanok.Kit;
using Dervanok.Texts;

namespace Dervanok.Content;

/// <summary>
/// The shooter of a level: the normal camera and the rifle model, the scope camera (12 and 3
/// degrees) with its bullet start point, the scope overlay (round view, reticle, dark surround),
/// the scope, steady, fire and zoom controls with their keys, and mouse aiming.
/// </summary>
public static class RifleRig
{
    /// <summary>
    /// Used as the key in Register and in Build and as the painted picture's own name, so the three
    /// stay in step.
    /// </summary>
    public const string OverlayPicture = "ui/scope";
    public const float NormalFov = 50f;

    public const string ShooterName = "Shooter";
    public const string ScopeCameraName = "ScopeCamera";
    public const string MainCameraName = "MainCamera";

    private static readonly Rgba ControlColor = new(24, 30, 38, 200);
    private static readonly Rgba ControlHover = new(52, 66, 84, 220);
    private static readonly Rgba FireColor = new(150, 38, 30, 215);
    private static readonly Rgba FireHover = new(190, 56, 44, 230);

    public static void Register(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        // Painted at the logical screen size, the same size as the Image rect in Build, so the
        // round view is not stretched into an oval.
        world.Pictures.RegisterShared(OverlayPicture, () => PaintOverlay(ScreenInfo.LogicalWidth, ScreenInfo.LogicalHeight));
        ShotMarks.Register(world);
    }

    /// <summary>Builds the shooter at <paramref name="position"/> looking along <paramref name="yaw"/> / <paramref name="pitch"/>.</summary>
    public static SniperControls Build(World world, Vector3 position, float yaw, float pitch, PauseController? pause)
    {
        ArgumentNullException.ThrowIfNull(world);
        var root = world.CreateObject(ShooterName);
        root.LocalPosition = position;
        // Yaw goes on the root and pitch on the pivot below it, so turning sideways stays about
        // the upright axis however far the aim is raised or lowered. Cameras and rifle hang under
        // the pivot and follow both.
        root.LocalEulerAngles = new Vector3(0, yaw, 0);
        var pivot = world.CreateObject("AimPivot", root);
        pivot.LocalEulerAngles = new Vector3(pitch, 0, 0);

        var mainCam = world.CreateObject(MainCameraName, pivot);
        // The near plane is only 0.05 because the rifle shares this pivot and its parts are
        // centimetres in size; a larger value would cut away the parts closest to the eye.
        var mainCamera = mainCam.Add(new Camera { FieldOfView = NormalFov, Near = 0.05f, Far = 2000f });

        var scopeCam = world.CreateObject(ScopeCameraName, pivot);
        // The model's front end lies about 0.91 ahead of the rifle's origin (brake centre 0.87
        // plus half of 0.085), so a near plane of 1.5 keeps the barrel out of the magnified view
        // while the rifle stays near the pivot.
        scopeCam.Add(new Camera { FieldOfView = ScopeAnim.WideFov, Near = 1.5f, Far = 2500f, Depth = 1 });
        scopeCam.Add(new Animator(AnimParams.Scope.Steady, AnimParams.Scope.Shake));
        scopeCam.Add(new AudioSource { Clip = world.Clips.Get("shot"), Volume = 0.9f });
        var bst = world.CreateObject("BulletStart", scopeCam);
        // As a child of the scope camera, the start point follows its position and rotation, 0.6
        // ahead along the line of sight.
        bst.LocalPosition = new Vector3(0, 0, 0.6f);
        var scope = scopeCam.Add<ScopeAnim>();
        scope.bst = bst;
        scopeCam.Add<ScopeSway>();

        // UI: the overlay under the controls.
        var overlay = world.CreateObject("ScopeOverlay");
        // Sort order 2 keeps the picture below the buttons, which Control puts at 6; otherwise its
        // black surround would cover them.
        overlay.Add(new Image { Rect = new UIRect(0, 0, ScreenInfo.LogicalWidth, ScreenInfo.LogicalHeight), Picture = world.LoadPicture(OverlayPicture), SortOrder = 2 });
        var zoom = world.CreateObject("ZoomText", overlay);
        var zoomLabel = zoom.Add(new Label { Rect = new UIRect(250, 446, 300, 26), FontSize = 16, Color = Rgba.FromHex(0xd8d2c0), Align = TextAlign.Center });
        var breath = world.CreateObject("BreathText", overlay);
        var breathLabel = breath.Add(new Label { Rect = new UIRect(250, 8, 300, 26), FontSize = 16, Align = TextAlign.Center });
        var hud = overlay.Add<ScopeHud>();
        hud.scope = scope;
        hud.mainCamera = mainCamera;
        hud.zoomLabel = zoomLabel;
        hud.breathLabel = breathLabel;

        var rifleObj = world.CreateObject("Rifle", pivot);
        rifleObj.Add(new Animator(AnimParams.Rifle.Raised));
        var rifle = rifleObj.Add<RifleAnim>();
        rifleObj.Add<RiflePose>().scope = scope;
        BuildRifleModel(world, rifleObj);

        // Stays visible when Build ends, unlike the other three buttons, so the player has a
        // control to press while not scoped.
        var btnScope = Control(world, "BtnScope", new UIRect(690, 404, 98, 62), GameTexts.Scope, GameTexts.ScopeKey, rifle.Kekeren, ControlColor, ControlHover);
        var btnFire = Control(world, "BtnFire", new UIRect(690, 322, 98, 72), GameTexts.Fire, GameTexts.FireKey, scope.Shoot, FireColor, FireHover);
        var btnFov = Control(world, "BtnFov", new UIRect(582, 404, 98, 62), GameTexts.Zoom, GameTexts.ZoomKey, scope.ToggleFov, ControlColor, ControlHover);
        // Has no click action, because steadying lasts as long as the button is held; HoldSteady
        // on the button's object gets the scope instead.
        var btnSteady = Control(world, "BtnSteady", new UIRect(12, 392, 132, 74), GameTexts.Steady, Words.Fixed("Shift"), null, ControlColor, ControlHover);
        btnSteady.Owner.Add<HoldSteady>().scope = scope;
        var hints = root.Add<ControlHints>();
        hints.Add(btnScope, GameActions.Scope);
        hints.Add(btnFire, GameActions.Fire);
        hints.Add(btnFov, GameActions.ZoomIn);
        hints.Add(btnSteady, GameActions.Steady);

        scope.btnFire = btnFire.Owner;
        // Takes the overlay object here, whereas the scope fields of the HUD, RiflePose,
        // HoldSteady and SniperControls take the ScopeAnim component.
        rifle.scope = overlay;
        rifle.maincam = mainCam;
        rifle.riflecam = scopeCam;
        rifle.btnSteady = btnSteady.Owner;
        rifle.btnFire = btnFire.Owner;
        rifle.btnFov = btnFov.Owner;
        // The level starts unscoped: overlay, scope camera and the buttons for fire, zoom and
        // steady are hidden once all links are set. RifleAnim holds references to these same
        // objects.
        overlay.Hide();
        btnFire.Owner.Hide();
        btnFov.Owner.Hide();
        btnSteady.Owner.Hide();
        scopeCam.Hide();

        var controls = root.Add<SniperControls>();
        controls.pivot = pivot;
        controls.rifle = rifle;
        controls.scope = scope;
        controls.mainCamera = mainCamera;
        controls.btnFire = btnFire.Owner;
        // May be null, as the parameter allows; it is passed on unchecked, so SniperControls has
        // to cope with a level that has no pause menu.
        controls.pause = pause;
        ShotMarks.Build(world, root, scope, overlay);
        return controls;
    }

    /// <summary>The scope's picture: transparent round view with a reticle, black around it.</summary>
    public static Picture PaintOverlay(int width, int height)
    {
        var p = new Picture(width, height, name: OverlayPicture);
        float cx = width / 2f;
        float cy = height / 2f;
        // The radius follows the height alone, so the view stays round on a wide screen: a height
        // of 480 gives 220.8.
        float r = height * 0.46f;
        for (int y = 0; y < height; y++)
        {
            for (int x = 0; x < width; x++)
            {
                // Adding 0.5 measures from the pixel's centre. With a width of 800, columns 399
                // and 400 lie at -0.5 and +0.5, so the circle is symmetric.
                float dx = x + 0.5f - cx;
                float dy = y + 0.5f - cy;
                float d = MathF.Sqrt((dx * dx) + (dy * dy));
                byte a;
                if (d > r)
                {
                    a = 255;
                }
                else
                {
                    // The glass darkens toward its rim, as a real eyepiece does.
                    float edge = Math.Clamp((d - (r * 0.82f)) / (r * 0.18f), 0f, 1f);
                    // Squaring keeps the glass clear until close to the rim. Up to 82% of the
                    // radius alpha is 0, halfway through the last band it is 50, and at the rim
                    // 200, from where it jumps to 255 outside.
                    a = (byte)(edge * edge * 200f);
                }

                p.SetPixel(x, y, new Rgba(4, 5, 6, a));
            }
        }

        var ink = new Rgba(6, 6, 6, 255);
        // From here on whole pixels are used. At height 480 the radius becomes 220 and the posts
        // start at 121, while gap and mark spacing are fixed pixel counts that do not scale with
        // the picture.
        int ix = (int)cx;
        int iy = (int)cy;
        int gap = 10;
        int postStart = (int)(r * 0.55f);

        // Thin cross hairs near the centre, heavy posts toward the rim.
        p.FillRect(ix - (int)r, iy, (int)r - gap, 1, ink);
        // The extra 1 steps over the centre pixel: the left hair ends at ix - 11 and this one
        // begins at ix + 11, leaving ten open pixels on either side of the centre.
        p.FillRect(ix + gap + 1, iy, (int)r - gap, 1, ink);
        p.FillRect(ix, iy - (int)r, 1, (int)r - gap, ink);
        p.FillRect(ix, iy + gap + 1, 1, (int)r - gap, ink);
        p.FillRect(ix - (int)r, iy - 2, (int)r - postStart, 5, ink);
        p.FillRect(ix + postStart, iy - 2, (int)r - postStart, 5, ink);
        p.FillRect(ix - 2, iy + postStart, 5, (int)r - postStart, ink);
        p.FillRect(ix - 2, iy - (int)r, 5, (int)r - postStart, ink);

        // Range marks on the lower hair for holding over and leading.
        for (int k = 1; k <= 4; k++)
        {
            // Gives offsets of 26, 42, 58 and 74 pixels. At height 480 they all fall on the thin
            // hair, short of the posts at 121.
            int m = gap + (k * 16);
            p.FillRect(ix - 3, iy + m, 7, 2, ink);
            p.FillRect(ix + m, iy - 3, 2, 7, ink);
            // The mark is two pixels wide, so the extra 1 mirrors the right-hand one: it covers -m
            // - 1 and -m against m and m + 1.
            p.FillRect(ix - m - 1, iy - 3, 2, 7, ink);
        }

        var red = new Rgba(230, 40, 30, 255);
        // Drawn last, centred on the pixel where the hairs would cross, inside the open gap.
        p.FillRect(ix - 1, iy - 1, 3, 3, red);
        return p;
    }

    /// <summary>
    /// Makes one scene button in the shared style; its third shade is the normal colour scaled by
    /// 0.7. A null onClick is allowed for buttons that another component handles.
    /// </summary>
    private static Button Control(World world, string name, UIRect rect, Words text, Words hint, Action? onClick, Rgba normal, Rgba hover)
    {
        var b = Ui.Scene(world).Button(name, rect, text, onClick, new ButtonStyle(20f, normal, hover, normal.Scale(0.7f), Rgba.FromHex(0xf2efe6)), hint);
        b.SortOrder = 6;
        return b;
    }

    /// <summary>
    /// A bolt-action sniper rifle seen from behind the shooter's right shoulder: walnut stock with
    /// cheek rest and pistol grip, blued receiver and bolt, a long barrel ending in a ported muzzle
    /// brake, a scope on rings with turrets and glass at both ends, the bipod folded under the
    /// fore-end. The model's forward is +Z; one unit is a metre. Kept to a few dozen primitives,
    /// which the renderer batches with the rest of the frame.
    /// </summary>
    private static void BuildRifleModel(World world, SceneObject rifle)
    {
        var wood = Rgba.FromHex(0x6e4424);
        var woodDark = Rgba.FromHex(0x4f2f18);
        var rubber = Rgba.FromHex(0x1b1b1c);
        var blued = Rgba.FromHex(0x30353c);
        var steel = Rgba.FromHex(0x484f57);
        var bright = Rgba.FromHex(0x6a727c);
        var glass = Rgba.FromHex(0x2f6b8c);
        var eyeGlass = Rgba.FromHex(0x16384e);
        // Cylinders have their length in Y. This turn lays it along Z, like the barrel, and the
        // next one lays it along X, like the bolt handle; without a turn it stays upright, as for
        // the top turret.
        var along = new Vector3(90f, 0f, 0f);
        var across = new Vector3(0f, 0f, 90f);

        // Stock: butt with its pad, cheek rest, pistol grip, fore-end.
        Part(world, rifle, "Butt", MeshShape.Box, new Vector3(0.05f, 0.125f, 0.26f), new Vector3(0f, -0.07f, -0.22f), default, wood);
        Part(world, rifle, "ButtPad", MeshShape.Box, new Vector3(0.054f, 0.135f, 0.022f), new Vector3(0f, -0.07f, -0.36f), default, rubber);
        Part(world, rifle, "CheekRest", MeshShape.Box, new Vector3(0.044f, 0.03f, 0.15f), new Vector3(0f, 0.006f, -0.21f), default, woodDark);
        Part(world, rifle, "Grip", MeshShape.Box, new Vector3(0.042f, 0.11f, 0.06f), new Vector3(0f, -0.095f, -0.055f), new Vector3(-22f, 0f, 0f), wood);
        Part(world, rifle, "ForeEnd", MeshShape.Box, new Vector3(0.056f, 0.058f, 0.44f), new Vector3(0f, -0.048f, 0.23f), default, wood);
        Part(world, rifle, "ForeEndTip", MeshShape.Box, new Vector3(0.046f, 0.046f, 0.05f), new Vector3(0f, -0.044f, 0.475f), default, woodDark);

        // Action: receiver, bolt shroud, bolt handle with its knob, trigger guard, floor plate.
        Part(world, rifle, "Receiver", MeshShape.Cylinder, new Vector3(0.046f, 0.27f, 0.046f), new Vector3(0f, -0.004f, 0.055f), along, blued);
        Part(world, rifle, "BoltShroud", MeshShape.Cylinder, new Vector3(0.036f, 0.05f, 0.036f), new Vector3(0f, -0.004f, -0.1f), along, steel);
        // Spans X from 0.015 to 0.085: the inner end is buried in the receiver and the outer end
        // reaches into the knob, so no gap shows. Moving one of the three means moving the others.
        Part(world, rifle, "BoltHandle", MeshShape.Cylinder, new Vector3(0.012f, 0.07f, 0.012f), new Vector3(0.05f, -0.008f, -0.035f), across, bright);
        Part(world, rifle, "BoltKnob", MeshShape.Sphere, new Vector3(0.03f, 0.03f, 0.03f), new Vector3(0.088f, -0.014f, -0.035f), default, blued);
        Part(world, rifle, "TriggerGuard", MeshShape.Box, new Vector3(0.014f, 0.012f, 0.09f), new Vector3(0f, -0.09f, 0.015f), default, steel);
        Part(world, rifle, "FloorPlate", MeshShape.Box, new Vector3(0.044f, 0.022f, 0.09f), new Vector3(0f, -0.082f, 0.11f), default, blued);

        // Barrel and muzzle brake with its ports.
        Part(world, rifle, "Barrel", MeshShape.Cylinder, new Vector3(0.028f, 0.64f, 0.028f), new Vector3(0f, -0.004f, 0.51f), along, blued);
        // Starts at Z 0.8275, just before the barrel ends at 0.83, so the two overlap slightly
        // instead of leaving a slit.
        Part(world, rifle, "MuzzleBrake", MeshShape.Cylinder, new Vector3(0.042f, 0.085f, 0.042f), new Vector3(0f, -0.004f, 0.87f), along, steel);
        // At 0.046 wide, the dark box sticks out 0.002 on each side of the 0.042 brake and shows
        // there as slots; made narrower than the brake, it would vanish inside.
        Part(world, rifle, "BrakePorts", MeshShape.Box, new Vector3(0.046f, 0.012f, 0.05f), new Vector3(0f, -0.004f, 0.87f), default, rubber);

        // Scope: rail and rings, tube with turrets, objective bell, eyepiece, both lenses.
        Part(world, rifle, "Rail", MeshShape.Box, new Vector3(0.022f, 0.012f, 0.3f), new Vector3(0f, 0.024f, 0.045f), default, steel);
        Part(world, rifle, "RingRear", MeshShape.Box, new Vector3(0.03f, 0.05f, 0.022f), new Vector3(0f, 0.05f, -0.04f), default, blued);
        Part(world, rifle, "RingFront", MeshShape.Box, new Vector3(0.03f, 0.05f, 0.022f), new Vector3(0f, 0.05f, 0.14f), default, blued);
        Part(world, rifle, "ScopeTube", MeshShape.Cylinder, new Vector3(0.036f, 0.32f, 0.036f), new Vector3(0f, 0.075f, 0.05f), along, blued);
        Part(world, rifle, "TurretTop", MeshShape.Cylinder, new Vector3(0.028f, 0.036f, 0.028f), new Vector3(0f, 0.105f, 0.05f), default, steel);
        Part(world, rifle, "TurretSide", MeshShape.Cylinder, new Vector3(0.028f, 0.036f, 0.028f), new Vector3(0.03f, 0.075f, 0.05f), across, steel);
        Part(world, rifle, "ObjectiveBell", MeshShape.Cylinder, new Vector3(0.06f, 0.11f, 0.06f), new Vector3(0f, 0.075f, 0.26f), along, blued);
        // Reaches Z 0.319 while the bell ends at 0.315, so the glass stands just proud of it and
        // is not hidden. The eye lens does the same at the rear, by the same 0.004.
        Part(world, rifle, "ObjectiveLens", MeshShape.Cylinder, new Vector3(0.05f, 0.006f, 0.05f), new Vector3(0f, 0.075f, 0.316f), along, glass);
        Part(world, rifle, "Eyepiece", MeshShape.Cylinder, new Vector3(0.05f, 0.09f, 0.05f), new Vector3(0f, 0.075f, -0.14f), along, blued);
        Part(world, rifle, "EyeLens", MeshShape.Cylinder, new Vector3(0.042f, 0.006f, 0.042f), new Vector3(0f, 0.075f, -0.186f), along, eyeGlass);

        // Bipod folded forward under the fore-end.
        Part(world, rifle, "BipodMount", MeshShape.Box, new Vector3(0.05f, 0.022f, 0.035f), new Vector3(0f, -0.086f, 0.43f), default, blued);
        // Runs from Z 0.43, the middle of the mount, to 0.67, past the end of the fore-end.
        Part(world, rifle, "BipodLegLeft", MeshShape.Cylinder, new Vector3(0.013f, 0.24f, 0.013f), new Vector3(-0.021f, -0.092f, 0.55f), along, steel);
        Part(world, rifle, "BipodLegRight", MeshShape.Cylinder, new Vector3(0.013f, 0.24f, 0.013f), new Vector3(0.021f, -0.092f, 0.55f), along, steel);
    }

    /// <summary>
    /// Adds one primitive in the rifle's local space, with its dimensions in the renderer's Size.
    /// Unlike scenery blocks, parts are not marked Static, since they move with the aim, and they
    /// get no BoxVolume, so the model adds nothing solid in front of the bullet start.
    /// </summary>
    private static void Part(World world, SceneObject parent, string name, MeshShape shape, Vector3 size, Vector3 position, Vector3 angles, Rgba color)
    {
        var o = world.CreateObject(name, parent);
        o.LocalPosition = position;
        o.LocalEulerAngles = angles;
        o.Add(new MeshRenderer { Shape = shape, Color = color, Size = size });
    }
}
