using System.Numerics;

namespace Dervanok.Platform.UI;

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
