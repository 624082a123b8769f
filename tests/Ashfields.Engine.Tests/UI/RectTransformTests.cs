using System.Numerics;
using Ashfields.Engine.UI;

namespace Ashfields.Engine.Tests.UI;

public class RectTransformTests
{
    static void Near(Rect expected, Rect actual) =>
        Assert.True(MathF.Abs(expected.X - actual.X) < 0.01f && MathF.Abs(expected.Y - actual.Y) < 0.01f
            && MathF.Abs(expected.Width - actual.Width) < 0.01f && MathF.Abs(expected.Height - actual.Height) < 0.01f,
            $"expected {expected}, got {actual}");

    // anchorMin, anchorMax, pivot, anchoredPosition, sizeDelta; expected rects at 1280x720 and at 1920x1080
    public static TheoryData<string, float[], Rect, Rect> Placements => new()
    {
        { "centre point", [0.5f, 0.5f, 0.5f, 0.5f, 0.5f, 0.5f, 0, 0, 100, 50], new Rect(590, 335, 100, 50), new Rect(910, 515, 100, 50) },
        { "top-left point", [0, 0, 0, 0, 0, 0, 10, 20, 100, 50], new Rect(10, 20, 100, 50), new Rect(10, 20, 100, 50) },
        { "bottom-right point", [1, 1, 1, 1, 1, 1, -10, -20, 100, 50], new Rect(1170, 650, 100, 50), new Rect(1810, 1010, 100, 50) },
        { "full stretch with margins", [0, 0, 1, 1, 0.5f, 0.5f, -10, -10, -40, -60], new Rect(10, 20, 1240, 660), new Rect(10, 20, 1880, 1020) },
        { "top strip", [0, 0, 1, 0, 0.5f, 0, 0, 5, -20, 40], new Rect(10, 5, 1260, 40), new Rect(10, 5, 1900, 40) },
        { "pivot off centre", [0.5f, 1, 0.5f, 1, 0.25f, 1, 0, 0, 200, 100], new Rect(590, 620, 200, 100), new Rect(910, 980, 200, 100) },
    };

    [Theory]
    [MemberData(nameof(Placements))]
    public void Anchors_and_pivot_place_the_rect_and_keep_it_anchored_across_a_resize(string name, float[] v, Rect small, Rect large)
    {
        var f = new UIFixture(1280, 720);
        var rt = f.Element(name, f.Canvas);
        rt.AnchorMin = new Vector2(v[0], v[1]);
        rt.AnchorMax = new Vector2(v[2], v[3]);
        rt.Pivot = new Vector2(v[4], v[5]);
        rt.AnchoredPosition = new Vector2(v[6], v[7]);
        rt.SizeDelta = new Vector2(v[8], v[9]);
        rt.GameObject.AddComponent<Image>();
        f.Frame();
        Near(small, rt.ScreenRect);
        Near(small, f.UI.DrawList.Commands[0].Rect);

        f.Input.ScreenSize = new Vector2(1920, 1080);
        f.Frame();
        Near(large, rt.ScreenRect);
        Near(large, f.UI.DrawList.Commands[0].Rect);
    }

    [Theory]
    [InlineData(1920, 1080, 0f, 1.5f)]
    [InlineData(2560, 720, 0f, 2f)]
    [InlineData(2560, 720, 1f, 1f)]
    [InlineData(2560, 720, 0.5f, 1.41421f)]
    [InlineData(640, 360, 0.5f, 0.5f)]
    public void Scale_with_screen_size_blends_width_and_height(float w, float h, float match, float expected)
    {
        var f = new UIFixture(w, h, CanvasScaleMode.ScaleWithScreenSize);
        f.Canvas.ReferenceResolution = new Vector2(1280, 720);
        f.Canvas.MatchWidthOrHeight = match;
        var rt = f.Box("box", f.Canvas, 10, 20, 100, 50);
        Assert.Equal(expected, f.Canvas.ScaleFactor, 3);
        Near(new Rect(10 * expected, 20 * expected, 100 * expected, 50 * expected), rt.ScreenRect);
        // a bottom-right element stays at the corner in canvas units too
        var corner = f.Element("corner", f.Canvas);
        corner.AnchorMin = corner.AnchorMax = corner.Pivot = Vector2.One;
        corner.SizeDelta = new Vector2(10, 10);
        Assert.Equal(new Vector2(w, h).X, corner.ScreenRect.XMax, 2);
        Assert.Equal(new Vector2(w, h).Y, corner.ScreenRect.YMax, 2);
    }

    [Fact]
    public void Children_place_inside_their_parent_and_follow_its_scale_about_its_pivot()
    {
        var f = new UIFixture();
        var panel = f.Box("panel", f.Canvas, 100, 100, 200, 100);
        var child = f.Element("child", panel);
        child.Stretch();
        child.OffsetMin = new Vector2(10, 10);
        child.OffsetMax = new Vector2(-10, -10);
        Near(new Rect(110, 110, 180, 80), child.ScreenRect);
        Assert.Equal(180, child.Width, 3);

        panel.Transform.LocalScale = new Vector3(2, 2, 1); // pivot is the panel's top-left corner
        Near(new Rect(120, 120, 360, 160), child.ScreenRect);
        Assert.Equal(180, child.Width, 3); // layout size is unscaled
    }

    [Fact]
    public void Inset_from_a_parent_edge_and_size_with_current_anchors()
    {
        var f = new UIFixture();
        var bar = f.Box("bar", f.Canvas, 100, 50, 200, 20);
        var icon = f.Element("icon", bar);
        icon.SetInsetAndSizeFromParentEdge(RectEdge.Left, -20.8f, 30);
        Assert.Equal(100 - 20.8f, icon.ScreenRect.X, 3);
        Assert.Equal(30, icon.ScreenRect.Width, 3);
        icon.SetInsetAndSizeFromParentEdge(RectEdge.Bottom, 5, 10);
        Assert.Equal(50 + 20 - 5 - 10, icon.ScreenRect.Y, 3);

        var fill = f.Element("fill", bar);
        fill.AnchorMin = new Vector2(0, 0);
        fill.AnchorMax = new Vector2(1, 1);
        fill.SizeDelta = Vector2.Zero;
        fill.SetSizeWithCurrentAnchors(true, 150);
        Assert.Equal(150, fill.Width, 3);
    }

    [Fact]
    public void Setting_the_screen_position_moves_the_element_in_canvas_units()
    {
        var f = new UIFixture(1920, 1080, CanvasScaleMode.ScaleWithScreenSize);
        var rt = f.Box("label", f.Canvas, 0, 0, 100, 20);
        var start = rt.Position;
        rt.Position = start + new Vector2(0, 75);
        Assert.Equal(start.Y + 75, rt.Position.Y, 3);
        Assert.Equal(50, rt.AnchoredPosition.Y, 3); // 75 px at a scale of 1.5
    }
}
