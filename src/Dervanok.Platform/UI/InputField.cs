namespace Dervanok.Platform.UI;

/// <summary>
/// A one-line text field with a caret. Typing, paste and the editing keys (Backspace, Delete,
/// Left/Right, Home/End, Enter) apply while it has focus, in the order they were pressed.
/// </summary>
public sealed class InputField : UIElement
{
    private string text = "";
    private int caret;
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
            Look(ref caret, text.Length);
        }
    }

    /// <summary>Where typing goes: a position in <see cref="Text"/> from 0 (before the first character) to its length.</summary>
    public int Caret => caret;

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

    /// <summary>
    /// Applies a frame's text stream (characters and <see cref="TextKeys"/> edits). Returns true at an
    /// Enter, which ends the editing: what follows it is not for this field.
    /// </summary>
    internal bool Type(string typed)
    {
        var before = text;
        var s = text;
        int at = Math.Clamp(caret, 0, s.Length);
        bool enter = false;
        for (int i = 0; i < typed.Length && !enter; i++)
        {
            char c = typed[i];
            switch (c)
            {
                case TextKeys.Backspace:
                    if (at > 0)
                    {
                        int n = PairBefore(s, at) ? 2 : 1;
                        s = s.Remove(at - n, n);
                        at -= n;
                    }

                    continue;
                case TextKeys.Delete:
                    if (at < s.Length)
                    {
                        s = s.Remove(at, PairAt(s, at) ? 2 : 1);
                    }

                    continue;
                case TextKeys.Left:
                    at -= at > 0 ? (PairBefore(s, at) ? 2 : 1) : 0;
                    continue;
                case TextKeys.Right:
                    at += at < s.Length ? (PairAt(s, at) ? 2 : 1) : 0;
                    continue;
                case TextKeys.Home:
                    at = 0;
                    continue;
                case TextKeys.End:
                    at = s.Length;
                    continue;
                case TextKeys.Enter:
                    enter = true;
                    continue;
            }

            if (char.IsControl(c) || char.IsLowSurrogate(c))
            {
                continue;
            }

            // A character outside the basic plane is two chars; it goes in whole or not at all.
            int len = char.IsHighSurrogate(c) && i + 1 < typed.Length && char.IsLowSurrogate(typed[i + 1]) ? 2 : 1;
            if (CharacterLimit > 0 && s.Length + len > CharacterLimit)
            {
                i += len - 1;
                continue;
            }

            s = s.Insert(at, typed.Substring(i, len));
            at += len;
            i += len - 1;
        }

        Look(ref text, s);
        Look(ref caret, at);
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

        return enter;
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

    private static bool PairBefore(string s, int at) => at >= 2 && char.IsLowSurrogate(s[at - 1]) && char.IsHighSurrogate(s[at - 2]);

    private static bool PairAt(string s, int at) => at + 1 < s.Length && char.IsHighSurrogate(s[at]) && char.IsLowSurrogate(s[at + 1]);
}
