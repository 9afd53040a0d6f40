using System.Collections.Concurrent;
using System.Reflection;

namespace Dervanok.Platform;

/// <summary>
/// Content by resource path. Templates build a fresh object tree on each use; pictures and sounds
/// are made once on first use and shared.
/// </summary>
public sealed class ResourceCatalog<T>
    where T : class
{
    private readonly string kind;
    private readonly Dictionary<string, Func<World, T>> builders = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Func<T?>> makers = new(StringComparer.Ordinal);
    private readonly Dictionary<string, T?> made = new(StringComparer.Ordinal);

    public ResourceCatalog(string kind) => this.kind = kind;

    public IEnumerable<string> Paths => builders.Keys.Concat(makers.Keys);

    /// <summary>Registers a builder that makes a fresh instance on each use (templates).</summary>
    public void Register(string path, Func<World, T> build) => builders[path] = build;

    /// <summary>Registers a maker whose result is kept and shared (pictures, sounds). It may return null for "none".</summary>
    public void RegisterShared(string path, Func<T?> make)
    {
        makers[path] = make;
        made.Remove(path);
    }

    public void RegisterShared(string path, T value) => RegisterShared(path, () => value);

    public bool Contains(string path) => builders.ContainsKey(path) || makers.ContainsKey(path);

    /// <summary>The shared resource at the path, made on first use; null when there is none.</summary>
    public T? Get(string path)
    {
        if (made.TryGetValue(path, out var v))
        {
            return v;
        }

        if (!makers.TryGetValue(path, out var make))
        {
            return null;
        }

        try
        {
            v = make();
        }
        catch (Exception ex)
        {
            Log.Error($"{kind} '{path}' could not be made: {ex.GetType().Name}: {ex.Message}");
            v = null;
        }

        made[path] = v;
        return v;
    }

    internal Func<World, T>? GetBuilder(string path) => builders.GetValueOrDefault(path);
}
