using System.Numerics;

namespace Dervanok.Platform.UI;

public sealed class Label : UIElement
{
    private string text = "";
    private float fontSize = 20f;
    private Rgba color = Rgba.White;
    private TextAlign align = TextAlign.Left;
    private bool middleVertically = true;
    private bool shadow;
    private float scale = 1f;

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
                LookChanged();
            }
        }
    }

    /// <summary>Changes whenever the text changes; hosts cache drawn text by it.</summary>
    public int TextVersion { get; private set; }

    public float FontSize
    {
        get => fontSize;
        set => Look(ref fontSize, value);
    }

    public Rgba Color
    {
        get => color;
        set => Look(ref color, value);
    }

    public TextAlign Align
    {
        get => align;
        set => Look(ref align, value);
    }

    /// <summary>Centre the text vertically in the rectangle.</summary>
    public bool MiddleVertically
    {
        get => middleVertically;
        set => Look(ref middleVertically, value);
    }

    /// <summary>Draw a soft dark shadow under the text, for labels over the 3D view.</summary>
    public bool Shadow
    {
        get => shadow;
        set => Look(ref shadow, value);
    }

    /// <summary>Scale applied around the centre when drawn (pulses).</summary>
    public float Scale
    {
        get => scale;
        set => Look(ref scale, value);
    }
}
