/*
 * Covers how the game settles on its online services and what requests meet as that choice
 * changes. HostServices.Create combines the stored setting with the parsed command line and
 * publishes the result through the static ServiceHosts, which requests read for their addresses.
 * The embedded server starts only after FirstFrameShown, and LocalReady reports the outcome, so
 * tests that need it make those two steps in that order. Until polls for results that arrive in
 * the background.
 */
using Dervanok.Online;
using Dervanok.Platform.Prefs;
using Dervanok.Platform.Web;

namespace Dervanok.Desktop.Tests;

/// <summary>
/// Which online services the game uses: the embedded server by default, the player's stored choice,
/// the command line for one run; and what a request meets while the embedded server is starting.
/// </summary>
[Collection(HostServicesCollection.Name)]
public sealed class OnlineServicesTests : IDisposable
{
    private readonly TempFolder temp = new("online-services");

    public void Dispose()
    {
        // The tests leave static addresses behind, so they are cleared before the next test in the
        // collection runs.
        ServiceHosts.Reset();
        temp.Dispose();
    }

    /// <summary>
    /// SHARED is replaced in the test, since the shared server's port is known only once it
    /// listens. A stored "server" with an empty or ftp address falls back to the embedded server,
    /// as does an unknown mode.
    /// </summary>
    public static TheoryData<string, string, string[], ServicesMode, string> Choices => new()
    {
        // stored mode, stored address, command line → mode in use, where the coin-code endpoint goes
        { "", "", [], ServicesMode.Local, "local" },
        { "server", "SHARED", [], ServicesMode.Server, "shared" },
        { "server", "", [], ServicesMode.Local, "local" },
        { "server", "ftp://nowhere", [], ServicesMode.Local, "local" },
        { "off", "", [], ServicesMode.Off, "none" },
        { "nonsense", "", [], ServicesMode.Local, "local" },
        { "off", "", ["--services", "local"], ServicesMode.Local, "local" },
        { "", "", ["--services", "off"], ServicesMode.Off, "none" },
        { "off", "", ["--services", "SHARED"], ServicesMode.Server, "shared" },
        { "", "", ["--services", "off", "--probe", "http://127.0.0.1:9/probe"], ServicesMode.Off, "none" },
        { "", "", ["--services", "local", "--probe", "http://127.0.0.1:9/probe"], ServicesMode.Local, "local" },
    };

    [Theory]
    [MemberData(nameof(Choices))]
    public async Task The_stored_choice_picks_the_services_and_the_command_line_overrides_it_for_one_run(string storedMode, string storedAddress, string[] args, ServicesMode mode, string endpoints)
    {
        using var shared = new LocalHttpServer(_ => Reply.Text("ok"));
        string data = temp.Combine("data");
        Directory.CreateDirectory(data);
        // The store is closed at the end of this block, before HostServices opens the same folder.
        // The cast gives null if the fallback store was returned, and the assertion then stops the
        // test.
        using (var store = SqlitePrefs.OpenOrFallback(data) as SqlitePrefs)
        {
            Assert.NotNull(store);
            // An empty string in the row means the key is not written at all, so those rows test a
            // missing setting.
            if (storedMode.Length > 0)
            {
                store.SetString(OnlineServicesSetting.ModeKey, storedMode);
            }

            if (storedAddress.Length > 0)
            {
                // Stored without a scheme, whereas the command line gets the full base URL; both
                // must lead to the same endpoints.
                store.SetString(OnlineServicesSetting.AddressKey, storedAddress.Replace("SHARED", "127.0.0.1:" + shared.Port, StringComparison.Ordinal));
            }
        }

        var options = DesktopOptions.Parse([.. args.Select(a => a.Replace("SHARED", shared.BaseUrl, StringComparison.Ordinal)), "--data-dir", data], out var error)!;
        Assert.Equal("", error);
        await using var services = HostServices.Create(options);

        Assert.Equal(mode, services.Online.Mode);
        // Works as a test because every row with arguments includes --services; --probe never
        // appears alone.
        Assert.Equal(args.Length > 0, services.Online.ChosenOnCommandLine);
        string? probe = options.ProbeUrl;
        switch (endpoints)
        {
            case "local":
                Assert.Equal(services.Online.LocalBaseUrl + "/cc.php", ServiceHosts.CoinCodeEndpoint);
                Assert.Equal(probe ?? services.Online.LocalBaseUrl + "/ping", ServiceHosts.ConnectivityProbe);
                break;
            case "shared":
                Assert.Equal(shared.BaseUrl + "/cc.php", ServiceHosts.CoinCodeEndpoint);
                // No row pairs a shared server with --probe, so only the server's own /ping is
                // expected.
                Assert.Equal(shared.BaseUrl + "/ping", ServiceHosts.ConnectivityProbe);
                Assert.Null(services.Online.LocalBaseUrl);
                break;
            default:
                // With services off the endpoint still holds a value, one that IsNoServices
                // recognises, and the probe falls back to the default address.
                Assert.True(ServiceHosts.IsNoServices(ServiceHosts.CoinCodeEndpoint));
                Assert.Equal(probe ?? ServiceHosts.DefaultConnectivityProbe, ServiceHosts.ConnectivityProbe);
                Assert.Null(services.Online.LocalBaseUrl);
                break;
        }
    }

    [Fact]
    public async Task A_request_made_while_the_embedded_server_starts_waits_for_it_and_is_answered()
    {
        var options = DesktopOptions.Parse(["--data-dir", temp.Combine("data")], out _)!;
        await using var services = HostServices.Create(options);
        // Both requests are created and started before the first frame, when the embedded server
        // is not yet running.
        using var early = new WebRequest("POST", ServiceHosts.CoinCodeEndpoint) { Form = [new("coincode", "TRY-250")] };
        using var given_up = new WebRequest("POST", ServiceHosts.CoinCodeEndpoint) { Form = [new("coincode", "TRY-100")] };

        services.Web.StartPostForm(early);
        services.Web.StartPostForm(given_up);
        // Disposed while still waiting, so it must be dropped rather than sent once the server is
        // up.
        given_up.Dispose();
        Assert.False(early.IsDone);

        services.Online.FirstFrameShown();
        Assert.True(await services.Online.LocalReady.WaitAsync(TimeSpan.FromSeconds(30)));
        await Until(() => early.IsDone, TimeSpan.FromSeconds(20));

        Assert.Equal(WebResult.Success, early.Result);
        Assert.Equal("250", early.Text.Trim());
        // Checked after the early request has finished, when the server is known to be answering.
        Assert.False(given_up.IsDone);

        // TRY-100 was never sent: it still pays.
        using var later = new WebRequest("POST", ServiceHosts.CoinCodeEndpoint) { Form = [new("coincode", "TRY-100")] };
        services.Web.StartPostForm(later);
        await Until(() => later.IsDone, TimeSpan.FromSeconds(20));
        Assert.Equal("100", later.Text.Trim());
    }

    [Fact]
    public async Task With_the_services_off_a_request_fails_at_once_and_moving_to_a_shared_server_stops_the_embedded_one()
    {
        // Echoes the request target, so the reply shows both which server answered and which path
        // it was asked for.
        using var shared = new LocalHttpServer(r => Reply.Text("shared " + r.Target));
        var options = DesktopOptions.Parse(["--data-dir", temp.Combine("data")], out _)!;
        await using var services = HostServices.Create(options);
        services.Online.FirstFrameShown();
        Assert.True(await services.Online.LocalReady.WaitAsync(TimeSpan.FromSeconds(30)));
        // Kept now because LocalBaseUrl is null in the other modes, and the last check needs the
        // old address.
        string local = services.Online.LocalBaseUrl!;

        services.Online.Use(ServicesMode.Off, "");
        using (var off = new WebRequest("GET", ServiceHosts.LeaderboardEndpoint))
        {
            services.Web.StartGet(off);
            // Nothing is awaited between start and check, so the refusal has to happen inside
            // StartGet itself.
            Assert.True(off.IsDone);
            Assert.Equal(WebResult.ConnectionError, off.Result);
            Assert.Contains("online services are off", off.Error, StringComparison.Ordinal);
        }

        // Typed without a scheme and with a trailing slash, to show that Use stores the normalised
        // form.
        services.Online.Use(ServicesMode.Server, "127.0.0.1:" + shared.Port + "/");
        Assert.Equal(shared.BaseUrl, services.Online.ServerAddress);
        using var req = new WebRequest("GET", ServiceHosts.PresenceUrl("t"));
        services.Web.StartGet(req);
        await Until(() => req.IsDone, TimeSpan.FromSeconds(20));
        Assert.Equal("shared /index.php?property=t", req.Text);

        // The embedded server was stopped when the player moved away from it.
        using var http = new HttpClient();
        // Polled because the server may still be closing when Use returns. Any HTTP reply means it
        // is still up; only a failed connection counts as stopped.
        await Until(async () =>
        {
            try
            {
                await http.GetAsync(local + "/ping");
                return false;
            }
            catch (HttpRequestException)
            {
                return true;
            }
        }, TimeSpan.FromSeconds(20));
    }

    /// <summary>
    /// Accepted input loses outer spaces and the trailing slash, keeps its path and gains http when
    /// no scheme was typed. Empty text, other schemes, a user name with password and a query all
    /// give null.
    /// </summary>
    [Theory]
    [InlineData("127.0.0.1:8080", "http://127.0.0.1:8080")]
    [InlineData(" https://services.example.test/dervanok/ ", "https://services.example.test/dervanok")]
    [InlineData("http://10.0.0.2", "http://10.0.0.2")]
    [InlineData("", null)]
    [InlineData("ftp://x", null)]
    [InlineData("http://user:pw@host/", null)]
    [InlineData("http://host/?a=1", null)]
    public void A_typed_server_address_is_normalised_or_refused(string typed, string? expected)
    {
        Assert.Equal(expected, OnlineServicesSetting.NormaliseAddress(typed));
    }

    private static Task Until(Func<bool> done, TimeSpan limit) => Until(() => Task.FromResult(done()), limit);

    /// <summary>
    /// The condition is tried before the clock is checked, so one that already holds passes without
    /// a delay. The limit is checked between tries, 20 ms apart.
    /// </summary>
    private static async Task Until(Func<Task<bool>> done, TimeSpan limit)
    {
        var end = DateTime.UtcNow + limit;
        while (!await done())
        {
            Assert.True(DateTime.UtcNow < end, $"not done within {limit.TotalSeconds} s");
            await Task.Delay(20);
        }
    }
}
