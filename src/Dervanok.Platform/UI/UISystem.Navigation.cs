using System.Numerics;

namespace Dervanok.Platform.UI;

/// <summary>The UI's gamepad side: the focus the d-pad or stick moves between reachable controls, and A working the focused one.</summary>
public sealed partial class UISystem
{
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
}
