using System.Globalization;
using Dervanok.Coins;
using Dervanok.GameFlow;
using Dervanok.Kit;
using Dervanok.Platform;
using Dervanok.Platform.UI;
using Dervanok.Texts;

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

        var panel = Ui.Top(world, "MissionPanel");
        panel.Fill(new UIRect(12, 12, 230, 60), new PanelStyle(Ink.WithAlpha(190), Gold.WithAlpha(160), 6f), sortOrder: 10);
        panel.Label("MissionCaption", new UIRect(14, 6, 200, 20), GameTexts.MissionNumber.With(n), new LabelStyle(14f, Gold));
        var tallyLabel = panel.Label(MissionTextName, new UIRect(14, 26, 210, 28), Words.None, new LabelStyle(22f, Paper, Shadow: true));

        AddCoinBalance(world, 10);

        var done = Ui.Top(world, MissionCompleteName);
        done.Fill(UIRect.Centered(400, 200, 440, 150), new PanelStyle(Ink.WithAlpha(215), Gold, 10f), sortOrder: 20);
        done.Label("MissionCompleteTitle", new UIRect(0, 22, 440, 56), GameTexts.MissionComplete, new LabelStyle(40f, Gold, TextAlign.Center, Shadow: true));
        done.Label("MissionCompleteText", new UIRect(0, 84, 440, 30), GameTexts.LevelCleared.With(n, Levelinfo.Reward), new LabelStyle(20f, Paper, TextAlign.Center));
        done.Root.Hide();

        var tracker = world.CreateObject("Levelinfo");
        var info = tracker.Add<Levelinfo>();
        info.infotext = tallyLabel;
        info.miscomp = done.Root;
        return info;
    }

    /// <summary>
    /// Adds the coin balance box at the top right of the canvas. With <paramref name="opensShop"/> a
    /// click on it opens the coin shop (menus only: in a level it would interrupt the aim).
    /// </summary>
    internal static PindorCoinUI AddCoinBalance(World world, int sortOrder, bool opensShop = false)
    {
        var box = Ui.Top(world, "CoinBalance");
        box.Fill(new UIRect(628, 12, 160, 40), new PanelStyle(Ink.WithAlpha(200), Gold.WithAlpha(150), 20f), sortOrder);
        var ui = box.Root.Add<PindorCoinUI>();
        ui.coinshop = CoinShop.TemplatePath;
        if (opensShop)
        {
            var faceless = new ButtonStyle(20f, Rgba.Clear, new Rgba(255, 255, 255, 26), new Rgba(0, 0, 0, 40), Rgba.White);
            box.Button(CoinShopButtonName, new UIRect(0, 0, 160, 40), Words.None, ui.ShowCoinShop, faceless);
            box.Label("CoinShopPlus", new UIRect(128, 0, 26, 40), Words.Fixed("+"), new LabelStyle(26f, Gold, TextAlign.Center));
        }

        box.Image("CoinIcon", new UIRect(8, 6, 28, 28), world.LoadPicture(CoinPicture));
        ui.coindisplay = box.Label("CoinAmount", new UIRect(44, 0, opensShop ? 84 : 108, 40), Words.None, new LabelStyle(22f, Paper));
        return ui;
    }

    private static SceneObject BuildPopup(World world)
    {
        var popup = Ui.Top(world, "GotCoinDisplay");
        // Above the coin shop, which a payment may come through, and below house ads and alerts.
        popup.Fill(UIRect.Centered(400, 330, 190, 58), new PanelStyle(Ink.WithAlpha(225), Gold, 29f), UILayer.MenuPanel + 50);
        popup.Image("PopupCoin", new UIRect(14, 11, 36, 36), world.LoadPicture(CoinPicture));
        popup.Label("PopupPlus", new UIRect(56, 0, 24, 58), Words.Fixed("+"), new LabelStyle(30f, Gold, TextAlign.Right));
        var amount = popup.Label("PopupAmount", new UIRect(82, 0, 100, 58), Words.None, new LabelStyle(30f, Gold));
        popup.Root.Add<GotCoinDisplay>().cointext = amount;
        return popup.Root;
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
