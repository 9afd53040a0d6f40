using Dervanok;
using Dervanok.Bench.Kit;
using Dervanok.Content;
using Dervanok.Platform;
using Dervanok.Services;

// Steady-state cost of the menu screens: the main menu in both languages, with the settings panel
// with an alert or the leaderboard open, and the end screen, each stepped at 60 frames a second after a warm-up.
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
    | Measure("end screen", TheEndScene.Name, "id", null, frames));

static bool Measure(string title, string scene, string language, string? press, int frames)
{
    StaticSlots.ResetAll();
    var prefs = new MemoryPrefs();
    prefs.SetString(GameLanguage.LanguageKey, language);
    using var world = new World(new WorldOptions { Seed = 1, Prefs = prefs });
    GameContent.Register(world);
    world.LoadScene(scene);
    FrameLoop.Warm(300, _ => world.Step(1f / 60f));

    if (press is not null)
    {
        world.Find(press)?.Get<Button>()?.Press();
        FrameLoop.Warm(300, _ => world.Step(1f / 60f));
    }

    return FrameLoop.Measure(0, frames, _ => world.Step(1f / 60f)).ReportScreen($"{title}: {world.Objects.Count} objects");
}
