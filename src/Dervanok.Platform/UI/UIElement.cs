using System.Numerics;

namespace Dervanok.Platform;

/// <summary>
/// Base of the UI elements. <see cref="Rect"/> is relative to the nearest UI ancestor's rectangle
/// (or to the canvas for a top element). Elements draw in hierarchy order over the 3D view; top
/// elements are ordered by <see cref="SortOrder"/>, then creation.
/// </summary>
public abstract class UIElement : Component
{
    private int sortOrder;

    public UIRect Rect { get; set; }

    /// <summary>For top elements only: higher draws above (alerts over panels over HUD).</summary>
    public int SortOrder
    {
        get => sortOrder;
        set
        {
            if (sortOrder == value)
            {
                return;
            }

            sortOrder = value;
            OwnerOrNull?.World.UI.Invalidate();
        }
    }

    /// <summary>Whether this element takes pointer clicks.</summary>
    public virtual bool TakesClicks => false;

    /// <summary>Set by the input point of the frame for drawing hover looks.</summary>
    public bool Hovered { get; internal set; }

    /// <summary>Pressed and not yet released.</summary>
    public bool Pressed { get; internal set; }

    public UIRect ScreenRect
    {
        get
        {
            var parentEl = ParentElement;
            if (parentEl is null)
            {
                return Rect;
            }

            var p = parentEl.ScreenRect;
            return new UIRect(p.X + Rect.X, p.Y + Rect.Y, Rect.Width, Rect.Height);
        }
    }

    public UIElement? ParentElement
    {
        get
        {
            for (var o = Owner.Parent; o is not null; o = o.Parent)
            {
                var el = o.Get<UIElement>();
                if (el is not null)
                {
                    return el;
                }
            }

            return null;
        }
    }

    /// <summary>Called by the input point when a press and release both landed on this element.</summary>
    internal virtual void Click()
    {
    }
}
