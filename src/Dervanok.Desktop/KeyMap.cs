/*
 * Translates between the game's key names and raylib key codes in both directions through one
 * table, built once when the class is initialised and not changed here afterwards. Each lookup
 * scans that table from the front and returns the first match, so a name or key listed twice would
 * resolve to its earlier row.
 */
using Raylib_cs;

namespace Dervanok.Desktop;

/// <summary>The game's key names and the raylib keys behind them.</summary>
public static class KeyMap
{
    private static readonly (string Name, KeyboardKey Key)[] Table = Build();

    /// <summary>
    /// Hands out the table itself, so a position from IndexOf is valid here; reordering the rows in
    /// Build shifts those positions.
    /// </summary>
    public static IReadOnlyList<(string Name, KeyboardKey Key)> All => Table;

    /// <summary>The raylib key of a game key name; <see cref="KeyboardKey.Null"/> for a name the game does not use.</summary>
    public static KeyboardKey ToRaylib(string name)
    {
        foreach (var (n, k) in Table)
        {
            // Ordinal means exact case: "space" matches, while "Space" or a null name falls
            // through to Null.
            if (string.Equals(n, name, StringComparison.Ordinal))
            {
                return k;
            }
        }

        return KeyboardKey.Null;
    }

    /// <summary>The position of a raylib key in <see cref="All"/>, or -1.</summary>
    public static int IndexOf(KeyboardKey key)
    {
        for (int i = 0; i < Table.Length; i++)
        {
            if (Table[i].Key == key)
            {
                return i;
            }
        }

        return -1;
    }

    /// <summary>The game's name for a raylib key, or null.</summary>
    public static string? ToName(KeyboardKey key)
    {
        foreach (var (n, k) in Table)
        {
            if (k == key)
            {
                return n;
            }
        }

        return null;
    }

    private static (string, KeyboardKey)[] Build()
    {
        // "return" is the main Enter key and "enter" the keypad one, so swapping them would
        // exchange the two.
        var list = new List<(string, KeyboardKey)>
        {
            ("left shift", KeyboardKey.LeftShift),
            ("right shift", KeyboardKey.RightShift),
            ("left ctrl", KeyboardKey.LeftControl),
            ("right ctrl", KeyboardKey.RightControl),
            ("left alt", KeyboardKey.LeftAlt),
            ("space", KeyboardKey.Space),
            ("escape", KeyboardKey.Escape),
            ("return", KeyboardKey.Enter),
            ("enter", KeyboardKey.KpEnter),
            ("backspace", KeyboardKey.Backspace),
            ("delete", KeyboardKey.Delete),
            ("tab", KeyboardKey.Tab),
            ("up", KeyboardKey.Up),
            ("down", KeyboardKey.Down),
            ("left", KeyboardKey.Left),
            ("right", KeyboardKey.Right),
            ("home", KeyboardKey.Home),
            ("end", KeyboardKey.End),
        };
        // Relies on raylib numbering its digit keys consecutively: 7 gives "7" and Zero + 7, which
        // is Seven.
        for (int i = 0; i <= 9; i++)
        {
            list.Add((i.ToString(System.Globalization.CultureInfo.InvariantCulture), KeyboardKey.Zero + i));
        }

        for (char c = 'a'; c <= 'z'; c++)
        {
            list.Add((c.ToString(), KeyboardKey.A + (c - 'a')));
        }

        // Counts from 1 to match the key labels, hence the i - 1: "f12" is F1 + 11.
        for (int i = 1; i <= 12; i++)
        {
            list.Add(("f" + i.ToString(System.Globalization.CultureInfo.InvariantCulture), KeyboardKey.F1 + (i - 1)));
        }

        return [.. list];
    }
}
