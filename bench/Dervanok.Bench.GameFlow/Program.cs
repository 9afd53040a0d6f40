using Dervanok;
using Dervanok.Bench.Kit;
using Dervanok.Content;
using Dervanok.GameFlow;
using Dervanok.Platform;
using Dervanok.Platform.Hosting;

// Steady-state cost of the game-flow screens: the level selector and a level's mission HUD, each
// stepped at 60 frames a second after a warm-up. The HUD hooks run every frame, so they must not
// allocate once their texts stand still.
// Usage: dotnet run -c Release --project bench/Dervanok.Bench.GameFlow [-- --frames N --check]
// --check exits with 1 when a screen allocates in the steady state.
Log.SetSinks(new StandardErrorSink { ShowInfo = false });
return SteadyScreens.Run(args, 6000, frames =>
    Measure("level selector", "LevelSelector", frames)
    | Measure("level HUD, mission running", "BenchLevel", frames));

static bool Measure(string title, string scene, int frames)
{
    using var game = new DervanokGame(new WorldOptions { Seed = 1 });
    var world = game.World;
    world.Scenes.Register("BenchLevel", w =>
    {
        IntroScene.EnsureServices(w);

        // One enemy that never dies keeps the mission running, so the tracker tallies every frame.
        w.CreateObject("Soldier").Tag = Levelinfo.EnemyTag;
        LevelHud.Build(w, 1);
    });
    world.LoadScene(scene);
    FrameLoop.Warm(300, _ => world.Step(1f / 60f));

    return FrameLoop.Measure(0, frames, _ => world.Step(1f / 60f)).ReportScreen($"{title}: {world.Objects.Count} objects");
}
