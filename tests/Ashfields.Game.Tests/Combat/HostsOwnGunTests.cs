using System.Numerics;
using Ashfields.Engine.Input;
using Ashfields.Game.Character;
using Ashfields.Game.Equipping;
using Ashfields.Game.Inventory;
using Ashfields.Game.Items;
using Ashfields.Game.Player;
using Ashfields.Game.Scenes.Templates;
using Ashfields.Game.Shell.InGame;
using Ashfields.Game.Tests.Net;
using Ashfields.Game.Weapons;
using TerrainComponent = Ashfields.Engine.Terrain.Terrain;

namespace Ashfields.Game.Tests.Combat;

/// <summary>
/// The pistol in the hands of the host's own player, which is server and client at once, fired through its
/// controller at a client's character: the magazine, the reload from the inventory and the damage.
/// </summary>
public sealed class HostsOwnGunTests : IDisposable
{
    readonly LevelGame game = new("gun", hostPlayer: "Ann");

    public void Dispose() => game.Dispose();

    static CharacterSystem? Own(GamePeer peer) => peer.Do(() => peer.World.FindObjectOfType<PlayerManager>()?.PlayingCharacter);

    [Fact]
    public void The_hosts_pistol_loads_from_the_inventory_fires_once_per_press_deals_its_damage_once_and_reloads_what_is_left()
    {
        var (rig, host) = (game.Rig, game.Host);
        var bob = game.Join("Bob");
        var ann = Own(host)!;
        var bobOnHost = host.All<CharacterSystem>().First(c => c != ann);
        var ground = host.Do(() => host.World.FindObjectOfType<TerrainComponent>()!.SampleWorldHeight(new Vector3(20, 0, -28)));
        host.Do(() =>
        {
            ann.PlaceAt(new Vector3(20, ground + 0.2f, -30));
            bobOnHost.PlaceAt(new Vector3(20, ground + 0.2f, -26));
        });
        rig.Settle(10);

        var equipping = ann.GetComponent<CharacterEquipping>()!;
        host.Do(() =>
        {
            var slot = ann.inventory!.Items.First(s => s.ItemID() == "KT1");
            equipping.EquipItemByCollector(slot);
            equipping.ToggleUseEquipped(slot);
        });
        var controller = ann.GetComponent<FPSController>()!;
        FPSWeaponEquipment Gun() => (FPSWeaponEquipment)controller.FPSItem()!;
        // an empty gun in the hands loads by itself, from the 24 rounds Ann carries
        rig.PumpUntil(() => controller.FPSItem() is FPSWeaponEquipment { Info: "12/12", reloading: false }, "the pistol to load");

        // aim at Bob's chest and hold the button: the pistol fires once per press
        host.Do(() =>
        {
            var chest = bobOnHost.Transform.FindDeep(PlayerTemplate.Chest)!.Position;
            controller.View!.Rotation = Engine.Mathematics.Rotation.LookRotation(chest - controller.View.Position);
        });
        byte full = host.Do(() => bobOnHost.HP);
        host.Do(() => MouseLock.MouseLocked = true);
        Input.StateOf(host.World).SetKey(KeyCode.Mouse0, true);
        rig.Pump(30);
        Input.StateOf(host.World).SetKey(KeyCode.Mouse0, false);
        rig.PumpUntil(() => Own(bob)!.HP < full, "Bob's copy to hear the hit");
        Assert.Equal("11/12", Gun().Info);
        Assert.Equal(full - Gun().Stats!.Damage, host.Do(() => bobOnHost.HP)); // once, though the host is server and client

        // a reload takes one round from the 12 left; then an empty reserve is not a reload at all
        host.Do(controller.Reload);
        rig.PumpUntil(() => Gun() is { Info: "12/11", reloading: false }, "the reload");
        host.Do(() => ann.GetComponent<InventorySync>()!.ServerTake(ann.inventory!.Items.First(s => s.ItemID() == "KT13"), 99));
        host.Do(() => Gun().Ammo = 5);
        rig.Pump();
        host.Do(controller.Reload);
        rig.Settle(5);
        Assert.False(Gun().reloading);
        Assert.Equal("5/0", Gun().Info);
    }
}

static class SlotNames
{
    public static string? ItemID(this ItemCollector slot) => slot.Item?.ItemID;
}
