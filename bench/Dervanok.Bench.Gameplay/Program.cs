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

        ReleaseGround();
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

    internal sealed record Scene(Mesh[] Meshes, Camera3D Camera, float Fov)
    {
        /// <summary>The ground: the triangles our renderer draws for the terrain, as raylib meshes drawn with one call each.</summary>
        public Raylib_cs.Mesh[] Ground { get; init; } = [];
    }

    /// <summary>One mesh: its unit shape, the matrix that poses and sizes it in the world (row vectors, as the engine's), its colour.</summary>
    internal readonly record struct Mesh(MeshShape Shape, Matrix4x4 World, Color Color);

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
                    list.Add(new Mesh(r.Shape, MeshBatch.MeshMatrix(r), new Color(r.Color.R, r.Color.G, r.Color.B, (byte)255)));
                }
            }
        }

        var cam = world.FindAny(RifleRig.MainCameraName)!;
        var camera = new Camera3D(cam.Position, cam.Position + cam.Forward, cam.Up, RifleRig.NormalFov, CameraProjection.Perspective);
        ReleaseGround();
        return new Scene([.. list], camera, RifleRig.NormalFov) { Ground = GroundMeshes(world, cam.Position) };
    }

    /// <summary>Unloads the last scene's ground meshes from the GPU.</summary>
    internal static void ReleaseGround()
    {
        foreach (var m in LastScene.Ground)
        {
            Raylib.UnloadMesh(m);
        }

        LastScene = LastScene with { Ground = [] };
    }

    /// <summary>
    /// The terrain as our renderer meshes it for the eye (the same triangles and lit colours), in
    /// raylib meshes of up to 60,000 corners (raylib's indices are 16-bit), uploaded once: what a
    /// bare raylib program would keep on the GPU for its ground.
    /// </summary>
    private static Raylib_cs.Mesh[] GroundMeshes(World world, Vector3 eye)
    {
        var batch = new MeshBatch();
        var light = new LightModel(world.Environment);
        foreach (var t in world.FindComponents<TerrainSurface>())
        {
            TerrainMesher.Add(batch, t, light, t.DetailFrom ?? eye);
        }

        var meshes = new List<Raylib_cs.Mesh>();
        int p = 0;
        while (p < batch.PartCount)
        {
            int q = p, corners = 0, tris = 0;
            while (q < batch.PartCount && corners + batch.Parts[q].CornerCount <= 60_000)
            {
                corners += batch.Parts[q].CornerCount;
                tris += batch.Parts[q].TriangleCount;
                q++;
            }

            var mesh = new Raylib_cs.Mesh(corners, tris);
            mesh.AllocVertices();
            mesh.AllocColors();
            mesh.AllocIndices();
            int first = batch.Parts[p].FirstCorner;
            var vs = mesh.VerticesAs<float>();
            var cs = mesh.ColorsAs<byte>();
            var ix = mesh.IndicesAs<ushort>();
            batch.Positions.AsSpan(first * 3, corners * 3).CopyTo(vs);
            for (int c = 0; c < corners; c++)
            {
                uint col = batch.Colors[first + c];
                cs[c * 4] = (byte)col;
                cs[(c * 4) + 1] = (byte)(col >> 8);
                cs[(c * 4) + 2] = (byte)(col >> 16);
                cs[(c * 4) + 3] = (byte)(col >> 24);
            }

            int ft = batch.Parts[p].FirstTriangle;
            for (int k = 0; k < tris * 3; k++)
            {
                ix[k] = (ushort)(batch.Triangles[(ft * 3) + k] - first);
            }

            Raylib.UploadMesh(ref mesh, false);
            meshes.Add(mesh);
            p = q;
        }

        return [.. meshes];
    }

    /// <summary>
    /// One mesh as a bare raylib program draws a posed shape: its matrix pushed (rlgl moves the
    /// corners on the CPU into its batch), the unit shape drawn with one call.
    /// </summary>
    private static unsafe void DrawPosed(in Mesh m)
    {
        // Row-vector matrices laid out in memory as GL's column-major ones: passed as they are.
        var world = m.World;
        Rlgl.PushMatrix();
        Rlgl.MultMatrixf((float*)&world);
        switch (m.Shape)
        {
            case MeshShape.Sphere:
                Raylib.DrawSphereEx(Vector3.Zero, 0.5f, 8, 8, m.Color);
                break;
            case MeshShape.Cylinder:
                Raylib.DrawCylinder(new Vector3(0f, -0.5f, 0f), 0.5f, 0.5f, 1f, 10, m.Color);
                break;
            case MeshShape.Plane:
                Raylib.DrawPlane(Vector3.Zero, Vector2.One, m.Color);
                break;
            default:
                Raylib.DrawCube(Vector3.Zero, 1f, 1f, 1f, m.Color);
                break;
        }

        Rlgl.PopMatrix();
    }

    private static Material? material;

    private static Material Material => material ??= Raylib.LoadMaterialDefault();

    internal static double Bare(int frames)
    {
        var s = LastScene;
        return FrameLoop.Measure(30, frames, _ =>
        {
            Raylib.BeginDrawing();
            Raylib.ClearBackground(Color.SkyBlue);
            Raylib.BeginMode3D(s.Camera);
            foreach (var g in s.Ground)
            {
                Raylib.DrawMesh(g, Material, Matrix4x4.Identity);
            }

            foreach (var m in s.Meshes)
            {
                DrawPosed(m);
            }

            Raylib.EndMode3D();
            Raylib.EndDrawing();
        }).Median;
    }
}
