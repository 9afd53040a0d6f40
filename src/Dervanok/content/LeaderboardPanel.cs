/*
 * Builds the leaderboard's user interface as two templates, one for the whole panel and one for a
 * single row, and wires each control to the component that runs it. Register hands the builders to
 * the world, and AddMenuButton puts the service that opens the panel template into a scene. Build
 * creates the PindorLeaderboardPanel component first, because the helpers after it bind buttons to
 * its methods and store the objects they create in its fields. The player card must come before
 * the nickname entry, which uses the card's label and looks the card up by name. The list, the
 * waiting text and the entry share one area of the panel and are told apart by which is shown.
 */
using Dervanok.GameFlow;
using Dervanok.Kit;
using Dervanok.Online;
using Dervanok.Platform;
using Dervanok.Platform.UI;
using Dervanok.Services;
using Dervanok.Texts;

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
    /// <summary>
    /// The panel's width less a margin of 24 on both sides: 600 - 48 = 552.
    /// </summary>
    public const float ListWidth = 552f;
    /// <summary>
    /// Height of the scrolling part alone. The area around it is 26 taller, for the column headers,
    /// so it ends at 122 + 274 = 396, inside the panel's 412. At 34 a row, about seven rows fit in
    /// view.
    /// </summary>
    public const float ListHeight = 248f;
    /// <summary>
    /// Narrower than the list by 12. The header labels in BuildList are placed from this width too,
    /// so they stay above their columns when it changes.
    /// </summary>
    public const float RowWidth = 540f;
    public const float RowHeight = 34f;

    public static readonly Rgba OwnRowColor = Rgba.FromHex(0x3fae5a);

    public static void Register(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        Flags.Register(world);
        world.Pictures.RegisterShared(DicePicture, PaintDice);
        // Only the builder methods are handed over here. Build names the row by its path, so both
        // templates have to be registered under these constants.
        world.Templates.Register(TemplatePath, Build);
        world.Templates.Register(RowTemplatePath, BuildRow);
    }

    /// <summary>Adds the leaderboard service and its menu button (an <see cref="LdbButton"/>) to a scene.</summary>
    public static Button AddMenuButton(World world, SceneObject parent, UIRect rect)
    {
        ArgumentNullException.ThrowIfNull(world);
        var service = world.CreateObject("PindorLeaderboard");
        // The service receives the panel as a template path, so the path must be registered before
        // the panel can be opened from it.
        service.Add(new PindorLeaderboard { leaderboardPanel = TemplatePath });

        // Created before the button because the button needs its ShowLdb as the click handler. The
        // same instance is then attached to the button's object; a second one would leave the
        // handler on a component outside the scene.
        var ldb = new LdbButton();
        var opener = Ui.On(world, parent).Button("LeaderboardButton", rect, Words.Said("Leaderboard"), ldb.ShowLdb, MenuStyle.Plain);
        opener.Owner.Add(ldb);
        return opener;
    }

    public static SceneObject Build(World world)
    {
        var ui = Ui.Top(world, "LeaderboardPanel");
        // Below the banner strip, which ads draw over everything.
        ui.Fill(new UIRect((ScreenInfo.LogicalWidth - Width) / 2f, AdPlacements.BannerStrip + 6f, Width, Height), MenuStyle.Modal with { Color = MenuStyle.PanelColor.WithAlpha(250) }, UILayer.MenuPanel);
        // Added before any control, since Close, Retry and the nickname entry all take their
        // handlers or targets from it.
        var panel = ui.Root.Add<PindorLeaderboardPanel>();
        panel.plc = RowTemplatePath;

        ui.Label("LeaderboardTitle", new UIRect(24, 12, 320, 40), Words.Said("Leaderboard"), MenuStyle.Heading.Sized(28f));

        var close = ui.Button("LeaderboardClose", new UIRect(Width - 136f, 14, 112, 36), GameTexts.Close, panel.DestroyLeaderboard, MenuStyle.Plain.Sized(18f));
        AddShortcut(close, "escape");

        BuildPlayerCard(ui, panel);
        BuildList(ui, panel);

        // Covers the same rectangle as the list and the nickname entry. It is the one of the three
        // left visible when Build returns, so a fresh panel starts out waiting.
        var loading = ui.Label("LeaderboardLoading", new UIRect(24, 122, ListWidth, ListHeight + 26), Words.Said(PindorLeaderboardPanel.LoadingText), MenuStyle.Muted.Centered);
        loading.Owner.Add<LoadingPulse>();
        panel.loadingtext = loading.Owner;

        // Centred by (600 - 160) / 2 = 220 and hidden at first. The panel component holds the
        // object, not the button, so that it can show and hide it.
        var retry = ui.Button("LeaderboardRetry", new UIRect((Width - 160f) / 2f, 300, 160, 42), GameTexts.TryAgain, panel.Retry, MenuStyle.Plain.Sized(18f));
        retry.Owner.Hide();
        panel.retryButton = retry.Owner;

        BuildNicknameEntry(ui, panel);
        return ui.Root;
    }

    /// <summary>
    /// Builds one row with blank texts, the plain flag and the own-row marker hidden. LdbPlayerInfo
    /// carries references to the parts that differ between players, so whoever fills a row needs no
    /// lookup by name.
    /// </summary>
    public static SceneObject BuildRow(World world)
    {
        var row = Ui.Top(world, "LeaderboardRow");
        row.Fill(new UIRect(0, 0, RowWidth, RowHeight), new PanelStyle(new Rgba(255, 255, 255, 14), Rgba.Clear, 5f));
        var info = row.Root.Add<LdbPlayerInfo>();

        var green = row.Box("OwnRowMarker", new UIRect(0, 0, RowWidth, RowHeight), new PanelStyle(OwnRowColor.WithAlpha(70), OwnRowColor, 5f));
        // The tag is a child of the marker, so hiding the marker hides both. It spans 350 to 402,
        // between the nickname, which ends at 344, and the score, which starts at 404; widening a
        // column means moving its neighbours.
        green.Label("OwnRowTag", new UIRect(RowWidth - 190f, 0, 52, RowHeight), GameTexts.OwnRow, MenuStyle.Body.Sized(13f).Colored(OwnRowColor.Scale(1.3f)).Centered);
        green.Root.Hide();
        info.green = green.Root;

        info.rank = row.Label("Rank", new UIRect(6, 0, 34, RowHeight), Words.None, MenuStyle.Muted.Sized(16f).RightAligned);
        info.flag = row.Image("Flag", new UIRect(50, 6, 33, 22), world.LoadPicture(Flags.PlainPath), preserveAspect: false);
        info.nickname = row.Label("Nickname", new UIRect(94, 0, 250, RowHeight), Words.None, MenuStyle.Body.Sized(18f));
        info.score = row.Label("Score", new UIRect(RowWidth - 136f, 0, 120, RowHeight), Words.None, MenuStyle.Heading.Sized(18f).RightAligned);
        return row.Root;
    }

    private static void BuildPlayerCard(Ui ui, PindorLeaderboardPanel panel)
    {
        var card = ui.Box("PlayerCard", new UIRect(24, 60, ListWidth, 52), new PanelStyle(new Rgba(255, 255, 255, 18), Rgba.Clear, 6f));
        card.Label("NicknameCaption", new UIRect(14, 4, 200, 16), GameTexts.NicknameCaption, MenuStyle.Muted.Sized(12f));
        // Kept on the panel because BuildNicknameEntry hands this same label to the nickname
        // input.
        panel.username = card.Label("PlayerNickname", new UIRect(14, 20, 250, 28), Words.None, MenuStyle.Body.Sized(21f));
        card.Label("PointsCaption", new UIRect(270, 4, 130, 16), GameTexts.PointsCaption, MenuStyle.Muted.Sized(12f).RightAligned);
        panel.score = card.Label("PlayerPoints", new UIRect(270, 20, 130, 28), Words.None, MenuStyle.Heading.Sized(21f).RightAligned);
    }

    private static void BuildList(Ui ui, PindorLeaderboardPanel panel)
    {
        var area = ui.Box("LeaderboardList", new UIRect(24, 122, ListWidth, ListHeight + 26), new PanelStyle(new Rgba(0, 0, 0, 70), Rgba.Clear, 6f));
        // Starts at 94 like the nickname in BuildRow, and the score header repeats that row's
        // score position and width. Change them together or the headers drift off their columns.
        area.Label("PlayerHeader", new UIRect(94, 2, 200, 22), GameTexts.PlayerHeader, MenuStyle.Muted.Sized(13f));
        area.Label("ScoreHeader", new UIRect(RowWidth - 136f, 2, 120, 22), GameTexts.ScoreHeader, MenuStyle.Muted.Sized(13f).RightAligned);

        var list = area.Group("LeaderboardRows");
        // Begins at 26, below the headers, so these stay in place while the rows scroll.
        list.Root.Add(new ScrollView { Rect = new UIRect(0, 26, ListWidth, ListHeight) });

        var empty = area.Label("LeaderboardEmpty", new UIRect(0, 26, ListWidth, ListHeight), Words.Said(PindorLeaderboardPanel.EmptyText), MenuStyle.Muted.Sized(18f).Centered);
        empty.Owner.Hide();

        // Hides headers, rows and empty text together. The empty text is also hidden by itself, so
        // showing the area does not bring it up.
        area.Root.Hide();
        panel.sv = list.Root;
        panel.svparent = area.Root;
        panel.emptytext = empty.Owner;
    }

    private static void BuildNicknameEntry(Ui ui, PindorLeaderboardPanel panel)
    {
        // An opaque box over the exact area of the list, so nothing behind it shows through while
        // a nickname is typed.
        var entry = ui.Box("NicknameEntry", new UIRect(24, 122, ListWidth, ListHeight + 26), new PanelStyle(Rgba.FromHex(0x18202b), MenuStyle.PanelBorder.WithAlpha(120), 6f));
        var input = entry.Root.Add<NicknameInput>();

        entry.Label("NicknameEntryTitle", new UIRect(0, 18, ListWidth, 32), GameTexts.ChooseNickname, MenuStyle.Heading.Sized(22f).Centered);
        entry.Label("NicknameEntryHint", new UIRect(0, 52, ListWidth, 24), GameTexts.NicknameRule, MenuStyle.Muted.Sized(15f).Centered);

        // Field, dice and Submit share a group so that the input component can treat them as one
        // object, apart from the waiting text, which lies outside it.
        var controls = entry.Group("NicknameControls");

        // The language cannot change while the panel is open (a language button reopens the menu).
        var field = controls.Field("NicknameField", new UIRect(56, 98, 300, 46), GameTexts.NicknamePlaceholder, MenuStyle.Entry.Sized(22f), characterLimit: 40);

        var dice = controls.Button("DiceButton", new UIRect(368, 98, 128, 46), Words.Said("Random"), input.AcakNama, MenuStyle.Plain.Sized(18f));
        dice.Icon = ui.World.LoadPicture(DicePicture);

        var submit = controls.Button("NicknameSubmit", new UIRect((ListWidth - 200f) / 2f, 170, 200, 48), Words.Said("Submit"), input.SetNickname, MenuStyle.Primary.Sized(22f));
        AddShortcut(submit, "return");

        var waiting = entry.Label("NicknameLoading", new UIRect(0, 120, ListWidth, 40), Words.Said(PindorLeaderboardPanel.LoadingText), MenuStyle.Muted.Centered);
        waiting.Owner.Add<LoadingPulse>();
        waiting.Owner.Hide();

        input.nicknameInput = field;
        // Reads the label that BuildPlayerCard stored; run before that, it would pass on null.
        input.ldbNickname = panel.username;
        input.nicknameInputPanel = entry.Root;
        input.mainUi = controls.Root;
        input.loadingText = waiting.Owner;
        input.clp = panel;
        panel.nicknameInputPanel = entry.Root;

        // A registered player changes the nickname through the same entry.
        var change = Ui.On(ui.World, ui.Root.FindDescendant("PlayerCard")!).Button("ChangeNickname", new UIRect(ListWidth - 136f, 9, 124, 34), Words.Fixed("Change"), () =>
        {
            panel.ToggleGo(entry.Root);
            // Read after the toggle, so the field is prefilled when the click opened the entry and
            // left alone when it closed it.
            if (entry.Root.ActiveSelf)
            {
                input.Prefill();
            }
        }, MenuStyle.Plain.Sized(16f));
        var toggleCaption = change.Owner.Add<EntryToggleCaption>();
        toggleCaption.entry = entry.Root;
        panel.nicknameChanger = change.Owner;
        entry.Root.Hide();
    }

    private static void AddShortcut(Button button, string key) =>
        button.Owner.Add(new KeyShortcut { key = key, button = button });

    /// <summary>A white die showing five.</summary>
    private static Picture PaintDice()
    {
        // Side of the square picture in pixels. The shape below is given in fractions of the side,
        // so another size keeps the same die.
        const int N = 48;
        var pic = new Picture(N, N, name: DicePicture);
        var ink = Rgba.FromHex(0x1b2430);
        ReadOnlySpan<(float X, float Y)> pips = [(0.28f, 0.28f), (0.72f, 0.28f), (0.5f, 0.5f), (0.28f, 0.72f), (0.72f, 0.72f)];
        for (int y = 0; y < N; y++)
        {
            for (int x = 0; x < N; x++)
            {
                // Samples the pixel's centre, which keeps the die symmetrical: x = 0 gives 0.0104
                // and x = 47 gives 0.9896.
                float u = (x + 0.5f) / N;
                float v = (y + 0.5f) / N;

                // A rounded square: distance to the inner square less the corner radius.
                float dx = MathF.Max(MathF.Abs(u - 0.5f) - 0.32f, 0f);
                float dy = MathF.Max(MathF.Abs(v - 0.5f) - 0.32f, 0f);
                // Signed distance to the outline, negative inside. The straight sides lie 0.32 +
                // 0.14 = 0.46 from the centre, which leaves a margin of almost two pixels; pixels
                // beyond the outline are not written.
                float edge = MathF.Sqrt((dx * dx) + (dy * dy)) - 0.14f;
                if (edge > 0f)
                {
                    continue;
                }

                var c = Rgba.White;
                foreach (var (px, py) in pips)
                {
                    // Compares squared distances, which needs no square root. A radius of 0.085 is
                    // about four pixels.
                    if (((u - px) * (u - px)) + ((v - py) * (v - py)) < 0.085f * 0.085f)
                    {
                        c = ink;
                    }
                }

                // Fades the rim over one pixel for a smooth edge. In a middle row, x = 2 lies
                // 0.0121 inside, which gives 0.58 of a pixel and an alpha of 147; one pixel or
                // more inside, the clamp gives 255.
                byte a = (byte)Math.Clamp(-edge * N * 255f, 0f, 255f);
                pic.SetPixel(x, y, c with { A = a });
            }
        }

        return pic;
    }
}
