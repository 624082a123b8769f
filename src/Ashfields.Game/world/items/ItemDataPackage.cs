namespace Ashfields.Game.Items;

/// <summary>One entry of a character's starter items.</summary>
[Serializable]
public sealed class ItemDataPackage
{
    public ItemData? item;

    /// <summary>Units given.</summary>
    public int Num = 1;
}
