using System.Numerics;

namespace Dervanok.Platform.UI;

/// <summary>
/// A vertically scrolling viewport. The UI elements of the objects below it are placed in its
/// content space (their <see cref="UIElement.Rect"/> is relative to the content's top left), moved
/// up by <see cref="ScrollOffset"/>, drawn clipped to the viewport and hit only inside it. The wheel
/// over the viewport and a drag that starts inside it scroll it (a drag cancels the click it began
/// with). Game thread; the input point of the frame applies wheel and drag.
/// </summary>
public sealed class ScrollView : UIElement
{
    private float offset;
    private Rgba barColor = new(255, 255, 255, 90);
    private float contentHeight;
    private float bottomPadding = 4f;

    /// <summary>Canvas pixels scrolled per wheel step.</summary>
    public float WheelStep { get; set; } = 40f;

    /// <summary>Height of the content; 0 to measure it from the elements below (their lowest edge).</summary>
    public float ContentHeight
    {
        get => contentHeight;
        set => Look(ref contentHeight, value);
    }

    /// <summary>Space left under the lowest element when the height is measured.</summary>
    public float BottomPadding
    {
        get => bottomPadding;
        set => Look(ref bottomPadding, value);
    }

    /// <summary>Colour of the scroll bar thumb the host draws when the content is taller than the viewport.</summary>
    public Rgba BarColor
    {
        get => barColor;
        set => Look(ref barColor, value);
    }

    /// <summary>How far the content is scrolled up, from 0 to <see cref="MaxOffset"/>.</summary>
    public float ScrollOffset
    {
        get => offset;
        set => Look(ref offset, Math.Clamp(float.IsFinite(value) ? value : 0f, 0f, MaxOffset));
    }

    /// <summary>The content's height, which the scroll bar is drawn from, comes from the elements below.</summary>
    public override int OutsideLook => MeasuredContentHeight.GetHashCode();

    /// <summary>The furthest the content can scroll: its height less the viewport's, or 0.</summary>
    public float MaxOffset => MathF.Max(0f, MeasuredContentHeight - Rect.Height);

    /// <summary>The content height in use: the set one, or the measured one.</summary>
    public float MeasuredContentHeight => ContentHeight > 0f ? ContentHeight : Measure();

    /// <summary>Takes presses, so a press on a row that is not a control starts a drag rather than reaching the game.</summary>
    public override bool TakesClicks => true;

    /// <summary>Scrolls by <paramref name="delta"/> canvas pixels (positive moves the content up), within range.</summary>
    public void ScrollBy(float delta) => ScrollOffset = offset + delta;

    /// <summary>Scrolls as little as needed to show the element (one below this view) whole, or its top when it is taller than the view.</summary>
    public void ScrollIntoView(UIElement element)
    {
        ArgumentNullException.ThrowIfNull(element);
        float top = ContentTop(element);
        float bottom = top + element.Rect.Height;
        if (bottom - offset > Rect.Height)
        {
            ScrollOffset = bottom - Rect.Height;
        }

        if (top < offset)
        {
            ScrollOffset = top;
        }
    }

    internal override Vector2 ChildOffset => new(0f, -offset);

    /// <summary>Keeps the offset in range after the content shrank (rows removed).</summary>
    internal void Clamp()
    {
        if (offset > 0f)
        {
            ScrollOffset = offset;
        }
    }

    private float ContentTop(UIElement element)
    {
        float y = element.Rect.Y;
        for (var el = element.ParentElement; el is not null && !ReferenceEquals(el, this); el = el.ParentElement)
        {
            y += el.Rect.Y + el.ChildOffset.Y;
        }

        return y;
    }

    private float Measure()
    {
        float lowest = 0f;
        var children = Owner.Children;
        for (int i = 0; i < children.Count; i++)
        {
            var c = children[i];
            if (!c.ActiveSelf || c.IsDestroyed || c.IsMarkedForDestroy)
            {
                continue;
            }

            var el = c.Get<UIElement>();
            if (el is not null)
            {
                lowest = MathF.Max(lowest, el.Rect.Y + el.Rect.Height);
            }
        }

        return lowest > 0f ? lowest + BottomPadding : 0f;
    }
}
