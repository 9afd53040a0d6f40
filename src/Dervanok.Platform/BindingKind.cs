namespace Dervanok.Platform;

public enum BindingKind
{
    None,
    Key,
    MouseButton,

    /// <summary>A wheel notch: index 1 away from the player, -1 toward.</summary>
    Wheel,
    PadButton,
}
