/*
 * Puts SqlitePrefs through a full disk, a folder without write access and a damaged file, and
 * checks what it reports and keeps. LimitSize stands in for the full disk, ReadOnlyFolder takes
 * the write access away, and plain text takes the place of the database. While a fault lasts,
 * reads must return the newest values even though they are unsaved.
 */
using Dervanok.Platform.Prefs;
using Dervanok.Platform.Tests.Hosting;

namespace Dervanok.Platform.Tests.Prefs;

/// <summary>The store when the disk says no: no room, no right to write.</summary>
public sealed class StoreFaultTests : IDisposable
{
    private readonly TempFolder folder = new();

    public void Dispose() => folder.Dispose();

    [Fact]
    public void Full_disk_keeps_writes_says_why_retries_quietly_and_saves_them_once_there_is_room()
    {
        using var log = new LogCapture();
        using (var store = SqlitePrefs.Open(folder.Path))
        {
            store.SetInt("unlockedlevel", 3);
            store.SetString("coins", "1400");
            // From here the store has no room to grow, so the 64 KB text below cannot be saved;
            // the later limit of 1,000,000 makes room for it.
            store.LimitSize(null);

            store.SetString("journal", new string('j', 64 * 1024));
            store.SetString("coins", "1450");
            store.SetInt("unlockedlevel", 4);

            // Three writes wait: the journal that did not fit and the two small ones after it,
            // which are kept as well.
            Assert.Equal((PrefsFault.DiskFull, 3), (store.Fault, store.UnsavedWrites));
            Assert.Equal("1450", store.GetString("coins"));
            Assert.Equal(4, store.GetInt("unlockedlevel"));
            // Each failed retry returns false, but twenty of them must not add twenty log entries:
            // at most three errors are allowed in all.
            for (int i = 0; i < 20; i++)
            {
                Assert.False(store.Flush());
            }

            Assert.Equal(PrefsFault.DiskFull, store.Fault);
            Assert.InRange(log.Errors.Count(), 1, 3);

            store.LimitSize(1_000_000);
            Assert.True(store.Flush());
            Assert.Equal(PrefsFault.None, store.Fault);
            Assert.Equal(0, store.UnsavedWrites);
        }

        using var reopened = SqlitePrefs.Open(folder.Path);
        Assert.Equal("1450", reopened.GetString("coins"));
        Assert.Equal(4, reopened.GetInt("unlockedlevel"));
    }

    [SkippableFact]
    public void Intact_store_in_a_folder_that_cannot_be_written_is_played_read_only_and_said_once()
    {
        // The store must be created and closed while the folder can still be written.
        using (var store = SqlitePrefs.Open(folder.Path))
        {
            store.SetString("coins", "1400");
            store.SetInt("unlockedlevel", 3);
        }

        // Disposal runs in reverse order, so the store opened below closes first, then the folder
        // becomes writable again, and only then is the temp folder disposed.
        using var readOnly = ReadOnlyFolder.TryMake(folder.Path, out var why);
        Skip.If(readOnly is null, why);
        using var log = new LogCapture();

        var opened = SqlitePrefs.OpenOrFallback(folder.Path);
        using var store2 = Assert.IsType<SqlitePrefs>(opened);
        Assert.True(store2.IsReadOnly);
        Assert.Equal(PrefsFault.ReadOnly, store2.Fault);
        Assert.Equal("1400", store2.GetString("coins"));
        Assert.Equal(3, store2.GetInt("unlockedlevel"));

        // Played as it is: writes are seen for the run, never saved, and never logged one by one.
        store2.SetString("coins", "1450");
        store2.SetInt("unlockedlevel", 4);
        Assert.Equal("1450", store2.GetString("coins"));
        // One count for each of the two writes above, and Flush cannot save them, so it returns
        // false.
        Assert.Equal(2, store2.UnsavedWrites);
        Assert.False(store2.Flush());
        Assert.Single(log.Errors, e => e.Contains("read-only", StringComparison.Ordinal));
        Assert.DoesNotContain(log.Errors, e => e.Contains("running on memory", StringComparison.Ordinal));
    }

    [Fact]
    public void Damaged_store_says_where_the_old_file_was_kept()
    {
        File.WriteAllText(folder.File(SqlitePrefs.FileName), "this is no database, not even close; it is long enough to be read as a header");

        using var store = Assert.IsType<SqlitePrefs>(SqlitePrefs.OpenOrFallback(folder.Path));

        Assert.StartsWith(folder.File(SqlitePrefs.FileName) + ".damaged-", store.DamagedFileKeptAs, StringComparison.Ordinal);
        Assert.True(File.Exists(store.DamagedFileKeptAs));
        // The path belongs to the opening that moved the file: a later one finds a sound store and
        // reports an empty text.
        using var again = SqlitePrefs.Open(folder.Path);
        Assert.Equal("", again.DamagedFileKeptAs);
    }
}
