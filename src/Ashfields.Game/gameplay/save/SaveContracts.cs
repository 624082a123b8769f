using System.Numerics;
using Ashfields.Engine.Core;
using Ashfields.Game.Items;

namespace Ashfields.Game.Save;

/// <summary>The user the saves belong to: what the game manager knows of the player on this device.</summary>
public interface IPlayerAccount
{
    /// <summary>The device's player identifier; the player save fills it when it is empty.</summary>
    string UserID { get; set; }

    string UserName { get; }

    /// <summary>The key of the chosen character.</summary>
    string CharacterKey { get; }
}

/// <summary>What the player save reads from and restores into a living character.</summary>
public interface ISavedCharacter
{
    string CharacterKey { get; }
    Transform Transform { get; }
    byte HP { get; set; }
    byte HPmax { get; }

    /// <summary>Hunger and thirst, when the character has them.</summary>
    ISurvivalNeeds? Living { get; }

    CharacterInventory? Inventory { get; }

    /// <summary>Tells the other peers that the character now stands at <paramref name="position"/>.</summary>
    void SpawnedAt(Vector3 position);
}

/// <summary>A character's hunger and thirst counters.</summary>
public interface ISurvivalNeeds
{
    byte Hungry { get; set; }
    byte HungryMax { get; }
    byte Water { get; set; }
    byte WaterMax { get; }
}
