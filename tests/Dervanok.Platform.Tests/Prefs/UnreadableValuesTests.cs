/*
 * Checks how UnreadableValues.Keep files texts that could not be read under numbered backup keys
 * beside the original key, using MemoryPrefs as the store.
 */
using Dervanok.Platform.Prefs;

namespace Dervanok.Platform.Tests.Prefs;

public sealed class UnreadableValuesTests
{
    [Fact]
    public void Each_different_unreadable_text_is_kept_once_and_none_replaces_an_earlier_one()
    {
        var prefs = new MemoryPrefs();
        prefs.SetString("k", "good");
        Assert.Equal("k.unreadable", UnreadableValues.Keep(prefs, "k", "bad one"));
        Assert.Equal("k.unreadable", UnreadableValues.Keep(prefs, "k", "bad one"));
        Assert.Equal("k.unreadable.2", UnreadableValues.Keep(prefs, "k", "bad two"));
        // All backups are compared, not just the newest, so a repeated text gets its first key
        // back.
        Assert.Equal("k.unreadable", UnreadableValues.Keep(prefs, "k", "bad one"));
        // An empty text counts as a text of its own and takes the next number.
        Assert.Equal("k.unreadable.3", UnreadableValues.Keep(prefs, "k", ""));

        Assert.Equal("bad one", prefs.GetString("k.unreadable"));
        Assert.Equal("bad two", prefs.GetString("k.unreadable.2"));
        Assert.True(prefs.HasKey("k.unreadable.3"));
        Assert.Equal("good", prefs.GetString("k"));
        Assert.False(prefs.HasKey("k.unreadable.4"));
    }

    [Fact]
    public void When_every_backup_is_taken_the_last_one_holds_the_most_recent_text()
    {
        var prefs = new MemoryPrefs();
        // With ten backups the loop runs to 12: texts 1 to 10 fill the keys, then 11 and 12 each
        // overwrite the tenth.
        for (int i = 1; i <= UnreadableValues.MaxKept + 2; i++)
        {
            UnreadableValues.Keep(prefs, "k", "bad " + i);
        }

        Assert.Equal("bad 1", prefs.GetString("k.unreadable"));
        Assert.Equal("bad 9", prefs.GetString("k.unreadable.9"));
        Assert.Equal("bad 12", prefs.GetString("k.unreadable.10"));
        Assert.False(prefs.HasKey("k.unreadable.11"));
    }
}
