/*
 * Checks which graphic the pointer finds when several overlap or when none should be found. The
 * tests build overlapping images in a fixture of their own, let a frame run, and compare the hit
 * object by name. Covered are the ways a graphic can drop out, sibling order, canvas sorting order
 * and the locked pointer.
 */
using System.Numerics;
using Ashfields.Engine.Core;
using Ashfields.Engine.UI;

namespace Ashfields.Engine.Tests.UI;

public class RaycastTests
{
    /// <summary>
    /// Ways to take the front image out of the raycast, one per case; None is the control in which
    /// it is hit.
    /// </summary>
    public enum FrontChange
    {
        None,
        RaycastTargetOff,
        Inactive,
        GraphicDisabled,
        GroupBlocksRaycastsOff,
        ClippedOut,
        Destroyed,
    }

    [Theory]
    [InlineData(FrontChange.None, "front")]
    [InlineData(FrontChange.RaycastTargetOff, "back")]
    [InlineData(FrontChange.Inactive, "back")]
    [InlineData(FrontChange.GraphicDisabled, "back")]
    [InlineData(FrontChange.GroupBlocksRaycastsOff, "back")]
    [InlineData(FrontChange.ClippedOut, "back")]
    [InlineData(FrontChange.Destroyed, "back")]
    public void The_pointer_hits_the_topmost_graphic_that_catches_it(FrontChange change, string expected)
    {
        var f = new UIFixture();
        f.Image("back", f.Canvas, 0, 0, 400, 400);
        // the front image sits in a 400x400 viewport; clipping moves the viewport away from the point
        var viewport = f.Box("viewport", f.Canvas, 0, 0, 400, 400);
        // Covers 50 to 150 on both axes, so the tested point (100, 100) lies on it and on the back
        // image.
        var front = f.Image("front", viewport, 50, 50, 100, 100);
        switch (change)
        {
            case FrontChange.RaycastTargetOff:
                front.RaycastTarget = false;
                break;
            case FrontChange.Inactive:
                front.GameObject.SetActive(false);
                break;
            case FrontChange.GraphicDisabled:
                front.Enabled = false;
                break;
            case FrontChange.GroupBlocksRaycastsOff:
                // Set on the parent, so the front image has to inherit it.
                viewport.GameObject.AddComponent<CanvasGroup>().BlocksRaycasts = false;
                break;
            case FrontChange.ClippedOut:
                viewport.GameObject.AddComponent<RectMask>();
                // At 40x40 the viewport no longer contains the tested point, so the mask cuts off
                // the front image there.
                viewport.SizeDelta = new Vector2(40, 40);
                break;
            case FrontChange.Destroyed:
                GameObject.Destroy(front.GameObject);
                break;
        }
        f.MoveTo(100, 100);
        // A direct query and the pointer's own state must agree, so both are checked. The back
        // image keeps the pointer over the UI in every case.
        Assert.Equal(expected, f.Hit(100, 100)?.Name);
        Assert.True(f.UI.IsPointerOverUI);
        Assert.Equal(expected, f.UI.Pointer.PointerCurrentRaycast?.GameObject.Name);
    }

    [Fact]
    public void Later_siblings_are_on_top_and_sibling_order_changes_it()
    {
        var f = new UIFixture();
        var a = f.Image("a", f.Canvas, 0, 0, 100, 100);
        f.Image("b", f.Canvas, 50, 50, 100, 100);
        f.Frame();
        Assert.Equal("b", f.Hit(75, 75)?.Name);
        // Both images cover (75, 75), and the full list runs from front to back.
        Assert.Equal(["b", "a"], f.UI.RaycastAll(new Vector2(75, 75)).Select(r => r.GameObject.Name));
        a.Transform.SetAsLastSibling();
        f.Frame();
        Assert.Equal("a", f.Hit(75, 75)?.Name);
    }

    [Fact]
    public void A_higher_sorting_order_puts_a_canvas_on_top_whatever_the_creation_order()
    {
        var f = new UIFixture();
        var top = f.NewCanvas("top", 5);
        f.Image("over", top, 0, 0, 100, 100);
        f.Image("under", f.Canvas, 0, 0, 100, 100);
        f.Frame();
        Assert.Equal("over", f.Hit(10, 10)?.Name);
        // The top canvas was made after the fixture's own, so the first check could also pass on
        // creation order alone. Lowering its order to -1 shows that the number decides.
        top.SortingOrder = -1;
        f.Frame();
        Assert.Equal("under", f.Hit(10, 10)?.Name);
    }

    [Fact]
    public void Nothing_is_over_the_ui_off_every_graphic_or_while_the_pointer_is_locked()
    {
        var f = new UIFixture();
        f.Image("panel", f.Canvas, 0, 0, 100, 100);
        f.MoveTo(500, 500);
        Assert.False(f.UI.IsPointerOverUI);
        f.MoveTo(50, 50);
        Assert.True(f.UI.IsPointerOverUI);
        // The pointer stays over the panel at (50, 50), so the lock alone accounts for the change.
        f.Input.PointerLocked = true;
        f.Frame();
        Assert.False(f.UI.IsPointerOverUI);
    }
}
