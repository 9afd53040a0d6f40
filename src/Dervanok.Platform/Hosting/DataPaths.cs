namespace Dervanok.Platform.Hosting;

/// <summary>
/// Where the game keeps its files by default: the preferences store in the data folder, the log in
/// the state folder. The desktop host decides which to use; a folder given on its command line wins.
/// </summary>
public static class DataPaths
{
    public const string AppFolderName = "dervanok";

    /// <summary>
    /// $XDG_DATA_HOME/dervanok, else ~/.local/share/dervanok on Linux; %APPDATA%\dervanok on Windows;
    /// ~/Library/Application Support/dervanok on macOS. The folder is not created here.
    /// </summary>
    public static string DefaultDataDir() => DataDir(Environment.GetEnvironmentVariable, CurrentSystem());

    /// <summary>$XDG_STATE_HOME/dervanok, else ~/.local/state/dervanok on Linux; the data folder elsewhere.</summary>
    public static string DefaultStateDir() => StateDir(Environment.GetEnvironmentVariable, CurrentSystem());

    internal enum OsKind
    {
        Linux,
        Windows,
        MacOS,
    }

    internal static string DataDir(Func<string, string?> env, OsKind os) => os switch
    {
        OsKind.Windows => Path.Combine(Folder(Environment.SpecialFolder.ApplicationData, env, os), AppFolderName),
        OsKind.MacOS => Path.Combine(Home(env), "Library", "Application Support", AppFolderName),
        _ => Path.Combine(XdgBase(env, "XDG_DATA_HOME", ".local", "share"), AppFolderName),
    };

    internal static string StateDir(Func<string, string?> env, OsKind os) => os switch
    {
        OsKind.Linux => Path.Combine(XdgBase(env, "XDG_STATE_HOME", ".local", "state"), AppFolderName),
        _ => DataDir(env, os),
    };

    private static OsKind CurrentSystem()
    {
        if (OperatingSystem.IsWindows())
        {
            return OsKind.Windows;
        }

        return OperatingSystem.IsMacOS() ? OsKind.MacOS : OsKind.Linux;
    }

    // The XDG rules say a relative value is to be ignored, as if it were unset.
    private static string XdgBase(Func<string, string?> env, string variable, string dot, string leaf)
    {
        var v = env(variable);
        if (!string.IsNullOrEmpty(v) && Path.IsPathRooted(v))
        {
            return v;
        }

        return Path.Combine(Home(env), dot, leaf);
    }

    private static string Home(Func<string, string?> env)
    {
        var home = env("HOME");
        if (!string.IsNullOrEmpty(home) && Path.IsPathRooted(home))
        {
            return home;
        }

        // DoNotVerify: without it a home that does not exist yet comes back as an empty string.
        home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile, Environment.SpecialFolderOption.DoNotVerify);

        // Last resort for a stripped environment: a relative folder beside the working directory.
        return string.IsNullOrEmpty(home) ? "." : home;
    }

    private static string Folder(Environment.SpecialFolder folder, Func<string, string?> env, OsKind os)
    {
        var path = Environment.GetFolderPath(folder, Environment.SpecialFolderOption.DoNotVerify);
        if (!string.IsNullOrEmpty(path))
        {
            return path;
        }

        var appData = os == OsKind.Windows ? env("APPDATA") : null;
        return string.IsNullOrEmpty(appData) ? Path.Combine(Home(env), "AppData", "Roaming") : appData;
    }
}
