using System.Numerics;
using System.Runtime.InteropServices;
using Ashfields.Engine.Assets;
using Ashfields.Engine.Mathematics;

namespace Ashfields.Engine.UI;

/// <summary>
/// A frame's drawing for the backend: commands in painter's order, plus the vertex and text-run pools the
/// commands index into. Cleared and refilled every frame; the lists keep their capacity, so a steady UI
/// allocates nothing.
/// </summary>
public class UIDrawList
{
    readonly List<UIDrawCommand> commands = [];
    readonly List<UIVertex> vertices = [];
    readonly List<UITextRun> runs = [];
    readonly List<Rect> clipStack = [];

    public static readonly Rect FullUV = new(0, 0, 1, 1);

    public virtual ReadOnlySpan<UIDrawCommand> Commands => CollectionsMarshal.AsSpan(commands);
    public ReadOnlySpan<UIVertex> Vertices => CollectionsMarshal.AsSpan(vertices);
    public ReadOnlySpan<UITextRun> TextRuns => CollectionsMarshal.AsSpan(runs);
    public int Count => commands.Count;

    /// <summary>The clip in effect for the next command, if any.</summary>
    public Rect? CurrentClip => clipStack.Count > 0 ? clipStack[^1] : null;

    public virtual void Clear()
    {
        commands.Clear();
        vertices.Clear();
        runs.Clear();
        clipStack.Clear();
    }

    public void AddQuad(Rect rect, Color color, Texture? texture = null, Rect? uv = null)
    {
        if (rect.Width <= 0 || rect.Height <= 0 || color.A <= 0)
        {
            return;
        }
        Add(new UIDrawCommand { Kind = UIDrawKind.Quad, Rect = rect, UV = uv ?? FullUV, Color = color, Texture = texture });
    }

    /// <summary>Starts a triangle list; add vertices with <see cref="AddVertex"/> and close it with <see cref="EndTriangles"/>.</summary>
    public int BeginTriangles() => vertices.Count;

    public void AddVertex(Vector2 position, Vector2 uv) => vertices.Add(new UIVertex(position, uv));

    public void EndTriangles(int first, Color color, Texture? texture)
    {
        int count = vertices.Count - first;
        if (count < 3 || color.A <= 0)
        {
            vertices.RemoveRange(first, count);
            return;
        }
        Add(new UIDrawCommand { Kind = UIDrawKind.Triangles, First = first, Count = count - count % 3, Color = color, Texture = texture, Rect = Bounds(first, count) });
    }

    /// <summary>Starts a text command; add runs with <see cref="AddRun"/> and close it with <see cref="EndText"/>.</summary>
    public int BeginText() => runs.Count;

    public void AddRun(in UITextRun run) => runs.Add(run);

    public void EndText(int first, Rect box)
    {
        int count = runs.Count - first;
        if (count == 0)
        {
            return;
        }
        Add(new UIDrawCommand { Kind = UIDrawKind.Text, Rect = box, First = first, Count = count, Color = Color.White });
    }

    /// <summary>
    /// Adds laid-out text at the top-left of <paramref name="box"/>: runs without a markup colour take
    /// <paramref name="color"/>, markup colours take its alpha.
    /// </summary>
    public void AddText(TextLayout layout, Rect box, Color color)
    {
        int first = BeginText();
        var origin = box.Position;
        var runs = layout.Runs;
        for (int i = 0; i < runs.Count; i++)
        {
            var run = runs[i];
            var c = run.Color is { } tagged ? tagged with { A = tagged.A * color.A } : color;
            AddRun(new UITextRun(run.Chars, origin + run.Offset, run.FontSize, c, run.Bold, run.Italic));
        }
        EndText(first, box);
    }

    public void PushClip(Rect rect)
    {
        var effective = clipStack.Count > 0 ? clipStack[^1].Intersect(rect) : rect;
        clipStack.Add(effective);
        Add(new UIDrawCommand { Kind = UIDrawKind.PushClip, Rect = effective });
    }

    public void PopClip()
    {
        if (clipStack.Count == 0)
        {
            return;
        }
        clipStack.RemoveAt(clipStack.Count - 1);
        bool has = clipStack.Count > 0;
        Add(new UIDrawCommand { Kind = UIDrawKind.PopClip, Rect = has ? clipStack[^1] : default, HasClip = has });
    }

    protected virtual void Add(in UIDrawCommand command) => commands.Add(command);

    /// <summary>For subclasses that reorder what they recorded.</summary>
    protected List<UIDrawCommand> CommandList => commands;

    Rect Bounds(int first, int count)
    {
        var min = new Vector2(float.MaxValue);
        var max = new Vector2(float.MinValue);
        for (int i = first; i < first + count; i++)
        {
            min = Vector2.Min(min, vertices[i].Position);
            max = Vector2.Max(max, vertices[i].Position);
        }
        return Rect.FromMinMax(min, max);
    }
}
