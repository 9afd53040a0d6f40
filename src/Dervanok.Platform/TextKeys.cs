namespace Dervanok.Platform;

/// <summary>
/// Text-editing keys as they travel in <see cref="Input.TypedText"/>: each press is one control
/// character in order with the typed characters around it, so two presses inside one frame are two
/// edits, and "ab", Backspace, "c" typed within a frame gives "ac".
/// </summary>
public static class TextKeys
{
    public const char Backspace = '\b';
    public const char Delete = '\u007f';
    public const char Enter = '\r';
    public const char Left = '\u0002';
    public const char Right = '\u0006';
    public const char Home = '\u0001';
    public const char End = '\u0005';
    public const char Up = '\u0010';
    public const char Down = '\u000e';

    /// <summary>The game's key names that edit text, with the character each press puts into the text stream.</summary>
    public static IReadOnlyList<(string Key, char Code)> All { get; } =
    [
        ("backspace", Backspace),
        ("delete", Delete),
        ("return", Enter),
        ("enter", Enter),
        ("left", Left),
        ("right", Right),
        ("home", Home),
        ("end", End),
        ("up", Up),
        ("down", Down),
    ];

    /// <summary>The stream character of a key name, or '\0' for a key that does not edit text.</summary>
    public static char For(string key)
    {
        var all = All;
        for (int i = 0; i < all.Count; i++)
        {
            if (string.Equals(all[i].Key, key, StringComparison.Ordinal))
            {
                return all[i].Code;
            }
        }

        return '\0';
    }
}
