using System.Numerics;
using Ashfields.Engine.Core;

namespace Ashfields.Engine.UI;

/// <summary>Space kept free inside a layout group's rect, in canvas units.</summary>
public readonly record struct RectPadding(float Left, float Right, float Top, float Bottom)
{
    public float Horizontal => Left + Right;
    public float Vertical => Top + Bottom;
}

/// <summary>
/// Places the active children of its object (those with a rect transform) every layout, driving their
/// anchors to the group's top-left corner. Children keep their own pivots.
/// </summary>
public abstract class LayoutGroup : Behaviour
{
    public RectPadding Padding { get; set; }
    public TextAnchor ChildAlignment { get; set; } = TextAnchor.UpperLeft;

    /// <summary>Size the group needs for its children, in canvas units, given its own present size.</summary>
    public abstract Vector2 PreferredSize(Vector2 ownSize);

    /// <summary>Places the children inside <paramref name="size"/> (the group's own rect size).</summary>
    internal abstract void Arrange(Vector2 size);

    /// <summary>Puts a child's rect at a top-left position and size inside the group's rect.</summary>
    protected static void PlaceChild(RectTransform child, Vector2 topLeft, Vector2 size)
    {
        child.AnchorMin = Vector2.Zero;
        child.AnchorMax = Vector2.Zero;
        child.SizeDelta = size;
        child.AnchoredPosition = topLeft + size * child.Pivot;
    }

    /// <summary>Fills <paramref name="into"/> with the children that take part in the layout, in sibling order.</summary>
    protected void CollectChildren(List<RectTransform> into)
    {
        into.Clear();
        var children = Transform.Children;
        for (int i = 0; i < children.Count; i++)
        {
            var go = children[i].GameObject;
            if (!go.ActiveSelf || go.IsDestroyed)
            {
                continue;
            }
            var rt = go.GetComponent<RectTransform>();
            if (rt != null)
            {
                into.Add(rt);
            }
        }
    }

    /// <summary>A child's present size (its anchors may stretch it over the group).</summary>
    protected static Vector2 SizeOf(RectTransform child, Vector2 groupSize) =>
        (child.AnchorMax - child.AnchorMin) * groupSize + child.SizeDelta;
}

/// <summary>Stacks children top to bottom (<see cref="Vertical"/>) or left to right with spacing between.</summary>
public abstract class LinearLayoutGroup : LayoutGroup
{
    readonly List<RectTransform> children = [];

    public float Spacing { get; set; }

    /// <summary>Stretch each child across the group's other axis.</summary>
    public bool ChildForceExpandCross { get; set; } = true;

    protected abstract bool Vertical { get; }

    public override Vector2 PreferredSize(Vector2 ownSize)
    {
        CollectChildren(children);
        float along = 0, across = 0;
        for (int i = 0; i < children.Count; i++)
        {
            var s = SizeOf(children[i], ownSize);
            along += Vertical ? s.Y : s.X;
            across = MathF.Max(across, Vertical ? s.X : s.Y);
        }
        along += Spacing * Math.Max(0, children.Count - 1);
        return Vertical
            ? new Vector2(across + Padding.Horizontal, along + Padding.Vertical)
            : new Vector2(along + Padding.Horizontal, across + Padding.Vertical);
    }

    internal override void Arrange(Vector2 size)
    {
        var content = PreferredSize(size);
        var inner = new Vector2(size.X - Padding.Horizontal, size.Y - Padding.Vertical);
        float h = ChildAlignment.Horizontal(), v = ChildAlignment.Vertical();
        // the whole stack aligns along its axis; each child aligns across it
        float cursor = Vertical
            ? Padding.Top + (size.Y - content.Y) * v
            : Padding.Left + (size.X - content.X) * h;
        for (int i = 0; i < children.Count; i++)
        {
            var child = children[i];
            var s = SizeOf(child, size);
            if (Vertical)
            {
                float w = ChildForceExpandCross ? inner.X : s.X;
                PlaceChild(child, new Vector2(Padding.Left + (inner.X - w) * h, cursor), new Vector2(w, s.Y));
                cursor += s.Y + Spacing;
            }
            else
            {
                float hh = ChildForceExpandCross ? inner.Y : s.Y;
                PlaceChild(child, new Vector2(cursor, Padding.Top + (inner.Y - hh) * v), new Vector2(s.X, hh));
                cursor += s.X + Spacing;
            }
        }
    }
}

public sealed class VerticalLayoutGroup : LinearLayoutGroup
{
    protected override bool Vertical => true;
}

public sealed class HorizontalLayoutGroup : LinearLayoutGroup
{
    protected override bool Vertical => false;
}

public enum GridConstraint
{
    /// <summary>As many columns as fit the group's width.</summary>
    Flexible,
    FixedColumnCount,
    FixedRowCount,
}

/// <summary>Places children in equal cells, row by row from the top-left (an item grid).</summary>
public sealed class GridLayoutGroup : LayoutGroup
{
    readonly List<RectTransform> children = [];

    public Vector2 CellSize { get; set; } = new(100, 100);
    public Vector2 Spacing { get; set; }
    public GridConstraint Constraint { get; set; }
    public int ConstraintCount { get; set; } = 2;

    int Columns(float width, int count)
    {
        int columns = Constraint switch
        {
            GridConstraint.FixedColumnCount => ConstraintCount,
            GridConstraint.FixedRowCount => (count + Math.Max(1, ConstraintCount) - 1) / Math.Max(1, ConstraintCount),
            _ => (int)MathF.Floor((width - Padding.Horizontal + Spacing.X + 0.001f) / (CellSize.X + Spacing.X)),
        };
        return Math.Max(1, columns);
    }

    public override Vector2 PreferredSize(Vector2 ownSize)
    {
        CollectChildren(children);
        int columns = Math.Min(Columns(ownSize.X, children.Count), Math.Max(1, children.Count));
        int rows = (children.Count + columns - 1) / columns;
        return new Vector2(
            Padding.Horizontal + columns * CellSize.X + Math.Max(0, columns - 1) * Spacing.X,
            Padding.Vertical + rows * CellSize.Y + Math.Max(0, rows - 1) * Spacing.Y);
    }

    internal override void Arrange(Vector2 size)
    {
        var block = PreferredSize(size);
        int columns = Math.Min(Columns(size.X, children.Count), Math.Max(1, children.Count));
        var origin = new Vector2(
            Padding.Left + (size.X - block.X) * ChildAlignment.Horizontal(),
            Padding.Top + (size.Y - block.Y) * ChildAlignment.Vertical());
        for (int i = 0; i < children.Count; i++)
        {
            int col = i % columns, row = i / columns;
            PlaceChild(children[i], origin + new Vector2(col * (CellSize.X + Spacing.X), row * (CellSize.Y + Spacing.Y)), CellSize);
        }
    }
}
