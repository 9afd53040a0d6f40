using static Dervanok.Desktop.Tests.ScreenshotRegions;

namespace Dervanok.Desktop.Tests;

/// <summary>The house-ad panel in the real window: the local reference server's ad over the main menu, none offline.</summary>
[Collection(WindowCollection.Name)]
public sealed class HouseAdWindowTests : IDisposable
{
    // The sky of the first seeded ad's picture: the top band of the panel's picture (where it
    // shows when shown, offline too, from the UI dump).
    private static UiBox AdSky(UiLayout ui)
    {
        var picture = ui.Box("HouseAdPicture");
        return new UiBox(picture.X + 20, picture.Y + 14, picture.W - 40, 50);
    }

    private readonly VirtualDisplay display;
    private readonly TempFolder temp = new("housead");

    public HouseAdWindowTests(VirtualDisplay display) => this.display = display;

    public void Dispose() => temp.Dispose();

    private static bool IsSkyBlue((byte R, byte G, byte B) c) => c.B > 200 && c.G > 150 && c.R < 170;

    // The intro takes 4 s; the picture comes from a server that starts inside the game, so the
    // shot leaves it time to answer its first requests on a busy machine.
    [SkippableFact]
    public void The_local_servers_ad_greets_the_player_over_the_main_menu_and_offline_nothing_does()
    {
        Skip.If(display.SkipReason is not null, display.SkipReason);

        var online = Take(display, temp, "online", "--services", "local", "--after", "10");
        var onlineUi = UiLayout.Beside(temp.Combine("online.png"));
        Assert.True(onlineUi.Has("HouseAdPicture"), "the house-ad panel is not shown over the menu");
        Assert.True(Share(online, AdSky(onlineUi), IsSkyBlue) > 0.5, $"no ad picture over the menu ({Share(online, AdSky(onlineUi), IsSkyBlue):F2} sky) {Pixel(online, 300, 180)}");

        var offline = Take(display, temp, "offline", "--services", "off", "--after", "8");
        var offlineUi = UiLayout.Beside(temp.Combine("offline.png"));
        Assert.True(Share(offline, AdSky(offlineUi), IsSkyBlue) < 0.05, "an ad showed with the online services off");
    }
}
