/*
 * Tests shots and blows sent by a client, whose outcome the host works out from its own record.
 * The constructor joins Ann and Bob, stands them face to face, puts the pistol in Ann's hands,
 * loads it and keeps Bob's health as the baseline. Tests then act on Ann's peer through
 * AnnsCombat, pump until the host shows an effect or logs a refusal, and compare health and
 * magazine on the host. Where nothing may happen, or may happen only once, they let further frames
 * pass before checking.
 */
using System.Numerics;
using Ashfields.Engine.Audio;
using Ashfields.Engine.Core;
using Ashfields.Game.Character;
using Ashfields.Game.Combat;
using Ashfields.Game.Equipping;
using Ashfields.Game.Inventory;
using Ashfields.Game.Items;
using Ashfields.Game.Living;
using Ashfields.Game.Scenes.Templates;
using Ashfields.Game.Tests.Net;
using Ashfields.Game.Weapons;

using static Ashfields.Game.Tests.Combat.LevelPlay;
using TerrainComponent = Ashfields.Engine.Terrain.Terrain;

namespace Ashfields.Game.Tests.Combat;

/// <summary>
/// Two clients in the real level through a host without a player of its own: Ann holds the pistol and
/// shoots at Bob. Only the host's own record of Ann decides what a shot does.
/// </summary>
public sealed class ShotsOverTheNetworkTests : IDisposable
{
    const int Pistol = 1; // KT1
    const int Rifle = 0; // KT0, which Ann does not carry
    static readonly GunStats PistolStats = WeaponTable.Gun("KT1")!;

    /// <summary>
    /// Runs for each peer before it starts, so each gets its own seeds and its own list of sounds,
    /// and Heard can tell Ann's from Bob's.
    /// </summary>
    readonly LevelGame game = new("combat", peer =>
    {
        // the same spread every run, so a shot lands where it is aimed
        peer.World.SetService(new ShotSeeds(new Random(7)));
        peer.World.SetService<IAudioDevice>(new HeardSounds());
    });
    readonly GameNetRig rig;
    readonly GamePeer host;
    readonly GamePeer ann;
    readonly GamePeer bob;
    readonly CharacterSystem annsOwn;
    readonly CharacterSystem bobOnHost;
    /// <summary>
    /// Bob's health on the host once the setup is done; expected values are counted down from it.
    /// </summary>
    readonly byte full;

    public ShotsOverTheNetworkTests()
    {
        (rig, host) = (game.Rig, game.Host);
        ann = game.Join("Ann");
        bob = game.Join("Bob");
        annsOwn = Own(ann);
        // Bob is kept as the host's copy, because damage is decided there. The copies on the
        // clients are looked up when a test needs them.
        bobOnHost = CopyOf(host, Own(bob));
        var annOnHost = CopyOf(host, annsOwn);
        // face to face four units apart, Ann looking along +z at Bob
        Place(annOnHost, 20, -30);
        Place(bobOnHost, 20, -26);
        // both stand on the ground (they were put down a little above it) before anyone aims
        rig.PumpUntil(() => OnGround(annOnHost) && OnGround(bobOnHost) && Near(annsOwn, annOnHost) && Near(CopyOf(ann, bobOnHost), bobOnHost), "both standing, placed on Ann's screen");
        TakeInHands(Pistol);
        // Taking the gun happens on Ann's client, and the host learns of it some frames later. The
        // reload is asked for only once it has.
        rig.PumpUntil(() => HandsOnHost(annOnHost) == Pistol, "the host to see the pistol in Ann's hands");
        Reload();
        full = BobsHealth;
    }

    public void Dispose() => game.Dispose();



    /// <summary>
    /// Place drops a character 0.2 above the terrain, so this stays false until it has fallen to
    /// within 0.05 of it.
    /// </summary>
    bool OnGround(CharacterSystem onHost) => host.Do(() =>
        MathF.Abs(onHost.Transform.Position.Y - host.World.FindObjectOfType<TerrainComponent>()!.SampleWorldHeight(onHost.Transform.Position)) < 0.05f);

    static bool Near(CharacterSystem a, CharacterSystem b) => Vector3.Distance(a.Transform.Position, b.Transform.Position) < 0.05f;

    void Place(CharacterSystem onHost, float x, float z) => LevelPlay.Place(host, onHost, x, z);

    /// <summary>
    /// The item index the host believes to be in the hands, worked out from the inventory's
    /// StickerTextData. It follows what the client reports, so it does not prove that the host's
    /// inventory holds the item.
    /// </summary>
    static int HandsOnHost(CharacterSystem onHost) => onHost.GetComponent<CharacterEquipping>()!.InHandsOf(onHost.GetComponent<InventorySync>()!.StickerTextData);

    CharacterCombat AnnsCombat => annsOwn.GetComponent<CharacterCombat>()!;

    /// <summary>
    /// Changes Ann's client only, so callers wait on HandsOnHost before relying on it. The item
    /// must be in her inventory, or First throws.
    /// </summary>
    void TakeInHands(int kind) => ann.Do(() =>
    {
        var equipping = annsOwn.GetComponent<CharacterEquipping>()!;
        // The slot is equipped first and then toggled into use; equipping alone is not the whole
        // step.
        var slot = annsOwn.GetComponent<CharacterInventory>()!.Items.First(s => s.ItemIndex == kind);
        equipping.EquipItemByCollector(slot);
        equipping.ToggleUseEquipped(slot);
    });

    void Reload()
    {
        int loaded = -1;
        // Subscribed before the request, so the answer cannot be missed. The -1 is no possible
        // count of rounds, which keeps the wait from ending early.
        AnnsCombat.MagazineChanged += (_, rounds) => loaded = rounds;
        ann.Do(() => AnnsCombat.Reload(Pistol));
        rig.PumpUntil(() => loaded == PistolStats.AmmoMax, "the host to load the pistol");
    }

    /// <summary>Bob's part <paramref name="part"/> as the host has it, seen from Ann's eye.</summary>
    (Vector3 Origin, Vector3 Direction) AimAt(string part) => ann.Do(() =>
    {
        // The target is the host's position of the part and the eye is Ann's own, so the ray goes
        // where the host will look for Bob. The direction keeps its full length and is not
        // normalised.
        var target = host.Do(() => bobOnHost.Transform.FindDeep(part)!.Position);
        var eye = AnnsCombat.Eye;
        return (eye, target - eye);
    });

    byte BobsHealth => host.Do(() => bobOnHost.HP);


    /// <summary>
    /// Goes through Shoot, the client's ordinary way to fire; the tests of refusals call
    /// SendCmdShoot instead.
    /// </summary>
    void ShootAt(string part, int kind = Pistol, Vector3 shift = default)
    {
        var (origin, direction) = AimAt(part);
        ann.Do(() => AnnsCombat.Shoot(origin + shift, direction, kind));
    }

    [Fact]
    public void A_shot_at_another_player_lowers_its_health_by_the_hosts_damage_of_the_gun_for_every_peer()
    {
        var landed = new List<ShotImpact>();
        // Collects the impacts reported on Ann's client. The handler is added before the shot so
        // that none is lost, and a single entry is expected.
        AnnsCombat.Hit += landed.Add;
        ShootAt(PlayerTemplate.Chest);

        rig.PumpUntil(() => BobsHealth < full, "Bob to be hit");
        Assert.Equal(full - PistolStats.Damage, BobsHealth);
        var bobsOwn = Own(bob);
        rig.PumpUntil(() => bobsOwn.HP == BobsHealth, "Bob's own copy to hear it");
        // A second hit from another peer's trace would arrive in these frames and lower the health
        // again.
        rig.Settle();
        Assert.Equal(full - PistolStats.Damage, BobsHealth); // once, though the shot is traced on every peer
        Assert.Single(landed);
        // NumTag on the host's slot is the number of rounds in the magazine: a full one less the
        // one fired.
        Assert.Equal(PistolStats.AmmoMax - 1, host.Do(() => CopyOf(host, annsOwn).GetComponent<CharacterInventory>()!.Items.First(s => s.ItemIndex == Pistol).NumTag));
    }

    [Fact]
    public void A_head_hit_deals_the_head_multiplier()
    {
        ShootAt(PlayerTemplate.Head);
        rig.PumpUntil(() => BobsHealth < full, "Bob to be hit");
        // Holds only while the multiplied damage is less than Bob's full health, since health
        // cannot fall below zero.
        Assert.Equal(full - PistolStats.Damage * (int)HitMark.HeadMult, BobsHealth);
    }

    /// <summary>
    /// The first row breaks only the origin, the others only the kind. 999 and -1 lie beyond both
    /// ends of the weapon table and must be refused like a gun that is not carried.
    /// </summary>
    public static TheoryData<string, int, float, string> ForgedShots => new()
    {
        { "a far origin", Pistol, 5f, "does not start at its eyes" },
        { "a gun it does not carry", Rifle, 0f, "is not in its hands" },
        { "a kind out of the table", 999, 0f, "is not in its hands" },
        { "no kind", -1, 0f, "is not in its hands" },
    };

    [Theory]
    [MemberData(nameof(ForgedShots))]
    public void A_forged_shot_changes_nothing(string what, int kind, float shift, string refusal)
    {
        // sent straight to the host, as a cheating client would, past any check of its own
        var (origin, direction) = AimAt(PlayerTemplate.Chest);
        // The shift is taken off z, so 5 starts the ray five units behind Ann, at about z = -35.
        ann.Do(() => AnnsCombat.SendCmdShoot(origin + new Vector3(0, 0, -shift), direction, kind));
        rig.PumpUntil(() => host.Logged(refusal), $"the host to refuse {what}");
        rig.Settle();
        Assert.Equal(full, BobsHealth);
        // A refused shot must not use up a round either, so the magazine is still full.
        Assert.Equal(PistolStats.AmmoMax, host.Do(() => CopyOf(host, annsOwn).GetComponent<CharacterInventory>()!.Items.First(s => s.ItemIndex == Pistol).NumTag));
    }

    [Fact]
    public void A_gun_claimed_in_the_hands_that_the_inventory_does_not_hold_fires_nothing()
    {
        // Ann's client makes itself a rifle and takes it in its hands; the host's copy of its inventory has none
        var annOnHost = CopyOf(host, annsOwn);
        // Added on Ann's client alone, which gives TakeInHands a slot to find while the host's
        // inventory stays without one.
        ann.Do(() => annsOwn.GetComponent<CharacterInventory>()!.AddItemByIndex(Rifle, 1, 30));
        TakeInHands(Rifle);
        // Without this wait the host could refuse just because it still sees the pistol; now only
        // the missing inventory slot can be the reason.
        rig.PumpUntil(() => HandsOnHost(annOnHost) == Rifle, "the host to take Ann's word for the rifle in its hands");
        var (origin, direction) = AimAt(PlayerTemplate.Chest);
        ann.Do(() => AnnsCombat.SendCmdShoot(origin, direction, Rifle));
        rig.PumpUntil(() => host.Logged("is not in its hands"), "the host to refuse the rifle");
        Assert.Equal(full, BobsHealth);
    }

    [Fact]
    public void Shots_faster_than_the_gun_fires_are_refused_and_an_empty_magazine_fires_nothing()
    {
        var (origin, direction) = AimAt(PlayerTemplate.Chest);
        // Five commands with no pump between them: the first may fire, and the rest come sooner
        // than the gun's rate allows.
        ann.Do(() =>
        {
            for (int i = 0; i < 5; i++)
            {
                AnnsCombat.SendCmdShoot(origin, direction, Pistol);
            }
        });
        rig.PumpUntil(() => host.Logged("faster than the gun fires"), "the host to refuse the burst");
        rig.Settle();
        // One hit's damage in all, so the four later commands did nothing.
        Assert.Equal(full - PistolStats.Damage, BobsHealth);

        // empty the magazine at the gun's own rate; the shots after the last round do nothing
        var annOnHost = CopyOf(host, annsOwn);
        // The host's count is set to zero directly; no rounds are fired to get there.
        host.Do(() => annOnHost.GetComponent<CharacterInventory>()!.Items.First(s => s.ItemIndex == Pistol).NumTag = 0);
        // Waits out the time between shots, at 60 pumps a second and two to spare: a rate of 0.5
        // would give 32. Otherwise the shot could be refused as too fast before the magazine is
        // looked at.
        rig.Pump((int)(PistolStats.FireRate * 60) + 2);
        ann.Do(() => AnnsCombat.SendCmdShoot(origin, direction, Pistol));
        rig.PumpUntil(() => host.Logged("the magazine is empty"), "the host to refuse an empty gun");
        Assert.Equal(full - PistolStats.Damage, BobsHealth);
    }

    [Fact]
    public void A_machete_blow_reaches_only_as_far_as_the_hosts_blade_and_strikes_a_body_once()
    {
        const int Machete = 23; // KT23
        var blade = WeaponTable.Blade("KT23")!;
        TakeInHands(Machete);
        rig.PumpUntil(() => HandsOnHost(CopyOf(host, annsOwn)) == Machete, "the host to see the machete in Ann's hands");

        // four units away: out of the blade's reach, whatever the client thinks
        ann.Do(() => AnnsCombat.Blow(Machete, Vector3.UnitZ));
        // No refusal is waited for here, so a fixed number of frames gives the blow time to land
        // if it could.
        rig.Settle();
        Assert.Equal(full, BobsHealth);

        // Brings Bob from four units away to one, with Ann still at z = -30.
        Place(bobOnHost, 20, -29);
        rig.PumpUntil(() => Near(CopyOf(ann, bobOnHost), bobOnHost), "Bob to stand in front of Ann");
        // The first blow counts against the blade's rate even though it hit nobody, so the second
        // waits until that time has passed.
        rig.Pump((int)(blade.Rate * 60) + 2);
        ann.Do(() => AnnsCombat.Blow(Machete, Vector3.UnitZ));
        rig.PumpUntil(() => BobsHealth < full, "the blow to land");
        rig.Settle();
        Assert.Equal(full - blade.Damage, BobsHealth); // once, though many of his hit boxes are in reach
    }

    [Theory]
    [InlineData("Survivor", 0)]
    [InlineData("Police", 3)]
    [InlineData("Soldier", 7)]
    public void The_host_adds_the_worn_skins_damage_to_shots_and_blows_whatever_the_client_stores(string skin, int bonus)
    {
        const int Machete = 23; // KT23
        var blade = WeaponTable.Blade("KT23")!;
        var worn = annsOwn.GetComponent<Shop.WornSkin>()!;
        ann.Do(() =>
        {
            // the client's own store claims a huge bonus: the host never reads it
            Engine.Persistence.Prefs.SetInt(CharacterSystem.DamageKey, 250);
            worn.SendCmdWear(skin);
        });
        // The bonus comes from the skin the host has accepted, so shooting before this line is
        // logged could still use the old one.
        rig.PumpUntil(() => host.Logged($"wears the skin '{skin}'"), $"the host to dress Ann as {skin}");

        ShootAt(PlayerTemplate.Chest);
        rig.PumpUntil(() => BobsHealth < full, "the shot to land");
        Assert.Equal(full - PistolStats.Damage - bonus, BobsHealth);

        // The shot has already lowered Bob's health, so the blow is measured from here and not
        // from full.
        byte shot = BobsHealth;
        TakeInHands(Machete);
        rig.PumpUntil(() => HandsOnHost(CopyOf(host, annsOwn)) == Machete, "the host to see the machete in Ann's hands");
        Place(bobOnHost, 20, -29);
        rig.PumpUntil(() => Near(CopyOf(ann, bobOnHost), bobOnHost), "Bob to stand in front of Ann");
        // This is the first blow of the test, so there is no rate to wait out.
        ann.Do(() => AnnsCombat.Blow(Machete, Vector3.UnitZ));
        rig.PumpUntil(() => BobsHealth < shot, "the blow to land");
        Assert.Equal(shot - blade.Damage - bonus, BobsHealth);
    }

    [Fact]
    public void A_revived_player_takes_no_damage_for_five_seconds_while_everyone_else_still_does()
    {
        var annOnHost = CopyOf(host, annsOwn);
        // 255 is the largest damage a byte can hold and so kills from any health.
        host.Do(() => bobOnHost.ApplyDamage(byte.MaxValue, Vector3.UnitZ, annsOwn.NetID, annsOwn.Team));
        rig.PumpUntil(() => Own(bob).HP == 0, "Bob to die");
        bob.Do(() => Own(bob).ReSpawn(0));
        rig.PumpUntil(() => BobsHealth > 0 && bobOnHost.IsAlive, "Bob to be revived");
        // Puts him back in the line of fire, so that a miss cannot be taken for protection.
        Place(bobOnHost, 20, -26);
        rig.PumpUntil(() => Near(CopyOf(ann, bobOnHost), bobOnHost), "Bob back in front of Ann");
        // The new baseline. The checks up to the second wait must fit within the protection time,
        // which has been running since the revival.
        byte revived = BobsHealth;

        ShootAt(PlayerTemplate.Chest);
        rig.Settle();
        // Damage applied directly on the host cannot miss, so unchanged health here shows that
        // protection refused it.
        host.Do(() => bobOnHost.ApplyDamage(10, Vector3.UnitZ, -1, 0));
        Assert.Equal(revived, BobsHealth);
        byte annsHealth = host.Do(() => annOnHost.HP);
        host.Do(() => annOnHost.ApplyDamage(10, Vector3.UnitZ, -1, 0));
        Assert.Equal(annsHealth - 10, host.Do(() => annOnHost.HP)); // the protection is Bob's alone

        // Counts the whole protection time from now, not from the revival, so it has surely ended:
        // five seconds make 305 pumps.
        rig.Pump((int)(CharacterLiving.ReviveProtection * 60) + 5);
        host.Do(() => bobOnHost.ApplyDamage(10, Vector3.UnitZ, -1, 0));
        Assert.Equal(revived - 10, BobsHealth);
        Assert.True(bobOnHost.GameObject.IsAlive()); // revived within the moment a dead body is cleared, and kept
    }

    /// <summary>
    /// The cast holds because the setup registers a HeardSounds on each peer. The live list is
    /// returned, so clearing it forgets the earlier sounds.
    /// </summary>
    static List<string> Heard(GamePeer peer) => ((HeardSounds)peer.World.GetService<IAudioDevice>()!).Played;

    [Fact]
    public void A_shot_from_the_gun_kicks_it_sounds_on_every_peer_from_the_shooter_and_the_body_hit_flinches()
    {
        var gun = (FPSWeaponEquipment)annsOwn.GetComponent<FPSController>()!.FPSItem()!;
        // The first load must be over, or its sound could come after the list is cleared and the
        // trigger would find the gun still reloading.
        rig.PumpUntil(() => gun is { reloading: false, Info: "12/12" }, "Ann's gun loaded");
        Heard(ann).Clear(); // the gun's first load sounded
        gun.Reload(); // full: nothing happens, so nothing sounds
        ann.Do(() =>
        {
            var chest = bobOnHost.Transform.FindDeep(PlayerTemplate.Chest)!.Position;
            var view = annsOwn.GetComponent<FPSController>()!.View!;
            // Trigger takes no direction, so the view itself is turned towards Bob's chest.
            view.Rotation = Engine.Mathematics.Rotation.LookRotation(chest - view.Position);
            gun.Trigger();
            gun.OnTriggerRelease();
        });
        // Read before the rig is pumped again, while the kick is fresh.
        Assert.True(gun.GetComponent<HeldMotion>()!.Recoil > 0.5f, "the held pistol kicks");
        Assert.Contains("Shot_Pistol", Heard(ann));
        Assert.DoesNotContain("Reload", Heard(ann));

        var bobsBody = Own(bob).GetComponent<BodyFlinch>()!;
        bool flinched = false;
        // The flinch may be over before the sound or the damage arrives, so it is remembered once
        // seen. It stands first in the condition so that it is sampled on each check.
        rig.PumpUntil(() => (flinched |= bobsBody.Flinching) && Heard(bob).Contains("Shot_Pistol") && BobsHealth < full, "Bob to hear the shot, flinch and lose health");
        Assert.Single(Heard(ann), "Shot_Pistol"); // the shooter hears its own shot once, not again from its body
        Assert.Equal(full - PistolStats.Damage, BobsHealth);
    }
}
