using System.Diagnostics;
using System.Reflection;

namespace Dervanok.Desktop.Tests;

/// <summary>Runs the built desktop game as its own process, the way a player starts it.</summary>
public static partial class GameProcess
{
    public static string OutputDir =>
        typeof(GameProcess).Assembly.GetCustomAttributes<AssemblyMetadataAttribute>()
            .First(a => a.Key == "DesktopOutput").Value!;

    public static (int ExitCode, string Output) Run(string? display, TimeSpan timeout, params string[] args) =>
        Run(display, timeout, null, args);

    /// <summary>Runs the game with extra environment variables (a private HOME, say).</summary>
    public static (int ExitCode, string Output) Run(string? display, TimeSpan timeout, IReadOnlyDictionary<string, string>? env, params string[] args) =>
        RunIn(OutputDir, display, timeout, env, args);

    /// <summary>Runs the game from another working directory (where a stray file would land).</summary>
    public static (int ExitCode, string Output) RunIn(string workingDirectory, string? display, TimeSpan timeout, IReadOnlyDictionary<string, string>? env, params string[] args)
    {
        using var p = Start(display, env, workingDirectory, args);
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(timeout))
        {
            p.Kill(entireProcessTree: true);
            p.WaitForExit();
            Assert.Fail($"the game did not exit within {timeout.TotalSeconds} s: {stderr.Result}");
        }

        p.WaitForExit();
        string output = stdout.Result + stderr.Result;
        FailOnComponentFailures(output);
        return (p.ExitCode, output);
    }

    /// <summary>
    /// A component that threw in the game (or a scene or template whose builder threw) fails the
    /// test that ran it, as in the headless tests: the game logs it and plays on, a player would
    /// not see it, a test must.
    /// </summary>
    public static void FailOnComponentFailures(string output)
    {
        var failures = ComponentFailureLine().Matches(output).Select(m => m.Value.TrimEnd()).ToList();
        Assert.True(failures.Count == 0, "the game's components failed:\n" + string.Join("\n", failures));
    }

    [System.Text.RegularExpressions.GeneratedRegex(@"^\[error\] ('[^'\n]*' \w+ failed in [^\n]*|(scene|template) '[^'\n]*' failed to build[^\n]*)$", System.Text.RegularExpressions.RegexOptions.Multiline)]
    private static partial System.Text.RegularExpressions.Regex ComponentFailureLine();

    /// <summary>Starts the game and leaves it running; the caller reads (or drains) its output and ends it.</summary>
    public static Process Start(string? display, IReadOnlyDictionary<string, string>? env, params string[] args) =>
        Start(display, env, OutputDir, args);

    private static Process Start(string? display, IReadOnlyDictionary<string, string>? env, string workingDirectory, string[] args)
    {
        var dll = Path.Combine(OutputDir, "Dervanok.Desktop.dll");
        Assert.True(File.Exists(dll), $"the desktop game is not built at {dll}");
        var psi = new ProcessStartInfo("dotnet")
        {
            UseShellExecute = false,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            WorkingDirectory = workingDirectory,
        };
        psi.ArgumentList.Add(dll);
        foreach (var a in args)
        {
            psi.ArgumentList.Add(a);
        }

        psi.Environment.Remove("WAYLAND_DISPLAY");
        if (env is not null)
        {
            foreach (var (k, v) in env)
            {
                psi.Environment[k] = v;
            }
        }

        if (display is null)
        {
            psi.Environment.Remove("DISPLAY");
        }
        else if (display.Length > 0)
        {
            psi.Environment["DISPLAY"] = display;
        }

        return Process.Start(psi)!;
    }
}
