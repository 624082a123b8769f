/*
 * Plays back a UI draw list through raylib's batch, in list order so that later commands cover
 * earlier ones. Draw switches on each command's kind; triangles and text find their data in the
 * list's shared arrays by First and Count. raylib collects geometry and applies the current
 * scissor and culling state only when the batch is sent, so the batch is flushed before that state
 * changes. After a non-empty list, culling is switched on and a clip left open is closed.
 */
using System.Numerics;
using Ashfields.Desktop.Text;
using Ashfields.Engine.UI;
using Raylib_cs;

namespace Ashfields.Desktop.Rendering;

/// <summary>Draws the engine's UI and GUI draw lists in order: quads, triangle lists, text runs and clip rects.</summary>
public sealed class UiPainter(TextureCache textures, FontAtlas font)
{
    /// <summary>
    /// Set by each Draw for Clip, which needs it to flip y.
    /// </summary>
    int targetHeight;

    /// <summary>Draws a list onto a target of the given height (needed to place clip rects).</summary>
    public void Draw(UIDrawList list, int height)
    {
        targetHeight = height;
        var commands = list.Commands;
        if (commands.Length == 0)
        {
            return;
        }
        // the toolkit's triangles may wind either way; 2D needs no culling
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableBackfaceCulling();
        bool clipped = false;
        foreach (ref readonly var c in commands)
        {
            switch (c.Kind)
            {
                case UIDrawKind.Quad:
                    DrawQuad(c);
                    break;
                case UIDrawKind.Triangles:
                    DrawTriangles(c, list.Vertices);
                    break;
                case UIDrawKind.Text:
                    DrawText(c, list.TextRuns);
                    break;
                case UIDrawKind.PushClip:
                    Clip(c.Rect);
                    clipped = true;
                    break;
                case UIDrawKind.PopClip:
                    // A pop inside an outer clip carries the rect to go back to, so no stack is
                    // kept here.
                    if (c.HasClip)
                    {
                        Clip(c.Rect);
                    }
                    else
                    {
                        Rlgl.DrawRenderBatchActive();
                        Rlgl.DisableScissorTest();
                        clipped = false;
                    }
                    break;
            }
        }
        Rlgl.DrawRenderBatchActive();
        if (clipped)
        {
            Rlgl.DisableScissorTest();
        }
        Rlgl.EnableBackfaceCulling();
    }

    void Clip(Rect r)
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableScissorTest();
        // Rounds outwards so that partly covered pixels stay in: 10.4 to 20.2 becomes x 10 and
        // width 11. An inverted rect gets size 0, which hides everything. On a target 600 high, y
        // 100 and height 50 put the scissor's lower edge at 450.
        int x = (int)MathF.Floor(r.X), y = (int)MathF.Floor(r.Y);
        int w = Math.Max(0, (int)MathF.Ceiling(r.XMax) - x), h = Math.Max(0, (int)MathF.Ceiling(r.YMax) - y);
        // scissor boxes count from the bottom-left, for the window and for render textures alike
        Rlgl.Scissor(x, targetHeight - (y + h), w, h);
    }

    void DrawQuad(in UIDrawCommand c)
    {
        var dest = new Rectangle(c.Rect.X, c.Rect.Y, c.Rect.Width, c.Rect.Height);
        var color = c.Color.ToRaylib();
        if (c.Texture == null)
        {
            Raylib.DrawRectangleRec(dest, color);
            return;
        }
        var tex = textures.Get(c.Texture);
        // UV is in fractions of the texture, while raylib wants the source in pixels.
        var src = new Rectangle(c.UV.X * tex.Width, c.UV.Y * tex.Height, c.UV.Width * tex.Width, c.UV.Height * tex.Height);
        Raylib.DrawTexturePro(tex, src, dest, Vector2.Zero, 0f, color);
    }

    void DrawTriangles(in UIDrawCommand c, ReadOnlySpan<UIVertex> vertices)
    {
        var tex = textures.Get(c.Texture);
        var color = c.Color.ToRaylib();
        // Clamped so that a command reaching past the vertex array draws only what exists.
        int end = Math.Min(vertices.Length, c.First + c.Count);
        const int chunk = 300;
        for (int start = c.First; start + 2 < end; start += chunk * 3)
        {
            // A pass sends at most 900 vertices and only whole triangles: 2000 vertices go as 0 to
            // 900, 900 to 1800 and 1800 to 1998, and the last two are dropped.
            int stop = Math.Min(end - (end - start) % 3, start + chunk * 3);
            // Has to come before Begin, so that a full batch is not sent part-way through a
            // triangle.
            Rlgl.CheckRenderBatchLimit(stop - start);
            // the texture after Begin: a change of mode would reset the batch's texture
            Rlgl.Begin(DrawMode.Triangles);
            Rlgl.SetTexture(tex.Id);
            for (int i = start; i < stop; i++)
            {
                var v = vertices[i];
                Rlgl.Color4ub(color.R, color.G, color.B, color.A);
                Rlgl.TexCoord2f(v.UV.X, v.UV.Y);
                Rlgl.Vertex2f(v.Position.X, v.Position.Y);
            }
            Rlgl.End();
        }
        Rlgl.SetTexture(0);
    }

    void DrawText(in UIDrawCommand c, ReadOnlySpan<UITextRun> runs)
    {
        int end = Math.Min(runs.Length, c.First + c.Count);
        for (int i = c.First; i < end; i++)
        {
            var run = runs[i];
            font.DrawLine(run.Chars.Span, run.Position, run.FontSize, run.Color.ToRaylib(), run.Bold);
        }
    }
}
