using System.Diagnostics;
using System.Globalization;
using Dervanok.Platform.Prefs;

namespace Dervanok.Platform.Tests.Prefs;

/// <summary>Runs the store's child-process writer (tests/Dervanok.PrefsProbe) and reads what it confirms.</summary>
internal sealed class PrefsProbe : IDisposable
{
    private readonly Process process;

    private PrefsProbe(Process process) => this.process = process;

    public static PrefsProbe Start(string folder, string prefix, int count)
    {
        var probe = Launch("write", folder, prefix, count.ToString(CultureInfo.InvariantCulture));
        Assert.Equal("open", probe.ReadLine());
        return probe;
    }

    /// <summary>A probe that tries to take <paramref name="folder"/>'s lock; its first line says "locked" or "held".</summary>
    public static PrefsProbe StartLock(string folder) => Launch("lock", folder);

    public string? ReadLine() => process.StandardOutput.ReadLine();

    /// <summary>Ends a lock holder's input, so it lets go and exits by itself.</summary>
    public void CloseInput() => process.StandardInput.Close();

    private static PrefsProbe Launch(params string[] args)
    {
        var dll = Path.Combine(AppContext.BaseDirectory, "Dervanok.PrefsProbe.dll");
        Assert.True(File.Exists(dll), $"probe not built at {dll}");
        var psi = new ProcessStartInfo(DotnetHost())
        {
            RedirectStandardOutput = true,
            RedirectStandardInput = true,
            RedirectStandardError = false,
            UseShellExecute = false,
        };
        psi.ArgumentList.Add("exec");
        psi.ArgumentList.Add(dll);
        foreach (var a in args)
        {
            psi.ArgumentList.Add(a);
        }

        var p = Process.Start(psi) ?? throw new InvalidOperationException("probe did not start");
        return new PrefsProbe(p);
    }

    /// <summary>A key the probe confirmed holds what the probe wrote for it.</summary>
    public static void AssertWritten(IPrefs store, string key)
    {
        int i = int.Parse(key.AsSpan(key.IndexOfAny("0123456789".ToCharArray())), CultureInfo.InvariantCulture);
        if (i % 2 == 0)
        {
            Assert.True(store.GetInt(key, -1) == i, $"'{key}' lost");
        }
        else
        {
            Assert.True(store.GetString(key, "lost") == "v" + i.ToString(CultureInfo.InvariantCulture), $"'{key}' lost");
        }
    }

    /// <summary>Reads the next <paramref name="count"/> confirmed keys (blocks on the pipe; the writer never stops by itself).</summary>
    public List<string> ReadConfirmed(int count)
    {
        var keys = new List<string>(count);
        while (keys.Count < count && process.StandardOutput.ReadLine() is { } line)
        {
            keys.Add(line);
        }

        return keys;
    }

    /// <summary>SIGKILL on Unix: no chance to flush or close anything.</summary>
    public void Kill()
    {
        process.Kill(entireProcessTree: true);
        process.WaitForExit();
    }

    public int WaitForExit()
    {
        // Drain the pipe so the writer never blocks on it.
        process.StandardOutput.ReadToEnd();
        process.WaitForExit();
        return process.ExitCode;
    }

    public void Dispose()
    {
        if (!process.HasExited)
        {
            process.Kill(entireProcessTree: true);
            process.WaitForExit();
        }

        process.Dispose();
    }

    private static string DotnetHost()
    {
        var self = Environment.ProcessPath;
        if (self is not null && Path.GetFileNameWithoutExtension(self).Equals("dotnet", StringComparison.OrdinalIgnoreCase))
        {
            return self;
        }

        return Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } h ? h : "dotnet";
    }
}
