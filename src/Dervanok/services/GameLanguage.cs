using Dervanok.Platform;
using Dervanok.Platform.Prefs;
using Dervanok.Texts;

namespace Dervanok.Services;

/// <summary>
/// The language service: keeps the chosen language ("en" or "id"), persists it and turns English
/// interface texts into Indonesian through one fixed table keyed by the English text.
/// </summary>
public sealed class GameLanguage : Component
{
    public const string LanguageKey = "GameLanguage";
    public const string English = "en";
    public const string Indonesian = "id";
    public const string Untranslated = "Untranslated";

    /// <summary>The invitation row; the same text is used by every label that invites to the maker's site.</summary>
    public const string VisitInvitation = "Visit " + PindorSocials.MakerDomain + " for more info";
    public const string VisitInvitationId = "Kunjungi " + PindorSocials.MakerDomain + " untuk info lebih lanjut";

    public static GameLanguage? gl;

    static GameLanguage() => StaticSlots.Register(typeof(GameLanguage), ResetSlots);

    private static void ResetSlots() => gl = null;

    // The rows in the order the table is built. Keys are whole English texts, compared exactly.
    private static readonly (string En, string Id)[] Rows =
    [
        ("Remove Ads", "Hapus Iklan"),
        ("Remove Ads Now", "Hapus Iklan Sekarang"),
        ("Ads removed.", "Iklan telah dihapus."),
        ("Pay with 5000 Pindor Coins to remove ads. You can watch a video ad to get some coins by clicking a button on bottom right corner.", "Hapus iklan dengan membayar 5000 Koin Pindor. Kamu bisa nonton iklan untuk dapatkan beberapa koin dengan mengklik tombol di kanan bawah."),
        ("Buy 3000 Coins", "Beli 3000 Koin"),
        ("Buy 5000 Coins", "Beli 5000 Koin"),
        ("Add More Coins", "Tambah Koin Lebih Banyak"),
        ("Watch Ad to get 100 Coins", "Tonton Iklan Untuk 100 Koin"),
        ("Watch Ad to get 200 Coins", "Tonton Iklan Untuk 200 Koin"),
        ("Enter Pindor Coin Code", "Masukkan Kode Koin Pindor"),
        ("Ad has been watched. Try again after later...", "Iklan sudah ditonton. Coba lagi nanti...."),
        ("Invalid Coin Code", "Kode Koin Tidak Valid"),
        ("Pindor Coin Code", "Kode Koin Pindor"),
        (VisitInvitation, VisitInvitationId),
        ("Login to PindorCom website to get your Coin Code.", "Ayo login di website PindorCom untuk mendapatkan Kode Koin."),
        ("* This product is only for single installation. Means if you uninstall this app you will lose the purchased feature.", "* Produk ini hanya berlaku untuk sekali instal. Artinya kalau app ini dihapus maka fitur ini juga terhapus."),
        ("Submitting Coin Code. Please wait...", "Tunggu sejenak..."),
        ("You don't have enough coins.", "Koin kamu tidak cukup."),
        ("Coin Code", "Kode Koin"),
        ("Submit", "Kirim"),
        ("Enter Secret Code", "Masukkan Kode Rahasia"),
        ("You Died", "Kamu Mati"),
        ("Share", "Bagikan"),
        ("Back", "Kembali"),
        ("Rate", "Beri Ulasan"),
        ("Shop", "Belanja"),
        ("Main Menu", "Menu Utama"),
        ("About", "Tentang"),
        ("Play Now", "Mainkan"),
        ("Play", "Mainkan"),
        ("Reset", "Atur Ulang"),
        ("Continue", "Lanjut"),
        ("Play Again", "Main Lagi"),
        ("The End", "Tamat"),
        ("More Games", "Game Lainnya"),
        ("Rate This Game", "Beri Ulasan"),
        ("Loading...", "Tunggu sejenak..."),
        ("Skip Dialog", "Lewati"),
        ("Graphic Quality", "Kualitas Grafik"),
        ("Wrong Way!", "Salah Jalan"),
        ("How to Play", "Cara Main"),
        Own(GameTexts.OtherGameOne),
        Own(GameTexts.OtherGameTwo),
        ("Game Data Has Been Reset.", "Game berhasil direset."),
        ("Previous Game", "Game Sebelumnya"),
        ("Next Game", "Game Berikutnya"),
        ("Next", "Berikutnya"),
        ("To Be Continued...", "Bersambung..."),
        ("Watch Another Ad, get 150 Coins!", "Tonton iklan lagi untuk 150 Koin"),
        ("Leaderboard", "Papan Skor"),
        ("Save", "Simpan"),
        ("Random", "Acak"),

        // The game's own texts that pass through this table (the leaderboard's and the coin shop's messages).
        Own(GameTexts.LeaderboardUnreachable),
        Own(GameTexts.NoPlayers),
        Own(GameTexts.NicknameFailedTitle),
        Own(GameTexts.NicknameFailedText),
        Own(GameTexts.NoAd),
        Own(GameTexts.CodeCheckFailed),
        Own(GameTexts.CoinsStillLoading),
        Own(GameTexts.CannotRemoveAds),
    ];

    /// <summary>A stored language longer than this is no language code (they are a few letters) and is not read.</summary>
    public const int MaxStoredLength = 64;

    public string currentLanguage = English;

    /// <summary>A row of the game's own text table, keyed here by its English form.</summary>
    private static (string En, string Id) Own(GameText text) => (text.English, text.Indonesian);

    private Dictionary<string, string> langID = new(StringComparer.Ordinal);

    protected override void OnStart()
    {
        Owner.KeepAcrossScenes();
        gl = this;
        if (World.Prefs.HasKey(LanguageKey) && World.Prefs.GetString(LanguageKey) is { Length: > MaxStoredLength } unreadable)
        {
            var kept = UnreadableValues.Keep(World.Prefs, LanguageKey, unreadable);
            Log.Error($"stored language is {unreadable.Length} characters long, far more than a language code can be; English is used, the stored text is kept under '{kept}'");
            ResetLanguage();
        }
        else if (World.Prefs.HasKey(LanguageKey))
        {
            currentLanguage = World.Prefs.GetString(LanguageKey);
        }
        else
        {
            ResetLanguage();
        }

        Log.Info("Current language: " + currentLanguage);
        WordDefine();
    }

    /// <summary>Stores and applies a language code; any text is accepted as given.</summary>
    public void Setlanguage(string langCode)
    {
        langCode ??= "";
        World.Prefs.SetString(LanguageKey, langCode);
        currentLanguage = langCode;
    }

    public void ResetLanguage() => Setlanguage(English);

    /// <summary>The Indonesian form of an English interface text when the language is "id"; the text itself otherwise.</summary>
    public string Say(string text) =>
        string.Equals(currentLanguage, Indonesian, StringComparison.Ordinal) ? FindInDict(langID, text) : text;

    public string FindInDict(Dictionary<string, string> selectedLang, string text) =>
        selectedLang is not null && text is not null && selectedLang.TryGetValue(text, out var found) ? found : Untranslated;

    public void WordDefine()
    {
        var table = new Dictionary<string, string>(Rows.Length, StringComparer.Ordinal);
        foreach (var (en, id) in Rows)
        {
            // Add, not an indexer write: a key written twice is a content fault and must show.
            table.Add(en, id);
        }

        langID = table;
    }

    /// <summary>The English text only when the language is exactly "en"; the Indonesian text for every other code.</summary>
    public string SayIdEn(string idtext, string entext) =>
        string.Equals(currentLanguage, English, StringComparison.Ordinal) ? entext : idtext;

    /// <summary>Whether texts follow the Indonesian side of the table (the rule <see cref="Say"/> uses).</summary>
    public bool IsIndonesian => string.Equals(currentLanguage, Indonesian, StringComparison.Ordinal);
}
