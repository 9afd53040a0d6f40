using System.Globalization;
using Npgsql;

namespace Dervanok.Server;

/// <summary>The stand-alone server and its maintenance commands.</summary>
public static class Program
{
    public const string Usage = """
        Usage:
          Dervanok.Server [--data-dir DIR | --db CONNECTION] [--urls URLS] [--public-url URL] [--no-seed] [--no-rate-limit]
          Dervanok.Server codes add COINS [--data-dir DIR | --db CONNECTION]

          --data-dir DIR      keep the SQLite database (services.db) in DIR (default: the user's data folder, dervanok-server)
          --db CONNECTION     use PostgreSQL instead: "Host=...;Database=...;Username=..."
          --urls URLS         where to listen, ';' between addresses (default http://127.0.0.1:8080; loopback only)
          --public-url URL    the address clients reach the server at, for the house ads' picture and page links
                              (default: the address each request came to)
          --no-seed           leave a fresh database empty (no house ads, test codes or players)
          --no-rate-limit     turn the per-client rate limits off (load tests only)
          codes add COINS     make a new single-use coin code worth COINS coins; it is the last line printed
        """;

    public static async Task<int> Main(string[] args)
    {
        var (options, command, error) = Parse(args);
        if (options is null)
        {
            await Console.Error.WriteLineAsync($"dervanok-server: {error}\n{Usage}");
            return 2;
        }

        try
        {
            if (command is ["help"])
            {
                Console.WriteLine(Usage);
                return 0;
            }

            if (command is ["codes", "add", var amount])
            {
                if (!int.TryParse(amount, NumberStyles.None, CultureInfo.InvariantCulture, out int coins) || coins < 1 || coins > Protocol.CoinCodes.MaxCoins)
                {
                    await Console.Error.WriteLineAsync($"dervanok-server: codes add needs a number of coins from 1 to {Protocol.CoinCodes.MaxCoins}, not '{amount}'");
                    return 2;
                }

                await using var store = await ReferenceServer.OpenStoreAsync(options);
                string code = await ReferenceServer.AddCoinCodeAsync(store, coins);
                Console.WriteLine($"new code worth {coins} coins in {Describe(options)}:");
                Console.WriteLine(code);
                return 0;
            }

            await using var server = await ReferenceServer.StartAsync(options);
            Console.WriteLine($"Dervanok reference server on {Describe(options)}, listening on {string.Join(", ", server.Urls)}");
            Console.WriteLine($"point the game at it: dotnet run --project src/Dervanok.Desktop -c Release -- --services {server.BaseUrl}");
            await server.WaitForShutdownAsync();
            return 0;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or NpgsqlException or Microsoft.Data.Sqlite.SqliteException or ArgumentException)
        {
            await Console.Error.WriteLineAsync($"dervanok-server: {ex.Message}");
            return 1;
        }
    }

    /// <summary>Reads the command line; on a mistake returns null options and the reason.</summary>
    internal static (ReferenceServerOptions? Options, string[] Command, string Error) Parse(IReadOnlyList<string> args)
    {
        var o = new ReferenceServerOptions { Urls = "http://127.0.0.1:8080", ConsoleLog = true, HandleStopSignals = true };
        var command = new List<string>();
        for (int i = 0; i < args.Count; i++)
        {
            string a = args[i];
            string? Value() => i + 1 < args.Count && !string.IsNullOrWhiteSpace(args[i + 1]) ? args[++i] : null;
            switch (a)
            {
                case "--help" or "-h":
                    return (o, ["help"], "");
                case "--no-seed":
                    o.Seed = false;
                    break;
                case "--no-rate-limit":
                    o.RateLimits = null;
                    break;
                case "--data-dir" or "--db" or "--urls" or "--public-url":
                    string? v = Value();
                    if (v is null)
                    {
                        return (null, [], $"{a} needs a value");
                    }

                    switch (a)
                    {
                        case "--data-dir": o.DataDir = v; break;
                        case "--db": o.ConnectionString = v; break;
                        case "--urls": o.Urls = v; break;
                        default:
                            if (!Uri.TryCreate(v, UriKind.Absolute, out var u) || (u.Scheme != Uri.UriSchemeHttp && u.Scheme != Uri.UriSchemeHttps) || v.Contains('#', StringComparison.Ordinal))
                            {
                                return (null, [], $"--public-url needs an http or https address, not '{v}'");
                            }

                            o.PublicUrl = v;
                            break;
                    }

                    break;
                default:
                    if (a.StartsWith("--", StringComparison.Ordinal))
                    {
                        return (null, [], $"unknown option '{a}'");
                    }

                    command.Add(a);
                    break;
            }
        }

        if (command.Count > 0 && command is not ["codes", "add", _])
        {
            return (null, [], $"unknown command '{string.Join(' ', command)}'");
        }

        o.DataDir ??= DefaultDataDir();
        return (o, command.ToArray(), "");
    }

    /// <summary>Where the database is, without the connection string's password.</summary>
    private static string Describe(ReferenceServerOptions o)
    {
        if (string.IsNullOrEmpty(o.ConnectionString))
        {
            return "SQLite " + Path.Combine(o.DataDir!, Storage.SqliteServiceStore.FileName);
        }

        var b = new NpgsqlConnectionStringBuilder(o.ConnectionString);
        return $"PostgreSQL database '{b.Database}' on {b.Host}";
    }

    private static string DefaultDataDir()
    {
        string? xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        string root = !string.IsNullOrEmpty(xdg) ? xdg : Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData);
        if (string.IsNullOrEmpty(root))
        {
            root = Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share");
        }

        return Path.Combine(root, "dervanok-server");
    }
}
