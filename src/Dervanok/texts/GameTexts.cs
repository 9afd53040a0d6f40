/*
 * Builds the table of texts once, when the type is initialised: each text field calls Row, which
 * rejects a repeated id, makes the GameText and appends it to a private list. Code that knows its
 * text reads the field; code that has only an id goes through Find, and All gives the whole table.
 * The language is picked on each read of GameText.Now, so a caller that keeps the row rather than
 * its string follows a change of language. Static initialisers run from top to bottom, so the two
 * collections must come first and SameInBoth after the rows it names.
 */
namespace Dervanok.Texts;

/// <summary>
/// The one home of the game's own texts, each in English and Indonesian under its id (the field
/// name). The texts the game's rules give (the translation table of <see cref="Services.GameLanguage"/>,
/// alert placeholders, log lines) stay where they are; everything else a player reads is a row here.
/// A new text is one new row: <c>public static readonly GameText Name = Row(nameof(Name), "English", "Indonesian");</c>.
/// Holes (<c>{0}</c>) are filled with <see cref="GameText.With"/>. Every row must read differently in
/// the two languages, unless it is listed in <see cref="SameInBoth"/> (a test holds the table to that).
/// </summary>
public static class GameTexts
{
    // Filled by the rows below, in order: it must stand before them.
    private static readonly List<GameText> Rows = [];
    /// <summary>
    /// Ids already taken, compared character by character as Find compares them: "Quit" and "quit"
    /// would count as two ids.
    /// </summary>
    private static readonly HashSet<string> Keys = new(StringComparer.Ordinal);

    // ---- the main menu
    public static readonly GameText Tagline = Row(nameof(Tagline), "One shot. One mission.", "Satu tembakan. Satu misi.");
    /// <summary>
    /// nameof ties the id to the field, so renaming the field renames the id too. A string handed
    /// to Find is not renamed with it and would then get null.
    /// </summary>
    public static readonly GameText Settings = Row(nameof(Settings), "Settings", "Pengaturan");
    public static readonly GameText Quit = Row(nameof(Quit), "Quit", "Keluar");
    /// <summary>
    /// This row and the next two name fixed controls. The rows ending in On give the same hints
    /// with holes for the control's name, so a change of wording has to be made in both sets to
    /// keep them alike.
    /// </summary>
    public static readonly GameText HowToPlayScope = Row(nameof(HowToPlayScope), "Right mouse button raises the scope.", "Klik kanan untuk membidik.");
    public static readonly GameText HowToPlaySteady = Row(nameof(HowToPlaySteady), "Hold Shift to steady your breath.", "Tahan Shift untuk menahan napas.");
    public static readonly GameText HowToPlayFire = Row(nameof(HowToPlayFire), "Left click fires. Zoom with the wheel.", "Klik kiri menembak. Roda untuk zoom.");
    /// <summary>
    /// The hole opens the sentence, so the value needs its capital: With("Right click") gives
    /// "Right click raises the scope." and "Right click untuk membidik." One value goes into both
    /// languages, so a translated control name suits only one of the two forms.
    /// </summary>
    public static readonly GameText HowToPlayScopeOn = Row(nameof(HowToPlayScopeOn), "{0} raises the scope.", "{0} untuk membidik.");
    public static readonly GameText HowToPlaySteadyOn = Row(nameof(HowToPlaySteadyOn), "Hold {0} to steady your breath.", "Tahan {0} untuk menahan napas.");
    public static readonly GameText HowToPlayFireOn = Row(nameof(HowToPlayFireOn), "{0} fires. Zoom with the wheel.", "{0} menembak. Roda untuk zoom.");
    /// <summary>
    /// Takes three values: With("F", "Q", "E") gives "F fires. Q/E zoom." With fewer, string.Format
    /// throws a FormatException. HowToPlayFireOn needs just one, because there the wheel is written
    /// into the text.
    /// </summary>
    public static readonly GameText HowToPlayFireZoomOn = Row(nameof(HowToPlayFireZoomOn), "{0} fires. {1}/{2} zoom.", "{0} menembak. {1}/{2} untuk zoom.");
    /// <summary>
    /// These three name the act of clicking, so they read well in a hint: "Left click fires."
    /// MouseLeft, MouseRight and MouseMiddle name the buttons themselves.
    /// </summary>
    public static readonly GameText ClickLeft = Row(nameof(ClickLeft), "Left click", "Klik kiri");
    public static readonly GameText ClickRight = Row(nameof(ClickRight), "Right click", "Klik kanan");
    public static readonly GameText ClickMiddle = Row(nameof(ClickMiddle), "Middle click", "Klik tengah");
    public static readonly GameText HowToPlayGoal = Row(nameof(HowToPlayGoal), "Drop every soldier before one escapes.", "Jatuhkan semua tentara sebelum kabur.");
    public static readonly GameText UnsavedTitle = Row(nameof(UnsavedTitle), "Progress will not be saved", "Progres tidak akan disimpan");
    /// <summary>
    /// For a folder that cannot be used at all, so it says nothing of earlier progress.
    /// ReadOnlyText is for a folder that cannot be written while the saved progress is still
    /// played.
    /// </summary>
    public static readonly GameText UnsavedText = Row(nameof(UnsavedText), "The game cannot use its data folder, so coins, levels and settings will not be saved this run.", "Game tidak dapat memakai folder datanya, jadi koin, level, dan pengaturan tidak akan disimpan kali ini.");

    // ---- the store, when it cannot save
    public static readonly GameText SaveFailedDiskFull = Row(nameof(SaveFailedDiskFull), "Progress cannot be saved right now: the disk is full. It will be saved as soon as there is room.", "Progres belum bisa disimpan: disk penuh. Progres akan disimpan begitu ada ruang.");
    /// <summary>
    /// Names no cause, so it fits a failed write of another kind than SaveFailedDiskFull. Both
    /// texts promise a later save, so they are true only where the write is tried again.
    /// </summary>
    public static readonly GameText SaveFailed = Row(nameof(SaveFailed), "Progress cannot be saved right now. It will be saved as soon as the store can be written again.", "Progres belum bisa disimpan. Progres akan disimpan begitu penyimpanan bisa ditulis lagi.");
    public static readonly GameText QuitUnsavedTitle = Row(nameof(QuitUnsavedTitle), "Progress not saved yet", "Progres belum tersimpan");
    public static readonly GameText QuitUnsavedText = Row(nameof(QuitUnsavedText), "Some of your progress could not be saved yet. If you quit now, it is lost.", "Sebagian progres kamu belum bisa disimpan. Kalau keluar sekarang, progres itu hilang.");
    /// <summary>
    /// "Still" assumes the player has already been told, as QuitUnsavedText does, and has tried
    /// once more. The two ways on that it offers match the wording of TryAgain and QuitAnyway.
    /// </summary>
    public static readonly GameText QuitStillUnsaved = Row(nameof(QuitStillUnsaved), "It still cannot be saved. Free some room and try again, or quit anyway.", "Progres masih belum bisa disimpan. Kosongkan ruang lalu coba lagi, atau tetap keluar.");
    public static readonly GameText QuitAnyway = Row(nameof(QuitAnyway), "Quit anyway", "Tetap keluar");
    public static readonly GameText ReadOnlyText = Row(nameof(ReadOnlyText), "The game's data folder cannot be written. Your saved progress is played as it is, but nothing you do this run will be saved.", "Folder data game tidak bisa ditulis. Progres tersimpan kamu tetap dimainkan, tetapi tidak ada yang disimpan kali ini.");
    public static readonly GameText DamagedTitle = Row(nameof(DamagedTitle), "Saved progress could not be read", "Progres tersimpan tidak bisa dibaca");
    /// <summary>
    /// The hole ends the sentence without a full stop, so the file name stands clear of
    /// punctuation: With("save.old") ends in "kept as save.old".
    /// </summary>
    public static readonly GameText DamagedText = Row(nameof(DamagedText), "Your saved progress could not be read. A fresh one was started; the old file was kept as {0}", "Progres tersimpan kamu tidak bisa dibaca. Progres baru sudah dimulai; file lama disimpan sebagai {0}");

    /// <summary>Titles of two other games of the maker, linked from the main menu (rows of the translation table too).</summary>
    public static readonly GameText OtherGameOne = Row(nameof(OtherGameOne), "Haunted School", "Sekolah Angker");
    public static readonly GameText OtherGameTwo = Row(nameof(OtherGameTwo), "Island Escape", "Lolos dari Pulau");

    // ---- a link this system cannot open
    public static readonly GameText LinkNotOpenedTitle = Row(nameof(LinkNotOpenedTitle), "The link could not be opened", "Tautan tidak dapat dibuka");
    /// <summary>
    /// Ends in a colon and has no hole: the address is not part of this text and has to be shown
    /// after it.
    /// </summary>
    public static readonly GameText LinkNotOpenedText = Row(nameof(LinkNotOpenedText), "Open this address in your browser:", "Buka alamat ini di browser kamu:");
    public static readonly GameText Copy = Row(nameof(Copy), "Copy", "Salin");
    public static readonly GameText Copied = Row(nameof(Copied), "Copied", "Tersalin");

    // ---- settings
    public static readonly GameText Volume = Row(nameof(Volume), "Volume", "Volume");
    public static readonly GameText MouseSensitivity = Row(nameof(MouseSensitivity), "Mouse sensitivity", "Sensitivitas mouse");
    public static readonly GameText InvertY = Row(nameof(InvertY), "Invert Y", "Balik sumbu Y");
    /// <summary>
    /// ActionFullScreen has the same wording in both languages. Ids must be unique but texts need
    /// not be, so the two labels can be changed apart.
    /// </summary>
    public static readonly GameText FullScreen = Row(nameof(FullScreen), "Full screen", "Layar penuh");
    public static readonly GameText FrameRate = Row(nameof(FrameRate), "Frame rate", "Batas FPS");
    /// <summary>
    /// Reads as a value of FrameRate, whose Indonesian form means "FPS limit": "Batas FPS", then
    /// "Tanpa batas".
    /// </summary>
    public static readonly GameText Unlimited = Row(nameof(Unlimited), "Unlimited", "Tanpa batas");
    public static readonly GameText BulletCamera = Row(nameof(BulletCamera), "Bullet camera on the last shot", "Kamera peluru di tembakan terakhir");

    // ---- settings: controls
    public static readonly GameText Controls = Row(nameof(Controls), "Controls", "Kontrol");
    public static readonly GameText ActionColumn = Row(nameof(ActionColumn), "Action", "Aksi");
    public static readonly GameText KeyboardColumn = Row(nameof(KeyboardColumn), "Keyboard and mouse", "Keyboard dan mouse");
    public static readonly GameText PadColumn = Row(nameof(PadColumn), "Gamepad", "Pengendali");
    public static readonly GameText ActionScope = Row(nameof(ActionScope), "Scope", "Teropong");
    public static readonly GameText ActionFire = Row(nameof(ActionFire), "Fire", "Tembak");
    /// <summary>
    /// The English form explains itself in brackets, while the Indonesian says "hold breath"
    /// outright. Steady, among the level texts, is the shorter label.
    /// </summary>
    public static readonly GameText ActionSteady = Row(nameof(ActionSteady), "Steady (hold breath)", "Tahan napas");
    public static readonly GameText ActionZoomIn = Row(nameof(ActionZoomIn), "Zoom in", "Perbesar");
    public static readonly GameText ActionZoomOut = Row(nameof(ActionZoomOut), "Zoom out", "Perkecil");
    public static readonly GameText ActionPause = Row(nameof(ActionPause), "Pause", "Jeda");
    public static readonly GameText ActionFullScreen = Row(nameof(ActionFullScreen), "Full screen", "Layar penuh");
    public static readonly GameText ActionScreenshot = Row(nameof(ActionScreenshot), "Screenshot", "Tangkapan layar");
    public static readonly GameText ActionStats = Row(nameof(ActionStats), "Frame stats", "Statistik frame");
    public static readonly GameText PadSensitivity = Row(nameof(PadSensitivity), "Gamepad sensitivity", "Sensitivitas gamepad");
    public static readonly GameText PadInvertY = Row(nameof(PadInvertY), "Invert Y (gamepad)", "Balik sumbu Y (gamepad)");
    public static readonly GameText ResetControls = Row(nameof(ResetControls), "Reset to defaults", "Kembalikan bawaan");
    public static readonly GameText ControlsReset = Row(nameof(ControlsReset), "Every control is back to its default.", "Semua kontrol kembali ke bawaan.");
    /// <summary>
    /// Promises that Esc always pauses and goes back. EscStaysWithPause repeats part of that, and
    /// PressKeyFor and PressPadFor let Esc cancel, so a change to what Esc does touches all four
    /// texts.
    /// </summary>
    public static readonly GameText ControlsHelp = Row(nameof(ControlsHelp), "Click a control, then press the new key, mouse button or gamepad button. Esc always pauses and goes back.", "Klik sebuah kontrol, lalu tekan tombol keyboard, mouse, atau gamepad yang baru. Esc selalu menjeda dan kembali.");
    /// <summary>
    /// Pass the action's wording, not its row. GameText.ToString returns the id, so
    /// With(ActionZoomIn) would end "or wheel for ActionZoomIn", where With(ActionZoomIn.Now) gives
    /// "for Zoom in" when the language is English.
    /// </summary>
    public static readonly GameText PressKeyFor = Row(nameof(PressKeyFor), "Press a key, mouse button or wheel for {0}. Esc cancels.", "Tekan tombol keyboard, mouse, atau roda untuk {0}. Esc membatalkan.");
    public static readonly GameText PressPadFor = Row(nameof(PressPadFor), "Press a gamepad button for {0}. Esc cancels.", "Tekan tombol gamepad untuk {0}. Esc membatalkan.");
    /// <summary>
    /// Here {0} is the action and {1} the control: With("Fire", "Space") gives "Fire is now on
    /// Space." SwappedWith starts with the control instead, so the values cannot be passed to both
    /// in the same order.
    /// </summary>
    public static readonly GameText BoundTo = Row(nameof(BoundTo), "{0} is now on {1}.", "{0} sekarang di {1}.");
    /// <summary>
    /// The values are the control, the action that had it, the action that gets it, and the control
    /// the first action moves to. With("E", "Scope", "Fire", "Q") gives "Scope was on E: E now does
    /// Fire, and Scope moves to Q." Holes are matched by number, not by place, so {1} may open the
    /// sentence and {0} and {1} may appear twice.
    /// </summary>
    public static readonly GameText SwappedWith = Row(nameof(SwappedWith), "{1} was on {0}: {0} now does {2}, and {1} moves to {3}.", "{1} tadinya di {0}: {0} sekarang untuk {2}, dan {1} pindah ke {3}.");
    public static readonly GameText EscStaysWithPause = Row(nameof(EscStaysWithPause), "Esc stays with pause.", "Esc tetap untuk jeda.");
    /// <summary>
    /// Takes the place of a control's name where there is none; the brackets set it apart from a
    /// real key.
    /// </summary>
    public static readonly GameText Unbound = Row(nameof(Unbound), "(none)", "(tidak ada)");
    /// <summary>
    /// Has no hole, so it cannot say which action is waiting; PressKeyFor and PressPadFor do that.
    /// </summary>
    public static readonly GameText PressWaiting = Row(nameof(PressWaiting), "Press...", "Tekan...");

    // ---- names of controls
    public static readonly GameText KeySpace = Row(nameof(KeySpace), "Space", "Spasi");
    /// <summary>
    /// The side comes first in English and last in Indonesian, so each key is a whole row. Joining
    /// a side word and a key word in one fixed order would be wrong in one of the languages.
    /// </summary>
    public static readonly GameText KeyLeftShift = Row(nameof(KeyLeftShift), "Left Shift", "Shift kiri");
    public static readonly GameText KeyRightShift = Row(nameof(KeyRightShift), "Right Shift", "Shift kanan");
    public static readonly GameText KeyLeftCtrl = Row(nameof(KeyLeftCtrl), "Left Ctrl", "Ctrl kiri");
    public static readonly GameText KeyRightCtrl = Row(nameof(KeyRightCtrl), "Right Ctrl", "Ctrl kanan");
    public static readonly GameText KeyLeftAlt = Row(nameof(KeyLeftAlt), "Left Alt", "Alt kiri");
    /// <summary>
    /// "Arrow" keeps this name apart from PadUp and WheelUp when names from several devices appear
    /// together.
    /// </summary>
    public static readonly GameText KeyUp = Row(nameof(KeyUp), "Up arrow", "Panah atas");
    public static readonly GameText KeyDown = Row(nameof(KeyDown), "Down arrow", "Panah bawah");
    public static readonly GameText KeyLeft = Row(nameof(KeyLeft), "Left arrow", "Panah kiri");
    public static readonly GameText KeyRight = Row(nameof(KeyRight), "Right arrow", "Panah kanan");
    public static readonly GameText MouseLeft = Row(nameof(MouseLeft), "Left mouse button", "Tombol kiri mouse");
    public static readonly GameText MouseRight = Row(nameof(MouseRight), "Right mouse button", "Tombol kanan mouse");
    public static readonly GameText MouseMiddle = Row(nameof(MouseMiddle), "Middle mouse button", "Tombol tengah mouse");
    public static readonly GameText WheelUp = Row(nameof(WheelUp), "Wheel up", "Roda ke atas");
    public static readonly GameText WheelDown = Row(nameof(WheelDown), "Wheel down", "Roda ke bawah");
    public static readonly GameText PadLeftTrigger = Row(nameof(PadLeftTrigger), "Left trigger", "Pelatuk kiri");
    public static readonly GameText PadRightTrigger = Row(nameof(PadRightTrigger), "Right trigger", "Pelatuk kanan");
    public static readonly GameText PadLeftShoulder = Row(nameof(PadLeftShoulder), "Left shoulder (LB)", "Bahu kiri (LB)");
    public static readonly GameText PadRightShoulder = Row(nameof(PadRightShoulder), "Right shoulder (RB)", "Bahu kanan (RB)");
    public static readonly GameText PadUp = Row(nameof(PadUp), "D-pad up", "D-pad atas");
    public static readonly GameText PadDown = Row(nameof(PadDown), "D-pad down", "D-pad bawah");
    public static readonly GameText PadLeft = Row(nameof(PadLeft), "D-pad left", "D-pad kiri");
    public static readonly GameText PadRight = Row(nameof(PadRight), "D-pad right", "D-pad kanan");
    public static readonly GameText PadLeftStick = Row(nameof(PadLeftStick), "Left stick press", "Tekan stik kiri");
    public static readonly GameText PadRightStick = Row(nameof(PadRightStick), "Right stick press", "Tekan stik kanan");

    // ---- settings: online services
    public static readonly GameText OnlineServices = Row(nameof(OnlineServices), "Online services", "Layanan online");
    /// <summary>
    /// This label and the next two pair with the longer rows ending in Says. Of those,
    /// ServicesServerSays has a hole and must go through With before it is shown, or the player
    /// sees a bare {0}; the other two are read as they are.
    /// </summary>
    public static readonly GameText ServicesLocal = Row(nameof(ServicesLocal), "Local", "Lokal");
    public static readonly GameText ServicesServer = Row(nameof(ServicesServer), "Shared server", "Server bersama");
    public static readonly GameText ServicesOff = Row(nameof(ServicesOff), "Off", "Mati");
    public static readonly GameText ServicesLocalSays = Row(nameof(ServicesLocalSays), "The game's own services run on this computer: the leaderboard, house ads and coin codes work without a network.", "Layanan milik game berjalan di komputer ini: papan skor, iklan, dan kode koin bekerja tanpa jaringan.");
    public static readonly GameText ServicesServerSays = Row(nameof(ServicesServerSays), "Connected to the shared server at {0}.", "Terhubung ke server bersama di {0}.");
    public static readonly GameText ServicesOffSays = Row(nameof(ServicesOffSays), "Online services are off: the leaderboard, house ads and coin codes are not available.", "Layanan online mati: papan skor, iklan, dan kode koin tidak tersedia.");
    /// <summary>
    /// "Connect" and "Hubungkan" inside the sentence repeat the Connect row. If that label changes,
    /// this text must change with it, or it points to a label the player cannot find.
    /// </summary>
    public static readonly GameText ServicesAskServer = Row(nameof(ServicesAskServer), "Type the shared server's address, then Connect.", "Ketik alamat server bersama, lalu Hubungkan.");
    public static readonly GameText ServerAddress = Row(nameof(ServerAddress), "Server address, e.g. 192.168.1.20:8080", "Alamat server, mis. 192.168.1.20:8080");
    public static readonly GameText Connect = Row(nameof(Connect), "Connect", "Hubungkan");
    /// <summary>
    /// The space before the ellipsis keeps it off the address that fills the hole. The ellipsis is
    /// one character here, while PressWaiting uses three dots.
    /// </summary>
    public static readonly GameText ServerChecking = Row(nameof(ServerChecking), "Asking {0} …", "Menghubungi {0} …");
    /// <summary>
    /// Says that nothing was changed, so it is right only where the earlier choice of services
    /// still stands after the failed check.
    /// </summary>
    public static readonly GameText ServerSilent = Row(nameof(ServerSilent), "The server at {0} does not answer. Check the address, or ask its owner. Nothing was changed.", "Server di {0} tidak menjawab. Periksa alamatnya, atau tanyakan pemiliknya. Tidak ada yang diubah.");
    /// <summary>
    /// For typed text that does not read as an address at all, so there is nothing to fill in.
    /// ServerSilent is for an address that was asked and gave no answer.
    /// </summary>
    public static readonly GameText NotAServerAddress = Row(nameof(NotAServerAddress), "That is not a server address: type one like 192.168.1.20:8080 or https://example.org.", "Itu bukan alamat server: ketik seperti 192.168.1.20:8080 atau https://example.org.");

    // ---- shared controls
    public static readonly GameText Close = Row(nameof(Close), "Close", "Tutup");
    public static readonly GameText TryAgain = Row(nameof(TryAgain), "Try again", "Coba lagi");
    /// <summary>
    /// Reads the same in both languages and so has an entry in SameInBoth. Giving it its own
    /// Indonesian wording would make that entry out of date.
    /// </summary>
    public static readonly GameText Ok = Row(nameof(Ok), "OK", "OK");
    public static readonly GameText PlayOffline = Row(nameof(PlayOffline), "Play offline", "Main offline");

    // ---- the pause menu
    public static readonly GameText Paused = Row(nameof(Paused), "Paused", "Jeda");
    public static readonly GameText Resume = Row(nameof(Resume), "Resume", "Lanjut");
    public static readonly GameText LevelSelect = Row(nameof(LevelSelect), "Level select", "Pilih level");
    public static readonly GameText FinishMission = Row(nameof(FinishMission), "Finish mission", "Selesaikan misi");
    /// <summary>
    /// The Indonesian form holds a line break and the English one does not, so the place that shows
    /// it needs room for two lines. The controls are written in without holes, so the hint does not
    /// follow a changed binding.
    /// </summary>
    public static readonly GameText PauseHint = Row(nameof(PauseHint), "Mouse aims  RMB scope  Wheel zoom  Shift steady  LMB fire", "Mouse membidik  Klik kanan teropong  Roda perbesar\nShift tahan napas  Klik kiri tembak");

    // ---- the coin shop
    public static readonly GameText EarnCoins = Row(nameof(EarnCoins), "Watch a short video ad and the coins are yours. Shooting the gold coins hidden in the levels pays too.", "Tonton iklan video singkat dan koinnya jadi milikmu. Menembak koin emas yang tersembunyi di tiap level juga dibayar.");
    public static readonly GameText NoAd = Row(nameof(NoAd), "No ad is available right now. Try again later.", "Belum ada iklan saat ini. Coba lagi nanti.");
    public static readonly GameText CodeCheckFailed = Row(nameof(CodeCheckFailed), "The coin code could not be checked. Try again later.", "Kode koin belum bisa diperiksa. Coba lagi nanti.");
    /// <summary>
    /// Asks for "a moment" where the rows around it say "later": the coins are on their way, not
    /// refused.
    /// </summary>
    public static readonly GameText CoinsStillLoading = Row(nameof(CoinsStillLoading), "Your coins are still loading. Try again in a moment.", "Koin kamu masih dimuat. Coba lagi sebentar lagi.");
    public static readonly GameText CannotRemoveAds = Row(nameof(CannotRemoveAds), "Ads cannot be removed right now. Try again later.", "Iklan belum bisa dihapus sekarang. Coba lagi nanti.");

    // ---- the leaderboard
    public static readonly GameText LeaderboardUnreachable = Row(nameof(LeaderboardUnreachable), "The leaderboard cannot be reached. Try again later.", "Papan skor tidak bisa dihubungi. Coba lagi nanti.");
    public static readonly GameText NoPlayers = Row(nameof(NoPlayers), "No players yet.", "Belum ada pemain.");
    public static readonly GameText NicknameFailedTitle = Row(nameof(NicknameFailedTitle), "Oops, that failed!", "Waduh, gagal!");
    /// <summary>
    /// The two forms are not translations of each other: the Indonesian one jokes that the server
    /// is sulking. An edit to one cannot simply be carried over word for word.
    /// </summary>
    public static readonly GameText NicknameFailedText = Row(nameof(NicknameFailedText), "The leaderboard didn't answer. Try again later, okay?", "Servernya lagi ngambek... Coba lagi nanti ya!");
    public static readonly GameText OwnRow = Row(nameof(OwnRow), "YOU", "KAMU");
    public static readonly GameText NicknameCaption = Row(nameof(NicknameCaption), "NICKNAME", "NAMA PANGGILAN");
    public static readonly GameText PointsCaption = Row(nameof(PointsCaption), "POINTS", "POIN");
    public static readonly GameText PlayerHeader = Row(nameof(PlayerHeader), "PLAYER", "PEMAIN");
    public static readonly GameText ScoreHeader = Row(nameof(ScoreHeader), "SCORE", "SKOR");
    public static readonly GameText ChooseNickname = Row(nameof(ChooseNickname), "Choose your nickname", "Pilih nickname kamu");
    /// <summary>
    /// The limits 3 and 17 are typed into the text, not taken from a constant. They stand again in
    /// the English of NicknameTooLongText and NicknameBadText, so a new limit means editing all
    /// three and checking the texts in NicknameInput.
    /// </summary>
    public static readonly GameText NicknameRule = Row(nameof(NicknameRule), "3 to 17 characters. Every player will see it.", "3 sampai 17 karakter. Semua pemain bisa melihatnya.");
    public static readonly GameText NicknamePlaceholder = Row(nameof(NicknamePlaceholder), "Your nickname", "Nickname kamu");
    /// <summary>
    /// Here and in the next three rows the Indonesian form comes from Online.NicknameInput. An edit
    /// there shows up here by itself, but the English beside it has to be brought into line by
    /// hand.
    /// </summary>
    public static readonly GameText NicknameTooLongTitle = Row(nameof(NicknameTooLongTitle), "Too long", Online.NicknameInput.TooLongTitle);
    public static readonly GameText NicknameTooLongText = Row(nameof(NicknameTooLongText), "A nickname has 3 to 17 characters, without \",\" or \"@\".", Online.NicknameInput.TooLongText);
    public static readonly GameText NicknameBadTitle = Row(nameof(NicknameBadTitle), "That nickname will not do", Online.NicknameInput.BadNameTitle);
    /// <summary>
    /// Word for word the English of NicknameTooLongText, so in English only the titles tell the two
    /// cases apart. The Indonesian forms come from two separate members.
    /// </summary>
    public static readonly GameText NicknameBadText = Row(nameof(NicknameBadText), "A nickname has 3 to 17 characters, without \",\" or \"@\".", Online.NicknameInput.BadNameText);
    public static readonly GameText ChangeName = Row(nameof(ChangeName), "Change name", "Ganti nama");
    public static readonly GameText BackFromEntry = Row(nameof(BackFromEntry), "Back", "Kembali");

    // ---- no connection
    public static readonly GameText NoInternet = Row(nameof(NoInternet), "No internet connection", "Tidak ada koneksi internet");
    /// <summary>
    /// Lists what needs a connection, while NoInternetScreen speaks of what still works and of
    /// coins being kept. Both promise that unlocked missions can be played offline, so a change to
    /// that rule in the game makes both untrue.
    /// </summary>
    public static readonly GameText NoInternetAlert = Row(nameof(NoInternetAlert), "The leaderboard, coin codes and video rewards need a connection. Every unlocked mission can be played offline.", "Papan peringkat, kode koin dan hadiah video perlu koneksi. Semua misi yang terbuka bisa dimainkan offline.");
    public static readonly GameText NoInternetScreen = Row(nameof(NoInternetScreen), "The game cannot reach the internet. You can still play every mission you have unlocked; coins you earn are kept.", "Game tidak dapat terhubung ke internet. Semua misi yang sudah terbuka tetap bisa dimainkan; koin yang kamu dapat tetap tersimpan.");
    public static readonly GameText CheckingConnection = Row(nameof(CheckingConnection), "Checking the connection…", "Memeriksa koneksi…");
    public static readonly GameText StillNoConnection = Row(nameof(StillNoConnection), "Still no connection. Check your network and try again, or play offline.", "Masih belum ada koneksi. Periksa jaringan lalu coba lagi, atau main offline.");
    public static readonly GameText OfflineRetry = Row(nameof(OfflineRetry), "offline · try again", "offline · coba lagi");
    /// <summary>
    /// In lower case like OfflineRetry and StillOffline, so the three read as states of one short
    /// status line. CheckingConnection gives the same message with a capital, as a text on its own.
    /// </summary>
    public static readonly GameText OfflineChecking = Row(nameof(OfflineChecking), "checking the connection…", "memeriksa koneksi…");
    public static readonly GameText StillOffline = Row(nameof(StillOffline), "still offline · try again", "masih offline · coba lagi");

    // ---- house ads
    public static readonly GameText HouseAdTitle = Row(nameof(HouseAdTitle), "From the makers of Dervanok", "Dari pembuat Dervanok");
    public static readonly GameText HouseAdHint = Row(nameof(HouseAdHint), "Click the picture to find out more.", "Klik gambarnya untuk info lebih lanjut.");
    public static readonly GameText Visit = Row(nameof(Visit), "Visit", "Kunjungi");

    // ---- the level selector
    public static readonly GameText SelectMission = Row(nameof(SelectMission), "SELECT MISSION", "PILIH MISI");
    public static readonly GameText PlayMission = Row(nameof(PlayMission), "PLAY", "MAINKAN");
    public static readonly GameText Locked = Row(nameof(Locked), "LOCKED", "TERKUNCI");
    public static readonly GameText LockedHint = Row(nameof(LockedHint), "Complete the previous mission to unlock", "Selesaikan misi sebelumnya untuk membukanya");
    public static readonly GameText SelectorKeys = Row(nameof(SelectorKeys), "Left / Right to browse, Enter to play", "Kiri / Kanan untuk memilih, Enter untuk bermain");
    /// <summary>
    /// Repeats SelectorKeys and adds the part about Esc. The two are separate rows, not joined from
    /// pieces, so a change to the browse or play keys has to be made in both.
    /// </summary>
    public static readonly GameText SelectorKeysWithMenu = Row(nameof(SelectorKeysWithMenu), "Left / Right to browse, Enter to play, Esc for the menu", "Kiri / Kanan untuk memilih, Enter untuk bermain, Esc ke menu utama");
    /// <summary>
    /// The "&lt;" is an ordinary character of the text, used as an arrow. The English names the
    /// menu, while the Indonesian says "back".
    /// </summary>
    public static readonly GameText ToMenu = Row(nameof(ToMenu), "< MENU", "< KEMBALI");

    // ---- a level
    public static readonly GameText MissionNumber = Row(nameof(MissionNumber), "MISSION {0}", "MISI {0}");
    public static readonly GameText MissionComplete = Row(nameof(MissionComplete), "MISSION COMPLETE", "MISI SELESAI");
    /// <summary>
    /// {0} is the level and {1} the reward: With(2, 1500) gives "Level 2 cleared. Reward: 1500
    /// coins". The invariant culture and the plain hole leave the number without a thousands
    /// separator in both languages.
    /// </summary>
    public static readonly GameText LevelCleared = Row(nameof(LevelCleared), "Level {0} cleared. Reward: {1} coins", "Level {0} selesai. Hadiah: {1} koin");
    public static readonly GameText EnemyEscaped = Row(nameof(EnemyEscaped), "An enemy escaped.", "Musuh berhasil kabur.");
    /// <summary>
    /// With(3, "Harbor") gives "Level 3: Harbor" in both forms. A title that has two languages must
    /// be chosen before the call, and the filled text then no longer follows a change of language.
    /// </summary>
    public static readonly GameText BriefingTitle = Row(nameof(BriefingTitle), "Level {0}: {1}", "Level {0}: {1}");
    public static readonly GameText LevelUnavailable = Row(nameof(LevelUnavailable), "Level {0} could not be loaded.", "Level {0} tidak dapat dimuat.");
    /// <summary>
    /// Has the wording of ActionScope under an id of its own, as Fire has that of ActionFire.
    /// Renaming an action for the player means editing both rows.
    /// </summary>
    public static readonly GameText Scope = Row(nameof(Scope), "Scope", "Teropong");
    /// <summary>
    /// ScopeKey, FireKey and ZoomKey name fixed controls and have no holes, so they are true only
    /// while the action is bound to the control named.
    /// </summary>
    public static readonly GameText ScopeKey = Row(nameof(ScopeKey), "RMB", "Klik kanan");
    public static readonly GameText Fire = Row(nameof(Fire), "Fire", "Tembak");
    public static readonly GameText FireKey = Row(nameof(FireKey), "LMB", "Klik kiri");
    public static readonly GameText Zoom = Row(nameof(Zoom), "Zoom", "Perbesar");
    public static readonly GameText ZoomKey = Row(nameof(ZoomKey), "Wheel", "Roda");
    public static readonly GameText Steady = Row(nameof(Steady), "Steady", "Tahan");
    /// <summary>
    /// Square brackets and the double space are plain text to string.Format; only braces are
    /// special. With(4) gives "ZOOM x4  [Wheel]", and With(2.5) keeps the decimal point, "x2.5", in
    /// Indonesian too.
    /// </summary>
    public static readonly GameText ZoomPower = Row(nameof(ZoomPower), "ZOOM x{0}  [Wheel]", "PERBESAR x{0}  [Roda]");
    public static readonly GameText HoldingBreath = Row(nameof(HoldingBreath), "HOLDING BREATH", "MENAHAN NAPAS");
    public static readonly GameText HoldToSteady = Row(nameof(HoldToSteady), "Hold [Shift] to steady", "Tahan [Shift] agar bidikan stabil");
    /// <summary>
    /// Takes the key's name where HoldToSteady has Shift written in: With("Space") gives "Hold
    /// [Space] to steady".
    /// </summary>
    public static readonly GameText HoldControlToSteady = Row(nameof(HoldControlToSteady), "Hold [{0}] to steady", "Tahan [{0}] agar bidikan stabil");
    public static readonly GameText CatchingBreath = Row(nameof(CatchingBreath), "Catching breath...", "Mengatur napas...");

    // ---- the closing scenes
    public static readonly GameText ConvoyLeaves = Row(nameof(ConvoyLeaves), "The convoy pulls out. Every mission is open to you now.", "Konvoi berangkat. Semua misi kini terbuka untukmu.");
    /// <summary>
    /// The capitals are typed into the row. LevelSelect holds the same words in ordinary case, and
    /// nothing here turns one into the other.
    /// </summary>
    public static readonly GameText ClosingLevelSelect = Row(nameof(ClosingLevelSelect), "LEVEL SELECT", "PILIH LEVEL");
    public static readonly GameText GoodShooting = Row(nameof(GoodShooting), "Good shooting, sniper. Pick any mission from the level selector.", "Tembakan bagus, penembak jitu. Pilih misi mana saja di pemilihan misi.");

    /// <summary>Rows that read the same in both languages on purpose (the same word, or only numbers and names around a hole).</summary>
    public static readonly IReadOnlySet<GameText> SameInBoth = new HashSet<GameText> { Volume, Ok, BriefingTitle };

    /// <summary>Every row, in the order above.</summary>
    public static IReadOnlyList<GameText> All => Rows;

    /// <summary>The row with this id, or null.</summary>
    public static GameText? Find(string key)
    {
        // Goes through the rows in table order and stops at the first match, which is the only one
        // because Row lets no id in twice. Case counts, so "quit" does not find Quit, and a null
        // key matches no row.
        foreach (var row in Rows)
        {
            if (string.Equals(row.Key, key, StringComparison.Ordinal))
            {
                return row;
            }
        }

        // An unknown id is not an error here, so the caller has to deal with null. Texts made by
        // With are not in the table: they carry their row's id, and Find on that id returns the
        // row with its holes still open.
        return null;
    }

    /// <summary>
    /// Runs from the field initialisers, while the type is being set up. The field and the table
    /// get the same object, so a row from Find is the very one the field holds. SameInBoth depends
    /// on that: GameText defines no equality of its own, so the set matches by reference, and a
    /// copy made by With is not found in it.
    /// </summary>
    private static GameText Row(string key, string english, string indonesian)
    {
        // A key written twice is a content fault and must show at once.
        if (!Keys.Add(key))
        {
            // Thrown inside a static initialiser, so the first code to use the table sees it
            // wrapped in a TypeInitializationException, and the type stays unusable for the rest
            // of the run.
            throw new InvalidOperationException($"the text table holds '{key}' twice");
        }

        var row = new GameText(key, english, indonesian);
        // Appending keeps the list in the order the fields are written, so moving a row in the
        // source moves it in All.
        Rows.Add(row);
        return row;
    }
}
