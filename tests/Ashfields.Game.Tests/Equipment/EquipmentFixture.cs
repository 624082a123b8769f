using Ashfields.Engine.Core;
using Ashfields.Game.Equipment;
using Ashfields.Game.Equipping;
using Ashfields.Game.Inventory;
using Ashfields.Game.Items;

namespace Ashfields.Game.Tests.Equipment;

/// <summary>Item kinds and a character body with sockets, shared by the equipment and inventory tests.</summary>
static class EquipmentFixture
{
    /// <summary>
    /// KT0 a rifle that goes to the hands when equipped, KT1 its ammunition, KT2 and KT3 two helmets that
    /// equip when added, KT4 stacking bandages used in the hands, KT5 stacking wood, KT6 a note.
    /// </summary>
    public const string Table = """
        name    | stack | unique | equip      | behaviour | auto   | tool | uses | picture
        Rifle   | no    | yes    | PrimaryGun | weapon    | toggle | gun  | KT1  | gun_ak47
        Ammo    | yes   | no     | -          | -         | -      | -    | -    | ammo_762
        Helmet  | no    | yes    | Head       | plain     | equip  | -    | -    | wear_helmet
        Cap     | no    | yes    | Head       | plain     | equip  | -    | -    | wear_helmet
        Bandage | yes   | no     | Use        | plain     | -      | use  | self | use_bandage
        Wood    | yes   | no     | -          | -         | -      | -    | -    | mat_wood
        Note    | no    | no     | -          | -         | -      | -    | -    | -
        """;

    /// <summary>Socket kinds of the body, in their order (so a socket's number is its place here).</summary>
    public static readonly EquipType[] Sockets = [EquipType.Head, EquipType.PrimaryUse, EquipType.PrimaryGun, EquipType.Use, EquipType.FPSItemView];

    /// <summary>Builds sockets, inventory, its network side and the equipping component on an object (a template or a scene object).</summary>
    public static void Body(GameObject root)
    {
        foreach (var type in Sockets)
        {
            var socket = root.IsTemplate ? GameObject.CreateTemplate(type.ToString()) : new GameObject(type.ToString());
            socket.AddComponent<ItemSticker>().equipType = type;
            socket.Transform.SetParent(root.Transform, false);
        }
        root.AddComponent<CharacterInventory>();
        root.AddComponent<InventorySync>();
        root.AddComponent<CharacterEquipping>();
    }

    public static ItemSticker Socket(GameObject body, EquipType type) =>
        body.GetComponentsInChildren<ItemSticker>(includeInactive: true).First(s => s.equipType == type);

    /// <summary>Template names of what a socket holds.</summary>
    public static string Held(GameObject body, EquipType type)
    {
        var socket = Socket(body, type).Transform;
        return string.Join(",", Enumerable.Range(0, socket.ChildCount).Select(i => socket.GetChild(i).GameObject.Name));
    }
}
