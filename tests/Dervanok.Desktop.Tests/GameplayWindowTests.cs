using StbImageSharp;
using static Dervanok.Desktop.Tests.ScreenshotRegions;

namespace Dervanok.Desktop.Tests;

/// <summary>
/// A level in the real window, as a player sees it: the normal view with the rifle, the scope at
/// both zooms with the reticle on a soldier, a soldier falling, and the mission-complete display.
/// The level scenes that play themselves ("Level1/scope12" and so on) do the aiming.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class GameplayWindowTests : IDisposable
{
    private static readonly UiBox Sky = new(260, 10, 350, 70);
    private static readonly UiBox Ground = new(20, 300, 400, 80);
    private static readonly UiBox RifleModel = new(560, 330, 110, 100);
    private static readonly UiBox Corner = new(0, 100, 120, 200);
    private static readonly UiBox UnderReticle = new(388, 262, 24, 110);

    private readonly VirtualDisplay display;
    private readonly TempFolder temp = new("play");

    public GameplayWindowTests(VirtualDisplay display) => this.display = display;

    public void Dispose() => temp.Dispose();

    [SkippableFact]
    public void A_level_seen_normally_through_the_scope_falling_and_completed()
    {
        Skip.If(display.SkipReason is not null, display.SkipReason);

        var normal = Shot("normal", "--scene", "Level1", "--after", "1.5");
        Assert.True(Share(normal, Sky, c => c.B > c.R + 25 && c.B > 150) > 0.8, "no sky over level 1");
        Assert.True(Share(normal, Ground, c => c.G > c.R + 10 && c.G > c.B + 10) > 0.6, "no green ground");
        Assert.True(Share(normal, RifleModel, c => c.R < 140 && c.G < 130 && Math.Abs(c.G - c.B) < 30) > 0.3, "no rifle in the lower right");

        // Through the scope: black all round the glass, the red dot on the crosshair, a soldier under it.
        var wide = Shot("scope12", "--scene", "Level1/scope12", "--after", "2.5");
        Assert.True(Share(wide, Corner, IsNearBlack) > 0.95, "the scope's surround is not dark");
        Assert.True(IsRed(Pixel(wide, 400, 240)), "no red dot at the centre of the reticle");

        var narrow = Shot("scope3", "--scene", "Level1/scope3", "--after", "2.5");
        Assert.True(IsRed(Pixel(narrow, 400, 240)), "no red dot at the centre of the reticle at the narrow zoom");
        double body = Share(narrow, UnderReticle, NotGroundOrSky);
        Assert.True(body > 0.45, $"no soldier under the reticle at the narrow zoom ({body:P0} of the box)");
        Assert.True(body > Share(wide, UnderReticle, NotGroundOrSky) + 0.2, "the narrow zoom shows the soldier no larger than the wide one");

        // 3 s in, the shot soldier lies on the ground: the place under the reticle shows the field again.
        var fall = Shot("fall", "--scene", "Level1/fall", "--after", "3.2");
        double after = Share(fall, UnderReticle, NotGroundOrSky);
        Assert.True(after < body - 0.25, $"the soldier still stands under the reticle ({after:P0})");

        var done = Shot("complete", "--scene", "Level1/complete", "--after", "3.5");
        Assert.True(Share(done, Ui("complete").Box("MissionCompleteTitle").Inset(60, 3), IsGold) > 0.04, "no mission-complete display");

        // Level 5's guard nearest his way out, alarmed 0.2 s in, reaches his way out some 7 s later (he turns about first); the selector follows 4 s after that.
        var failed = Shot("escape", "--scene", "Level5/escape", "--after", "9");
        var failedUi = Ui("escape");
        Assert.Equal("MISSION FAILED", failedUi["MissionFailedText"].Text);
        Assert.True(Share(failed, failedUi.Box("MissionFailedText").Inset(70, 8), c => c.R > 200 && c.G < 140 && c.B < 120) > 0.05, "no MISSION FAILED after an escape");
    }

    private static bool IsRed((byte R, byte G, byte B) c) => c.R > 150 && c.G < 90 && c.B < 90;

    // Grass, road and sky are the level's background in the scope; the soldier's uniform, skin and gun are not.
    private static bool NotGroundOrSky((byte R, byte G, byte B) c) =>
        !(c.G > c.R + 8 && c.G > c.B) && !(c.B > c.R + 15) && !(c.R > 120 && c.R > c.G + 12 && c.G > c.B + 8 && c.R - c.B > 35 && c.R < 200);

    /// <summary>The UI dump beside screenshot <paramref name="name"/>.</summary>
    private UiLayout Ui(string name) => UiLayout.Beside(temp.Combine(name + ".png"));

    private ImageResult Shot(string name, params string[] args)
    {
        var img = Take(display, temp, name, args);
        var keep = Environment.GetEnvironmentVariable("DERVANOK_SHOTS");
        if (!string.IsNullOrEmpty(keep))
        {
            Directory.CreateDirectory(keep);
            File.Copy(temp.Combine(name + ".png"), Path.Combine(keep, "gameplay-" + name + ".png"), overwrite: true);
        }

        return img;
    }
}
