using System.Diagnostics;

namespace Dervanok.Desktop.Tests;

/// <summary>
/// A display for window tests: the one the session has, or a private Xvfb started on a free
/// display number (Xvfb picks it and reports it through -displayfd). Shared by the window tests
/// and stopped after them.
/// </summary>
public sealed class VirtualDisplay : IDisposable
{
    private readonly Process? xvfb;

    public VirtualDisplay()
    {
        if (OperatingSystem.IsWindows() || OperatingSystem.IsMacOS())
        {
            Display = "";
            return;
        }

        var existing = Environment.GetEnvironmentVariable("DISPLAY");
        if (!string.IsNullOrEmpty(existing))
        {
            Display = existing;
            return;
        }

        var path = FindOnPath("Xvfb");
        if (path is null)
        {
            SkipReason = "no DISPLAY and no Xvfb installed: window tests cannot run here";
            return;
        }

        var psi = new ProcessStartInfo(path)
        {
            UseShellExecute = false,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        foreach (var a in new[] { "-displayfd", "1", "-screen", "0", "1280x800x24", "-nolisten", "tcp" })
        {
            psi.ArgumentList.Add(a);
        }

        xvfb = Process.Start(psi);
        if (xvfb is null)
        {
            SkipReason = "Xvfb did not start";
            return;
        }

        xvfb.ErrorDataReceived += (_, _) => { };
        xvfb.BeginErrorReadLine();
        var line = xvfb.StandardOutput.ReadLineAsync();
        if (!line.Wait(TimeSpan.FromSeconds(20)) || string.IsNullOrWhiteSpace(line.Result))
        {
            SkipReason = "Xvfb did not report a display number";
            Stop();
            return;
        }

        Display = ":" + line.Result.Trim();
    }

    /// <summary>The DISPLAY value for child processes; empty where the platform needs none.</summary>
    public string Display { get; } = "";

    /// <summary>Why window tests cannot run, or null when they can.</summary>
    public string? SkipReason { get; }

    public void Dispose() => Stop();

    internal static string? FindOnPath(string name)
    {
        foreach (var dir in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator))
        {
            if (dir.Length == 0)
            {
                continue;
            }

            var p = Path.Combine(dir, name);
            if (File.Exists(p))
            {
                return p;
            }
        }

        return null;
    }

    private void Stop()
    {
        if (xvfb is null)
        {
            return;
        }

        try
        {
            if (!xvfb.HasExited)
            {
                xvfb.Kill();
                xvfb.WaitForExit(5000);
            }
        }
        catch (InvalidOperationException)
        {
        }

        xvfb.Dispose();
    }
}

[CollectionDefinition(Name)]
public sealed class WindowCollection : ICollectionFixture<VirtualDisplay>
{
    public const string Name = "window";
}
