namespace Ashfields.Game.Save;

/// <summary>One saved player state: where a character stands in one scene, what it carries and how it fares.</summary>
public sealed record PlayerSaveData
{
    /// <summary>The user's identifier.</summary>
    public string UID { get; set; } = "";

    /// <summary>The inventory text (see <see cref="Items.CharacterInventory.GetItemDataText"/>).</summary>
    public string ItemData { get; set; } = "";

    /// <summary>The equipment text of the sockets.</summary>
    public string EquipData { get; set; } = "";

    /// <summary>Position in the inventory's slot list of the item held in first-person view.</summary>
    public int FPSItemIndex { get; set; }

    public string PlayerName { get; set; } = "";
    public string CharacterKey { get; set; } = "";

    /// <summary>World position: x, y and z in invariant decimal text joined by ",".</summary>
    public string Position { get; set; } = "";

    /// <summary>The scene the state belongs to.</summary>
    public string LevelName { get; set; } = "";

    public byte Food { get; set; }
    public byte Water { get; set; }
    public byte Health { get; set; }
}

/// <summary>One created character: its name, unique key and the index of its preset.</summary>
public sealed record CharacterSaveData
{
    public string PlayerName { get; set; } = "";
    public string CharacterKey { get; set; } = "";
    public int CharacterIndex { get; set; }
}

/// <summary>The outcome of creating a character.</summary>
public readonly record struct CreateResult(bool IsSuccess, string CharacterKey);
