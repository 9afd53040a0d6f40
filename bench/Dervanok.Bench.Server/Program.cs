/*
 * Load-tests the reference server on SQLite, PostgreSQL or both, and turns the results into an
 * exit code. Main checks the options and makes a throwaway directory or schema; RunDatabaseAsync
 * then seeds players and checks the query plan, runs the mix and heartbeats alone against a server
 * process, and times the list query directly on the store. PostgreSQL ends with two server
 * processes at once. LoadAsync drives the clients and gathers a Result. The scores array, filled
 * while seeding, is shared by the clients and carried from one load to the next. Budget misses
 * collect as text in one list, without stopping the run.
 */
using System.Collections.Concurrent;
using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using Dervanok.Bench.Kit;
using Dervanok.Server;
using Dervanok.Server.Storage;

namespace Dervanok.Bench.Server;

/// <summary>
/// Load on the reference server, run as its own process(es) as deployed: many seeded players,
/// concurrent clients on loopback, each from a loopback address of its own (127.0.0.10 and up), with
/// the rate limits on (raised, since 64 clients here stand for thousands of players).
/// <code>
/// dotnet run -c Release --project bench/Dervanok.Bench.Server -- [--players 100000] [--clients 64] [--seconds 15] [--warmup 3]
///     [--heartbeat-seconds 60] [--db sqlite|postgresql|both] [--pg CONNECTION] [--pool 20] [--check]
/// </code>
/// Per database: the game's mix (player list, score updates that rise within the allowance,
/// heartbeat, house-ad list); heartbeats alone for --heartbeat-seconds, with what the database grew
/// by; the list query alone, 64 at once on the storage; on PostgreSQL also the mix on two instances
/// sharing the database. PostgreSQL needs a connection string (--pg, DERVANOK_BENCH_PG or
/// DERVANOK_TEST_PG); the run makes and drops a schema of its own; --pool sets each instance's
/// PostgreSQL pool (the server's PoolSize). --check exits 1 when over budget.
/// </summary>
public static class Program
{
    /// <summary>
    /// Upper bound in milliseconds for the list query timed on the store, not for the player list
    /// route over HTTP.
    /// </summary>
    private const double ListP99BudgetMs = 20;
    /// <summary>
    /// Lower bound in beats per second, applied to both databases.
    /// </summary>
    private const double HeartbeatBudget = 5000;
    /// <summary>
    /// Lower bound in requests per second for the mix on SQLite; PostgreSQL is given 0 instead,
    /// which no measured rate can fall below.
    /// </summary>
    private const double SqliteRpsBudget = 3000;

    /// <summary>The rate limits during the runs: the defaults times this (each bench client stands for many players).</summary>
    private const int RaisedLimitsBy = 1000;

    /// <summary>Player ids are five digits, so one game holds at most 90,000; the rest go to a second game.</summary>
    private const int PerGame = 90_000;

    /// <summary>
    /// The position is the request kind: LoadAsync's switch, its per-client lists and its
    /// heartbeats-only mode (kind 2) rely on this order, so a route added or moved here must change
    /// there too.
    /// </summary>
    private static readonly string[] Routes = ["player list", "score update", "heartbeat", "house-ad list"];

    /// <summary>
    /// Returns UsageExit for options that can't be used, before anything is created; otherwise
    /// BudgetExit decides from the collected misses.
    /// </summary>
    public static async Task<int> Main(string[] args)
    {
        var a = BenchArgs.Parse(args, numbers: ["--players", "--clients", "--seconds", "--warmup", "--heartbeat-seconds", "--pool"], flags: ["--check"], texts: ["--db", "--pg"]);
        if (a is null)
        {
            return BenchArgs.UsageExit;
        }

        var run = new Run(a.Number("--players", 100_000), a.Number("--clients", 64), a.Number("--seconds", 15), a.Number("--warmup", 3), a.Number("--heartbeat-seconds", 60));
        string which = a.Text("--db") ?? "both";
        // The chain falls through on null alone, so an empty --pg stops it and is then treated
        // below as no connection string.
        string? pg = a.Text("--pg") ?? Environment.GetEnvironmentVariable("DERVANOK_BENCH_PG") ?? Environment.GetEnvironmentVariable("DERVANOK_TEST_PG");
        // Client c binds to last octet 10 + c, so 200 clients end at 209 and stay within one
        // octet. A warm-up of 0 is allowed; a measured time of 0 is not, since rates divide by it.
        if (which is not ("sqlite" or "postgresql" or "both") || run.Players < 1 || run.Clients < 1 || run.Clients > 200 || run.Seconds < 1 || run.Warmup < 0 || run.HeartbeatSeconds < 1)
        {
            Console.Error.WriteLine("--db takes sqlite, postgresql or both; counts must be positive, at most 200 clients");
            return BenchArgs.UsageExit;
        }

        Console.WriteLine($"reference server load: {run.Players:N0} players, {run.Clients} clients on loopback (one address each), rate limits on at {RaisedLimitsBy}x the defaults, "
            + $"{run.Warmup} s warm-up + {run.Seconds} s measured, heartbeats alone {run.HeartbeatSeconds} s, {Environment.ProcessorCount} cores");
        // Shared by both databases: a single entry is enough to put the whole run over budget, and
        // the entries become the text of the verdict.
        var budgets = new List<string>();
        if (which is "sqlite" or "both")
        {
            // A new name for each run, so seeding starts from an empty database and the cleanup
            // can't touch another run's files.
            string dir = Path.Combine(Path.GetTempPath(), "dervanok-bench-server-" + Guid.NewGuid().ToString("N"));
            try
            {
                await RunDatabaseAsync("SQLite", new ReferenceServerOptions { DataDir = dir, Seed = true }, run, budgets, SqliteRpsBudget, twoInstances: false);
            }
            finally
            {
                // Runs after a failure too. The server processes have exited and the stores are
                // disposed by then, so their database files are no longer held open.
                Directory.Delete(dir, recursive: true);
            }
        }

        if (which is "postgresql" or "both")
        {
            if (string.IsNullOrEmpty(pg))
            {
                // A skip adds no budget entry, so --check can still succeed without PostgreSQL
                // having run.
                Console.WriteLine("PostgreSQL: skipped (no --pg, DERVANOK_BENCH_PG or DERVANOK_TEST_PG)");
            }
            else
            {
                // Lower-case letters, digits and an underscore, 38 characters in all: a valid
                // PostgreSQL identifier without quotes, under its limit of 63.
                string schema = "bench_" + Guid.NewGuid().ToString("N");
                await AdminAsync(pg, $"CREATE SCHEMA {schema}");
                try
                {
                    // The search path travels inside the connection string, so this process and
                    // the server processes given the same string resolve unqualified table names
                    // to the new schema.
                    var cs = new Npgsql.NpgsqlConnectionStringBuilder(pg) { SearchPath = schema }.ToString();
                    // Without --pool the server's own default size applies, read from a fresh
                    // options object rather than repeated here.
                    var options = new ReferenceServerOptions { ConnectionString = cs, Seed = true, PoolSize = a.Number("--pool", new ReferenceServerOptions().PoolSize) };
                    await RunDatabaseAsync("PostgreSQL", options, run, budgets, 0, twoInstances: true);
                }
                finally
                {
                    // Closes this process's idle pooled connections before their schema is
                    // dropped; CASCADE then removes the tables inside it.
                    Npgsql.NpgsqlConnection.ClearAllPools();
                    await AdminAsync(pg, $"DROP SCHEMA {schema} CASCADE");
                }
            }
        }

        return a.BudgetExit(budgets.Count > 0, string.Join("; ", budgets));
    }

    /// <summary>
    /// The checked options; the times are whole seconds, and Warmup comes before every load in
    /// addition to its measured time.
    /// </summary>
    private sealed record Run(int Players, int Clients, int Seconds, int Warmup, int HeartbeatSeconds);

    /// <summary>
    /// Runs the phases for one database in a fixed order: the later ones need the seeded rows, and
    /// the two-instance mix continues from the scores that the earlier loads raised.
    /// </summary>
    private static async Task RunDatabaseAsync(string db, ReferenceServerOptions options, Run run, List<string> budgets, double rpsBudget, bool twoInstances)
    {
        var seedClock = Stopwatch.StartNew();
        IReadOnlyList<string> plan;
        // Entry i belongs to player id 10000 + i of the game "dervanok". Players past PerGame go
        // to another game and have no entry: 100,000 players give 90,000 entries.
        var scores = new long[Math.Min(run.Players, PerGame)];
        // This store is disposed before a server process opens the same database.
        await using (var store = await ReferenceServer.OpenStoreAsync(options))
        {
            await SeedPlayersAsync(store, run.Players, scores);
            plan = await store.ExplainTopPlayersAsync("dervanok", 100);
        }

        // The index must be named and no line may show a table scan or a sort. "SCAN players" and
        // "TEMP B-TREE" are SQLite's wording, "Seq Scan" and "Sort" PostgreSQL's; one such line
        // fails the check even when another names the index.
        bool usesIndex = plan.Any(l => l.Contains("players_by_rank", StringComparison.Ordinal))
            && !plan.Any(l => l.Contains("SCAN players", StringComparison.Ordinal) || l.Contains("Seq Scan", StringComparison.Ordinal)
                || l.Contains("TEMP B-TREE", StringComparison.Ordinal) || l.Contains("Sort", StringComparison.Ordinal));
        Console.WriteLine($"\n{db}: {run.Players:N0} players seeded in {seedClock.Elapsed.TotalSeconds:F1} s; list query plan: {string.Join(" | ", plan.Select(l => l.Trim()))}");
        if (!usesIndex)
        {
            budgets.Add($"{db}: the list query does not use its index");
        }

        // The game's mix on one instance.
        using (var server = ServerProcess.Start(options))
        {
            var mix = await LoadAsync(run, [server.BaseUrl], scores, heartbeatsOnly: false, run.Seconds);
            mix.Print($"{db}, one instance: the mix");
            if (mix.Rps < rpsBudget)
            {
                budgets.Add($"{db}: {mix.Rps:N0} req/s < {rpsBudget:N0}");
            }

            // Failed leaves out 503, so answers of that kind show in the printed table of statuses
            // without breaking this budget.
            if (mix.Failed > 0)
            {
                budgets.Add($"{db}: {mix.Failed} requests failed in the mix");
            }

            // Heartbeats alone, sustained: the database grows by counters only.
            var before = await SizeAsync(options);
            // Uses the same server process as the mix, so the two size readings around it differ
            // by what the heartbeats wrote.
            var beats = await LoadAsync(run, [server.BaseUrl], scores, heartbeatsOnly: true, run.HeartbeatSeconds);
            await Task.Delay(1500); // the last second's counts written
            var after = await SizeAsync(options);
            beats.Print($"{db}, one instance: heartbeats alone");
            Console.WriteLine($"{db}: {beats.Rps:N0} heartbeats per second for {run.HeartbeatSeconds} s; the database grew by {(after.Bytes - before.Bytes) / 1024.0:N0} KiB "
                + $"and {after.Counters - before.Counters:N0} counter rows ({after.Counters:N0} in all), for {beats.Requests:N0} beats");
            if (beats.Rps < HeartbeatBudget)
            {
                budgets.Add($"{db}: {beats.Rps:N0} heartbeats/s < {HeartbeatBudget:N0}");
            }
        }

        // The list is kept for up to a second between changes, so most list requests above are
        // answered from memory: the query itself, measured on its own, with as many at once.
        await using (var store = await ReferenceServer.OpenStoreAsync(options))
        {
            // The server process has been stopped by now, so these queries don't compete with HTTP
            // traffic.
            var q = await ListQueryAloneAsync(store, run.Clients);
            double p99 = Percentile(q, 0.99);
            Console.WriteLine($"{db}: list query alone ({run.Clients} at once, top 100 of {Math.Min(run.Players, PerGame):N0}): {q.Length:N0} queries, p50 {Percentile(q, 0.5):F2} ms, p99 {p99:F2} ms");
            if (p99 > ListP99BudgetMs)
            {
                budgets.Add($"{db}: list query alone p99 {p99:F1} ms > {ListP99BudgetMs} ms");
            }
        }

        if (twoInstances)
        {
            // Both processes get the same options and so the same schema; LoadAsync sends
            // even-numbered clients to the first and odd-numbered ones to the second.
            using var a = ServerProcess.Start(options);
            using var b = ServerProcess.Start(options);
            var mix = await LoadAsync(run, [a.BaseUrl, b.BaseUrl], scores, heartbeatsOnly: false, run.Seconds);
            mix.Print($"{db}, two instances on one database: the mix");
            // GetValueOrDefault gives 0 for a status that never came, and Math.Max keeps the
            // percentage defined when no request was measured.
            Console.WriteLine($"{db}, two instances: {mix.Status.GetValueOrDefault(503):N0} answers 503 ({100.0 * mix.Status.GetValueOrDefault(503) / Math.Max(1, mix.Requests):F2} %), {mix.Status.GetValueOrDefault(500):N0} answers 500");
            if (mix.Status.GetValueOrDefault(500) > 0)
            {
                budgets.Add($"{db}: two instances answered 500");
            }
        }
    }

    /// <summary>
    /// Totals of one load, written by all its clients at once, hence the concurrent collections and
    /// interlocked counters. The seconds are the measured time without the warm-up.
    /// </summary>
    private sealed class Result(double seconds)
    {
        /// <summary>
        /// Per route name, one array of milliseconds from each client that called it; Print merges
        /// them.
        /// </summary>
        public ConcurrentDictionary<string, ConcurrentBag<double[]>> Latencies { get; } = new();

        public ConcurrentDictionary<int, long> Status { get; } = new();

        /// <summary>
        /// A field, not a property, because Interlocked.Increment needs a reference to it; the same
        /// goes for Failed.
        /// </summary>
        public long Requests;

        public long Failed;

        public double Rps => Requests / seconds;

        public void Print(string title)
        {
            Console.WriteLine($"{title}: {Rps:N0} requests per second; answers {string.Join(", ", Status.OrderBy(s => s.Key).Select(s => $"{s.Key}: {s.Value:N0}"))}");
            Console.WriteLine("| route | requests | req/s | p50 ms | p99 ms |");
            Console.WriteLine("|---|---|---|---|---|");
            foreach (var r in Routes)
            {
                // Routes that weren't called are left out, so a heartbeats-only load prints a
                // single row.
                if (Latencies.TryGetValue(r, out var bag))
                {
                    // Percentile needs ascending order over all clients together; percentiles of
                    // separate clients can't be combined afterwards.
                    var l = bag.SelectMany(x => x).Order().ToArray();
                    Console.WriteLine($"| {r} | {l.Length:N0} | {l.Length / seconds:N0} | {Percentile(l, 0.5):F2} | {Percentile(l, 0.99):F2} |");
                }
            }
        }
    }

    /// <summary>
    /// Clients in a loop for the warm-up and then <paramref name="seconds"/>, each with its own HTTP
    /// client bound to its own loopback address, spread over <paramref name="urls"/>.
    /// </summary>
    private static async Task<Result> LoadAsync(Run run, string[] urls, long[] scores, bool heartbeatsOnly, int seconds)
    {
        var result = new Result(seconds);
        // Both limits are absolute timestamps common to all clients. A request counts by its
        // start: one begun during the warm-up is left out even if it ends later, and one begun
        // just before the end is counted in full.
        long measuredFrom = Stopwatch.GetTimestamp() + (long)(run.Warmup * Stopwatch.Frequency);
        long end = measuredFrom + (long)(seconds * Stopwatch.Frequency);
        await Task.WhenAll(Enumerable.Range(0, run.Clients).Select(c => Task.Run(async () =>
        {
            using var http = ClientFrom(IPAddress.Parse($"127.0.0.{10 + c}"), urls[c % urls.Length]);
            // Private to this client, so recording a latency takes no lock in the timed loop; the
            // lists are published once, after it.
            var mine = Routes.Select(_ => new List<double>(1 << 14)).ToArray();
            // Seeded by the client's number, so each client picks the same sequence of players and
            // increments in every load.
            var rng = new Random(c);
            // Clients start on different routes (client 5 on route 1, the score update) so that
            // they don't all move through the mix in step.
            int kind = heartbeatsOnly ? 2 : c % Routes.Length;
            while (true)
            {
                long t0 = Stopwatch.GetTimestamp();
                if (t0 >= end)
                {
                    break;
                }

                // An index up to 89,999 gives an id up to 99999, which keeps ids at five digits.
                int i = rng.Next(scores.Length);
                string pid = (10000 + i).ToString(CultureInfo.InvariantCulture);
                // A score that rises a little from what the server last said, as a player's would.
                long claim = Interlocked.Read(ref scores[i]) + rng.Next(1, 50);
                int status;
                try
                {
                    // The arms follow the order of Routes, and the last one catches kind 3.
                    // Heartbeats share eight property names among the clients, client 9 using the
                    // same as client 1.
                    using var response = kind switch
                    {
                        0 => await http.PostAsync("/anonleader/v2.php", Form(("playerid", pid), ("loadplayers", "dervanok"))),
                        1 => await http.PostAsync("/anonleader/v2.php", Form(("playerupdate", pid), ("score", claim.ToString(CultureInfo.InvariantCulture)),
                            ("gamename", "dervanok"), ("gamedata", "{\"poin\":" + claim.ToString(CultureInfo.InvariantCulture) + ",\"nickname\":\"B\",\"playerid\":\"" + pid + "\"}"))),
                        2 => await http.GetAsync("/index.php?property=dervanok/bench-" + (c % 8).ToString(CultureInfo.InvariantCulture)),
                        _ => await http.PostAsync("/houseads/v1.php", Form(("tag", "pindor"))),
                    };
                    // Read before the clock stops, so the latency covers the whole answer and not
                    // just its headers.
                    string body = await response.Content.ReadAsStringAsync();
                    status = (int)response.StatusCode;
                    // A body of "score 1234" yields 1234. NumberStyles.None accepts digits alone,
                    // so text with a sign or spaces leaves the known score as it was.
                    if (kind == 1 && status == 200 && long.TryParse(body.AsSpan("score ".Length), NumberStyles.None, CultureInfo.InvariantCulture, out long stored))
                    {
                        // Another client may have stored a higher score for the same player
                        // meanwhile, so a plain write could move the entry backwards.
                        InterlockedMax(ref scores[i], stored);
                    }
                }
                catch (HttpRequestException)
                {
                    // No HTTP answer at all is recorded as status 0, which counts as failed below.
                    status = 0;
                }

                long t1 = Stopwatch.GetTimestamp();
                if (t0 >= measuredFrom)
                {
                    mine[kind].Add(Stopwatch.GetElapsedTime(t0, t1).TotalMilliseconds);
                    Interlocked.Increment(ref result.Requests);
                    result.Status.AddOrUpdate(status, 1, (_, n) => n + 1);
                    if (status is not (200 or 503))
                    {
                        Interlocked.Increment(ref result.Failed);
                    }
                }

                if (!heartbeatsOnly)
                {
                    // Moves on after failures too, so each client spreads its requests evenly over
                    // the four routes.
                    kind = (kind + 1) % Routes.Length;
                }
            }

            for (int r = 0; r < Routes.Length; r++)
            {
                if (mine[r].Count > 0)
                {
                    // The list is copied to an array and added whole, so the shared bag is touched
                    // once per client and route.
                    result.Latencies.GetOrAdd(Routes[r], _ => []).Add([.. mine[r]]);
                }
            }
        })));
        return result;
    }

    /// <summary>
    /// Binds the socket itself because HttpClient has no setting for the local address. Disposing
    /// the client disposes the handler and its connections.
    /// </summary>
    private static HttpClient ClientFrom(IPAddress local, string baseUrl)
    {
        var handler = new SocketsHttpHandler
        {
            PooledConnectionLifetime = TimeSpan.FromMinutes(10),
            ConnectCallback = async (ctx, ct) =>
            {
                // NoDelay sends small requests immediately; otherwise Nagle's algorithm could add
                // waiting time to the latencies.
                var s = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp) { NoDelay = true };
                try
                {
                    // Port 0 lets the system pick a free local port on that address.
                    s.Bind(new IPEndPoint(local, 0));
                    await s.ConnectAsync(ctx.DnsEndPoint, ct);
                    // The stream owns the socket from here on, so closing the connection closes
                    // both; the catch covers failures before this handover.
                    return new NetworkStream(s, ownsSocket: true);
                }
                catch
                {
                    s.Dispose();
                    throw;
                }
            },
        };
        return new HttpClient(handler) { BaseAddress = new Uri(baseUrl) };
    }

    /// <summary>
    /// Raises target to value without a lock and never lowers it. With target 100 and value 120, if
    /// another thread writes 110 first, the exchange fails, seen becomes 110 and the next try
    /// stores 120; had it written 130, the loop would end.
    /// </summary>
    private static void InterlockedMax(ref long target, long value)
    {
        long seen = Interlocked.Read(ref target);
        while (value > seen)
        {
            long was = Interlocked.CompareExchange(ref target, value, seen);
            if (was == seen)
            {
                return;
            }

            seen = was;
        }
    }

    /// <summary>
    /// With the default 64 clients this gives 6,400 samples, so the slowest one percent is 64
    /// queries.
    /// </summary>
    private const int ListQueriesPerClient = 100;

    private static async Task<double[]> ListQueryAloneAsync(IServiceStore store, int clients)
    {
        // Unmeasured first: the pool's connections opened, and the query's code run often enough
        // (and given the time) for the runtime to compile it fully, as in a server that has been up
        // a while; this process only opened the store just now.
        var warm = Stopwatch.StartNew();
        // The time is checked between rounds, so a round that has begun is finished even past the
        // two seconds.
        while (warm.Elapsed < TimeSpan.FromSeconds(2))
        {
            await Task.WhenAll(Enumerable.Range(0, clients).Select(_ => store.TopPlayersAsync("dervanok", 100)));
        }

        // Each task fills its own slot, so no lock is needed, and the slots are read after all
        // tasks have ended.
        var query = new List<double>[clients];
        await Task.WhenAll(Enumerable.Range(0, clients).Select(c => Task.Run(async () =>
        {
            var mine = query[c] = new List<double>(ListQueriesPerClient);
            for (int i = 0; i < ListQueriesPerClient; i++)
            {
                long t0 = Stopwatch.GetTimestamp();
                await store.TopPlayersAsync("dervanok", 100);
                mine.Add(Stopwatch.GetElapsedTime(t0).TotalMilliseconds);
            }
        })));
        return query.SelectMany(l => l).Order().ToArray();
    }

    /// <summary>The database's size on disk and its number of heartbeat counter rows.</summary>
    private static async Task<(long Bytes, long Counters)> SizeAsync(ReferenceServerOptions options)
    {
        // An empty connection string means SQLite, the same test that ServerProcess.Start uses to
        // configure the server.
        if (string.IsNullOrEmpty(options.ConnectionString))
        {
            // Sums every file directly in the directory, so SQLite's side files count along with
            // the database.
            long bytes = Directory.GetFiles(options.DataDir!).Sum(f => new FileInfo(f).Length);
            // Read-only because a server is running on this database; without pooling, disposal
            // really closes the file, which must not stay open when the directory is deleted.
            await using var c = new Microsoft.Data.Sqlite.SqliteConnection($"Data Source={Path.Combine(options.DataDir!, SqliteServiceStore.FileName)};Mode=ReadOnly;Pooling=false");
            await c.OpenAsync();
            await using var cmd = new Microsoft.Data.Sqlite.SqliteCommand("SELECT count(*) FROM heartbeat_counts", c);
            return (bytes, (long)(await cmd.ExecuteScalarAsync())!);
        }

        await using var pg = new Npgsql.NpgsqlConnection(options.ConnectionString);
        await pg.OpenAsync();
        // Measures the counter table with its indexes, not the whole database as on SQLite; the
        // name resolves through the connection's search path.
        await using var size = new Npgsql.NpgsqlCommand("SELECT pg_total_relation_size('heartbeat_counts'), (SELECT count(*) FROM heartbeat_counts)", pg);
        await using var r = await size.ExecuteReaderAsync();
        await r.ReadAsync();
        return (r.GetInt64(0), r.GetInt64(1));
    }

    /// <summary>The stand-alone server as its own process, configured through the environment as deployed.</summary>
    private sealed class ServerProcess : IDisposable
    {
        private readonly Process process;

        private ServerProcess(Process process, string baseUrl)
        {
            this.process = process;
            BaseUrl = baseUrl;
        }

        public string BaseUrl { get; }

        /// <summary>
        /// Blocks until the server has printed its address, so a returned instance can be sent
        /// requests at once.
        /// </summary>
        public static ServerProcess Start(ReferenceServerOptions options)
        {
            // Redirecting the streams and setting environment variables both require
            // UseShellExecute to be false.
            var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            // The server's assembly is expected in the benchmark's own output directory.
            psi.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Dervanok.Server.dll"));
            if (string.IsNullOrEmpty(options.ConnectionString))
            {
                psi.Environment["DERVANOK_DataDir"] = options.DataDir;
            }
            else
            {
                psi.Environment["ConnectionStrings__Services"] = options.ConnectionString;
                psi.Environment["DERVANOK_PoolSize"] = options.PoolSize.ToString(CultureInfo.InvariantCulture);
            }

            // Port 0 makes the system choose a free port, so two instances can run side by side;
            // the real address is read from the output below.
            psi.Environment["DERVANOK_Urls"] = "http://127.0.0.1:0";
            // Starts from the server's defaults, so a changed default carries over. Each limit is
            // raised by its own line: one added to RateLimits needs a line here as well.
            var d = new RateLimits();
            psi.Environment["DERVANOK_RateLimits__CoinCodesPerMinute"] = (d.CoinCodesPerMinute * RaisedLimitsBy).ToString(CultureInfo.InvariantCulture);
            psi.Environment["DERVANOK_RateLimits__LeaderboardPerMinute"] = (d.LeaderboardPerMinute * RaisedLimitsBy).ToString(CultureInfo.InvariantCulture);
            psi.Environment["DERVANOK_RateLimits__HouseAdsPerMinute"] = (d.HouseAdsPerMinute * RaisedLimitsBy).ToString(CultureInfo.InvariantCulture);
            psi.Environment["DERVANOK_RateLimits__HeartbeatsPerMinute"] = (d.HeartbeatsPerMinute * RaisedLimitsBy).ToString(CultureInfo.InvariantCulture);
            psi.Environment["DERVANOK_RateLimits__OtherPerMinute"] = (d.OtherPerMinute * RaisedLimitsBy).ToString(CultureInfo.InvariantCulture);
            var p = Process.Start(psi)!;
            p.ErrorDataReceived += (_, e) =>
            {
                // A null line marks the end of the stream, not output.
                if (e.Data is not null)
                {
                    Console.Error.WriteLine("server: " + e.Data);
                }
            };
            // Standard error is read in the background while the loop below reads standard output,
            // so neither pipe can fill up and stall the server.
            p.BeginErrorReadLine();
            const string Marker = "--services ";
            // ReadLine gives null when the output ends, which leaves the loop without an address
            // and leads to the exception.
            while (p.StandardOutput.ReadLine() is { } line)
            {
                // What follows the marker on its line, trimmed, becomes BaseUrl, so the marker
                // must match the server's printed text exactly.
                int at = line.IndexOf(Marker, StringComparison.Ordinal);
                if (at >= 0)
                {
                    _ = p.StandardOutput.ReadToEndAsync(); // drained, so the server never blocks on a full pipe
                    return new ServerProcess(p, line[(at + Marker.Length)..].Trim());
                }
            }

            throw new InvalidOperationException($"the server exited with {p.ExitCode} before it listened");
        }

        public void Dispose()
        {
            // Waits for the exit after killing, so that the database's files and connections are
            // released before the next phase or the cleanup.
            process.Kill(entireProcessTree: true);
            process.WaitForExit();
            process.Dispose();
        }
    }

    /// <summary>
    /// Adds the benchmark's players and fills scores with their starting values, from which the
    /// clients' first claims rise.
    /// </summary>
    private static async Task SeedPlayersAsync(IServiceStore store, int players, long[] scores)
    {
        var now = DateTimeOffset.UtcNow;
        // A fixed seed gives the same scores on every run, which keeps runs comparable.
        var rng = new Random(7);
        // The server's own seeded players keep their ids; the benchmark's take the others.
        var taken = (await store.TopPlayersAsync("dervanok", 1000)).Select(p => p.PlayerId).ToHashSet();
        string[] flags = ["id", "my", "sg", "us", "br", "jp", "de", "gb"];
        // Batches of 10,000 bound the rows held in memory; 25,000 players make two full batches
        // and one of 5,000.
        for (int start = 0; start < players; start += 10_000)
        {
            int count = Math.Min(10_000, players - start);
            // The query is lazy, and ToList runs it exactly once. Running it again would draw new
            // random scores, and the array would no longer match the rows.
            var batch = Enumerable.Range(start, count).Select(i =>
            {
                // Player 95,000 becomes id 15000 of game "other1": 95,000 / 90,000 is 1, with
                // 5,000 left over.
                string game = i < PerGame ? "dervanok" : "other" + (i / PerGame).ToString(CultureInfo.InvariantCulture);
                string pid = (10000 + (i % PerGame)).ToString(CultureInfo.InvariantCulture);
                long score = rng.Next(0, 1_000_000);
                if (i < PerGame)
                {
                    scores[i] = score;
                }

                return new PlayerRow(game, pid, "Sniper" + i.ToString(CultureInfo.InvariantCulture), score, flags[i % flags.Length], "{}");
            }).Where(p => p.Game != "dervanok" || !taken.Contains(p.PlayerId)).ToList();
            await store.AddPlayersAsync(batch, now, new ScoreRules());
        }
    }

    private static FormUrlEncodedContent Form(params (string Key, string Value)[] fields) =>
        new(fields.Select(f => new KeyValuePair<string, string>(f.Key, f.Value)));

    /// <summary>
    /// Nearest rank on ascending data, returning a measured value without interpolation. For 150
    /// values and q 0.99, 148.5 rounds up to 149, so index 148. The clamp keeps the index in range,
    /// and empty input gives NaN, which compares as not over budget.
    /// </summary>
    private static double Percentile(double[] sorted, double q) =>
        sorted.Length == 0 ? double.NaN : sorted[Math.Clamp((int)Math.Ceiling(q * sorted.Length) - 1, 0, sorted.Length - 1)];

    /// <summary>
    /// Runs one statement on a connection of its own, with the plain string given by the user,
    /// since the schema must exist before it can be used and outlive the connections that use it.
    /// Schema names can't be passed as parameters, so the caller puts the generated name in the
    /// text.
    /// </summary>
    private static async Task AdminAsync(string connection, string sql)
    {
        await using var c = new Npgsql.NpgsqlConnection(connection);
        await c.OpenAsync();
        await using var cmd = new Npgsql.NpgsqlCommand(sql, c);
        await cmd.ExecuteNonQueryAsync();
    }
}
