using System.Numerics;
using Ashfields.Engine.Assets;
using Ashfields.Engine.Mathematics;

namespace Ashfields.Engine.UI;

public enum UIDrawKind : byte
{
    /// <summary>A rectangle, textured with <see cref="UIDrawCommand.UV"/> of the texture when one is set.</summary>
    Quad,

    /// <summary>A triangle list: <see cref="UIDrawCommand.Count"/> vertices from <see cref="UIDrawCommand.First"/> in the vertex list.</summary>
    Triangles,

    /// <summary>Text: <see cref="UIDrawCommand.Count"/> positioned runs from <see cref="UIDrawCommand.First"/> in the run list.</summary>
    Text,

    /// <summary>From here on draw only inside <see cref="UIDrawCommand.Rect"/> (already intersected with the clip around it).</summary>
    PushClip,

    /// <summary>Back to the clip around: <see cref="UIDrawCommand.Rect"/> when <see cref="UIDrawCommand.HasClip"/>, else none.</summary>
    PopClip,
}

/// <summary>
/// One drawing step, plain data in screen pixels (top-left origin, y down). Colours are final (tint and group
/// alpha applied); the backend draws the commands in list order.
/// </summary>
public struct UIDrawCommand
{
    public UIDrawKind Kind;

    /// <summary>Quad: where to draw. Text: the text's box. Clip commands: the clip rect now in effect.</summary>
    public Rect Rect;

    /// <summary>Quad: part of the texture, as fractions with (0,0) at the top-left; (0,0,1,1) is the whole texture.</summary>
    public Rect UV;

    public Color Color;

    /// <summary>Null draws flat colour.</summary>
    public Texture? Texture;

    public int First;
    public int Count;

    /// <summary>PopClip only: whether an outer clip is still in effect.</summary>
    public bool HasClip;
}

/// <summary>A corner of a triangle: screen position and texture coordinate (fractions, top-left origin).</summary>
public readonly record struct UIVertex(Vector2 Position, Vector2 UV);

/// <summary>
/// A piece of laid-out text in one style on one line. <see cref="Position"/> is the top-left corner of the
/// run's line box in screen pixels; <see cref="FontSize"/> is in pixels.
/// </summary>
public readonly record struct UITextRun(ReadOnlyMemory<char> Chars, Vector2 Position, float FontSize, Color Color, bool Bold, bool Italic)
{
    /// <summary>A run of a whole string (a string's run keeps the string itself).</summary>
    public UITextRun(string text, Vector2 position, float fontSize, Color color, bool bold, bool italic)
        : this(text.AsMemory(), position, fontSize, color, bold, italic)
    {
    }

    /// <summary>The run's characters as a string (made when asked, unless the run is a whole string).</summary>
    public string Text => Chars.ToString();
}
