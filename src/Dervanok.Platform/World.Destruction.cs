namespace Dervanok.Platform;

public sealed partial class World
{
    private readonly List<SceneObject> toDestroy = [];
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

        // Destroy hooks may mark more objects; those go in this same pass.
        for (int i = 0; i < toDestroy.Count; i++)
        {
            MarkTreeDestroyed(toDestroy[i]);
        }

        toDestroy.Clear();
        Routines.EndRoutinesOfDestroyed();
        CompactDestroyed();
    }

    private void MarkTreeDestroyed(SceneObject root)
    {
        if (root.IsDestroyed)
        {
            return;
        }

        destroyScratch.Clear();
        Collect(root, destroyScratch);
        foreach (var o in destroyScratch)
        {
            foreach (var c in o.Components)
            {
                if (c.IsDestroyed)
                {
                    continue;
                }

                c.IsDestroyed = true;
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

        foreach (var o in destroyScratch)
        {
            o.IsDestroyed = true;
        }

        root.DetachFromParentForDestroy();
        destroyedSinceCompact = true;

        static void Collect(SceneObject o, List<SceneObject> into)
        {
            into.Add(o);
            foreach (var ch in o.Children)
            {
                Collect(ch, into);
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
