/*
 * Turns configuration text into a ReferenceServerOptions, gathering problems instead of stopping
 * at the first one. Read passes a single error list to the typed readers, which add a message and
 * return the fallback when they refuse a value, so reading carries on. The options come back only
 * if that list is still empty at the end, so a fallback used in place of a refused value never
 * reaches the caller. Scalar settings go through Text, which treats a blank value as not set.
 */
using System.Globalization;

namespace Dervanok.Server;

/// <summary>The stand-alone server's settings, read from ASP.NET Core configuration into <see cref="ReferenceServerOptions"/>.</summary>
internal static class ServerConfiguration
{
    /// <summary>Environment variables of the server's settings start with this (DERVANOK_PoolSize=30).</summary>
    public const string EnvironmentPrefix = "DERVANOK_";

    /// <summary>
    /// GetConnectionString looks this up as ConnectionStrings:Services.
    /// </summary>
    public const string ConnectionStringName = "Services";

    /// <summary>The options the configuration describes, or null and what is wrong with it.</summary>
    public static (ReferenceServerOptions? Options, string Error) Read(IConfiguration c)
    {
        var errors = new List<string>();
        // The connection string bypasses Text, so it is kept untrimmed and only an empty one
        // becomes null. RetentionDays accepts 0, while the other numbers here start at 1.
        var o = new ReferenceServerOptions
        {
            Urls = Text(c, "Urls") ?? "http://127.0.0.1:8080",
            ConnectionString = c.GetConnectionString(ConnectionStringName) is { Length: > 0 } cs ? cs : null,
            DataDir = Text(c, "DataDir") ?? DefaultDataDir(),
            Seed = Flag(c, "SeedDemo", false, errors),
            PoolSize = Number(c, "PoolSize", 20, 1, 10_000, errors),
            PoolWait = TimeSpan.FromSeconds(Number(c, "PoolWaitSeconds", 5, 1, 600, errors)),
            WriteQueueLimit = Number(c, "WriteQueueLimit", 4096, 1, 1_000_000, errors),
            MaxConnections = Number(c, "MaxConnections", 10_000, 1, 10_000_000, errors),
            RetentionDays = Number(c, "RetentionDays", 90, 0, 100_000, errors),
            RequestLog = Flag(c, "RequestLog", false, errors),
            ConsoleLog = true,
            HandleStopSignals = true,
            LoggingConfiguration = c.GetSection("Logging"),
        };

        if (Text(c, "PublicUrl") is { } publicUrl)
        {
            // TryCreate alone is too lenient: "localhost:8080" parses as an absolute address with
            // the scheme "localhost", so the scheme is checked as well.
            if (!Uri.TryCreate(publicUrl, UriKind.Absolute, out var u) || (u.Scheme != Uri.UriSchemeHttp && u.Scheme != Uri.UriSchemeHttps)
                || publicUrl.Contains('#', StringComparison.Ordinal) || publicUrl.Contains('?', StringComparison.Ordinal))
            {
                errors.Add($"PublicUrl (--public-url) needs an http or https address, not '{publicUrl}'");
            }
            else
            {
                o.PublicUrl = publicUrl;
            }
        }

        o.TrustedProxies = List(c, "TrustedProxies");
        try
        {
            // Called only for the exception it throws on a bad entry; the result is dropped and
            // the options keep the text list. Other exception types pass through to the caller.
            ReferenceServer.ParseProxies(o.TrustedProxies);
        }
        catch (ArgumentException ex)
        {
            errors.Add(ex.Message);
        }

        var limits = c.GetSection("RateLimits");
        // A default instance supplies the fallbacks, so the default limits are defined in
        // RateLimits alone.
        var d = new RateLimits();
        // Null stands for limits switched off, and the numbers are then not read, so a bad one
        // goes unreported. An unreadable Enabled counts as true, and the numbers are checked too.
        o.RateLimits = Flag(limits, "Enabled", true, errors)
            ? new RateLimits
            {
                CoinCodesPerMinute = Number(limits, "CoinCodesPerMinute", d.CoinCodesPerMinute, 1, 1_000_000, errors),
                LeaderboardPerMinute = Number(limits, "LeaderboardPerMinute", d.LeaderboardPerMinute, 1, 1_000_000, errors),
                HouseAdsPerMinute = Number(limits, "HouseAdsPerMinute", d.HouseAdsPerMinute, 1, 1_000_000, errors),
                HeartbeatsPerMinute = Number(limits, "HeartbeatsPerMinute", d.HeartbeatsPerMinute, 1, 1_000_000, errors),
                OtherPerMinute = Number(limits, "OtherPerMinute", d.OtherPerMinute, 1, 1_000_000, errors),
            }
            : null;

        var rules = c.GetSection("ScoreRules");
        var r = new ScoreRules();
        // Number works in int, hence the casts of the defaults; the upper bound of 1,000,000,000
        // still fits an int. RisePerSecond may have a fraction.
        o.ScoreRules = new ScoreRules
        {
            StartingAllowance = Number(rules, "StartingAllowance", (int)r.StartingAllowance, 0, 1_000_000_000, errors),
            RiseBurst = Number(rules, "RiseBurst", (int)r.RiseBurst, 1, 1_000_000_000, errors),
            RisePerSecond = Decimal(rules, "RisePerSecond", r.RisePerSecond, 0, 1_000_000, errors),
        };

        return errors.Count == 0 ? (o, "") : (null, string.Join("\n", errors));
    }

    /// <summary>Whether the connection string was given as an argument, where other users of the machine can read it.</summary>
    public static bool ConnectionStringOnCommandLine(IEnumerable<string> args) =>
        args.Any(a => a.Equals("--db", StringComparison.OrdinalIgnoreCase) || a.StartsWith("--db=", StringComparison.OrdinalIgnoreCase)
            || a.StartsWith("--ConnectionStrings:", StringComparison.OrdinalIgnoreCase));

    private static string? Text(IConfiguration c, string key) => c[key] is { } v && !string.IsNullOrWhiteSpace(v) ? v.Trim() : null;

    /// <summary>A list setting: an array in appsettings.json (key:0, key:1, ...) or one value with ',' between entries.</summary>
    private static List<string> List(IConfiguration c, string key)
    {
        // Both forms are added up, array entries first. Commas split only the single value: "a,
        // ,b" gives a and b.
        var list = new List<string>();
        foreach (var child in c.GetSection(key).GetChildren())
        {
            if (!string.IsNullOrWhiteSpace(child.Value))
            {
                list.Add(child.Value.Trim());
            }
        }

        if (Text(c, key) is { } one)
        {
            list.AddRange(one.Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries));
        }

        return list;
    }

    /// <summary>
    /// Case does not matter ("TRUE" works), but "1" and "yes" are errors.
    /// </summary>
    private static bool Flag(IConfiguration c, string key, bool fallback, List<string> errors)
    {
        string? v = Text(c, key);
        if (v is null)
        {
            return fallback;
        }

        if (bool.TryParse(v, out bool b))
        {
            return b;
        }

        errors.Add($"{Path(c, key)} is true or false, not '{v}'");
        return fallback;
    }

    /// <summary>
    /// NumberStyles.None takes digits only, so "-1", "+5" and "4,096" are refused in any culture. A
    /// number too large for int fails to parse and gets the same message as one out of range:
    /// PoolSize=0 reports "PoolSize is a whole number from 1 to 10000, not '0'".
    /// </summary>
    private static int Number(IConfiguration c, string key, int fallback, int min, int max, List<string> errors) =>
        Parsed(c, key, fallback, errors, v => int.TryParse(v, NumberStyles.None, CultureInfo.InvariantCulture, out int n) && n >= min && n <= max ? n : null,
            $"a whole number from {min} to {max}");

    /// <summary>
    /// Takes "0.5" but no sign, exponent or comma. NaN would fail the range comparisons.
    /// </summary>
    private static double Decimal(IConfiguration c, string key, double fallback, double min, double max, List<string> errors) =>
        Parsed(c, key, fallback, errors, v => double.TryParse(v, NumberStyles.AllowDecimalPoint, CultureInfo.InvariantCulture, out double n) && n >= min && n <= max ? n : null,
            $"a number from {min} to {max}");

    /// <summary>A setting read by <paramref name="parse"/> (null: not a value it takes), the fallback when it is not set.</summary>
    private static T Parsed<T>(IConfiguration c, string key, T fallback, List<string> errors, Func<string, T?> parse, string what)
        where T : struct
    {
        string? v = Text(c, key);
        if (v is null)
        {
            return fallback;
        }

        // A null from parse does not match the pattern and falls through to the error.
        if (parse(v) is T value)
        {
            return value;
        }

        errors.Add($"{Path(c, key)} is {what}, not '{v}'");
        return fallback;
    }

    /// <summary>
    /// Sections carry their full path into messages, such as ScoreRules:RiseBurst; the root gives
    /// the bare key. This method hides System.IO.Path inside the class, so that type is written out
    /// in full below.
    /// </summary>
    private static string Path(IConfiguration c, string key) => c is IConfigurationSection s ? $"{s.Path}:{key}" : key;

    private static string DefaultDataDir()
    {
        string? xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        // DoNotVerify returns the folder's path even if it does not exist yet; without it a
        // missing folder would give an empty string.
        string root = !string.IsNullOrEmpty(xdg) ? xdg : Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.DoNotVerify);
        if (string.IsNullOrEmpty(root))
        {
            root = System.IO.Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share");
        }

        // Only builds the path; nothing is created here.
        return System.IO.Path.Combine(root, "dervanok-server");
    }
}
