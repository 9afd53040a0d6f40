using Dervanok.Platform;
using Dervanok.Texts;

namespace Dervanok.GameFlow;

/// <summary>What a player calls a control and an action, in either language (the controls settings and their messages).</summary>
public static class ControlNames
{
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

    private static readonly GameText?[] Pad =
    [
        null, null, null, null, GameTexts.PadLeftShoulder, GameTexts.PadRightShoulder, GameTexts.PadLeftTrigger, GameTexts.PadRightTrigger,
        GameTexts.PadUp, GameTexts.PadDown, GameTexts.PadLeft, GameTexts.PadRight, null, null, GameTexts.PadLeftStick, GameTexts.PadRightStick,
    ];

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
