using Dervanok.GameFlow;
using Dervanok.Gameplay;
using Dervanok.Platform;
using Dervanok.Platform.UI;

namespace Dervanok.Content;

/// <summary>
/// The shooter's marks and the bullet camera: the aim mark at the centre of the normal view, the
/// hit mark over the reticle, the flare of a miss that alarmed (<see cref="ShotFeedback"/>) and the
/// camera on the mission's last bullet (<see cref="BulletCamera"/>, on unless the player's Setting
/// turned it off).
/// </summary>
public static class ShotMarks
{
    public const string AimMarkPicture = "ui/aimmark";
    public const string HitMarkPicture = "ui/hitmark";
    public const string AimMarkName = "AimMark";
    public const string HitMarkName = "HitMark";
    public const int AimMarkSize = 24;
    public const int HitMarkSize = 44;

    public static void Register(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        world.Pictures.RegisterShared(AimMarkPicture, PaintAimMark);
        world.Pictures.RegisterShared(HitMarkPicture, PaintHitMark);
    }

    /// <summary>Builds the marks and the bullet camera for the shooter's <paramref name="scope"/> and its <paramref name="overlay"/>.</summary>
    public static ShotFeedback Build(World world, SceneObject shooter, ScopeAnim scope, SceneObject overlay)
    {
        ArgumentNullException.ThrowIfNull(world);
        ArgumentNullException.ThrowIfNull(shooter);
        ArgumentNullException.ThrowIfNull(scope);
        ArgumentNullException.ThrowIfNull(overlay);
        float cx = ScreenInfo.LogicalWidth / 2f, cy = ScreenInfo.LogicalHeight / 2f;
        var aim = world.CreateObject(AimMarkName);
        aim.Add(new Image { Rect = new UIRect(cx - (AimMarkSize / 2f), cy - (AimMarkSize / 2f), AimMarkSize, AimMarkSize), Picture = world.LoadPicture(AimMarkPicture), SortOrder = 3 });
        var hit = world.CreateObject(HitMarkName);
        hit.Add(new Image { Rect = new UIRect(cx - (HitMarkSize / 2f), cy - (HitMarkSize / 2f), HitMarkSize, HitMarkSize), Picture = world.LoadPicture(HitMarkPicture), SortOrder = 4 });
        hit.Hide();

        var camera = shooter.Add<BulletCamera>();
        camera.scope = scope;
        camera.overlay = overlay;
        camera.on = new PlayerSettings(world.Prefs).BulletCamera;

        var feedback = shooter.Add<ShotFeedback>();
        feedback.aimMark = aim;
        feedback.hitMark = hit;
        feedback.overlay = overlay;
        feedback.eye = scope.Owner;
        feedback.bulletCamera = camera;
        return feedback;
    }

    /// <summary>A small open cross with a dot, light with a dark edge so it shows on sky and ground.</summary>
    public static Picture PaintAimMark()
    {
        var p = new Picture(AimMarkSize, AimMarkSize, name: AimMarkPicture);
        int c = AimMarkSize / 2;
        var dark = new Rgba(10, 12, 14, 200);
        var light = new Rgba(245, 240, 225, 235);
        foreach (var (ink, grow) in new[] { (dark, 1), (light, 0) })
        {
            p.FillRect(c - 10 - grow, c - 1 - grow, 6 + (2 * grow), 2 + (2 * grow), ink);
            p.FillRect(c + 4 - grow, c - 1 - grow, 6 + (2 * grow), 2 + (2 * grow), ink);
            p.FillRect(c - 1 - grow, c - 10 - grow, 2 + (2 * grow), 6 + (2 * grow), ink);
            p.FillRect(c - 1 - grow, c + 4 - grow, 2 + (2 * grow), 6 + (2 * grow), ink);
            p.FillRect(c - 1 - grow, c - 1 - grow, 2 + (2 * grow), 2 + (2 * grow), ink);
        }

        return p;
    }

    /// <summary>Four short strokes slanting out from the reticle's centre.</summary>
    public static Picture PaintHitMark()
    {
        var p = new Picture(HitMarkSize, HitMarkSize, name: HitMarkPicture);
        float c = HitMarkSize / 2f;
        var ink = new Rgba(255, 236, 200, 255);
        var edge = new Rgba(200, 30, 20, 230);
        for (int k = 0; k < 4; k++)
        {
            float sx = k % 2 == 0 ? 1f : -1f, sy = k < 2 ? 1f : -1f;
            for (float t = 7f; t <= 17f; t += 0.5f)
            {
                p.FillCircle(c + (sx * t * 0.7071f), c + (sy * t * 0.7071f), 2.2f, edge);
            }

            for (float t = 7f; t <= 17f; t += 0.5f)
            {
                p.FillCircle(c + (sx * t * 0.7071f), c + (sy * t * 0.7071f), 1.1f, ink);
            }
        }

        return p;
    }
}
