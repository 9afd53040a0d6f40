using Dervanok;
using Dervanok.Ads;
using Dervanok.Bench.Kit;
using Dervanok.Content;
using Dervanok.Online;
using Dervanok.Platform;
using Dervanok.Platform.Ads;
using Dervanok.Platform.Hosting;
using Dervanok.Platform.Prefs;
using Dervanok.Platform.UI;
using Dervanok.Platform.Web;
using Dervanok.Services;

// Steady-state cost of the menu screens: the main menu in both languages, with the settings panel
// with an alert or the leaderboard open, and the end screen, each stepped at 60 frames a second after a warm-up;
// then the ad screens of the simulated network: the test banners, the no-network alert, and a
// full-canvas ad (its countdown running) over the menu and over a level.
// Their labels follow the language every frame, so they must not allocate while nothing changes.
// Usage: dotnet run -c Release --project bench/Dervanok.Bench.Menus [-- --frames N --check]
// --check exits with 1 when a screen allocates in the steady state.
Log.SetSinks(new StandardErrorSink { ShowInfo = false });
return SteadyScreens.Run(args, 6000, frames =>
    Measure("main menu, English", MainMenuScene.Name, "en", null, frames)
    | Measure("main menu, Indonesian", MainMenuScene.Name, "id", null, frames)
    | Measure("main menu, settings open", MainMenuScene.Name, "en", "SettingsButton", frames)
    | Measure("main menu, alert open", MainMenuScene.Name, "id", "AboutButton", frames)
    | Measure("main menu, leaderboard open", MainMenuScene.Name, "en", "LeaderboardButton", frames)
    | Measure("end screen", TheEndScene.Name, "id", null, frames)
    | MeasureAds("main menu, test banner", MainMenuScene.Name, online: true, null, frames)
    | MeasureAds("main menu, no-network alert", MainMenuScene.Name, online: false, null, frames)
    | MeasureAds("level selector, secondary banner", LevelSelectorScene.Name, online: true, null, frames)
    | MeasureAds("main menu, rewarded video up", MainMenuScene.Name, online: true, d => d.ShowRewardedAd(), frames)
    | MeasureAds("level 1, interstitial up", Levels.SceneName(1), online: true, d => d.ShowInterstitial(), frames));

static bool Measure(string title, string scene, string language, string? press, int frames)
{
    var prefs = new MemoryPrefs();
    prefs.SetString(GameLanguage.LanguageKey, language);
    using var game = new DervanokGame(new WorldOptions { Seed = 1, Prefs = prefs, WebClient = new ProbeAnswered(true) });
    var world = game.World;
    world.LoadScene(scene);
    FrameLoop.Warm(300, _ => world.Step(1f / 60f));

    if (press is not null)
    {
        world.Find(press)?.Get<Button>()?.Press();
        FrameLoop.Warm(300, _ => world.Step(1f / 60f));
    }

    return FrameLoop.Measure(0, frames, _ => world.Step(1f / 60f)).ReportScreen($"{title}: {world.Objects.Count} objects");
}

static bool MeasureAds(string title, string scene, bool online, Action<PrimaryAds>? show, int frames)
{
    using var game = new DervanokGame(new WorldOptions { Seed = 1, Prefs = new MemoryPrefs(), WebClient = new ProbeAnswered(online), Ads = new SimulatedAdNetwork(AdMode.Test) });
    var world = game.World;
    world.LoadScene(scene);

    // Past the loads (half a second of real time), the banner's appearance and the intro wait.
    FrameLoop.Warm(300, _ => world.Step(1f / 60f));
    if (show is null)
    {
        return FrameLoop.Measure(0, frames, _ => world.Step(1f / 60f)).ReportScreen($"{title}: {world.Objects.Count} objects");
    }

    show(PrimaryAds.me!);
    FrameLoop.Warm(30, _ => world.Step(1f / 60f));
    if (!world.Ads.FullCanvasAdShowing)
    {
        Console.Error.WriteLine($"{title}: the ad did not come up");
        return false;
    }

    // While its countdown runs (2.5 s of it, a label change each second); the reward at its end is
    // a payment with its popup, not a steady frame.
    return FrameLoop.Measure(0, Math.Min(frames, 150), _ => world.Step(1f / 60f)).ReportScreen($"{title}, countdown running: {world.Objects.Count} objects");
}

/// <summary>Answers the connectivity probe (online or not); every other request fails as offline.</summary>
internal sealed class ProbeAnswered(bool online) : IWebClient
{
    private readonly OfflineWebClient offline = new();

    public void StartGet(WebRequest request)
    {
        if (online && request.Url == ServiceHosts.ConnectivityProbe)
        {
            request.Complete(WebResult.Success, "", "ok", status: 200);
            return;
        }

        offline.StartGet(request);
    }

    public void StartPostForm(WebRequest request) => offline.StartPostForm(request);

    public void StartGetPicture(WebRequest request) => offline.StartGetPicture(request);
}
