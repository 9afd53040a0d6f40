using Dervanok.Online;
using Dervanok.Platform;
using Dervanok.Platform.Web;

namespace Dervanok.Desktop;

/// <summary>
/// The desktop's online services: the embedded local server by default, a shared server, or none;
/// chosen by the command line for one run or by the player's setting. Moving to Local makes the
/// embedded server (started after the first frame, or at once when the first frame is already
/// shown); moving away stops it. Game thread.
/// </summary>
internal sealed class DesktopServicesSwitch : IServicesSwitch, IAsyncDisposable
{
    private readonly string dataDir;
    private readonly ServicesWebClient web;
    private readonly string? probeOverride;
    private readonly List<Task> stopping = [];
    private EmbeddedServer? embedded;
    private bool firstFrameShown;
    private bool applied;

    public DesktopServicesSwitch(string dataDir, ServicesWebClient web, string? probeOverride, bool chosenOnCommandLine)
    {
        this.dataDir = dataDir;
        this.web = web;
        this.probeOverride = probeOverride;
        ChosenOnCommandLine = chosenOnCommandLine;
    }

    public ServicesMode Mode { get; private set; } = ServicesMode.Off;

    public string ServerAddress { get; private set; } = "";

    public bool ChosenOnCommandLine { get; }

    /// <summary>The embedded server's base address while <see cref="Mode"/> is Local, else null.</summary>
    public string? LocalBaseUrl => embedded?.BaseUrl;

    /// <summary>The embedded server's start, for a caller that must wait for it (tests, the exit).</summary>
    public Task<bool> LocalReady => embedded?.Ready ?? Task.FromResult(false);

    public void Use(ServicesMode mode, string serverAddress)
    {
        string? address = mode == ServicesMode.Server ? OnlineServicesSetting.NormaliseAddress(serverAddress) : null;
        if (mode == ServicesMode.Server && address is null)
        {
            Log.Error($"'{serverAddress}' is no server address; the online services stay as they are");
            return;
        }

        if (applied && mode == Mode && (mode != ServicesMode.Server || address == ServerAddress))
        {
            return;
        }

        applied = true;

        if (mode != ServicesMode.Local && embedded is not null)
        {
            var old = embedded;
            embedded = null;
            stopping.Add(old.DisposeAsync().AsTask());
        }

        Mode = mode;
        ServerAddress = address ?? "";
        switch (mode)
        {
            case ServicesMode.Local:
                embedded = EmbeddedServer.Reserve(dataDir);
                web.HoldUntil(embedded.BaseUrl, embedded.Ready);
                ServiceHosts.UseBaseAddress(embedded.BaseUrl, includeConnectivityProbe: probeOverride is null);
                if (firstFrameShown)
                {
                    embedded.Start();
                }

                break;
            case ServicesMode.Server:
                ServiceHosts.UseBaseAddress(ServerAddress, includeConnectivityProbe: probeOverride is null);
                break;
            default:
                ServiceHosts.Reset();
                Log.Info("online services off: the connectivity probe asks a public site");
                break;
        }

        if (probeOverride is not null)
        {
            ServiceHosts.UseConnectivityProbe(probeOverride);
        }
    }

    /// <summary>The first frame is on screen: the embedded server may start now without delaying it.</summary>
    public void FirstFrameShown()
    {
        firstFrameShown = true;
        embedded?.Start();
    }

    public async ValueTask DisposeAsync()
    {
        if (embedded is not null)
        {
            stopping.Add(embedded.DisposeAsync().AsTask());
            embedded = null;
        }

        await Task.WhenAll(stopping).ConfigureAwait(false);
    }
}
