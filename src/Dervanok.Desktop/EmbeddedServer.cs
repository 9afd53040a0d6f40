using System.Net;
using System.Net.Sockets;
using Dervanok.Platform;
using Dervanok.Server;

namespace Dervanok.Desktop;

/// <summary>
/// The reference server run inside the game on a loopback port, its database in the data folder's
/// <c>server/</c>, demo content seeded. The port is taken when this is made, so the endpoints are
/// known at once; the server itself starts on a background thread after the first frame is shown
/// (<see cref="Start"/>), and <see cref="Ready"/> tells when it answers.
/// </summary>
internal sealed class EmbeddedServer : IAsyncDisposable
{
    private readonly string dir;
    private readonly TaskCompletionSource<bool> ready = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private Task? starting;
    private ReferenceServer? server;

    private EmbeddedServer(string dir, int port)
    {
        this.dir = dir;
        BaseUrl = $"http://127.0.0.1:{port}";
    }

    public string BaseUrl { get; }

    /// <summary>Completes when the server answers (true) or could not start (false). Any thread.</summary>
    public Task<bool> Ready => ready.Task;

    /// <summary>The folder of the local reference server's database, inside the game's data folder.</summary>
    public static string ServerDir(string dataDir) => Path.Combine(dataDir, "server");

    /// <summary>Takes a free loopback port for a server of <paramref name="dataDir"/>; nothing starts yet.</summary>
    public static EmbeddedServer Reserve(string dataDir)
    {
        // The system hands out a free port; it is released at once and the server binds it when it
        // starts, a moment later. Another program taking it in between makes the start fail, logged.
        using var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        int port = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        return new EmbeddedServer(ServerDir(dataDir), port);
    }

    /// <summary>Starts the server on a background thread; a second call does nothing. Game thread.</summary>
    public void Start()
    {
        starting ??= Task.Run(StartAsync);
    }

    private async Task StartAsync()
    {
        try
        {
            // The player's own server: with the demo content (house ads, test codes, players), and
            // a first score believed as far as a shared server would believe a long-time player's.
            var s = await ReferenceServer.StartAsync(new ReferenceServerOptions
            {
                DataDir = dir,
                Urls = BaseUrl,
                Seed = true,
                ScoreRules = new ScoreRules { StartingAllowance = new ScoreRules().RiseBurst },
            }).ConfigureAwait(false);
            server = s;
            Log.Info($"local reference server at {s.BaseUrl}, its database in {dir}");
            ready.TrySetResult(true);
        }
        catch (Exception ex)
        {
            Log.Error($"the local reference server could not start ({ex.GetType().Name}: {ex.Message}); online features will fail in this run");
            ready.TrySetResult(false);
        }
    }

    public async ValueTask DisposeAsync()
    {
        if (starting is not null)
        {
            // A start still under way finishes first, so its server is not left running.
            await starting.ConfigureAwait(false);
        }

        if (server is not null)
        {
            await server.DisposeAsync().ConfigureAwait(false);
            server = null;
        }

        ready.TrySetResult(false);
    }
}
