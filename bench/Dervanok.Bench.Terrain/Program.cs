using System.Diagnostics;
using System.Numerics;
using Dervanok.Bench.Kit;
using Dervanok.Content;
using Dervanok.Desktop;
using Dervanok.Platform;
using Dervanok.Platform.Hosting;
using Raylib_cs;

namespace Dervanok.Bench.Terrain;

/// <summary>
/// The levels on their terrain against level 1 as it was on flat ground (flat-level1.json), in
/// one run: the headless frame with bullets flying low over the ground (swept against it every
/// step), then, under a display, the uncapped window frame (step, draw and UI, the normal view)
/// at each window size, rounds interleaving the scenes, the median of each and the best round.
/// dotnet run --project bench/Dervanok.Bench.Terrain -c Release [-- --frames 300 --rounds 3 --sizes 800x480,1920x1080 --headless]
/// </summary>
public static class Program
{
    private static readonly int Bullets = int.TryParse(Environment.GetEnvironmentVariable("BENCH_BULLETS"), out int n) ? n : 20;

    public static int Main(string[] args)
    {
        var options = BenchArgs.Parse(args, numbers: ["--frames", "--rounds"], flags: ["--headless"], texts: ["--sizes"]);
        if (options is null)
        {
            return BenchArgs.UsageExit;
        }

        int frames = options.Number("--frames", 300);
        int rounds = Math.Max(1, options.Number("--rounds", 3));
        Log.SetSinks(new StandardErrorSink { ShowInfo = false });
        // The anchor: level 1 as it was on flat ground (hills as solid shapes, roads as strips), from the file it had.
        var flatFile = File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "flat-level1.json"));
        var scenes = new List<(string Name, Func<World> Open)> { ("level 1 flat (before terrain)", () => Open(1, LevelData.Parse(flatFile, out _)!)) };
        for (int n = 1; n <= LevelFiles.Count; n++)
        {
            int level = n;
            scenes.Add(($"level {n}", () => Open(level, LevelFiles.Load(level)!)));
        }

        foreach (var (name, open) in scenes)
        {
            double best = double.MaxValue, worst = 0, bytes = 0;
            int volumes = 0, flying = 0;
            for (int round = 0; round < rounds; round++)
            {
                using var world = open();
                FrameLoop.Warm(400, _ => world.Step(1f / 60f));
                Fire(world);

                // A few frames for the physics' arrays to grow to the bullets once, as in the gameplay bench.
                for (int i = 0; i < 5; i++)
                {
                    world.Step(1f / 60f);
                }

                flying = world.FindComponents<Dervanok.Gameplay.SniperBullet>().Count;
                // Under a second of flight: some 180 m out, short of the ridges they would strike (an impact is made then, which is no steady frame).
                var s = FrameLoop.Measure(0, Math.Min(frames, 50), _ => world.Step(1f / 60f));
                if (s.Median < best)
                {
                    (best, worst, bytes, volumes) = (s.Median, s.Worst, s.BytesPerFrame, world.Physics.VolumeCount);
                }
            }

            Console.WriteLine(FormattableString.Invariant($"headless {name}: median {best:F3} ms, worst {worst:F3} ms, {bytes:F1} bytes/frame, {volumes} volumes, {flying} bullets low over the ground (budget 1 ms, 0 bytes)"));
        }

        if (options.Has("--headless"))
        {
            return 0;
        }

        if (!Dervanok.Desktop.Program.HasDisplay())
        {
            Console.Error.WriteLine("no display: the window part is skipped");
            return 0;
        }

        var sizes = WindowSizes.FromOption(options.Text("--sizes"));
        if (sizes is null)
        {
            return BenchArgs.UsageExit;
        }

        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow);
        Raylib.InitWindow(800, 480, "Dervanok terrain benchmark");
        Raylib.SetTargetFPS(0);
        var drawer = new FrameDrawer(Path.Combine(AppContext.BaseDirectory, "Assets"));
        foreach (var size in sizes)
        {
            WindowSizes.Apply(size);
            var medians = new double[scenes.Count];
            var triangles = new int[scenes.Count];
            var statics = new int[scenes.Count];
            Array.Fill(medians, double.MaxValue);
            for (int round = 0; round < rounds; round++)
            {
                for (int k = 0; k < scenes.Count; k++)
                {
                    using var world = scenes[k].Open();
                    FrameLoop.Warm(400, _ => world.Step(1f / 60f));
                    var clock = Stopwatch.StartNew();
                    var s = FrameLoop.Measure(30, frames, _ =>
                    {
                        world.Step(1f / 60f);
                        drawer.Draw(world, clock.Elapsed.TotalSeconds);
                    });
                    medians[k] = Math.Min(medians[k], s.Median);
                    triangles[k] = drawer.Scene.FrameTriangles;
                    statics[k] = drawer.Scene.StaticTriangles;
                }
            }

            Console.WriteLine(FormattableString.Invariant($"window {Raylib.GetScreenWidth()}x{Raylib.GetScreenHeight()}, no vsync, best of {rounds} interleaved rounds of {frames} frames:"));
            for (int k = 0; k < scenes.Count; k++)
            {
                Console.WriteLine(FormattableString.Invariant($"  {scenes[k].Name}: {medians[k]:F2} ms/frame = {1000 / medians[k]:F0} fps, {triangles[k]} triangles drawn of {statics[k]} static, {medians[k] / medians[0]:F2} x level 1 flat"));
            }
        }

        drawer.Dispose();
        Raylib.CloseWindow();
        Console.WriteLine(FormattableString.Invariant($"benchmark process peak memory {ProcessStats.PeakMemoryBytes() / (1024 * 1024)} MB"));
        return 0;
    }

    private static World Open(int level, LevelData data)
    {
        var world = new World(new WorldOptions { Seed = 7 });
        GameContent.Register(world);
        const string scene = "TerrainBench";
        world.Scenes.Register(scene, w => LevelBuilder.Build(w, level, data));
        world.LoadScene(scene);
        world.Step(1f / 60f);
        return world;
    }

    /// <summary>Bullets a little above the eye line, fanned across the view: clear of the scenery for the measured frames and below the ridges, so each step sweeps them over the ground's cells.</summary>
    private static void Fire(World world)
    {
        var scope = world.FindComponent<Dervanok.Gameplay.ScopeAnim>()!;
        var start = scope.bst!;
        var yaw = world.FindComponent<Dervanok.Gameplay.SniperControls>()!.BaseYaw;
        for (int i = 0; i < Bullets; i++)
        {
            var b = world.Instantiate(Dervanok.Gameplay.ScopeAnim.BulletTemplate)!;
            b.Position = start.Position + (start.Side * (i - (Bullets / 2)) * 0.5f) + new Vector3(0, 0.5f, 0);
            b.EulerAngles = new Vector3(-6f, yaw + ((i - (Bullets / 2)) * 4f), 0);
        }
    }
}
