namespace Dervanok.Platform;

/// <summary>
/// An animation state machine as the game drives it: boolean parameters by name. The parameter
/// list is declared by content; setting an undeclared name is logged once and ignored.
/// Visual poses are content components that read these parameters.
/// </summary>
public sealed class Animator : Component
{
    private readonly List<string> names = [];
    private readonly Dictionary<string, bool> values = new(StringComparer.Ordinal);
    private HashSet<string>? warned;

    public Animator()
    {
    }

    public Animator(params string[] parameters) => Declare(parameters);

    public IReadOnlyList<string> ParameterNames => names;

    /// <summary>Frame number of the last change, so pose code can tell a new state from an old one.</summary>
    public long ChangedInFrame { get; private set; }

    public void Declare(params string[] parameters)
    {
        foreach (var p in parameters)
        {
            if (values.TryAdd(p, false))
            {
                names.Add(p);
            }
        }
    }

    public bool HasParameter(string name) => values.ContainsKey(name);

    public bool GetBool(string name) => values.TryGetValue(name, out var v) && v;

    public void SetBool(string name, bool value)
    {
        if (!values.ContainsKey(name))
        {
            warned ??= new HashSet<string>(StringComparer.Ordinal);
            if (warned.Add(name))
            {
                Log.Info($"Animator on '{(HasOwner ? Owner.Name : "?")}' has no parameter '{name}'");
            }

            return;
        }

        if (values[name] != value)
        {
            values[name] = value;
            ChangedInFrame = HasOwner ? World.Time.FrameCount : 0;
        }
    }

    private bool HasOwner => OwnerOrNull is not null;
}
