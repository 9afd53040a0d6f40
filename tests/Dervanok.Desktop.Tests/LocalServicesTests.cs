/*
 * Checks the reference server that the game can host inside its own process, at two levels. The
 * first class builds HostServices in the test process and follows the server from not started,
 * through the first-frame signal, to answering requests and then refusing them once disposed. The
 * second launches the real game, waits for a line in its log and sends SIGTERM. Service addresses
 * are static state in ServiceHosts, so the first class joins a non-parallel collection and resets
 * them on dispose.
 */
using Dervanok.Desktop;
using Dervanok.Online;
using Dervanok.Platform;

namespace Dervanok.Desktop.Tests;

/// <summary>
/// Classes that join by this name run one after another and not beside other collections, because
/// each rewrites the static ServiceHosts addresses that the others read.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class HostServicesCollection
{
    public const string Name = "host services (process-wide endpoints and log sinks)";
}

/// <summary>--services local: the reference server inside the game process, its database in the game's data folder.</summary>
[Collection(HostServicesCollection.Name)]
public sealed class LocalServicesTests : IDisposable
{
    private readonly TempFolder temp = new("local-services");

    public void Dispose()
    {
        // The addresses are static and outlive the HostServices that set them, so without this a
        // later test would start from this one's.
        ServiceHosts.Reset();
        temp.Dispose();
    }

    [Theory]
    [InlineData(null)]
    [InlineData("http://127.0.0.1:9/elsewhere")]
    public async Task Every_endpoint_goes_to_the_local_server_and_the_probe_unless_told_otherwise(string? probe)
    {
        // A null probe leaves the option out altogether, which is how the default of the server's
        // own /ping gets tested.
        string[] args = probe is null ? ["--data-dir", temp.Path, "--services", "local"] : ["--data-dir", temp.Path, "--services", "local", "--probe", probe];
        var options = DesktopOptions.Parse(args, out _)!;
        string baseUrl;
        // The block ends the services' life before the last request below, which needs the server
        // gone; baseUrl is declared outside so that it survives.
        await using (var services = HostServices.Create(options))
        {
            baseUrl = ServiceHosts.BaseAddress;
            Assert.StartsWith("http://127.0.0.1:", baseUrl, StringComparison.Ordinal);
            Assert.Equal(probe ?? baseUrl + "/ping", ServiceHosts.ConnectivityProbe);

            // The server starts once the first frame is on screen, off the game thread.
            Assert.False(services.Online.LocalReady.IsCompleted);
            services.Online.FirstFrameShown();
            // WaitAsync throws on timeout, while a start that completes with false fails the
            // assertion.
            Assert.True(await services.Online.LocalReady.WaitAsync(TimeSpan.FromSeconds(30)));
            Assert.True(File.Exists(Path.Combine(HostServices.LocalServerDir(temp.Path), "services.db")));

            using var http = new HttpClient();
            using var page = await http.GetAsync(baseUrl + "/");
            Assert.Equal(System.Net.HttpStatusCode.OK, page.StatusCode);
            using var reply = await http.PostAsync(ServiceHosts.CoinCodeEndpoint, new FormUrlEncodedContent([new("coincode", "TRY-100")]));
            Assert.Equal("100", await reply.Content.ReadAsStringAsync());
            // The picture links in the reply must carry the same base address, or the game would
            // fetch them from elsewhere.
            using var ads = await http.PostAsync(ServiceHosts.HouseAdsEndpoint, new FormUrlEncodedContent([new("tag", "pindor")]));
            Assert.Contains(baseUrl + "/houseads/pictures/", await ads.Content.ReadAsStringAsync(), StringComparison.Ordinal);
        }

        // Closing the game stops the server.
        using var after = new HttpClient();
        await Assert.ThrowsAsync<HttpRequestException>(() => after.GetAsync(baseUrl + "/"));
    }

}

/// <summary>The game with the server inside still ends on SIGTERM, as without it.</summary>
[Collection(WindowCollection.Name)]
public sealed class LocalServicesProcessTests : IDisposable
{
    private readonly VirtualDisplay display;
    private readonly TempFolder temp = new("local-services");

    public LocalServicesProcessTests(VirtualDisplay display) => this.display = display;

    public void Dispose() => temp.Dispose();

    [SkippableFact]
    public void The_game_hosting_the_server_ends_on_SIGTERM()
    {
        Skip.If(display.SkipReason is not null, display.SkipReason);
        Skip.If(OperatingSystem.IsWindows(), "no SIGTERM on Windows");
        var data = temp.Combine("data");
        var log = Path.Combine(data, "dervanok.log");
        using var game = GameProcess.Start(display.Display, null, "--scene", "Demo", "--data-dir", data, "--services", "local");
        // Both pipes are drained without awaiting, so that a full buffer cannot block the game
        // while the test polls its log.
        game.StandardOutput.ReadToEndAsync();
        game.StandardError.ReadToEndAsync();
        try
        {
            var clock = System.Diagnostics.Stopwatch.StartNew();
            // The log appears only once the game has created it, hence the existence check first.
            // An early exit fails at once instead of using up the 60 s.
            while (!(File.Exists(log) && ReadShared(log).Contains("local reference server at", StringComparison.Ordinal)))
            {
                Assert.False(game.HasExited, "the game exited before its server started");
                Assert.True(clock.Elapsed < TimeSpan.FromSeconds(60), "no local server after 60 s");
                Thread.Sleep(100);
            }

            using (var kill = System.Diagnostics.Process.Start("kill", ["-TERM", game.Id.ToString(System.Globalization.CultureInfo.InvariantCulture)]))
            {
                kill.WaitForExit();
            }

            Assert.True(game.WaitForExit(TimeSpan.FromSeconds(20)), "the game is still running 20 s after SIGTERM");
        }
        finally
        {
            // Reached with the game alive only when something above failed; killing the tree keeps
            // it from outliving the test.
            if (!game.HasExited)
            {
                game.Kill(entireProcessTree: true);
                game.WaitForExit();
            }
        }
    }

    private static string ReadShared(string path)
    {
        // The game still has the log open for writing, so the share mode must admit a writer.
        using var f = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
        using var r = new StreamReader(f);
        return r.ReadToEnd();
    }
}
