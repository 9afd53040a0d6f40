using Dervanok.Content;
using Dervanok.Kit;
using Dervanok.Platform;
using Dervanok.Platform.UI;
using Dervanok.Texts;

namespace Dervanok.Services;

/// <summary>
/// When a link cannot be opened on this system (no link opener), shows its address in a small
/// alert with Copy, so the player can open it by hand. Run-long, like the other services.
/// </summary>
public sealed class LinkFallback : Component
{
    public const string PanelName = "LinkAlert";

    private SceneObject? panel;
    private Label? address;
    private Button? copy;

    /// <summary>The address on show; empty while the alert is closed.</summary>
    public string Shown { get; private set; } = "";

    public static LinkFallback? Of(World world) => world.FindComponent<LinkFallback>();

    /// <summary>Puts <paramref name="url"/> on the alert (replacing one on show).</summary>
    public void Show(string url)
    {
        Shown = url ?? "";
        if (address is not null)
        {
            address.Text = Shown;
        }

        if (copy is not null)
        {
            copy.Text = GameTexts.Copy.Now;
        }

        Log.Info($"link shown to the player to open by hand: {Shown}");
        panel?.Show();
    }

    /// <summary>Copies the address to the system clipboard.</summary>
    public void CopyAddress()
    {
        World.Clipboard.SetText(Shown);
        if (copy is not null)
        {
            copy.Text = GameTexts.Copied.Now;
        }
    }

    public void Close()
    {
        Shown = "";
        panel?.Hide();
    }

    protected override void OnStart()
    {
        Owner.KeepAcrossScenes();
        World.LinkNotOpened = Show;
        Build();
    }

    protected override void OnDestroyed()
    {
        if (World.LinkNotOpened == Show)
        {
            World.LinkNotOpened = null;
        }

        panel?.Destroy();
    }

    private void Build()
    {
        const float w = 520f;
        const float h = 200f;
        // A top object of its own, kept as its owner is: the sort order of a top element is what puts it above the menus.
        var ui = Ui.Top(World, PanelName);
        ui.Root.KeepAcrossScenes();
        ui.Fill(UIRect.Centered(400, 250, w, h), MenuStyle.Modal, UILayer.Alert);
        ui.Label("LinkAlertTitle", new UIRect(20, 12, w - 40, 32), GameTexts.LinkNotOpenedTitle, MenuStyle.Heading.Sized(22f).Centered);
        ui.Label("LinkAlertText", new UIRect(20, 48, w - 40, 26), GameTexts.LinkNotOpenedText, MenuStyle.Body.Sized(16f).Centered);
        address = ui.Label("LinkAlertAddress", new UIRect(20, 78, w - 40, 44), Words.None, MenuStyle.Heading.Sized(15f).Centered);
        copy = ui.Button("LinkAlertCopy", new UIRect(40, h - 62, 200, 44), Words.None, CopyAddress, MenuStyle.Primary);
        ui.Button("LinkAlertClose", new UIRect(w - 240, h - 62, 200, 44), GameTexts.Close, Close, MenuStyle.Plain);
        ui.Root.Hide();
        panel = ui.Root;
    }
}
