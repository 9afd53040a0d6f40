using Dervanok.Online;
using Dervanok.Platform;
using Dervanok.Platform.Hosting;
using Dervanok.Platform.Prefs;
using Dervanok.Platform.Web;

namespace Dervanok.Desktop;

/// <summary>
/// Where the desktop game keeps its things: the data folder with the preferences store, the log
/// file, the web client and the services' address. The one place that picks the real implementations.
/// </summary>
internal sealed class HostServices : IAsyncDisposable
{
    private readonly FileLogSink? logFile;

    private HostServices(string dataDir, IPrefs prefs, IWebClient web, FileLogSink? logFile, DesktopServicesSwitch online)
    {
        DataDir = dataDir;
        Prefs = prefs;
        Web = web;
        this.logFile = logFile;
        Online = online;
    }

    public string DataDir { get; }

    public IPrefs Prefs { get; }

    public IWebClient Web { get; }

    /// <summary>The online services in use, and the settings panel's way to change them.</summary>
    public DesktopServicesSwitch Online { get; }

    /// <summary>Opens the store and the online services, after <see cref="StartLog"/>.</summary>
    public static HostServices Create(DesktopOptions options) => Create(options, StartLog(options));

    /// <summary>
    /// Starts the log file and writes its first line; the rest (<see cref="Create(DesktopOptions, FileLogSink)"/>)
    /// may then run on another thread, while the window is made.
    /// </summary>
    public static FileLogSink StartLog(DesktopOptions options)
    {
        // A data folder given on the command line holds the log too.
        string logDir = options.DataDir ?? DataPaths.DefaultStateDir();
        var logFile = new FileLogSink(Path.Combine(logDir, FileLogSink.DefaultFileName));
        Log.SetSinks(new StandardErrorSink(), logFile);
        // The first line of every log: which build wrote it.
        Log.Info($"Dervanok {AppInfo.ReadVersion(typeof(HostServices).Assembly)} ({System.Runtime.InteropServices.RuntimeInformation.RuntimeIdentifier}) starting");
        return logFile;
    }

    /// <summary>Opens the data folder's store, the web client and the online services; the log is <paramref name="logFile"/>.</summary>
    public static HostServices Create(DesktopOptions options, FileLogSink logFile)
    {
        string dataDir = options.DataDir ?? DataPaths.DefaultDataDir();
        try
        {
            Directory.CreateDirectory(dataDir);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Error($"data folder '{dataDir}' cannot be made ({ex.Message}); settings will not be kept");
        }

        Log.Info($"ad networks: simulated, {options.Ads.ToString().ToLowerInvariant()}");

        var prefs = SqlitePrefs.OpenOrFallback(dataDir);
        var web = new ServicesWebClient(new HttpWebClient());
        var online = new DesktopServicesSwitch(dataDir, web, options.ProbeUrl, chosenOnCommandLine: options.Services is not null);
        var stored = new OnlineServicesSetting(prefs);
        var mode = options.Services ?? stored.Mode;
        string address = options.Services is not null ? options.ServicesUrl ?? "" : stored.Address;
        Log.Info($"online services: {OnlineServicesSetting.Name(mode)}{(mode == ServicesMode.Server ? " at " + address : "")}{(options.Services is not null ? " (command line)" : "")}");
        online.Use(mode, address);
        return new HostServices(dataDir, prefs, web, logFile, online);
    }

    /// <summary>The folder of the local reference server's database, inside the game's data folder.</summary>
    public static string LocalServerDir(string dataDir) => EmbeddedServer.ServerDir(dataDir);

    public async ValueTask DisposeAsync()
    {
        (Prefs as IDisposable)?.Dispose();
        (Web as IDisposable)?.Dispose();
        await Online.DisposeAsync().ConfigureAwait(false);
        Log.SetSinks(new StandardErrorSink());
        logFile?.Dispose();
    }
}
