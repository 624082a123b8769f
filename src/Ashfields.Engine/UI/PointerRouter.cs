/*
 * Runs the pointer through one pass per call to Process: raycast, hover changes, press, drag,
 * release, then scroll, in that order. Press picks the targets and stores them in the shared event
 * data; Drag and Release act on those stored targets in later passes, until ClearPress drops them.
 * Targets are picked by walking up from the hit object with FindHandler, and every event goes out
 * through Send. Hover state lives apart from the press, as two lists that trade places each pass.
 */
using System.Numerics;
using Ashfields.Engine.Core;
using Ashfields.Engine.Diagnostics;
using Ashfields.Engine.Input;

namespace Ashfields.Engine.UI;

/// <summary>
/// Turns the frame's pointer (position, left button edges, wheel) into UI events: enter and exit as the
/// hovered object changes, down, up and click (press and release over the same handler), begin-drag, drag,
/// end-drag and drop once a press moves past the drag threshold, and scroll. While the pointer is locked the
/// UI hears nothing; the moment it locks, whatever was hovered gets its exit and a drag ends without a drop.
/// </summary>
sealed class PointerRouter(UISystem system)
{
    /// <summary>
    /// The last hit object followed by its ancestors up to the root; empty when nothing was hit.
    /// </summary>
    List<GameObject> hovered = [];
    List<GameObject> nextHovered = [];
    /// <summary>
    /// Set by each unlocked pass and cleared by Cancel, so a lock sends its exits and ups once and
    /// not on each locked pass.
    /// </summary>
    bool active;

    /// <summary>
    /// One instance serves every event, so a handler that keeps a reference sees later values
    /// overwrite it.
    /// </summary>
    public PointerEventData Data { get; } = new();
    public bool IsOverUI { get; private set; }

    public void Process(InputState? input)
    {
        if (input == null || input.PointerLocked)
        {
            IsOverUI = false;
            Data.PointerCurrentRaycast = null;
            if (active)
            {
                Cancel();
            }
            return;
        }
        active = true;
        Data.Position = input.PointerPosition;
        Data.Delta = input.PointerDelta;
        Data.ScrollDelta = input.ScrollDelta;
        Data.Button = PointerButton.Left;
        var hit = system.Raycast(Data.Position);
        Data.PointerCurrentRaycast = hit;
        IsOverUI = hit.HasValue;
        var current = hit?.GameObject;

        UpdateHover(current);
        if (input.GetKeyDown(KeyCode.Mouse0))
        {
            Press(current);
        }
        // The release pass counts too, so movement in that pass reaches the drag handler before
        // Release ends the drag.
        if (Data.PointerDrag != null && (input.GetKey(KeyCode.Mouse0) || input.GetKeyUp(KeyCode.Mouse0)))
        {
            Drag();
        }
        if (input.GetKeyUp(KeyCode.Mouse0))
        {
            Release(current);
        }
        if (Data.ScrollDelta != 0 && current != null)
        {
            Bubble<IScrollHandler>(current, static (h, e) => h.OnScroll(e));
        }
    }

    void UpdateHover(GameObject? current)
    {
        nextHovered.Clear();
        for (var t = current?.Transform; t != null; t = t.Parent)
        {
            nextHovered.Add(t.GameObject);
        }
        // Comparing whole chains spares shared ancestors: moving from A to its sibling B under P
        // turns [A, P] into [B, P], so A exits, B enters and P hears nothing. Exits go out before
        // enters.
        foreach (var go in hovered)
        {
            if (!nextHovered.Contains(go))
            {
                Send<IPointerExitHandler>(go, static (h, e) => h.OnPointerExit(e));
            }
        }
        for (int i = 0; i < nextHovered.Count; i++)
        {
            if (!hovered.Contains(nextHovered[i]))
            {
                Send<IPointerEnterHandler>(nextHovered[i], static (h, e) => h.OnPointerEnter(e));
            }
        }
        (hovered, nextHovered) = (nextHovered, hovered);
        // Set after the events, so exit and enter handlers still see the previous object here.
        Data.PointerEnter = current;
    }

    void Press(GameObject? current)
    {
        Data.PressPosition = Data.Position;
        Data.EligibleForClick = true;
        Data.Dragging = false;
        Data.RawPointerPress = current;
        // Must precede the down event: a handler such as InputField takes focus in OnPointerDown,
        // after the system has dealt with the press. It also runs with null, for a press on empty
        // space.
        system.OnPress(current);
        if (current == null)
        {
            Data.PointerPress = null;
            Data.PointerDrag = null;
            return;
        }
        // A down handler wins even if a click handler sits closer to the hit object. With no down
        // handler, the nearest click handler is recorded without being sent anything, so that
        // Release can still match it.
        Data.PointerPress = Bubble<IPointerDownHandler>(current, static (h, e) => h.OnPointerDown(e)) ?? FindHandler<IPointerClickHandler>(current);
        // Only a candidate until the pointer passes the threshold.
        Data.PointerDrag = FindHandler<IDragHandler>(current);
    }

    void Drag()
    {
        if (Data.Delta == Vector2.Zero)
        {
            return;
        }
        var drag = Data.PointerDrag!;
        // Measured from the press point, not per pass: with a threshold of 10, a press at (100,
        // 100) becomes a drag at (106, 108), exactly 10 away.
        if (!Data.Dragging && Vector2.Distance(Data.Position, Data.PressPosition) >= system.DragThreshold)
        {
            Data.Dragging = true;
            Send<IBeginDragHandler>(drag, static (h, e) => h.OnBeginDrag(e));
            // When another object takes over the drag, such as a scrolling parent of a pressed
            // button, the pressed one gets its up now, and clearing it keeps Release from sending
            // a second.
            if (Data.PointerPress != drag && Data.PointerPress != null)
            {
                Send<IPointerUpHandler>(Data.PointerPress, static (h, e) => h.OnPointerUp(e));
                Data.PointerPress = null;
            }
            Data.EligibleForClick = false;
        }
        if (Data.Dragging)
        {
            Send<IDragHandler>(drag, static (h, e) => h.OnDrag(e));
        }
    }

    void Release(GameObject? current)
    {
        if (Data.PointerPress != null)
        {
            Send<IPointerUpHandler>(Data.PointerPress, static (h, e) => h.OnPointerUp(e));
        }
        var clickTarget = current != null ? FindHandler<IPointerClickHandler>(current) : null;
        // A drag has already cleared EligibleForClick, so it ends in a drop and not a click, even
        // over the object it started on.
        if (Data.PointerPress != null && Data.PointerPress == clickTarget && Data.EligibleForClick)
        {
            Data.ClickCount++;
            Send<IPointerClickHandler>(clickTarget, static (h, e) => h.OnPointerClick(e));
        }
        else if (Data.Dragging && current != null)
        {
            Bubble<IDropHandler>(current, static (h, e) => h.OnDrop(e));
        }
        // End-drag follows the drop, so the drop handler still finds PointerDrag and Dragging set.
        if (Data.Dragging && Data.PointerDrag != null)
        {
            Send<IEndDragHandler>(Data.PointerDrag, static (h, e) => h.OnEndDrag(e));
        }
        ClearPress();
    }

    /// <summary>The pointer went away (locked): exits for what was hovered, the press and drag end without a click or drop.</summary>
    void Cancel()
    {
        active = false;
        foreach (var go in hovered)
        {
            Send<IPointerExitHandler>(go, static (h, e) => h.OnPointerExit(e));
        }
        hovered.Clear();
        Data.PointerEnter = null;
        if (Data.PointerPress != null)
        {
            Send<IPointerUpHandler>(Data.PointerPress, static (h, e) => h.OnPointerUp(e));
        }
        if (Data.Dragging && Data.PointerDrag != null)
        {
            Send<IEndDragHandler>(Data.PointerDrag, static (h, e) => h.OnEndDrag(e));
        }
        ClearPress();
    }

    void ClearPress()
    {
        Data.PointerPress = null;
        Data.RawPointerPress = null;
        Data.PointerDrag = null;
        Data.Dragging = false;
        Data.EligibleForClick = false;
    }

    /// <summary>The first object from <paramref name="start"/> upwards with a live handler of <typeparamref name="T"/>.</summary>
    static GameObject? FindHandler<T>(GameObject start) where T : class
    {
        for (var t = start.Transform; t != null; t = t.Parent)
        {
            if (HasHandler<T>(t.GameObject))
            {
                return t.GameObject;
            }
        }
        return null;
    }

    static bool HasHandler<T>(GameObject go) where T : class
    {
        if (!go.IsAlive() || !go.ActiveInHierarchy)
        {
            return false;
        }
        var components = go.Components;
        for (int i = 0; i < components.Count; i++)
        {
            // Implementing the interface is not enough: the component must also be an active,
            // enabled Behaviour, otherwise the search goes on to the parent.
            if (components[i] is T && components[i] is Behaviour { IsActiveAndEnabled: true })
            {
                return true;
            }
        }
        return false;
    }

    /// <summary>Sends to the first handling object upwards; returns it.</summary>
    GameObject? Bubble<T>(GameObject start, Action<T, PointerEventData> call) where T : class
    {
        var target = FindHandler<T>(start);
        if (target != null)
        {
            Send(target, call);
        }
        // Non-null means a handler was found, even if it threw, since Send catches the exception.
        return target;
    }

    /// <summary>Calls every live handler on one object; a handler that throws is logged and the others still run.</summary>
    void Send<T>(GameObject go, Action<T, PointerEventData> call) where T : class
    {
        // Checked again because hovered, pressed and dragged objects are held between passes and
        // may have been destroyed or deactivated since.
        if (!go.IsAlive() || !go.ActiveInHierarchy)
        {
            return;
        }
        var components = go.Components;
        // Components that a handler adds wait for the next event; the second bound in the loop
        // keeps the index valid if a handler removes some.
        int count = components.Count;
        for (int i = 0; i < count && i < components.Count; i++)
        {
            if (components[i] is T handler && components[i] is Behaviour { IsActiveAndEnabled: true } b)
            {
                try
                {
                    call(handler, Data);
                }
                catch (Exception e)
                {
                    Log.Exception(e, $"{b.GetType().Name} pointer event on '{go.Name}'");
                }
            }
        }
    }
}
