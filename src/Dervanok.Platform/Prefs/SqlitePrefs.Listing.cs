/*
 * Builds one sorted listing from two sources under the store's lock: the rows in the database file
 * first, then the waiting writes laid over them. The overlay must come second, so that a waiting
 * value replaces the saved one, as the single-key reads do by looking in pending first. Once the
 * store is disposed only the waiting writes are listed.
 */
using Microsoft.Data.Sqlite;
using SQLitePCL;

namespace Dervanok.Platform.Prefs;

public sealed partial class SqlitePrefs : IListablePrefs
{
    public IReadOnlyList<PrefsEntry> ReadAll()
    {
        var all = new SortedDictionary<string, PrefsEntry>(StringComparer.Ordinal);
        lock (gate)
        {
            if (!disposed)
            {
                var stmt = Prepare("SELECT key, value FROM prefs");
                try
                {
                    while (raw.sqlite3_step(stmt) == raw.SQLITE_ROW)
                    {
                        var key = raw.sqlite3_column_text(stmt, 0).utf8_to_string() ?? "";
                        switch (raw.sqlite3_column_type(stmt, 1))
                        {
                            case raw.SQLITE_TEXT:
                                all[key] = PrefsEntry.OfText(key, raw.sqlite3_column_text(stmt, 1).utf8_to_string() ?? "");
                                break;
                            // A larger number is skipped, as GetInt treats it as absent; the cast
                            // would wrap 3000000000 to -1294967296.
                            case raw.SQLITE_INTEGER when raw.sqlite3_column_int64(stmt, 1) is >= int.MinValue and <= int.MaxValue:
                                all[key] = PrefsEntry.OfInteger(key, (int)raw.sqlite3_column_int64(stmt, 1));
                                break;
                        }
                    }
                }
                catch (SqliteException ex)
                {
                    Log.Error($"prefs store '{FilePath}' could not be listed: {ex.Message}");
                }
                finally
                {
                    stmt.Dispose();
                }
            }

            // Writes not yet saved are what the store holds.
            foreach (var (key, p) in pending)
            {
                // The file may still hold the row, so a waiting delete has to hide it here.
                if (p.Kind == PendingKind.Deleted)
                {
                    all.Remove(key);
                }
                else
                {
                    all[key] = p.Kind == PendingKind.Text ? PrefsEntry.OfText(key, p.Text) : PrefsEntry.OfInteger(key, p.Integer);
                }
            }
        }

        // Copied into a new list, already in key order.
        return [.. all.Values];
    }
}
