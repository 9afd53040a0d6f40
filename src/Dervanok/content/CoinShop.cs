using Dervanok.Coins;
using Dervanok.Platform;
using Dervanok.Platform.UI;
using Dervanok.Services;

namespace Dervanok.Content;

/// <summary>
/// The coin shop panel ("CoinShop"): a modal panel above the HUD and below alerts and ad overlays,
/// opened from the coin balance of the main menu and the level selector. It holds the ad-removal
/// offer, the rewarded-ad buttons of both ad networks, the hidden trigger on its title that opens
/// the coin-code panel, and the message panel.
/// </summary>
public static class CoinShop
{
    public const string TemplatePath = "CoinShop";
    public const string RootName = "CoinShop";
    public const string TitleTriggerName = "CoinShopTitleTrigger";
    public const string CodePanelName = "CoinCodePanel";
    public const string CodeFieldName = "CoinCodeField";
    public const string SubmitName = "CoinCodeSubmit";
    public const string CodeBackName = "CoinCodeBack";
    public const string AccountLinkName = "CoinCodeAccountLink";
    public const string MessageName = "CoinShopMessage";
    public const string MessageTextName = "CoinShopMessageText";
    public const string MessageOkName = "CoinShopMessageOk";
    public const string OfferName = "RemoveAdsOffer";
    public const string RemoveAdsName = "RemoveAdsButton";
    public const string AdsRemovedName = "AdsRemovedNote";
    public const string WatchPrimaryName = "WatchAdButton";
    public const string WatchSecondaryName = "WatchSecondaryAdButton";
    public const string CloseName = "CoinShopClose";
    public const string BackName = "CoinShopBack";

    /// <summary>Coins the secondary network's rewarded video pays from the shop.</summary>
    public const int SecondaryReward = 150;

    public const float Width = 600f;
    public const float Height = 400f;

    public const string Offer = "Pay with 5000 Pindor Coins to remove ads. You can watch a video ad to get some coins by clicking a button on bottom right corner.";
    public const string Footnote = "* This product is only for single installation. Means if you uninstall this app you will lose the purchased feature.";

    public const string EarnText = "Watch a short video ad and the coins are yours. Shooting the gold coins hidden in the levels pays too.";
    public const string EarnTextId = "Tonton iklan video singkat dan koinnya jadi milikmu. Menembak koin emas yang tersembunyi di tiap level juga dibayar.";

    private static readonly Rgba CardColor = new(26, 32, 42, 255);

    public static void Register(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        world.Templates.Register(TemplatePath, Build);
    }

    public static SceneObject Build(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        var root = world.CreateObject(RootName);
        // Below the banner strip: a banner draws above every panel and must not cover the shop's top.
        float middle = AdPlacements.BannerStrip + ((ScreenInfo.LogicalHeight - AdPlacements.BannerStrip) / 2f);
        var panel = MenuStyle.AddPanel(root, UIRect.Centered(ScreenInfo.LogicalWidth / 2f, middle, Width, Height), modal: true);
        panel.SortOrder = UILayer.MenuPanel;
        var buttons = root.Add<CoinButtons>();
        buttons.coinshop = root;

        var title = MenuStyle.AddLabel(world, root, "CoinShopTitle", new UIRect(0, 10, Width, 44), "Shop", 30f, TextAlign.Center);
        title.Color = MenuStyle.Accent;
        MenuStyle.Translate(title.Owner, "Shop");

        // The hidden trigger: an invisible button over the title.
        var trigger = MenuStyle.AddButton(world, root, TitleTriggerName, new UIRect((Width - 200f) / 2f, 10, 200, 44), "", buttons.TriggerHCC);
        trigger.Normal = Rgba.Clear;
        trigger.Hover = Rgba.Clear;
        trigger.PressedColor = Rgba.Clear;

        var close = MenuStyle.AddButton(world, root, CloseName, new UIRect(Width - 52f, 12, 40, 36), "×", buttons.CloseCoinshop, size: 24f);
        close.Hint = "";

        AddBalance(world, root);
        AddOffer(world, root);
        AddEarn(world, root, buttons);

        var back = MenuStyle.AddButton(world, root, BackName, new UIRect((Width - 200f) / 2f, Height - 56f, 200f, 42f), "Back", buttons.CloseCoinshop, primary: true);
        MenuStyle.Translate(back.Owner, "Back");

        AddCodePanel(world, root, buttons);
        AddMessage(world, root, buttons);
        return root;
    }

    private static void AddBalance(World world, SceneObject root)
    {
        var box = world.CreateObject("CoinShopBalance", root);
        box.Add(new Panel { Rect = new UIRect(16, 14, 150, 36), Color = LevelHud.Ink.WithAlpha(220), BorderColor = LevelHud.Gold.WithAlpha(150), CornerRadius = 18 });
        var icon = world.CreateObject("CoinShopBalanceIcon", box);
        icon.Add(new Image { Rect = new UIRect(7, 5, 26, 26), Picture = world.LoadPicture(LevelHud.CoinPicture), PreserveAspect = true });
        var amount = MenuStyle.AddLabel(world, box, "CoinShopBalanceAmount", new UIRect(40, 0, 104, 36), "", 20f);
        amount.Color = LevelHud.Paper;
        box.Add<PindorCoinUI>().coindisplay = amount;
    }

    private static void AddOffer(World world, SceneObject root)
    {
        var area = new UIRect(20, 66, 270, 270);

        // Behind the offer: what shows once the offer has gone for good.
        var removed = MenuStyle.AddLabel(world, root, AdsRemovedName, area, "Ads removed.", 22f, TextAlign.Center);
        removed.Color = MenuStyle.Accent;
        MenuStyle.Translate(removed.Owner, "Ads removed.");

        var offer = world.CreateObject(OfferName, root);
        offer.Add<DestroyOnNoAds>();
        offer.Add(new Panel { Rect = area, Color = CardColor, BorderColor = MenuStyle.PanelBorder.WithAlpha(120), CornerRadius = 8 });
        var head = MenuStyle.AddLabel(world, offer, "RemoveAdsTitle", new UIRect(0, 8, area.Width, 30), "Remove Ads", 20f, TextAlign.Center);
        head.Color = MenuStyle.Accent;
        MenuStyle.Translate(head.Owner, "Remove Ads");
        var text = MenuStyle.AddLabel(world, offer, "RemoveAdsText", new UIRect(14, 42, area.Width - 28f, 112), Offer, 14f);
        text.MiddleVertically = false;
        MenuStyle.Translate(text.Owner, Offer);
        var remover = new RemovePindorAds();
        var remove = MenuStyle.AddButton(world, offer, RemoveAdsName, new UIRect(20, 160, area.Width - 40f, 46), "Remove Ads Now", remover.RemoveAds, primary: true, size: 18f);
        remove.Owner.Add(remover);
        remove.Icon = world.LoadPicture(LevelHud.CoinPicture);
        MenuStyle.Translate(remove.Owner, "Remove Ads Now");
        var note = MenuStyle.AddLabel(world, offer, "RemoveAdsNote", new UIRect(14, 212, area.Width - 28f, 52), Footnote, 11f);
        note.Color = MenuStyle.MutedText;
        note.MiddleVertically = false;
        MenuStyle.Translate(note.Owner, Footnote);
    }

    private static void AddEarn(World world, SceneObject root, CoinButtons buttons)
    {
        var area = new UIRect(310, 66, 270, 270);
        var earn = world.CreateObject("EarnCoins", root);
        earn.Add(new Panel { Rect = area, Color = CardColor, BorderColor = MenuStyle.PanelBorder.WithAlpha(120), CornerRadius = 8 });
        var head = MenuStyle.AddLabel(world, earn, "EarnCoinsTitle", new UIRect(0, 8, area.Width, 30), "Add More Coins", 20f, TextAlign.Center);
        head.Color = MenuStyle.Accent;
        MenuStyle.Translate(head.Owner, "Add More Coins");
        var text = MenuStyle.AddLabel(world, earn, "EarnCoinsText", new UIRect(14, 42, area.Width - 28f, 84), EarnText, 14f);
        text.MiddleVertically = false;
        MenuStyle.Bilingual(text.Owner, EarnText, EarnTextId);

        var watch = MenuStyle.AddButton(world, earn, WatchPrimaryName, new UIRect(20, 136, area.Width - 40f, 54), "Watch Ad to get 100 Coins", buttons.watchAd, size: 16f);
        watch.Icon = world.LoadPicture(LevelHud.CoinPicture);
        MenuStyle.Translate(watch.Owner, "Watch Ad to get 100 Coins");
        var again = MenuStyle.AddButton(world, earn, WatchSecondaryName, new UIRect(20, 200, area.Width - 40f, 54), "Watch Another Ad, get 150 Coins!", () => buttons.WatchSecondaryAds(SecondaryReward), size: 16f);
        again.Icon = world.LoadPicture(LevelHud.CoinPicture);
        MenuStyle.Translate(again.Owner, "Watch Another Ad, get 150 Coins!");
    }

    private static void AddCodePanel(World world, SceneObject root, CoinButtons buttons)
    {
        const float w = 480f;
        const float h = 270f;
        var code = world.CreateObject(CodePanelName, root);
        MenuStyle.AddPanel(code, new UIRect((Width - w) / 2f, 64, w, h), modal: true);
        var head = MenuStyle.AddLabel(world, code, "CoinCodeTitle", new UIRect(0, 14, w, 34), "Enter Pindor Coin Code", 22f, TextAlign.Center);
        head.Color = MenuStyle.Accent;
        MenuStyle.Translate(head.Owner, "Enter Pindor Coin Code");

        var fieldObject = world.CreateObject(CodeFieldName, code);
        var field = fieldObject.Add(new InputField
        {
            Rect = new UIRect(40, 64, w - 80f, 44),
            CharacterLimit = CoinButtons.CodeLimit,
            Placeholder = GameLanguage.gl?.Say("Coin Code") ?? "Coin Code",
        });
        buttons.enteredcoincode = field;

        var back = MenuStyle.AddButton(world, code, CodeBackName, new UIRect(40, 124, 190, 44), "Back", buttons.CloseCoinCode);
        MenuStyle.Translate(back.Owner, "Back");
        var submit = MenuStyle.AddButton(world, code, SubmitName, new UIRect(w - 230f, 124, 190, 44), "Submit", buttons.SubmitCoinCode, primary: true);
        MenuStyle.Translate(submit.Owner, "Submit");

        var link = MenuStyle.AddButton(world, code, AccountLinkName, new UIRect(30, 186, w - 60f, 60), "Login to PindorCom website to get your Coin Code.", buttons.OpenPindor, size: 15f);
        link.Normal = Rgba.Clear;
        link.Hover = new Rgba(255, 255, 255, 22);
        link.TextColor = MenuStyle.Accent;
        MenuStyle.Translate(link.Owner, "Login to PindorCom website to get your Coin Code.");

        buttons.coincode = code;
        code.Hide();
    }

    private static void AddMessage(World world, SceneObject root, CoinButtons buttons)
    {
        const float w = 400f;
        const float h = 170f;
        var message = world.CreateObject(MessageName, root);
        MenuStyle.AddPanel(message, new UIRect((Width - w) / 2f, 120, w, h), modal: true);
        var text = MenuStyle.AddLabel(world, message, MessageTextName, new UIRect(20, 14, w - 40f, 90), "", 18f, TextAlign.Center);
        var ok = MenuStyle.AddButton(world, message, MessageOkName, new UIRect((w - 140f) / 2f, h - 56f, 140f, 42f), "OK", buttons.HideCoinshopAlert, primary: true);
        MenuStyle.Bilingual(ok.Owner, "OK", "OK");
        buttons.coinshopalert = message;
        buttons.coinshopalerttext = text;
        message.Hide();
    }
}
