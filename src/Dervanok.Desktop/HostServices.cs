using Dervanok.Platform;

namespace Dervanok.Desktop;

/// <summary>
/// Where the desktop game keeps its things: the data folder with the preferences store, the log
/// file, the web client and the services' address. The one place that picks the real implementations.
/// </summary>
internal sealed class HostServices : IDisposable
{
    private readonly FileLogSink? logFile;

    private HostServices(string dataDir, IPrefs prefs, IWebClient web, FileLogSink? logFile)
    {
        DataDir = dataDir;
        Prefs = prefs;
        Web = web;
        this.logFile = logFile;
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

        if (options.ServicesUrl is not null)
        {
            ServiceHosts.UseBaseAddress(options.ServicesUrl);
        }

        if (options.ProbeUrl is not null)
        {
            ServiceHosts.UseConnectivityProbe(options.ProbeUrl);
        }

        Log.Info($"ad networks: simulated, {options.Ads.ToString().ToLowerInvariant()}");

        return new HostServices(dataDir, SqlitePrefs.OpenOrFallback(dataDir), new HttpWebClient(), logFile);
    }

    public void Dispose()
    {
        (Prefs as IDisposable)?.Dispose();
        (Web as IDisposable)?.Dispose();
        Log.SetSinks(new StandardErrorSink());
        logFile?.Dispose();
    }
}
