using Dervanok.Online;
using Dervanok.Platform;
using Dervanok.Platform.Hosting;
using Dervanok.Platform.Prefs;
using Dervanok.Platform.Web;
using Dervanok.Server;

namespace Dervanok.Desktop;

/// <summary>
/// Where the desktop game keeps its things: the data folder with the preferences store, the log
/// file, the web client and the services' address. The one place that picks the real implementations.
/// </summary>
internal sealed class HostServices : IDisposable
{
    private readonly FileLogSink? logFile;

    private readonly ReferenceServer? localServer;

    private HostServices(string dataDir, IPrefs prefs, IWebClient web, FileLogSink? logFile, ReferenceServer? localServer)
    {
        DataDir = dataDir;
        Prefs = prefs;
        Web = web;
        this.logFile = logFile;
        this.localServer = localServer;
    }

    public string DataDir { get; }

    public IPrefs Prefs { get; }

    public IWebClient Web { get; }

    public static HostServices Create(DesktopOptions options)
    {
        // A data folder given on the command line holds the log too.
        string dataDir = options.DataDir ?? DataPaths.DefaultDataDir();
        string logDir = options.DataDir ?? DataPaths.DefaultStateDir();
        var logFile = new FileLogSink(Path.Combine(logDir, FileLogSink.DefaultFileName));
        Log.SetSinks(new StandardErrorSink(), logFile);
        try
        {
            Directory.CreateDirectory(dataDir);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Error($"data folder '{dataDir}' cannot be made ({ex.Message}); settings will not be kept");
        }

        ReferenceServer? local = null;
        if (options.LocalServices)
        {
            local = StartLocalServer(dataDir);
            if (local is not null)
            {
                // Every online feature on the local server, the probe too unless --probe says otherwise.
                ServiceHosts.UseBaseAddress(local.BaseUrl, includeConnectivityProbe: options.ProbeUrl is null);
            }
        }
        else if (options.ServicesUrl is not null)
        {
            ServiceHosts.UseBaseAddress(options.ServicesUrl);
        }

        if (options.ProbeUrl is not null)
        {
            ServiceHosts.UseConnectivityProbe(options.ProbeUrl);
        }

        Log.Info($"ad networks: simulated, {options.Ads.ToString().ToLowerInvariant()}");

        return new HostServices(dataDir, SqlitePrefs.OpenOrFallback(dataDir), new HttpWebClient(), logFile, local);
    }

    /// <summary>The folder of the local reference server's database, inside the game's data folder.</summary>
    public static string LocalServerDir(string dataDir) => Path.Combine(dataDir, "server");

    /// <summary>
    /// Starts the reference server in this process on a free loopback port; null (and a log line)
    /// when it cannot start, and the game goes on with the maker's hosts.
    /// </summary>
    private static ReferenceServer? StartLocalServer(string dataDir)
    {
        string dir = LocalServerDir(dataDir);
        try
        {
            // Start-up, before the first frame: nothing else runs on this thread yet.
            // The player's own server: with the demo content (house ads, test codes, players).
            var server = ReferenceServer.StartAsync(new ReferenceServerOptions { DataDir = dir, Seed = true }).GetAwaiter().GetResult();
            Log.Info($"local reference server at {server.BaseUrl}, its database in {dir}");
            return server;
        }
        catch (Exception ex)
        {
            Log.Error($"the local reference server could not start ({ex.GetType().Name}: {ex.Message}); the maker's hosts stay in use");
            return null;
        }
    }

    public void Dispose()
    {
        (Prefs as IDisposable)?.Dispose();
        (Web as IDisposable)?.Dispose();
        localServer?.DisposeAsync().AsTask().GetAwaiter().GetResult();
        Log.SetSinks(new StandardErrorSink());
        logFile?.Dispose();
    }
}
