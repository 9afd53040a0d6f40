using System.Numerics;
using Dervanok.Platform.UI;

namespace Dervanok.Platform;

/// <summary>
/// A node of a scene: name, tag, active flag, parent and children, a local pose, and components.
/// Game thread only. The pose and its world form are in SceneObject.Transform.cs.
/// </summary>
public sealed partial class SceneObject
{
    private readonly List<SceneObject> children = [];
    private readonly List<Component> components = [];

    internal SceneObject(World world, string name, int sceneId, long serial)
    {
        World = world;
        Name = name;
        SceneId = sceneId;
        Serial = serial;
    }

    public World World { get; }

    public string Name { get; set; }

    public string Tag { get; set; } = "Untagged";

    /// <summary>The object's own active flag; see <see cref="ActiveInHierarchy"/> for the effective one.</summary>
    public bool ActiveSelf { get; private set; } = true;

    public SceneObject? Parent { get; private set; }

    public IReadOnlyList<SceneObject> Children => children;

    public IReadOnlyList<Component> Components => components;

    /// <summary>True once destroyed; a destroyed object is no longer found, stepped or drawn.</summary>
    public bool IsDestroyed { get; internal set; }

    /// <summary>True between a <see cref="World.Destroy"/> call and the end of the frame.</summary>
    public bool IsMarkedForDestroy { get; internal set; }

    /// <summary>Which scene owns this object; <see cref="World.KeptSceneId"/> for objects kept across scenes.</summary>
    internal int SceneId { get; set; }

    /// <summary>Creation order, used for stable iteration and draw order.</summary>
    internal long Serial { get; }

    /// <summary>Active itself and all parents active.</summary>
    public bool ActiveInHierarchy
    {
        get
        {
            for (var o = this; o is not null; o = o.Parent)
            {
                if (!o.ActiveSelf || o.IsDestroyed)
                {
                    return false;
                }
            }

            return true;
        }
    }

    public void SetActive(bool active)
    {
        if (ActiveSelf == active)
        {
            return;
        }

        ActiveSelf = active;

        // Hit-tests between frames (a test's click, a host's hover) must see the change at once.
        World.UI.Invalidate();
    }

    public void Show() => SetActive(true);

    public void Hide() => SetActive(false);

    /// <summary>Re-parents the object. With <paramref name="keepWorldPose"/> the world pose stays where it is.</summary>
    public void SetParent(SceneObject? parent, bool keepWorldPose = false)
    {
        if (ReferenceEquals(parent, Parent))
        {
            return;
        }

        for (var p = parent; p is not null; p = p.Parent)
        {
            if (ReferenceEquals(p, this))
            {
                throw new InvalidOperationException($"'{Name}' cannot become a child of its own descendant '{parent!.Name}'.");
            }
        }

        Vector3 pos = default;
        Quaternion rot = default;
        if (keepWorldPose)
        {
            pos = Position;
            rot = Rotation;
        }

        Parent?.children.Remove(this);
        Parent = parent;
        if (parent is not null)
        {
            parent.children.Add(this);
            SceneId = parent.Root.SceneId;
        }

        MarkDirty();
        World.UI.Invalidate();
        if (keepWorldPose)
        {
            Position = pos;
            Rotation = rot;
        }

        if (parent is { IsDestroyed: true })
        {
            // Put under an object already gone (cleanup code did it): it goes the same way.
            World.Destroy(this);
        }
    }

    public SceneObject? FindChild(string name)
    {
        foreach (var c in children)
        {
            if (c.Name == name)
            {
                return c;
            }
        }

        return null;
    }

    /// <summary>Depth-first search of the descendants (not the object itself) by name, active or not.</summary>
    public SceneObject? FindDescendant(string name)
    {
        foreach (var c in children)
        {
            if (c.Name == name)
            {
                return c;
            }

            var d = c.FindDescendant(name);
            if (d is not null)
            {
                return d;
            }
        }

        return null;
    }

    /// <summary>Attaches a new component. It starts at the next start point of the frame, once its object is active.</summary>
    public T Add<T>()
        where T : Component, new() => Add(new T());

    public T Add<T>(T component)
        where T : Component
    {
        if (component.OwnerOrNull is not null)
        {
            throw new InvalidOperationException($"{component.GetType().Name} already belongs to '{component.Owner.Name}'.");
        }

        component.Attach(this);
        components.Add(component);
        if (IsDestroyed)
        {
            // Too late to take part: it is destroyed with its object and never starts.
            component.IsDestroyed = true;
            return component;
        }

        World.Register(component);
        if (component is UIElement)
        {
            World.UI.Invalidate();
        }

        return component;
    }

    public T? Get<T>()
        where T : class
    {
        foreach (var c in components)
        {
            if (c is T t)
            {
                return t;
            }
        }

        return null;
    }

    public T Require<T>()
        where T : class =>
        Get<T>() ?? throw new InvalidOperationException($"'{Name}' has no {typeof(T).Name}.");

    /// <summary>The first component of type T on this object or a descendant (depth first), active or not.</summary>
    public T? GetInChildren<T>()
        where T : class
    {
        var own = Get<T>();
        if (own is not null)
        {
            return own;
        }

        foreach (var c in children)
        {
            var found = c.GetInChildren<T>();
            if (found is not null)
            {
                return found;
            }
        }

        return null;
    }

    public void GetAllInChildren<T>(List<T> into)
        where T : class
    {
        foreach (var c in components)
        {
            if (c is T t)
            {
                into.Add(t);
            }
        }

        foreach (var c in children)
        {
            c.GetAllInChildren(into);
        }
    }

    /// <summary>Marks the object (with its children) to be destroyed at the end of this frame.</summary>
    public void Destroy() => World.Destroy(this);

    /// <summary>Keeps the object's whole hierarchy alive across scene loads.</summary>
    public void KeepAcrossScenes() => World.KeepAcrossScenes(this);

    public override string ToString() => Name;

    internal void DetachFromParentForDestroy()
    {
        Parent?.children.Remove(this);
        Parent = null;
    }

    internal void RemoveComponentForDestroy(Component c) => components.Remove(c);
}
