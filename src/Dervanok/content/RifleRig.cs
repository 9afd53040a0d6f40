using System.Numerics;
using Dervanok.Gameplay;
using Dervanok.Platform;

namespace Dervanok.Content;

/// <summary>
/// The shooter of a level: the normal camera and the rifle model, the scope camera (12 and 3
/// degrees) with its bullet start point, the scope overlay (round view, reticle, dark surround),
/// the scope, steady, fire and zoom controls with their keys, and mouse aiming.
/// </summary>
public static class RifleRig
{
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
        world.Pictures.RegisterShared(OverlayPicture, () => PaintOverlay(ScreenInfo.LogicalWidth, ScreenInfo.LogicalHeight));
    }

    /// <summary>Builds the shooter at <paramref name="position"/> looking along <paramref name="yaw"/> / <paramref name="pitch"/>.</summary>
    public static SniperControls Build(World world, Vector3 position, float yaw, float pitch, PauseController? pause)
    {
        ArgumentNullException.ThrowIfNull(world);
        var root = world.CreateObject(ShooterName);
        root.LocalPosition = position;
        root.LocalEulerAngles = new Vector3(0, yaw, 0);
        var pivot = world.CreateObject("AimPivot", root);
        pivot.LocalEulerAngles = new Vector3(pitch, 0, 0);

        var mainCam = world.CreateObject(MainCameraName, pivot);
        var mainCamera = mainCam.Add(new Camera { FieldOfView = NormalFov, Near = 0.05f, Far = 2000f });

        var scopeCam = world.CreateObject(ScopeCameraName, pivot);
        scopeCam.Add(new Camera { FieldOfView = ScopeAnim.WideFov, Near = 1.5f, Far = 2500f, Depth = 1 });
        scopeCam.Add(new Animator("steady", "shake"));
        scopeCam.Add(new AudioSource { Clip = world.Clips.Get("shot"), Volume = 0.9f });
        var bst = world.CreateObject("BulletStart", scopeCam);
        bst.LocalPosition = new Vector3(0, 0, 0.6f);
        var scope = scopeCam.Add<ScopeAnim>();
        scope.bst = bst;
        scopeCam.Add<ScopeSway>();

        // UI: the overlay under the controls.
        var overlay = world.CreateObject("ScopeOverlay");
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
        rifleObj.Add(new Animator(RifleAnim.RaisedParameter));
        var rifle = rifleObj.Add<RifleAnim>();
        rifleObj.Add<RiflePose>().scope = scope;
        BuildRifleModel(world, rifleObj);

        var btnScope = Control(world, "BtnScope", new UIRect(690, 404, 98, 62), "Scope", "RMB", rifle.Kekeren, ControlColor, ControlHover);
        var btnFire = Control(world, "BtnFire", new UIRect(690, 322, 98, 72), "Fire", "LMB", scope.Shoot, FireColor, FireHover);
        var btnFov = Control(world, "BtnFov", new UIRect(582, 404, 98, 62), "Zoom", "Wheel", scope.ToggleFov, ControlColor, ControlHover);
        var btnSteady = Control(world, "BtnSteady", new UIRect(12, 392, 132, 74), "Steady", "Shift", null, ControlColor, ControlHover);
        MenuStyle.Bilingual(btnScope.Owner, "Scope", "Teropong");
        MenuStyle.Bilingual(btnFire.Owner, "Fire", "Tembak");
        MenuStyle.Bilingual(btnFov.Owner, "Zoom", "Perbesar");
        MenuStyle.Bilingual(btnSteady.Owner, "Steady", "Tahan");
        btnSteady.Owner.Add<HoldSteady>().scope = scope;

        scope.btnFire = btnFire.Owner;
        rifle.scope = overlay;
        rifle.maincam = mainCam;
        rifle.riflecam = scopeCam;
        rifle.btnSteady = btnSteady.Owner;
        rifle.btnFire = btnFire.Owner;
        rifle.btnFov = btnFov.Owner;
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
        controls.pause = pause;
        return controls;
    }

    /// <summary>The scope's picture: transparent round view with a reticle, black around it.</summary>
    public static Picture PaintOverlay(int width, int height)
    {
        var p = new Picture(width, height, name: OverlayPicture);
        float cx = width / 2f;
        float cy = height / 2f;
        float r = height * 0.46f;
        for (int y = 0; y < height; y++)
        {
            for (int x = 0; x < width; x++)
            {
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
                    a = (byte)(edge * edge * 200f);
                }

                p.SetPixel(x, y, new Rgba(4, 5, 6, a));
            }
        }

        var ink = new Rgba(6, 6, 6, 255);
        int ix = (int)cx;
        int iy = (int)cy;
        int gap = 10;
        int postStart = (int)(r * 0.55f);

        // Thin cross hairs near the centre, heavy posts toward the rim.
        Rect(p, ix - (int)r, iy, (int)r - gap, 1, ink);
        Rect(p, ix + gap + 1, iy, (int)r - gap, 1, ink);
        Rect(p, ix, iy - (int)r, 1, (int)r - gap, ink);
        Rect(p, ix, iy + gap + 1, 1, (int)r - gap, ink);
        Rect(p, ix - (int)r, iy - 2, (int)r - postStart, 5, ink);
        Rect(p, ix + postStart, iy - 2, (int)r - postStart, 5, ink);
        Rect(p, ix - 2, iy + postStart, 5, (int)r - postStart, ink);
        Rect(p, ix - 2, iy - (int)r, 5, (int)r - postStart, ink);

        // Range marks on the lower hair for holding over and leading.
        for (int k = 1; k <= 4; k++)
        {
            int m = gap + (k * 16);
            Rect(p, ix - 3, iy + m, 7, 2, ink);
            Rect(p, ix + m, iy - 3, 2, 7, ink);
            Rect(p, ix - m - 1, iy - 3, 2, 7, ink);
        }

        var red = new Rgba(230, 40, 30, 255);
        Rect(p, ix - 1, iy - 1, 3, 3, red);
        return p;
    }

    private static void Rect(Picture p, int x0, int y0, int w, int h, Rgba c)
    {
        for (int y = Math.Max(0, y0); y < Math.Min(p.Height, y0 + h); y++)
        {
            for (int x = Math.Max(0, x0); x < Math.Min(p.Width, x0 + w); x++)
            {
                p.SetPixel(x, y, c);
            }
        }
    }

    private static Button Control(World world, string name, UIRect rect, string text, string hint, Action? onClick, Rgba normal, Rgba hover)
    {
        var o = world.CreateObject(name);
        return o.Add(new Button
        {
            Rect = rect,
            Text = text,
            Hint = hint,
            OnClick = onClick,
            FontSize = 20,
            Normal = normal,
            Hover = hover,
            PressedColor = normal.Scale(0.7f),
            TextColor = Rgba.FromHex(0xf2efe6),
            SortOrder = 6,
        });
    }

    private static void BuildRifleModel(World world, SceneObject rifle)
    {
        var metal = Rgba.FromHex(0x4a5058);
        var dark = Rgba.FromHex(0x30353b);
        var stock = Rgba.FromHex(0x7a5636);
        Part(world, rifle, "RifleStock", new Vector3(0.07f, 0.13f, 0.42f), new Vector3(0, -0.05f, -0.12f), stock);
        Part(world, rifle, "RifleBody", new Vector3(0.075f, 0.08f, 0.42f), new Vector3(0, -0.01f, 0.28f), metal);
        Part(world, rifle, "RifleBarrel", new Vector3(0.03f, 0.03f, 0.6f), new Vector3(0, 0.0f, 0.78f), dark);
        Part(world, rifle, "ScopeTube", new Vector3(0.06f, 0.06f, 0.38f), new Vector3(0, 0.08f, 0.26f), dark);
        Part(world, rifle, "ScopeBell", new Vector3(0.085f, 0.085f, 0.09f), new Vector3(0, 0.08f, 0.47f), dark);
        Part(world, rifle, "ScopeEye", new Vector3(0.075f, 0.075f, 0.07f), new Vector3(0, 0.08f, 0.06f), dark);
        Part(world, rifle, "Bolt", new Vector3(0.09f, 0.02f, 0.02f), new Vector3(0.06f, 0.01f, 0.16f), metal);
    }

    private static void Part(World world, SceneObject parent, string name, Vector3 size, Vector3 offset, Rgba color)
    {
        var o = world.CreateObject(name, parent);
        o.Add(new MeshRenderer { Shape = MeshShape.Box, Color = color, Size = size, Offset = offset });
    }
}
