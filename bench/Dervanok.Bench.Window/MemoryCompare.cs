using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using System.Reflection;
using Raylib_cs;

namespace Dervanok.Bench.Window;

/// <summary>
/// Resident memory of the game's main menu in full screen against a bare raylib program showing
/// text in full screen (this benchmark started again with --bare-text): both as separate
/// processes, read from /proc after they have settled, rounds interleaved, medians.
/// </summary>
public static class MemoryCompare
{
    public const string BareFlag = "--bare-text";

    public const string BareFirstFrameFlag = "--bare-first-frame";

    /// <summary>A bare raylib program's start: an 800×480 window, one frame of text, the time since the process started on standard error.</summary>
    public static int RunBareFirstFrame()
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.InitWindow(800, 480, "bare raylib start");
        Raylib.BeginDrawing();
        Raylib.ClearBackground(Color.DarkBlue);
        Raylib.DrawText("DERVANOK", 40, 60, 40, Color.RayWhite);
        Raylib.EndDrawing();
        double ms = (DateTime.Now - Process.GetCurrentProcess().StartTime).TotalMilliseconds;
        Console.Error.WriteLine(FormattableString.Invariant($"first frame shown {ms:F0} ms after the process started"));
        Raylib.CloseWindow();
        return 0;
    }

    /// <summary>The bare program: a full-screen window, the default font and a TTF at three sizes, text drawn every frame until killed.</summary>
    public static int RunBare(string assets)
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(ConfigFlags.FullscreenMode);
        Raylib.InitWindow(0, 0, "bare raylib text");
        Raylib.SetTargetFPS(60);
        var fonts = new[] { 24, 48, 96 }.Select(s => Raylib.LoadFontEx(Path.Combine(assets, "DejaVuSans.ttf"), s, null, 0)).ToArray();
        while (!Raylib.WindowShouldClose())
        {
            Raylib.BeginDrawing();
            Raylib.ClearBackground(Color.DarkBlue);
            for (int i = 0; i < fonts.Length; i++)
            {
                Raylib.DrawTextEx(fonts[i], "DERVANOK: One shot. One mission.", new Vector2(40, 60 + (i * 140)), fonts[i].BaseSize, 1f, Color.RayWhite);
            }

            Raylib.DrawText("Play  Settings  Leaderboard  About  Quit", 40, 600, 30, Color.Gold);
            Raylib.EndDrawing();
        }

        Raylib.CloseWindow();
        return 0;
    }

    /// <summary>
    /// Median resident megabytes of (the game's menu on its first start, the same on a later
    /// start, the bare program) over <paramref name="rounds"/>. The first start makes the data
    /// folder and seeds the server's database inside the game; every later one finds them made.
    /// </summary>
    public static (double First, double Later, double Bare) Measure(string gameDir, int rounds, double settleSeconds)
    {
        var first = new List<double>();
        var later = new List<double>();
        var bare = new List<double>();
        string self = Assembly.GetEntryAssembly()!.Location;
        for (int r = 0; r < rounds; r++)
        {
            var temp = Path.Combine(Path.GetTempPath(), "dervanok-mem-" + Guid.NewGuid().ToString("N"));
            string[] menu = ["--scene", "MainMenu", "--fullscreen", "--data-dir", temp, "--ads", "offline"];
            first.Add(Resident(Path.Combine(gameDir, "Dervanok.Desktop"), menu, settleSeconds));
            later.Add(Resident(Path.Combine(gameDir, "Dervanok.Desktop"), menu, settleSeconds));
            bare.Add(Resident("dotnet", [self, BareFlag], settleSeconds));
            try
            {
                Directory.Delete(temp, true);
            }
            catch (IOException)
            {
            }
        }

        return (Median(first), Median(later), Median(bare));
    }

    private static double Resident(string file, string[] args, double settleSeconds)
    {
        var psi = new ProcessStartInfo(file) { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
        foreach (var a in args)
        {
            psi.ArgumentList.Add(a);
        }

        using var p = Process.Start(psi)!;
        _ = p.StandardError.ReadToEndAsync();
        _ = p.StandardOutput.ReadToEndAsync();
        Thread.Sleep(TimeSpan.FromSeconds(settleSeconds));
        double mb = double.NaN;
        foreach (var line in File.ReadLines($"/proc/{p.Id}/status"))
        {
            if (line.StartsWith("VmRSS:", StringComparison.Ordinal))
            {
                mb = long.Parse(line[6..].Trim().Split(' ')[0], CultureInfo.InvariantCulture) / 1024.0;
            }
        }

        p.Kill();
        p.WaitForExit();
        return mb;
    }

    private static double Median(List<double> v)
    {
        var s = v.Order().ToArray();
        return s[s.Length / 2];
    }
}
