/*
 * Checks that building and crafting asked for by a client are decided by the host. A test gives
 * Ann items through the host, lets her send a request, then pumps the network until the outcome
 * shows on the peer in question, and compares the inventories and placed objects of host and
 * clients. Ann exists twice here: annsOwn is the character on her own client, annOnHost is the
 * host's copy that requests are judged by. Nothing arrives at once, so each assertion about
 * another peer needs a wait before it.
 */
using System.Numerics;
using Ashfields.Engine.Core;
using Ashfields.Engine.Persistence;
using Ashfields.Engine.Physics;
using Ashfields.Game.Building;
using Ashfields.Game.Character;
using Ashfields.Game.Combat;
using Ashfields.Game.Core;
using Ashfields.Game.Crafting;
using Ashfields.Game.Interactables;
using Ashfields.Game.Inventory;
using Ashfields.Game.Scenes.Level;
using Ashfields.Game.Tests.Combat;
using Ashfields.Game.Tests.Net;
using Ashfields.Game.WorldSave;

namespace Ashfields.Game.Tests.Building;

/// <summary>
/// Ann and Bob, clients of a host without a player of its own, build at the level's first building site.
/// What is built, made or refused is decided by the host's own copy of Ann's inventory and position.
/// </summary>
public sealed class BuildingOverTheNetworkTests : IDisposable
{
    /// <summary>
    /// The ids appear again in the host's refusals and in the save, so the messages expected below,
    /// such as "it carries no KT27", have to change with them.
    /// </summary>
    const string Wood = "KT21";
    const string Stone = "KT22";
    const string Foundation = "KT27";
    const string Wall = "KT29";
    const string Box = "KT34";

    readonly LevelGame game = new("build");
    readonly GameNetRig rig;
    readonly GamePeer host;
    readonly GamePeer ann;
    readonly GamePeer bob;
    readonly CharacterSystem annsOwn;
    readonly CharacterSystem annOnHost;

    static readonly Vector2 Site = AshfieldsLevel.BuildingSites[0];

    public BuildingOverTheNetworkTests()
    {
        (rig, host) = (game.Rig, game.Host);
        ann = game.Join("Ann");
        bob = game.Join("Bob");
        annsOwn = LevelPlay.Own(ann);
        annOnHost = LevelPlay.CopyOf(host, annsOwn);
        // Ann is moved on the host and the position then travels to her client. The wait matters
        // because reach is judged from one copy and spots are worked out from the other.
        LevelPlay.Place(host, annOnHost, Site.X, Site.Y + 3);
        rig.PumpUntil(() => Vector3.Distance(annsOwn.Transform.Position, annOnHost.Transform.Position) < 0.05f, "Ann at the building site");
    }

    public void Dispose() => game.Dispose();

    /// <summary>
    /// An item may lie in several slots, so the numbers are summed; empty slots have no Item and
    /// drop out of the comparison.
    /// </summary>
    static int Carried(CharacterSystem c, string id) => c.inventory!.Items.Where(s => s.Item?.ItemID == id).Sum(s => s.Num);

    void Give(string id, int num)
    {
        // Given on the host, the side that owns the count, then awaited on Ann's client, so both
        // copies agree before a test sends anything.
        host.Do(() => annOnHost.GetComponent<InventorySync>()!.ServerGive(Drova.itemManager!.GetItemDataByID(id), num, -1));
        rig.PumpUntil(() => Carried(annsOwn, id) >= num, $"Ann's {id}");
    }

    CharacterPlacing Hands => annsOwn.GetComponent<CharacterPlacing>()!;

    Vector3 Eye => ann.Do(() => annsOwn.GetComponent<CharacterCombat>()!.Eye);

    /// <summary>The cell of the site's grid just in front of Ann, as her placing tool finds it.</summary>
    (Vector3, Quaternion) FoundationSpot() => ann.Do(() =>
    {
        // The point asked for is 1 aside and 2 along from where Ann stands, about 2.2 away before
        // the snap, and so well short of the 12 that is refused as out of reach.
        var grid = ann.World.FindObjectsOfType<PlacingGrid>().First();
        return grid.Snap(new Vector3(Site.X - 1, 0, Site.Y + 1), onGrid: true);
    });

    static (Vector3, Quaternion) WallSocketOf(GamePeer peer, ObjectPlacing foundation) => peer.Do(() =>
    {
        // A foundation has several areas; the wall fits one that snaps and lists the wall's key.
        // First throws if the foundation offers none.
        var socket = foundation.GetComponentsInChildren<PlacingArea>().First(a => a.Snap && a.KeyPair.Contains(BuildingParts.WallKey));
        return (socket.Transform.Position, socket.Transform.Rotation);
    });

    static ObjectPlacing? Placed(GamePeer peer, string id) => peer.All<ObjectPlacing>().FirstOrDefault(p => p.ItemID == id);

    [Fact]
    public void A_wall_a_client_snaps_onto_its_foundation_stands_on_the_host_on_the_other_client_and_in_the_hosts_save()
    {
        Give(Foundation, 1);
        Give(Wall, 1);
        var (at, turn) = FoundationSpot();
        // The last argument is the object's data. It stays empty, as the host refuses a client
        // that sends any.
        ann.Do(() => Hands.RequestSpawnObject(at, turn, Foundation, ""));
        rig.PumpUntil(() => Placed(ann, Foundation) != null, "the foundation on Ann's screen");

        // The socket is taken from Ann's own copy of the foundation, which is why the test waits
        // for it on her screen first.
        var (socketAt, socketTurn) = WallSocketOf(ann, Placed(ann, Foundation)!);
        ann.Do(() => Hands.RequestSpawnObject(socketAt, socketTurn, Wall, ""));
        // The wall reaching Bob and the item leaving Ann's inventory are seen on different peers,
        // so both are awaited.
        rig.PumpUntil(() => Placed(bob, Wall) != null && Carried(annsOwn, Wall) == 0, "the wall on Bob's screen");

        var onHost = Placed(host, Wall)!;
        Assert.True(Vector3.Distance(socketAt, onHost.Transform.Position) < 1e-3f, "the wall is not on its socket on the host");
        // Bob's copy is allowed 0.02 where the host's is held to 0.001, leaving room for what
        // sending a position may cost.
        Assert.True(Vector3.Distance(socketAt, Placed(bob, Wall)!.Transform.Position) < 0.02f, "Bob sees the wall elsewhere");
        // The same id on both peers shows that this is one networked object and not two that look
        // alike.
        Assert.Equal(onHost.ItemUID, Placed(bob, Wall)!.ItemUID);
        Assert.Equal(0, host.Do(() => Carried(annOnHost, Wall)));

        rig.PumpUntil(() => host.Do(() => Prefs.GetString(AshfieldsLevel.SceneName + SceneSave.IdKey)) == $"{Foundation},{Wall},", "the host's save");
        // Each id is followed by a comma, so the two parts read "KT27,KT29,". Matching the whole
        // text also fixes the order, which makes saved[1] below the wall.
        var saved = host.Do(() => WorldSaveText.Read(Prefs.GetString("ashfieldsOBJID"), Prefs.GetString("ashfieldsOBJUID"), Prefs.GetString("ashfieldsOBJPOS"), Prefs.GetString("ashfieldsOBJROT"), Prefs.GetString("ashfieldsOBJDATA")));
        Assert.Equal(onHost.ItemUID, saved[1].ItemUID);
        Assert.True(Vector3.Distance(socketAt, saved[1].Position) < 1e-4f);
        // the clients keep no world save of their own
        Assert.Equal("", ann.Do(() => Prefs.GetString("ashfieldsOBJID")));
    }

    /// <summary>Hears what a placed object's components hear.</summary>
    public sealed class ReadyProbe : Behaviour
    {
        public int Heard;

        public void OnPlacingReady() => Heard++;
    }

    [Fact]
    public void A_player_who_joins_later_hears_OnPlacingReady_once_for_what_stands()
    {
        Give(Foundation, 1);
        var (at, turn) = FoundationSpot();
        ann.Do(() => Hands.RequestSpawnObject(at, turn, Foundation, ""));
        rig.PumpUntil(() => Placed(bob, Foundation) != null, "the foundation on Bob's screen");

        // Carl's peer is made but has not joined yet, which leaves time to change his templates
        // before the foundation is spawned for him.
        var carl = game.Peer("Carl", "Carl");
        // the parts' templates are made once per world, so the probe made here is in the copy the level's network spawns
        carl.Do(() =>
        {
            BuildingParts.Register(carl.World, null);
            carl.World.GetTemplate(BuildingParts.TemplateName(Foundation))!.AddComponent<ReadyProbe>();
        });
        game.Join(carl);
        rig.PumpUntil(() => carl.All<ReadyProbe>().Any(p => p.Heard > 0), "Carl's foundation to be ready");
        // More pumping after the first call, so that a second one would have time to come and be
        // counted.
        rig.Settle();
        // Single also fails if the foundation was spawned twice for Carl, where each copy might
        // have heard its call once.
        var probe = carl.All<ReadyProbe>().Single();
        Assert.Equal(1, probe.Heard);
        Assert.Equal(Placed(host, Foundation)!.ItemUID, probe.GetComponent<ObjectPlacing>()!.ItemUID);
    }

    public static TheoryData<string, string, bool, float, string, string> Forged => new()
    {
        // what, item, given, metres ahead of the eyes, data, the host's refusal
        { "without the tool", Foundation, false, 2f, "", "it carries no KT27" },
        { "out of range", Foundation, true, 12f, "", "the spot is out of its reach" },
        { "with box contents", Box, true, 2f, "KT0,|1,|-1,|-1,", "the object's data is the host's to give" },
        { "through a wall", Foundation, true, 2.5f, "", "something solid stands between it and the spot" },
    };

    [Theory]
    [MemberData(nameof(Forged))]
    public void A_forged_place_request_spawns_nothing(string what, string item, bool given, float ahead, string data, string refusal)
    {
        // Without the gift the host finds no such item; the other rows get it, so that they get
        // past that check and fail for their own reason.
        if (given)
        {
            Give(item, 1);
        }
        var eye = Eye;
        var spot = eye + new Vector3(0, -1, ahead);
        if (what == "through a wall")
        {
            host.Do(() =>
            {
                var block = new GameObject("Block");
                // The line to a spot 2.5 ahead and 1 down is 0.48 below the eye at 1.2 ahead, so
                // it meets the block close to its centre, 0.5 below the eye.
                block.Transform.Position = eye + new Vector3(0, -0.5f, 1.2f);
                block.Transform.LocalScale = new Vector3(3, 3, 0.2f);
                block.AddComponent<BoxCollider>();
                // Hands the block's new place and size to physics before the request is checked
                // against it.
                Physics.SyncTransforms();
            });
        }
        ann.Do(() => Hands.RequestSpawnObject(spot, Quaternion.Identity, item, data));
        // Waiting for the exact reason keeps a row from passing because some other check refused
        // it.
        rig.PumpUntil(() => host.Logged(refusal), $"the host to refuse a place {what}");
        rig.Settle();
        Assert.Empty(host.All<ObjectPlacing>());
        Assert.Empty(bob.All<ObjectPlacing>());
        // A refused request must not cost the item either: the one given is still there.
        Assert.Equal(given ? 1 : 0, host.Do(() => Carried(annOnHost, item)));
    }

    /// <summary>
    /// Requests name a recipe by its place in the list, so client and host must hold their recipes
    /// in the same order. An id that no recipe makes gives -1.
    /// </summary>
    static int RecipeOf(GamePeer peer, string id) => peer.Do(() => Array.FindIndex(Drova.itemCraftManager!.ItemCraftList, r => r.ItemResult?.ItemID == id));

    CharacterCrafting Crafting => annsOwn.GetComponent<CharacterCrafting>()!;

    [Fact]
    public void A_forged_craft_without_the_ingredients_gives_nothing()
    {
        Give(Wood, 3);
        // Sent past the crafting manager, as a changed client could do, so that only the host's
        // check stands in the way. Three wood and no stone is short of the 4 and 2 that a
        // foundation takes.
        ann.Do(() => Crafting.SendCmdCraft(RecipeOf(ann, Foundation)));
        rig.PumpUntil(() => host.Logged("it lacks the ingredients of KT27"), "the host to refuse the craft");
        ann.Do(() => Crafting.SendCmdCraft(999));
        rig.PumpUntil(() => host.Logged("there is no recipe 999"), "the host to refuse a recipe it does not have");
        // Keeps the network running after both refusals, so a craft that was started anyway could
        // still finish and show.
        rig.Net.Pump(300);
        Assert.Equal((0, 3), host.Do(() => (Carried(annOnHost, Foundation), Carried(annOnHost, Wood))));
        Assert.Equal(0, Carried(annsOwn, Foundation));
    }

    [Fact]
    public void A_craft_from_the_crafting_manager_takes_its_time_on_the_host_then_gives_the_result_and_takes_the_ingredients()
    {
        // A foundation takes 4 wood and 2 stone, so one wood must be left over; giving the exact
        // number would not tell a right price from an emptied inventory.
        Give(Wood, 5);
        Give(Stone, 2);
        var manager = ann.Do(() => Drova.itemCraftManager!);
        var recipe = manager.ItemCraftList[RecipeOf(ann, Foundation)];
        Assert.True(ann.Do(() =>
        {
            manager.CraftSelected(recipe);
            return manager.Craft(annsOwn.inventory);
        }));
        // halfway the host has made nothing
        float start = host.Do(() => host.World.Clock.Time is var t ? (float)t : 0);
        rig.PumpUntil(() => host.Do(() => (float)host.World.Clock.Time) > start + recipe.CraftTime / 2, "half the making time");
        // Foundations and wood at half time: ingredients are still there, so they are taken when
        // the craft ends and not when it starts.
        Assert.Equal((0, 5), host.Do(() => (Carried(annOnHost, Foundation), Carried(annOnHost, Wood))));

        rig.PumpUntil(() => Carried(annsOwn, Foundation) == 1 && Carried(annsOwn, Wood) == 1, "Ann's foundation");
        Assert.Equal((1, 1, 0), host.Do(() => (Carried(annOnHost, Foundation), Carried(annOnHost, Wood), Carried(annOnHost, Stone))));
        // One craft raises both counters in the world of the player who made it, while the host's
        // own counter stays at 0.
        Assert.Equal(1, ann.Do(() => AchievementCounters.Of(ann.World)[AchievementCounters.MakeFoundation]));
        Assert.Equal(1, ann.Do(() => AchievementCounters.Of(ann.World)[AchievementCounters.ProductionProps]));
        Assert.Equal(0, host.Do(() => AchievementCounters.Of(host.World)[AchievementCounters.MakeFoundation]));
        // the new part gets a free shortcut key, so it can be taken in the hands
        Assert.True(annsOwn.inventory!.Items.First(s => s.Item?.ItemID == Foundation).Shortcut >= 0);
    }

    [Fact]
    public void A_craft_whose_result_has_no_room_is_refused_and_keeps_the_ingredients()
    {
        Give(Wood, 3);
        host.Do(() =>
        {
            var slots = annOnHost.inventory!;
            slots.Limited = true;
            // The limit is set to the slots already in use, which leaves no free one for a wall.
            slots.LimitedSlot = slots.Items.Count(s => s.Item != null);
        });
        ann.Do(() => Crafting.RequestCraft(RecipeOf(ann, Wall)));
        rig.PumpUntil(() => host.Logged("no room for KT29"), "the host to find no room");
        // The wood stays because the refusal comes before anything is taken.
        Assert.Equal((0, 3), host.Do(() => (Carried(annOnHost, Wall), Carried(annOnHost, Wood))));
    }
}
