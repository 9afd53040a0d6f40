/*
 * Plays through a store that cannot write: the notice and its retries, the question on quitting, a
 * damaged database file and a read-only one. Open boots a world over the prefs a test supplies,
 * either FullDiskPrefs or a real SQLite store in a temporary folder. While Full is set, writes
 * collect in waiting, and Fault and UnsavedWrites report them for StoreWatch to act on; a Flush
 * after Full is cleared moves them into Saved. Tests set Full after Open, so that whatever is
 * written during start-up still goes through.
 */
using Dervanok.Content;
using Dervanok.Platform;
using Dervanok.Platform.Hosting;
using Dervanok.Platform.Prefs;
using Dervanok.Platform.UI;
using Dervanok.Services;
using Dervanok.Texts;

namespace Dervanok.Tests.Services;

/// <summary>The store when the disk says no, as the player meets it: a notice that stays, tries again, a question before quitting, a word in the menu.</summary>
[Collection(GameTestCollection.Name)]
public sealed class StoreWatchTests : IDisposable
{
    /// <summary>
    /// The name is unique per test instance, and xUnit creates an instance for each case, so the
    /// two language cases of the damaged store do not share a file.
    /// </summary>
    private readonly string folder = Path.Combine(Path.GetTempPath(), "dervanok-storewatch-" + Guid.NewGuid().ToString("N"));

    public StoreWatchTests() => StaticSlots.ResetAll();

    public void Dispose()
    {
        StaticSlots.ResetAll();
        try
        {
            // Tests that use FullDiskPrefs never create the folder, so its absence is expected
            // here; any other error still surfaces.
            Directory.Delete(folder, recursive: true);
        }
        catch (DirectoryNotFoundException)
        {
        }
    }

    [Fact]
    public void Full_disk_shows_the_notice_while_writes_fail_tries_again_and_takes_it_down_once_saved()
    {
        var prefs = new FullDiskPrefs();
        using var d = Open(prefs, "Blank");
        var watch = StoreWatch.Of(d.World)!;
        Assert.False(watch.NoticeShown);

        prefs.Full = true;
        d.World.Prefs.SetInt("unlockedlevel", 4);
        // The write itself only lands in waiting; the watch notices it during this step.
        d.Step();
        Assert.True(watch.NoticeShown);
        Assert.Equal("Progress cannot be saved right now: the disk is full. It will be saved as soon as there is room.", Notice(d));

        // It stays, in a paused game too, and the store is tried every few real seconds.
        d.World.Time.Hold("test pause");
        d.StepSeconds(10f, 0.1f);
        Assert.True(watch.NoticeShown);
        // Flushes counts refused attempts too. Ten seconds are 100 steps here, so three or four
        // tries show that the store is retried at intervals and not on each step.
        Assert.InRange(prefs.Flushes, 3, 4);

        prefs.Full = false;
        // Runs two steps past one retry interval. No new write is made, because FullDiskPrefs
        // would flush by itself on a write with room available and hide a missing retry.
        d.StepSeconds(StoreWatch.RetrySeconds + 0.2f, 0.1f);
        Assert.False(watch.NoticeShown);
        Assert.Equal(4, prefs.Saved.GetInt("unlockedlevel"));
    }

    [Fact]
    public void Notice_follows_the_language()
    {
        var prefs = new FullDiskPrefs();
        using var d = Open(prefs, "Blank");
        // The language is chosen while the store still accepts writes; the notice that appears
        // later must use it.
        GameLanguage.gl!.Setlanguage(GameLanguage.Indonesian);
        prefs.Full = true;
        d.World.Prefs.SetInt("unlockedlevel", 4);
        d.Step();
        Assert.Equal(GameTexts.SaveFailedDiskFull.Indonesian, Notice(d));
    }

    [Fact]
    public void Quit_with_unsaved_writes_asks_Try_again_or_Quit_anyway()
    {
        var prefs = new FullDiskPrefs();
        using var d = Open(prefs, MainMenuScene.Name);

        // No network in a headless world: the no-network alert would cover the menu.
        d.StepFrames(2);
        foreach (var o in d.World.FindAllWithTag(Dervanok.Ads.NoNetAlert.Tag))
        {
            d.World.Destroy(o);
        }

        var watch = StoreWatch.Of(d.World)!;
        prefs.Full = true;
        d.World.Prefs.SetString("coins", "1450");
        d.Step();

        // The menu's own Quit, as the player presses it.
        Assert.True(d.Click("QuitButton"));
        d.Step();
        // The press on Quit is held back while a write is waiting, and the question takes its
        // place.
        Assert.False(d.World.QuitRequested);
        Assert.True(watch.Asking);
        Assert.Equal(GameTexts.QuitUnsavedText.English, d.FindAny("StoreQuitText").Require<Label>().Text);

        // Still full: Try again says so and the game stays.
        Assert.True(d.Click("StoreQuitTryAgain"));
        // The click itself tries the store and changes the text, so no step is needed before
        // checking.
        Assert.False(d.World.QuitRequested);
        Assert.Equal(GameTexts.QuitStillUnsaved.English, d.FindAny("StoreQuitText").Require<Label>().Text);

        // Room again: Try again saves and quits.
        prefs.Full = false;
        Assert.True(d.Click("StoreQuitTryAgain"));
        Assert.True(d.World.QuitRequested);
        Assert.Equal("1450", prefs.Saved.GetString("coins"));
    }

    [Fact]
    public void Quit_anyway_quits_with_the_writes_unsaved_and_a_quit_with_all_saved_asks_nothing()
    {
        var prefs = new FullDiskPrefs();
        using (var d = Open(prefs, "Blank"))
        {
            // Nothing is waiting, so the request goes through at once, without a step or a
            // question.
            d.World.Quit();
            Assert.True(d.World.QuitRequested);
        }

        // The second world needs fresh static slots but shares the same prefs, which are still
        // empty of waiting writes.
        StaticSlots.ResetAll();
        using var d2 = Open(prefs, "Blank");
        prefs.Full = true;
        d2.World.Prefs.SetString("coins", "1450");
        d2.World.Quit();
        d2.Step();
        Assert.True(d2.Click("StoreQuitAnyway"));
        Assert.True(d2.World.QuitRequested);
        // Quitting anyway neither saves nor drops the write: coins is the one key still waiting.
        Assert.Equal(1, d2.World.Prefs.UnsavedWrites);
    }

    [Theory]
    [InlineData(GameLanguage.English)]
    [InlineData(GameLanguage.Indonesian)]
    public void Damaged_store_is_said_once_in_the_main_menu_in_the_players_language(string language)
    {
        Directory.CreateDirectory(folder);
        // Puts plain text where the store expects its database, so opening it has to take the
        // damaged-file path.
        File.WriteAllText(Path.Combine(folder, SqlitePrefs.FileName), "not a database at all, and long enough to have a header of its own");
        var prefs = SqlitePrefs.OpenOrFallback(folder);
        // The returned type does not promise IDisposable; when the cast gives null, using does
        // nothing.
        using var disposer = prefs as IDisposable;
        // Written before the world boots, so the menu's first alert already comes in this
        // language.
        prefs.SetString(GameLanguage.LanguageKey, language);
        using var d = Open(prefs, MainMenuScene.Name);
        d.Step();

        var alert = PindorAlert.me!;
        var text = GameTexts.DamagedText.With(prefs.DamagedFileKeptAs);
        Assert.Equal(language == GameLanguage.Indonesian ? text.Indonesian : text.English, alert.alertcontent);
        Assert.Contains(".damaged-", alert.alertcontent, StringComparison.Ordinal);

        // Emptied by hand so that a repeated message would show: after the menu is loaded again
        // the text must stay empty.
        alert.alertcontent = "";
        d.LoadScene(MainMenuScene.Name);
        d.StepFrames(3);
        Assert.Equal("", alert.alertcontent);
    }

    [Fact]
    public void Read_only_store_is_played_as_it_is_and_said_once()
    {
        // A read-only store needs an existing file, so one is written and closed first, with the
        // language fixed for the text compared below.
        using (var writable = SqlitePrefs.Open(folder))
        {
            writable.SetString(GameLanguage.LanguageKey, GameLanguage.English);
            writable.SetInt("unlockedlevel", 3);
        }

        using var prefs = SqlitePrefs.OpenReadOnly(folder);
        using var d = Open(prefs, MainMenuScene.Name);
        d.Step();
        Assert.Equal(GameTexts.ReadOnlyText.English, PindorAlert.me!.alertcontent);
        Assert.Equal(3, d.World.Prefs.GetInt("unlockedlevel"));

        // No notice that something failed: the player was told nothing will be saved, and Quit asks nothing.
        d.World.Prefs.SetInt("unlockedlevel", 4);
        d.StepSeconds(5f, 0.1f);
        Assert.False(StoreWatch.Of(d.World)!.NoticeShown);
        d.World.Quit();
        Assert.True(d.World.QuitRequested);
    }

    private static string Notice(HeadlessDriver d) => d.FindAny("StoreNoticeText").Require<Label>().Text;

    private static HeadlessDriver Open(IPrefs prefs, string scene)
    {
        var d = GameHarness.Boot(new WorldOptions { Prefs = prefs, Seed = 2 });
        // Blank holds what EnsureServices creates and no menu, which is enough for tests that only
        // need the watch and its notice.
        d.World.Scenes.Register("Blank", IntroScene.EnsureServices);
        d.LoadScene(scene);
        return d;
    }

    /// <summary>A store on a disk that fills up when a test says so: writes wait in memory, as the real one's do, until there is room.</summary>
    private sealed class FullDiskPrefs : IPrefs
    {
        /// <summary>
        /// One entry per key, so a later write replaces the earlier one and UnsavedWrites counts
        /// keys, not calls. SetString fills Text and SetInt fills Number; the other half stays
        /// null.
        /// </summary>
        private readonly Dictionary<string, (string? Text, int? Number)> waiting = new(StringComparer.Ordinal);

        public MemoryPrefs Saved { get; } = new();

        public bool Full { get; set; }

        public int Flushes { get; private set; }

        public int UnsavedWrites => waiting.Count;

        /// <summary>
        /// Depends on waiting writes and not on Full: a full disk is no fault until something fails
        /// to be written.
        /// </summary>
        public PrefsFault Fault => waiting.Count > 0 ? PrefsFault.DiskFull : PrefsFault.None;

        public bool HasKey(string key) => waiting.ContainsKey(key) || Saved.HasKey(key);

        /// <summary>
        /// A waiting value hides the saved one, so the game reads back what it last wrote. If a
        /// number is waiting under the key, the default is returned, not an older saved text.
        /// </summary>
        public string GetString(string key, string defaultValue = "") =>
            waiting.TryGetValue(key, out var w) ? w.Text ?? defaultValue : Saved.GetString(key, defaultValue);

        public int GetInt(string key, int defaultValue = 0) =>
            waiting.TryGetValue(key, out var w) ? w.Number ?? defaultValue : Saved.GetInt(key, defaultValue);

        public void SetString(string key, string value) => Write(key, (value, null));

        public void SetInt(string key, int value) => Write(key, (null, value));

        /// <summary>
        /// Takes effect in both places at once, even while Full is set; otherwise a waiting value
        /// could bring the key back at the next flush.
        /// </summary>
        public void DeleteKey(string key)
        {
            waiting.Remove(key);
            Saved.DeleteKey(key);
        }

        public bool Flush()
        {
            Flushes++;
            // A full disk still counts as success when nothing is waiting, since nothing is left
            // unsaved.
            if (Full)
            {
                return waiting.Count == 0;
            }

            foreach (var (k, v) in waiting)
            {
                Apply(k, v);
            }

            waiting.Clear();
            return true;
        }

        private void Write(string key, (string? Text, int? Number) value)
        {
            // A write also waits when older ones do, even if there is room again; the flush below
            // then saves them together and empties the queue.
            if (Full || waiting.Count > 0)
            {
                waiting[key] = value;
                if (!Full)
                {
                    Flush();
                }

                return;
            }

            Apply(key, value);
        }

        private void Apply(string key, (string? Text, int? Number) value)
        {
            // The kind of value is told by Text: ("1450", null) is saved as a string and (null, 4)
            // as a number.
            if (value.Text is { } t)
            {
                Saved.SetString(key, t);
            }
            else
            {
                Saved.SetInt(key, value.Number ?? 0);
            }
        }
    }
}
