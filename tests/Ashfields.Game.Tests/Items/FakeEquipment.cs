using Ashfields.Engine.Core;
using Ashfields.Game.Items;

namespace Ashfields.Game.Tests.Items;

/// <summary>Stands in for the equipping code on a character: records what the inventory asks of it.</summary>
public sealed class FakeEquipment : Behaviour, IInventoryEquipment
{
    public readonly List<string> Calls = [];
    public string Text = "";
    public int Held;

    public int HeldSlotIndex => Held;

    public void Equip(ItemCollector slot) => Calls.Add("equip " + slot.Item!.ItemID);

    public void Unequip(ItemCollector slot) => Calls.Add("unequip " + slot.Item?.ItemID);

    public void TakeInHands(ItemCollector slot) => Calls.Add("hands " + slot.Item?.ItemID);

    public string GetEquipmentText() => Text;

    public void ApplyEquipmentText(string text) => Calls.Add("apply " + text);
}
