using System.Diagnostics;
using System.Globalization;
using Dervanok;
using Dervanok.Content;
using Dervanok.Platform;
using Dervanok.Services;

// Steady-state cost of the menu screens: the main menu in both languages, with the settings panel
// and with an alert open, and the end screen, each stepped at 60 frames a second after a warm-up.
// Their labels follow the language every frame, so they must not allocate while nothing changes.
// Usage: dotnet run -c Release --project bench/Dervanok.Bench.Menus [-- --frames N --check]
// --check exits with 1 when a screen allocates in the steady state.
int frames = 6000;
bool check = false;
for (int i = 0; i < args.Length; i++)
{
    switch (args[i])
    {
        case "--frames":
            frames = int.Parse(args[++i], CultureInfo.InvariantCulture);
            break;
        case "--check":
            check = true;
            break;
        default:
            Console.Error.WriteLine($"unknown option '{args[i]}'");
            return 2;
    }
}

Log.SetSinks(new StandardErrorSink { ShowInfo = false });
bool over = false;
over |= Measure("main menu, English", MainMenuScene.Name, "en", null, frames);
over |= Measure("main menu, Indonesian", MainMenuScene.Name, "id", null, frames);
over |= Measure("main menu, settings open", MainMenuScene.Name, "en", "SettingsButton", frames);
over |= Measure("main menu, alert open", MainMenuScene.Name, "id", "AboutButton", frames);
over |= Measure("end screen", TheEndScene.Name, "id", null, frames);
return check && over ? 1 : 0;

static bool Measure(string title, string scene, string language, string? press, int frames)
{
    StaticSlots.ResetAll();
    var prefs = new MemoryPrefs();
    prefs.SetString(GameLanguage.LanguageKey, language);
    using var world = new World(new WorldOptions { Seed = 1, Prefs = prefs });
    GameContent.Register(world);
    world.LoadScene(scene);
    for (int i = 0; i < 300; i++)
    {
        world.Step(1f / 60f);
    }

    if (press is not null)
    {
        world.Find(press)?.Get<Button>()?.Press();
        for (int i = 0; i < 300; i++)
        {
            world.Step(1f / 60f);
        }
    }

    int gcBefore = GC.CollectionCount(0);
    long bytesBefore = GC.GetAllocatedBytesForCurrentThread();
    long start = Stopwatch.GetTimestamp();
    for (int i = 0; i < frames; i++)
    {
        world.Step(1f / 60f);
    }

    double ms = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
    long bytes = GC.GetAllocatedBytesForCurrentThread() - bytesBefore;
    int gcs = GC.CollectionCount(0) - gcBefore;
    Console.WriteLine($"{title}: {world.Objects.Count} objects");
    Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"  time per frame    {ms / frames * 1000:F1} µs over {frames} frames"));
    Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"  allocated         {(double)bytes / frames:F1} bytes per frame ({bytes} bytes, {gcs} gen-0 collections)"));
    return bytes > 0;
}
