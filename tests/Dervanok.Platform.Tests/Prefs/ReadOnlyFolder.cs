using System.Diagnostics;

namespace Dervanok.Platform.Tests.Prefs;

/// <summary>
/// A folder the process cannot write, made the way a player meets one: a read-only mount over it
/// (as root, which file modes do not stop), or its write bits taken away. Null when neither can be had.
/// </summary>
internal sealed class ReadOnlyFolder : IDisposable
{
    private readonly string path;
    private readonly bool mounted;

    private ReadOnlyFolder(string path, bool mounted)
    {
        this.path = path;
        this.mounted = mounted;
    }

    public static ReadOnlyFolder? TryMake(string path, out string why)
    {
        why = "";
        if (!OperatingSystem.IsLinux())
        {
            why = "read-only folders are made on Linux only";
            return null;
        }

        if (Environment.UserName != "root")
        {
            File.SetUnixFileMode(path, UnixFileMode.UserRead | UnixFileMode.UserExecute);
            return new ReadOnlyFolder(path, mounted: false);
        }

        if (Run("mount", "--bind", path, path) && Run("mount", "-o", "remount,ro,bind", path))
        {
            return new ReadOnlyFolder(path, mounted: true);
        }

        Run("umount", path);
        why = "running as root without the right to mount: no folder can be made read-only";
        return null;
    }

    public void Dispose()
    {
        if (mounted)
        {
            Run("umount", path);
        }
        else if (OperatingSystem.IsLinux())
        {
            File.SetUnixFileMode(path, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        }
    }

    private static bool Run(string file, params string[] args)
    {
        try
        {
            var start = new ProcessStartInfo(file) { RedirectStandardError = true, RedirectStandardOutput = true };
            foreach (var a in args)
            {
                start.ArgumentList.Add(a);
            }

            using var p = Process.Start(start)!;
            p.WaitForExit(10_000);
            return p.HasExited && p.ExitCode == 0;
        }
        catch (System.ComponentModel.Win32Exception)
        {
            return false;
        }
    }
}
