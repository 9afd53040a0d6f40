using System.Diagnostics;
using System.Globalization;
using Dervanok.Bench.Kit;
using Dervanok.Server;
using Dervanok.Server.Storage;

namespace Dervanok.Bench.Server;

/// <summary>
/// Load on the reference server, run as its own process: many seeded players, concurrent clients on
/// loopback running the game's mix (player list, score update, heartbeat, house-ad list), requests per second and
/// latency per route, on SQLite and on PostgreSQL.
/// <code>
/// dotnet run -c Release --project bench/Dervanok.Bench.Server -- [--players 100000] [--clients 64] [--seconds 15] [--warmup 3]
///     [--db sqlite|postgresql|both] [--pg CONNECTION] [--check]
/// </code>
/// PostgreSQL needs a connection string (--pg, or DERVANOK_BENCH_PG, or DERVANOK_TEST_PG); the run makes
/// and drops a schema of its own there. --check exits 1 when over budget: the list query not on its
/// index, p99 of the list over 20 ms, or fewer than 3,000 requests per second on SQLite.
/// </summary>
public static class Program
{
    private const double ListP99BudgetMs = 20;
    private const double SqliteRpsBudget = 3000;

    /// <summary>Player ids are five digits, so one game holds at most 90,000; the rest go to a second game.</summary>
    private const int PerGame = 90_000;

    private static readonly string[] Routes = ["player list", "score update", "heartbeat", "house-ad list"];

    public static async Task<int> Main(string[] args)
    {
        var a = BenchArgs.Parse(args, numbers: ["--players", "--clients", "--seconds", "--warmup"], flags: ["--check"], texts: ["--db", "--pg"]);
        if (a is null)
        {
            return BenchArgs.UsageExit;
        }

        int players = a.Number("--players", 100_000), clients = a.Number("--clients", 64);
        int seconds = a.Number("--seconds", 15), warmup = a.Number("--warmup", 3);
        string which = a.Text("--db") ?? "both";
        string? pg = a.Text("--pg") ?? Environment.GetEnvironmentVariable("DERVANOK_BENCH_PG") ?? Environment.GetEnvironmentVariable("DERVANOK_TEST_PG");
        if (which is not ("sqlite" or "postgresql" or "both") || players < 1 || clients < 1 || seconds < 1 || warmup < 0)
        {
            Console.Error.WriteLine("--db takes sqlite, postgresql or both; counts must be positive");
            return BenchArgs.UsageExit;
        }

        Console.WriteLine($"reference server load: {players:N0} players, {clients} clients on loopback, {warmup} s warm-up + {seconds} s measured, {Environment.ProcessorCount} cores");
        bool over = false;
        var budgets = new List<string>();
        if (which is "sqlite" or "both")
        {
            string dir = Path.Combine(Path.GetTempPath(), "dervanok-bench-server-" + Guid.NewGuid().ToString("N"));
            try
            {
                var r = await RunAsync("SQLite", new ReferenceServerOptions { DataDir = dir, RateLimits = null }, players, clients, seconds, warmup);
                over |= Judge(r, SqliteRpsBudget, budgets);
            }
            finally
            {
                Directory.Delete(dir, recursive: true);
            }
        }

        if (which is "postgresql" or "both")
        {
            if (string.IsNullOrEmpty(pg))
            {
                Console.WriteLine("PostgreSQL: skipped (no --pg, DERVANOK_BENCH_PG or DERVANOK_TEST_PG)");
            }
            else
            {
                string schema = "bench_" + Guid.NewGuid().ToString("N");
                await AdminAsync(pg, $"CREATE SCHEMA {schema}");
                try
                {
                    var cs = new Npgsql.NpgsqlConnectionStringBuilder(pg) { SearchPath = schema, MaxPoolSize = Math.Max(100, clients * 2) }.ToString();
                    var r = await RunAsync("PostgreSQL", new ReferenceServerOptions { ConnectionString = cs, RateLimits = null }, players, clients, seconds, warmup);
                    over |= Judge(r, 0, budgets);
                }
                finally
                {
                    Npgsql.NpgsqlConnection.ClearAllPools();
                    await AdminAsync(pg, $"DROP SCHEMA {schema} CASCADE");
                }
            }
        }

        return a.BudgetExit(over, string.Join("; ", budgets));
    }

    private sealed record Result(string Db, double Rps, Dictionary<string, double[]> Latencies, bool ListUsesIndex, int Errors);

    private static bool Judge(Result r, double rpsBudget, List<string> budgets)
    {
        bool over = false;
        double listP99 = Percentile(r.Latencies["player list"], 0.99);
        if (!r.ListUsesIndex)
        {
            budgets.Add($"{r.Db}: the list query does not use its index");
            over = true;
        }

        if (listP99 > ListP99BudgetMs)
        {
            budgets.Add($"{r.Db}: list p99 {listP99:F1} ms > {ListP99BudgetMs} ms");
            over = true;
        }

        if (r.Rps < rpsBudget)
        {
            budgets.Add($"{r.Db}: {r.Rps:N0} req/s < {rpsBudget:N0}");
            over = true;
        }

        if (r.Errors > 0)
        {
            budgets.Add($"{r.Db}: {r.Errors} failed requests");
            over = true;
        }

        return over;
    }

    private static async Task<Result> RunAsync(string db, ReferenceServerOptions options, int players, int clients, int seconds, int warmup)
    {
        var seedClock = Stopwatch.StartNew();
        IReadOnlyList<string> plan;
        await using (var store = await ReferenceServer.OpenStoreAsync(options))
        {
            await SeedPlayersAsync(store, players);
            plan = await store.ExplainTopPlayersAsync("dervanok", 100);
        }

        bool usesIndex = plan.Any(l => l.Contains("players_by_rank", StringComparison.Ordinal))
            && !plan.Any(l => l.Contains("SCAN players", StringComparison.Ordinal) || l.Contains("Seq Scan", StringComparison.Ordinal)
                || l.Contains("TEMP B-TREE", StringComparison.Ordinal) || l.Contains("Sort", StringComparison.Ordinal));
        Console.WriteLine($"\n{db}: {players:N0} players seeded in {seedClock.Elapsed.TotalSeconds:F1} s; list query plan: {string.Join(" | ", plan.Select(l => l.Trim()))}");

        // The server runs as its own process, as deployed: the clients' work here does not share its
        // threads or its garbage collector.
        using var server = StartServerProcess(options, out string baseUrl);
        using var handler = new SocketsHttpHandler { MaxConnectionsPerServer = clients, PooledConnectionLifetime = TimeSpan.FromMinutes(10) };
        using var http = new HttpClient(handler) { BaseAddress = new Uri(baseUrl) };
        var lats = Routes.ToDictionary(r => r, _ => new List<double>[clients]);
        int errors = 0;
        long measuredFrom = Stopwatch.GetTimestamp() + (long)(warmup * Stopwatch.Frequency);
        long end = measuredFrom + (long)(seconds * Stopwatch.Frequency);
        long requests = 0;

        var tasks = Enumerable.Range(0, clients).Select(c => Task.Run(async () =>
        {
            var mine = Routes.Select(_ => new List<double>(1 << 14)).ToArray();
            for (int i = 0; i < Routes.Length; i++)
            {
                lats[Routes[i]][c] = mine[i];
            }

            var rng = new Random(c);
            int kind = c % Routes.Length;
            while (true)
            {
                long t0 = Stopwatch.GetTimestamp();
                if (t0 >= end)
                {
                    break;
                }

                string pid = (10000 + rng.Next(Math.Min(players, PerGame))).ToString(CultureInfo.InvariantCulture);
                using var response = kind switch
                {
                    0 => await http.PostAsync("/anonleader/v2.php", Form(("playerid", pid), ("loadplayers", "dervanok"))),
                    1 => await http.PostAsync("/anonleader/v2.php", Form(("playerupdate", pid), ("score", rng.Next(0, 5000).ToString(CultureInfo.InvariantCulture)),
                        ("gamename", "dervanok"), ("gamedata", "{\"poin\":1,\"nickname\":\"B\",\"playerid\":\"" + pid + "\"}"))),
                    2 => await http.GetAsync("/index.php?property=dervanok/bench"),
                    _ => await http.PostAsync("/houseads/v1.php", Form(("tag", "pindor"))),
                };
                await response.Content.LoadIntoBufferAsync();
                long t1 = Stopwatch.GetTimestamp();
                if (!response.IsSuccessStatusCode)
                {
                    Interlocked.Increment(ref errors);
                }

                if (t0 >= measuredFrom)
                {
                    mine[kind].Add(Stopwatch.GetElapsedTime(t0, t1).TotalMilliseconds);
                    Interlocked.Increment(ref requests);
                }

                kind = (kind + 1) % Routes.Length;
            }
        })).ToArray();
        await Task.WhenAll(tasks);
        server.Kill(entireProcessTree: true);
        await server.WaitForExitAsync();

        double rps = requests / (double)seconds;
        var merged = Routes.ToDictionary(r => r, r => lats[r].Where(l => l is not null).SelectMany(l => l).Order().ToArray());
        Console.WriteLine($"{db}: {rps:N0} requests per second, {errors} failed");
        Console.WriteLine($"| route | requests | req/s | p50 ms | p99 ms |");
        Console.WriteLine($"|---|---|---|---|---|");
        foreach (var r in Routes)
        {
            var l = merged[r];
            Console.WriteLine($"| {r} | {l.Length:N0} | {l.Length / (double)seconds:N0} | {Percentile(l, 0.5):F2} | {Percentile(l, 0.99):F2} |");
        }

        // The list is kept for up to a second between changes, so most list requests above are
        // answered from memory: the query itself, measured on its own, with as many at once.
        await using var srv = await ReferenceServer.OpenStoreAsync(options);
        var query = new List<double>[clients];
        await Task.WhenAll(Enumerable.Range(0, clients).Select(_ => srv.TopPlayersAsync("dervanok", 100))); // connections opened, unmeasured
        await Task.WhenAll(Enumerable.Range(0, clients).Select(c => Task.Run(async () =>
        {
            var mine = query[c] = new List<double>(64);
            for (int i = 0; i < 50; i++)
            {
                long t0 = Stopwatch.GetTimestamp();
                await srv.TopPlayersAsync("dervanok", 100);
                mine.Add(Stopwatch.GetElapsedTime(t0).TotalMilliseconds);
            }
        })));
        var q = query.SelectMany(l => l).Order().ToArray();
        Console.WriteLine($"| list query alone ({clients} at once, top 100 of {Math.Min(players, PerGame):N0}) | {q.Length:N0} | | {Percentile(q, 0.5):F2} | {Percentile(q, 0.99):F2} |");

        return new Result(db, rps, merged, usesIndex, errors);
    }

    /// <summary>Starts the stand-alone server on a free loopback port and returns its address.</summary>
    private static Process StartServerProcess(ReferenceServerOptions options, out string baseUrl)
    {
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        psi.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Dervanok.Server.dll"));
        foreach (string a in string.IsNullOrEmpty(options.ConnectionString) ? ["--data-dir", options.DataDir!] : new[] { "--db", options.ConnectionString })
        {
            psi.ArgumentList.Add(a);
        }

        foreach (string a in new[] { "--urls", "http://127.0.0.1:0", "--no-rate-limit" })
        {
            psi.ArgumentList.Add(a);
        }

        var p = Process.Start(psi)!;
        p.ErrorDataReceived += (_, e) => { if (e.Data is not null) { Console.Error.WriteLine("server: " + e.Data); } };
        p.BeginErrorReadLine();
        const string Marker = "--services ";
        while (p.StandardOutput.ReadLine() is { } line)
        {
            int at = line.IndexOf(Marker, StringComparison.Ordinal);
            if (at >= 0)
            {
                baseUrl = line[(at + Marker.Length)..].Trim();
                _ = p.StandardOutput.ReadToEndAsync(); // drained, so the server never blocks on a full pipe
                return p;
            }
        }

        throw new InvalidOperationException($"the server exited with {p.ExitCode} before it listened");
    }

    private static async Task SeedPlayersAsync(IServiceStore store, int players)
    {
        var now = DateTimeOffset.UtcNow;
        var rng = new Random(7);
        // The server's own seeded players keep their ids; the benchmark's take the others.
        var taken = (await store.TopPlayersAsync("dervanok", 1000)).Select(p => p.PlayerId).ToHashSet();
        string[] flags = ["id", "my", "sg", "us", "br", "jp", "de", "gb"];
        for (int start = 0; start < players; start += 10_000)
        {
            int count = Math.Min(10_000, players - start);
            var batch = Enumerable.Range(start, count).Select(i =>
            {
                string game = i < PerGame ? "dervanok" : "other" + (i / PerGame).ToString(CultureInfo.InvariantCulture);
                string pid = (10000 + (i % PerGame)).ToString(CultureInfo.InvariantCulture);
                return new PlayerRow(game, pid, "Sniper" + i.ToString(CultureInfo.InvariantCulture), rng.Next(0, 1_000_000), flags[i % flags.Length], "{}");
            }).Where(p => p.Game != "dervanok" || !taken.Contains(p.PlayerId)).ToList();
            await store.AddPlayersAsync(batch, now, new ScoreRules());
        }
    }

    private static FormUrlEncodedContent Form(params (string Key, string Value)[] fields) =>
        new(fields.Select(f => new KeyValuePair<string, string>(f.Key, f.Value)));

    private static double Percentile(double[] sorted, double q) =>
        sorted.Length == 0 ? double.NaN : sorted[Math.Clamp((int)Math.Ceiling(q * sorted.Length) - 1, 0, sorted.Length - 1)];

    private static async Task AdminAsync(string connection, string sql)
    {
        await using var c = new Npgsql.NpgsqlConnection(connection);
        await c.OpenAsync();
        await using var cmd = new Npgsql.NpgsqlCommand(sql, c);
        await cmd.ExecuteNonQueryAsync();
    }
}
