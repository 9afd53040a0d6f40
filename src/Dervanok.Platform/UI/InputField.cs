using System.Numerics;

namespace Dervanok.Platform.UI;

/// <summary>A one-line text field. Typing, backspace and paste apply while it has focus.</summary>
public sealed class InputField : UIElement
{
    private string text = "";

    public string Text
    {
        get => text;
        set => text = CharacterLimit > 0 && value.Length > CharacterLimit ? value[..CharacterLimit] : value;
    }

    public string Placeholder { get; set; } = "";

    /// <summary>Longest text accepted; 0 for no limit.</summary>
    public int CharacterLimit { get; set; }

    public float FontSize { get; set; } = 20f;

    public bool IsFocused { get; internal set; }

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

        text = s;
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
