using System.Numerics;

namespace Dervanok.Platform.UI;

/// <summary>A clickable control bound to an operation.</summary>
public sealed class Button : UIElement
{
    private string text = "";
    private string hint = "";
    private float fontSize = 20f;
    private bool interactable = true;
    private Rgba normal = Rgba.FromHex(0x2e3b4e);
    private Rgba hover = Rgba.FromHex(0x40536e);
    private Rgba pressedColor = Rgba.FromHex(0x1f2836);
    private Rgba textColor = Rgba.White;
    private Picture? icon;
    private float leftInset;

    public Action? OnClick { get; set; }

    public string Text
    {
        get => text;
        set => Look(ref text, value ?? "");
    }

    /// <summary>Key or mouse button that also works this control, shown on it (for example "RMB", "Shift").</summary>
    public string Hint
    {
        get => hint;
        set => Look(ref hint, value ?? "");
    }

    public float FontSize
    {
        get => fontSize;
        set => Look(ref fontSize, value);
    }

    public bool Interactable
    {
        get => interactable;
        set => Look(ref interactable, value);
    }

    public Rgba Normal
    {
        get => normal;
        set => Look(ref normal, value);
    }

    public Rgba Hover
    {
        get => hover;
        set => Look(ref hover, value);
    }

    public Rgba PressedColor
    {
        get => pressedColor;
        set => Look(ref pressedColor, value);
    }

    public Rgba TextColor
    {
        get => textColor;
        set => Look(ref textColor, value);
    }

    public Picture? Icon
    {
        get => icon;
        set => Look(ref icon, value);
    }

    /// <summary>
    /// Width kept clear along the face's left edge, for something drawn over it there (an ad's
    /// badge): the icon and the text are placed in the rest of the face. Clicks count on all of it.
    /// </summary>
    public float LeftInset
    {
        get => leftInset;
        set => Look(ref leftInset, Math.Max(0f, value));
    }

    public override bool TakesClicks => Interactable;

    /// <summary>The icon's pixels: a picture painted again in place draws differently.</summary>
    public override int OutsideLook => PictureLook(Icon);

    /// <summary>Calls the bound operation now, as a click does.</summary>
    public void Press()
    {
        if (!Interactable)
        {
            return;
        }

        try
        {
            OnClick?.Invoke();
        }
        catch (Exception ex)
        {
            World.ReportFailure(this, "click", ex);
        }
    }

    internal override void Click() => Press();
}
