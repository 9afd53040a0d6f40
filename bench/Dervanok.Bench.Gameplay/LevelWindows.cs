using System.Diagnostics;
using System.Globalization;
using Dervanok.Bench.Kit;
using Dervanok.Content;
using Dervanok.Desktop;
using Dervanok.Platform;
using Raylib_cs;

namespace Dervanok.Bench.Gameplay;

/// <summary>
/// Every level as a player opens it, in the window: our frame (step, 3D and the interface) against
/// a bare raylib loop drawing the same meshes with one call each, at each window size, rounds
/// interleaved (level by level, size by size, ours then bare), the ratio of the medians over rounds.
/// dotnet run --project bench/Dervanok.Bench.Gameplay -c Release -- --levels [--rounds 3 --frames 150 --sizes 800x480,1920x1080 --check]
/// --check fails over 0.85 × bare at 800×480 or 0.90 × at the larger sizes.
/// </summary>
public static class LevelWindows
{
    public static int Run(BenchArgs options)
    {
        int frames = options.Number("--frames", 150);
        int rounds = Math.Max(3, options.Number("--rounds", 3));
        var sizes = WindowSizes.FromOption(options.Text("--sizes"));
        if (sizes is null)
        {
            return BenchArgs.UsageExit;
        }

        if (!Dervanok.Desktop.Program.HasDisplay())
        {
            Console.Error.WriteLine("the level benchmark needs a display (DISPLAY or WAYLAND_DISPLAY)");
            return 3;
        }

        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(0);
        Raylib.InitWindow(800, 480, "Dervanok level benchmark");
        Raylib.SetTargetFPS(0);
        var drawer = new FrameDrawer(Path.Combine(AppContext.BaseDirectory, "Assets")) { DrawEveryFrame = true };
        int levels = Levels.Count;
        var ours = new List<double>[levels, sizes.Length];
        var bare = new List<double>[levels, sizes.Length];
        var meshes = new int[levels];
        for (int l = 0; l < levels; l++)
        {
            for (int k = 0; k < sizes.Length; k++)
            {
                (ours[l, k], bare[l, k]) = ([], []);
            }
        }

        for (int round = 0; round < rounds; round++)
        {
            for (int k = 0; k < sizes.Length; k++)
            {
                WindowSizes.Apply(sizes[k]);
                for (int l = 0; l < levels; l++)
                {
                    ours[l, k].Add(Ours(drawer, l + 1, frames));
                    meshes[l] = Program.LastScene.Meshes.Length;
                    bare[l, k].Add(Program.Bare(frames));
                }
            }
        }

        Program.ReleaseGround();
        drawer.Dispose();
        Raylib.CloseWindow();

        bool over = false;
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"levels in the window, no vsync, {frames} frames after 30, {rounds} rounds interleaved; medians over rounds; every frame drawn"));
        Console.WriteLine("  level | meshes | window | ours ms (step + 3D + UI) | bare ms | ours / bare | budget");
        for (int l = 0; l < levels; l++)
        {
            for (int k = 0; k < sizes.Length; k++)
            {
                double o = Median(ours[l, k]), b = Median(bare[l, k]);
                double budget = sizes[k] is (800, 480) ? 0.85 : 0.90;
                over |= o > budget * b;
                Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"  {l + 1,5} | {meshes[l],6} | {sizes[k].Width}x{sizes[k].Height} | {o,24:F2} | {b,7:F2} | {o / b,11:F2} | {budget:F2}"));
            }
        }

        return options.BudgetExit(over, "every level at most 0.85 × bare at 800×480 and 0.90 × at larger sizes");
    }

    /// <summary>The level opened as the game opens it, past its briefing, drawn every frame; leaves its meshes for the bare loop.</summary>
    private static double Ours(FrameDrawer drawer, int level, int frames)
    {
        using var game = new DervanokGame(new WorldOptions { Seed = 7 });
        var world = game.World;
        game.Open(Levels.SceneName(level));
        FrameLoop.Warm(400, _ => world.Step(1f / 60f));
        var clock = Stopwatch.StartNew();
        var stats = FrameLoop.Measure(30, frames, _ =>
        {
            world.Step(1f / 60f);
            drawer.Draw(world, clock.Elapsed.TotalSeconds);
        });

        Program.LastScene = Program.Snapshot(world);
        return stats.Median;
    }

    private static double Median(List<double> values)
    {
        var v = values.Order().ToArray();
        return v[v.Length / 2];
    }
}
