using System.Data.Common;
using System.Globalization;

namespace Dervanok.Server.Storage;

/// <summary>
/// The storage on an SQL database. Both databases run the same statements; the few places where
/// they differ (types of the schema, row locks, unique-violation errors, query plans, the clock) are
/// the subclass's. Times are stored as Unix milliseconds (UTC).
/// </summary>
internal abstract partial class SqlServiceStore : IServiceStore
{
    private readonly SemaphoreSlim flushing = new(1, 1);

    private readonly CancellationTokenSource stopping = new();

    private Task? flushLoop;

    private int disposed;

    protected SqlServiceStore(StoreSettings settings)
    {
        Settings = settings;
    }

    protected StoreSettings Settings { get; }

    public abstract string Kind { get; }

    /// <summary>The key column of house_ads.</summary>
    protected abstract string AutoIdColumn { get; }

    /// <summary>Appended to a SELECT inside a transaction to lock the rows it reads, where the database needs that.</summary>
    protected abstract string LockRows { get; }

    protected abstract string ExplainPrefix { get; }

    /// <summary>The two-argument minimum and maximum ("min"/"max" on SQLite, "LEAST"/"GREATEST" on PostgreSQL).</summary>
    protected abstract string Least { get; }

    protected abstract string Greatest { get; }

    /// <summary>An SQL expression for the database's clock in Unix milliseconds.</summary>
    protected abstract string ClockMs { get; }

    /// <summary>A query with one parameter, @name, that returns a row when the table of that name exists.</summary>
    protected abstract string TableExistsSql { get; }

    /// <summary>A connection for reading (and, on a database with many writers, for writing).</summary>
    protected abstract Task<DbConnection> OpenAsync(CancellationToken ct);

    /// <summary>
    /// Runs one write and returns what it returns: here on a connection of its own (inside a
    /// transaction when <paramref name="transaction"/> is set). A database with one writer at a time
    /// overrides this to run writes in turn.
    /// </summary>
    protected virtual async Task<T> WriteAsync<T>(bool transaction, Func<DbConnection, DbTransaction?, Task<T>> work, CancellationToken ct)
    {
        await using var c = await OpenAsync(ct).ConfigureAwait(false);
        if (!transaction)
        {
            return await work(c, null).ConfigureAwait(false);
        }

        await using var tx = await c.BeginTransactionAsync(ct).ConfigureAwait(false);
        T result = await work(c, tx).ConfigureAwait(false);
        await tx.CommitAsync(ct).ConfigureAwait(false);
        return result;
    }

    /// <summary>Serialises concurrent initialisations (several server instances starting on one database).</summary>
    protected virtual Task LockForInitializeAsync(DbConnection c, DbTransaction tx, CancellationToken ct) => Task.CompletedTask;

    protected abstract bool IsUniqueViolation(DbException ex);

    /// <summary>Closes the database (after the counters in memory were written).</summary>
    protected abstract ValueTask CloseAsync();

    public async Task InitializeAsync(Func<SeedData>? seed, CancellationToken ct = default)
    {
        // Runs before the store takes any other write.
        await using (var c = await OpenAsync(ct).ConfigureAwait(false))
        {
            await using var tx = await c.BeginTransactionAsync(ct).ConfigureAwait(false);
            await LockForInitializeAsync(c, tx, ct).ConfigureAwait(false);
            await MigrateAsync(c, tx, ct).ConfigureAwait(false);
            if (seed is not null)
            {
                await SeedAsync(c, tx, seed, ct).ConfigureAwait(false);
            }

            await tx.CommitAsync(ct).ConfigureAwait(false);
        }

        flushLoop ??= Task.Run(FlushLoopAsync, CancellationToken.None);
    }

    private async Task SeedAsync(DbConnection c, DbTransaction tx, Func<SeedData> content, CancellationToken ct)
    {
        // The marker goes in with the content, in one transaction: a fresh database is seeded
        // exactly once, and a spent seeded code stays spent across restarts.
        int claimed = await ExecAsync(c, tx, "INSERT INTO meta (key, value) VALUES ('seeded', '1') ON CONFLICT (key) DO NOTHING", ct).ConfigureAwait(false);
        if (claimed != 1)
        {
            return;
        }

        var seed = content();
        long now = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();
        foreach (var (tag, link, picture) in seed.HouseAds)
        {
            await ExecAsync(c, tx, "INSERT INTO house_ads (tag, link, picture) VALUES (@tag, @link, @picture)", ct,
                ("@tag", tag), ("@link", link), ("@picture", picture)).ConfigureAwait(false);
        }

        foreach (var (hash, coins) in seed.CoinCodes)
        {
            await ExecAsync(c, tx, "INSERT INTO coin_codes (code_hash, coins, spent, created_ms) VALUES (@h, @coins, 0, @now) ON CONFLICT (code_hash) DO NOTHING", ct,
                ("@h", hash), ("@coins", coins), ("@now", now)).ConfigureAwait(false);
        }

        await InsertPlayersAsync(c, tx, seed.Players, now, new ScoreRules(), ct).ConfigureAwait(false);
    }

    public async Task<int> SchemaVersionAsync(CancellationToken ct = default)
    {
        await using var c = await OpenAsync(ct).ConfigureAwait(false);
        await using var cmd = Command(c, null, "SELECT MAX(version) FROM schema_version");
        object? v = await cmd.ExecuteScalarAsync(ct).ConfigureAwait(false);
        return v is null or DBNull ? 0 : Convert.ToInt32(v, CultureInfo.InvariantCulture);
    }

    public async Task PingAsync(CancellationToken ct = default)
    {
        await using var c = await OpenAsync(ct).ConfigureAwait(false);
        await using var cmd = Command(c, null, "SELECT 1");
        await cmd.ExecuteScalarAsync(ct).ConfigureAwait(false);
    }

    public async ValueTask DisposeAsync()
    {
        if (Interlocked.Exchange(ref disposed, 1) != 0)
        {
            return;
        }

        await stopping.CancelAsync().ConfigureAwait(false);
        if (flushLoop is not null)
        {
            await flushLoop.ConfigureAwait(false);
        }

        try
        {
            await FlushBeatsAsync().ConfigureAwait(false);
        }
        catch (Exception ex)
        {
            Settings.BackgroundFailure?.Invoke(ex);
        }

        await CloseAsync().ConfigureAwait(false);
        stopping.Dispose();
        flushing.Dispose();
    }

    private static long Floor(long ms, long unit) => ms - (((ms % unit) + unit) % unit);

    protected static async Task<int> ExecAsync(DbConnection c, DbTransaction? tx, string sql, CancellationToken ct, params (string Name, object Value)[] parameters)
    {
        await using var cmd = Command(c, tx, sql, parameters);
        return await cmd.ExecuteNonQueryAsync(ct).ConfigureAwait(false);
    }

    protected static DbCommand Command(DbConnection c, DbTransaction? tx, string sql, params (string Name, object Value)[] parameters)
    {
        var cmd = c.CreateCommand();
        cmd.CommandText = sql;
        cmd.Transaction = tx;
        foreach (var (name, value) in parameters)
        {
            AddParameter(cmd, name, value);
        }

        return cmd;
    }

    protected static DbParameter AddParameter(DbCommand cmd, string name, object? value)
    {
        var p = cmd.CreateParameter();
        p.ParameterName = name;
        p.Value = value ?? DBNull.Value;
        cmd.Parameters.Add(p);
        return p;
    }
}
