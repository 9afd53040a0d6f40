using System.Data.Common;
using Microsoft.Data.Sqlite;

namespace Dervanok.Server.Storage;

/// <summary>
/// The storage in one SQLite file (write-ahead log, so readers never wait for a writer). Writes
/// that read first run in immediate transactions, which take the write lock at their start.
/// </summary>
internal sealed class SqliteServiceStore : SqlServiceStore
{
    public const string FileName = "services.db";

    private readonly string connectionString;

    // SQLite has one writer at a time; writers that queue here wait their turn instead of
    // retrying against a locked file.
    private readonly SemaphoreSlim writeGate = new(1, 1);

    public SqliteServiceStore(string dataDir)
    {
        Directory.CreateDirectory(dataDir);
        Path = System.IO.Path.Combine(dataDir, FileName);
        connectionString = new SqliteConnectionStringBuilder
        {
            DataSource = Path,
            Mode = SqliteOpenMode.ReadWriteCreate,
            Pooling = true,
            DefaultTimeout = 30,
        }.ToString();
        using var c = new SqliteConnection(connectionString);
        c.Open();
        using var cmd = c.CreateCommand();
        cmd.CommandText = "PRAGMA journal_mode = WAL";
        cmd.ExecuteNonQuery();
    }

    public override string Kind => "sqlite";

    public string Path { get; }

    protected override string AutoIdColumn => "INTEGER PRIMARY KEY";

    protected override string LockRows => "";

    protected override SemaphoreSlim? WriteGate => writeGate;

    protected override string Least => "min";

    protected override string Greatest => "max";

    protected override string ExplainPrefix => "EXPLAIN QUERY PLAN ";

    protected override async Task<DbConnection> OpenAsync(CancellationToken ct)
    {
        var c = new SqliteConnection(connectionString);
        try
        {
            await c.OpenAsync(ct).ConfigureAwait(false);
            using var cmd = c.CreateCommand();
            // Commits stay atomic and the file stays whole after a crash; only the last commits may
            // be lost on a power cut, which is the usual trade for a WAL database.
            cmd.CommandText = "PRAGMA synchronous = NORMAL";
            cmd.ExecuteNonQuery();
            return c;
        }
        catch
        {
            await c.DisposeAsync().ConfigureAwait(false);
            throw;
        }
    }

    protected override bool IsUniqueViolation(DbException ex) =>
        ex is SqliteException { SqliteErrorCode: 19, SqliteExtendedErrorCode: 1555 or 2067 };

    public override ValueTask DisposeAsync()
    {
        // Pooled connections keep the file open; let go of them so the folder can be removed.
        using (var c = new SqliteConnection(connectionString))
        {
            SqliteConnection.ClearPool(c);
        }

        writeGate.Dispose();
        return ValueTask.CompletedTask;
    }
}
