using System.Numerics;

namespace Dervanok.Platform.UI;

public sealed class Label : UIElement
{
    private string text = "";

    public string Text
    {
        get => text;
        set
        {
            value ??= "";
            if (!string.Equals(text, value, StringComparison.Ordinal))
            {
                text = value;
                TextVersion++;
            }
        }
    }

    /// <summary>Changes whenever the text changes; hosts cache drawn text by it.</summary>
    public int TextVersion { get; private set; }

    public float FontSize { get; set; } = 20f;

    public Rgba Color { get; set; } = Rgba.White;

    public TextAlign Align { get; set; } = TextAlign.Left;

    /// <summary>Centre the text vertically in the rectangle.</summary>
    public bool MiddleVertically { get; set; } = true;

    /// <summary>Draw a soft dark shadow under the text, for labels over the 3D view.</summary>
    public bool Shadow { get; set; }

    /// <summary>Scale applied around the centre when drawn (pulses).</summary>
    public float Scale { get; set; } = 1f;
}
