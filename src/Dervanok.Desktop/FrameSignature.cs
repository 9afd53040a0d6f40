using System.Runtime.CompilerServices;
using Dervanok.Platform;
using Dervanok.Platform.UI;
using PImage = Dervanok.Platform.UI.Image;

namespace Dervanok.Desktop;

/// <summary>
/// A digest of everything a frame's picture is made from: the window's shape, the 3D views (when
/// nothing in them moves) and every drawn UI element's look and state. Two frames with the same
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

        var order = world.UI.DrawOrder;
        h.Add(order.Count);
        for (int i = 0; i < order.Count; i++)
        {
            var el = order[i];
            h.Add(RuntimeHelpers.GetHashCode(el));
            h.Add(el.ScreenRect);
            h.Add(el.Hovered);
            h.Add(el.Pressed);
            h.Add(el.ClipRect);
            switch (el)
            {
                case Panel p:
                    h.Add(p.Color);
                    h.Add(p.BorderColor);
                    h.Add(p.CornerRadius);
                    h.Add(p.Modal);
                    break;
                case Label l:
                    AddText(ref h, l.Text);
                    h.Add(l.TextVersion);
                    h.Add(l.FontSize);
                    h.Add(l.Color);
                    h.Add(l.Align);
                    h.Add(l.MiddleVertically);
                    h.Add(l.Shadow);
                    h.Add(l.Scale);
                    break;
                case PImage img:
                    AddPicture(ref h, img.Shown);
                    h.Add(img.Tint);
                    h.Add(img.PreserveAspect);
                    break;
                case Button b:
                    AddText(ref h, b.Text);
                    AddText(ref h, b.Hint);
                    h.Add(b.FontSize);
                    h.Add(b.Interactable);
                    h.Add(b.Normal);
                    h.Add(b.Hover);
                    h.Add(b.PressedColor);
                    h.Add(b.TextColor);
                    AddPicture(ref h, b.Icon);
                    break;
                case Toggle t:
                    AddText(ref h, t.Text);
                    h.Add(t.IsOn);
                    h.Add(t.FontSize);
                    break;
                case InputField f:
                    AddText(ref h, f.Text);
                    AddText(ref h, f.Placeholder);
                    h.Add(f.FontSize);
                    h.Add(f.IsFocused);
                    h.Add(f.Caret);
                    if (f.IsFocused)
                    {
                        // The caret blinks.
                        h.Add((now % 1.0) < 0.55);
                    }

                    break;
                case ScrollView sv:
                    h.Add(sv.ScrollOffset);
                    h.Add(sv.MeasuredContentHeight);
                    h.Add(sv.BarColor);
                    break;
                default:
                    // An element kind this digest does not know: draw every frame.
                    return null;
            }
        }

        return h.ToHashCode();
    }

    // Strings never change in place: the same object is the same text.
    private static void AddText(ref HashCode h, string s)
    {
        h.Add(RuntimeHelpers.GetHashCode(s));
        h.Add(s.Length);
    }

    private static void AddPicture(ref HashCode h, Picture? p)
    {
        h.Add(p is null ? 0 : RuntimeHelpers.GetHashCode(p));
        h.Add(p?.Version ?? 0);
    }
}
