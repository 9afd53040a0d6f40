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
public sealed class SqlitePrefs : IPrefs, IDisposable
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

    /// <summary>
    /// Opens (or creates) the store in <paramref name="folder"/>. Throws <see cref="SqliteException"/>
    /// when the file is no database (error 26) or is damaged (error 11), and IO exceptions when the
    /// folder cannot be used; <see cref="OpenOrFallback"/> handles those.
    /// </summary>
    public static SqlitePrefs Open(string folder)
    {
        Directory.CreateDirectory(folder);
        var path = Path.Combine(Path.GetFullPath(folder), FileName);
        for (int attempt = 1; ; attempt++)
        {
            try
            {
                return OpenFile(path);
            }
            catch (SqliteException ex) when (IsBusy(ex.SqliteErrorCode) && attempt < OpenAttempts)
            {
                Log.Info($"prefs store '{path}' is locked by another process, trying again ({attempt}/{OpenAttempts})");
            }
        }
    }

    /// <summary>
    /// Opens the store file in <paramref name="folder"/> for reading only, as it is: nothing is created,
    /// writes are kept in memory for this run. Throws as <see cref="Open"/> does when it cannot be read.
    /// </summary>
    public static SqlitePrefs OpenReadOnly(string folder)
    {
        var path = Path.Combine(Path.GetFullPath(folder), FileName);
        try
        {
            return OpenFileReadOnly(path, immutable: false);
        }
        catch (SqliteException ex) when (!IsDamaged(ex.SqliteErrorCode))
        {
            // A store in WAL mode needs its shared-memory file, which a folder that cannot be written
            // cannot hold: read the file as it stands instead (no other copy can change it there).
            return OpenFileReadOnly(path, immutable: true);
        }
    }

    /// <summary>
    /// Opens the store in <paramref name="folder"/> whatever state it is in. A file that is no valid
    /// database is moved aside (renamed with a timestamp, never deleted) and a fresh store begins;
    /// <see cref="DamagedFileKeptAs"/> says where. An intact store in a folder that cannot be written
    /// is opened read-only. A folder that cannot be used at all gives an in-memory store, so the game
    /// runs on. Each is logged.
    /// </summary>
    public static IPrefs OpenOrFallback(string folder)
    {
        try
        {
            return Open(folder);
        }
        catch (Exception ex) when (IsUnusable(ex) && !(ex is SqliteException se && IsDamaged(se.SqliteErrorCode)) && TryReadOnly(folder, ex) is { } readOnly)
        {
            return readOnly;
        }
        catch (SqliteException ex) when (IsDamaged(ex.SqliteErrorCode))
        {
            var path = Path.Combine(Path.GetFullPath(folder), FileName);
            string moved;
            try
            {
                moved = MoveAside(path);
            }
            catch (Exception mex) when (mex is IOException or UnauthorizedAccessException)
            {
                Log.Error($"prefs store '{path}' is damaged ({ex.Message}) and cannot be moved aside ({mex.Message}); running on memory, nothing will be saved");
                return new MemoryPrefs { StandsInForUnusableStore = true };
            }

            Log.Error($"prefs store '{path}' is damaged ({ex.Message}); kept as '{moved}', starting a fresh store");
            try
            {
                var fresh = Open(folder);
                fresh.DamagedFileKeptAs = moved;
                return fresh;
            }
            catch (Exception fex) when (IsUnusable(fex))
            {
                Log.Error($"fresh prefs store '{path}' cannot be opened ({fex.Message}); running on memory, nothing will be saved");
                return new MemoryPrefs { StandsInForUnusableStore = true, DamagedFileKeptAs = moved };
            }
        }
        catch (Exception ex) when (IsUnusable(ex))
        {
            Log.Error($"prefs store in '{folder}' cannot be opened ({ex.Message}); running on memory, nothing will be saved");
            return new MemoryPrefs { StandsInForUnusableStore = true };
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

    private static SqlitePrefs OpenFile(string path)
    {
        var cs = new SqliteConnectionStringBuilder
        {
            DataSource = path,
            Mode = SqliteOpenMode.ReadWriteCreate,

            // The file must really close on dispose: moving a damaged one aside and tests reopening need it.
            Pooling = false,
        }.ToString();
        var conn = new SqliteConnection(cs);
        try
        {
            conn.Open();
            var h = conn.Handle!;
            Exec(h, $"PRAGMA busy_timeout = {BusyWaitMs.ToString(CultureInfo.InvariantCulture)}");
            var mode = Scalar(h, "PRAGMA journal_mode = WAL");
            if (!string.Equals(mode, "wal", StringComparison.OrdinalIgnoreCase))
            {
                Log.Error($"prefs store '{path}' runs in journal mode '{mode}', not WAL; writes are still committed but a second copy of the game may wait longer");
            }

            // FULL: a commit reaches the disk before the write returns, so even a power cut keeps it.
            Exec(h, "PRAGMA synchronous = FULL");
            Exec(h, "CREATE TABLE IF NOT EXISTS prefs (key TEXT PRIMARY KEY NOT NULL, value) WITHOUT ROWID");
            var check = Scalar(h, "PRAGMA quick_check(1)");
            if (!string.Equals(check, "ok", StringComparison.Ordinal))
            {
                throw new SqliteException($"integrity check failed: {check}", raw.SQLITE_CORRUPT);
            }

            var store = new SqlitePrefs(path, conn);
            Log.Info($"prefs store '{path}' open (busy wait {BusyWaitMs} ms)");
            return store;
        }
        catch
        {
            conn.Dispose();
            throw;
        }
    }

    private static SqlitePrefs OpenFileReadOnly(string path, bool immutable)
    {
        if (!File.Exists(path))
        {
            throw new FileNotFoundException($"no store at '{path}'", path);
        }

        string source = immutable ? new Uri(path).AbsoluteUri + "?immutable=1" : path;
        var cs = new SqliteConnectionStringBuilder { DataSource = source, Mode = SqliteOpenMode.ReadOnly, Pooling = false }.ToString();
        var conn = new SqliteConnection(cs);
        try
        {
            conn.Open();
            var h = conn.Handle!;
            Exec(h, $"PRAGMA busy_timeout = {BusyWaitMs.ToString(CultureInfo.InvariantCulture)}");
            var check = Scalar(h, "PRAGMA quick_check(1)");
            if (!string.Equals(check, "ok", StringComparison.Ordinal))
            {
                throw new SqliteException($"integrity check failed: {check}", raw.SQLITE_CORRUPT);
            }

            if (Scalar(h, "SELECT count(*) FROM sqlite_master WHERE type = 'table' AND name = 'prefs'") != "1")
            {
                throw new SqliteException("the file holds no preferences", raw.SQLITE_NOTADB);
            }

            return new SqlitePrefs(path, conn, readOnly: true);
        }
        catch
        {
            conn.Dispose();
            throw;
        }
    }

    private static SqlitePrefs? TryReadOnly(string folder, Exception why)
    {
        string path;
        try
        {
            path = Path.Combine(Path.GetFullPath(folder), FileName);
            if (!File.Exists(path))
            {
                return null;
            }
        }
        catch (Exception ex) when (ex is ArgumentException or NotSupportedException or IOException or UnauthorizedAccessException)
        {
            return null;
        }

        try
        {
            var store = OpenReadOnly(folder);
            Log.Error($"prefs store '{path}' cannot be written ({why.Message}); opened read-only: what it holds is played, progress of this run will not be saved");
            return store;
        }
        catch (Exception ex) when (IsUnusable(ex))
        {
            Log.Info($"prefs store '{path}' cannot be read either ({ex.Message})");
            return null;
        }
    }

    private static bool IsPowerOfTen(int n)
    {
        while (n >= 10 && n % 10 == 0)
        {
            n /= 10;
        }

        return n == 1;
    }

    private static PrefsFault FaultOf(int rc) => (rc & 0xFF) switch
    {
        raw.SQLITE_FULL => PrefsFault.DiskFull,
        raw.SQLITE_BUSY or raw.SQLITE_LOCKED => PrefsFault.Locked,
        raw.SQLITE_READONLY => PrefsFault.ReadOnly,
        _ => PrefsFault.Other,
    };

    // Renames the file (and its journal files) with a UTC timestamp; the new name of the main file.
    private static string MoveAside(string path)
    {
        var stamp = DateTime.UtcNow.ToString("yyyyMMdd'T'HHmmss'Z'", CultureInfo.InvariantCulture);
        var target = $"{path}.damaged-{stamp}";
        for (int n = 2; File.Exists(target); n++)
        {
            target = $"{path}.damaged-{stamp}-{n.ToString(CultureInfo.InvariantCulture)}";
        }

        File.Move(path, target);
        foreach (var suffix in (ReadOnlySpan<string>)["-wal", "-shm"])
        {
            if (File.Exists(path + suffix))
            {
                File.Move(path + suffix, target + suffix);
            }
        }

        return target;
    }

    private static bool IsBusy(int code) => code is raw.SQLITE_BUSY or raw.SQLITE_LOCKED;

    private static bool IsDamaged(int code) => code is raw.SQLITE_NOTADB or raw.SQLITE_CORRUPT;

    private static bool IsUnusable(Exception ex) =>
        ex is SqliteException or IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException;

    private static void Exec(sqlite3 h, string sql)
    {
        int rc = raw.sqlite3_exec(h, sql, null, null, out var err);
        if (rc != raw.SQLITE_OK)
        {
            throw new SqliteException($"'{sql}': {err ?? raw.sqlite3_errmsg(h).utf8_to_string()}", rc, raw.sqlite3_extended_errcode(h));
        }
    }

    private static string Scalar(sqlite3 h, string sql)
    {
        int rc = raw.sqlite3_prepare_v2(h, sql, out var stmt);
        using (stmt)
        {
            if (rc == raw.SQLITE_OK)
            {
                rc = raw.sqlite3_step(stmt);
                if (rc == raw.SQLITE_ROW)
                {
                    return raw.sqlite3_column_text(stmt, 0).utf8_to_string() ?? "";
                }

                if (rc == raw.SQLITE_DONE)
                {
                    return "";
                }
            }

            throw new SqliteException($"'{sql}': {raw.sqlite3_errmsg(h).utf8_to_string()}", rc, raw.sqlite3_extended_errcode(h));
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

    private void Write(string key, Pending value)
    {
        if (key is null)
        {
            Log.Error($"prefs store '{FilePath}': a write without a key is ignored");
            return;
        }

        lock (gate)
        {
            if (disposed)
            {
                Log.Error($"prefs store '{FilePath}' is closed; the write of '{key}' is lost");
                return;
            }

            if (IsReadOnly)
            {
                pending[key] = value;
                return;
            }

            if (TryCommit(key, value, out var error, out var why))
            {
                if (failing)
                {
                    Recovered();
                }

                return;
            }

            pending[key] = value;
            fault = why;
            if (!failing)
            {
                failing = true;
                Log.Error($"prefs store '{FilePath}': writing '{key}' failed ({error}); kept in memory and saved with a later write");
            }
        }
    }

    private void Recovered()
    {
        failing = false;
        fault = PrefsFault.None;
        flushFailures = 0;
        Log.Info($"prefs store '{FilePath}' takes writes again; every earlier write is saved");
    }

    // Commits the waiting writes and then (key, value), all or nothing. On success nothing is left waiting.
    private bool TryCommit(string? key, Pending value, out string error, out PrefsFault why)
    {
        error = "";
        why = PrefsFault.None;
        if (pending.Count == 0)
        {
            return key is null || Apply(key, value, out error, out why);
        }

        if (!Step(beginStmt, out error, out why))
        {
            return false;
        }

        bool ok = true;
        foreach (var (k, v) in pending)
        {
            if (!Apply(k, v, out error, out why))
            {
                ok = false;
                break;
            }
        }

        if (ok && key is not null)
        {
            ok = Apply(key, value, out error, out why);
        }

        if (ok && Step(commitStmt, out error, out why))
        {
            pending.Clear();
            return true;
        }

        Step(rollbackStmt, out _, out _);
        return false;
    }

    private bool Apply(string key, Pending value, out string error, out PrefsFault why)
    {
        var stmt = value.Kind == PendingKind.Deleted ? deleteStmt : upsertStmt;
        raw.sqlite3_bind_text(stmt, 1, key);
        if (value.Kind == PendingKind.Text)
        {
            raw.sqlite3_bind_text(stmt, 2, value.Text);
        }
        else if (value.Kind == PendingKind.Integer)
        {
            raw.sqlite3_bind_int64(stmt, 2, value.Integer);
        }

        return Step(stmt, out error, out why);
    }

    private bool Step(sqlite3_stmt stmt, out string error, out PrefsFault why)
    {
        try
        {
            int rc = raw.sqlite3_step(stmt);
            if (rc is raw.SQLITE_DONE or raw.SQLITE_ROW)
            {
                error = "";
                why = PrefsFault.None;
                return true;
            }

            why = FaultOf(rc);

            var msg = raw.sqlite3_errmsg(db).utf8_to_string() ?? $"error {rc}";
            error = IsBusy(rc) ? $"{msg}: another process held the store for more than {BusyWaitMs} ms" : msg;
            return false;
        }
        finally
        {
            raw.sqlite3_reset(stmt);
            raw.sqlite3_clear_bindings(stmt);
        }
    }

    private enum ColumnType : byte
    {
        Absent,
        Text,
        Integer,
        Other,
    }

    private readonly record struct Pending(PendingKind Kind, string Text, int Integer);
}
