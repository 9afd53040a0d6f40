using System.Runtime.CompilerServices;
using Dervanok.Platform;
using Dervanok.Platform.UI;

namespace Dervanok.Desktop;

/// <summary>
/// A digest of everything a frame's picture is made from: the window's shape, the 3D views (when
/// nothing in them moves) and every drawn UI element's look version and place. Two frames with the same
/// digest look the same, so the second need not be drawn: an idle menu costs a software renderer
/// nothing. A world with moving meshes has no digest (it is drawn every frame).
/// </summary>
internal static class FrameSignature
{
    /// <summary>The digest of the frame about to be drawn, or null when it must be drawn anyway.</summary>
    public static int? Of(World world, SceneRenderer scene, in Letterbox box, int windowWidth, int windowHeight, double now)
    {
        var h = default(HashCode);
        h.Add(windowWidth);
        h.Add(windowHeight);
        h.Add(box.Scale);
        h.Add(box.CanvasWidth);
        h.Add(box.CanvasHeight);
        if (!scene.AddStillViews(ref h, world.Environment))
        {
            return null;
        }

        AddUi(ref h, world, now);
        return h.ToHashCode();
    }

    /// <summary>
    /// Adds the drawn UI: each element in draw order by its identity and look version (which every
    /// drawn property moves on), what it draws from outside itself, where it lands (its parents and
    /// scroll views place it) and, for a focused field, the caret's blink.
    /// </summary>
    internal static void AddUi(ref HashCode h, World world, double now)
    {
        var order = world.UI.DrawOrder;
        h.Add(order.Count);
        for (int i = 0; i < order.Count; i++)
        {
            var el = order[i];
            h.Add(RuntimeHelpers.GetHashCode(el));
            h.Add(el.LookVersion);
            h.Add(el.OutsideLook);
            h.Add(el.ScreenRect);
            h.Add(el.ClipRect);
            if (el is InputField { IsFocused: true })
            {
                h.Add((now % 1.0) < 0.55);
            }
        }
    }

    /// <summary>The UI part of the digest alone.</summary>
    internal static int OfUi(World world, double now)
    {
        var h = default(HashCode);
        AddUi(ref h, world, now);
        return h.ToHashCode();
    }
}
