namespace Dervanok.Platform;

public sealed partial class World
{
    // Destroy hooks and routine cleanup may destroy, create or keep objects while a teardown runs;
    // a teardown goes round until nothing new is left, at most this often. Past that the rest is
    // destroyed without hooks (a hook that always makes another object would never end).
    private const int MaxTeardownRounds = 16;

    private readonly List<SceneObject> toDestroy = [];
    private readonly List<SceneObject> destroyBatch = [];
    private readonly List<SceneObject> destroyScratch = [];
    private bool destroyedSinceCompact;

    /// <summary>Marks the object and its children for destruction at the end of this frame.</summary>
    public void Destroy(SceneObject o)
    {
        if (o.IsDestroyed || o.IsMarkedForDestroy)
        {
            return;
        }

        o.IsMarkedForDestroy = true;
        toDestroy.Add(o);
    }

    private void DestroyMarked()
    {
        if (toDestroy.Count == 0 && !destroyedSinceCompact)
        {
            return;
        }

        // Hooks and cleanups may mark more objects; those go in this same pass, a round later.
        for (int round = 0; toDestroy.Count > 0; round++)
        {
            destroyBatch.Clear();
            destroyBatch.AddRange(toDestroy);
            toDestroy.Clear();
            bool hooks = HooksStillRun(round, "destroying marked objects");
            for (int i = 0; i < destroyBatch.Count; i++)
            {
                MarkTreeDestroyed(destroyBatch[i], hooks);
            }

            Routines.EndRoutinesOfDestroyed();
        }

        destroyBatch.Clear();
        CompactDestroyed();
    }

    /// <summary>
    /// Destroys every root (with its tree) of the scenes being left: all but the kept ones, or all of
    /// them when <paramref name="kept"/> is true. An object that a destroy hook or a routine's cleanup
    /// creates meanwhile belongs to the scene being left and goes with it, unless that code keeps it
    /// across scenes (or puts it under a kept object). One put under an object already destroyed
    /// goes too.
    /// </summary>
    private void DestroyRoots(bool kept)
    {
        for (int round = 0; ; round++)
        {
            bool hooks = HooksStillRun(round, kept ? "closing the world" : "leaving the scene");
            bool any = false;
            int n = objects.Count;
            for (int i = 0; i < n; i++)
            {
                var o = objects[i];
                if (!o.IsDestroyed && (o.Parent is null ? kept || o.SceneId != KeptSceneId : o.Parent.IsDestroyed))
                {
                    MarkTreeDestroyed(o, hooks);
                    any = true;
                }
            }

            Routines.EndRoutinesOfDestroyed();
            if ((!any && objects.Count == n) || !hooks)
            {
                return;
            }
        }
    }

    private static bool HooksStillRun(int round, string during)
    {
        if (round == MaxTeardownRounds)
        {
            Log.Error($"destroy hooks kept making or destroying objects while {during}: after {MaxTeardownRounds} rounds the rest is destroyed without its hooks");
        }

        return round < MaxTeardownRounds;
    }

    /// <summary>
    /// Runs the destroy hooks of the object's tree, then marks the tree destroyed. A hook may add
    /// components or children to the dying tree: those are destroyed with it, their hooks run too.
    /// </summary>
    private void MarkTreeDestroyed(SceneObject root, bool hooks = true)
    {
        if (root.IsDestroyed)
        {
            return;
        }

        for (int walk = 0; hooks; walk++)
        {
            if (walk == MaxTeardownRounds)
            {
                Log.Error($"destroy hooks of '{root.Name}' kept adding to it: the rest is destroyed without its hooks");
                break;
            }

            destroyScratch.Clear();
            Collect(root, destroyScratch);
            bool called = false;
            for (int k = 0; k < destroyScratch.Count; k++)
            {
                var components = destroyScratch[k].Components;
                for (int i = 0; i < components.Count; i++)
                {
                    var c = components[i];
                    if (c.IsDestroyed)
                    {
                        continue;
                    }

                    c.IsDestroyed = true;
                    called = true;
                    try
                    {
                        c.OnDestroyed();
                    }
                    catch (Exception ex)
                    {
                        ReportFailure(c, "destroy", ex);
                    }
                }
            }

            if (!called)
            {
                break;
            }
        }

        destroyScratch.Clear();
        Collect(root, destroyScratch);
        foreach (var o in destroyScratch)
        {
            foreach (var c in o.Components)
            {
                c.IsDestroyed = true;
            }

            o.IsDestroyed = true;
        }

        destroyScratch.Clear();
        root.DetachFromParentForDestroy();
        destroyedSinceCompact = true;

        static void Collect(SceneObject o, List<SceneObject> into)
        {
            into.Add(o);
            var children = o.Children;
            for (int i = 0; i < children.Count; i++)
            {
                Collect(children[i], into);
            }
        }
    }

    private void CompactDestroyed()
    {
        if (!destroyedSinceCompact)
        {
            return;
        }

        destroyedSinceCompact = false;
        objects.RemoveAll(static o => o.IsDestroyed);
        frameHooks.RemoveAll(static c => c.IsDestroyed);
        physicsHooks.RemoveAll(static c => c.IsDestroyed);
        pendingStart.RemoveAll(static c => c.IsDestroyed);
        UI.Invalidate();
    }
}
