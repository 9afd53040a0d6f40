using Dervanok.Platform;
using Dervanok.Platform.UI;
using Dervanok.Services;

namespace Dervanok.Content;

/// <summary>The shared look of the menus (main menu, settings, alerts, the end screen) and small builders for it.</summary>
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

    public static Panel AddPanel(SceneObject o, UIRect rect, bool modal = false)
    {
        var p = o.Add<Panel>();
        p.Rect = rect;
        p.Color = modal ? ModalPanelColor : PanelColor;
        p.BorderColor = PanelBorder;
        p.CornerRadius = 8f;
        p.Modal = modal;
        return p;
    }

    public static Label AddLabel(World world, SceneObject parent, string name, UIRect rect, string text, float size = 20f, TextAlign align = TextAlign.Left)
    {
        var o = world.CreateObject(name, parent);
        var l = o.Add<Label>();
        l.Rect = rect;
        l.Text = text;
        l.FontSize = size;
        l.Align = align;
        l.Color = TextColor;
        return l;
    }

    public static Button AddButton(World world, SceneObject parent, string name, UIRect rect, string text, Action onClick, bool primary = false, float size = 20f)
    {
        var o = world.CreateObject(name, parent);
        var b = o.Add<Button>();
        b.Rect = rect;
        b.Text = text;
        b.FontSize = size;
        b.OnClick = onClick;
        b.Normal = primary ? PrimaryNormal : ButtonNormal;
        b.Hover = primary ? PrimaryHover : ButtonHover;
        b.PressedColor = primary ? PrimaryPressed : ButtonPressed;
        b.TextColor = TextColor;
        return b;
    }

    /// <summary>Makes the object's text follow the language through the translation table.</summary>
    public static void Translate(SceneObject o, string english)
    {
        o.Add<Say>().defaultText = english;

        // Shown at once in the right language: a part revealed later must not flash the English for a frame.
        if (GameLanguage.gl is { } language)
        {
            TextTarget.On(o).Text = language.Say(english);
        }
    }

    /// <summary>Makes the object's text follow the language for a text the table does not hold.</summary>
    public static BilingualLabel Bilingual(SceneObject o, string english, string indonesian)
    {
        var b = o.Add<BilingualLabel>();
        b.enText = english;
        b.idText = indonesian;
        TextTarget.On(o).Text = GameLanguage.gl is { IsIndonesian: true } ? indonesian : english;
        return b;
    }

    /// <summary>A button's caption and hint, each in both languages.</summary>
    public static void Bilingual(Button button, string english, string indonesian, string hint, string hintId)
    {
        var b = Bilingual(button.Owner, english, indonesian);
        b.enHint = hint;
        b.idHint = hintId;
        button.Hint = GameLanguage.gl is { IsIndonesian: true } ? hintId : hint;
    }
}
