/*
 * Feeds mouse and touch changes through the same down, held and up steps once per Dispatch call,
 * with -1 as the mouse's pointer id. A down records its targets in a table of presses; the held
 * and up steps look them up by pointer id and do nothing without an entry. TopmostAt picks the
 * graphic, FindHandlerObject the object that answers for it, and Send calls that object's
 * components. Typing into the focused input field is applied last.
 */
using System.Numerics;

namespace Engine;

/// <summary>
/// Turns the frame's pointer input into UI events. A press goes to the topmost graphic under the
/// pointer that accepts hits; the down and click handlers are found from that graphic's object
/// up through its parents. A click fires when the same pointer is released over the same click
/// target it was pressed on. Runs in the input stage, before the frame's callbacks.
/// </summary>
internal static class PointerEvents
{
    private struct Press
    {
        public int PointerId;
        /// <summary>
        /// Found separately from the click target, since the nearest handlers may sit on different
        /// parents; either can be null.
        /// </summary>
        public SceneObject? DownTarget;
        public SceneObject? ClickTarget;
        public Vector2 Position;
    }

    private const int MaxPresses = 11;
    /// <summary>
    /// Only the first s_pressCount entries are live, and their order means nothing because removal
    /// moves the last one into the gap.
    /// </summary>
    private static readonly Press[] s_presses = new Press[MaxPresses];
    private static readonly List<Graphic> s_graphics = new(64);
    /// <summary>
    /// Shared by all events and overwritten by each Fill, so a handler that needs the values later
    /// must copy them.
    /// </summary>
    private static readonly PointerEventData s_event = new();
    private static int s_pressCount;

    static PointerEvents()
    {
        // Presses and focus refer to scene objects, so both are dropped when the world resets.
        EngineLoop.WorldReset += () =>
        {
            s_pressCount = 0;
            Array.Clear(s_presses);
            InputField.ResetFocus();
        };
    }

    internal static void Dispatch()
    {
        var mouse = new Vector2(Input.MousePosition.X, Input.MousePosition.Y);
        // Down, held, up in this order lets a press and release within one frame still count as a
        // click.
        if (Input.GetMouseButtonDown(0)) PointerDown(-1, mouse);
        if (Input.GetMouseButton(0)) PointerHeld(-1, mouse);
        if (Input.GetMouseButtonUp(0)) PointerUp(-1, mouse);
        for (var i = 0; i < Input.TouchCount; i++)
        {
            var touch = Input.GetTouch(i);
            switch (touch.Phase)
            {
                case TouchPhase.Began:
                    PointerDown(touch.FingerId, touch.Position);
                    break;
                case TouchPhase.Moved:
                case TouchPhase.Stationary:
                    PointerHeld(touch.FingerId, touch.Position);
                    break;
                case TouchPhase.Ended:
                    PointerUp(touch.FingerId, touch.Position);
                    break;
                case TouchPhase.Canceled:
                    // A cancelled touch drops its press without sending an up or a click.
                    Forget(touch.FingerId);
                    break;
            }
        }

        // Runs after the pointer steps, so a field focused by this frame's click already takes
        // this frame's text.
        InputField.EditFocused();
    }

    private static void PointerDown(int pointerId, Vector2 position)
    {
        // Clears a leftover press with the same id, keeping at most one entry per pointer.
        Forget(pointerId);
        var hit = TopmostAt(position);
        var downTarget = FindHandlerObject<IPointerDownHandler>(hit);
        var clickTarget = FindHandlerObject<IPointerClickHandler>(hit);
        // A press elsewhere ends the edit of a focused field.
        var focused = InputField.Focused;
        // Comes before the early return below, so a press on empty space, where clickTarget is
        // null, ends the edit too.
        if (focused is not null && !ReferenceEquals(clickTarget, focused.SceneObject)) focused.Unfocus();
        if (hit is null || s_pressCount == MaxPresses) return;
        // Stored even when downTarget is null, because the release still needs ClickTarget to
        // decide on a click.
        s_presses[s_pressCount++] = new Press { PointerId = pointerId, DownTarget = downTarget, ClickTarget = clickTarget, Position = position };
        if (downTarget is null) return;
        var e = Fill(pointerId, position, position, downTarget, hit);
        Send<IPointerDownHandler>(downTarget, e);
    }

    private static void PointerHeld(int pointerId, Vector2 position)
    {
        var index = IndexOf(pointerId);
        // Dragging across a slider moves its value; other controls only care about down and up.
        if (index < 0 || s_presses[index].DownTarget?.GetComponent<Slider>() is not { IsActiveAndEnabled: true } slider) return;
        // The slider follows the pointer even outside its rectangle, as the target comes from the
        // press and not from what is under the pointer now.
        slider.SetFromPointer(position.X);
    }

    private static void PointerUp(int pointerId, Vector2 position)
    {
        var index = IndexOf(pointerId);
        if (index < 0) return;
        // Copied before Forget, which overwrites the slot.
        var press = s_presses[index];
        Forget(pointerId);
        var hit = TopmostAt(position);
        // The up goes to the object that got the down, wherever the release happens.
        if (press.DownTarget is not null && IsAlive(press.DownTarget))
            Send<IPointerUpHandler>(press.DownTarget, Fill(pointerId, position, press.Position, press.DownTarget, hit));
        var clickTarget = FindHandlerObject<IPointerClickHandler>(hit);
        // The null check matters: a press and a release that both found no click handler would
        // otherwise compare as equal.
        if (clickTarget is null || !ReferenceEquals(clickTarget, press.ClickTarget)) return;
        Send<IPointerClickHandler>(clickTarget, Fill(pointerId, position, press.Position, press.DownTarget, hit));
    }

    private static bool IsAlive(SceneObject obj) => EngineObject.IsAlive(obj);

    private static PointerEventData Fill(int pointerId, Vector2 position, Vector2 pressPosition, SceneObject? pressTarget, Graphic? hit)
    {
        s_event.PointerId = pointerId;
        s_event.Position = position;
        s_event.PressPosition = pressPosition;
        s_event.PressTarget = pressTarget;
        s_event.HitGraphic = hit;
        return s_event;
    }

    /// <summary>The topmost enabled graphic that accepts hits and contains the point, or null.</summary>
    internal static Graphic? TopmostAt(Vector2 position)
    {
        UiGraphics.Collect(s_graphics);
        Graphic? found = null;
        // Walks from the end because later graphics lie on top; one that refuses hits lets the
        // pointer through to those below.
        for (var i = s_graphics.Count - 1; i >= 0; i--)
        {
            var g = s_graphics[i];
            if (!g.RaycastTarget || !g.RectTransform.GetScreenRect().Contains(position)) continue;
            found = g;
            break;
        }

        // Emptied after each search so the static list keeps no graphics referenced between calls.
        s_graphics.Clear();
        return found;
    }

    /// <summary>
    /// Climbs from the hit object to the nearest one with an enabled THandler component, so a press
    /// on a label below a button's object reaches the button.
    /// </summary>
    private static SceneObject? FindHandlerObject<THandler>(Graphic? hit) where THandler : class
    {
        if (hit is null) return null;
        for (var t = hit.Transform; t is not null; t = t.Parent)
        {
            var components = t.SceneObject.ComponentList;
            for (var i = 0; i < components.Count; i++)
            {
                if (components[i] is THandler && components[i].IsActiveAndEnabled) return t.SceneObject;
            }
        }

        return null;
    }

    private static void Send<THandler>(SceneObject target, PointerEventData e) where THandler : class
    {
        var components = target.ComponentList;
        // A handler may add or remove components; the ones present now get the event.
        var count = components.Count;
        // The second bound guards against a handler that removes components and shortens the list
        // during the loop.
        for (var i = 0; i < count && i < components.Count; i++)
        {
            var c = components[i];
            if (c is not THandler handler || !c.IsActiveAndEnabled) continue;
            try
            {
                switch (handler)
                {
                    // One component can implement several of these interfaces, so the type test
                    // picks the one being sent; without it, a click on a component that also
                    // handles downs would call OnPointerDown.
                    case IPointerDownHandler down when typeof(THandler) == typeof(IPointerDownHandler):
                        down.OnPointerDown(e);
                        break;
                    case IPointerUpHandler up when typeof(THandler) == typeof(IPointerUpHandler):
                        up.OnPointerUp(e);
                        break;
                    case IPointerClickHandler click when typeof(THandler) == typeof(IPointerClickHandler):
                        click.OnPointerClick(e);
                        break;
                }
            }
            catch (Exception ex)
            {
                // Caught per component, so one failing handler doesn't keep the event from the
                // rest.
                Log.Exception(ex, c);
            }
        }
    }

    private static int IndexOf(int pointerId)
    {
        for (var i = 0; i < s_pressCount; i++)
        {
            if (s_presses[i].PointerId == pointerId) return i;
        }

        return -1;
    }

    /// <summary>
    /// Fills the gap with the last entry: removing index 0 of 3 moves entry 2 to index 0 and clears
    /// slot 2. An unknown id changes nothing.
    /// </summary>
    private static void Forget(int pointerId)
    {
        var index = IndexOf(pointerId);
        if (index < 0) return;
        s_presses[index] = s_presses[--s_pressCount];
        s_presses[s_pressCount] = default;
    }
}
