using System.Numerics;

namespace Dervanok.Platform.UI;

/// <summary>
/// The UI of the world: draw order, hit-testing and click dispatch at the input point of the frame.
/// Game thread only.
/// </summary>
public sealed class UISystem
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

    /// <summary>The control the gamepad's focus is on, or null.</summary>
    public UIElement? Selected => selected;

    /// <summary>
    /// Gamepad navigation of the menus (never while the game wants the cursor captured): the d-pad or
    /// left stick moves the focus to the nearest control that way (held, it repeats), A works the
    /// focused control as a click does. The first move focuses the screen's first control; moving the
    /// mouse drops the focus.
    /// </summary>
    private void Navigate(Input input, Vector2 pos)
    {
        if (selected is not null && (selected.IsDestroyed || !selected.Owner.ActiveInHierarchy || !Reachable(selected)))
        {
            Select(null);
        }

        if (input.CursorCaptured || input.WantsCursorCaptured)
        {
            Select(null);
            navHeld = Vector2.Zero;
            return;
        }

        if (selected is not null && Vector2.DistanceSquared(pos, lastPointer) > 4f)
        {
            Select(null);
        }

        lastPointer = pos;
        var dir = NavDirection(input);
        if (dir == Vector2.Zero)
        {
            navHeld = Vector2.Zero;
        }
        else if (dir != navHeld)
        {
            navHeld = dir;
            navRepeat = NavFirstRepeat;
            Move(dir);
        }
        else
        {
            navRepeat -= world.Time.UnscaledDeltaTime;
            if (navRepeat <= 0f)
            {
                navRepeat += NavRepeat;
                Move(dir);
            }
        }

        if (selected is not null && input.GetPadButtonDown(PadButton.A))
        {
            var el = selected;
            if (el.Owner.ActiveInHierarchy && !el.IsDestroyed)
            {
                el.Click();
            }
        }
    }

    private static Vector2 NavDirection(Input input)
    {
        if (input.GetPadButton(PadButton.DpadUp))
        {
            return -Vector2.UnitY;
        }

        if (input.GetPadButton(PadButton.DpadDown))
        {
            return Vector2.UnitY;
        }

        if (input.GetPadButton(PadButton.DpadLeft))
        {
            return -Vector2.UnitX;
        }

        if (input.GetPadButton(PadButton.DpadRight))
        {
            return Vector2.UnitX;
        }

        float x = input.GetPadAxis(PadAxis.LeftX);
        float y = input.GetPadAxis(PadAxis.LeftY);
        if (MathF.Max(MathF.Abs(x), MathF.Abs(y)) < NavStick)
        {
            return Vector2.Zero;
        }

        return MathF.Abs(x) > MathF.Abs(y) ? new Vector2(MathF.Sign(x), 0f) : new Vector2(0f, MathF.Sign(y));
    }

    /// <summary>Moves the focus to the nearest reachable control in <paramref name="dir"/>; the first move focuses the screen's first control.</summary>
    private void Move(Vector2 dir)
    {
        Rebuild();
        UIElement? best = null;
        float bestScore = float.MaxValue;
        var from = selected?.ScreenRect.Center;
        foreach (var el in order)
        {
            if (ReferenceEquals(el, selected) || el is not (Button or Toggle or InputField) || !el.TakesClicks || !Reachable(el))
            {
                continue;
            }

            var c = el.ScreenRect.Center;
            float score;
            if (from is not { } f)
            {
                // Nothing focused yet: the first control the screen was built with (its main one, as
                // builders lay out a screen in reading order); inside a modal, the modal's first.
                Select(el);
                return;
            }
            else
            {
                var d = c - f;
                float along = Vector2.Dot(d, dir);
                if (along <= 1f)
                {
                    continue;
                }

                float across = MathF.Abs((d.X * dir.Y) - (d.Y * dir.X));
                score = along + (across * 2f);
            }

            if (score < bestScore)
            {
                bestScore = score;
                best = el;
            }
        }

        if (best is not null)
        {
            Select(best);
        }
    }

    /// <summary>Whether a click at the control's centre would reach it (shown, not covered, not behind a modal).</summary>
    private bool Reachable(UIElement el) => ReferenceEquals(HitTest(el.ScreenRect.Center), el);

    private void Select(UIElement? el)
    {
        if (selected is not null)
        {
            selected.Selected = false;
        }

        selected = el;
        if (el is not null)
        {
            el.Selected = true;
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
