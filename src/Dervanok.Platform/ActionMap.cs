namespace Dervanok.Platform;

/// <summary>
/// Named actions ("fire", "steady" …) and the controls bound to them, so that gameplay asks for an
/// action, not a key. Each action has one keyboard-or-mouse binding and one gamepad binding the
/// player may change, and may have fixed bindings that stay whatever is chosen (Esc for pause).
/// Read through <see cref="Input.GetAction"/> and its Down/Up forms. Game thread only.
/// </summary>
public sealed class ActionMap
{
    private readonly List<Entry> entries = [];
    private readonly Dictionary<string, Entry> byName = new(StringComparer.Ordinal);

    /// <summary>Bumped on every change of a binding.</summary>
    public int Version { get; private set; }

    /// <summary>The actions in the order they were defined.</summary>
    public IReadOnlyList<string> Actions
    {
        get
        {
            var names = new string[entries.Count];
            for (int i = 0; i < names.Length; i++)
            {
                names[i] = entries[i].Name;
            }

            return names;
        }
    }

    public bool IsDefined(string action) => byName.ContainsKey(action);

    /// <summary>Defines an action with its default bindings (or sets the defaults again); its bindings start as the defaults.</summary>
    public void Define(string action, Binding keyboard, Binding pad, params Binding[] fixedBindings)
    {
        if (!byName.TryGetValue(action, out var e))
        {
            e = new Entry(action);
            entries.Add(e);
            byName[action] = e;
        }

        e.DefaultKeyboard = keyboard;
        e.DefaultPad = pad;
        e.Keyboard = keyboard;
        e.Pad = pad;
        e.Fixed = fixedBindings;
        Version++;
    }

    /// <summary>The action's binding in one column (<paramref name="pad"/>: the gamepad's, else keyboard and mouse).</summary>
    public Binding Get(string action, bool pad) =>
        byName.TryGetValue(action, out var e) ? (pad ? e.Pad : e.Keyboard) : Binding.None;

    public Binding GetDefault(string action, bool pad) =>
        byName.TryGetValue(action, out var e) ? (pad ? e.DefaultPad : e.DefaultKeyboard) : Binding.None;

    /// <summary>The bindings that stay with the action whatever the player chooses.</summary>
    public IReadOnlyList<Binding> GetFixed(string action) => byName.TryGetValue(action, out var e) ? e.Fixed : [];

    /// <summary>The action that has <paramref name="binding"/> as a fixed binding, or null.</summary>
    public string? FixedOwner(Binding binding)
    {
        foreach (var e in entries)
        {
            if (Array.IndexOf(e.Fixed, binding) >= 0)
            {
                return e.Name;
            }
        }

        return null;
    }

    /// <summary>The other action that has <paramref name="binding"/> in the same column, or null.</summary>
    public string? BoundElsewhere(string action, Binding binding)
    {
        if (binding.IsNone)
        {
            return null;
        }

        foreach (var e in entries)
        {
            if (e.Name != action && (binding.IsPad ? e.Pad : e.Keyboard) == binding)
            {
                return e.Name;
            }
        }

        return null;
    }

    /// <summary>
    /// Binds the action to <paramref name="binding"/> in that binding's column. Another action that
    /// had it takes this action's old binding in exchange (the name of that action is returned), so no
    /// control does two things. A control fixed to another action is refused (false).
    /// </summary>
    public bool Rebind(string action, Binding binding, out string? swappedWith)
    {
        swappedWith = null;
        if (!byName.TryGetValue(action, out var e) || binding.IsNone)
        {
            return false;
        }

        var owner = FixedOwner(binding);
        if (owner is not null && owner != action)
        {
            return false;
        }

        bool pad = binding.IsPad;
        var old = pad ? e.Pad : e.Keyboard;
        if (old == binding)
        {
            return true;
        }

        swappedWith = BoundElsewhere(action, binding);
        if (swappedWith is not null)
        {
            var other = byName[swappedWith];
            if (pad)
            {
                other.Pad = old;
            }
            else
            {
                other.Keyboard = old;
            }
        }

        if (pad)
        {
            e.Pad = binding;
        }
        else
        {
            e.Keyboard = binding;
        }

        Version++;
        return true;
    }

    /// <summary>Sets a binding as stored, without exchanges (loading saved settings). None clears the column.</summary>
    public void Set(string action, bool pad, Binding binding)
    {
        if (!byName.TryGetValue(action, out var e) || (!binding.IsNone && binding.IsPad != pad))
        {
            return;
        }

        if (pad)
        {
            e.Pad = binding;
        }
        else
        {
            e.Keyboard = binding;
        }

        Version++;
    }

    /// <summary>Every action back to its default bindings.</summary>
    public void ResetToDefaults()
    {
        foreach (var e in entries)
        {
            e.Keyboard = e.DefaultKeyboard;
            e.Pad = e.DefaultPad;
        }

        Version++;
    }

    internal bool TryGet(string action, out Entry entry) => byName.TryGetValue(action, out entry!);

    internal sealed class Entry(string name)
    {
        public string Name { get; } = name;

        public Binding Keyboard { get; set; }

        public Binding Pad { get; set; }

        public Binding DefaultKeyboard { get; set; }

        public Binding DefaultPad { get; set; }

        public Binding[] Fixed { get; set; } = [];
    }
}
