using System.Runtime.InteropServices;
using Ashfields.Engine.UI;

namespace Ashfields.Engine.Gui;

/// <summary>
/// The immediate-mode GUI's drawing: the same commands as the UI's, recorded with the <see cref="Depth"/>
/// in force and read back ordered by depth (higher depth on top), then by call order.
/// </summary>
public sealed class GuiDrawList : UIDrawList
{
    readonly List<int> depths = [];
    readonly List<int> levels = [];
    readonly List<UIDrawCommand> ordered = [];
    bool dirty;

    /// <summary>Depth given to the commands recorded from now on.</summary>
    public int Depth { get; set; }

    public override ReadOnlySpan<UIDrawCommand> Commands
    {
        get
        {
            if (dirty)
            {
                Order();
            }
            return CollectionsMarshal.AsSpan(ordered);
        }
    }

    public override void Clear()
    {
        base.Clear();
        depths.Clear();
        ordered.Clear();
        dirty = false;
        Depth = 0;
    }

    protected override void Add(in UIDrawCommand command)
    {
        base.Add(command);
        depths.Add(Depth);
        dirty = true;
    }

    /// <summary>A stable bucket pass over the few depths in use.</summary>
    void Order()
    {
        levels.Clear();
        foreach (int d in depths)
        {
            if (!levels.Contains(d))
            {
                levels.Add(d);
            }
        }
        levels.Sort();
        ordered.Clear();
        var recorded = CommandList;
        foreach (int level in levels)
        {
            for (int i = 0; i < recorded.Count; i++)
            {
                if (depths[i] == level)
                {
                    ordered.Add(recorded[i]);
                }
            }
        }
        dirty = false;
    }
}
