using System.Numerics;

namespace Dervanok.Platform.UI;

/// <summary>A clickable control bound to an operation.</summary>
public sealed class Button : UIElement
{
    public Action? OnClick { get; set; }

    public string Text { get; set; } = "";

    /// <summary>Key or mouse button that also works this control, shown on it (for example "RMB", "Shift").</summary>
    public string Hint { get; set; } = "";

    public float FontSize { get; set; } = 20f;

    public bool Interactable { get; set; } = true;

    public Rgba Normal { get; set; } = Rgba.FromHex(0x2e3b4e);

    public Rgba Hover { get; set; } = Rgba.FromHex(0x40536e);

    public Rgba PressedColor { get; set; } = Rgba.FromHex(0x1f2836);

    public Rgba TextColor { get; set; } = Rgba.White;

    public Picture? Icon { get; set; }

    public override bool TakesClicks => Interactable;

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
