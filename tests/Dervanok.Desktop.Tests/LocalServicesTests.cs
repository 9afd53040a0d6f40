using Dervanok.Desktop;
using Dervanok.Platform;

namespace Dervanok.Desktop.Tests;

[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class HostServicesCollection
{
    public const string Name = "host services (process-wide endpoints and log sinks)";
}

/// <summary>--services local: the reference server inside the game process, its database in the game's data folder.</summary>
[Collection(HostServicesCollection.Name)]
public sealed class LocalServicesTests : IDisposable
{
    private readonly string dir = Path.Combine(Path.GetTempPath(), "dervanok-local-services", Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        ServiceHosts.Reset();
        try
        {
            Directory.Delete(dir, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    [Theory]
    [InlineData(null)]
    [InlineData("http://127.0.0.1:9/elsewhere")]
    public async Task Every_endpoint_goes_to_the_local_server_and_the_probe_unless_told_otherwise(string? probe)
    {
        string[] args = probe is null ? ["--data-dir", dir, "--services", "local"] : ["--data-dir", dir, "--services", "local", "--probe", probe];
        var options = DesktopOptions.Parse(args, out _)!;
        string baseUrl;
        using (var services = HostServices.Create(options))
        {
            baseUrl = ServiceHosts.BaseAddress;
            Assert.StartsWith("http://127.0.0.1:", baseUrl, StringComparison.Ordinal);
            Assert.Equal(probe ?? baseUrl + "/", ServiceHosts.ConnectivityProbe);
            Assert.True(File.Exists(Path.Combine(HostServices.LocalServerDir(dir), "services.db")));

            using var http = new HttpClient();
            using var page = await http.GetAsync(baseUrl + "/");
            Assert.Equal(System.Net.HttpStatusCode.OK, page.StatusCode);
            using var reply = await http.PostAsync(ServiceHosts.CoinCodeEndpoint, new FormUrlEncodedContent([new("coincode", "TRY-100")]));
            Assert.Equal("100", await reply.Content.ReadAsStringAsync());
            using var ads = await http.PostAsync(ServiceHosts.HouseAdsEndpoint, new FormUrlEncodedContent([new("tag", "pindor")]));
            Assert.Contains(baseUrl + "/houseads/pictures/", await ads.Content.ReadAsStringAsync(), StringComparison.Ordinal);
        }

        // Closing the game stops the server.
        using var after = new HttpClient();
        await Assert.ThrowsAsync<HttpRequestException>(() => after.GetAsync(baseUrl + "/"));
    }
}
