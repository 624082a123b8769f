/*
 * Runs a host and clients on an in-memory network and checks that a storage box filled on the host
 * reads the same everywhere. The constructor gives the rig its world setup first, then starts the
 * host and joins one client; the test spawns the box, changes it twice and joins another client
 * between the second change and the checks. Network traffic moves only while the rig is pumped, so
 * client state is awaited with PumpUntil and not read straight away.
 */
using System.Numerics;
using Ashfields.Engine.Core;
using Ashfields.Game.Core;
using Ashfields.Game.Hud.InGame;
using Ashfields.Game.Inventory;
using Ashfields.Game.Items;
using Ashfields.Game.Tests.Equipment;
using Ashfields.Net;
using Ashfields.Net.Tests.Support;

namespace Ashfields.Game.Tests.Hud;

/// <summary>The storage box's contents on every peer, on the in-memory network: the host's slots are the box's truth.</summary>
public sealed class StorageBoxNetworkTests : IDisposable
{
    const string BoxTemplate = "StorageBox";

    readonly LoopbackRig rig = new();
    readonly NetWorld host;
    readonly NetWorld first;

    public StorageBoxNetworkTests()
    {
        // Set before any peer starts, so the box template and the level are registered by the time
        // a peer needs them.
        rig.Prepare = world =>
        {
            var box = GameObject.CreateTemplate(BoxTemplate);
            box.AddComponent<NetworkIdentity>();
            box.AddComponent<CharacterInventory>();
            box.AddComponent<InventorySync>();
            box.AddComponent<StorageBox>();
            world.RegisterTemplate(BoxTemplate, box);
            world.Scenes.Register("level", _ =>
            {
                // The item manager is made before the bootstrap, as the test reaches it through
                // Drova.itemManager.
                new GameObject("items").AddComponent<ItemManager>().ItemsList = ItemTable.Parse(EquipmentFixture.Table);
                new GameObject("bootstrap").AddComponent<DrovaManager>();
            });
        };
        host = rig.StartHost(m => m.OnlineScene = "level");
        host.Do(() => host.Manager.RegisterSpawnable(BoxTemplate));
        // Registering during the join setup lets a client build boxes the host has already
        // spawned, which the later client depends on.
        first = rig.JoinClient(host, m => m.RegisterSpawnable(BoxTemplate));
    }

    public void Dispose() => rig.Dispose();

    /// <summary>
    /// Joins the slots in list order, so comparing the text checks kind, count and order at once.
    /// </summary>
    static string Slots(InventorySync side) => string.Join(" ", side.Inventory!.Items.Select(s => s.ToString()));

    [Fact]
    public void What_the_host_puts_in_the_box_shows_on_every_client_and_on_one_that_comes_later_and_each_peer_logs_it()
    {
        var onHost = host.Do(() =>
        {
            var go = host.World.Instantiate(BoxTemplate, new Vector3(2, 0, 0))!;
            host.Manager.Spawn(go);
            var slots = go.GetComponent<InventorySync>()!;
            slots.Inventory!.AddItemByItemData(Drova.itemManager!.GetItemDataByID("KT5"), 5, -1, -1);
            return slots;
        });
        // The network id is the same on all peers, so it finds each client's copy of this box.
        uint id = host.Do(() => onHost.NetId);
        // Until the spawn arrives Find gives null, and the pattern turns that into "not yet"
        // instead of an exception.
        rig.PumpUntil(() => first.Find<InventorySync>(id) is { } copy && Slots(copy) == "KT5 x5", "the wood in the first client's box");

        // the host's box changes; a client that joins afterwards sees the box as it is now
        host.Do(() => onHost.Inventory!.AddItemByItemData(Drova.itemManager!.GetItemDataByID("KT6"), 1, -1, -1));
        var later = rig.JoinClient(host, m => m.RegisterSpawnable(BoxTemplate));
        rig.PumpUntil(() => later.Find<InventorySync>(id) is { } copy && Slots(copy) == "KT5 x5 KT6 x1", "the box on the later client");
        rig.PumpUntil(() => Slots(first.Find<InventorySync>(id)!) == "KT5 x5 KT6 x1", "the note on the first client");

        foreach (var peer in new[] { host, first, later })
        {
            Assert.True(peer.Logged("Storage box 'StorageBox' holds: KT5 x5, KT6 x1"), peer.World.LogCapture.ToString());
        }
    }
}
