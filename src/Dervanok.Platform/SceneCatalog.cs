/*
 * Maps case-sensitive scene names to the actions that build them, with a separate list keeping the
 * names in first-registration order.
 */
using System.Collections.Concurrent;
using System.Reflection;

namespace Dervanok.Platform;

/// <summary>Scene builders by name.</summary>
public sealed class SceneCatalog
{
    private readonly Dictionary<string, Action<World>> builders = new(StringComparer.Ordinal);
    private readonly List<string> names = [];

    public IReadOnlyList<string> Names => names;

    public void Register(string name, Action<World> build)
    {
        // Registering a name again replaces its builder but keeps its place, so Names has no
        // duplicates.
        if (!builders.ContainsKey(name))
        {
            names.Add(name);
        }

        builders[name] = build;
    }

    public bool Contains(string name) => builders.ContainsKey(name);

    internal Action<World>? GetBuilder(string name) => builders.GetValueOrDefault(name);
}
