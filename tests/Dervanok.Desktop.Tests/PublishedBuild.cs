/*
 * Prepares the unpacked release that a test class shares as a fixture. The constructor does the
 * slow work once: it finds or builds the archive, unpacks it into a temporary folder and records
 * the executable's path. Start then launches that executable in a bare environment, as often as
 * the tests ask. Tests must look at SkipReason first, because on other platforms the paths stay
 * empty.
 */
using System.Diagnostics;
using System.Reflection;

namespace Dervanok.Desktop.Tests;

/// <summary>
/// The linux-x64 release archive, unpacked once for the tests that play it as a player would: the
/// one in <c>DERVANOK_RELEASE_DIR</c> (CI makes it with tools/release before the tests), else one
/// made here by tools/release. Its game runs with no .NET on PATH and DOTNET_ROOT unset.
/// </summary>
public sealed class PublishedBuild : IDisposable
{
    private readonly TempFolder temp = new("published");

    public PublishedBuild()
    {
        // Returning here leaves ArchivePath and Executable as empty strings, so a non-null
        // SkipReason means Start must not be called.
        if (!OperatingSystem.IsLinux() || RuntimeIdentifier != "linux-x64")
        {
            SkipReason = "the published-build tests unpack the linux-x64 archive";
            return;
        }

        string? dir = Environment.GetEnvironmentVariable("DERVANOK_RELEASE_DIR");
        // An empty variable counts as unset, and the archive is then built under temp, where
        // Dispose removes it.
        if (string.IsNullOrEmpty(dir))
        {
            dir = temp.Combine("archives");
            var (code, output) = Run("bash", RepositoryRoot, TimeSpan.FromMinutes(10), Path.Combine(RepositoryRoot, "tools", "release"), "--rid", "linux-x64", "--out", dir);
            if (code != 0)
            {
                throw new InvalidOperationException($"tools/release failed ({code}): {output}");
            }
        }

        // GetFiles promises no order, so the names are sorted ordinally and the last one is taken
        // when several match.
        var archive = Directory.GetFiles(dir, "dervanok-*-linux-x64.tar.gz").OrderBy(f => f, StringComparer.Ordinal).LastOrDefault()
            ?? throw new InvalidOperationException($"no linux-x64 archive in {dir}");
        ArchivePath = archive;
        string unpacked = temp.Combine("unpacked");
        Directory.CreateDirectory(unpacked);
        var (tarCode, tarOut) = Run("tar", unpacked, TimeSpan.FromMinutes(2), "-xzf", archive);
        if (tarCode != 0)
        {
            throw new InvalidOperationException($"the archive does not unpack: {tarOut}");
        }

        // Single throws unless the archive unpacks to exactly one top-level folder.
        string top = Directory.GetDirectories(unpacked).Single();
        Executable = Path.Combine(top, "dervanok");
    }

    public string? SkipReason { get; }

    public string ArchivePath { get; } = "";

    /// <summary>The unpacked game's executable.</summary>
    public string Executable { get; } = "";

    private static string RuntimeIdentifier => System.Runtime.InteropServices.RuntimeInformation.RuntimeIdentifier;

    /// <summary>
    /// Reads the path from the test assembly's metadata; First throws if that entry is absent.
    /// </summary>
    private static string RepositoryRoot =>
        typeof(PublishedBuild).Assembly.GetCustomAttributes<AssemblyMetadataAttribute>().First(a => a.Key == "RepositoryRoot").Value!;

    /// <summary>Starts the unpacked game as a player's desktop would: no .NET on PATH, no DOTNET_ROOT, a HOME of its own.</summary>
    public Process Start(string display, string home, params string[] args)
    {
        var psi = new ProcessStartInfo(Executable)
        {
            UseShellExecute = false,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            WorkingDirectory = home,
        };
        foreach (var a in args)
        {
            psi.ArgumentList.Add(a);
        }

        // Clearing drops every inherited variable, DOTNET_ROOT among them, so what the game needs
        // is put back by hand.
        psi.Environment.Clear();
        psi.Environment["PATH"] = "/usr/local/bin:/usr/bin:/bin";
        psi.Environment["HOME"] = home;
        psi.Environment["DISPLAY"] = display;
        // The caller owns the process: it must read both redirected streams and dispose it.
        return Process.Start(psi)!;
    }

    public void Dispose() => temp.Dispose();

    private static (int Code, string Output) Run(string file, string workingDirectory, TimeSpan limit, params string[] args)
    {
        var psi = new ProcessStartInfo(file)
        {
            UseShellExecute = false,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            WorkingDirectory = workingDirectory,
        };
        foreach (var a in args)
        {
            psi.ArgumentList.Add(a);
        }

        using var p = Process.Start(psi)!;
        // Both pipes are read while the tool runs, since a full pipe would block it and turn a
        // chatty build into a timeout.
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(limit))
        {
            p.Kill(entireProcessTree: true);
            return (-1, "timed out");
        }

        p.WaitForExit();
        // Result waits for each pipe to reach its end, so the text is complete.
        return (p.ExitCode, stdout.Result + stderr.Result);
    }
}
