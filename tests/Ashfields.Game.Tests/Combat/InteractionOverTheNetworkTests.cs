/*
 * Tests picking up an item when a client asks and the host decides. The constructor joins Ann and
 * Bob, puts them side by side and waits until their own copies agree with the host's. A test then
 * lays shells with Lay, gets a ray from Aim, sends it through Hands, pumps the rig and compares
 * what Carried finds on each side. Characters named own belong to the clients and those named
 * onHost to the host, so a check has to pick the side it means.
 */
using System.Numerics;
using Ashfields.Engine.Mathematics;
using Ashfields.Game.Character;
using Ashfields.Game.Combat;
using Ashfields.Game.Core;
using Ashfields.Game.Inventory;
using Ashfields.Game.Items;
using Ashfields.Game.Shell.InGame;
using Ashfields.Game.Tests.Net;

using static Ashfields.Game.Tests.Combat.LevelPlay;

namespace Ashfields.Game.Tests.Combat;

/// <summary>
/// Two clients in the real level through a host without a player of its own, reaching for a box of shells
/// that lies on the ground in front of Ann. Only the host's own record of where each looks from decides.
/// </summary>
public sealed class InteractionOverTheNetworkTests : IDisposable
{
    const string Shells = "KT14";
    const int Units = 6;

    /// <summary>
    /// xUnit makes a new instance of the class for each test, so one test's shells and inventories
    /// do not reach the next.
    /// </summary>
    readonly LevelGame game = new("reach");
    readonly GameNetRig rig;
    readonly GamePeer host;
    readonly GamePeer ann;
    readonly GamePeer bob;
    readonly CharacterSystem annsOwn;
    readonly CharacterSystem bobsOwn;
    readonly CharacterSystem annOnHost;
    readonly CharacterSystem bobOnHost;

    public InteractionOverTheNetworkTests()
    {
        (rig, host) = (game.Rig, game.Host);
        ann = game.Join("Ann");
        bob = game.Join("Bob");
        annsOwn = Own(ann);
        bobsOwn = Own(bob);
        annOnHost = CopyOf(host, annsOwn);
        bobOnHost = CopyOf(host, bobsOwn);
        Place(annOnHost, 20, -30);
        Place(bobOnHost, 21, -30);
        // The rays start from the clients' own eyes, so a test must not begin while a client still
        // shows its character at the old position.
        rig.PumpUntil(() => Near(annsOwn, annOnHost) && Near(bobsOwn, bobOnHost), "both placed");
    }

    public void Dispose() => game.Dispose();




    float Ground(Vector3 at) => LevelPlay.Ground(host, at);

    void Place(CharacterSystem onHost, float x, float z) => LevelPlay.Place(host, onHost, x, z);

    /// <summary>A box of shells lying on the ground, <paramref name="ahead"/> units in front of Ann.</summary>
    WorldItem Lay(float ahead)
    {
        var item = host.Do(() =>
        {
            // Ann stands at (20, -30), so an ahead of 2 puts the box at (20, -28), straight along
            // +z from her.
            var at = new Vector3(20, 0, -30 + ahead);
            var kind = Drova.itemManager!.GetItemDataByID(Shells)!;
            var template = Drova.itemManager.GetWorldTemplate(kind)!;
            return WorldItemSpawner.SpawnItem(host.Network, template, -1, Units, at with { Y = Ground(at) }, Quaternion.Identity)!;
        });
        // Waits for Ann's copy only. Bob's request needs none, because his ray is aimed at the
        // host's item returned here.
        rig.PumpUntil(() => ann.All<WorldItem>().Any(i => i.NetId == item.NetId), "the shells on Ann's screen");
        return item;
    }

    /// <summary>
    /// Sums over the slots, so the total is right even if the shells are split between several, and
    /// is 0 when there are none.
    /// </summary>
    static int Carried(CharacterSystem c) => c.inventory!.Items.Where(s => s.ItemID() == Shells).Sum(s => s.Num);

    /// <summary>Where <paramref name="own"/>'s eyes are and the way to the item's middle.</summary>
    static (Vector3 Eye, Vector3 Way) Aim(CharacterSystem own, WorldItem item)
    {
        var eye = own.GetComponent<CharacterCombat>()!.Eye;
        // Aims 0.1 above the item's position, which lies at ground height. The way is not
        // normalised: its length is the distance from the eye.
        return (eye, item.Transform.Position + new Vector3(0, 0.1f, 0) - eye);
    }

    static CharacterInteraction Hands(CharacterSystem c) => c.GetComponent<CharacterInteraction>()!;

    [Fact]
    public void A_clients_pointer_locks_when_its_own_character_spawns()
    {
        Assert.True(ann.Do(() => MouseLock.MouseLocked));
        Assert.True(bob.Do(() => MouseLock.MouseLocked));
    }

    [Fact]
    public void Looking_at_an_item_and_using_it_puts_it_in_the_inventory_on_the_host_and_the_owner()
    {
        var item = Lay(2f);
        ann.Do(() =>
        {
            var (eye, way) = Aim(annsOwn, item);
            Hands(annsOwn).Interactive(eye, way);
        });
        // The owner's copy is waited for first; by then the host must hold the same six and have
        // removed the item.
        rig.PumpUntil(() => Carried(annsOwn) == Units, "the shells in Ann's hands");
        Assert.Equal(Units, host.Do(() => Carried(annOnHost)));
        Assert.DoesNotContain(host.All<WorldItem>(), i => i.NetId == item.NetId);
    }

    [Fact]
    public void Two_requests_for_one_item_take_it_once()
    {
        var item = Lay(1.5f);
        ann.Do(() =>
        {
            var (eye, way) = Aim(annsOwn, item);
            // The rig is not pumped between these sends, so the second request leaves before the
            // first can be answered.
            Hands(annsOwn).SendCmdInteractive(eye, way);
            Hands(annsOwn).SendCmdInteractive(eye, way);
        });
        bob.Do(() =>
        {
            var (eye, way) = Aim(bobsOwn, item);
            Hands(bobsOwn).SendCmdInteractive(eye, way);
        });
        rig.PumpUntil(() => host.All<WorldItem>().All(i => i.NetId != item.NetId), "the shells gone");
        // The extra frames give a wrongly granted second request time to show in the sums below.
        rig.Settle(10);
        // Either player may win, so the two are added: one pickup gives 6, a double one would give
        // 12.
        Assert.Equal(Units, host.Do(() => Carried(annOnHost) + Carried(bobOnHost)));
        Assert.Equal(Units, Carried(annsOwn) + Carried(bobsOwn));
    }

    [Fact]
    public void A_full_inventory_leaves_the_item_in_the_world()
    {
        var item = Lay(2f);
        host.Do(() =>
        {
            annOnHost.inventory!.Limited = true;
            // The limit equals the number of slots in use, so the shells, which Ann does not carry
            // yet, find no free one.
            annOnHost.inventory.LimitedSlot = annOnHost.inventory.Items.Count(s => s.Num > 0);
        });
        ann.Do(() =>
        {
            var (eye, way) = Aim(annsOwn, item);
            Hands(annsOwn).SendCmdInteractive(eye, way);
        });
        // Nothing is expected to change, so there is no condition to pump for; a fixed number of
        // frames passes instead.
        rig.Settle(20);
        Assert.Contains(host.All<WorldItem>(), i => i.NetId == item.NetId && !i.Taken);
        Assert.Equal(0, host.Do(() => Carried(annOnHost)));
        Assert.True(host.Logged($"no room for {Shells}"));
    }

    public static TheoryData<string, float, float, string> ForgedReaches => new()
    {
        // what, how far the item lies, how far the origin is moved towards it, the host's refusal
        { "an item beyond reach", 5f, 0f, "" },
        { "a ray that starts far from the eyes", 8f, 6f, "the ray does not start at its eyes" },
        { "no direction", 2f, 0f, "the direction is not a direction" },
    };

    [Theory]
    [MemberData(nameof(ForgedReaches))]
    public void A_request_out_of_reach_takes_nothing(string what, float ahead, float shift, string refusal)
    {
        var item = Lay(ahead);
        ann.Do(() =>
        {
            var (eye, way) = Aim(annsOwn, item);
            // The shift moves the origin along +z: in the second row from z = -30 to -24, two
            // units short of the box at -22. Only the refusal that speaks of a direction swaps the
            // way for a zero vector.
            Hands(annsOwn).SendCmdInteractive(eye + new Vector3(0, 0, shift), refusal.Contains("direction") ? Vector3.Zero : way);
        });
        rig.Settle(20);
        Assert.True(host.All<WorldItem>().Any(i => i.NetId == item.NetId), what);
        Assert.Equal(0, host.Do(() => Carried(annOnHost)));
        if (refusal != "")
        {
            // The log is checked only where the row names a refusal, which shows that the request
            // failed for the intended reason and not by a missed ray.
            Assert.True(host.Logged(refusal), what);
        }
    }
}
