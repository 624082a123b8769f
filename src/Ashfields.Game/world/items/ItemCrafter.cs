namespace Ashfields.Game.Items;

/// <summary>One ingredient of a recipe; an entry without an item is skipped by every check.</summary>
[Serializable]
public sealed class ItemNeeded
{
    public ItemData? Item;
    public int Num;
}

/// <summary>A recipe: of the crafting manager's list, or a cooking station's mix.</summary>
[Serializable]
public sealed class ItemCrafter
{
    /// <summary>What is made.</summary>
    public ItemData? ItemResult;

    public int NumResult = 1;

    /// <summary>Ingredients, all consumed.</summary>
    public ItemNeeded[] ItemNeeds = [];

    /// <summary>Making time in seconds.</summary>
    public float CraftTime = 2f;

    /// <summary>When the current cooking batch started (cooking stations).</summary>
    public float CraftTimeTemp;

    /// <summary>A cooking batch of this mix is under way (cooking stations).</summary>
    public bool StartBuild;

    /// <summary>Category number of the recipe.</summary>
    public int ItemType;
}
