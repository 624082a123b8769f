/*
 * Checks which pointer events objects receive and in what order. PointerJournal components write
 * into a list owned by the test, so events of different objects end up in one sequence. The tests
 * move, press and release the simulated pointer through the fixture and compare that list with the
 * expected lines. Further cases cover locking the pointer in mid-drag and a handler that throws.
 */
using System.Numerics;
using Ashfields.Engine.Core;
using Ashfields.Engine.UI;

namespace Ashfields.Engine.Tests.UI;

/// <summary>Writes every pointer event it receives into a shared list as "name:Event".</summary>
public class PointerJournal : Behaviour, IPointerEnterHandler, IPointerExitHandler, IPointerDownHandler, IPointerUpHandler,
    IPointerClickHandler, IBeginDragHandler, IDragHandler, IEndDragHandler, IDropHandler
{
    /// <summary>
    /// Starts as a list of its own; tests replace it with a shared one before any input, or the
    /// order between objects would be lost.
    /// </summary>
    public List<string> Lines = [];
    public GameObject? DroppedFrom;
    public string? DropHit;

    void Note(string e) => Lines.Add($"{Name}:{e}");

    public void OnPointerEnter(PointerEventData e) => Note("Enter");
    public void OnPointerExit(PointerEventData e) => Note("Exit");
    public void OnPointerDown(PointerEventData e) => Note("Down");
    public void OnPointerUp(PointerEventData e) => Note("Up");
    public void OnPointerClick(PointerEventData e) => Note("Click");
    public void OnBeginDrag(PointerEventData e) => Note("BeginDrag");
    public void OnDrag(PointerEventData e) => Note("Drag");
    public void OnEndDrag(PointerEventData e) => Note("EndDrag");

    public void OnDrop(PointerEventData e)
    {
        Note("Drop");
        // Both are copied while the drop is handled, because the pointer no longer holds the
        // dragged object once the release is over.
        DroppedFrom = e.PointerDrag;
        DropHit = e.PointerCurrentRaycast?.GameObject.Name;
    }
}

public class PointerEventTests
{
    readonly UIFixture f = new();
    readonly List<string> lines = [];

    /// <summary>A slot with a journal, and an icon child without handlers that catches the pointer for it.</summary>
    PointerJournal Slot(string name, float x)
    {
        var slot = f.Image(name, f.Canvas, x, 100, 100, 100);
        f.Image(name + "-icon", slot, 10, 10, 80, 80);
        var j = slot.GameObject.AddComponent<PointerJournal>();
        j.Lines = lines;
        return j;
    }

    [Fact]
    public void Dragging_from_one_slot_to_another_sends_the_whole_sequence_and_no_click()
    {
        var a = Slot("a", 100);
        var b = Slot("b", 300);
        f.MoveTo(150, 150);
        f.Press();
        f.MoveTo(250, 150); // past the drag threshold, off both slots
        f.MoveTo(350, 150);
        f.Release();
        // Leaving the slot is reported before the drag begins, and on release Up comes first, then
        // Drop on the target, then EndDrag on the source.
        Assert.Equal(
            ["a:Enter", "a:Down", "a:Exit", "a:BeginDrag", "a:Drag", "b:Enter", "a:Drag", "a:Up", "b:Drop", "a:EndDrag"],
            lines);
        Assert.Same(a.GameObject, b.DroppedFrom);
        // The raycast names the icon, the graphic actually hit, although the slot above it handles
        // the drop.
        Assert.Equal("b-icon", b.DropHit);
        Assert.Null(f.UI.Pointer.PointerDrag);
    }

    [Fact]
    public void Press_and_release_in_place_clicks_and_a_small_wobble_does_not_start_a_drag()
    {
        Slot("a", 100);
        f.MoveTo(150, 150);
        f.Press();
        // A move of 4 by 3 is a distance of 5, still under the drag threshold, so the release
        // counts as a click.
        f.MoveTo(154, 153);
        f.Release();
        Assert.Equal(["a:Enter", "a:Down", "a:Up", "a:Click"], lines);
    }

    [Fact]
    public void Releasing_over_another_object_is_no_click_and_dropping_on_empty_space_still_ends_the_drag()
    {
        Slot("a", 100);
        f.MoveTo(150, 150);
        f.Press();
        // One jump off the slot and past the threshold gives Exit, BeginDrag and a first Drag.
        // With nothing under the release point, there is no Drop.
        f.MoveTo(700, 600);
        f.Release();
        Assert.Equal(["a:Enter", "a:Down", "a:Exit", "a:BeginDrag", "a:Drag", "a:Up", "a:EndDrag"], lines);
    }

    [Fact]
    public void Locking_the_pointer_ends_hover_and_drag_then_the_ui_hears_nothing()
    {
        Slot("a", 100);
        f.MoveTo(150, 150);
        f.Press();
        // Moves 20 units, enough to start a drag while staying over the slot, so that locking has
        // both a hover and a drag to end.
        f.MoveTo(170, 150);
        lines.Clear();
        f.Input.PointerLocked = true;
        f.Frame();
        Assert.Equal(["a:Exit", "a:Up", "a:EndDrag"], lines);
        lines.Clear();
        f.Release();
        f.Press();
        f.Release();
        Assert.Empty(lines);
        f.Input.PointerLocked = false;
        f.MoveTo(150, 150);
        // After unlocking there is a fresh Enter and nothing left over from the input made under
        // the lock.
        Assert.Equal(["a:Enter"], lines);
    }

    [Fact]
    public void A_throwing_handler_is_logged_and_the_frame_goes_on()
    {
        var slot = f.Image("bad", f.Canvas, 0, 0, 100, 100);
        // Added ahead of the journal on the same object, so the journal's Click shows that the
        // exception did not stop delivery to the next handler.
        slot.GameObject.AddComponent<ThrowingClick>();
        var j = slot.GameObject.AddComponent<PointerJournal>();
        j.Lines = lines;
        f.Click(50, 50);
        Assert.Contains("bad:Click", lines);
        Assert.True(f.World.LogCapture.Contains("ThrowingClick pointer event on 'bad'"));
    }

    public class ThrowingClick : Behaviour, IPointerClickHandler
    {
        public void OnPointerClick(PointerEventData e) => throw new InvalidOperationException("broken");
    }
}
