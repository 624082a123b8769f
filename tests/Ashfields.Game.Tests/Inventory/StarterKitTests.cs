/*
 * Spawns the registered player template into a level with the two managers, lets the world run
 * briefly, then checks the kit's counts and that the blade is in the hands.
 */
using Ashfields.Engine.Core;
using Ashfields.Game.Core;
using Ashfields.Game.Equipping;
using Ashfields.Game.Items;
using Ashfields.Game.Scenes.Templates;

namespace Ashfields.Game.Tests.Inventory;

public class StarterKitTests
{
    [Fact]
    public void A_new_player_character_carries_the_kit_and_holds_its_blade()
    {
        var w = new World();
        w.MakeCurrent();
        w.Scenes.Register("level", _ =>
        {
            new GameObject("DrovaManager").AddComponent<DrovaManager>();
            new GameObject("ItemManager").AddComponent<ItemManager>();
        });
        // Loaded before the player is made, so the item registry is in place when the character
        // starts up.
        w.Scenes.Load("level");
        var template = PlayerTemplate.Register(w);
        var player = w.Instantiate(template);
        w.Run(3);
        var inventory = player.GetComponent<CharacterInventory>()!;
        var items = Drova.itemManager!;
        Assert.Equal(1, inventory.GetItemNum(items.GetItemDataByID("KT23")));
        Assert.Equal(24, inventory.GetItemNum(items.GetItemDataByID("KT13")));
        Assert.Equal("KT23", player.GetComponent<CharacterEquipping>()!.FPSEquipment?.ItemID);
        w.Dispose();
    }
}
