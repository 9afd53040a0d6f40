using Dervanok.Gameplay;
using Dervanok.Platform;
using Dervanok.Platform.Prefs;

namespace Dervanok.GameFlow;

/// <summary>
/// The game's actions and their default controls, and their bindings kept with the player's
/// settings ("controls.ACTION.keys" and "controls.ACTION.pad": the binding's name, empty for none).
/// </summary>
public static class GameActions
{
    public const string Scope = "scope";
    public const string Fire = "fire";
    public const string Steady = "steady";
    public const string ZoomIn = "zoom in";
    public const string ZoomOut = "zoom out";
    public const string Pause = "pause";
    public const string FullScreen = "full screen";
    public const string Screenshot = "screenshot";
    public const string Stats = "stats";

    public const string KeyPrefix = "controls.";

    /// <summary>Every action, in the order the controls settings list them.</summary>
    public static IReadOnlyList<string> All { get; } = [Scope, Fire, Steady, ZoomIn, ZoomOut, Pause, FullScreen, Screenshot, Stats];

    /// <summary>Esc always pauses (and goes back in the menus), whatever else pause is bound to.</summary>
    public static Binding PauseKey { get; } = Binding.OfKey(PauseController.PauseKey);

    /// <summary>Defines the actions with their defaults and reads the stored bindings, unless that was done for this world.</summary>
    public static void Ensure(World world)
    {
        var map = world.Input.Actions;
        if (map.IsDefined(Stats))
        {
            return;
        }

        Define(map);
        Load(map, world.Prefs);
    }

    /// <summary>The defaults: the mouse and keys the game has always had, and the pad's standard places.</summary>
    public static void Define(ActionMap map)
    {
        map.Define(Scope, Binding.OfMouse(Input.RightButton), Binding.OfPad(PadButton.LeftTrigger));
        map.Define(Fire, Binding.OfMouse(Input.LeftButton), Binding.OfPad(PadButton.RightTrigger));
        map.Define(Steady, Binding.OfKey(ScopeAnim.SteadyKey), Binding.OfPad(PadButton.LeftShoulder));
        map.Define(ZoomIn, Binding.Parse("wheel up"), Binding.OfPad(PadButton.DpadUp));
        map.Define(ZoomOut, Binding.Parse("wheel down"), Binding.OfPad(PadButton.DpadDown));
        map.Define(Pause, PauseKey, Binding.OfPad(PadButton.Start), PauseKey);
        map.Define(FullScreen, Binding.OfKey("f11"), Binding.None);
        map.Define(Screenshot, Binding.OfKey("f12"), Binding.None);
        map.Define(Stats, Binding.OfKey("f3"), Binding.None);
    }

    /// <summary>Reads the stored bindings over the defaults; a stored name that means nothing is logged and the default kept.</summary>
    public static void Load(ActionMap map, IPrefs prefs)
    {
        foreach (var action in All)
        {
            LoadColumn(map, prefs, action, pad: false);
            LoadColumn(map, prefs, action, pad: true);
        }
    }

    /// <summary>Stores every binding that differs from its default (and clears the others).</summary>
    public static void Save(ActionMap map, IPrefs prefs)
    {
        foreach (var action in All)
        {
            foreach (bool pad in (bool[])[false, true])
            {
                var key = StoreKey(action, pad);
                var b = map.Get(action, pad);
                if (b == map.GetDefault(action, pad))
                {
                    if (prefs.HasKey(key))
                    {
                        prefs.DeleteKey(key);
                    }
                }
                else if (prefs.GetString(key, "\u0000") != b.ToString())
                {
                    prefs.SetString(key, b.ToString());
                }
            }
        }
    }

    public static string StoreKey(string action, bool pad) => KeyPrefix + action.Replace(' ', '_') + (pad ? ".pad" : ".keys");

    private static void LoadColumn(ActionMap map, IPrefs prefs, string action, bool pad)
    {
        var key = StoreKey(action, pad);
        if (!prefs.HasKey(key))
        {
            return;
        }

        var name = prefs.GetString(key);
        var b = Binding.Parse(name);
        if ((name.Length > 0 && b.IsNone) || (!b.IsNone && b.IsPad != pad) || (!b.IsNone && map.FixedOwner(b) is { } owner && owner != action))
        {
            Log.Error($"stored control '{Clip(name)}' for {action} is not one the game knows; the default is kept");
            return;
        }

        map.Set(action, pad, b);
    }

    private static string Clip(string s) => s.Length > 40 ? s[..40] + "…" : s;
}
