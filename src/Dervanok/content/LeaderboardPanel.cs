using Dervanok.GameFlow;
using Dervanok.Online;
using Dervanok.Platform;
using Dervanok.Platform.UI;
using Dervanok.Services;

namespace Dervanok.Content;

/// <summary>
/// The leaderboard panel and row templates: the player's nickname and points, the scrolling list
/// of players (flag, nickname, score, the own row marked), the waiting text, the nickname entry
/// with its field, dice and Submit, and Close.
/// </summary>
public static class LeaderboardPanel
{
    public const string TemplatePath = "ui/leaderboard";
    public const string RowTemplatePath = "ui/leaderboard/row";
    public const string DicePicture = "ui/dice";

    public const float Width = 600f;
    public const float Height = 412f;
    public const float ListWidth = 552f;
    public const float ListHeight = 248f;
    public const float RowWidth = 540f;
    public const float RowHeight = 34f;

    public static readonly Rgba OwnRowColor = Rgba.FromHex(0x3fae5a);

    public static void Register(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        Flags.Register(world);
        world.Pictures.RegisterShared(DicePicture, PaintDice);
        world.Templates.Register(TemplatePath, Build);
        world.Templates.Register(RowTemplatePath, BuildRow);
    }

    /// <summary>Adds the leaderboard service and its menu button (an <see cref="LdbButton"/>) to a scene.</summary>
    public static Button AddMenuButton(World world, SceneObject parent, UIRect rect)
    {
        ArgumentNullException.ThrowIfNull(world);
        var service = world.CreateObject("PindorLeaderboard");
        service.Add(new PindorLeaderboard { leaderboardPanel = TemplatePath });

        var ldb = new LdbButton();
        var opener = MenuStyle.AddButton(world, parent, "LeaderboardButton", rect, "Leaderboard", ldb.ShowLdb);
        opener.Owner.Add(ldb);
        MenuStyle.Translate(opener.Owner, "Leaderboard");
        return opener;
    }

    public static SceneObject Build(World world)
    {
        var root = world.CreateObject("LeaderboardPanel");
        // Below the banner strip, which ads draw over everything.
        var frame = MenuStyle.AddPanel(root, new UIRect((ScreenInfo.LogicalWidth - Width) / 2f, AdPlacements.BannerStrip + 6f, Width, Height), modal: true);
        frame.SortOrder = UILayer.MenuPanel;
        frame.Color = MenuStyle.PanelColor.WithAlpha(250);
        var panel = root.Add<PindorLeaderboardPanel>();
        panel.plc = RowTemplatePath;

        var title = MenuStyle.AddLabel(world, root, "LeaderboardTitle", new UIRect(24, 12, 320, 40), "Leaderboard", 28f);
        title.Color = MenuStyle.Accent;
        MenuStyle.Translate(title.Owner, "Leaderboard");

        var close = MenuStyle.AddButton(world, root, "LeaderboardClose", new UIRect(Width - 136f, 14, 112, 36), "Close", panel.DestroyLeaderboard, size: 18f);
        MenuStyle.Bilingual(close.Owner, "Close", "Tutup");
        AddShortcut(close, "escape");

        BuildPlayerCard(world, root, panel);
        BuildList(world, root, panel);

        var loading = MenuStyle.AddLabel(world, root, "LeaderboardLoading", new UIRect(24, 122, ListWidth, ListHeight + 26), PindorLeaderboardPanel.LoadingText, 20f, TextAlign.Center);
        loading.Color = MenuStyle.MutedText;
        MenuStyle.Translate(loading.Owner, PindorLeaderboardPanel.LoadingText);
        loading.Owner.Add<LoadingPulse>();
        panel.loadingtext = loading.Owner;

        var retry = MenuStyle.AddButton(world, root, "LeaderboardRetry", new UIRect((Width - 160f) / 2f, 300, 160, 42), "Try again", panel.Retry, size: 18f);
        MenuStyle.Bilingual(retry.Owner, "Try again", "Coba lagi");
        retry.Owner.Hide();
        panel.retryButton = retry.Owner;

        BuildNicknameEntry(world, root, panel);
        return root;
    }

    public static SceneObject BuildRow(World world)
    {
        var root = world.CreateObject("LeaderboardRow");
        root.Add(new Panel { Rect = new UIRect(0, 0, RowWidth, RowHeight), Color = new Rgba(255, 255, 255, 14), CornerRadius = 5f });
        var info = root.Add<LdbPlayerInfo>();

        var green = world.CreateObject("OwnRowMarker", root);
        green.Add(new Panel { Rect = new UIRect(0, 0, RowWidth, RowHeight), Color = OwnRowColor.WithAlpha(70), BorderColor = OwnRowColor, CornerRadius = 5f });
        var you = MenuStyle.AddLabel(world, green, "OwnRowTag", new UIRect(RowWidth - 190f, 0, 52, RowHeight), "", 13f, TextAlign.Center);
        you.Color = OwnRowColor.Scale(1.3f);
        MenuStyle.Bilingual(you.Owner, "YOU", "KAMU");
        green.Hide();
        info.green = green;

        info.rank = MenuStyle.AddLabel(world, root, "Rank", new UIRect(6, 0, 34, RowHeight), "", 16f, TextAlign.Right);
        info.rank.Color = MenuStyle.MutedText;

        var flag = world.CreateObject("Flag", root);
        info.flag = flag.Add(new Image { Rect = new UIRect(50, 6, 33, 22), Picture = world.LoadPicture(Flags.PlainPath) });

        info.nickname = MenuStyle.AddLabel(world, root, "Nickname", new UIRect(94, 0, 250, RowHeight), "", 18f);
        info.score = MenuStyle.AddLabel(world, root, "Score", new UIRect(RowWidth - 136f, 0, 120, RowHeight), "", 18f, TextAlign.Right);
        info.score.Color = MenuStyle.Accent;
        return root;
    }

    private static void BuildPlayerCard(World world, SceneObject root, PindorLeaderboardPanel panel)
    {
        var card = world.CreateObject("PlayerCard", root);
        card.Add(new Panel { Rect = new UIRect(24, 60, ListWidth, 52), Color = new Rgba(255, 255, 255, 18), CornerRadius = 6f });

        var nameCaption = MenuStyle.AddLabel(world, card, "NicknameCaption", new UIRect(14, 4, 200, 16), "", 12f);
        nameCaption.Color = MenuStyle.MutedText;
        MenuStyle.Bilingual(nameCaption.Owner, "NICKNAME", "NAMA PANGGILAN");
        panel.username = MenuStyle.AddLabel(world, card, "PlayerNickname", new UIRect(14, 20, 250, 28), "", 21f);

        var pointsCaption = MenuStyle.AddLabel(world, card, "PointsCaption", new UIRect(270, 4, 130, 16), "", 12f, TextAlign.Right);
        pointsCaption.Color = MenuStyle.MutedText;
        MenuStyle.Bilingual(pointsCaption.Owner, "POINTS", "POIN");
        panel.score = MenuStyle.AddLabel(world, card, "PlayerPoints", new UIRect(270, 20, 130, 28), "", 21f, TextAlign.Right);
        panel.score.Color = MenuStyle.Accent;
    }

    private static void BuildList(World world, SceneObject root, PindorLeaderboardPanel panel)
    {
        var area = world.CreateObject("LeaderboardList", root);
        area.Add(new Panel { Rect = new UIRect(24, 122, ListWidth, ListHeight + 26), Color = new Rgba(0, 0, 0, 70), CornerRadius = 6f });

        var playerHead = MenuStyle.AddLabel(world, area, "PlayerHeader", new UIRect(94, 2, 200, 22), "", 13f);
        playerHead.Color = MenuStyle.MutedText;
        MenuStyle.Bilingual(playerHead.Owner, "PLAYER", "PEMAIN");
        var scoreHead = MenuStyle.AddLabel(world, area, "ScoreHeader", new UIRect(RowWidth - 136f, 2, 120, 22), "", 13f, TextAlign.Right);
        scoreHead.Color = MenuStyle.MutedText;
        MenuStyle.Bilingual(scoreHead.Owner, "SCORE", "SKOR");

        var list = world.CreateObject("LeaderboardRows", area);
        list.Add(new ScrollView { Rect = new UIRect(0, 26, ListWidth, ListHeight) });

        var empty = MenuStyle.AddLabel(world, area, "LeaderboardEmpty", new UIRect(0, 26, ListWidth, ListHeight), PindorLeaderboardPanel.EmptyText, 18f, TextAlign.Center);
        empty.Color = MenuStyle.MutedText;
        MenuStyle.Translate(empty.Owner, PindorLeaderboardPanel.EmptyText);
        empty.Owner.Hide();

        area.Hide();
        panel.sv = list;
        panel.svparent = area;
        panel.emptytext = empty.Owner;
    }

    private static void BuildNicknameEntry(World world, SceneObject root, PindorLeaderboardPanel panel)
    {
        var entry = world.CreateObject("NicknameEntry", root);
        entry.Add(new Panel { Rect = new UIRect(24, 122, ListWidth, ListHeight + 26), Color = Rgba.FromHex(0x18202b), BorderColor = MenuStyle.PanelBorder.WithAlpha(120), CornerRadius = 6f });
        var input = entry.Add<NicknameInput>();

        var caption = MenuStyle.AddLabel(world, entry, "NicknameEntryTitle", new UIRect(0, 18, ListWidth, 32), "", 22f, TextAlign.Center);
        caption.Color = MenuStyle.Accent;
        MenuStyle.Bilingual(caption.Owner, "Choose your nickname", "Pilih nickname kamu");
        var hint = MenuStyle.AddLabel(world, entry, "NicknameEntryHint", new UIRect(0, 52, ListWidth, 24), "", 15f, TextAlign.Center);
        hint.Color = MenuStyle.MutedText;
        MenuStyle.Bilingual(hint.Owner, "3 to 17 characters. Every player will see it.", "3 sampai 17 karakter. Semua pemain bisa melihatnya.");

        var controls = world.CreateObject("NicknameControls", entry);
        var field = world.CreateObject("NicknameField", controls).Add(new InputField
        {
            Rect = new UIRect(56, 98, 300, 46),
            FontSize = 22f,
            CharacterLimit = 40,
        });

        // The language cannot change while the panel is open (a language button reopens the menu).
        field.Placeholder = GameLanguage.gl is { IsIndonesian: true } ? "Nickname kamu" : "Your nickname";

        var dice = MenuStyle.AddButton(world, controls, "DiceButton", new UIRect(368, 98, 128, 46), "Random", input.AcakNama, size: 18f);
        dice.Icon = world.LoadPicture(DicePicture);
        MenuStyle.Translate(dice.Owner, "Random");

        var submit = MenuStyle.AddButton(world, controls, "NicknameSubmit", new UIRect((ListWidth - 200f) / 2f, 170, 200, 48), "Submit", input.SetNickname, primary: true, size: 22f);
        MenuStyle.Translate(submit.Owner, "Submit");
        AddShortcut(submit, "return");

        var waiting = MenuStyle.AddLabel(world, entry, "NicknameLoading", new UIRect(0, 120, ListWidth, 40), PindorLeaderboardPanel.LoadingText, 20f, TextAlign.Center);
        waiting.Color = MenuStyle.MutedText;
        MenuStyle.Translate(waiting.Owner, PindorLeaderboardPanel.LoadingText);
        waiting.Owner.Add<LoadingPulse>();
        waiting.Owner.Hide();

        input.nicknameInput = field;
        input.ldbNickname = panel.username;
        input.nicknameInputPanel = entry;
        input.mainUi = controls;
        input.loadingText = waiting.Owner;
        input.clp = panel;
        panel.nicknameInputPanel = entry;

        // A registered player changes the nickname through the same entry.
        var change = MenuStyle.AddButton(world, root.FindDescendant("PlayerCard")!, "ChangeNickname", new UIRect(ListWidth - 136f, 9, 124, 34), "Change", () =>
        {
            panel.ToggleGo(entry);
            if (entry.ActiveSelf)
            {
                input.Prefill();
            }
        }, size: 16f);
        var toggleCaption = change.Owner.Add<EntryToggleCaption>();
        toggleCaption.entry = entry;
        panel.nicknameChanger = change.Owner;
        entry.Hide();
    }

    private static void AddShortcut(Button button, string key) =>
        button.Owner.Add(new KeyShortcut { key = key, button = button });

    /// <summary>A white die showing five.</summary>
    private static Picture PaintDice()
    {
        const int N = 48;
        var pic = new Picture(N, N, name: DicePicture);
        var ink = Rgba.FromHex(0x1b2430);
        ReadOnlySpan<(float X, float Y)> pips = [(0.28f, 0.28f), (0.72f, 0.28f), (0.5f, 0.5f), (0.28f, 0.72f), (0.72f, 0.72f)];
        for (int y = 0; y < N; y++)
        {
            for (int x = 0; x < N; x++)
            {
                float u = (x + 0.5f) / N;
                float v = (y + 0.5f) / N;

                // A rounded square: distance to the inner square less the corner radius.
                float dx = MathF.Max(MathF.Abs(u - 0.5f) - 0.32f, 0f);
                float dy = MathF.Max(MathF.Abs(v - 0.5f) - 0.32f, 0f);
                float edge = MathF.Sqrt((dx * dx) + (dy * dy)) - 0.14f;
                if (edge > 0f)
                {
                    continue;
                }

                var c = Rgba.White;
                foreach (var (px, py) in pips)
                {
                    if (((u - px) * (u - px)) + ((v - py) * (v - py)) < 0.085f * 0.085f)
                    {
                        c = ink;
                    }
                }

                byte a = (byte)Math.Clamp(-edge * N * 255f, 0f, 255f);
                pic.SetPixel(x, y, c with { A = a });
            }
        }

        return pic;
    }
}
