/*
 * Carries every set and delete to the database through one path. Write takes the lock and calls
 * TryCommit, which runs the prepared statements through Apply and Step; a failed write goes into
 * pending, where reads look first. Flush and Dispose call TryCommit with a null key to save only
 * what waits. The statements are shared, so all of this runs while the caller holds the gate.
 */
using SQLitePCL;

namespace Dervanok.Platform.Prefs;

/// <summary>
/// Writing: each write committed before it returns; one that fails is kept waiting in memory and
/// committed, all waiting writes together in one transaction, with the next write that gets through.
/// </summary>
public sealed partial class SqlitePrefs
{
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

            // Fault keeps the ReadOnly value set by the constructor, and reads find the new value
            // in pending.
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

            // One entry per key: a newer value replaces the one waiting.
            pending[key] = value;
            fault = why;
            // Only the first failure in a row is logged; Recovered clears the flag.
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
        // With nothing waiting, a single statement commits by itself and needs no transaction.
        if (pending.Count == 0)
        {
            return key is null || Apply(key, value, out error, out why);
        }

        // IMMEDIATE takes the write lock now, so a lock held elsewhere shows before any row is
        // touched.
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

        // Applied last, so the new value wins over an older one waiting under the same key.
        if (ok && key is not null)
        {
            ok = Apply(key, value, out error, out why);
        }

        if (ok && Step(commitStmt, out error, out why))
        {
            // Cleared only after COMMIT succeeds; until then pending is the only sure copy.
            pending.Clear();
            return true;
        }

        // Its own result is discarded so that the caller gets the error that stopped the commit.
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

            // Read before the reset below, as SQLite keeps only the latest call's message.
            var msg = raw.sqlite3_errmsg(db).utf8_to_string() ?? $"error {rc}";
            error = IsBusy(rc) ? $"{msg}: another process held the store for more than {BusyWaitMs} ms" : msg;
            return false;
        }
        finally
        {
            // A statement must be reset before it can be bound again, after failure too.
            raw.sqlite3_reset(stmt);
            raw.sqlite3_clear_bindings(stmt);
        }
    }

    /// <summary>
    /// The low byte is the primary code: 517 (busy, snapshot) gives 5, SQLITE_BUSY, so Locked.
    /// </summary>
    private static PrefsFault FaultOf(int rc) => (rc & 0xFF) switch
    {
        raw.SQLITE_FULL => PrefsFault.DiskFull,
        raw.SQLITE_BUSY or raw.SQLITE_LOCKED => PrefsFault.Locked,
        raw.SQLITE_READONLY => PrefsFault.ReadOnly,
        _ => PrefsFault.Other,
    };

    private static bool IsBusy(int code) => code is raw.SQLITE_BUSY or raw.SQLITE_LOCKED;

    /// <summary>
    /// 100 goes to 10, then 1: true. 20 stops at 2, and 0 stays 0: false.
    /// </summary>
    private static bool IsPowerOfTen(int n)
    {
        while (n >= 10 && n % 10 == 0)
        {
            n /= 10;
        }

        return n == 1;
    }

    private readonly record struct Pending(PendingKind Kind, string Text, int Integer);
}
