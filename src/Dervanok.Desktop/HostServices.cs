using Dervanok.Platform;

namespace Dervanok.Desktop;

/// <summary>
/// Where the desktop game keeps its things: the data folder, the preferences store, the web client
/// and the log. The one place that picks the real implementations.
/// </summary>
internal sealed class HostServices : IDisposable
{
    private HostServices(string dataDir, IPrefs prefs, IWebClient web)
    {
        DataDir = dataDir;
        Prefs = prefs;
        Web = web;
    }

    public string DataDir { get; }

    public IPrefs Prefs { get; }

    public IWebClient Web { get; }

    public static HostServices Create(DesktopOptions options)
    {
        string dataDir = options.DataDir ?? DefaultDataDir();
        try
        {
            Directory.CreateDirectory(dataDir);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Error($"data folder '{dataDir}' cannot be made ({ex.Message}); settings will not be kept");
        }

        // The real HTTP client is swapped in here once the online parts use it.
        return new HostServices(dataDir, SqlitePrefs.OpenOrFallback(dataDir), new OfflineWebClient());
    }

    public void Dispose()
    {
        (Prefs as IDisposable)?.Dispose();
        (Web as IDisposable)?.Dispose();
    }

    private static string DefaultDataDir()
    {
        string? xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        if (!string.IsNullOrEmpty(xdg) && Path.IsPathRooted(xdg))
        {
            return Path.Combine(xdg, "dervanok");
        }

        var appData = Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.DoNotVerify);
        return Path.Combine(string.IsNullOrEmpty(appData) ? Path.GetTempPath() : appData, "dervanok");
    }
}
