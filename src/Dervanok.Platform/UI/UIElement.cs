using System.Numerics;

namespace Dervanok.Platform;

/// <summary>A rectangle in logical canvas pixels (800×480, origin top left).</summary>
public readonly record struct UIRect(float X, float Y, float Width, float Height)
{
    public bool Contains(Vector2 p) => p.X >= X && p.Y >= Y && p.X < X + Width && p.Y < Y + Height;

    public Vector2 Center => new(X + (Width / 2f), Y + (Height / 2f));

    public static UIRect Centered(float cx, float cy, float w, float h) => new(cx - (w / 2f), cy - (h / 2f), w, h);
}

public enum TextAlign
{
    Left,
    Center,
    Right,
}

/// <summary>
/// Base of the UI elements. <see cref="Rect"/> is relative to the nearest UI ancestor's rectangle
/// (or to the canvas for a top element). Elements draw in hierarchy order over the 3D view; top
/// elements are ordered by <see cref="SortOrder"/>, then creation.
/// </summary>
public abstract class UIElement : Component
{
    public UIRect Rect { get; set; }

    /// <summary>For top elements only: higher draws above (alerts over panels over HUD).</summary>
    public int SortOrder { get; set; }

    /// <summary>Whether this element takes pointer clicks.</summary>
    public virtual bool TakesClicks => false;

    /// <summary>Set by the input point of the frame for drawing hover looks.</summary>
    public bool Hovered { get; internal set; }

    /// <summary>Pressed and not yet released.</summary>
    public bool Pressed { get; internal set; }

    public UIRect ScreenRect
    {
        get
        {
            var parentEl = ParentElement;
            if (parentEl is null)
            {
                return Rect;
            }

            var p = parentEl.ScreenRect;
            return new UIRect(p.X + Rect.X, p.Y + Rect.Y, Rect.Width, Rect.Height);
        }
    }

    public UIElement? ParentElement
    {
        get
        {
            for (var o = Owner.Parent; o is not null; o = o.Parent)
            {
                var el = o.Get<UIElement>();
                if (el is not null)
                {
                    return el;
                }
            }

            return null;
        }
    }

    /// <summary>Called by the input point when a press and release both landed on this element.</summary>
    internal virtual void Click()
    {
    }
}

/// <summary>A filled rectangle; a modal panel dims the view behind it and blocks clicks to everything drawn before it.</summary>
public sealed class Panel : UIElement
{
    public Rgba Color { get; set; } = new(20, 24, 30, 220);

    public Rgba BorderColor { get; set; } = Rgba.Clear;

    public float CornerRadius { get; set; } = 6f;

    public bool Modal { get; set; }

    public override bool TakesClicks => Modal;
}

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

/// <summary>Shows a picture; the override picture, when set, replaces the element's own.</summary>
public sealed class Image : UIElement
{
    public Picture? Picture { get; set; }

    public Picture? OverridePicture { get; set; }

    public Rgba Tint { get; set; } = Rgba.White;

    /// <summary>Fit the picture inside the rectangle without stretching it.</summary>
    public bool PreserveAspect { get; set; }

    public Picture? Shown => OverridePicture ?? Picture;
}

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

public sealed class Toggle : UIElement
{
    public bool IsOn { get; private set; }

    public string Text { get; set; } = "";

    public float FontSize { get; set; } = 20f;

    public Action<bool>? OnChanged { get; set; }

    public override bool TakesClicks => true;

    /// <summary>Sets the state; the change handler runs only when the state changes.</summary>
    public void Set(bool on)
    {
        if (IsOn == on)
        {
            return;
        }

        IsOn = on;
        try
        {
            OnChanged?.Invoke(on);
        }
        catch (Exception ex)
        {
            World.ReportFailure(this, "toggle", ex);
        }
    }

    /// <summary>Sets the state without calling the change handler (loading a saved setting).</summary>
    public void SetWithoutNotify(bool on) => IsOn = on;

    internal override void Click() => Set(!IsOn);
}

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
