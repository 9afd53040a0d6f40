using System.Data.Common;
using System.Threading.Channels;
using Microsoft.Data.Sqlite;

namespace Dervanok.Server.Storage;

/// <summary>
/// The storage in one SQLite file (write-ahead log, so readers never wait for a writer). SQLite
/// takes one writer at a time, so writes queue for one writer task, which runs what is waiting
/// together in one transaction, each write inside a savepoint of its own (a failing write is
/// undone alone), and hands the results out once the transaction is committed. One commit for many
/// writes is what keeps a busy server fast.
/// </summary>
internal sealed class SqliteServiceStore : SqlServiceStore
{
    public const string FileName = "services.db";

    /// <summary>The most writes that share one transaction.</summary>
    private const int MaxBatch = 256;

    private readonly string connectionString;

    private readonly Channel<PendingWrite> writes = Channel.CreateUnbounded<PendingWrite>(new UnboundedChannelOptions { SingleReader = true });

    private readonly Task writer;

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
        using (var c = new SqliteConnection(connectionString))
        {
            c.Open();
            using var cmd = c.CreateCommand();
            cmd.CommandText = "PRAGMA journal_mode = WAL";
            cmd.ExecuteNonQuery();
        }

        writer = Task.Run(WriteLoopAsync);
    }

    public override string Kind => "sqlite";

    public string Path { get; }

    protected override string AutoIdColumn => "INTEGER PRIMARY KEY";

    protected override string LockRows => "";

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

    protected override async Task<T> WriteAsync<T>(bool transaction, Func<DbConnection, DbTransaction?, Task<T>> work, CancellationToken ct)
    {
        var w = new PendingWrite<T>(work);
        if (!writes.Writer.TryWrite(w))
        {
            throw new ObjectDisposedException(nameof(SqliteServiceStore));
        }

        return await w.Result.WaitAsync(ct).ConfigureAwait(false);
    }

    private async Task WriteLoopAsync()
    {
        var batch = new List<PendingWrite>(MaxBatch);
        var reader = writes.Reader;
        DbConnection? c = null;
        try
        {
            while (await reader.WaitToReadAsync().ConfigureAwait(false))
            {
                while (batch.Count < MaxBatch && reader.TryRead(out var w))
                {
                    batch.Add(w);
                }

                try
                {
                    c ??= await OpenAsync(CancellationToken.None).ConfigureAwait(false);
                    await RunBatchAsync(c, batch).ConfigureAwait(false);
                }
                catch (Exception ex)
                {
                    // The transaction itself failed (disk full, file locked by another process for
                    // longer than the timeout): every write of it failed; start on a new connection.
                    // Whatever it was, the loop goes on, or every later write would wait forever.
                    foreach (var w in batch)
                    {
                        w.Fail(ex);
                    }

                    if (c is not null)
                    {
                        await c.DisposeAsync().ConfigureAwait(false);
                        c = null;
                    }
                }

                batch.Clear();
            }
        }
        finally
        {
            if (c is not null)
            {
                await c.DisposeAsync().ConfigureAwait(false);
            }
        }
    }

    private static async Task RunBatchAsync(DbConnection c, List<PendingWrite> batch)
    {
        await using var tx = await c.BeginTransactionAsync().ConfigureAwait(false);
        foreach (var w in batch)
        {
            await ExecAsync(c, tx, "SAVEPOINT w", CancellationToken.None).ConfigureAwait(false);
            bool ok = await w.RunAsync(c, tx).ConfigureAwait(false);
            await ExecAsync(c, tx, ok ? "RELEASE w" : "ROLLBACK TO w; RELEASE w", CancellationToken.None).ConfigureAwait(false);
        }

        await tx.CommitAsync().ConfigureAwait(false);
        foreach (var w in batch)
        {
            w.Complete();
        }
    }

    protected override bool IsUniqueViolation(DbException ex) =>
        ex is SqliteException { SqliteErrorCode: 19, SqliteExtendedErrorCode: 1555 or 2067 };

    public override async ValueTask DisposeAsync()
    {
        writes.Writer.TryComplete();
        await writer.ConfigureAwait(false);
        // Pooled connections keep the file open; let go of them so the folder can be removed.
        using var c = new SqliteConnection(connectionString);
        SqliteConnection.ClearPool(c);
    }

    /// <summary>A queued write: its work, and what its caller gets once the batch is committed.</summary>
    private abstract class PendingWrite
    {
        /// <summary>Runs the work; false when it threw (its exception is kept for the caller).</summary>
        public abstract Task<bool> RunAsync(DbConnection c, DbTransaction tx);

        public abstract void Complete();

        public abstract void Fail(Exception ex);
    }

    private sealed class PendingWrite<T>(Func<DbConnection, DbTransaction?, Task<T>> work) : PendingWrite
    {
        private readonly TaskCompletionSource<T> done = new(TaskCreationOptions.RunContinuationsAsynchronously);
        private T? value;
        private Exception? error;

        public Task<T> Result => done.Task;

        public override async Task<bool> RunAsync(DbConnection c, DbTransaction tx)
        {
            try
            {
                value = await work(c, tx).ConfigureAwait(false);
                return true;
            }
            catch (Exception ex)
            {
                error = ex;
                return false;
            }
        }

        public override void Complete()
        {
            if (error is not null)
            {
                done.TrySetException(error);
            }
            else
            {
                done.TrySetResult(value!);
            }
        }

        public override void Fail(Exception ex) => done.TrySetException(ex);
    }
}
