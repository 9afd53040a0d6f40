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
    public static (int ExitCode, string Output) Run(string? display, TimeSpan timeout, IReadOnlyDictionary<string, string>? env, params string[] args)
    {
        var dll = Path.Combine(OutputDir, "Dervanok.Desktop.dll");
        Assert.True(File.Exists(dll), $"the desktop game is not built at {dll}");
        var psi = new ProcessStartInfo("dotnet")
        {
            UseShellExecute = false,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            WorkingDirectory = OutputDir,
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

        using var p = Process.Start(psi)!;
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
}

/// <summary>Drives the game window with xdotool, as a player's mouse and keyboard would.</summary>
public static class WindowHand
{
    public static string? Tool => VirtualDisplay.FindOnPath("xdotool");

    public static (int Code, string Output) Xdo(string display, params string[] args)
    {
        var psi = new ProcessStartInfo(Tool ?? "xdotool") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in args)
        {
            psi.ArgumentList.Add(a);
        }

        psi.Environment["DISPLAY"] = display;
        using var p = Process.Start(psi)!;
        var output = p.StandardOutput.ReadToEnd();
        p.StandardError.ReadToEnd();
        if (!p.WaitForExit(5000))
        {
            p.Kill();
        }

        return (p.HasExited ? p.ExitCode : -1, output);
    }

    /// <summary>
    /// Waits (bounded) for the game window and, when <paramref name="logFile"/> is given, for the
    /// game to log its first frame, so the pointer meets a running frame loop (a press and release
    /// inside one long start-up frame would cancel out); then runs the xdotool steps against it.
    /// </summary>
    public static bool WhenShown(string display, Task running, Func<string, string[][]> steps, string? logFile = null)
    {
        for (int i = 0; i < 300 && !running.IsCompleted; i++)
        {
            var (code, window) = Xdo(display, "search", "--name", "^Dervanok$");
            var id = window.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries).FirstOrDefault();
            if (code == 0 && id is not null && (logFile is null || LogSays(logFile, "first frame shown")))
            {
                running.Wait(TimeSpan.FromMilliseconds(400));
                foreach (var step in steps(id))
                {
                    Xdo(display, step);
                }

                return true;
            }

            running.Wait(TimeSpan.FromMilliseconds(100));
        }

        return false;
    }

    private static bool LogSays(string path, string text)
    {
        try
        {
            using var s = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
            using var r = new StreamReader(s);
            return r.ReadToEnd().Contains(text, StringComparison.Ordinal);
        }
        catch (IOException)
        {
            return false;
        }
    }
}
