/*
 * Looks up scene objects and components by walking the world's one object list from oldest to
 * newest, so the first match is the earliest created. Destroyed objects stay in that list until it
 * is compacted, hence each lookup tests IsDestroyed. An object only marked by Destroy is still
 * found until the end-of-frame teardown.
 */
namespace Dervanok.Platform;

public sealed partial class World
{
    /// <summary>Active objects with the tag, in creation order, added to <paramref name="into"/> (not cleared).</summary>
    public void FindAllWithTag(string tag, List<SceneObject> into)
    {
        foreach (var o in objects)
        {
            // Ordinal comparison is case-sensitive: "Door" does not match "door".
            if (!o.IsDestroyed && string.Equals(o.Tag, tag, StringComparison.Ordinal) && o.ActiveInHierarchy)
            {
                into.Add(o);
            }
        }
    }

    /// <summary>
    /// Returns a new list, empty when nothing matches, so the caller can create or destroy objects
    /// while looping over it.
    /// </summary>
    public List<SceneObject> FindAllWithTag(string tag)
    {
        var list = new List<SceneObject>();
        FindAllWithTag(tag, list);
        return list;
    }

    /// <summary>
    /// Stops at the earliest created active match; null when there is none.
    /// </summary>
    public SceneObject? FindWithTag(string tag)
    {
        foreach (var o in objects)
        {
            if (!o.IsDestroyed && string.Equals(o.Tag, tag, StringComparison.Ordinal) && o.ActiveInHierarchy)
            {
                return o;
            }
        }

        return null;
    }

    /// <summary>The first active object with this name.</summary>
    public SceneObject? Find(string name)
    {
        foreach (var o in objects)
        {
            if (!o.IsDestroyed && string.Equals(o.Name, name, StringComparison.Ordinal) && o.ActiveInHierarchy)
            {
                return o;
            }
        }

        return null;
    }

    /// <summary>The first object with this name, active or not (for tests and content wiring).</summary>
    public SceneObject? FindAny(string name)
    {
        foreach (var o in objects)
        {
            if (!o.IsDestroyed && string.Equals(o.Name, name, StringComparison.Ordinal))
            {
                return o;
            }
        }

        return null;
    }

    /// <summary>The first live component of type T, on any object, active or not.</summary>
    public T? FindComponent<T>()
        where T : class
    {
        foreach (var o in objects)
        {
            if (o.IsDestroyed)
            {
                continue;
            }

            var c = o.Get<T>();
            if (c is not null)
            {
                return c;
            }
        }

        return null;
    }

    /// <summary>
    /// Inactive objects count too. An object with two matching components adds both, in the order
    /// it holds them.
    /// </summary>
    public List<T> FindComponents<T>()
        where T : class
    {
        var list = new List<T>();
        foreach (var o in objects)
        {
            if (o.IsDestroyed)
            {
                continue;
            }

            foreach (var c in o.Components)
            {
                if (c is T t)
                {
                    list.Add(t);
                }
            }
        }

        return list;
    }

    internal void CollectActiveRoots(List<SceneObject> into)
    {
        foreach (var o in objects)
        {
            // A root has no parent to switch it off, so its own flag is enough. Matches are
            // appended to what the list already holds.
            if (o.Parent is null && o.ActiveSelf && !o.IsDestroyed)
            {
                into.Add(o);
            }
        }
    }
}
