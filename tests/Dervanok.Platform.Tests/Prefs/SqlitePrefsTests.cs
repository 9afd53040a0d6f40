/*
 * Exercises SqlitePrefs on real database files: round trips, defaults, locks, damage recovery,
 * unusable folders, and writer processes that are killed or compete. xUnit builds a new instance
 * of the class for each test case, so each case has its own TempFolder and steps share state only
 * through the files in it. Many tests write through one store, dispose it, then look again through
 * a second store or a raw connection, so that an answer held in memory cannot pass for one on
 * disk. Raw connections turn pooling off, so disposing them closes the file and releases its
 * locks. LogCapture collects the logged errors, and PrefsProbe runs the writer processes.
 */
using System.Diagnostics;
using Dervanok.Platform.Prefs;
using Microsoft.Data.Sqlite;

namespace Dervanok.Platform.Tests.Prefs;

/// <summary>The SQLite preferences store on real files in a temp folder.</summary>
public sealed class SqlitePrefsTests : IDisposable
{
    private readonly TempFolder folder = new();

    /// <summary>
    /// Values that break careless storage: the empty text must stay distinct from an absent key,
    /// quotes and SQL would break a statement built by joining strings, and the rest checks line
    /// breaks and characters beyond ASCII.
    /// </summary>
    public static TheoryData<string> Texts => new()
    {
        "",
        "plain",
        "{\"poin\":5,\"nickname\":\"Budi\",\"playerid\":\"a1\"}",
        "Bahasa Indonesia: Selamat! ünï 日本 ✓",
        "line\nbreak\ttab 'quote' \"double\" ; DROP TABLE prefs; --",
    };

    /// <summary>
    /// Both ends of the int range are here because SQLite integers are 64 bits wide and have to be
    /// narrowed when read back.
    /// </summary>
    public static TheoryData<int> Integers => new() { 0, 1, -1, 50, int.MaxValue, int.MinValue };

    public void Dispose() => folder.Dispose();

    [Fact]
    public void The_file_format_players_have_reads_and_writes_as_plain_sql_sees_it()
    {
        // A store as the game writes it, made with plain SQL: one table, texts as TEXT, integers as INTEGER.
        var path = folder.File(SqlitePrefs.FileName);
        using (var c = new SqliteConnection($"Data Source={path};Pooling=False"))
        {
            c.Open();
            using var cmd = c.CreateCommand();
            // The value column has no declared type, so SQLite converts nothing: 70 stays an
            // integer and a quoted text stays text. The typeof check further down depends on this.
            cmd.CommandText = "CREATE TABLE prefs (key TEXT PRIMARY KEY NOT NULL, value) WITHOUT ROWID;"
                + "INSERT INTO prefs VALUES('brevakto', '{\"unlockedlevel\":3,\"selectedlevel\":3}');"
                + "INSERT INTO prefs VALUES('norvszxnls86uzsv47cs7r6hs1k3gsqul9s7r6hszxnls86uzsvmo9s-sdervanok', 'yrlnsm8jvsm8jvsm8jvs');"
                + "INSERT INTO prefs VALUES('volume', 70);";
            cmd.ExecuteNonQuery();
        }

        // Disposed before the file is read with plain SQL, so that the check sees what the store
        // left behind and not what it still holds.
        using (var s = SqlitePrefs.Open(folder.Path))
        {
            Assert.Equal("{\"unlockedlevel\":3,\"selectedlevel\":3}", s.GetString("brevakto"));
            Assert.Equal("yrlnsm8jvsm8jvsm8jvs", s.GetString("norvszxnls86uzsv47cs7r6hs1k3gsqul9s7r6hszxnls86uzsvmo9s-sdervanok"));
            Assert.Equal(70, s.GetInt("volume"));
            s.SetString("GameLanguage", "id");
            s.SetInt("invertY", 1);
        }

        using var read = new SqliteConnection($"Data Source={path};Mode=ReadOnly;Pooling=False");
        read.Open();
        using var q = read.CreateCommand();
        // Typeof returns the storage class of each row. The default text order compares bytes, so
        // the capital G of GameLanguage sorts before the small i of invertY, which fixes the order
        // of the expected rows.
        q.CommandText = "SELECT key, typeof(value), value FROM prefs WHERE key IN ('GameLanguage', 'invertY') ORDER BY key";
        using var r = q.ExecuteReader();
        var rows = new List<string>();
        while (r.Read())
        {
            rows.Add($"{r.GetString(0)} {r.GetString(1)} {r.GetValue(2)}");
        }

        Assert.Equal(["GameLanguage text id", "invertY integer 1"], rows);
    }

    [Theory]
    [MemberData(nameof(Texts))]
    public void Text_survives_a_reopen_exactly(string value)
    {
        using (var s = SqlitePrefs.Open(folder.Path))
        {
            s.SetString("k", value);
            // The default differs from all the sample texts. For the empty sample, a lost write
            // would give "default" here, where the usual empty default would hide it.
            Assert.Equal(value, s.GetString("k", "default"));
        }

        using var again = SqlitePrefs.Open(folder.Path);
        Assert.True(again.HasKey("k"));
        Assert.Equal(value, again.GetString("k", "default"));
    }

    [Theory]
    [MemberData(nameof(Integers))]
    public void Integer_survives_a_reopen_exactly(int value)
    {
        using (var s = SqlitePrefs.Open(folder.Path))
        {
            s.SetInt("n", value);
        }

        using var again = SqlitePrefs.Open(folder.Path);
        // 12345 is not among the samples, so a lost value cannot pass as a stored one; with a
        // default of 0 the zero case would prove nothing.
        Assert.Equal(value, again.GetInt("n", 12345));
    }

    [Fact]
    public void Absent_keys_and_keys_of_the_other_type_give_the_callers_default()
    {
        using var s = SqlitePrefs.Open(folder.Path);
        s.SetString("text", "7");
        s.SetInt("number", 7);

        Assert.False(s.HasKey("nothing"));
        Assert.Equal("fallback", s.GetString("nothing", "fallback"));
        Assert.Equal("", s.GetString("nothing"));
        Assert.Equal(-3, s.GetInt("nothing", -3));
        // Types are not converted on reading: the text "7" is no integer, so the caller gets 99
        // and not 7, and the integer 7 likewise gives the text default. HasKey looks only for the
        // key, so it is true for both.
        Assert.Equal(99, s.GetInt("text", 99));
        Assert.Equal("fallback", s.GetString("number", "fallback"));
        Assert.True(s.HasKey("text"));
        Assert.True(s.HasKey("number"));
    }

    [Fact]
    public void A_key_can_change_type_and_be_deleted()
    {
        using (var s = SqlitePrefs.Open(folder.Path))
        {
            s.SetString("k", "text");
            // The second write replaces the value together with its type. After the reopen the key
            // reads as 3, and as a text it gives only the default.
            s.SetInt("k", 3);
            s.SetInt("gone", 1);
            s.DeleteKey("gone");
            // Deleting a key that does not exist has to pass without an exception.
            s.DeleteKey("never-there");
        }

        using var again = SqlitePrefs.Open(folder.Path);
        Assert.Equal(3, again.GetInt("k"));
        Assert.Equal("", again.GetString("k"));
        Assert.False(again.HasKey("gone"));
        Assert.Equal(0, again.GetInt("gone"));
    }

    [Fact]
    public void Write_without_a_key_is_logged_not_thrown()
    {
        using var capture = new LogCapture();
        using var s = SqlitePrefs.Open(folder.Path);

        s.SetInt(null!, 1);
        s.SetString(null!, "x");

        // One error for each setter, and both must name the store's file. Reads with a null key
        // are no error: they answer as for an absent key.
        Assert.Equal(2, capture.Errors.Count(e => e.Contains(s.FilePath, StringComparison.Ordinal) && e.Contains("without a key", StringComparison.Ordinal)));
        Assert.False(s.HasKey(null!));
        Assert.Equal(4, s.GetInt(null!, 4));
    }

    [Fact]
    public void Keys_are_case_sensitive()
    {
        using var s = SqlitePrefs.Open(folder.Path);
        s.SetString("GameLanguage", "id");

        Assert.False(s.HasKey("gamelanguage"));
        Assert.Equal("id", s.GetString("GameLanguage"));
    }

    [Fact]
    public void Store_runs_with_a_write_ahead_journal()
    {
        using var s = SqlitePrefs.Open(folder.Path);
        s.SetInt("k", 1);

        // SQLite records write-ahead mode in the database file itself, so a separate connection
        // can ask for it and get the mode the store set.
        using var c = Connect();
        using var cmd = c.CreateCommand();
        cmd.CommandText = "PRAGMA journal_mode";
        Assert.Equal("wal", cmd.ExecuteScalar() as string);
    }

    [Fact]
    public void Write_behind_another_process_lock_gives_up_briefly_is_kept_and_saved_later()
    {
        using var capture = new LogCapture();
        using var s = SqlitePrefs.Open(folder.Path);
        s.SetInt("before", 1);

        using (var other = Connect())
        {
            using var hold = other.CreateCommand();
            // BEGIN IMMEDIATE takes the write lock at once and holds it until the rollback. In
            // write-ahead mode others can still read, but the store's writes find the database
            // busy.
            hold.CommandText = "BEGIN IMMEDIATE; INSERT INTO prefs(key, value) VALUES('other', 'x');";
            hold.ExecuteNonQuery();

            var sw = Stopwatch.StartNew();
            s.SetInt("coins", 150);
            s.SetString("name", "Budi");
            sw.Stop();

            // Bounded, not the 30 s a default command would wait: this is a hang check, not a speed budget.
            Assert.True(sw.Elapsed < TimeSpan.FromSeconds(5), $"write waited {sw.Elapsed}");
            // Both writes failed to reach the file but are kept, and the reads that follow are
            // answered from the kept values while the lock is still held.
            Assert.Equal(2, s.PendingWriteCount);
            Assert.Equal(150, s.GetInt("coins"));
            Assert.Equal("Budi", s.GetString("name"));
            Assert.True(s.HasKey("coins"));
            Assert.Contains(capture.Errors, e => e.Contains("'coins'", StringComparison.Ordinal) && e.Contains("250 ms", StringComparison.Ordinal));

            // Frees the write lock and drops the other connection's row, which is why the key
            // 'other' must be absent at the end.
            using var rollback = other.CreateCommand();
            rollback.CommandText = "ROLLBACK";
            rollback.ExecuteNonQuery();
        }

        // No flush is called here: the next write that gets through takes the two kept ones along,
        // so the pending count falls to 0.
        s.SetInt("after", 3);
        Assert.Equal(0, s.PendingWriteCount);
        using var fresh = SqlitePrefs.Open(folder.Path);
        Assert.Equal((1, 150, "Budi", 3), (fresh.GetInt("before"), fresh.GetInt("coins"), fresh.GetString("name"), fresh.GetInt("after")));
        Assert.False(fresh.HasKey("other"));
    }

    [Fact]
    public void Writes_kept_behind_a_lock_are_saved_by_flush_and_by_dispose()
    {
        using var other = Connect();
        using (var s = SqlitePrefs.Open(folder.Path))
        {
            // The lock is taken only after the store is open, because opening it in a new folder
            // still has to create the table.
            Lock(other, true);
            s.SetInt("a", 1);
            // Flush reports whether everything was saved: false while the lock is held, true once
            // it is free.
            Assert.False(s.Flush());
            Lock(other, false);
            Assert.True(s.Flush());

            Lock(other, true);
            // This write is still unsaved when the lock is released, and nothing flushes it, so
            // only the dispose at the end of the block can save it.
            s.SetInt("b", 2);
            Lock(other, false);
        }

        using var fresh = SqlitePrefs.Open(folder.Path);
        Assert.Equal((1, 2), (fresh.GetInt("a"), fresh.GetInt("b")));
    }

    /// <summary>
    /// Three degrees of damage: text with no SQLite header, bytes from a fixed formula so that each
    /// run gets the same file (index 1 gives 239, the low byte of 7919), and a file with a valid
    /// header whose damage shows only when later pages are read.
    /// </summary>
    public static TheoryData<string, Func<string, byte[]>> DamagedFiles => new()
    {
        { "text", _ => "this is a saved game? no, just text that is long enough to fill a header."u8.ToArray() },
        { "random bytes", _ => Enumerable.Range(0, 8192).Select(i => (byte)((i * 7919) ^ (i >> 3))).ToArray() },
        { "damaged pages", MakeDamagedDatabase },
    };

    [Theory]
    [MemberData(nameof(DamagedFiles))]
    public void Damaged_file_is_moved_aside_with_its_bytes_and_a_fresh_store_starts(string what, Func<string, byte[]> make)
    {
        // The bytes are made before the log capture starts, so errors logged while building the
        // sample are not counted.
        var bytes = make(folder.Path);
        File.WriteAllBytes(folder.File(SqlitePrefs.FileName), bytes);
        using var capture = new LogCapture();

        var prefs = SqlitePrefs.OpenOrFallback(folder.Path);
        using var store = Assert.IsType<SqlitePrefs>(prefs);

        // SQLite's -wal and -shm companions may be moved along with the database, so they are left
        // out and only the main file is counted.
        var kept = Directory.GetFiles(folder.Path, SqlitePrefs.FileName + ".damaged-*").Where(f => !f.EndsWith("-wal", StringComparison.Ordinal) && !f.EndsWith("-shm", StringComparison.Ordinal)).ToArray();
        Assert.True(kept.Length == 1, what);
        Assert.Equal(bytes, File.ReadAllBytes(kept[0]));
        Assert.Contains(capture.Errors, e => e.Contains("damaged", StringComparison.Ordinal) && e.Contains(Path.GetFileName(kept[0]), StringComparison.Ordinal));

        // The damaged database was filled with keys from k0 upwards, so finding k0 would mean that
        // old data leaked into the fresh store.
        Assert.False(store.HasKey("k0"));
        store.SetInt("fresh", 1);
        Assert.Equal(1, store.GetInt("fresh"));
    }

    [Fact]
    public void Second_damaged_file_in_the_same_second_keeps_both()
    {
        for (int i = 0; i < 2; i++)
        {
            // The rounds run back to back, so a name built from the clock alone could repeat and
            // the second file would replace the first. Disposing the store in each round closes
            // the file before the next round overwrites it.
            File.WriteAllText(folder.File(SqlitePrefs.FileName), $"not a database, copy {i} .........................................");
            ((IDisposable)SqlitePrefs.OpenOrFallback(folder.Path)).Dispose();
        }

        Assert.Equal(2, Directory.GetFiles(folder.Path, SqlitePrefs.FileName + ".damaged-*").Length);
    }

    [Fact]
    public void Empty_file_is_a_fresh_store_and_nothing_is_moved()
    {
        // SQLite takes a file of zero bytes for a new, empty database, so this must not be treated
        // as damage.
        File.WriteAllBytes(folder.File(SqlitePrefs.FileName), []);

        using var store = Assert.IsType<SqlitePrefs>(SqlitePrefs.OpenOrFallback(folder.Path));

        store.SetString("k", "v");
        Assert.Empty(Directory.GetFiles(folder.Path, "*.damaged-*"));
    }

    /// <summary>
    /// Each function sets up its obstacle inside the temp folder and returns the path to open: a
    /// folder cannot be created below a plain file, and a database cannot be opened where a folder
    /// has its name.
    /// </summary>
    public static TheoryData<string, Func<string, string>> UnusableFolders => new()
    {
        { "folder below a file", t => { File.WriteAllText(Path.Combine(t, "plain-file"), "x"); return Path.Combine(t, "plain-file", "dervanok"); } },
        { "store name taken by a folder", t => { Directory.CreateDirectory(Path.Combine(t, SqlitePrefs.FileName)); return t; } },
    };

    [Theory]
    [MemberData(nameof(UnusableFolders))]
    public void Unusable_folder_is_logged_and_the_game_runs_on_memory(string what, Func<string, string> make)
    {
        var path = make(folder.Path);
        using var capture = new LogCapture();

        var prefs = SqlitePrefs.OpenOrFallback(path);

        Assert.IsType<MemoryPrefs>(prefs);
        Assert.True(capture.Errors.Any(e => e.Contains("running on memory", StringComparison.Ordinal)), what);
        // The fallback must be usable, not just present: a value written to it can be read back
        // during the run.
        prefs.SetInt("coins", 10);
        Assert.Equal(10, prefs.GetInt("coins"));
    }

    [Fact]
    public void Open_creates_missing_folders()
    {
        var deep = Path.Combine(folder.Path, "a", "b", "dervanok");

        using var store = SqlitePrefs.Open(deep);
        store.SetInt("k", 1);

        Assert.True(File.Exists(Path.Combine(deep, SqlitePrefs.FileName)));
    }

    [Fact]
    public void Killed_writer_loses_no_write_that_returned()
    {
        using var child = PrefsProbe.Start(folder.Path, "kill", 0);
        // Only keys the child has confirmed are checked later. A write in progress at the kill may
        // or may not be in the file, and either is acceptable.
        var confirmed = child.ReadConfirmed(300);

        child.Kill();
        Assert.Equal(300, confirmed.Count);

        using var store = Assert.IsType<SqlitePrefs>(SqlitePrefs.OpenOrFallback(folder.Path));
        foreach (var key in confirmed)
        {
            PrefsProbe.AssertWritten(store, key);
        }

        // Opening after a kill must recover what the writer left, not mistake it for damage and
        // move the file away.
        Assert.Empty(Directory.GetFiles(folder.Path, "*.damaged-*"));
    }

    [Fact]
    public void Two_processes_writing_at_once_leave_a_valid_store_with_both_their_writes()
    {
        const int count = 200;
        // Both processes are started before either is waited for, so that their writes can overlap
        // and compete for the lock.
        using var a = PrefsProbe.Start(folder.Path, "a", count);
        using var b = PrefsProbe.Start(folder.Path, "b", count);

        Assert.Equal(0, a.WaitForExit());
        Assert.Equal(0, b.WaitForExit());

        using var store = Assert.IsType<SqlitePrefs>(SqlitePrefs.OpenOrFallback(folder.Path));
        for (int i = 0; i < count; i++)
        {
            PrefsProbe.AssertWritten(store, "a" + i);
            PrefsProbe.AssertWritten(store, "b" + i);
        }

        using var c = Connect();
        using var check = c.CreateCommand();
        // Integrity_check walks the whole database and returns a single row "ok" when it finds
        // nothing wrong, so this covers structure as the loop above covers content.
        check.CommandText = "PRAGMA integrity_check";
        Assert.Equal("ok", check.ExecuteScalar() as string);
    }

    /// <summary>
    /// Takes or frees the write lock without changing data. The transaction belongs to the
    /// connection, so the same one must be passed for both calls, and freeing without a lock makes
    /// SQLite report an error.
    /// </summary>
    private static void Lock(SqliteConnection c, bool on)
    {
        using var cmd = c.CreateCommand();
        cmd.CommandText = on ? "BEGIN IMMEDIATE" : "ROLLBACK";
        cmd.ExecuteNonQuery();
    }

    // A real store with many rows whose table pages are then overwritten: the header still says SQLite.
    private static byte[] MakeDamagedDatabase(string scratch)
    {
        // A subfolder keeps this store apart from the file under test, and out of the search for
        // damaged files, which looks only at the top folder.
        var dir = Path.Combine(scratch, "source");
        // Disposed before the bytes are read, so that rows still in the write-ahead journal can be
        // moved into the main file.
        using (var s = SqlitePrefs.Open(dir))
        {
            for (int i = 0; i < 500; i++)
            {
                s.SetString("k" + i, new string('x', 40) + i);
            }
        }

        var bytes = File.ReadAllBytes(Path.Combine(dir, SqlitePrefs.FileName));
        // More than four pages of 4096 bytes guarantees that at least two whole pages lie behind
        // the two left intact. The 500 rows of over 40 characters each take more than 20,000
        // bytes.
        Assert.True(bytes.Length > 4096 * 4);
        // Overwriting starts at byte 8192, the third page. The pattern is the low byte of the
        // index times 31, so byte 8192 becomes 0 and byte 8193 becomes 31.
        for (int i = 4096 * 2; i < bytes.Length; i++)
        {
            bytes[i] = (byte)(i * 31);
        }

        return bytes;
    }

    /// <summary>
    /// The caller owns the open connection and must dispose it. With no mode given, a missing file
    /// is created, which the test that connects before it opens the store relies on.
    /// </summary>
    private SqliteConnection Connect()
    {
        var c = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = folder.File(SqlitePrefs.FileName), Pooling = false }.ToString());
        c.Open();
        return c;
    }
}
