/*
 * Measures frame times of the game's renderer against plain raylib drawing and judges them by
 * fixed budgets. Main first handles the two flags by which this program is started again as a bare
 * child process, then the memory comparison, and otherwise runs the window rounds. Ours, Bare and
 * Battlefield need the window Main opened, and the first and last share one FrameDrawer.
 * GameStartup and Gather run after the window is closed: one starts child processes and reads
 * their standard error, the other works on the CPU alone. The results meet in one over-budget flag
 * that goes into the exit code.
 */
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
/// dotnet run --project bench/Dervanok.Bench.Window -c Release [-- --frames 300 --boxes 2000 --rounds 3
/// --sizes 800x480,1920x1080 --starts 5 --game PUBLISHED_DIR --shot boxes.png --check]
/// </summary>
public static partial class Program
{
    public static int Main(string[] args)
    {
        // The two child modes are matched before the option parser, whose lists do not hold these
        // flags, and only when the flag is the sole argument.
        if (args is [MemoryCompare.BareFlag])
        {
            return MemoryCompare.RunBare(Path.Combine(AppContext.BaseDirectory, "Assets"));
        }

        if (args is [MemoryCompare.BareFirstFrameFlag])
        {
            return MemoryCompare.RunBareFirstFrame();
        }

        var options = BenchArgs.Parse(args, numbers: ["--frames", "--boxes", "--rounds", "--starts"], texts: ["--shot", "--sizes", "--game"], flags: ["--check", "--memory"]);
        if (options is null)
        {
            return BenchArgs.UsageExit;
        }

        int frames = options.Number("--frames", 300);
        int boxes = options.Number("--boxes", 2000);
        // At least three rounds, so that a median can leave out one disturbed round at either end;
        // --rounds 1 still runs three.
        int rounds = Math.Max(3, options.Number("--rounds", 3));
        var sizes = WindowSizes.FromOption(options.Text("--sizes"));
        if (sizes is null)
        {
            return BenchArgs.UsageExit;
        }

        if (!Dervanok.Desktop.Program.HasDisplay())
        {
            Console.Error.WriteLine("the window benchmark needs a display (DISPLAY or WAYLAND_DISPLAY)");
            return 3;
        }

        if (options.Has("--memory"))
        {
            // Without --game the folder comes from the DesktopOutput metadata built into this
            // assembly; First throws if that entry is absent.
            var gameDir = options.Text("--game") ?? typeof(Program).Assembly.GetCustomAttributes<AssemblyMetadataAttribute>().First(a => a.Key == "DesktopOutput").Value!;
            // Runs before InitWindow, so this process has no window of its own up while the
            // full-screen children are measured.
            var (firstMb, gameMb, bareMb) = MemoryCompare.Measure(gameDir, Math.Max(3, options.Number("--rounds", 3)), 5.0);
            Console.WriteLine(FormattableString.Invariant($"resident memory in full screen, settled 5 s, medians: main menu {gameMb:F0} MB ({firstMb:F0} MB on the first start, which makes the data folder), bare raylib text program {bareMb:F0} MB, ratio {gameMb / bareMb:F2} (budget 1.30)"));
            // With the bare program at 100 MB, the menu passes at 130 MB and is over budget at
            // 131. The later start is judged; the first one is only printed.
            return options.BudgetExit(gameMb > 1.30 * bareMb, "main menu at most 1.30 × the bare text program");
        }

        Log.SetSinks(new StandardErrorSink { ShowInfo = false });
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        // No vsync flag here and no target rate below: either would make a frame wait, and the
        // figures would show the wait instead of the work.
        Raylib.SetConfigFlags(0);
        Raylib.InitWindow(800, 480, "Dervanok window benchmark");
        Raylib.SetTargetFPS(0);

        // One set of positions for all variants, so that ours, the bare loop and Gather work on
        // the same boxes.
        var positions = Grid(boxes);

        // Every frame is drawn, also in the static case, where our renderer would otherwise leave
        // the window as it was: the drawing itself is what is measured.
        var drawer = new FrameDrawer(Path.Combine(AppContext.BaseDirectory, "Assets")) { DrawEveryFrame = true };

        // The machine may be shared: rounds interleave the variants and sizes; figures are medians over rounds.
        var moving = new List<double>[sizes.Length];
        // Each of these arrays is indexed by window size and collects one frame time per round.
        var still = new List<double>[sizes.Length];
        var bare = new List<double>[sizes.Length];
        var bareTurning = new List<double>[sizes.Length];
        // The worst round at any size, not a median: a single round that allocates is enough to go
        // over budget.
        double movingGarbage = 0;
        for (int k = 0; k < sizes.Length; k++)
        {
            (moving[k], still[k], bare[k], bareTurning[k]) = ([], [], [], []);
        }

        for (int round = 0; round < rounds; round++)
        {
            for (int k = 0; k < sizes.Length; k++)
            {
                WindowSizes.Apply(sizes[k]);
                var (m, g) = Ours(drawer, positions, frames, moving: true);
                moving[k].Add(m);
                movingGarbage = Math.Max(movingGarbage, g);
                // The picture is taken once, from the static case in the first round at the first
                // size.
                still[k].Add(Ours(drawer, positions, frames, moving: false, round == 0 && k == 0 ? options.Text("--shot") : null).MedianMs);
                bare[k].Add(Bare(positions, frames, turning: false));
                bareTurning[k].Add(Bare(positions, frames, turning: true));
            }
        }

        // The drawer last drew the static boxes at the last size, since the bare loop does not use
        // it. A box has 12 triangles, so 2,000 boxes make 24,000 at most.
        Console.WriteLine(FormattableString.Invariant($"triangles drawn by our renderer: {drawer.Scene.DrawnTriangles} of {boxes * 12}"));
        // The rounds left the window at the last size; the battlefield is measured at the first
        // one only, which its printed line names.
        WindowSizes.Apply(sizes[0]);
        var field = new List<double>();
        for (int round = 0; round < rounds; round++)
        {
            field.Add(Battlefield(drawer, frames));
        }

        // The drawer goes while the window and its graphics context still exist, and the window
        // goes before the game is started, so that the two do not share the display.
        drawer.Dispose();
        Raylib.CloseWindow();

        var (firstFrames, bareStarts, timeline, gamePeakMb) = GameStartup(Math.Max(1, options.Number("--starts", 5)), options.Text("--game"));
        double gatherMs = Gather(positions);

        // Collects what the exit code is judged by: allocation here, the two frame ratios at each
        // size in the loop below, and the median first frame at the end.
        bool over = movingGarbage > 0;
        Console.WriteLine(FormattableString.Invariant($"boxes {boxes}, frames {frames}, no vsync, {rounds} rounds interleaved, medians over the rounds, every frame drawn"));
        for (int k = 0; k < sizes.Length; k++)
        {
            double mv = Median(moving[k]), st = Median(still[k]), br = Median(bare[k]), bt = Median(bareTurning[k]);
            Console.WriteLine(FormattableString.Invariant($"window {sizes[k].Width}x{sizes[k].Height}:"));
            Console.WriteLine(FormattableString.Invariant($"  ours, moving boxes + 20 labels: {mv:F2} ms/frame"));
            Console.WriteLine(FormattableString.Invariant($"  ours, static boxes + 20 labels: {st:F2} ms/frame"));
            Console.WriteLine(FormattableString.Invariant($"  bare raylib, DrawCube each, turning as ours move: {bt:F2} ms/frame"));
            Console.WriteLine(FormattableString.Invariant($"  bare raylib, DrawCube each, unturned:            {br:F2} ms/frame"));
            Console.WriteLine(FormattableString.Invariant($"  ratio moving/bare turning {mv / bt:F2} (budget 0.70; against the unturned {mv / br:F2}), static/bare unturned {st / br:F2} (budget 0.65)"));
            // With the turning bare loop at 2.00 ms, moving may take 1.40 ms; with the unturned
            // one at 2.00 ms, static may take 1.30 ms. One size over either limit marks the whole
            // run.
            over |= mv > 0.70 * bt || st > 0.65 * br;
        }

        Console.WriteLine(FormattableString.Invariant($"ours, moving: {movingGarbage:F0} bytes allocated/frame; gathering and lighting the boxes on the CPU {gatherMs:F2} ms/frame"));
        Console.WriteLine(FormattableString.Invariant($"battlefield, 50 moving figures of 15 primitives, 300 static blocks, 10 labels ({sizes[0].Width}x{sizes[0].Height}): {Median(field):F2} ms/frame = {1000 / Median(field):F0} fps (needed: 120)"));
        Console.WriteLine(FormattableString.Invariant($"game: first frame after process start, {firstFrames.Length} starts: median {Median([.. firstFrames]):F0} ms ({string.Join(", ", firstFrames.Select(f => f.ToString("F0", System.Globalization.CultureInfo.InvariantCulture)))}); budget 450 ms"));
        Console.WriteLine(FormattableString.Invariant($"bare raylib program, interleaved: median {Median([.. bareStarts]):F0} ms; game / bare {Median([.. firstFrames]) / Median([.. bareStarts]):F2} (budget 2.0)"));
        Console.WriteLine($"game: where the time went (the middle start): {timeline}");
        Console.WriteLine(FormattableString.Invariant($"game: peak memory {gamePeakMb} MB"));
        Console.WriteLine(FormattableString.Invariant($"benchmark process peak memory {ProcessStats.PeakMemoryBytes() / (1024 * 1024)} MB"));
        over |= firstFrames.Length > 0 && Median([.. firstFrames]) > 450;
        return options.BudgetExit(over, "ratios, first frame and allocation (see above)");
    }

    /// <summary>
    /// Sorts a copy and takes the element at half the length: the second of three, and for an even
    /// count the upper of the middle two (the third of four), without averaging. An empty list
    /// gives NaN, which prints as such and compares as not over budget.
    /// </summary>
    private static double Median(List<double> values)
    {
        var v = values.Order().ToArray();
        return v.Length == 0 ? double.NaN : v[v.Length / 2];
    }

    private static Vector3[] Grid(int n)
    {
        var list = new Vector3[n];
        // A field somewhat wider than deep: 2,000 boxes give sqrt(2500) = 50 columns and 40 rows.
        int cols = (int)MathF.Ceiling(MathF.Sqrt(n * 1.25f));
        for (int i = 0; i < n; i++)
        {
            // Unit boxes 2.2 apart stay clear of each other even when turned, as their diagonal is
            // about 1.41. For 50 columns x runs from -55 to 52.8 and z from 0 to 85.8; heights
            // cycle through 0.5, 1.1 and 1.7.
            list[i] = new Vector3(((i % cols) - (cols / 2f)) * 2.2f, 0.5f + ((i * 7) % 3 * 0.6f), (i / cols) * 2.2f);
        }

        return list;
    }

    /// <summary>
    /// Shared by the camera in Ours and the one in Bare, which must see the field alike for the
    /// ratios to mean anything; Gather takes its detail view from the same eye.
    /// </summary>
    private static readonly Vector3 Eye = new(0f, 28f, -30f);
    private static readonly Vector3 Target = new(0f, 0f, 40f);

    /// <summary>Our renderer on the box field; with <paramref name="shot"/>, the last frame is also saved there to check what was drawn.</summary>
    private static (double MedianMs, double BytesPerFrame) Ours(FrameDrawer drawer, Vector3[] positions, int frames, bool moving, string? shot = null)
    {
        // A fresh world for each call, disposed at its end; only the drawer carries over from one
        // measurement to the next.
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
            // The same formula as the colours in Bare, to be changed in both places. The
            // remainders keep each channel between 80 and 229, so the byte casts lose nothing: box
            // 1 gets 127, 163, 109.
            r.Color = new Rgba((byte)(90 + (i * 37 % 140)), (byte)(110 + (i * 53 % 120)), (byte)(80 + (i * 29 % 150)));
            r.Static = !moving;
            objs[i] = o;
        }

        for (int i = 0; i < 20; i++)
        {
            var l = world.CreateObject("Label").Add<Label>();
            // Four columns and five rows; the last column ends at x = 785, inside the 800-pixel
            // window.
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
                // One yaw for all boxes, each turning about its own centre: at f = 100 it is 1
                // radian, about 57 degrees. Bare computes the same angle, so a change of speed has
                // to be made in both.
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
            // An extra draw after the measurement, so that saving the file is not in the frame
            // times.
            drawer.Draw(world, clock.Elapsed.TotalSeconds, shot);
        }

        return (stats.Median, stats.BytesPerFrame);
    }

    /// <summary>A scene shaped like a level: figures made of boxes, spheres and cylinders that all move, scenery that does not.</summary>
    private static double Battlefield(FrameDrawer drawer, int frames)
    {
        // Unlike the box field, most objects here stand still while 750 parts move through a
        // parent, closer to what a level asks of the renderer. The result is printed as a frame
        // rate.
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
            // Thirty columns by ten rows, x from -135 to 126 and z from 10 to 136, so the blocks
            // reach far behind the figures.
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
            // Ten columns by five rows, x from -30 to 24 and z from 15 to 63, all in front of the
            // camera at z = -20.
            root.Position = new Vector3(((i % 10) - 5) * 6f, 0f, 15f + ((i / 10) * 12f));
            for (int k = 0; k < 15; k++)
            {
                // A child of the figure's root, placed relative to it; turning the root alone
                // therefore moves the part.
                var part = world.CreateObject("Part", root);
                part.LocalPosition = new Vector3((k % 3) * 0.3f, 0.2f + (k * 0.12f), 0f);
                part.LocalScale = new Vector3(0.3f, 0.3f, 0.3f);
                var r = part.Add<MeshRenderer>();
                // Part 14, the topmost, is the sphere; parts 0, 4, 8 and 12 are cylinders and the
                // other ten are boxes.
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
                // Fifty rotations written, 750 parts moved: the parts' own local values stay as
                // they were.
                fig.LocalRotation = q;
            }

            world.Step(1f / 60f);
            drawer.Draw(world, clock.Elapsed.TotalSeconds);
        }).Median;
    }

    /// <summary>The CPU part of the moving case alone: transforming and lighting every box into a batch.</summary>
    private static double Gather(Vector3[] positions)
    {
        // Needs neither window nor drawer, and the world is never stepped; it only holds the
        // objects whose renderers go into the batch.
        using var world = new World();
        var renderers = new List<MeshRenderer>();
        foreach (var p in positions)
        {
            var o = world.CreateObject("Box");
            o.Position = p;
            renderers.Add(o.Add<MeshRenderer>());
        }

        // One batch for all frames, cleared at the start of each, so that its storage can be used
        // again instead of being built anew.
        var batch = new MeshBatch();
        var light = new LightModel(world.Environment);
        // The same eye and 60-degree field of view as the camera in Ours, so that detail is chosen
        // for the same view.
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
            // Turning the boxes gives each a new transform every frame, as in the moving case, but
            // goes into the untimed callback: the figure covers clearing and filling the batch
            // only.
            var q = Quaternion.CreateFromYawPitchRoll(f * 0.01f, 0f, 0f);
            foreach (var r in renderers)
            {
                r.Owner.LocalRotation = q;
            }
        }).Median;
    }

    /// <summary>
    /// The bare loop: one <c>DrawCube</c> a box. <paramref name="turning"/>: each box turned about
    /// the upright as ours turn in the moving case (pushed on raylib's matrix stack), so that both
    /// draw the same picture; else unturned, as ours stand in the static case.
    /// </summary>
    private static double Bare(Vector3[] positions, int frames, bool turning)
    {
        // Same eye, target and field of view as in Ours. This loop draws the boxes alone, while
        // ours carries its 20 labels within the compared time.
        var camera = new Camera3D(Eye, Target, Vector3.UnitY, 60f, CameraProjection.Perspective);
        var colors = new Color[positions.Length];
        for (int i = 0; i < colors.Length; i++)
        {
            colors[i] = new Color(90 + (i * 37 % 140), 110 + (i * 53 % 120), 80 + (i * 29 % 150), 255);
        }

        return FrameLoop.Measure(30, frames, f =>
        {
            Raylib.BeginDrawing();
            Raylib.ClearBackground(Color.SkyBlue);
            Raylib.BeginMode3D(camera);
            if (turning)
            {
                // Ours turn by the same yaw: f * 0.01 radians.
                float degrees = f * 0.01f * 180f / MathF.PI;
                for (int i = 0; i < positions.Length; i++)
                {
                    Rlgl.PushMatrix();
                    // Translate comes before rotate because the call made last acts on the
                    // vertices first: the cube turns about its own centre and is then moved out.
                    // The other order would swing it around the world's origin.
                    Rlgl.Translatef(positions[i].X, positions[i].Y, positions[i].Z);
                    Rlgl.Rotatef(degrees, 0f, 1f, 0f);
                    // Drawn at the origin, as the matrix already holds the position; passing it
                    // here too would apply it twice.
                    Raylib.DrawCube(Vector3.Zero, 1f, 1f, 1f, colors[i]);
                    Rlgl.PopMatrix();
                }
            }
            else
            {
                for (int i = 0; i < positions.Length; i++)
                {
                    Raylib.DrawCube(positions[i], 1f, 1f, 1f, colors[i]);
                }
            }

            Raylib.EndMode3D();
            Raylib.EndDrawing();
        }).Median;
    }

    /// <summary>
    /// Starts the real game a few times as a player does (no scene named: the intro), each logging
    /// when its first frame is shown and where the time went, interleaved with a bare raylib
    /// program's start (this benchmark with --bare-first-frame).
    /// </summary>
    private static (double[] FirstFrameMs, double[] BareMs, string Timeline, string PeakMb) GameStartup(int starts, string? game)
    {
        // The published game (--game DIR: precompiled, as players get it), else the build folder.
        var dir = game ?? typeof(Program).Assembly.GetCustomAttributes<AssemblyMetadataAttribute>().First(a => a.Key == "DesktopOutput").Value!;
        // Hold only the starts whose first-frame line was found, so either list can be shorter
        // than the number of starts.
        var times = new List<double>();
        var bare = new List<double>();
        string peak = "", timeline = "";
        for (int i = 0; i < starts; i++)
        {
            // A new data folder for every start, so that each one begins without data from the one
            // before; the screenshot lands in it and is deleted with it.
            var temp = Path.Combine(Path.GetTempPath(), "dervanok-bench-" + Guid.NewGuid().ToString("N"));
            // Run waits for the process to end, so the arguments have to make the game quit by
            // itself.
            var text = Run(Path.Combine(dir, "Dervanok.Desktop"), dir, "--screenshot", Path.Combine(temp, "s.png"), "--after", "1", "--data-dir", temp);
            try
            {
                // A folder that cannot be deleted, or was never made, raises an IOException; it is
                // passed over so that the remaining starts still run.
                Directory.Delete(temp, true);
            }
            catch (IOException)
            {
            }

            if (FirstFrame().Match(text) is { Success: true } m)
            {
                times.Add(double.Parse(m.Groups[1].Value, System.Globalization.CultureInfo.InvariantCulture));
            }

            // The middle start by order of running, not by speed: with five starts it is the third
            // (i = 2).
            if (Timeline().Match(text) is { Success: true } t && i == starts / 2)
            {
                timeline = t.Groups[1].Value;
            }

            // Overwritten on each pass, so the figure returned is that of the last start.
            peak = Peak().Match(text).Groups[1].Value;
            // The bare start is matched by the same pattern as the game's, so the message written
            // in RunBareFirstFrame has to keep that wording.
            if (FirstFrame().Match(Run("dotnet", AppContext.BaseDirectory, typeof(Program).Assembly.Location, MemoryCompare.BareFirstFrameFlag)) is { Success: true } b)
            {
                bare.Add(double.Parse(b.Groups[1].Value, System.Globalization.CultureInfo.InvariantCulture));
            }
        }

        return ([.. times], [.. bare], timeline, peak);
    }

    /// <summary>
    /// Starts a program, waits for it to end and returns what it wrote to standard error, where the
    /// bare start writes its first-frame line. Each argument goes into ArgumentList on its own, so
    /// paths with spaces need no quoting.
    /// </summary>
    private static string Run(string file, string workingDirectory, params string[] args)
    {
        var psi = new ProcessStartInfo(file) { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true, WorkingDirectory = workingDirectory };
        foreach (var a in args)
        {
            psi.ArgumentList.Add(a);
        }

        using var p = Process.Start(psi)!;
        // Standard error is read in the background while standard output is drained here. Reading
        // one to its end before the other could hang: a child blocked on a full pipe would never
        // close the first.
        var err = p.StandardError.ReadToEndAsync();
        _ = p.StandardOutput.ReadToEnd();
        p.WaitForExit();
        return err.Result;
    }

    /// <summary>
    /// Takes the rest of the line after the label; GameStartup prints it as it stands.
    /// </summary>
    [GeneratedRegex(@"start-up: ([^\n]*)")]
    private static partial Regex Timeline();

    /// <summary>
    /// Whole milliseconds only: "first frame shown 312 ms" gives 312, while a figure with decimals
    /// would not match.
    /// </summary>
    [GeneratedRegex(@"first frame shown (\d+) ms")]
    private static partial Regex FirstFrame();

    [GeneratedRegex(@"peak memory (\d+) MB")]
    private static partial Regex Peak();
}
