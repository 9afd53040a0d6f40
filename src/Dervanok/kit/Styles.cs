using Dervanok.Platform;
using Dervanok.Platform.UI;

namespace Dervanok.Kit;

/// <summary>How a label draws its text. Vary one with <c>with</c>: <c>MenuStyle.Text with { Size = 15f }</c>.</summary>
public sealed record LabelStyle(float Size, Rgba Color, TextAlign Align = TextAlign.Left, bool Shadow = false, bool Middle = true)
{
    public LabelStyle Centered => this with { Align = TextAlign.Center };

    public LabelStyle RightAligned => this with { Align = TextAlign.Right };

    public LabelStyle Sized(float size) => this with { Size = size };

    public LabelStyle Colored(Rgba color) => this with { Color = color };
}

/// <summary>A button's caption size and its face in each state.</summary>
public sealed record ButtonStyle(float Size, Rgba Normal, Rgba Hover, Rgba Pressed, Rgba Text)
{
    public ButtonStyle Sized(float size) => this with { Size = size };
}

/// <summary>A panel's fill, outline and corners; a modal one dims and blocks what is behind it.</summary>
public sealed record PanelStyle(Rgba Color, Rgba Border, float Radius, bool Modal = false);

/// <summary>A check box's caption and colours.</summary>
public sealed record ToggleStyle(float Size, Rgba Box, Rgba On, Rgba Mark, Rgba Hover, Rgba Text);

/// <summary>A text field's size and colours.</summary>
public sealed record FieldStyle(float Size, Rgba Back, Rgba Text, Rgba Placeholder, Rgba Border, Rgba HoverBorder, Rgba Focus)
{
    public FieldStyle Sized(float size) => this with { Size = size };
}
