namespace Ashfields.Game.Core;

/// <summary>
/// A tree being felled: the tree manager keeps one of these per hit tree, found again by the tree's index
/// in the terrain's list of tree instances. Not a log facility (that is <c>Log</c>).
/// </summary>
[Serializable]
public sealed class Logger
{
    /// <summary>The tree's index in the terrain's list of tree instances.</summary>
    public int index;

    /// <summary>Hit points the tree has left.</summary>
    public int HP;
}
