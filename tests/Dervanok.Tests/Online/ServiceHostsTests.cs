using Dervanok.Online;
using Dervanok.Platform;
using Dervanok.Platform.Hosting;
using Dervanok.Platform.Web;

namespace Dervanok.Tests.Online;

[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class ServiceHostsCollection
{
    public const string Name = "service hosts";
}

/// <summary>The hosts are process-wide, so these tests run alone and put the defaults back.</summary>
[Collection(ServiceHostsCollection.Name)]
public sealed class ServiceHostsTests : IDisposable
{
    public ServiceHostsTests() => ServiceHosts.Reset();

    public static TheoryData<string> BadAddresses => new()
    {
        "",
        "   ",
        "not an address",
        "ftp://127.0.0.1/",
        "file:///tmp/x",
        "http://127.0.0.1:8080/?debug=1",
        "http://user:secret@127.0.0.1:8080/",
        "127.0.0.1:8080",
    };

    public void Dispose() => ServiceHosts.Reset();

    [Fact]
    public void With_no_services_chosen_every_endpoint_keeps_its_path_on_an_address_that_never_resolves()
    {
        Assert.Equal("http://online-services-off.invalid/anonleader/v2.php", ServiceHosts.LeaderboardEndpoint);
        Assert.Equal("http://online-services-off.invalid/cc.php", ServiceHosts.CoinCodeEndpoint);
        Assert.Equal("http://online-services-off.invalid/index.php?property=trk-7", ServiceHosts.PresenceUrl("trk-7"));
        foreach (var url in (string[])[ServiceHosts.AccountSite, ServiceHosts.HouseAdsEndpoint, ServiceHosts.LeaderboardEndpoint])
        {
            Assert.True(ServiceHosts.IsNoServices(url), url);
            Assert.DoesNotContain("pindorgames", url, StringComparison.Ordinal);
        }

        Assert.StartsWith("https://", ServiceHosts.ConnectivityProbe, StringComparison.Ordinal);
        Assert.False(ServiceHosts.IsNoServices(ServiceHosts.ConnectivityProbe));
        Assert.Equal("", ServiceHosts.BaseAddress);
    }

    [Fact]
    public void Track_id_is_appended_unchanged()
    {
        Assert.EndsWith("/index.php?property=a b/c&d", ServiceHosts.PresenceUrl("a b/c&d"), StringComparison.Ordinal);
    }

    [Theory]
    [InlineData("http://127.0.0.1:8080", "http://127.0.0.1:8080")]
    [InlineData("http://127.0.0.1:8080/", "http://127.0.0.1:8080")]
    [InlineData(" http://localhost:9000/dev/ ", "http://localhost:9000/dev")]
    [InlineData("https://staging.example.test", "https://staging.example.test")]
    public void Base_address_moves_every_maker_endpoint_but_not_the_public_probe(string given, string b)
    {
        Assert.True(ServiceHosts.UseBaseAddress(given));

        Assert.Equal(b, ServiceHosts.BaseAddress);
        Assert.Equal(b + "/anonleader/v2.php", ServiceHosts.LeaderboardEndpoint);
        Assert.Equal(b + "/cc.php", ServiceHosts.CoinCodeEndpoint);
        Assert.Equal(b, ServiceHosts.AccountSite);
        Assert.Equal(b + ServiceHosts.HouseAdsPath, ServiceHosts.HouseAdsEndpoint);
        Assert.Equal(b + "/index.php?property=t1", ServiceHosts.PresenceUrl("t1"));
        Assert.Equal(ServiceHosts.DefaultConnectivityProbe, ServiceHosts.ConnectivityProbe);
    }

    [Fact]
    public void Probe_follows_the_base_address_only_when_asked()
    {
        Assert.True(ServiceHosts.UseBaseAddress("http://127.0.0.1:8080", includeConnectivityProbe: true));

        Assert.Equal("http://127.0.0.1:8080/ping", ServiceHosts.ConnectivityProbe);
    }

    [Fact]
    public void Probe_can_be_set_on_its_own_and_a_bad_address_keeps_it()
    {
        Assert.True(ServiceHosts.UseBaseAddress("http://127.0.0.1:8080"));
        Assert.True(ServiceHosts.UseConnectivityProbe("http://127.0.0.1:9000/ping"));
        Assert.Equal("http://127.0.0.1:9000/ping", ServiceHosts.ConnectivityProbe);
        Assert.Equal("http://127.0.0.1:8080/cc.php", ServiceHosts.CoinCodeEndpoint);

        using var capture = new LogCapture();
        Assert.False(ServiceHosts.UseConnectivityProbe("file:///etc/passwd"));
        Assert.False(ServiceHosts.UseConnectivityProbe("http://user:secret@example.org/"));
        Assert.Equal("http://127.0.0.1:9000/ping", ServiceHosts.ConnectivityProbe);
        Assert.Contains(capture.Errors, e => e.Contains("connectivity probe", StringComparison.Ordinal));
    }

    [Theory]
    [MemberData(nameof(BadAddresses))]
    public void Bad_base_address_is_logged_and_changes_nothing(string given)
    {
        Assert.True(ServiceHosts.UseBaseAddress("http://127.0.0.1:1"));
        using var capture = new LogCapture();

        Assert.False(ServiceHosts.UseBaseAddress(given));

        Assert.Equal("http://127.0.0.1:1/cc.php", ServiceHosts.CoinCodeEndpoint);
        Assert.Contains(capture.Errors, e => e.Contains("services address", StringComparison.Ordinal));
    }

    [Fact]
    public void Reset_turns_the_services_off()
    {
        ServiceHosts.UseBaseAddress("http://127.0.0.1:1", includeConnectivityProbe: true);

        ServiceHosts.Reset();

        Assert.Equal(ServiceHosts.NoServices + "/cc.php", ServiceHosts.CoinCodeEndpoint);
        Assert.Equal(ServiceHosts.DefaultConnectivityProbe, ServiceHosts.ConnectivityProbe);
        Assert.Equal("", ServiceHosts.BaseAddress);
    }

    [Fact]
    public void Requests_to_the_endpoints_reach_a_local_server()
    {
        using var server = new LocalHttpServer(r => Reply.Text("ok " + r.Target));
        using var client = new HttpWebClient();
        using var d = new HeadlessDriver(new WorldOptions { WebClient = client });
        ServiceHosts.UseBaseAddress(server.BaseUrl);

        var requests = new[]
        {
            d.World.Web.PostForm(ServiceHosts.LeaderboardEndpoint, [new("action", "list")]),
            d.World.Web.PostForm(ServiceHosts.CoinCodeEndpoint, [new("coincode", "ABC")]),
            d.World.Web.Get(ServiceHosts.PresenceUrl("trk1")),
            d.World.Web.PostForm(ServiceHosts.HouseAdsEndpoint, [new("tag", "pindor")]),
        };
        var sw = System.Diagnostics.Stopwatch.StartNew();
        while (!requests.All(r => r.IsDone) && sw.Elapsed < TimeSpan.FromSeconds(20))
        {
            d.Step();
            Thread.Sleep(2);
        }

        Assert.All(requests, r => Assert.Equal(WebResult.Success, r.Result));
        Assert.Equal(
            ["/anonleader/v2.php", "/cc.php", "/index.php?property=trk1", ServiceHosts.HouseAdsPath],
            requests.Select(r => r.Text["ok ".Length..]));
    }
}
