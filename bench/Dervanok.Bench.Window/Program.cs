using System.Diagnostics;
using System.Numerics;
using System.Reflection;
using System.Text.RegularExpressions;
using Dervanok.Bench.Kit;
using Dervanok.Desktop;
using Dervanok.Platform;
using Dervanok.Platform.Hosting;
using Dervanok.Platform.UI;
using Raylib_cs;

namespace Dervanok.Bench.Window;

/// <summary>
/// Window benchmark: 2,000 lit boxes and 20 labels through our renderer (moving and static), the
/// same boxes through a bare raylib loop with one DrawCube each, then the game's start-up time and
/// peak memory. Run on demand under a display:
/// dotnet run --project bench/Dervanok.Bench.Window -c Release [-- --frames 300 --boxes 2000 --shot boxes.png]
/// </summary>
public static partial class Program
{
    public static int Main(string[] args)
    {
        var options = BenchArgs.Parse(args, numbers: ["--frames", "--boxes"], texts: ["--shot"]);
        if (options is null)
        {
            return BenchArgs.UsageExit;
        }

        int frames = options.Number("--frames", 300);
        int boxes = options.Number("--boxes", 2000);
        if (!Dervanok.Desktop.Program.HasDisplay())
        {
            Console.Error.WriteLine("the window benchmark needs a display (DISPLAY or WAYLAND_DISPLAY)");
            return 3;
        }

        Log.SetSinks(new StandardErrorSink { ShowInfo = false });
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(0);
        Raylib.InitWindow(800, 480, "Dervanok window benchmark");
        Raylib.SetTargetFPS(0);

        var positions = Grid(boxes);
        var drawer = new FrameDrawer(Path.Combine(AppContext.BaseDirectory, "Assets"));

        // The machine may be shared: rounds interleave the variants and the best round counts.
        double movingMs = double.MaxValue, staticMs = double.MaxValue, bareMs = double.MaxValue, movingGarbage = 0;
        for (int round = 0; round < 3; round++)
        {
            var (m, g) = Ours(drawer, positions, frames, moving: true);
            movingMs = Math.Min(movingMs, m);
            movingGarbage = g;
            staticMs = Math.Min(staticMs, Ours(drawer, positions, frames, moving: false, round == 0 ? options.Text("--shot") : null).MedianMs);
            bareMs = Math.Min(bareMs, Bare(positions, frames));
        }

        Console.WriteLine(FormattableString.Invariant($"triangles drawn by our renderer: {drawer.Scene.DrawnTriangles} of {boxes * 12}"));
        double fieldMs = double.MaxValue;
        for (int round = 0; round < 3; round++)
        {
            fieldMs = Math.Min(fieldMs, Battlefield(drawer, frames));
        }

        drawer.Dispose();
        Raylib.CloseWindow();

        var (firstFrameMs, gamePeakMb) = GameStartup();
        double gatherMs = Gather(positions);

        Console.WriteLine(FormattableString.Invariant($"boxes {boxes}, frames {frames}, window 800x480, no vsync"));
        Console.WriteLine(FormattableString.Invariant($"ours, moving boxes + 20 labels: {movingMs:F2} ms/frame (median), {movingGarbage:F0} bytes allocated/frame"));
        Console.WriteLine(FormattableString.Invariant($"ours, static boxes + 20 labels: {staticMs:F2} ms/frame (median)"));
        Console.WriteLine(FormattableString.Invariant($"bare raylib, DrawCube each:     {bareMs:F2} ms/frame (median)"));
        Console.WriteLine(FormattableString.Invariant($"of ours, moving: gathering and lighting the boxes on the CPU {gatherMs:F2} ms/frame"));
        Console.WriteLine(FormattableString.Invariant($"ratio moving/bare {movingMs / bareMs:F2}, static/bare {staticMs / bareMs:F2} (budget 0.70)"));
        Console.WriteLine(FormattableString.Invariant($"battlefield, 50 moving figures of 15 primitives, 300 static blocks, 10 labels: {fieldMs:F2} ms/frame = {1000 / fieldMs:F0} fps (needed: 120)"));
        Console.WriteLine(FormattableString.Invariant($"game: first frame {firstFrameMs} ms after process start (budget 1500), peak memory {gamePeakMb} MB (budget 200)"));
        Console.WriteLine(FormattableString.Invariant($"benchmark process peak memory {ProcessStats.PeakMemoryBytes() / (1024 * 1024)} MB"));
        return 0;
    }

    private static Vector3[] Grid(int n)
    {
        var list = new Vector3[n];
        int cols = (int)MathF.Ceiling(MathF.Sqrt(n * 1.25f));
        for (int i = 0; i < n; i++)
        {
            list[i] = new Vector3(((i % cols) - (cols / 2f)) * 2.2f, 0.5f + ((i * 7) % 3 * 0.6f), (i / cols) * 2.2f);
        }

        return list;
    }

    private static readonly Vector3 Eye = new(0f, 28f, -30f);
    private static readonly Vector3 Target = new(0f, 0f, 40f);

    /// <summary>Our renderer on the box field; with <paramref name="shot"/>, the last frame is also saved there to check what was drawn.</summary>
    private static (double MedianMs, double BytesPerFrame) Ours(FrameDrawer drawer, Vector3[] positions, int frames, bool moving, string? shot = null)
    {
        using var world = new World();
        var cam = world.CreateObject("Camera");
        cam.Position = Eye;
        cam.LookAt(Target);
        cam.Add<Dervanok.Platform.Camera>().FieldOfView = 60f;
        var objs = new SceneObject[positions.Length];
        for (int i = 0; i < positions.Length; i++)
        {
            var o = world.CreateObject("Box");
            o.Position = positions[i];
            var r = o.Add<MeshRenderer>();
            r.Color = new Rgba((byte)(90 + (i * 37 % 140)), (byte)(110 + (i * 53 % 120)), (byte)(80 + (i * 29 % 150)));
            r.Static = !moving;
            objs[i] = o;
        }

        for (int i = 0; i < 20; i++)
        {
            var l = world.CreateObject("Label").Add<Label>();
            l.Rect = new UIRect(10f + (i % 4 * 195f), 10f + (i / 4 * 28f), 190f, 26f);
            l.Text = $"Label {i}: Tembak!";
            l.FontSize = 18f;
            l.Shadow = true;
        }

        var clock = Stopwatch.StartNew();
        var stats = FrameLoop.Measure(30, frames, f =>
        {
            if (moving)
            {
                var q = Quaternion.CreateFromYawPitchRoll(f * 0.01f, 0f, 0f);
                for (int i = 0; i < objs.Length; i++)
                {
                    objs[i].LocalRotation = q;
                }
            }

            world.Step(1f / 60f);
            drawer.Draw(world, clock.Elapsed.TotalSeconds);
        });

        if (shot is not null)
        {
            drawer.Draw(world, clock.Elapsed.TotalSeconds, shot);
        }

        return (stats.Median, stats.BytesPerFrame);
    }

    /// <summary>A scene shaped like a level: figures made of boxes, spheres and cylinders that all move, scenery that does not.</summary>
    private static double Battlefield(FrameDrawer drawer, int frames)
    {
        using var world = new World();
        var cam = world.CreateObject("Camera");
        cam.Position = new Vector3(0f, 6f, -20f);
        cam.LookAt(new Vector3(0f, 1f, 60f));
        cam.Add<Dervanok.Platform.Camera>().FieldOfView = 60f;
        var ground = world.CreateObject("Ground");
        ground.LocalScale = new Vector3(600f, 1f, 600f);
        var g = ground.Add<MeshRenderer>();
        g.Shape = MeshShape.Plane;
        g.Static = true;
        g.Color = new Rgba(110, 140, 80);
        for (int i = 0; i < 300; i++)
        {
            var o = world.CreateObject("Block");
            o.Position = new Vector3(((i % 30) - 15) * 9f, 2f, 10f + ((i / 30) * 14f));
            o.LocalScale = new Vector3(4f, 4f + (i % 4), 3f);
            var r = o.Add<MeshRenderer>();
            r.Static = true;
            r.Color = new Rgba(160, 150, 130);
        }

        var figures = new List<SceneObject>();
        for (int i = 0; i < 50; i++)
        {
            var root = world.CreateObject("Figure");
            root.Position = new Vector3(((i % 10) - 5) * 6f, 0f, 15f + ((i / 10) * 12f));
            for (int k = 0; k < 15; k++)
            {
                var part = world.CreateObject("Part", root);
                part.LocalPosition = new Vector3((k % 3) * 0.3f, 0.2f + (k * 0.12f), 0f);
                part.LocalScale = new Vector3(0.3f, 0.3f, 0.3f);
                var r = part.Add<MeshRenderer>();
                r.Shape = k == 14 ? MeshShape.Sphere : k % 4 == 0 ? MeshShape.Cylinder : MeshShape.Box;
                r.Color = new Rgba(90, 100, 70);
            }

            figures.Add(root);
        }

        for (int i = 0; i < 10; i++)
        {
            var l = world.CreateObject("Label").Add<Label>();
            l.Rect = new UIRect(10f, 10f + (i * 30f), 300f, 26f);
            l.Text = $"HUD line {i}";
            l.Shadow = true;
        }

        var clock = Stopwatch.StartNew();
        return FrameLoop.Measure(30, frames, f =>
        {
            var q = Quaternion.CreateFromYawPitchRoll(f * 0.02f, 0f, 0f);
            foreach (var fig in figures)
            {
                fig.LocalRotation = q;
            }

            world.Step(1f / 60f);
            drawer.Draw(world, clock.Elapsed.TotalSeconds);
        }).Median;
    }

    /// <summary>The CPU part of the moving case alone: transforming and lighting every box into a batch.</summary>
    private static double Gather(Vector3[] positions)
    {
        using var world = new World();
        var renderers = new List<MeshRenderer>();
        foreach (var p in positions)
        {
            var o = world.CreateObject("Box");
            o.Position = p;
            renderers.Add(o.Add<MeshRenderer>());
        }

        var batch = new MeshBatch();
        var light = new LightModel(world.Environment);
        var lod = new DetailView(Eye, 60f, 480);
        return FrameLoop.Measure(0, 200, frame: _ =>
        {
            batch.Clear();
            foreach (var r in renderers)
            {
                batch.Add(r, light, lod);
            }
        },
        untimed: f =>
        {
            var q = Quaternion.CreateFromYawPitchRoll(f * 0.01f, 0f, 0f);
            foreach (var r in renderers)
            {
                r.Owner.LocalRotation = q;
            }
        }).Median;
    }

    private static double Bare(Vector3[] positions, int frames)
    {
        var camera = new Camera3D(Eye, Target, Vector3.UnitY, 60f, CameraProjection.Perspective);
        var colors = new Color[positions.Length];
        for (int i = 0; i < colors.Length; i++)
        {
            colors[i] = new Color(90 + (i * 37 % 140), 110 + (i * 53 % 120), 80 + (i * 29 % 150), 255);
        }

        return FrameLoop.Measure(30, frames, _ =>
        {
            Raylib.BeginDrawing();
            Raylib.ClearBackground(Color.SkyBlue);
            Raylib.BeginMode3D(camera);
            for (int i = 0; i < positions.Length; i++)
            {
                Raylib.DrawCube(positions[i], 1f, 1f, 1f, colors[i]);
            }

            Raylib.EndMode3D();
            Raylib.EndDrawing();
        }).Median;
    }

    /// <summary>Starts the real game, which logs when its first frame is shown and its peak memory.</summary>
    private static (string FirstFrameMs, string PeakMb) GameStartup()
    {
        var dir = typeof(Program).Assembly.GetCustomAttributes<AssemblyMetadataAttribute>().First(a => a.Key == "DesktopOutput").Value!;
        var temp = Path.Combine(Path.GetTempPath(), "dervanok-bench-" + Guid.NewGuid().ToString("N"));
        var psi = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true, WorkingDirectory = dir };
        foreach (var a in new[] { Path.Combine(dir, "Dervanok.Desktop.dll"), "--scene", "Demo", "--screenshot", Path.Combine(temp, "s.png"), "--after", "1", "--data-dir", temp })
        {
            psi.ArgumentList.Add(a);
        }

        using var p = Process.Start(psi)!;
        var err = p.StandardError.ReadToEndAsync();
        _ = p.StandardOutput.ReadToEnd();
        p.WaitForExit();
        var text = err.Result;
        try
        {
            Directory.Delete(temp, true);
        }
        catch (IOException)
        {
        }

        return (FirstFrame().Match(text).Groups[1].Value, Peak().Match(text).Groups[1].Value);
    }

    [GeneratedRegex(@"first frame shown (\d+) ms")]
    private static partial Regex FirstFrame();

    [GeneratedRegex(@"peak memory (\d+) MB")]
    private static partial Regex Peak();
}
