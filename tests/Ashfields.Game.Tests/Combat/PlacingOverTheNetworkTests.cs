/*
 * Tests throwing and placing carried items, with the client asking and the host deciding.
 * RegisterTestObjects gives the peers two simple templates, and the constructor then ties them to
 * item ids on the host, joins Ann, places her and gives her two grenades. The tests send requests
 * through Hands and look at what appeared on the host, what it logged and how many items are left.
 * The two grenades are the starting count that later checks rely on.
 */
using System.Numerics;
using Ashfields.Engine.Core;
using Ashfields.Engine.Physics;
using Ashfields.Game.Character;
using Ashfields.Game.Combat;
using Ashfields.Game.Core;
using Ashfields.Game.Inventory;
using Ashfields.Game.Tests.Net;
using Ashfields.Net;

namespace Ashfields.Game.Tests.Combat;

/// <summary>
/// Ann, a client of a host without a player of its own, places a campfire and throws grenades. Only the
/// host's own record of what Ann carries, where her eyes are and who she is decides.
/// </summary>
public sealed class PlacingOverTheNetworkTests : IDisposable
{
    const string Grenade = "KT7";
    const string Campfire = "KT18";
    const string GrenadeObject = "TestGrenade";
    const string FireObject = "TestFire";

    /// <summary>
    /// The callback runs on the host and on Ann's peer before they start, so both know the
    /// templates when the first object is spawned.
    /// </summary>
    readonly LevelGame game = new("place", RegisterTestObjects);
    readonly GameNetRig rig;
    readonly GamePeer host;
    readonly GamePeer ann;
    readonly CharacterSystem annsOwn;
    readonly CharacterSystem annOnHost;

    /// <summary>Keeps the item and data text a placed object was given.</summary>
    sealed class PlacedRecord : Behaviour, IPlacedItem
    {
        public string ItemID = "";
        public string Data = "";

        public void Setup(string itemID, string itemData) => (ItemID, Data) = (itemID, itemData);
    }

    public PlacingOverTheNetworkTests()
    {
        (rig, host) = (game.Rig, game.Host);
        // Only the host is told which item makes which object. This comes after the templates
        // exist, since GetTemplate looks them up by name.
        host.Do(() =>
        {
            PlacedObjects.Of(host.World).RegisterThrown(Grenade, host.World.GetTemplate(GrenadeObject)!);
            PlacedObjects.Of(host.World).RegisterPlaced(Campfire, host.World.GetTemplate(FireObject)!);
        });
        ann = game.Join("Ann");
        annsOwn = LevelPlay.Own(ann);
        annOnHost = LevelPlay.CopyOf(host, annsOwn);
        LevelPlay.Place(host, annOnHost, 20, -30);
        host.Do(() => annOnHost.GetComponent<InventorySync>()!.ServerGive(Drova.itemManager!.GetItemDataByID(Grenade), 2, -1));
        // Both conditions matter: requests are measured from Ann's eyes, and the tests count down
        // from two grenades on her own copy.
        rig.PumpUntil(() => Carried(annsOwn, Grenade) == 2 && Vector3.Distance(annsOwn.Transform.Position, annOnHost.Transform.Position) < 0.05f, "Ann placed, with two grenades");
    }

    public void Dispose() => game.Dispose();

    /// <summary>Every peer knows the stand-in grenade and campfire objects, as templates it may spawn.</summary>
    static void RegisterTestObjects(GamePeer peer) =>
        peer.Do(() =>
        {
            var grenade = GameObject.CreateTemplate(GrenadeObject);
            grenade.AddComponent<NetworkIdentity>();
            grenade.AddComponent<DamageBase>();
            // The collider and the body make the grenade a physical object, whose velocity and
            // mass the throw test reads.
            grenade.AddComponent<SphereCollider>().Radius = 0.05f;
            grenade.AddComponent<Rigidbody>();
            peer.World.RegisterTemplate(GrenadeObject, grenade);
            var fire = GameObject.CreateTemplate(FireObject);
            fire.AddComponent<NetworkIdentity>();
            // PlacedRecord implements IPlacedItem, which is how the test later reads the item id
            // and data the campfire was set up with.
            fire.AddComponent<PlacedRecord>();
            peer.World.RegisterTemplate(FireObject, fire);
            peer.Network.RegisterSpawnable(GrenadeObject);
            peer.Network.RegisterSpawnable(FireObject);
        });

    static int Carried(CharacterSystem c, string id) => c.inventory!.Items.Where(s => s.Item?.ItemID == id).Sum(s => s.Num);

    CharacterPlacing Hands => annsOwn.GetComponent<CharacterPlacing>()!;

    Vector3 Eye => ann.Do(() => annsOwn.GetComponent<CharacterCombat>()!.Eye);

    [Fact]
    public void A_thrown_grenade_flies_on_every_peer_credited_to_the_thrower_the_host_knows_and_uses_one_up()
    {
        // About 0.36 units from the eye, near enough to count as thrown from the hand.
        var from = Eye + new Vector3(0.2f, 0, 0.3f);
        ann.Do(() => Hands.RequestThrowObject(from, Quaternion.Identity, Grenade, new Vector3(0, 2, 500)));
        rig.PumpUntil(() => ann.All<DamageBase>().Count == 1, "the grenade on Ann's screen");

        var onHost = host.All<DamageBase>().Single();
        // The request has no argument for an owner, so these values can only come from the host's
        // knowledge of who sent it.
        Assert.Equal(annOnHost.NetID, onHost.OwnerID);
        Assert.Equal(annOnHost.Team, onHost.OwnerTeam);
        Assert.Equal(annOnHost.NetID, ann.All<DamageBase>().Single().OwnerID);
        // pushed, and no harder than the hardest throw
        var speed = host.Do(() => onHost.GetComponent<Rigidbody>()!.Velocity.Length());
        // Force divided by mass is the speed an impulse gives a body at rest; the 0.5 leaves room
        // for what the physics adds before the speed is read. The lower bound shows that the force
        // was applied at all.
        Assert.InRange(speed, 1f, CharacterPlacing.MaxThrowForce / host.Do(() => onHost.GetComponent<Rigidbody>()!.Mass) + 0.5f);
        // The inventory is waited for separately, since the grenade may show on Ann's screen
        // before her count falls from 2 to 1.
        rig.PumpUntil(() => Carried(annsOwn, Grenade) == 1, "Ann's grenades to go down");
        Assert.Equal(1, host.Do(() => Carried(annOnHost, Grenade)));
    }

    [Fact]
    public void A_placed_campfire_carries_its_item_and_no_data_but_the_hosts()
    {
        host.Do(() => annOnHost.GetComponent<InventorySync>()!.ServerGive(Drova.itemManager!.GetItemDataByID(Campfire), 1, -1));
        rig.PumpUntil(() => Carried(annsOwn, Campfire) == 1, "Ann's campfire");
        var spot = annsOwn.Transform.Position + new Vector3(0, 0, 2);
        ann.Do(() => Hands.RequestSpawnObject(spot, Quaternion.Identity, Campfire, ""));
        // Waits for both effects, the object on the host and the item gone from Ann's inventory,
        // so neither is checked too early.
        rig.PumpUntil(() => host.All<PlacedRecord>().Count == 1 && Carried(annsOwn, Campfire) == 0, "the campfire placed");
        var fire = host.All<PlacedRecord>().Single();
        Assert.Equal((Campfire, ""), (fire.ItemID, fire.Data));
        // Exact equality: the host puts the fire at the requested spot without moving it.
        Assert.Equal(spot, fire.Transform.Position);
    }

    /// <summary>
    /// Each row breaks one rule and keeps the rest valid, so the expected refusal names the rule
    /// under test. The third row, for example, uses a carried grenade and a valid rotation but
    /// starts 10 units from the eyes.
    /// </summary>
    public static TheoryData<string, string, float, float, string> Forged => new()
    {
        // what, item, how far ahead of the eyes, rotation length, the host's refusal
        { "an item it does not carry", Campfire, 0.5f, 1f, "it carries no KT18" },
        { "an item that throws nothing", "KT10", 0.5f, 1f, "KT10 puts nothing into the world" },
        { "a spot far from its hand", Grenade, 10f, 1f, "the spot is out of its reach" },
        { "no rotation", Grenade, 0.5f, 0f, "the rotation is not a rotation" },
    };

    [Theory]
    [MemberData(nameof(Forged))]
    public void A_forged_throw_puts_nothing_into_the_world(string what, string item, float ahead, float rotation, string refusal)
    {
        var from = Eye + new Vector3(0, 0, ahead);
        // With x, y and z at zero, the last component is the whole length: 1 is the identity
        // rotation and 0 is no rotation.
        ann.Do(() => Hands.RequestThrowObject(from, new Quaternion(0, 0, 0, rotation), item, Vector3.UnitZ));
        rig.PumpUntil(() => host.Logged(refusal), $"the host to refuse {what}");
        // A few more frames after the refusal, so that an object spawned in spite of it would be
        // found.
        rig.Settle();
        Assert.Empty(host.All<DamageBase>());
        // Still both grenades: a refused throw must not use one up, whichever item was named.
        Assert.Equal(2, host.Do(() => Carried(annOnHost, Grenade)));
    }

    [Fact]
    public void A_throw_with_no_number_for_a_force_is_refused()
    {
        // NaN makes every ordered comparison false, so a plain check for a force above the maximum
        // would let it through. The command is sent directly, so the host's own check is the one
        // tested.
        ann.Do(() => Hands.SendCmdRequestThrowObject(Eye, Quaternion.Identity, Grenade, new Vector3(float.NaN, 0, 0)));
        rig.Settle();
        Assert.Empty(host.All<DamageBase>());
        Assert.Equal(2, host.Do(() => Carried(annOnHost, Grenade)));
    }
}
