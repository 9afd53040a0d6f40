using System.Diagnostics;
using System.Reflection;

namespace Dervanok.Desktop.Tests;

/// <summary>Runs the built desktop game as its own process, the way a player starts it.</summary>
public static class GameProcess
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
        return (p.ExitCode, stdout.Result + stderr.Result);
    }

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
