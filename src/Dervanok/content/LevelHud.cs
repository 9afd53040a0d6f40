using System.Globalization;
using Dervanok.Coins;
using Dervanok.GameFlow;
using Dervanok.Platform;
using Dervanok.Platform.UI;

namespace Dervanok.Content;

/// <summary>
/// The mission HUD of a level scene: the tally label "MissionText", the mission-complete display,
/// the coin balance and the <see cref="Levelinfo"/> tracker. A level builder calls
/// <see cref="Build"/> after it has placed its enemies. Also holds the payment popup template.
/// </summary>
public static class LevelHud
{
    public const string MissionTextName = "MissionText";
    public const string MissionCompleteName = "MissionComplete";
    public const string PopupTemplate = "GotCoinDisplay";
    public const string CoinPicture = "ui/coin";

    /// <summary>The button over the coin balance of the menus that opens the coin shop.</summary>
    public const string CoinShopButtonName = "CoinShopButton";

    internal static readonly Rgba Gold = Rgba.FromHex(0xe2a93b);
    internal static readonly Rgba Ink = Rgba.FromHex(0x10151c);
    internal static readonly Rgba Paper = Rgba.FromHex(0xf4f1e8);

    /// <summary>Registers the payment popup template and the coin picture.</summary>
    public static void RegisterTemplates(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        world.Pictures.RegisterShared(CoinPicture, PaintCoin);
        world.Templates.Register(PopupTemplate, BuildPopup);
    }

    /// <summary>Builds the HUD of level <paramref name="level"/> and its tracker, which counts the enemies placed so far.</summary>
    public static Levelinfo Build(World world, int level)
    {
        ArgumentNullException.ThrowIfNull(world);
        var n = level.ToString(CultureInfo.InvariantCulture);

        var panel = world.CreateObject("MissionPanel");
        panel.Add(new Panel { Rect = new UIRect(12, 12, 230, 60), Color = Ink.WithAlpha(190), BorderColor = Gold.WithAlpha(160), SortOrder = 10 });
        var caption = world.CreateObject("MissionCaption", panel);
        caption.Add(new Label { Rect = new UIRect(14, 6, 200, 20), Text = "MISSION " + n, FontSize = 14, Color = Gold });
        MenuStyle.Bilingual(caption, "MISSION " + n, "MISI " + n);
        var tally = world.CreateObject(MissionTextName, panel);
        var tallyLabel = tally.Add(new Label { Rect = new UIRect(14, 26, 210, 28), FontSize = 22, Color = Paper, Shadow = true });

        AddCoinBalance(world, 10);

        var done = world.CreateObject(MissionCompleteName);
        done.Add(new Panel { Rect = UIRect.Centered(400, 200, 440, 150), Color = Ink.WithAlpha(215), BorderColor = Gold, CornerRadius = 10, SortOrder = 20 });
        var title = world.CreateObject("MissionCompleteTitle", done);
        title.Add(new Label { Rect = new UIRect(0, 22, 440, 56), Text = "MISSION COMPLETE", FontSize = 40, Color = Gold, Align = TextAlign.Center, Shadow = true });
        MenuStyle.Bilingual(title, "MISSION COMPLETE", "MISI SELESAI");
        var sub = world.CreateObject("MissionCompleteText", done);
        string reward = Levelinfo.Reward.ToString(CultureInfo.InvariantCulture);
        sub.Add(new Label { Rect = new UIRect(0, 84, 440, 30), Text = "Level " + n + " cleared. Reward: " + reward + " coins", FontSize = 20, Color = Paper, Align = TextAlign.Center });
        MenuStyle.Bilingual(sub, "Level " + n + " cleared. Reward: " + reward + " coins", "Level " + n + " selesai. Hadiah: " + reward + " koin");
        done.Hide();

        var tracker = world.CreateObject("Levelinfo");
        var info = tracker.Add<Levelinfo>();
        info.infotext = tallyLabel;
        info.miscomp = done;
        return info;
    }

    /// <summary>
    /// Adds the coin balance box at the top right of the canvas. With <paramref name="opensShop"/> a
    /// click on it opens the coin shop (menus only: in a level it would interrupt the aim).
    /// </summary>
    internal static PindorCoinUI AddCoinBalance(World world, int sortOrder, bool opensShop = false)
    {
        var box = world.CreateObject("CoinBalance");
        box.Add(new Panel { Rect = new UIRect(628, 12, 160, 40), Color = Ink.WithAlpha(200), BorderColor = Gold.WithAlpha(150), CornerRadius = 20, SortOrder = sortOrder });
        var ui = box.Add<PindorCoinUI>();
        ui.coinshop = CoinShop.TemplatePath;
        if (opensShop)
        {
            var open = world.CreateObject(CoinShopButtonName, box);
            open.Add(new Button { Rect = new UIRect(0, 0, 160, 40), Normal = Rgba.Clear, Hover = new Rgba(255, 255, 255, 26), PressedColor = new Rgba(0, 0, 0, 40), OnClick = ui.ShowCoinShop });
            var plus = world.CreateObject("CoinShopPlus", box);
            plus.Add(new Label { Rect = new UIRect(128, 0, 26, 40), Text = "+", FontSize = 26, Color = Gold, Align = TextAlign.Center });
        }

        var icon = world.CreateObject("CoinIcon", box);
        icon.Add(new Image { Rect = new UIRect(8, 6, 28, 28), Picture = world.LoadPicture(CoinPicture), PreserveAspect = true });
        var amount = world.CreateObject("CoinAmount", box);
        var label = amount.Add(new Label { Rect = new UIRect(44, 0, opensShop ? 84 : 108, 40), FontSize = 22, Color = Paper });
        ui.coindisplay = label;
        return ui;
    }

    private static SceneObject BuildPopup(World world)
    {
        var root = world.CreateObject("GotCoinDisplay");
        // Above the coin shop, which a payment may come through, and below house ads and alerts.
        root.Add(new Panel { Rect = UIRect.Centered(400, 330, 190, 58), Color = Ink.WithAlpha(225), BorderColor = Gold, CornerRadius = 29, SortOrder = UILayer.MenuPanel + 50 });
        var icon = world.CreateObject("PopupCoin", root);
        icon.Add(new Image { Rect = new UIRect(14, 11, 36, 36), Picture = world.LoadPicture(CoinPicture), PreserveAspect = true });
        var plus = world.CreateObject("PopupPlus", root);
        plus.Add(new Label { Rect = new UIRect(56, 0, 24, 58), Text = "+", FontSize = 30, Color = Gold, Align = TextAlign.Right });
        var amount = world.CreateObject("PopupAmount", root);
        var label = amount.Add(new Label { Rect = new UIRect(82, 0, 100, 58), FontSize = 30, Color = Gold });
        var display = root.Add<GotCoinDisplay>();
        display.cointext = label;
        return root;
    }

    private static Picture PaintCoin()
    {
        var p = new Picture(64, 64, name: CoinPicture);
        p.FillCircle(32, 33, 29, Rgba.FromHex(0x8a5a12));
        p.FillCircle(32, 31, 29, Rgba.FromHex(0xe2a93b));
        p.FillCircle(32, 31, 22, Rgba.FromHex(0xf3c85a));
        p.Ring(32, 31, 22, 2f, Rgba.FromHex(0xb27a1c));
        p.FillCircle(24, 22, 6, new Rgba(255, 255, 255, 110));

        // A crosshair stamped on the face: the coin of a sniper game.
        var mark = Rgba.FromHex(0xa56d15);
        p.Ring(32, 31, 10, 3f, mark);
        p.FillRect(30, 15, 4, 32, mark);
        p.FillRect(16, 29, 32, 4, mark);
        return p;
    }
}
