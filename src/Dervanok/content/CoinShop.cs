/*
 * Builds the coin shop's object tree in one pass and binds it to a CoinButtons component, which
 * handles its clicks apart from the ad-removal button. Register stores Build as a template. When
 * Build runs, it makes the root, adds CoinButtons, then passes that component to the helpers that
 * need it. Those helpers hand back to CoinButtons the objects it works on: the panel roots, the
 * code field and the message label. The code panel and the message box end up hidden, so a new
 * shop starts with the balance, the offer and the earning buttons.
 */
using Dervanok.Coins;
using Dervanok.Kit;
using Dervanok.Platform;
using Dervanok.Platform.UI;
using Dervanok.Texts;

namespace Dervanok.Content;

/// <summary>
/// The coin shop panel ("CoinShop"): a modal panel above the HUD and below alerts and ad overlays,
/// opened from the coin balance of the main menu and the level selector. It holds the ad-removal
/// offer, the rewarded-ad buttons of both ad networks, the hidden trigger on its title that opens
/// the coin-code panel, and the message panel.
/// </summary>
public static class CoinShop
{
    /// <summary>
    /// Key under which Build is registered. RootName has the same text but another job: it names
    /// the root object.
    /// </summary>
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

    /// <summary>
    /// Title, close button and Back are placed from these two values, but the cards are not: they
    /// sit at x 20 to 290 and 310 to 580, which leaves equal margins of 20 only while the width is
    /// 600.
    /// </summary>
    public const float Width = 600f;
    public const float Height = 400f;

    /// <summary>
    /// The price is part of the sentence and is not derived from a constant here.
    /// </summary>
    public const string Offer = "Pay with 5000 Pindor Coins to remove ads. You can watch a video ad to get some coins by clicking a button on bottom right corner.";
    public const string Footnote = "* This product is only for single installation. Means if you uninstall this app you will lose the purchased feature.";

    /// <summary>
    /// Must stay above Card, which reads it: static fields are initialised in the order they are
    /// written, so below Card it would still hold its default value when Card is made.
    /// </summary>
    private static readonly Rgba CardColor = new(26, 32, 42, 255);

    /// <summary>
    /// Passes Build as a delegate, so no shop object is made by this call itself.
    /// </summary>
    public static void Register(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        world.Templates.Register(TemplatePath, Build);
    }

    public static SceneObject Build(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        var ui = Ui.Top(world, RootName);
        // Below the banner strip: a banner draws above every panel and must not cover the shop's top.
        ui.Fill(AdPlacements.BelowBanner(Width, Height), MenuStyle.Modal, UILayer.MenuPanel);
        // Added before any control, because the buttons below bind their clicks to methods of this
        // very instance and the helpers store their panels in its fields.
        var buttons = ui.Root.Add<CoinButtons>();
        buttons.coinshop = ui.Root;

        ui.Label("CoinShopTitle", new UIRect(0, 10, Width, 44), Words.Said("Shop"), MenuStyle.Heading.Sized(30f).Centered);

        // The hidden trigger: an invisible button over the title.
        ui.Button(TitleTriggerName, new UIRect((Width - 200f) / 2f, 10, 200, 44), Words.None, buttons.TriggerHCC, Invisible);
        // Shares its handler with Back. It starts at x 548, well clear of the title trigger, which
        // ends at 400.
        ui.Button(CloseName, new UIRect(Width - 52f, 12, 40, 36), Words.Fixed("×"), buttons.CloseCoinshop, MenuStyle.Plain.Sized(24f));

        AddBalance(ui);
        AddOffer(ui);
        AddEarn(ui, buttons);

        // Starts at y 344 (400 - 56), 8 units under the cards, which end at 66 + 270 = 336.
        ui.Button(BackName, new UIRect((Width - 200f) / 2f, Height - 56f, 200f, 42f), Words.Said("Back"), buttons.CloseCoinshop, MenuStyle.Primary);

        AddCodePanel(ui, buttons);
        AddMessage(ui, buttons);
        return ui.Root;
    }

    /// <summary>
    /// The three clear colours leave nothing to see, and the trigger also gets no text, yet it is a
    /// full button with a click handler.
    /// </summary>
    private static readonly ButtonStyle Invisible = new(20f, Rgba.Clear, Rgba.Clear, Rgba.Clear, MenuStyle.TextColor);

    private static readonly PanelStyle Card = new(CardColor, MenuStyle.PanelBorder.WithAlpha(120), 8f);

    private static void AddBalance(Ui ui)
    {
        var box = ui.Box("CoinShopBalance", new UIRect(16, 14, 150, 36), new PanelStyle(LevelHud.Ink.WithAlpha(220), LevelHud.Gold.WithAlpha(150), 18f));
        box.Image("CoinShopBalanceIcon", new UIRect(7, 5, 26, 26), ui.World.LoadPicture(LevelHud.CoinPicture));
        var amount = box.Label("CoinShopBalanceAmount", new UIRect(40, 0, 104, 36), Words.None, MenuStyle.Body.Colored(LevelHud.Paper));
        // The label is created empty; PindorCoinUI sits on the balance box and is given the label
        // it is to fill.
        box.Root.Add<PindorCoinUI>().coindisplay = amount;
    }

    private static void AddOffer(Ui ui)
    {
        var area = new UIRect(20, 66, 270, 270);
        var text = MenuStyle.Body.Sized(14f) with { Middle = false };

        // Behind the offer: what shows once the offer has gone for good.
        ui.Label(AdsRemovedName, area, Words.Said("Ads removed."), MenuStyle.Heading.Sized(22f).Centered);

        // The group lets the whole card go as one object. The label above is made on the shop's
        // root instead, so it outlives the group.
        var offer = ui.Group(OfferName);
        offer.Root.Add<DestroyOnNoAds>();
        offer.Fill(area, Card);
        offer.Label("RemoveAdsTitle", new UIRect(0, 8, area.Width, 30), Words.Said("Remove Ads"), MenuStyle.Heading.Centered);
        offer.Label("RemoveAdsText", new UIRect(14, 42, area.Width - 28f, 112), Words.Said(Offer), text);
        // Created before the button so that its method can be the click handler, then attached to
        // the button's object. Both steps must use this one instance, or the component in the
        // scene would not be the one that gets the click.
        var remover = new RemovePindorAds();
        var remove = offer.Button(RemoveAdsName, new UIRect(20, 160, area.Width - 40f, 46), Words.Said("Remove Ads Now"), remover.RemoveAds, MenuStyle.Primary.Sized(18f));
        remove.Owner.Add(remover);
        remove.Icon = ui.World.LoadPicture(LevelHud.CoinPicture);
        // The with expression makes a changed copy, so the style used by the offer text above
        // keeps its size and colour.
        offer.Label("RemoveAdsNote", new UIRect(14, 212, area.Width - 28f, 52), Words.Said(Footnote), text with { Size = 11f, Color = MenuStyle.MutedText });
    }

    private static void AddEarn(Ui ui, CoinButtons buttons)
    {
        // Same size and top as the offer card. Positions inside the box count from the box's own
        // corner, hence the small values below.
        var area = new UIRect(310, 66, 270, 270);
        var earn = ui.Box("EarnCoins", area, Card);
        earn.Label("EarnCoinsTitle", new UIRect(0, 8, area.Width, 30), Words.Said("Add More Coins"), MenuStyle.Heading.Centered);
        earn.Label("EarnCoinsText", new UIRect(14, 42, area.Width - 28f, 84), GameTexts.EarnCoins, MenuStyle.Body.Sized(14f) with { Middle = false });

        var watch = earn.Button(WatchPrimaryName, new UIRect(20, 136, area.Width - 40f, 54), Words.Said("Watch Ad to get 100 Coins"), buttons.watchAd, MenuStyle.Plain.Sized(16f));
        watch.Icon = ui.World.LoadPicture(LevelHud.CoinPicture);
        // A lambda because this handler needs the amount as an argument. The caption spells out
        // 150 itself, so it has to be changed together with SecondaryReward.
        var again = earn.Button(WatchSecondaryName, new UIRect(20, 200, area.Width - 40f, 54), Words.Said("Watch Another Ad, get 150 Coins!"), () => buttons.WatchSecondaryAds(SecondaryReward), MenuStyle.Plain.Sized(16f));
        again.Icon = ui.World.LoadPicture(LevelHud.CoinPicture);
    }

    /// <summary>
    /// Centres a 480 wide box in the shop, at x 60 to 540, and leaves it hidden. CoinButtons
    /// receives both the field to read the code from and the root to show or hide.
    /// </summary>
    private static void AddCodePanel(Ui ui, CoinButtons buttons)
    {
        const float w = 480f;
        const float h = 270f;
        var code = ui.Box(CodePanelName, new UIRect((Width - w) / 2f, 64, w, h), MenuStyle.Modal);
        code.Label("CoinCodeTitle", new UIRect(0, 14, w, 34), Words.Said("Enter Pindor Coin Code"), MenuStyle.Heading.Sized(22f).Centered);

        // The length limit comes from CoinButtons, the class that also handles the submitted code,
        // so the number is kept in one place.
        buttons.enteredcoincode = code.Field(CodeFieldName, new UIRect(40, 64, w - 80f, 44), Words.Said("Coin Code"), MenuStyle.Entry, CoinButtons.CodeLimit);

        // The pair is symmetric: Back spans x 40 to 230 and Submit 250 to 440, with 40 left at
        // either side.
        code.Button(CodeBackName, new UIRect(40, 124, 190, 44), Words.Said("Back"), buttons.CloseCoinCode, MenuStyle.Plain);
        code.Button(SubmitName, new UIRect(w - 230f, 124, 190, 44), Words.Said("Submit"), buttons.SubmitCoinCode, MenuStyle.Primary);
        code.Button(AccountLinkName, new UIRect(30, 186, w - 60f, 60), Words.Said("Login to PindorCom website to get your Coin Code."), buttons.OpenPindor, MenuStyle.Link(MenuStyle.Accent, new Rgba(255, 255, 255, 22), 15f));

        buttons.coincode = code.Root;
        code.Root.Hide();
    }

    /// <summary>
    /// One box serves every message: its label starts empty, and CoinButtons gets the label and the
    /// root, so it can set the text and show the box. OK leads back to CoinButtons too.
    /// </summary>
    private static void AddMessage(Ui ui, CoinButtons buttons)
    {
        const float w = 400f;
        const float h = 170f;
        var message = ui.Box(MessageName, new UIRect((Width - w) / 2f, 120, w, h), MenuStyle.Modal);
        var text = message.Label(MessageTextName, new UIRect(20, 14, w - 40f, 90), Words.None, MenuStyle.Body.Sized(18f).Centered);
        message.Button(MessageOkName, new UIRect((w - 140f) / 2f, h - 56f, 140f, 42f), GameTexts.Ok, buttons.HideCoinshopAlert, MenuStyle.Primary);
        buttons.coinshopalert = message.Root;
        buttons.coinshopalerttext = text;
        message.Root.Hide();
    }
}
