/*
 * Runs the server until it is shut down, or adds one coin code to its database and exits,
 * depending on the words on the command line. Main has ReadConfiguration sort the arguments into
 * command words and options and layer the options over the settings file and the environment;
 * ServerConfiguration.Read then turns the result into the options that both paths use.
 * Command-line mistakes come back as a null configuration with a reason, and Main prints it and
 * picks the exit code. The static tables decide which switches are accepted, so a new setting has
 * to be added there as well as to the usage text.
 */
using System.Globalization;
using Npgsql;

namespace Dervanok.Server;

/// <summary>The stand-alone server and its maintenance commands.</summary>
public static class Program
{
    /// <summary>
    /// The raw string drops the indentation of its closing quotes from each line, so moving those
    /// quotes shifts the printed columns.
    /// </summary>
    public const string Usage = """
        Usage:
          Dervanok.Server [OPTIONS]                 run the server
          Dervanok.Server codes add COINS [OPTIONS] make a new single-use coin code worth COINS coins (the last line printed)

        Settings come from appsettings.json beside the server, then the environment, then the command
        line (later ones win). The database's connection string belongs in the environment
        (ConnectionStrings__Services) or appsettings.json, where `ps` does not show it.

          setting (appsettings.json / DERVANOK_...)  command line          what it does
          ConnectionStrings:Services                 --db CONNECTION       PostgreSQL ("Host=...;Database=...;Username=...;Password=...")
                                                                           (environment: ConnectionStrings__Services)
          DataDir                                    --data-dir DIR        SQLite database services.db in DIR (default: the user's data folder, dervanok-server)
          Urls                                       --urls URLS           where to listen, ';' between addresses (default http://127.0.0.1:8080)
          PublicUrl                                  --public-url URL      the address clients reach, for house-ad links (default: the first listening address)
          SeedDemo                                   --seed-demo           fill a fresh database with the demo content (house ads, test codes, players)
          TrustedProxies                             --trusted-proxies L   proxies whose X-Forwarded-For is believed: addresses or networks, ',' between
          RateLimits:Enabled                         --no-rate-limit       per-client rate limits on (true) or off (load tests only)
          RateLimits:CoinCodesPerMinute (10), :LeaderboardPerMinute (60), :HouseAdsPerMinute (60), :HeartbeatsPerMinute (30), :OtherPerMinute (300)
          ScoreRules:StartingAllowance (2000), :RisePerSecond (5), :RiseBurst (20000)
          PoolSize                                   --pool-size N         PostgreSQL connections of this instance (default 20)
          PoolWaitSeconds                            --pool-wait-seconds N wait for a connection or write slot before 503 (default 5)
          WriteQueueLimit                            --write-queue-limit N SQLite writes waiting at most (default 4096)
          MaxConnections                             --max-connections N   open HTTP connections at most (default 10000)
          RetentionDays                              --retention-days N    days of heartbeat and click counters kept (default 90; 0 keeps all)
          RequestLog                                 --request-log         a log line per request
          Logging:LogLevel:CATEGORY                                        log levels, as in any ASP.NET Core app

          Any setting also works as --NAME VALUE (--RateLimits:OtherPerMinute 600), and in the
          environment as DERVANOK_NAME with __ for ':' (DERVANOK_RateLimits__OtherPerMinute=600).
        """;

    /// <summary>The command line's own names for settings.</summary>
    private static readonly Dictionary<string, string> SwitchMappings = new(StringComparer.OrdinalIgnoreCase)
    {
        ["--db"] = "ConnectionStrings:Services",
        ["--data-dir"] = "DataDir",
        ["--urls"] = "Urls",
        ["--public-url"] = "PublicUrl",
        ["--trusted-proxies"] = "TrustedProxies",
        ["--pool-size"] = "PoolSize",
        ["--pool-wait-seconds"] = "PoolWaitSeconds",
        ["--write-queue-limit"] = "WriteQueueLimit",
        ["--max-connections"] = "MaxConnections",
        ["--retention-days"] = "RetentionDays",
    };

    /// <summary>Switches without a value, and the setting each one sets.</summary>
    private static readonly Dictionary<string, string> Flags = new(StringComparer.OrdinalIgnoreCase)
    {
        ["--seed-demo"] = "--SeedDemo=true",
        // The switch of the versions that seeded unless told not to; no demo content is now the default.
        ["--no-seed"] = "--SeedDemo=false",
        ["--no-rate-limit"] = "--RateLimits:Enabled=false",
        ["--request-log"] = "--RequestLog=true",
    };

    /// <summary>The settings the server reads (top-level names), so a misspelt option is an error rather than ignored.</summary>
    private static readonly HashSet<string> Settings = new(StringComparer.OrdinalIgnoreCase)
    {
        "ConnectionStrings", "DataDir", "Urls", "PublicUrl", "SeedDemo", "TrustedProxies", "RateLimits", "ScoreRules",
        "PoolSize", "PoolWaitSeconds", "WriteQueueLimit", "MaxConnections", "RetentionDays", "RequestLog", "Logging",
    };

    /// <summary>
    /// Exit codes: 0 for help, a code made or an ordinary shutdown; 1 when the store or server
    /// fails with one of the exceptions caught below; 2 for bad settings or a bad amount of coins.
    /// </summary>
    public static async Task<int> Main(string[] args)
    {
        // The settings file is looked up beside the program, not in the working directory, so the
        // server finds it wherever it is started from.
        var (config, command, error) = ReadConfiguration(args, Environment.GetEnvironmentVariables(), Path.Combine(AppContext.BaseDirectory, "appsettings.json"));
        var (options, optionsError) = config is null ? (null, error) : ServerConfiguration.Read(config);
        // Help also comes back with a null configuration, so this test must precede the one for
        // null options, which would report an error and return 2.
        if (command is ["help"])
        {
            Console.WriteLine(Usage);
            return 0;
        }

        if (options is null)
        {
            await Console.Error.WriteLineAsync($"dervanok-server: {optionsError}\n\nRun with --help for the settings.");
            return 2;
        }

        try
        {
            // The warning goes to standard error, which keeps the code the last line on standard
            // output.
            if (ServerConfiguration.ConnectionStringOnCommandLine(args))
            {
                await Console.Error.WriteLineAsync("dervanok-server: warning: the connection string on the command line is visible to every user of this machine (ps); set ConnectionStrings__Services in the environment instead");
            }

            if (command is ["codes", "add", var amount])
            {
                // NumberStyles.None takes digits only, so "+5", "1,000" and " 5" fail, as does a
                // number too big for an int. "1" and "1000000" pass; "0" and "1000001" fail the
                // range test.
                if (!int.TryParse(amount, NumberStyles.None, CultureInfo.InvariantCulture, out int coins) || coins < 1 || coins > Protocol.CoinCodes.MaxCoins)
                {
                    await Console.Error.WriteLineAsync($"dervanok-server: codes add needs a number of coins from 1 to {Protocol.CoinCodes.MaxCoins}, not '{amount}'");
                    return 2;
                }

                // Must come before the store is opened with these options, so that SeedDemo in the
                // settings file or environment has no effect on this command.
                options.Seed = false;
                await using var store = await ReferenceServer.OpenStoreAsync(options);
                string code = await ReferenceServer.AddCoinCodeAsync(store, coins);
                Console.WriteLine($"new code worth {coins} coins in {Describe(options)}:");
                // The code stands alone on the last line, as the usage text promises, so a script
                // can pick it up.
                Console.WriteLine(code);
                return 0;
            }

            await using var server = await ReferenceServer.StartAsync(options);
            Console.WriteLine($"Dervanok reference server on {Describe(options)}, listening on {string.Join(", ", server.Urls)}{(options.Seed ? ", with the demo content" : "")}");
            Console.WriteLine($"point the game at it: dotnet run --project src/Dervanok.Desktop -c Release -- --services {server.BaseUrl}");
            // Holds Main here while the server runs; returning earlier would dispose the server at
            // the end of the block.
            await server.WaitForShutdownAsync();
            return 0;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or NpgsqlException or Microsoft.Data.Sqlite.SqliteException
            or ArgumentException or InvalidOperationException or Storage.StoreUnavailableException)
        {
            await Console.Error.WriteLineAsync($"dervanok-server: {ex.Message}");
            return 1;
        }
    }

    /// <summary>
    /// The configuration from appsettings.json, the environment (ConnectionStrings__*, DERVANOK_*) and
    /// the command line, in that order of precedence (last wins); and the command's words. Null on a
    /// mistake on the command line, with the reason.
    /// </summary>
    internal static (IConfiguration? Config, string[] Command, string Error) ReadConfiguration(IReadOnlyList<string> args, System.Collections.IDictionary environment, string? settingsFile)
    {
        var command = new List<string>();
        var options = new List<string>();
        for (int i = 0; i < args.Count; i++)
        {
            string a = args[i];
            // Help wins over whatever follows it, but a mistake found in an earlier argument has
            // already returned its error.
            if (a is "--help" or "-h")
            {
                return (null, ["help"], "");
            }

            // Anything without two dashes is a command word, "-5" included, so a negative amount
            // reaches Main's range check instead of being an unknown option.
            if (!a.StartsWith("--", StringComparison.Ordinal))
            {
                command.Add(a);
                continue;
            }

            // Splits at the first '=' only: "--db=Host=a;Database=b" gives the name "--db" and
            // leaves the other '=' signs in the value.
            int eq = a.IndexOf('=', StringComparison.Ordinal);
            string name = eq < 0 ? a : a[..eq];
            if (Flags.TryGetValue(name, out string? flag))
            {
                // A bare flag adds its table entry as it stands. With a value, the entry's setting
                // name is kept and the given value replaces its own: "--seed-demo=false" becomes
                // "--SeedDemo=false".
                options.Add(eq < 0 ? flag : $"--{flag[2..flag.IndexOf('=', StringComparison.Ordinal)]}{a[eq..]}");
                continue;
            }

            string setting = SwitchMappings.TryGetValue(name, out string? mapped) ? mapped : name[2..];
            // Only the part before the first ':' is looked up, so "RateLimits:OtherPerMinute" is
            // accepted through "RateLimits".
            if (!Settings.Contains(setting.Split(':')[0]))
            {
                return (null, [], $"unknown option '{name}'");
            }

            if (eq >= 0)
            {
                // Passed on under the name the user typed; AddCommandLine translates it later
                // through SwitchMappings.
                options.Add(a);
            }
            else if (i + 1 < args.Count && !string.IsNullOrWhiteSpace(args[i + 1]))
            {
                options.Add(a);
                // The increment skips the value, which would otherwise be read again as a command
                // word or an option.
                options.Add(args[++i]);
            }
            else
            {
                return (null, [], $"{name} needs a value");
            }
        }

        // No words means run the server. The amount may be any word here, since Main checks it,
        // but "codes add" without one is an unknown command.
        if (command.Count > 0 && command is not ["codes", "add", _])
        {
            return (null, [], $"unknown command '{string.Join(' ', command)}'");
        }

        var fromEnvironment = new Dictionary<string, string?>(StringComparer.OrdinalIgnoreCase);
        foreach (System.Collections.DictionaryEntry e in environment)
        {
            if (e.Key is string k && k.StartsWith("ConnectionStrings__", StringComparison.OrdinalIgnoreCase))
            {
                // Configuration keys use ':' between levels, so "ConnectionStrings__Services"
                // becomes "ConnectionStrings:Services".
                fromEnvironment[k.Replace("__", ":", StringComparison.Ordinal)] = e.Value as string;
            }
        }

        // Sources added later override earlier ones, so the order of the Add calls below is the
        // order of precedence and must not change.
        var b = new ConfigurationBuilder();
        if (settingsFile is not null)
        {
            // Optional, so a missing file just adds no settings.
            b.AddJsonFile(settingsFile, optional: true, reloadOnChange: false);
        }

        var prefixed = new Dictionary<string, string?>(StringComparer.OrdinalIgnoreCase);
        foreach (System.Collections.DictionaryEntry e in environment)
        {
            if (e.Key is string k && k.StartsWith(ServerConfiguration.EnvironmentPrefix, StringComparison.OrdinalIgnoreCase))
            {
                // The prefix is cut off before the replacement:
                // "DERVANOK_RateLimits__OtherPerMinute" becomes "RateLimits:OtherPerMinute".
                prefixed[k[ServerConfiguration.EnvironmentPrefix.Length..].Replace("__", ":", StringComparison.Ordinal)] = e.Value as string;
            }
        }

        b.AddInMemoryCollection(fromEnvironment);
        // Added after the unprefixed connection strings, so DERVANOK_ConnectionStrings__Services
        // beats ConnectionStrings__Services when both are set.
        b.AddInMemoryCollection(prefixed);
        try
        {
            b.AddCommandLine(options.ToArray(), SwitchMappings);
            // Build is what loads the sources, so a malformed appsettings.json fails here and has
            // to stay inside the try to become a returned reason.
            return (b.Build(), command.ToArray(), "");
        }
        catch (Exception ex) when (ex is FormatException or InvalidDataException or IOException)
        {
            return (null, [], ex.Message);
        }
    }

    /// <summary>Where the database is, without the connection string's password.</summary>
    private static string Describe(ReferenceServerOptions o)
    {
        // An empty connection string means SQLite, and DataDir must then be set.
        if (string.IsNullOrEmpty(o.ConnectionString))
        {
            return "SQLite " + Path.Combine(o.DataDir!, Storage.SqliteServiceStore.FileName);
        }

        // The string is parsed and only database and host are printed, so neither user name nor
        // password reaches the console.
        var b = new NpgsqlConnectionStringBuilder(o.ConnectionString);
        return $"PostgreSQL database '{b.Database}' on {b.Host}";
    }
}
