using Dervanok.Kit;
using Dervanok.Platform;
using Dervanok.Platform.UI;

namespace Dervanok.Content;

/// <summary>
/// The shared look of the menus (main menu, settings, alerts, the end screen): colours and the kit's
/// styles built from them. Vary a style with <c>with</c> or its helpers (<c>MenuStyle.Body.Sized(15f)</c>).
/// </summary>
public static class MenuStyle
{
    public static readonly Rgba PanelColor = new(14, 18, 24, 235);

    /// <summary>Modal panels are opaque: nothing of the text behind them may show through.</summary>
    public static readonly Rgba ModalPanelColor = new(14, 18, 24, 255);
    public static readonly Rgba PanelBorder = Rgba.FromHex(0xc8a04a);
    public static readonly Rgba Accent = Rgba.FromHex(0xe0b45a);
    public static readonly Rgba TextColor = Rgba.FromHex(0xeef1f4);
    public static readonly Rgba MutedText = Rgba.FromHex(0x9aa6b4);
    public static readonly Rgba ButtonNormal = Rgba.FromHex(0x2a3646);
    public static readonly Rgba ButtonHover = Rgba.FromHex(0x3b4d63);
    public static readonly Rgba ButtonPressed = Rgba.FromHex(0x1b2430);
    public static readonly Rgba PrimaryNormal = Rgba.FromHex(0x9c6b1e);
    public static readonly Rgba PrimaryHover = Rgba.FromHex(0xb8812b);
    public static readonly Rgba PrimaryPressed = Rgba.FromHex(0x754f14);

    /// <summary>The check boxes' and text fields' blue, for a ticked box, a focused field and the caret.</summary>
    public static readonly Rgba Focus = new(79, 157, 255, 255);

    /// <summary>Menu text.</summary>
    public static readonly LabelStyle Body = new(20f, TextColor);

    /// <summary>Secondary text: captions, hints, the version.</summary>
    public static readonly LabelStyle Muted = new(20f, MutedText);

    /// <summary>Titles and headings.</summary>
    public static readonly LabelStyle Heading = new(20f, Accent);

    public static readonly ButtonStyle Plain = new(20f, ButtonNormal, ButtonHover, ButtonPressed, TextColor);

    /// <summary>The button a panel leads with (Play, Back, Submit).</summary>
    public static readonly ButtonStyle Primary = new(20f, PrimaryNormal, PrimaryHover, PrimaryPressed, TextColor);

    /// <summary>A card on the menu.</summary>
    public static readonly PanelStyle Card = new(PanelColor, PanelBorder, 8f);

    /// <summary>A modal panel: opaque, dims and blocks what is behind it.</summary>
    public static readonly PanelStyle Modal = new(ModalPanelColor, PanelBorder, 8f, Modal: true);

    /// <summary>A full-canvas or edge-to-edge shade with square corners.</summary>
    public static PanelStyle Shade(Rgba color) => new(color, Rgba.Clear, 0f);

    public static readonly ToggleStyle Check = new(20f, new Rgba(236, 240, 244, 255), Focus, Rgba.White, Focus, Rgba.White);

    public static readonly FieldStyle Entry = new(20f, new Rgba(245, 247, 250, 255), new Rgba(27, 31, 36, 255), new Rgba(138, 148, 160, 255), new Rgba(154, 165, 177, 255), new Rgba(110, 130, 150, 255), Focus);

    /// <summary>A text button with no face: a link.</summary>
    public static ButtonStyle Link(Rgba text, Rgba hover, float size) => new(size, Rgba.Clear, hover, ButtonPressed, text);
}
