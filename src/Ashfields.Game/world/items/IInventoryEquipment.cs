namespace Ashfields.Game.Items;

/// <summary>
/// The equipping side of an inventory: the sockets on the character's body and the hands. The component
/// that implements it sits on the inventory's object; an inventory without one keeps its slots and equips
/// nothing.
/// </summary>
public interface IInventoryEquipment
{
    /// <summary>Puts the slot's item in its socket; the slot holds a kind with an equipment behaviour.</summary>
    void Equip(ItemCollector slot);

    /// <summary>Takes the slot's item off its socket and out of the hands; the slot is about to leave the inventory.</summary>
    void Unequip(ItemCollector slot);

    /// <summary>Takes an equipped slot's item in the hands in first-person view.</summary>
    void TakeInHands(ItemCollector slot);

    /// <summary>The sockets in their fixed order: per socket the registry index of its visible item or -1, each followed by ",".</summary>
    string GetEquipmentText();

    /// <summary>Appends the equipment text to a kept builder; an equipment that can, builds nothing else.</summary>
    void AppendEquipmentText(System.Text.StringBuilder text) => text.Append(GetEquipmentText());

    /// <summary>Fills the sockets from an equipment text (an empty text leaves them) and publishes it to the other players.</summary>
    void ApplyEquipmentText(string text);

    /// <summary>Position, in the inventory's slot list, of the slot held in first-person view; 0 when none.</summary>
    int HeldSlotIndex { get; }
}
