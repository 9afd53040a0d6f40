using Dervanok.Content;
using Dervanok.Platform.Prefs;
using Dervanok.Services;
using static Dervanok.Desktop.Tests.ScreenshotRegions;

namespace Dervanok.Desktop.Tests;

/// <summary>
/// The bullet camera in the real window on level 1's last kill ("Level1/lastshot": all but the
/// nearest soldier down, then the shot at him): the camera rides the bullet instead of the scope,
/// and the mission's reward is paid once, as when the mission is completed without it.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class BulletCameraWindowTests : IDisposable
{
    // Where the scope's dark surround is: the bullet camera shows the country there instead.
    private static readonly UiBox Corner = new(0, 100, 120, 200);

    private readonly VirtualDisplay display;
    private readonly TempFolder temp = new("bulletcam");

    public BulletCameraWindowTests(VirtualDisplay display) => this.display = display;

    public void Dispose() => temp.Dispose();

    [SkippableFact]
    public void The_last_kill_of_level_1_is_followed_by_the_bullet_camera_and_pays_its_reward_once()
    {
        Skip.If(display.SkipReason is not null, display.SkipReason);

        // The shot leaves at 1.2 s of game time; a moment later the camera rides the bullet.
        var png = temp.Combine("flight.png");
        var run = GameProcess.Run(display.Display, TimeSpan.FromSeconds(60), "--scene", "Level1/lastshot", "--screenshot", png, "--after", "1.3", "--data-dir", temp.Combine("flight"));
        var flight = Canvas(png, run);
        Assert.Contains("bullet camera on the last shot", run.Output, StringComparison.Ordinal);
        Assert.True(Share(flight, Corner, IsNearBlack) < 0.2, "the scope's dark surround still shows: no bullet camera");
        Keep(png, "flight");

        // Played through past the reward and the hand-over to the selector, then the same mission
        // completed without a shot: the stored balances are the same, 50 coins over a new player's.
        string withCamera = temp.Combine("played");
        Canvas(temp.Combine("played.png"), GameProcess.Run(display.Display, TimeSpan.FromSeconds(90), "--scene", "Level1/lastshot", "--screenshot", temp.Combine("played.png"), "--after", "9", "--data-dir", withCamera));
        string without = temp.Combine("plain");
        Canvas(temp.Combine("plain.png"), GameProcess.Run(display.Display, TimeSpan.FromSeconds(90), "--scene", "Level1/complete", "--screenshot", temp.Combine("plain.png"), "--after", "9", "--data-dir", without));
        int paid = Balance(withCamera);
        Assert.Equal(Balance(without), paid);
        Assert.Equal(new Dervanok.Coins.PindorCoins().initcoin + Dervanok.GameFlow.Levelinfo.Reward, paid);
    }

    private static int Balance(string dataDir)
    {
        var codec = new PindorPrefs();
        using var prefs = SqlitePrefs.OpenReadOnly(dataDir);
        string key = codec.Encrypt(Dervanok.Coins.PindorCoins.KeyPrefix) + IntroScene.AppUniqueId;
        Assert.True(prefs.HasKey(key), "no coin balance was stored");
        return int.Parse(codec.Decrypt(prefs.GetString(key)), System.Globalization.CultureInfo.InvariantCulture);
    }

    private static void Keep(string png, string name)
    {
        var keep = Environment.GetEnvironmentVariable("DERVANOK_SHOTS");
        if (!string.IsNullOrEmpty(keep))
        {
            Directory.CreateDirectory(keep);
            File.Copy(png, Path.Combine(keep, "bulletcam-" + name + ".png"), overwrite: true);
        }
    }
}
