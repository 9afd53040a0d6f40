/*
 * Checks how settings from a JSON file, environment variables and command-line arguments are
 * merged, and how bad ones are refused. Apart from the last test, these work in process through
 * Read, which chains Program.ReadConfiguration and ServerConfiguration.Read and yields either
 * options or null with an error text. The last test launches the server as a separate process,
 * learns its address from its output and queries it over HTTP. Temporary files and folders get
 * random names and are removed in finally blocks, so runs do not meet each other's data.
 */
using System.Collections;
using System.Diagnostics;
using static Dervanok.Server.Tests.ProtocolTests;

namespace Dervanok.Server.Tests;

/// <summary>The stand-alone server's settings: appsettings.json, then the environment, then the command line.</summary>
public sealed class ConfigurationTests
{
    /// <summary>
    /// Both stages report failure in the same shape, null options plus a text, so a test need not
    /// know which stage refused.
    /// </summary>
    private static (ReferenceServerOptions? Options, string Error) Read(string[] args, IDictionary? env = null, string? json = null)
    {
        string? file = null;
        if (json is not null)
        {
            // WriteAllText does not create folders, so the folder is made first.
            file = Path.Combine(Path.GetTempPath(), "dervanok-server-tests", Guid.NewGuid().ToString("N") + ".json");
            Directory.CreateDirectory(Path.GetDirectoryName(file)!);
            File.WriteAllText(file, json);
        }

        try
        {
            // Without variables an empty table is passed, not null; without JSON the file path
            // stays null.
            var (config, _, error) = Program.ReadConfiguration(args, env ?? new Hashtable(), file);
            return config is null ? (null, error) : ServerConfiguration.Read(config);
        }
        finally
        {
            if (file is not null)
            {
                File.Delete(file);
            }
        }
    }

    [Fact]
    public void A_bare_start_listens_on_loopback_with_limits_on_and_no_demo_content()
    {
        var (o, error) = Read([]);
        // The error text serves as the assertion message, so a failure here shows why the settings
        // were refused.
        Assert.True(o is not null, error);
        Assert.Equal("http://127.0.0.1:8080", o.Urls);
        Assert.False(o.Seed);
        Assert.Null(o.ConnectionString);
        Assert.EndsWith("dervanok-server", o.DataDir, StringComparison.Ordinal);
        // Compared by content with a newly built RateLimits, so a changed default in that type
        // changes the expectation with it.
        Assert.Equal(new RateLimits(), o.RateLimits);
        Assert.Equal(new ScoreRules(), o.ScoreRules);
        Assert.Empty(o.TrustedProxies);
        Assert.Equal(20, o.PoolSize);
        Assert.Equal(90, o.RetentionDays);
        Assert.False(o.RequestLog);
    }

    [Fact]
    public void The_environment_overrides_appsettings_and_the_command_line_overrides_both()
    {
        const string json = """
            { "PoolSize": 7, "PublicUrl": "https://a.example", "RetentionDays": 30,
              "TrustedProxies": ["10.0.0.1", "10.1.0.0/16"], "RateLimits": { "OtherPerMinute": 500 },
              "ConnectionStrings": { "Services": "Host=from-file" } }
            """;
        // A double underscore separates section from key, and letter case does not matter:
        // DERVANOK_RATELIMITS__COINCODESPERMINUTE sets CoinCodesPerMinute.
        var env = new Hashtable
        {
            ["ConnectionStrings__Services"] = "Host=db.internal;Database=dervanok;Username=dervanok;Password=secret",
            ["DERVANOK_PoolSize"] = "9",
            ["DERVANOK_RATELIMITS__COINCODESPERMINUTE"] = "4",
            ["DERVANOK_ScoreRules__StartingAllowance"] = "500",
            ["POOLSIZE"] = "99",
        };
        // PoolSize is 7 in the file, 9 and 99 in the environment and 11 here, and 11 must win.
        var (o, error) = Read(["--pool-size", "11", "--RateLimits:HeartbeatsPerMinute=12", "--request-log", "--seed-demo"], env, json);
        Assert.True(o is not null, error);
        Assert.Equal("Host=db.internal;Database=dervanok;Username=dervanok;Password=secret", o.ConnectionString);
        Assert.Equal(11, o.PoolSize);
        Assert.Equal("https://a.example", o.PublicUrl);
        Assert.Equal(30, o.RetentionDays);
        Assert.Equal(["10.0.0.1", "10.1.0.0/16"], o.TrustedProxies);
        // Sections merge key by key instead of replacing one another: 500 comes from the file, 4
        // from the environment and 12 from the command line.
        Assert.Equal(new RateLimits { OtherPerMinute = 500, CoinCodesPerMinute = 4, HeartbeatsPerMinute = 12 }, o.RateLimits);
        Assert.Equal(500, o.ScoreRules.StartingAllowance);
        Assert.True(o.RequestLog);
        Assert.True(o.Seed);
    }

    /// <summary>
    /// Pairs of arguments and a fragment of the expected error. The value 0 sits just below the
    /// allowed range of 1 to 10000, while 'lots' is no number at all.
    /// </summary>
    public static TheoryData<string[], string> Mistakes => new()
    {
        { ["--dta-dir", "/tmp/x"], "unknown option '--dta-dir'" },
        { ["--data-dir"], "--data-dir needs a value" },
        { ["--pool-size", "lots"], "PoolSize is a whole number from 1 to 10000, not 'lots'" },
        { ["--pool-size", "0"], "PoolSize is a whole number from 1 to 10000, not '0'" },
        { ["--public-url", "ftp://x"], "PublicUrl (--public-url) needs an http or https address, not 'ftp://x'" },
        { ["--trusted-proxies", "10.0.0.1,proxy"], "trusted proxy 'proxy' is neither an address" },
        { ["--RateLimits:Enabled=maybe"], "RateLimits:Enabled is true or false, not 'maybe'" },
        { ["serve", "now"], "unknown command 'serve now'" },
    };

    [Theory]
    [MemberData(nameof(Mistakes))]
    public void A_mistake_in_the_settings_is_told_and_stops_the_start(string[] args, string message)
    {
        var (o, error) = Read(args);
        Assert.Null(o);
        Assert.Contains(message, error, StringComparison.Ordinal);
    }

    [Fact]
    public void Switches_turn_off_the_limits_and_take_a_comma_list_of_proxies()
    {
        var (o, error) = Read(["--no-rate-limit", "--trusted-proxies", "10.0.0.1, 2001:db8::/48", "--db", "Host=x"]);
        Assert.True(o is not null, error);
        // Null means no limiting, unlike a bare start, which yields a RateLimits object with the
        // defaults.
        Assert.Null(o.RateLimits);
        Assert.Equal(["10.0.0.1", "2001:db8::/48"], o.TrustedProxies);
        Assert.Equal("Host=x", o.ConnectionString);
        // With both switches given in this order, demo content stays off.
        Assert.False(Read(["--seed-demo", "--no-seed"]).Options!.Seed);
        // This check works on the raw arguments, without reading a configuration first.
        Assert.True(ServerConfiguration.ConnectionStringOnCommandLine(["--db", "Host=x"]));
        Assert.False(ServerConfiguration.ConnectionStringOnCommandLine(["--data-dir", "x"]));
    }

    [Theory]
    [InlineData(false, "0", 0)]
    [InlineData(true, "5000", 3)]
    public async Task A_stand_alone_server_hands_out_demo_codes_only_when_asked(bool seedDemo, string paid, int ads)
    {
        string dir = Path.Combine(Path.GetTempPath(), "dervanok-server-tests", Guid.NewGuid().ToString("N"));
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true };
        // The server's assembly is expected beside the test assembly, so it has to be copied to
        // the test output folder.
        psi.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Dervanok.Server.dll"));
        if (seedDemo)
        {
            psi.ArgumentList.Add("--seed-demo");
        }

        // Everything through the environment, as a deployment sets it.
        psi.Environment["DERVANOK_DataDir"] = dir;
        // Port 0 lets the system pick a free port, so the real address is known only from what the
        // server prints.
        psi.Environment["DERVANOK_Urls"] = "http://127.0.0.1:0";
        using var p = Process.Start(psi)!;
        try
        {
            string? url = null;
            // Ends when the address is found or when the output closes, which happens if the
            // process exits early.
            while (url is null && await p.StandardOutput.ReadLineAsync() is { } line)
            {
                int at = line.IndexOf("--services ", StringComparison.Ordinal);
                url = at >= 0 ? line[(at + "--services ".Length)..].Trim() : null;
            }

            if (url is null)
            {
                Assert.Fail("the server did not start: " + await p.StandardError.ReadToEndAsync());
            }

            using var http = new HttpClient();
            // The seeded code pays 5000; without seeding it is unknown and the reply is the text
            // 0.
            Assert.Equal(paid, (await PostAsync(http, url + "/cc.php", ("coincode", "TRY-5000"))).Body);
            Assert.Equal(ads, System.Text.Json.JsonDocument.Parse((await PostAsync(http, url + "/houseads/v1.php", ("tag", "pindor"))).Body)
                .RootElement.GetProperty("adsdata").GetArrayLength());
            Assert.Equal("Healthy", await http.GetStringAsync(url + "/healthz"));
        }
        finally
        {
            // The process has to be gone before its data folder is deleted, as it may still have
            // files open there.
            p.Kill(entireProcessTree: true);
            await p.WaitForExitAsync();
            Directory.Delete(dir, recursive: true);
        }
    }
}
