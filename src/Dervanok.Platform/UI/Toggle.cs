using System.Numerics;

namespace Dervanok.Platform.UI;

/// <summary>A check box with a caption. Its colours are set by whoever builds it (the game's style); the defaults are plain.</summary>
public sealed class Toggle : UIElement
{
    private bool isOn;
    private string text = "";
    private float fontSize = 20f;
    private Rgba boxColor = new(236, 240, 244, 255);
    private Rgba onColor = new(79, 157, 255, 255);
    private Rgba markColor = Rgba.White;
    private Rgba hoverColor = new(79, 157, 255, 255);
    private Rgba textColor = Rgba.White;

    public bool IsOn
    {
        get => isOn;
        private set => Look(ref isOn, value);
    }

    public string Text
    {
        get => text;
        set => Look(ref text, value ?? "");
    }

    public float FontSize
    {
        get => fontSize;
        set => Look(ref fontSize, value);
    }

    /// <summary>The box while off.</summary>
    public Rgba BoxColor
    {
        get => boxColor;
        set => Look(ref boxColor, value);
    }

    /// <summary>The box while on.</summary>
    public Rgba OnColor
    {
        get => onColor;
        set => Look(ref onColor, value);
    }

    /// <summary>The tick drawn in the box while on.</summary>
    public Rgba MarkColor
    {
        get => markColor;
        set => Look(ref markColor, value);
    }

    /// <summary>The box's outline under the pointer.</summary>
    public Rgba HoverColor
    {
        get => hoverColor;
        set => Look(ref hoverColor, value);
    }

    public Rgba TextColor
    {
        get => textColor;
        set => Look(ref textColor, value);
    }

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
