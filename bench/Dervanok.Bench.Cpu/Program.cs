using System.Diagnostics;
using System.Globalization;
using System.Reflection;
using Dervanok.Bench.Kit;

// CPU the real game uses on each idle screen at the player's default frame cap: the game is
// started as its own process, left to settle, then its user and system time is read from
// /proc over the measured seconds. Needs a display (Xvfb will do) and Linux.
var args0 = BenchArgs.Parse(args, numbers: ["--seconds", "--rounds", "--settle"], flags: ["--check"], texts: ["--window"]);
if (args0 is null)
{
    return BenchArgs.UsageExit;
}

if (!OperatingSystem.IsLinux() || string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
{
    Console.Error.WriteLine("needs Linux and a display (DISPLAY), for example under Xvfb");
    return 3;
}

int seconds = Math.Max(args0.Number("--seconds", 10), 1);
int rounds = Math.Max(args0.Number("--rounds", 1), 1);
int settle = Math.Max(args0.Number("--settle", 3), 0);
string window = args0.Text("--window") ?? "800x480";
const double MenuBudget = 1.0;

(string Name, string Scene, bool Menu)[] screens =
[
    ("main menu", "MainMenu", true),
    ("level selector", "LevelSelector", true),
    ("level 1", "Level1", false),
];

var game = Path.Combine(
    typeof(Screen).Assembly.GetCustomAttributes<AssemblyMetadataAttribute>().First(a => a.Key == "DesktopOutput").Value!,
    "Dervanok.Desktop.dll");
Console.WriteLine(FormattableString.Invariant($"CPU cores used over {seconds} s after {settle} s to settle, window {window}, default frame cap, {Environment.ProcessorCount} cores here"));
bool over = false;
for (int round = 1; round <= rounds; round++)
{
    foreach (var (name, scene, menu) in screens)
    {
        var m = Screen.Measure(game, scene, window, settle, seconds);
        if (m is null)
        {
            return 1;
        }

        var (cores, rssMb) = m.Value;
        string budget = menu ? FormattableString.Invariant($"  (budget {MenuBudget:F1})") : "";
        Console.WriteLine(FormattableString.Invariant($"round {round}  {name,-15} {cores,5:F2} cores  {rssMb,4} MB resident{budget}"));
        over |= menu && cores > MenuBudget;
    }
}

return args0.BudgetExit(over, FormattableString.Invariant($"a menu used more than {MenuBudget:F1} core"));

/// <summary>One screen of the game, run and measured.</summary>
internal static class Screen
{
    public static (double Cores, long ResidentMb)? Measure(string game, string scene, string window, int settle, int seconds)
    {
        var data = Path.Combine(Path.GetTempPath(), "dervanok-cpu-" + Guid.NewGuid().ToString("N"));
        var psi = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in new[] { game, "--scene", scene, "--data-dir", data, "--window", window })
        {
            psi.ArgumentList.Add(a);
        }

        using var p = Process.Start(psi)!;
        p.OutputDataReceived += (_, _) => { };
        p.ErrorDataReceived += (_, _) => { };
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        try
        {
            // The window is up once the game logs its first frame.
            var log = Path.Combine(data, "dervanok.log");
            var started = Stopwatch.StartNew();
            while (!Shown(log))
            {
                if (p.HasExited || started.Elapsed > TimeSpan.FromSeconds(60))
                {
                    Console.Error.WriteLine($"the game did not show {scene}");
                    return null;
                }

                Thread.Sleep(100);
            }

            Thread.Sleep(TimeSpan.FromSeconds(settle));
            long t0 = CpuTicks(p.Id);
            var clock = Stopwatch.StartNew();
            Thread.Sleep(TimeSpan.FromSeconds(seconds));
            long t1 = CpuTicks(p.Id);
            double elapsed = clock.Elapsed.TotalSeconds;
            long rss = ResidentKb(p.Id) / 1024;

            // Linux counts process time in clock ticks of 1/100 s.
            return ((t1 - t0) / 100.0 / elapsed, rss);
        }
        finally
        {
            if (!p.HasExited)
            {
                p.Kill();
                p.WaitForExit();
            }

            try
            {
                Directory.Delete(data, recursive: true);
            }
            catch (IOException)
            {
                // A folder left in the temporary directory is harmless.
            }
        }
    }

    private static bool Shown(string log)
    {
        try
        {
            using var s = new FileStream(log, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
            using var r = new StreamReader(s);
            return r.ReadToEnd().Contains("first frame shown", StringComparison.Ordinal);
        }
        catch (IOException)
        {
            return false;
        }
    }

    /// <summary>User and system time of a process and all its threads, in clock ticks.</summary>
    private static long CpuTicks(int pid)
    {
        var stat = File.ReadAllText($"/proc/{pid}/stat");

        // Fields after the command name, which is in parentheses and may hold spaces.
        var f = stat[(stat.LastIndexOf(')') + 2)..].Split(' ');
        return long.Parse(f[11], CultureInfo.InvariantCulture) + long.Parse(f[12], CultureInfo.InvariantCulture);
    }

    private static long ResidentKb(int pid)
    {
        foreach (var line in File.ReadLines($"/proc/{pid}/status"))
        {
            if (line.StartsWith("VmRSS:", StringComparison.Ordinal))
            {
                return long.Parse(line[6..].Trim().Split(' ')[0], CultureInfo.InvariantCulture);
            }
        }

        return 0;
    }
}
