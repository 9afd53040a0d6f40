/*
 * Checks the translation service: its table, its fallbacks, the stored choice, and how labels and
 * switchers follow a change of language. Start makes a fresh world over the store it is given, so
 * two calls with one store act as a restart of the game. Say looks an English text up in the
 * table, while SayIdEn picks between two texts passed in. The service lives in the static slot
 * GameLanguage.gl, which is why the slots are emptied before each test and again in Start.
 */
using Dervanok.Platform;
using Dervanok.Platform.Hosting;
using Dervanok.Platform.Prefs;
using Dervanok.Platform.UI;
using Dervanok.Services;

namespace Dervanok.Tests.Services;

[Collection(GameTestCollection.Name)]
public sealed class LanguageTests
{
    public LanguageTests() => StaticSlots.ResetAll();

    /// <summary>Every row of the translation table: English key, Indonesian text.</summary>
    public static TheoryData<string, string> Table => new()
    {
        { "Remove Ads", "Hapus Iklan" },
        { "Remove Ads Now", "Hapus Iklan Sekarang" },
        { "Ads removed.", "Iklan telah dihapus." },
        { "Pay with 5000 Pindor Coins to remove ads. You can watch a video ad to get some coins by clicking a button on bottom right corner.", "Hapus iklan dengan membayar 5000 Koin Pindor. Kamu bisa nonton iklan untuk dapatkan beberapa koin dengan mengklik tombol di kanan bawah." },
        { "Buy 3000 Coins", "Beli 3000 Koin" },
        { "Buy 5000 Coins", "Beli 5000 Koin" },
        { "Add More Coins", "Tambah Koin Lebih Banyak" },
        { "Watch Ad to get 100 Coins", "Tonton Iklan Untuk 100 Koin" },
        { "Watch Ad to get 200 Coins", "Tonton Iklan Untuk 200 Koin" },
        { "Enter Pindor Coin Code", "Masukkan Kode Koin Pindor" },
        { "Ad has been watched. Try again after later...", "Iklan sudah ditonton. Coba lagi nanti...." },
        { "Invalid Coin Code", "Kode Koin Tidak Valid" },
        { "Pindor Coin Code", "Kode Koin Pindor" },
        { "Visit pindorgames.com for more info", "Kunjungi pindorgames.com untuk info lebih lanjut" },
        { "Login to PindorCom website to get your Coin Code.", "Ayo login di website PindorCom untuk mendapatkan Kode Koin." },
        { "* This product is only for single installation. Means if you uninstall this app you will lose the purchased feature.", "* Produk ini hanya berlaku untuk sekali instal. Artinya kalau app ini dihapus maka fitur ini juga terhapus." },
        { "Submitting Coin Code. Please wait...", "Tunggu sejenak..." },
        { "You don't have enough coins.", "Koin kamu tidak cukup." },
        { "Coin Code", "Kode Koin" },
        { "Submit", "Kirim" },
        { "Enter Secret Code", "Masukkan Kode Rahasia" },
        { "You Died", "Kamu Mati" },
        { "Share", "Bagikan" },
        { "Back", "Kembali" },
        { "Rate", "Beri Ulasan" },
        { "Shop", "Belanja" },
        { "Main Menu", "Menu Utama" },
        { "About", "Tentang" },
        { "Play Now", "Mainkan" },
        { "Play", "Mainkan" },
        { "Reset", "Atur Ulang" },
        { "Continue", "Lanjut" },
        { "Play Again", "Main Lagi" },
        { "The End", "Tamat" },
        { "More Games", "Game Lainnya" },
        { "Rate This Game", "Beri Ulasan" },
        { "Loading...", "Tunggu sejenak..." },
        { "Skip Dialog", "Lewati" },
        { "Graphic Quality", "Kualitas Grafik" },
        { "Wrong Way!", "Salah Jalan" },
        { "How to Play", "Cara Main" },
        { "Haunted School", "Sekolah Angker" },
        { "Island Escape", "Lolos dari Pulau" },
        { "Game Data Has Been Reset.", "Game berhasil direset." },
        { "Previous Game", "Game Sebelumnya" },
        { "Next Game", "Game Berikutnya" },
        { "Next", "Berikutnya" },
        { "To Be Continued...", "Bersambung..." },
        { "Watch Another Ad, get 150 Coins!", "Tonton iklan lagi untuk 150 Koin" },
        { "Leaderboard", "Papan Skor" },
        { "Save", "Simpan" },
        { "Random", "Acak" },

        // Not in the table: unknown texts, other case, the label's placeholder, surrounding blanks.
        { "Some word.", "Untranslated" },
        { "play", "Untranslated" },
        { "PLAY NOW", "Untranslated" },
        { "Default Text", "Untranslated" },
        { " Play", "Untranslated" },
        { "", "Untranslated" },
    };

    /// <summary>
    /// Empties the slots, so the service found afterwards is the one this world made. What should
    /// outlast a restart has to come in through prefs.
    /// </summary>
    private static HeadlessDriver Start(IPrefs prefs)
    {
        StaticSlots.ResetAll();
        var d = new HeadlessDriver(new WorldOptions { Prefs = prefs });
        d.World.Scenes.Register("First", w => w.CreateObject("Language").Add<GameLanguage>());
        d.World.Scenes.Register("Other", w => w.CreateObject("Nothing"));
        d.LoadScene("First");
        return d;
    }

    [Theory]
    [MemberData(nameof(Table))]
    public void Each_text_has_its_indonesian_form_and_is_kept_in_english(string english, string indonesian)
    {
        // On an empty store the service starts in English, so the first check needs no
        // Setlanguage.
        using var d = Start(new MemoryPrefs());
        var gl = GameLanguage.gl!;
        Assert.Equal(english, gl.Say(english));
        gl.Setlanguage("id");
        // A text missing from the table gives the word "Untranslated" and not the text itself, but
        // in Indonesian alone. "Play" goes Play, Mainkan, Play over the three languages; "play"
        // goes play, Untranslated, play.
        Assert.Equal(indonesian, gl.Say(english));
        gl.Setlanguage("fr");
        Assert.Equal(english, gl.Say(english));
    }

    /// <summary>
    /// The two methods fall back in opposite directions. For "fr", Say gives the English "Back" as
    /// the code is not "id", while SayIdEn gives "Kembali" as it is not "en". The match is exact,
    /// so "ID" counts as neither.
    /// </summary>
    [Theory]
    [InlineData("en", "Back", "Back")]
    [InlineData("id", "Kembali", "Kembali")]
    [InlineData("fr", "Back", "Kembali")]
    [InlineData("ID", "Back", "Kembali")]
    [InlineData("", "Back", "Kembali")]
    public void Say_treats_only_id_as_indonesian_and_SayIdEn_only_en_as_english(string code, string say, string sayIdEn)
    {
        using var d = Start(new MemoryPrefs());
        var gl = GameLanguage.gl!;
        gl.Setlanguage(code);
        // The code is kept as given, even when it is empty or has no translation.
        Assert.Equal(code, gl.currentLanguage);
        Assert.Equal(say, gl.Say("Back"));
        // The Indonesian text comes first, the English one second.
        Assert.Equal(sayIdEn, gl.SayIdEn("Kembali", "Back"));
    }

    [Fact]
    public void First_start_stores_english_and_logs_the_language()
    {
        var prefs = new MemoryPrefs();
        // Opened before the start, because the language is logged while the first scene loads.
        using var log = new LogCapture();
        using var d = Start(prefs);
        Assert.Equal("en", GameLanguage.gl!.currentLanguage);
        // The default is written to the store on the first start, without anyone having chosen it.
        Assert.Equal("en", prefs.GetString("GameLanguage"));
        Assert.True(log.Contains("Current language: en"));
    }

    [Theory]
    [InlineData("id", "Mainkan")]
    [InlineData("fr", "Play")]
    public void A_chosen_language_survives_a_restart(string code, string playText)
    {
        var prefs = new MemoryPrefs();
        // The block ends the first world before the second one opens on the same store.
        using (var d = Start(prefs))
        {
            var buttons = d.World.CreateObject("Buttons").Add<GameLanguageButtons>();
            buttons.SetLang(code);
            Assert.Equal(code, prefs.GetString("GameLanguage"));
        }

        // Opened after the first world has gone, so the line found below can only come from the
        // restart.
        using var log = new LogCapture();
        using var again = Start(prefs);
        Assert.Equal(code, GameLanguage.gl!.currentLanguage);
        // "fr" is stored and read back unchanged, and yet the text is English, since Say knows no
        // French.
        Assert.Equal(playText, GameLanguage.gl.Say("Play"));
        Assert.True(log.Contains("Current language: " + code));
    }

    [Fact]
    public void Say_labels_follow_a_change_on_the_next_frame_and_switchers_only_on_the_next_scene_start()
    {
        // Builds its own world, as the one from Start has no "Menu" scene.
        using var d = new HeadlessDriver();
        d.World.Scenes.Register("First", w => w.CreateObject("Language").Add<GameLanguage>());
        d.World.Scenes.Register("Menu", w =>
        {
            var play = w.CreateObject("PlayLabel");
            play.Add<Label>();
            play.Add<Say>().defaultText = "Play";
            var unset = w.CreateObject("UnsetLabel");
            unset.Add<Label>();
            // Left without a text, so the label shows the component's own default. That default is
            // no key of the table, so in Indonesian it turns into "Untranslated".
            unset.Add<Say>();
            var button = w.CreateObject("BackButton");
            button.Add<Button>();
            button.Add<Say>().defaultText = "Back";
            var id = w.CreateObject("BannerId");
            var en = w.CreateObject("BannerEn");
            w.CreateObject("Switch").Add<Switcher>().idel = id;
            // The switcher holds both banners and leaves one of them active, by the language at
            // the time it starts.
            w.FindAny("Switch")!.Get<Switcher>()!.enel = en;
        });
        // Loaded first, so that the language service exists when the menu's labels and switcher
        // start.
        d.LoadScene("First");
        d.LoadScene("Menu");
        Assert.Equal("Play", d.Find("PlayLabel").Require<Label>().Text);
        Assert.Equal("Default Text", d.Find("UnsetLabel").Require<Label>().Text);
        Assert.True(d.FindAny("BannerEn").ActiveSelf);
        Assert.False(d.FindAny("BannerId").ActiveSelf);

        GameLanguage.gl!.Setlanguage("id");
        // One frame is enough for labels and buttons, with no scene load; the banners below stay
        // as they were.
        d.Step();
        Assert.Equal("Mainkan", d.Find("PlayLabel").Require<Label>().Text);
        Assert.Equal("Untranslated", d.Find("UnsetLabel").Require<Label>().Text);
        Assert.Equal("Kembali", d.Find("BackButton").Require<Button>().Text);
        Assert.True(d.FindAny("BannerEn").ActiveSelf);
        Assert.False(d.FindAny("BannerId").ActiveSelf);

        // Loading the scene again makes a new switcher, and this one starts in Indonesian.
        d.LoadScene("Menu");
        Assert.True(d.FindAny("BannerId").ActiveSelf);
        Assert.False(d.FindAny("BannerEn").ActiveSelf);

        GameLanguage.gl.Setlanguage("fr");
        d.LoadScene("Menu");
        Assert.Equal("Play", d.Find("PlayLabel").Require<Label>().Text);
        // For a language it does not know, the switcher sides with Say and shows English, unlike
        // SayIdEn.
        Assert.True(d.FindAny("BannerEn").ActiveSelf);
        Assert.False(d.FindAny("BannerId").ActiveSelf);
    }

    [Fact]
    public void The_service_survives_scene_changes_and_a_second_one_takes_the_slot()
    {
        var prefs = new MemoryPrefs();
        using var d = Start(prefs);
        var first = GameLanguage.gl!;
        first.Setlanguage("id");
        d.LoadScene("Other");
        Assert.False(first.Owner.IsDestroyed);
        // The scene makes another service on each load. The newer one takes the slot, but the
        // older object is not destroyed.
        d.LoadScene("First");
        Assert.NotSame(first, GameLanguage.gl);
        Assert.False(first.Owner.IsDestroyed);
        // Nobody set the language on this second service: the choice made through the first one
        // has reached it.
        Assert.Equal("id", GameLanguage.gl!.currentLanguage);
        Assert.Equal("Mainkan", GameLanguage.gl.Say("Play"));
    }

    [Fact]
    public void The_diagnostic_logs_its_sample_every_frame()
    {
        using var d = Start(new MemoryPrefs());
        d.World.CreateObject("Diagnostic").Add<Test>();
        // Set before the log is opened, so the capture starts with the language already changed.
        GameLanguage.gl!.Setlanguage("id");
        using var log = new LogCapture();
        d.StepFrames(3);
        // Three frames, three lines: the text is looked up and logged again in each of them.
        Assert.Equal(3, log.Infos.Count(l => l == "Untranslated"));
        GameLanguage.gl.Setlanguage("en");
        d.Step();
        // The log still holds the three earlier lines, so the count goes by the text, which in
        // English is the sample itself.
        Assert.Equal(1, log.Infos.Count(l => l == "Some word."));
    }
}
