using System.Numerics;

namespace Dervanok.Platform.UI;

/// <summary>
/// Base of the UI elements. <see cref="Rect"/> is relative to the nearest UI ancestor's rectangle
/// (or to the canvas for a top element). Elements draw in hierarchy order over the 3D view; top
/// elements are ordered by <see cref="SortOrder"/>, then creation.
/// </summary>
public abstract class UIElement : Component
{
    private int sortOrder;
    private UIRect rect;
    private bool hovered;
    private bool selected;
    private bool pressed;

    /// <summary>
    /// Changes whenever a property this element is drawn from changes (its rectangle, colours,
    /// texts, pictures, state), so a host can tell a frame from the last one by versions alone.
    /// Every drawn property's setter goes through <see cref="Look{T}"/>.
    /// </summary>
    public int LookVersion { get; private set; }

    public UIRect Rect
    {
        get => rect;
        set => Look(ref rect, value);
    }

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
    public bool Hovered
    {
        get => hovered;
        internal set => Look(ref hovered, value);
    }

    /// <summary>Pressed and not yet released.</summary>
    public bool Pressed
    {
        get => pressed;
        internal set => Look(ref pressed, value);
    }

    /// <summary>
    /// What the element draws that lives outside it (a picture's pixels, a scroll view's content
    /// height); hosts add it to <see cref="LookVersion"/> when telling frames apart.
    /// </summary>
    public virtual int OutsideLook => 0;

    /// <summary>The gamepad's focus is on this control: A works it (drawn with a focus ring).</summary>
    public bool Selected
    {
        get => selected;
        internal set => Look(ref selected, value);
    }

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
            var o = parentEl.ChildOffset;
            return new UIRect(p.X + o.X + Rect.X, p.Y + o.Y + Rect.Y, Rect.Width, Rect.Height);
        }
    }

    /// <summary>
    /// The nearest scroll view this element sits in, as of the last draw-order rebuild; null for an
    /// element outside any. Drawing clips the element to it, and it is hit only inside it.
    /// </summary>
    public ScrollView? Viewport { get; internal set; }

    /// <summary>The canvas area this element may draw in and be hit in: its viewports' rectangles intersected; null when unclipped.</summary>
    public UIRect? ClipRect
    {
        get
        {
            var v = Viewport;
            if (v is null)
            {
                return null;
            }

            var own = v.ScreenRect;
            var outer = v.ClipRect;
            return outer is { } o ? own.Intersect(o) : own;
        }
    }

    /// <summary>Where the elements below this one are moved from their rectangles (a scroll view's scrolled content).</summary>
    internal virtual Vector2 ChildOffset => Vector2.Zero;

    /// <summary>Whether <paramref name="point"/> lies in the element and inside every viewport around it.</summary>
    public bool HitsAt(Vector2 point) => ScreenRect.Contains(point) && (ClipRect is not { } clip || clip.Contains(point));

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

    /// <summary>Stores a drawn property and moves <see cref="LookVersion"/> on when it changed.</summary>
    protected void Look<T>(ref T field, T value)
    {
        if (EqualityComparer<T>.Default.Equals(field, value))
        {
            return;
        }

        field = value;
        LookVersion++;
    }

    /// <summary>Moves <see cref="LookVersion"/> on for a change the element made itself (typed text, a toggle's state).</summary>
    protected void LookChanged() => LookVersion++;

    /// <summary>The identity and version of a picture, for <see cref="OutsideLook"/>.</summary>
    protected static int PictureLook(Picture? picture) =>
        picture is null ? 0 : HashCode.Combine(System.Runtime.CompilerServices.RuntimeHelpers.GetHashCode(picture), picture.Version);

    /// <summary>Called by the input point when a press and release both landed on this element.</summary>
    internal virtual void Click()
    {
    }
}
