/*
 * Turns bindings and action ids into the words a player reads, in Indonesian or English. Of picks
 * a name by the binding's kind, going through the lookup tables for keys and pad buttons, and
 * HowToPlay builds its lines on Of except for mouse buttons, which get shorter names there. Both
 * return finished text for the language asked for, so a caller that shows it must ask again when
 * the language or a binding changes, as ControlsView does in Refresh. Action instead returns a
 * GameText and leaves the choice of language to its caller.
 */
using Dervanok.Platform;
using Dervanok.Texts;

namespace Dervanok.GameFlow;

/// <summary>What a player calls a control and an action, in either language (the controls settings and their messages).</summary>
public static class ControlNames
{
    /// <summary>
    /// Looked up before FixedKeys, by exact case. A key in neither table is shown as its own name
    /// in capitals, so "e" reads "E" and needs no entry.
    /// </summary>
    private static readonly Dictionary<string, GameText> Keys = new(StringComparer.Ordinal)
    {
        ["space"] = GameTexts.KeySpace,
        ["left shift"] = GameTexts.KeyLeftShift,
        ["right shift"] = GameTexts.KeyRightShift,
        ["left ctrl"] = GameTexts.KeyLeftCtrl,
        ["right ctrl"] = GameTexts.KeyRightCtrl,
        ["left alt"] = GameTexts.KeyLeftAlt,
        ["up"] = GameTexts.KeyUp,
        ["down"] = GameTexts.KeyDown,
        ["left"] = GameTexts.KeyLeft,
        ["right"] = GameTexts.KeyRight,
    };

    // Names that read the same in both languages.
    private static readonly Dictionary<string, string> FixedKeys = new(StringComparer.Ordinal)
    {
        ["escape"] = "Esc",
        ["return"] = "Enter",
        ["enter"] = "Keypad Enter",
        ["backspace"] = "Backspace",
        ["delete"] = "Delete",
        ["tab"] = "Tab",
        ["home"] = "Home",
        ["end"] = "End",
    };

    /// <summary>
    /// Indexed by the pad button's number, in step with PadFixed: a null here sends Of to the same
    /// slot there. Button 4 gives PadLeftShoulder, while 12 is null and gives "Start". Both arrays
    /// have 16 slots, and an index outside 0 to 15 throws.
    /// </summary>
    private static readonly GameText?[] Pad =
    [
        null, null, null, null, GameTexts.PadLeftShoulder, GameTexts.PadRightShoulder, GameTexts.PadLeftTrigger, GameTexts.PadRightTrigger,
        GameTexts.PadUp, GameTexts.PadDown, GameTexts.PadLeft, GameTexts.PadRight, null, null, GameTexts.PadLeftStick, GameTexts.PadRightStick,
    ];

    /// <summary>
    /// Read only where Pad holds null; the empty texts just keep the later names at their numbers.
    /// </summary>
    private static readonly string[] PadFixed = ["A", "B", "X", "Y", "", "", "", "", "", "", "", "", "Start", "Back", "", ""];

    /// <summary>The control's name for the player.</summary>
    public static string Of(Binding b, bool indonesian) => b.Kind switch
    {
        BindingKind.Key when Keys.TryGetValue(b.Key, out var t) => t.In(indonesian),
        BindingKind.Key when FixedKeys.TryGetValue(b.Key, out var f) => f,
        BindingKind.Key => b.Key.ToUpperInvariant(),
        BindingKind.MouseButton => (b.Index switch { 0 => GameTexts.MouseLeft, 1 => GameTexts.MouseRight, _ => GameTexts.MouseMiddle }).In(indonesian),
        BindingKind.Wheel => (b.Index > 0 ? GameTexts.WheelUp : GameTexts.WheelDown).In(indonesian),
        BindingKind.PadButton => Pad[b.Index]?.In(indonesian) ?? PadFixed[b.Index],
        _ => GameTexts.Unbound.In(indonesian),
    };

    /// <summary>
    /// The main menu's how-to-play lines (0 scope, 1 steady, 2 fire and zoom, 3 the goal): as they
    /// have always read while the actions keep their default controls, else naming the chosen ones.
    /// </summary>
    public static string HowToPlay(int line, ActionMap map, bool indonesian)
    {
        // An action the map doesn't define counts as usual, and testing that first keeps Get from
        // being asked about it. Only the keyboard-and-mouse binding is compared, so a changed pad
        // button leaves the lines as they are.
        bool Usual(string a) => !map.IsDefined(a) || map.Get(a, pad: false) == map.GetDefault(a, pad: false);

        // The card is narrow: mouse buttons go by their short names.
        string Key(string a) => map.Get(a, pad: false) is { Kind: BindingKind.MouseButton } m
            ? (m.Index switch { 0 => GameTexts.ClickLeft, 1 => GameTexts.ClickRight, _ => GameTexts.ClickMiddle }).In(indonesian)
            : Of(map.Get(a, pad: false), indonesian);
        return line switch
        {
            0 when !Usual(GameActions.Scope) => string.Format(System.Globalization.CultureInfo.InvariantCulture, GameTexts.HowToPlayScopeOn.In(indonesian), Key(GameActions.Scope)),
            0 => GameTexts.HowToPlayScope.In(indonesian),
            1 when !Usual(GameActions.Steady) => string.Format(System.Globalization.CultureInfo.InvariantCulture, GameTexts.HowToPlaySteadyOn.In(indonesian), Key(GameActions.Steady)),
            1 => GameTexts.HowToPlaySteady.In(indonesian),
            2 when !Usual(GameActions.ZoomIn) || !Usual(GameActions.ZoomOut) =>
                string.Format(System.Globalization.CultureInfo.InvariantCulture, GameTexts.HowToPlayFireZoomOn.In(indonesian), Key(GameActions.Fire), Key(GameActions.ZoomIn), Key(GameActions.ZoomOut)),
            2 when !Usual(GameActions.Fire) => string.Format(System.Globalization.CultureInfo.InvariantCulture, GameTexts.HowToPlayFireOn.In(indonesian), Key(GameActions.Fire)),
            2 => GameTexts.HowToPlayFire.In(indonesian),
            _ => GameTexts.HowToPlayGoal.In(indonesian),
        };
    }

    /// <summary>The action's name in the controls settings.</summary>
    public static GameText Action(string action) => action switch
    {
        GameActions.Scope => GameTexts.ActionScope,
        GameActions.Fire => GameTexts.ActionFire,
        GameActions.Steady => GameTexts.ActionSteady,
        GameActions.ZoomIn => GameTexts.ActionZoomIn,
        GameActions.ZoomOut => GameTexts.ActionZoomOut,
        GameActions.Pause => GameTexts.ActionPause,
        GameActions.FullScreen => GameTexts.ActionFullScreen,
        GameActions.Screenshot => GameTexts.ActionScreenshot,
        _ => GameTexts.ActionStats,
    };
}
