using System.Globalization;
using Microsoft.Data.Sqlite;
using SQLitePCL;

namespace Dervanok.Platform.Prefs;

/// <summary>
/// The preferences store on disk: one SQLite file, "prefs.db", in the data folder. Every write is
/// committed when it returns (WAL journal, full sync), so a crash or a kill loses at most the write
/// in progress. Two copies of the game may share the file. Game thread; a lock keeps a stray call
/// from another thread safe.
/// </summary>
/// <remarks>
/// Statements run through the native handle rather than <see cref="SqliteCommand"/>: the command
/// retries a locked file for whole seconds (its timeout has no finer unit), which would freeze the
/// game while another copy writes. Here SQLite's own busy wait is bounded to <see cref="BusyWaitMs"/>.
/// A write that still fails (locked, disk full) is logged and kept in memory: reads see it, and it
/// is saved with the next write that gets through, or at <see cref="Flush"/> and dispose.
/// <see cref="Fault"/> says why writes are waiting, so the game can tell the player and ask before
/// quitting. An intact store in a folder that cannot be written is opened read-only: it is played as
/// it is and nothing is saved.
/// </remarks>
public sealed partial class SqlitePrefs : IPrefs, IDisposable
{
    public const string FileName = "prefs.db";

    /// <summary>How long one statement waits for another process's lock before it gives up.</summary>
    public const int BusyWaitMs = 250;

    // A locked file at opening (another copy is mid-write or recovering its journal) is tried this often.
    private const int OpenAttempts = 4;

    private readonly object gate = new();
    private readonly SqliteConnection connection;
    private readonly sqlite3 db;
    private readonly sqlite3_stmt selectStmt;
    private readonly sqlite3_stmt upsertStmt;
    private readonly sqlite3_stmt deleteStmt;
    private readonly sqlite3_stmt beginStmt;
    private readonly sqlite3_stmt commitStmt;
    private readonly sqlite3_stmt rollbackStmt;
    private readonly Dictionary<string, Pending> pending = new(StringComparer.Ordinal);
    private bool failing;
    private bool disposed;
    private PrefsFault fault;
    private int flushFailures;

    private SqlitePrefs(string path, SqliteConnection connection, bool readOnly = false)
    {
        FilePath = path;
        IsReadOnly = readOnly;
        fault = readOnly ? PrefsFault.ReadOnly : PrefsFault.None;
        this.connection = connection;
        db = connection.Handle ?? throw new InvalidOperationException("connection has no handle");
        selectStmt = Prepare("SELECT value FROM prefs WHERE key = ?1");
        upsertStmt = Prepare("INSERT INTO prefs(key, value) VALUES(?1, ?2) ON CONFLICT(key) DO UPDATE SET value = excluded.value");
        deleteStmt = Prepare("DELETE FROM prefs WHERE key = ?1");
        beginStmt = Prepare("BEGIN IMMEDIATE");
        commitStmt = Prepare("COMMIT");
        rollbackStmt = Prepare("ROLLBACK");
    }

    private enum PendingKind : byte
    {
        Text,
        Integer,
        Deleted,
    }

    public string FilePath { get; }

    /// <summary>Opened read-only: writes are kept in memory for this run and never saved.</summary>
    public bool IsReadOnly { get; }

    /// <summary>Where a damaged store found by <see cref="OpenOrFallback"/> was kept; empty when there was none.</summary>
    public string DamagedFileKeptAs { get; private set; } = "";

    /// <summary>Why writes are waiting; <see cref="PrefsFault.None"/> while every write is saved.</summary>
    public PrefsFault Fault
    {
        get
        {
            lock (gate)
            {
                return fault;
            }
        }
    }

    public int UnsavedWrites => PendingWriteCount;

    /// <summary>Writes that have not reached the file yet (it was locked or failed); 0 in normal running.</summary>
    public int PendingWriteCount
    {
        get
        {
            lock (gate)
            {
                return pending.Count;
            }
        }
    }

    public bool HasKey(string key)
    {
        if (key is null)
        {
            return false;
        }

        lock (gate)
        {
            if (pending.TryGetValue(key, out var p))
            {
                return p.Kind != PendingKind.Deleted;
            }

            return Read(key, out _, out _) != ColumnType.Absent;
        }
    }

    public string GetString(string key, string defaultValue = "")
    {
        if (key is null)
        {
            return defaultValue;
        }

        lock (gate)
        {
            if (pending.TryGetValue(key, out var p))
            {
                return p.Kind == PendingKind.Text ? p.Text : defaultValue;
            }

            return Read(key, out var text, out _) == ColumnType.Text ? text : defaultValue;
        }
    }

    public int GetInt(string key, int defaultValue = 0)
    {
        if (key is null)
        {
            return defaultValue;
        }

        lock (gate)
        {
            if (pending.TryGetValue(key, out var p))
            {
                return p.Kind == PendingKind.Integer ? p.Integer : defaultValue;
            }

            // A number outside the integer range was not written by this store: treat it as absent.
            return Read(key, out _, out var n) == ColumnType.Integer && n is >= int.MinValue and <= int.MaxValue
                ? (int)n
                : defaultValue;
        }
    }

    public void SetString(string key, string value) => Write(key, new Pending(PendingKind.Text, value ?? "", 0));

    public void SetInt(string key, int value) => Write(key, new Pending(PendingKind.Integer, "", value));

    public void DeleteKey(string key) => Write(key, new Pending(PendingKind.Deleted, "", 0));

    /// <summary>
    /// Tries again to save writes that failed earlier; true when nothing is left waiting. Repeated
    /// failures are logged on the 1st, 10th, 100th… try, so a game retrying every few seconds
    /// does not fill the log. A read-only store never saves.
    /// </summary>
    public bool Flush()
    {
        lock (gate)
        {
            if (disposed || pending.Count == 0 || IsReadOnly)
            {
                return pending.Count == 0;
            }

            if (TryCommit(null, default, out var error, out var why))
            {
                Recovered();
                return true;
            }

            fault = why;
            flushFailures++;
            if (IsPowerOfTen(flushFailures))
            {
                Log.Error($"prefs store '{FilePath}': {pending.Count} writes still not saved ({flushFailures} tries): {error}");
            }

            return false;
        }
    }

    /// <summary>Tests: caps the file at <paramref name="pages"/> pages (null: as large as it is now), so a write past it fails as on a full disk.</summary>
    internal void LimitSize(int? pages)
    {
        lock (gate)
        {
            var cap = pages?.ToString(CultureInfo.InvariantCulture) ?? Scalar(db, "PRAGMA page_count");
            Scalar(db, $"PRAGMA max_page_count = {cap}");
        }
    }

    public void Dispose()
    {
        lock (gate)
        {
            if (disposed)
            {
                return;
            }

            if (IsReadOnly)
            {
                if (pending.Count > 0)
                {
                    Log.Info($"prefs store '{FilePath}' was read-only: {pending.Count} writes of this run are not saved");
                }
            }
            else if (pending.Count > 0 && !TryCommit(null, default, out var error, out _))
            {
                Log.Error($"prefs store '{FilePath}' closed with {pending.Count} writes not saved: {error}");
            }

            disposed = true;
            selectStmt.Dispose();
            upsertStmt.Dispose();
            deleteStmt.Dispose();
            beginStmt.Dispose();
            commitStmt.Dispose();
            rollbackStmt.Dispose();
            connection.Dispose();
        }
    }

    private sqlite3_stmt Prepare(string sql)
    {
        int rc = raw.sqlite3_prepare_v2(db, sql, out var stmt);
        if (rc != raw.SQLITE_OK)
        {
            stmt.Dispose();
            throw new SqliteException($"'{sql}': {raw.sqlite3_errmsg(db).utf8_to_string()}", rc, raw.sqlite3_extended_errcode(db));
        }

        return stmt;
    }

    private ColumnType Read(string key, out string text, out long integer)
    {
        text = "";
        integer = 0;
        if (disposed)
        {
            return ColumnType.Absent;
        }

        try
        {
            raw.sqlite3_bind_text(selectStmt, 1, key);
            int rc = raw.sqlite3_step(selectStmt);
            if (rc == raw.SQLITE_ROW)
            {
                switch (raw.sqlite3_column_type(selectStmt, 0))
                {
                    case raw.SQLITE_TEXT:
                        text = raw.sqlite3_column_text(selectStmt, 0).utf8_to_string() ?? "";
                        return ColumnType.Text;
                    case raw.SQLITE_INTEGER:
                        integer = raw.sqlite3_column_int64(selectStmt, 0);
                        return ColumnType.Integer;
                    default:
                        return ColumnType.Other;
                }
            }

            if (rc != raw.SQLITE_DONE)
            {
                var error = raw.sqlite3_errmsg(db).utf8_to_string() ?? $"error {rc}";
                Log.Error($"prefs store '{FilePath}': reading '{key}' failed ({error}); the caller's default is used");
            }

            return ColumnType.Absent;
        }
        finally
        {
            raw.sqlite3_reset(selectStmt);
            raw.sqlite3_clear_bindings(selectStmt);
        }
    }

    private enum ColumnType : byte
    {
        Absent,
        Text,
        Integer,
        Other,
    }
}
