using System.Data.Common;
using System.Threading.Channels;
using Microsoft.Data.Sqlite;

namespace Dervanok.Server.Storage;

/// <summary>
/// The storage in one SQLite file (write-ahead log, so readers never wait for a writer). SQLite
/// takes one writer at a time, so writes queue for one writer task, which runs what is waiting
/// together in one transaction, each write inside a savepoint of its own (a failing write is
/// undone alone), and hands the results out once the transaction is committed. One commit for many
/// writes is what keeps a busy server fast. The queue is bounded: a write that finds it full fails
/// at once, and a write whose caller has gone away by its turn is dropped without running.
/// </summary>
internal sealed class SqliteServiceStore : SqlServiceStore
{
    public const string FileName = "services.db";

    /// <summary>The write-ahead log is cut back to this size after a checkpoint (it grows past it only during one large transaction).</summary>
    public const long DefaultJournalSizeLimit = 64L * 1024 * 1024;

    /// <summary>The most writes that share one transaction.</summary>
    private const int MaxBatch = 256;

    private const UnixFileMode OwnerOnly = UnixFileMode.UserRead | UnixFileMode.UserWrite;

    private readonly string connectionString;

    private readonly long journalSizeLimit;

    private readonly Channel<PendingWrite> writes;

    private readonly Task writer;

    private readonly SemaphoreSlim readers = new(Math.Max(2, Environment.ProcessorCount));

    private volatile bool closing;

    public SqliteServiceStore(string dataDir, StoreSettings? settings = null, long journalSizeLimit = DefaultJournalSizeLimit)
        : base(settings ?? new StoreSettings())
    {
        this.journalSizeLimit = journalSizeLimit;
        CreatePrivateFolder(dataDir);
        Path = System.IO.Path.Combine(dataDir, FileName);
        MakeOwnerOnly(Path);
        connectionString = new SqliteConnectionStringBuilder
        {
            DataSource = Path,
            Mode = SqliteOpenMode.ReadWriteCreate,
            Pooling = true,
            // How long a statement waits for a lock another process holds (a second server on the
            // file, "codes add" run beside it) before it fails as busy.
            DefaultTimeout = 10,
        }.ToString();
        using (var c = new SqliteConnection(connectionString))
        {
            c.Open();
            using var cmd = c.CreateCommand();
            cmd.CommandText = "PRAGMA journal_mode = WAL";
            cmd.ExecuteNonQuery();
        }

        writes = Channel.CreateBounded<PendingWrite>(new BoundedChannelOptions(Math.Max(1, Settings.WriteQueueLimit))
        {
            SingleReader = true,
            FullMode = BoundedChannelFullMode.Wait,
        });
        writer = Task.Run(WriteLoopAsync);
    }

    public override string Kind => "sqlite";

    public string Path { get; }

    protected override string AutoIdColumn => "INTEGER PRIMARY KEY";

    protected override string LockRows => "";

    protected override string Least => "min";

    protected override string Greatest => "max";

    protected override string ExplainPrefix => "EXPLAIN QUERY PLAN ";

    protected override string ClockMs => "CAST((julianday('now') - 2440587.5) * 86400000.0 AS INTEGER)";

    protected override string TableExistsSql => "SELECT 1 FROM sqlite_master WHERE type = 'table' AND name = @name";

    protected override string RankIndexColumns => "(game, score DESC, player_id, nickname, flag)";

    /// <summary>
    /// A reading connection. SQLite's calls run on the calling thread, so readers are let in a few
    /// per core at a time and the rest wait without holding a thread; a burst of 64 list queries
    /// then queues briefly instead of starving the thread pool that serves every other request.
    /// </summary>
    protected override async Task<DbConnection> OpenAsync(CancellationToken ct)
    {
        await readers.WaitAsync(ct).ConfigureAwait(false);
        var c = new GatedConnection(connectionString, readers);
        try
        {
            await c.OpenAsync(ct).ConfigureAwait(false);
            return c;
        }
        catch
        {
            await c.DisposeAsync().ConfigureAwait(false);
            throw;
        }
    }

    private async Task<DbConnection> OpenUngatedAsync()
    {
        var c = new SqliteConnection(connectionString);
        try
        {
            await c.OpenAsync(CancellationToken.None).ConfigureAwait(false);
            return c;
        }
        catch
        {
            await c.DisposeAsync().ConfigureAwait(false);
            throw;
        }
    }

    /// <summary>The writer's connection: its commits and checkpoints are the ones that matter for the file.</summary>
    private async Task<DbConnection> OpenWriterAsync()
    {
        var c = await OpenUngatedAsync().ConfigureAwait(false);
        // Commits stay atomic and the file stays whole after a crash; only the last commits may be
        // lost on a power cut, which is the usual trade for a WAL database.
        await ExecAsync(c, null, $"PRAGMA synchronous = NORMAL; PRAGMA journal_size_limit = {journalSizeLimit}", CancellationToken.None).ConfigureAwait(false);
        return c;
    }

    protected override async Task<T> WriteAsync<T>(bool transaction, Func<DbConnection, DbTransaction?, Task<T>> work, CancellationToken ct)
    {
        var w = new PendingWrite<T>(work, ct);
        if (!writes.Writer.TryWrite(w))
        {
            if (closing)
            {
                throw new ObjectDisposedException(nameof(SqliteServiceStore));
            }

            throw new StoreUnavailableException("write queue full");
        }

        try
        {
            return await w.Result.WaitAsync(Settings.PoolWait, ct).ConfigureAwait(false);
        }
        catch (TimeoutException) when (w.Abandon())
        {
            // Still waiting for its turn: it will not run, so the caller can be told to try again.
            throw new StoreUnavailableException("write queue busy");
        }
        catch (TimeoutException)
        {
            // Running or done: its outcome is the caller's, however long it takes.
            return await w.Result.WaitAsync(ct).ConfigureAwait(false);
        }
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
                    if (w.Start())
                    {
                        batch.Add(w);
                    }
                }

                if (batch.Count == 0)
                {
                    continue;
                }

                try
                {
                    c ??= await OpenWriterAsync().ConfigureAwait(false);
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

    protected override async ValueTask CloseAsync()
    {
        closing = true;
        writes.Writer.TryComplete();
        await writer.ConfigureAwait(false);
        // Pooled connections keep the file open; let go of them so the folder can be removed.
        using var c = new SqliteConnection(connectionString);
        SqliteConnection.ClearPool(c);
    }

    /// <summary>A new data folder is the owner's alone; an existing one is left as its owner set it.</summary>
    private static void CreatePrivateFolder(string dir)
    {
        if (Directory.Exists(dir))
        {
            return;
        }

        if (OperatingSystem.IsWindows())
        {
            Directory.CreateDirectory(dir);
        }
        else
        {
            Directory.CreateDirectory(dir, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        }
    }

    /// <summary>
    /// The database is created readable and writable by its owner only, and an existing one (with its
    /// log) is made so. SQLite gives the log and shared-memory files it creates the database file's mode.
    /// </summary>
    private static void MakeOwnerOnly(string path)
    {
        if (OperatingSystem.IsWindows())
        {
            return;
        }

        if (!File.Exists(path))
        {
            using var created = new FileStream(path, new FileStreamOptions { Mode = FileMode.CreateNew, Access = FileAccess.Write, UnixCreateMode = OwnerOnly });
        }

        foreach (string f in new[] { path, path + "-wal", path + "-shm" })
        {
            if (File.Exists(f) && (File.GetUnixFileMode(f) & ~OwnerOnly) != 0)
            {
                File.SetUnixFileMode(f, OwnerOnly);
            }
        }
    }

    /// <summary>A reading connection that gives its place back when it is disposed.</summary>
    private sealed class GatedConnection(string connectionString, SemaphoreSlim gate) : SqliteConnection(connectionString)
    {
        private int released;

        protected override void Dispose(bool disposing)
        {
            try
            {
                base.Dispose(disposing);
            }
            finally
            {
                if (Interlocked.Exchange(ref released, 1) == 0)
                {
                    gate.Release();
                }
            }
        }
    }

    /// <summary>A queued write: its work, and what its caller gets once the batch is committed.</summary>
    private abstract class PendingWrite
    {
        private const int Queued = 0, Running = 1, Abandoned = 2;

        private int state;

        /// <summary>Called by the writer at the write's turn: false when its caller gave up or went away (it is dropped).</summary>
        public bool Start()
        {
            if (Interlocked.CompareExchange(ref state, Running, Queued) != Queued)
            {
                return false;
            }

            if (CallerGone)
            {
                Cancel();
                return false;
            }

            return true;
        }

        /// <summary>Called by the caller that stops waiting: true when the write had not started (and now never will).</summary>
        public bool Abandon() => Interlocked.CompareExchange(ref state, Abandoned, Queued) == Queued;

        protected abstract bool CallerGone { get; }

        protected abstract void Cancel();

        /// <summary>Runs the work; false when it threw (its exception is kept for the caller).</summary>
        public abstract Task<bool> RunAsync(DbConnection c, DbTransaction tx);

        public abstract void Complete();

        public abstract void Fail(Exception ex);
    }

    private sealed class PendingWrite<T>(Func<DbConnection, DbTransaction?, Task<T>> work, CancellationToken callerGone) : PendingWrite
    {
        private readonly TaskCompletionSource<T> done = new(TaskCreationOptions.RunContinuationsAsynchronously);
        private T? value;
        private Exception? error;

        public Task<T> Result => done.Task;

        protected override bool CallerGone => callerGone.IsCancellationRequested;

        protected override void Cancel() => done.TrySetCanceled(callerGone);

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
