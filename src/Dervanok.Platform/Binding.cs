namespace Dervanok.Platform;

/// <summary>
/// One control an action can be bound to, by the name saved in the settings: a key by its game name
/// ("left shift", "f11"), a mouse button ("mouse left", "mouse right", "mouse middle"), a wheel notch
/// ("wheel up", "wheel down") or a gamepad button ("pad a", "pad lb", "pad rt", "pad up" …).
/// </summary>
public readonly record struct Binding(BindingKind Kind, string Key, int Index)
{
    public static readonly Binding None = new(BindingKind.None, "", 0);

    private static readonly string[] MouseNames = ["mouse left", "mouse right", "mouse middle"];

    private static readonly string[] PadNames =
    [
        "pad a", "pad b", "pad x", "pad y", "pad lb", "pad rb", "pad lt", "pad rt",
        "pad up", "pad down", "pad left", "pad right", "pad start", "pad back", "pad ls", "pad rs",
    ];

    /// <summary>Whether this is a gamepad control (the pad column of a binding table) rather than keyboard or mouse.</summary>
    public bool IsPad => Kind == BindingKind.PadButton;

    public bool IsNone => Kind == BindingKind.None;

    public static Binding OfKey(string key) => string.IsNullOrEmpty(key) ? None : new(BindingKind.Key, key, 0);

    public static Binding OfMouse(int button) => (uint)button < MouseNames.Length ? new(BindingKind.MouseButton, "", button) : None;

    public static Binding OfPad(PadButton button) => new(BindingKind.PadButton, "", (int)button);

    /// <summary>
    /// The binding a saved name stands for; <see cref="None"/> for an empty name. A name that is not a
    /// mouse, wheel or pad control is taken as a key name (<paramref name="isKey"/> says whether it is one the game knows).
    /// </summary>
    public static Binding Parse(string? name, Func<string, bool>? isKey = null)
    {
        if (string.IsNullOrWhiteSpace(name))
        {
            return None;
        }

        int m = Array.IndexOf(MouseNames, name);
        if (m >= 0)
        {
            return new(BindingKind.MouseButton, "", m);
        }

        if (name == "wheel up")
        {
            return new(BindingKind.Wheel, "", 1);
        }

        if (name == "wheel down")
        {
            return new(BindingKind.Wheel, "", -1);
        }

        int p = Array.IndexOf(PadNames, name);
        if (p >= 0)
        {
            return new(BindingKind.PadButton, "", p);
        }

        if (name.StartsWith("pad ", StringComparison.Ordinal) || name.StartsWith("mouse ", StringComparison.Ordinal) || (isKey is not null && !isKey(name)))
        {
            return None;
        }

        return new(BindingKind.Key, name, 0);
    }

    /// <summary>The name saved in the settings.</summary>
    public override string ToString() => Kind switch
    {
        BindingKind.Key => Key,
        BindingKind.MouseButton => MouseNames[Index],
        BindingKind.Wheel => Index > 0 ? "wheel up" : "wheel down",
        BindingKind.PadButton => PadNames[Index],
        _ => "",
    };
}
