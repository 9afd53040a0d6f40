using System.Diagnostics;
using System.Globalization;
using Dervanok;
using Dervanok.Content;
using Dervanok.Game;
using Dervanok.Platform;

// Steady-state cost of the game-flow screens: the level selector and a level's mission HUD, each
// stepped at 60 frames a second after a warm-up. The HUD hooks run every frame, so they must not
// allocate once their texts stand still.
// Usage: dotnet run -c Release --project bench/Dervanok.Bench.GameFlow [-- --frames N --check]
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
over |= Measure("level selector", "LevelSelector", frames);
over |= Measure("level HUD, mission running", "BenchLevel", frames);
return check && over ? 1 : 0;

static bool Measure(string title, string scene, int frames)
{
    StaticSlots.ResetAll();
    using var world = new World(new WorldOptions { Seed = 1 });
    GameContent.Register(world);
    world.Scenes.Register("BenchLevel", w =>
    {
        IntroScene.EnsureServices(w);

        // One enemy that never dies keeps the mission running, so the tracker tallies every frame.
        w.CreateObject("Soldier").Tag = Levelinfo.EnemyTag;
        LevelHud.Build(w, 1);
    });
    world.LoadScene(scene);
    for (int i = 0; i < 300; i++)
    {
        world.Step(1f / 60f);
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
