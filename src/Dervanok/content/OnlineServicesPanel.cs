using Dervanok.Kit;
using Dervanok.Online;
using Dervanok.Platform;
using Dervanok.Platform.UI;
using Dervanok.Texts;

namespace Dervanok.Content;

/// <summary>
/// Settings → Online services: Local, Shared server (an address, checked before it is kept) or
/// Off, with a line that says what the choice means. Opened from the settings panel, above it.
/// </summary>
public static class OnlineServicesPanel
{
    public const string ObjectName = "OnlineServicesPanel";
    public const string LocalName = "ServicesLocal";
    public const string ServerName = "ServicesServer";
    public const string OffName = "ServicesOff";
    public const string AddressName = "ServerAddressField";
    public const string ConnectName = "ServerConnect";
    public const string StatusName = "ServicesStatus";
    public const string BackName = "ServicesBack";

    public const float Width = 500f;
    public const float Height = 320f;

    /// <summary>Builds the panel centred on the canvas; Back calls <paramref name="onClose"/>, which hides or destroys it.</summary>
    public static SceneObject Build(World world, SceneObject? parent, Action onClose)
    {
        ArgumentNullException.ThrowIfNull(world);
        ArgumentNullException.ThrowIfNull(onClose);
        var ui = Ui.Top(world, ObjectName, parent);
        // Below the banner strip whatever the parent: the parent's own box is smaller than this one.
        var rect = AdPlacements.BelowBanner(Width, Height);
        if (parent?.Get<UIElement>() is { } host)
        {
            var at = host.ScreenRect;
            rect = new UIRect(rect.X - at.X, rect.Y - at.Y, Width, Height);
        }

        ui.Fill(rect, MenuStyle.Modal, UILayer.Settings + 10);
        ui.Label("OnlineServicesTitle", new UIRect(0, 10, Width, 40), GameTexts.OnlineServices, MenuStyle.Heading.Sized(26f).Centered);

        var choice = ui.Root.Add<OnlineServicesChoice>();
        choice.chosenStyle = MenuStyle.Primary.Sized(18f);
        choice.otherStyle = MenuStyle.Plain.Sized(18f);
        const float bw = 148f, gap = 12f, x0 = (Width - (3 * bw) - (2 * gap)) / 2f;
        choice.local = ui.Button(LocalName, new UIRect(x0, 60, bw, 40), GameTexts.ServicesLocal, choice.ChooseLocal, choice.otherStyle);
        choice.server = ui.Button(ServerName, new UIRect(x0 + bw + gap, 60, bw, 40), GameTexts.ServicesServer, choice.ChooseServer, choice.otherStyle);
        choice.off = ui.Button(OffName, new UIRect(x0 + (2 * (bw + gap)), 60, bw, 40), GameTexts.ServicesOff, choice.ChooseOff, choice.otherStyle);

        choice.status = ui.Label(StatusName, new UIRect(28, 112, Width - 56, 70), Words.None, MenuStyle.Body.Sized(16f));
        choice.address = ui.Field(AddressName, new UIRect(28, 192, Width - 56 - 140, 40), GameTexts.ServerAddress, MenuStyle.Entry.Sized(16f), OnlineServicesSetting.MaxAddressLength);
        choice.connect = ui.Button(ConnectName, new UIRect(Width - 28 - 128, 192, 128, 40), GameTexts.Connect, choice.Connect, MenuStyle.Plain.Sized(18f));

        ui.Button(BackName, new UIRect((Width - 180f) / 2f, Height - 58f, 180f, 42f), Words.Said("Back"), onClose, MenuStyle.Primary);
        return ui.Root;
    }
}
