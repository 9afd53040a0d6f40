using System.Diagnostics;
using System.Globalization;

namespace Dervanok.Desktop.Tests;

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

    /// <summary>The id of the game's window, or null while it is not shown.</summary>
    public static string? FindWindow(string display)
    {
        var (code, window) = Xdo(display, "search", "--name", "^Dervanok$");
        var id = window.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries).FirstOrDefault();
        return code == 0 ? id : null;
    }

    /// <summary>A left click at a window point, pressed and released in separate frames, as a hand does.</summary>
    public static void Click(string display, string window, int x, int y) =>
        Xdo(display, "mousemove", "--window", window, x.ToString(CultureInfo.InvariantCulture), y.ToString(CultureInfo.InvariantCulture),
            "mousedown", "1", "sleep", "0.12", "mouseup", "1");

    /// <summary>
    /// Waits (bounded) for the game window and, when <paramref name="logFile"/> is given, for the
    /// game to log its first frame, so the pointer meets a running frame loop (a press and release
    /// inside one long start-up frame would cancel out); then runs the xdotool steps against it.
    /// </summary>
    public static bool WhenShown(string display, Task running, Func<string, string[][]> steps, string? logFile = null)
    {
        for (int i = 0; i < 300 && !running.IsCompleted; i++)
        {
            var id = FindWindow(display);
            if (id is not null && (logFile is null || LogSays(logFile, "first frame shown")))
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

    /// <summary>The failure message when the window never came: with the game's exit code and output when it has already ended.</summary>
    public static string NeverShown(Task<(int ExitCode, string Output)> running) =>
        running.IsCompletedSuccessfully
            ? $"the game ended (exit code {running.Result.ExitCode}) before its window was shown: {running.Result.Output}"
            : "the game window never appeared";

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
