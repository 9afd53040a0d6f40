using System.Globalization;
using Microsoft.Data.Sqlite;
using SQLitePCL;

namespace Dervanok.Platform.Prefs;

/// <summary>
/// Opening the store: the file made or opened in WAL mode and checked; a locked file tried again;
/// a damaged one moved aside for a fresh start; an intact one in a folder that cannot be written
/// opened read-only; a folder that cannot be used at all met with a store in memory.
/// </summary>
public sealed partial class SqlitePrefs
{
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
}
