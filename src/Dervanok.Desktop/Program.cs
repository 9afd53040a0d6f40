using System.Diagnostics;
using Dervanok.Content;
using Dervanok.Platform;
using Dervanok.Platform.Hosting;
using Dervanok.Platform.Prefs;

namespace Dervanok.Desktop;

public static class Program
{
    public static int Main(string[] args)
    {
        // The window, its GL context and the frame loop stay on this thread; the start-up awaits on it.
        int code = 1;
        MainThreadPump.Run(async () => code = await RunAsync(args));
        return code;
    }

    private static async Task<int> RunAsync(string[] args)
    {
        var clock = Stopwatch.StartNew();
        StartupTimeline.Mark("runtime");
        NativeHeap.ReturnLargeBlocks();
        var options = DesktopOptions.Parse(args, out string error);
        if (options is null)
        {
            Console.Error.WriteLine($"dervanok: {error}");
            Console.Error.WriteLine(DesktopOptions.Usage);
            return 2;
        }

        if (options.ShowHelp)
        {
            Console.WriteLine(DesktopOptions.Usage);
            return 0;
        }

        if (options.Scene is { } scene && UnknownScene(scene) is { } known)
        {
            Console.Error.WriteLine($"dervanok: --scene: there is no scene '{scene}'. The scenes are:");
            Console.Error.WriteLine("  " + string.Join(", ", known));
            return 2;
        }

        var session = RunSession.Open(options, out var sessionError);
        if (sessionError.Length > 0)
        {
            Console.Error.WriteLine($"dervanok: {sessionError}");
            return 2;
        }

        if (options.Headless && session is not null)
        {
            return session.PlayHeadless();
        }

        PadScript? pad = null;
        if (options.PadScriptPath is { } padPath && !PadScript.TryLoad(padPath, out pad, out var padError))
        {
            Console.Error.WriteLine($"dervanok: {padError}");
            return 2;
        }

        if (!HasDisplay())
        {
            Console.Error.WriteLine("dervanok: no graphical display (neither DISPLAY nor WAYLAND_DISPLAY is set). Start the game from a desktop session, or under a virtual X server such as Xvfb.");
            return 3;
        }

        if (Environment.GetEnvironmentVariable("DISPLAY") is { Length: > 0 } x && !XDisplayProbe.CanOpen(x, out string why))
        {
            Console.Error.WriteLine($"dervanok: {why}. Check DISPLAY, or start a virtual X server such as Xvfb.");
            return 3;
        }

        // Before the store, the log or anything else of the folder is touched: a second copy leaves them alone.
        using var folderLock = DataFolderLock.TryTake(options.DataDir ?? DataPaths.DefaultDataDir(), out var locked, out var lockError);
        if (locked == DataFolderLock.Outcome.HeldElsewhere)
        {
            Console.Error.WriteLine($"dervanok: {lockError}");
            return 4;
        }

        StartupTimeline.Mark("options and checks");
        var logFile = HostServices.StartLog(options);
        if (locked == DataFolderLock.Outcome.Unavailable)
        {
            Log.Error(lockError);
        }

        StartupTimeline.Mark("log");

        // The store (SQLite, checked as it opens) and the online services open on a worker while
        // the window is made on this thread: neither needs the other, and the window comes sooner.
        var opening = Task.Run(() => HostServices.Create(options, logFile));

        // The input hooks' look into the raylib library's file, and the first scene's music and
        // backdrop, too (whoever needs one first waits for it if need be).
        _ = Task.Run(GlfwButtonHook.Prepare);
        var warmup = new StartupWarmup();
        warmup.Start();
        HostServices? services = null;
        try
        {
            using var host = new DesktopHost(options, clock) { Pad = pad, Session = session, Warmup = warmup };
            using var signals = QuitSignals.Listen(host.QuitOnSignal);
            try
            {
                host.OpenWindow();
                services = await opening;
                StartupTimeline.Mark("waiting for the store and services");
                host.OpenGame(services, options.Scene);
                int code = options.PreviewDir is not null
                    ? host.RenderPreviews(options.PreviewDir, options.PreviewScenes)
                    : host.Run();
                const long mb = 1024 * 1024;
                Log.Info($"peak memory {ProcessStats.PeakMemoryBytes() / mb} MB; at exit {ProcessStats.ResidentBytes() / mb} MB resident, of it the managed heap {ProcessStats.ManagedCommittedBytes() / mb} MB");
                return UnsavedAtExit(services.Prefs) is { } lost ? Lost(lost) : code;
            }
            catch (Exception ex)
            {
                Log.Error($"the game stopped: {ex}");
                return 1;
            }
        }
        finally
        {
            // After the window and the world are gone (they may still write to the store). Services
            // that failed to open are said in the log, and there is nothing of them to close.
            if (services is null)
            {
                try
                {
                    services = await opening;
                }
                catch (Exception ex)
                {
                    Log.Error($"the store and services did not open: {ex.Message}");
                }
            }

            if (services is not null)
            {
                await services.DisposeAsync();
            }
        }
    }

    /// <summary>
    /// Null when every write of the run is on disk (after one last try); otherwise what the player
    /// must be told: the game cannot end as if their progress were kept.
    /// </summary>
    public static string? UnsavedAtExit(IPrefs prefs)
    {
        if (prefs.UnsavedWrites == 0 || prefs.Flush())
        {
            return null;
        }

        string why = prefs.Fault switch
        {
            PrefsFault.DiskFull => "the disk is full",
            PrefsFault.ReadOnly => "the data folder cannot be written",
            PrefsFault.Locked => "another process holds the store",
            _ => "the store cannot be written",
        };
        int n = prefs.UnsavedWrites;
        return n == 1
            ? $"1 change to the saved progress could not be written ({why}); it is lost"
            : $"{n} changes to the saved progress could not be written ({why}); they are lost";
    }

    private static int Lost(string message)
    {
        Log.Error(message);
        Console.Error.WriteLine($"dervanok: {message}");
        return 1;
    }

    /// <summary>Null when the game has a scene of that name, else the names it has.</summary>
    public static IReadOnlyList<string>? UnknownScene(string name)
    {
        var names = DervanokGame.SceneNames();
        return names.Contains(name, StringComparer.Ordinal) ? null : names;
    }

    /// <summary>X11 and Wayland need a display to talk to; Windows and macOS always have one.</summary>
    public static bool HasDisplay()
    {
        if (OperatingSystem.IsWindows() || OperatingSystem.IsMacOS())
        {
            return true;
        }

        return !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))
            || !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"));
    }
}
