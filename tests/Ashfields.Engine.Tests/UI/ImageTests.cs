/*
 * Checks the geometry that images emit: filled, sliced and aspect-preserving ones. A test sets up
 * an image with a known rect and sprite, runs a frame to build the draw list, then reads back
 * quads or triangles and compares positions, areas and texture coordinates. Filled prepares the
 * fill tests, and Area measures radial fills, whose shape is checked through the surface covered
 * instead of exact vertices.
 */
using System.Numerics;
using Ashfields.Engine.Assets;
using Ashfields.Engine.UI;

namespace Ashfields.Engine.Tests.UI;

public class ImageTests
{
    readonly UIFixture f = new();

    /// <summary>
    /// The image covers x from 100 to 300 and y from 100 to 200. Its sprite is the left half of a
    /// 64x32 texture, so u runs from 0 to 0.5 and v from 0 to 1; code that ignored the sprite's
    /// rect would give wrong coordinates. A frame has run on return, so the draw list is ready to
    /// read.
    /// </summary>
    Image Filled(FillMethod method, float amount, int origin = 0, bool clockwise = true)
    {
        var image = f.Image("fill", f.Canvas, 100, 100, 200, 100);
        image.Sprite = new Sprite(new Texture("bar", 64, 32), new Rect(0, 0, 32, 32));
        image.Type = ImageType.Filled;
        image.FillMethod = method;
        image.FillOrigin = origin;
        image.FillClockwise = clockwise;
        image.FillAmount = amount;
        f.Frame();
        return image;
    }

    /// <summary>
    /// Out-of-range values are clamped, and NaN, which a plain clamp would pass on, becomes 0.
    /// </summary>
    [Theory]
    [InlineData(-0.5f, 0f)]
    [InlineData(0.3f, 0.3f)]
    [InlineData(1.7f, 1f)]
    [InlineData(float.NaN, 0f)]
    public void Fill_amount_stays_within_zero_and_one(float set, float expected)
    {
        var image = f.Image("i", f.Canvas, 0, 0, 10, 10);
        image.FillAmount = set;
        Assert.Equal(expected, image.FillAmount);
    }

    /// <summary>
    /// A quarter from the right starts at 100 + 200 * 0.75 = 250, and its u at 0.5 * 0.75 = 0.375.
    /// The meaning of the origin number depends on the method: 1 is right for horizontal fills but
    /// top for vertical ones.
    /// </summary>
    [Theory]
    [InlineData(FillMethod.Horizontal, 0, 100, 100, 50, 100, 0, 0, 0.125f, 1)]  // from the left
    [InlineData(FillMethod.Horizontal, 1, 250, 100, 50, 100, 0.375f, 0, 0.125f, 1)]  // from the right
    [InlineData(FillMethod.Vertical, 0, 100, 175, 200, 25, 0, 0.75f, 0.5f, 0.25f)]  // from the bottom
    [InlineData(FillMethod.Vertical, 1, 100, 100, 200, 25, 0, 0, 0.5f, 0.25f)]  // from the top
    public void Linear_fills_cut_the_rect_and_the_sprite_alike(FillMethod method, int origin, float x, float y, float w, float h, float u, float v, float uw, float vh)
    {
        Filled(method, 0.25f, origin);
        var quad = Assert.Single(f.UI.DrawList.Commands.ToArray());
        Assert.Equal(UIDrawKind.Quad, quad.Kind);
        Assert.Equal(new Rect(x, y, w, h), quad.Rect);
        Assert.Equal(new Rect(u, v, uw, vh), quad.UV); // the sprite is the left half of the texture
    }

    /// <summary>
    /// Sums half the absolute cross product of two edges per triangle, so winding does not matter.
    /// Overlapping triangles count twice and would show as too large an area. The count must be a
    /// multiple of three.
    /// </summary>
    static float Area(ReadOnlySpan<UIVertex> v, int first, int count)
    {
        float area = 0;
        for (int i = first; i < first + count; i += 3)
        {
            var a = v[i].Position;
            var b = v[i + 1].Position;
            var c = v[i + 2].Position;
            area += MathF.Abs((b.X - a.X) * (c.Y - a.Y) - (c.X - a.X) * (b.Y - a.Y)) / 2;
        }
        return area;
    }

    [Theory]
    [InlineData(0.125f)]
    [InlineData(0.25f)]
    [InlineData(0.5f)]
    [InlineData(0.75f)]
    public void A_radial_fill_covers_its_share_of_the_rect(float amount)
    {
        Filled(FillMethod.Radial360, amount, origin: 2);
        var cmd = Assert.Single(f.UI.DrawList.Commands.ToArray());
        Assert.Equal(UIDrawKind.Triangles, cmd.Kind);
        Assert.Equal(0, cmd.Count % 3);
        // For 0.125 the area is 2500, the triangle between the centre, the middle of the top edge
        // and a corner. A true 45 degree sweep in this 200x100 rect would cover just 1250, so the
        // sweep has to be stretched with the rect.
        Assert.Equal(amount * 200 * 100, Area(f.UI.DrawList.Vertices, cmd.First, cmd.Count), 1);
    }

    [Theory]
    [InlineData(2, true, 1, -1)]    // from the top, clockwise: the top-right quarter
    [InlineData(2, false, -1, -1)]  // from the top, anticlockwise: the top-left quarter
    [InlineData(0, true, -1, 1)]    // from the bottom, clockwise: the bottom-left quarter
    [InlineData(1, true, 1, 1)]     // from the right, clockwise: the bottom-right quarter
    public void A_quarter_radial_fill_sweeps_from_its_origin_in_its_direction(int origin, bool clockwise, int sx, int sy)
    {
        Filled(FillMethod.Radial360, 0.25f, origin, clockwise);
        var cmd = f.UI.DrawList.Commands[0];
        var centre = new Vector2(200, 150);
        foreach (var v in f.UI.DrawList.Vertices.Slice(cmd.First, cmd.Count))
        {
            var d = v.Position - centre;
            // The signs pick the expected side of the centre, with negative y being up. The small
            // tolerance allows for vertices lying on the dividing lines.
            Assert.True(d.X * sx >= -0.01f && d.Y * sy >= -0.01f, $"vertex {v.Position} outside the expected quarter");
            // texture coordinates follow the position over the sprite's part of the texture
            Assert.Equal((v.Position.X - 100) / 200 * 0.5f, v.UV.X, 3);
            Assert.Equal((v.Position.Y - 100) / 100, v.UV.Y, 3);
        }
    }

    [Fact]
    public void Empty_and_full_fills_emit_nothing_and_one_quad()
    {
        Filled(FillMethod.Radial360, 0f);
        Assert.Equal(0, f.UI.DrawList.Count);
        // Takes the image Filled made, so the canvas still holds one image and the single quad
        // must be its own.
        var image = f.Canvas.GetComponentInChildren<Image>()!;
        image.FillAmount = 1;
        f.Frame();
        Assert.Equal(UIDrawKind.Quad, Assert.Single(f.UI.DrawList.Commands.ToArray()).Kind);
    }

    [Fact]
    public void A_sliced_image_keeps_its_corners_and_stretches_the_rest()
    {
        var image = f.Image("panel", f.Canvas, 0, 0, 300, 100);
        image.Sprite = new Sprite(new Texture("frame", 30, 30), border: new Vector4(10, 10, 10, 10));
        image.Type = ImageType.Sliced;
        f.Frame();
        var quads = f.UI.DrawList.Commands.ToArray();
        // Three columns by three rows, listed from the top left: 0 is the first corner, 4 the
        // centre, 8 the last corner. The centre gets what the borders leave, 300 - 20 by 100 - 20,
        // and a corner's UV size is 10 / 30.
        Assert.Equal(9, quads.Length);
        Assert.Equal(new Rect(0, 0, 10, 10), quads[0].Rect);
        Assert.Equal(new Rect(0, 0, 1 / 3f, 1 / 3f), quads[0].UV);
        Assert.Equal(new Rect(10, 10, 280, 80), quads[4].Rect);
        Assert.Equal(new Rect(290, 90, 10, 10), quads[8].Rect);
    }

    [Fact]
    public void Preserve_aspect_centres_the_sprite_shape_in_the_rect()
    {
        var image = f.Image("icon", f.Canvas, 0, 0, 200, 100);
        image.Sprite = new Sprite(new Texture("square", 16, 16));
        image.PreserveAspect = true;
        f.Frame();
        // The square can be at most 100 high, which leaves 100 units of width, 50 on each side.
        Assert.Equal(new Rect(50, 0, 100, 100), f.UI.DrawList.Commands[0].Rect);
    }
}
