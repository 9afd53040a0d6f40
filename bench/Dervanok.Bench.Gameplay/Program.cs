using System.Diagnostics;
using System.Numerics;
using Dervanok.Bench.Kit;
using Dervanok.Content;
using Dervanok.Desktop;
using Dervanok.Platform;
using Dervanok.Platform.Hosting;
using Raylib_cs;

namespace Dervanok.Bench.Gameplay;

/// <summary>
/// Gameplay benchmark on a scene built from level 1 with 50 soldiers and 20 bullets in flight:
/// the headless frame (time and bytes allocated in the steady state), then, under a display, our
/// window frame against a bare raylib loop drawing the same meshes with one call each.
/// dotnet run --project bench/Dervanok.Bench.Gameplay -c Release [-- --frames 300 --headless]
/// With --levels: every level's own scene in the window against the bare loop (see LevelWindows).
/// </summary>
public static class Program
{
    public static int Main(string[] args)
    {
        var options = BenchArgs.Parse(args, numbers: ["--frames", "--level", "--rounds"], flags: ["--headless", "--levels", "--check"], texts: ["--sizes"]);
        if (options is null)
        {
            return BenchArgs.UsageExit;
        }

        int frames = options.Number("--frames", 300);
        BenchField.Level = Math.Clamp(options.Number("--level", 1), 1, LevelFiles.Count);
        Log.SetSinks(new StandardErrorSink { ShowInfo = false });
        if (options.Has("--levels"))
        {
            return LevelWindows.Run(options);
        }


        double best = double.MaxValue, mean = 0, worst = 0, bytes = 0;
        int bulletsSeen = 0, soldiers = 0, volumes = 0;
        for (int round = 0; round < 3; round++)
        {
            var r = Headless(frames);
            if (r.Median < best)
            {
                (best, mean, worst, bytes, bulletsSeen, soldiers, volumes) = (r.Median, r.Mean, r.Worst, r.Bytes, r.Bullets, r.Soldiers, r.Volumes);
            }
        }

        Console.WriteLine(FormattableString.Invariant($"scene: level {BenchField.Level} content, {soldiers} soldiers, {bulletsSeen} bullets in flight, {volumes} physics volumes"));
        Console.WriteLine(FormattableString.Invariant($"headless frame: median {best:F3} ms, mean {mean:F3} ms, worst {worst:F3} ms (budget 0.5 ms); {bytes:F1} bytes allocated/frame (budget 0)"));

        if (options.Has("--headless"))
        {
            return 0;
        }

        if (!Dervanok.Desktop.Program.HasDisplay())
        {
            Console.Error.WriteLine("no display: the window part is skipped");
            return 0;
        }

        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(0);
        Raylib.InitWindow(800, 480, "Dervanok gameplay benchmark");
        Raylib.SetTargetFPS(0);
        var drawer = new FrameDrawer(Path.Combine(AppContext.BaseDirectory, "Assets"));
        double ours = double.MaxValue, bare = double.MaxValue;
        int meshes = 0;
        for (int round = 0; round < 3; round++)
        {
            var (o, n) = Window(drawer, frames);
            ours = Math.Min(ours, o);
            meshes = n;
            bare = Math.Min(bare, Bare(frames));
        }

        drawer.Dispose();
        Raylib.CloseWindow();
        Console.WriteLine(FormattableString.Invariant($"window 800x480, no vsync, {meshes} meshes: ours (step + draw + UI) {ours:F2} ms/frame = {1000 / ours:F0} fps (needed 120)"));
        Console.WriteLine(FormattableString.Invariant($"bare raylib loop, one draw call per mesh: {bare:F2} ms/frame; ours/bare {ours / bare:F2} (budget 1.00)"));
        return 0;
    }

    private static (double Median, double Mean, double Worst, double Bytes, int Bullets, int Soldiers, int Volumes) Headless(int frames)
    {
        using var game = BenchField.Open();
        var world = game.World;
        Warm(world);
        BenchField.Fire(world);
        for (int i = 0; i < 5; i++)
        {
            world.Step(1f / 60f);
        }

        int bullets = world.FindComponents<Dervanok.Gameplay.SniperBullet>().Count;
        var stats = FrameLoop.Measure(0, frames, _ => world.Step(1f / 60f));
        int still = world.FindComponents<Dervanok.Gameplay.SniperBullet>().Count;
        if (still != bullets)
        {
            Console.Error.WriteLine($"bullets in flight changed during the measurement: {bullets} -> {still}");
        }

        return (stats.Median, stats.Mean, stats.Worst, stats.BytesPerFrame, bullets,
            world.FindComponents<Dervanok.Gameplay.Terrorist>().Count, world.Physics.VolumeCount);
    }

    // Past the level's first seconds (the briefing goes at 6 s), so the measured frames are the steady state.
    private static void Warm(World world) => FrameLoop.Warm(400, _ => world.Step(1f / 60f));

    private static (double Median, int Meshes) Window(FrameDrawer drawer, int frames)
    {
        using var game = BenchField.Open();
        var world = game.World;
        Warm(world);
        BenchField.Fire(world);
        var clock = Stopwatch.StartNew();
        var stats = FrameLoop.Measure(30, frames, _ =>
        {
            world.Step(1f / 60f);
            drawer.Draw(world, clock.Elapsed.TotalSeconds);
        });

        LastScene = Snapshot(world);
        Console.WriteLine(FormattableString.Invariant($"triangles drawn {drawer.Scene.DrawnTriangles}, static {drawer.Scene.StaticTriangles}"));
        return (stats.Median, LastScene.Meshes.Length);
    }

    internal static Scene LastScene { get; set; } = new([], default, 50f);

    internal sealed record Scene(Mesh[] Meshes, Camera3D Camera, float Fov);

    internal readonly record struct Mesh(MeshShape Shape, Vector3 Center, Vector3 Size, Color Color);

    /// <summary>The meshes of the scene as they stand, for the bare loop to draw one call each.</summary>
    internal static Scene Snapshot(World world)
    {
        var list = new List<Mesh>();
        foreach (var o in world.Objects)
        {
            if (!o.ActiveInHierarchy)
            {
                continue;
            }

            foreach (var c in o.Components)
            {
                if (c is MeshRenderer r)
                {
                    var center = o.TransformPoint(r.Offset);
                    var size = o.LossyScale * r.Size;
                    list.Add(new Mesh(r.Shape, center, size, new Color(r.Color.R, r.Color.G, r.Color.B, (byte)255)));
                }
            }
        }

        var cam = world.FindAny(RifleRig.MainCameraName)!;
        var camera = new Camera3D(cam.Position, cam.Position + cam.Forward, cam.Up, RifleRig.NormalFov, CameraProjection.Perspective);
        return new Scene([.. list], camera, RifleRig.NormalFov);
    }

    internal static double Bare(int frames)
    {
        var s = LastScene;
        return FrameLoop.Measure(30, frames, _ =>
        {
            Raylib.BeginDrawing();
            Raylib.ClearBackground(Color.SkyBlue);
            Raylib.BeginMode3D(s.Camera);
            foreach (var m in s.Meshes)
            {
                switch (m.Shape)
                {
                    case MeshShape.Sphere:
                        Raylib.DrawSphereEx(m.Center, MathF.Max(m.Size.X, MathF.Max(m.Size.Y, m.Size.Z)) * 0.5f, 8, 8, m.Color);
                        break;
                    case MeshShape.Cylinder:
                        Raylib.DrawCylinder(m.Center - new Vector3(0, m.Size.Y * 0.5f, 0), m.Size.X * 0.5f, m.Size.X * 0.5f, m.Size.Y, 10, m.Color);
                        break;
                    case MeshShape.Plane:
                        Raylib.DrawPlane(m.Center, new Vector2(m.Size.X, m.Size.Z), m.Color);
                        break;
                    default:
                        Raylib.DrawCubeV(m.Center, m.Size, m.Color);
                        break;
                }
            }

            Raylib.EndMode3D();
            Raylib.EndDrawing();
        }).Median;
    }
}
