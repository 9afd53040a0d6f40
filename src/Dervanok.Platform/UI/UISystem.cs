using System.Numerics;

namespace Dervanok.Platform.UI;

/// <summary>
/// The UI of the world: draw order, hit-testing and click dispatch at the input point of the frame.
/// Game thread only.
/// </summary>
public sealed partial class UISystem
{
    /// <summary>Canvas pixels a press must travel inside a scroll view before it becomes a drag (and no longer a click).</summary>
    public const float DragThreshold = 6f;

    private readonly World world;
    private readonly List<UIElement> order = [];
    private readonly List<SceneObject> roots = [];
    private readonly List<ScrollView> scrollViews = [];
    private UIElement? pressed;
    private ScrollView? dragView;
    private Vector2 dragStart;
    private float dragStartOffset;
    private bool dragging;
    private bool orderDirty = true;
    private UIElement? selected;
    private Vector2 navHeld;
    private float navRepeat;
    private Vector2 lastPointer;

    // Held, a direction moves the focus again after 0.4 s, then every 0.15 s; the stick counts past half way.
    private const float NavFirstRepeat = 0.4f;
    private const float NavRepeat = 0.15f;
    private const float NavStick = 0.5f;

    internal UISystem(World world) => this.world = world;

    public InputField? Focused { get; private set; }

    /// <summary>Active elements in draw order (back to front). Valid until the hierarchy changes.</summary>
    public IReadOnlyList<UIElement> DrawOrder
    {
        get
        {
            Rebuild();
            return order;
        }
    }

    /// <summary>The element that takes a click at <paramref name="point"/>: the topmost one, and none behind an open modal.</summary>
    public UIElement? HitTest(Vector2 point)
    {
        Rebuild();
        int floor = TopModalIndex();
        for (int i = order.Count - 1; i >= 0 && i >= floor; i--)
        {
            var el = order[i];
            if (el.TakesClicks && el.HitsAt(point))
            {
                return el;
            }
        }

        return null;
    }

    /// <summary>The topmost scroll view under <paramref name="point"/> that input can reach (none behind an open modal), or null.</summary>
    public ScrollView? ScrollViewAt(Vector2 point)
    {
        Rebuild();
        int floor = TopModalIndex();
        for (int i = order.Count - 1; i >= 0 && i >= floor; i--)
        {
            if (order[i] is ScrollView sv && sv.HitsAt(point))
            {
                return sv;
            }
        }

        return null;
    }

    /// <summary>The topmost active modal panel, or null.</summary>
    public Panel? TopModal
    {
        get
        {
            Rebuild();
            int i = TopModalIndex();
            return i >= 0 ? (Panel)order[i] : null;
        }
    }

    public void Focus(InputField? field)
    {
        if (ReferenceEquals(Focused, field))
        {
            return;
        }

        var old = Focused;
        if (old is not null)
        {
            old.IsFocused = false;
            old.EndEdit();
        }

        Focused = field;
        if (field is not null)
        {
            field.IsFocused = true;
        }
    }

    /// <summary>How often the order was rebuilt; it is rebuilt only after a change that can move it.</summary>
    internal int Rebuilds { get; private set; }

    /// <summary>
    /// The order must be built again: an object with UI was made, re-parented, shown, hidden or
    /// destroyed, an element added, enabled or disabled, or a sort order changed.
    /// </summary>
    internal void Invalidate() => orderDirty = true;

    /// <summary>The input point: hover and press looks, click dispatch, text entry for the focused field.</summary>
    internal void Dispatch(Input input)
    {
        Rebuild();
        var pos = input.MousePosition;
        var over = input.CursorCaptured ? null : HitTest(pos);
        foreach (var el in order)
        {
            el.Hovered = ReferenceEquals(el, over);
        }

        input.PointerOverUI = over is not null;
        for (int i = 0; i < scrollViews.Count; i++)
        {
            scrollViews[i].Clamp();
        }

        if (input.MouseWheel != 0f && !input.CursorCaptured && ScrollViewAt(pos) is { } wheeled)
        {
            wheeled.ScrollBy(-input.MouseWheel * wheeled.WheelStep);
        }

        Navigate(input, pos);
        if (input.GetMouseButtonDown(Input.LeftButton))
        {
            if (pressed is not null)
            {
                pressed.Pressed = false;
            }

            pressed = over;
            dragView = input.CursorCaptured ? null : ScrollViewAt(pos);
            dragStart = pos;
            dragStartOffset = dragView?.ScrollOffset ?? 0f;
            dragging = false;
            if (over is not null)
            {
                over.Pressed = true;
                input.PressTakenByUI = true;
            }
            else if (!input.CursorCaptured)
            {
                Focus(null);
            }
        }

        if (Focused is not null && (Focused.IsDestroyed || !Focused.Owner.ActiveInHierarchy))
        {
            Focus(null);
        }

        if (Focused is not null)
        {
            // Editing keys come in the text stream, so presses closer together than a frame all count.
            bool enter = input.TypedText.Length > 0 && Focused.Type(input.TypedText);

            // Return and Escape end the editing; the same key then works the screen's shortcuts (Submit, Close).
            if (enter || input.GetKeyDown("return") || input.GetKeyDown("escape"))
            {
                Focus(null);
            }
        }

        Drag(input, pos);
        if (input.GetMouseButtonUp(Input.LeftButton))
        {
            dragView = null;
            dragging = false;
            var p = pressed;
            pressed = null;
            if (p is not null)
            {
                p.Pressed = false;
                if (ReferenceEquals(p, over) && !p.IsDestroyed && p.Owner.ActiveInHierarchy)
                {
                    p.Click();
                }
            }
        }
    }

    /// <summary>A press that started in a scroll view and moved far enough drags its content and is no longer a click.</summary>
    private void Drag(Input input, Vector2 pos)
    {
        var view = dragView;
        if (view is null)
        {
            return;
        }

        if (view.IsDestroyed || !view.Owner.ActiveInHierarchy || (!input.GetMouseButton(Input.LeftButton) && !input.GetMouseButtonUp(Input.LeftButton)))
        {
            dragView = null;
            dragging = false;
            return;
        }

        float dy = pos.Y - dragStart.Y;
        if (!dragging && MathF.Abs(dy) >= DragThreshold)
        {
            dragging = true;
            if (pressed is not null)
            {
                pressed.Pressed = false;
                pressed = null;
            }
        }

        if (dragging)
        {
            view.ScrollOffset = dragStartOffset - dy;
        }
    }

    private int TopModalIndex()
    {
        for (int i = order.Count - 1; i >= 0; i--)
        {
            if (order[i] is Panel { Modal: true })
            {
                return i;
            }
        }

        return -1;
    }

    private void Rebuild()
    {
        if (!orderDirty)
        {
            return;
        }

        orderDirty = false;
        Rebuilds++;
        order.Clear();
        roots.Clear();
        scrollViews.Clear();
        world.CollectActiveRoots(roots);

        // Roots come in creation order; only a sort order set somewhere calls for sorting.
        bool anySortOrder = false;
        for (int i = 0; i < roots.Count && !anySortOrder; i++)
        {
            anySortOrder = (roots[i].Get<UIElement>()?.SortOrder ?? 0) != 0;
        }

        if (anySortOrder)
        {
            roots.Sort(static (a, b) =>
            {
                int sa = a.Get<UIElement>()?.SortOrder ?? 0;
                int sb = b.Get<UIElement>()?.SortOrder ?? 0;
                return sa != sb ? sa.CompareTo(sb) : a.Serial.CompareTo(b.Serial);
            });
        }

        for (int i = 0; i < roots.Count; i++)
        {
            Collect(roots[i], null);
        }
    }

    private void Collect(SceneObject o, ScrollView? viewport)
    {
        if (!o.ActiveSelf || o.IsDestroyed)
        {
            return;
        }

        // Indexed loops: this walk covers every object, and interface enumerators allocate.
        var inner = viewport;
        var components = o.Components;
        for (int i = 0; i < components.Count; i++)
        {
            if (components[i] is UIElement el && el.Enabled && !el.IsDestroyed)
            {
                el.Viewport = viewport;
                order.Add(el);
                if (el is ScrollView sv)
                {
                    scrollViews.Add(sv);
                    inner = sv;
                }
            }
        }

        var children = o.Children;
        for (int i = 0; i < children.Count; i++)
        {
            Collect(children[i], inner);
        }
    }
}
