using System.Numerics;

namespace Dervanok.Platform.UI;

/// <summary>A one-line text field. Typing, backspace and paste apply while it has focus.</summary>
public sealed class InputField : UIElement
{
    private string text = "";
    private string placeholder = "";
    private float fontSize = 20f;
    private bool isFocused;
    private Rgba backColor = new(245, 247, 250, 255);
    private Rgba textColor = new(27, 31, 36, 255);
    private Rgba placeholderColor = new(138, 148, 160, 255);
    private Rgba borderColor = new(154, 165, 177, 255);
    private Rgba hoverBorderColor = new(110, 130, 150, 255);
    private Rgba focusColor = new(79, 157, 255, 255);

    public string Text
    {
        get => text;
        set
        {
            value ??= "";
            Look(ref text, CharacterLimit > 0 && value.Length > CharacterLimit ? value[..CharacterLimit] : value);
        }
    }

    public string Placeholder
    {
        get => placeholder;
        set => Look(ref placeholder, value ?? "");
    }

    /// <summary>Longest text accepted; 0 for no limit.</summary>
    public int CharacterLimit { get; set; }

    public float FontSize
    {
        get => fontSize;
        set => Look(ref fontSize, value);
    }

    public bool IsFocused
    {
        get => isFocused;
        internal set => Look(ref isFocused, value);
    }

    /// <summary>The field's face.</summary>
    public Rgba BackColor
    {
        get => backColor;
        set => Look(ref backColor, value);
    }

    public Rgba TextColor
    {
        get => textColor;
        set => Look(ref textColor, value);
    }

    public Rgba PlaceholderColor
    {
        get => placeholderColor;
        set => Look(ref placeholderColor, value);
    }

    /// <summary>The outline at rest.</summary>
    public Rgba BorderColor
    {
        get => borderColor;
        set => Look(ref borderColor, value);
    }

    /// <summary>The outline under the pointer.</summary>
    public Rgba HoverBorderColor
    {
        get => hoverBorderColor;
        set => Look(ref hoverBorderColor, value);
    }

    /// <summary>The outline and the caret while the field has focus.</summary>
    public Rgba FocusColor
    {
        get => focusColor;
        set => Look(ref focusColor, value);
    }

    public Action<string>? OnChanged { get; set; }

    /// <summary>Called when editing ends (return pressed or focus lost).</summary>
    public Action<string>? OnEndEdit { get; set; }

    public override bool TakesClicks => true;

    internal override void Click() => World.UI.Focus(this);

    internal void Type(string typed, bool backspace)
    {
        var before = text;
        var s = text;
        if (backspace && s.Length > 0)
        {
            s = s[..^1];
        }

        foreach (char c in typed)
        {
            if (c == '\b')
            {
                if (s.Length > 0)
                {
                    s = s[..^1];
                }

                continue;
            }

            if (char.IsControl(c))
            {
                continue;
            }

            if (CharacterLimit > 0 && s.Length >= CharacterLimit)
            {
                break;
            }

            s += c;
        }

        Look(ref text, s);
        if (!string.Equals(before, s, StringComparison.Ordinal))
        {
            try
            {
                OnChanged?.Invoke(s);
            }
            catch (Exception ex)
            {
                World.ReportFailure(this, "input", ex);
            }
        }
    }

    internal void EndEdit()
    {
        try
        {
            OnEndEdit?.Invoke(text);
        }
        catch (Exception ex)
        {
            World.ReportFailure(this, "input", ex);
        }
    }
}
