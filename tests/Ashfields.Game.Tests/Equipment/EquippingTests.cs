/*
 * Exercises how a character wears and holds inventory items, on a small body built by
 * EquipmentFixture in a test world. Each test puts items into the inventory, ticks the world where
 * the result appears a frame later, and then compares the models under the sockets, the EquipIndex
 * and InUse of the item slots and the comma-separated equipment text. That text gives one table
 * index per published socket in a fixed order, with -1 for an empty one, and is both saved and
 * shown on other bodies. The second test class checks a single socket and the weapon's muzzle
 * flash without any character.
 */
using Ashfields.Engine.Core;
using Ashfields.Engine.Rendering;
using Ashfields.Game.Equipment;
using Ashfields.Game.Equipping;
using Ashfields.Game.Host;
using Ashfields.Game.Items;
using Ashfields.Game.Tests.Core;
using Ashfields.Game.Tests.Host;

namespace Ashfields.Game.Tests.Equipment;

/// <summary>
/// xUnit creates a new instance for each test case, so the world, item table and body below are
/// fresh every time. The field initialisers run in the order written and before the constructor,
/// which fills the body and fetches its components.
/// </summary>
public sealed class EquippingTests
{
    readonly World world = TestKit.NewWorld();
    readonly ItemManager registry = TestKit.AddRegistry(EquipmentFixture.Table);
    readonly GameObject body = new("player");
    readonly CharacterInventory inventory;
    readonly CharacterEquipping equipping;

    /// <summary>
    /// The fixture must add the components before they can be fetched. The closing tick lets the
    /// new body run a first frame, so the tests start from a settled character whose empty hands
    /// already show the default hand.
    /// </summary>
    public EquippingTests()
    {
        EquipmentFixture.Body(body);
        inventory = body.GetComponent<CharacterInventory>()!;
        equipping = body.GetComponent<CharacterEquipping>()!;
        world.Tick(1.0 / 60);
    }

    /// <summary>
    /// Finds the kind by its id and adds that many of it to the inventory. A helmet added this way
    /// is worn at once, while the rifle KT0 stays in the bag until something equips it; tests that
    /// want it in the hands use AddItemByIndex instead.
    /// </summary>
    ItemCollector Add(string id, int num = 1) => inventory.AddItemByItemData(registry.GetItemDataByID(id), num, -1, -1)!;

    /// <summary>
    /// Both items want the head socket, so the later one wins: KT2 drops back to EquipIndex -1 and
    /// KT3 takes index 0. The text then starts with 3, the table index of KT3, and the four other
    /// entries stay -1.
    /// </summary>
    [Fact]
    public void A_second_helmet_replaces_the_first_in_the_only_head_socket()
    {
        var helmet = Add("KT2");
        var cap = Add("KT3");
        world.Tick(1.0 / 60);

        Assert.Equal(-1, helmet.EquipIndex);
        Assert.Equal(0, cap.EquipIndex);
        Assert.Equal("Equip_KT3", EquipmentFixture.Held(body, EquipType.Head));
        Assert.Same(cap, EquipmentFixture.Socket(body, EquipType.Head).itemCollector);
        Assert.Equal("3,-1,-1,-1,-1,", equipping.GetEquipmentText());
    }

    /// <summary>
    /// The refusal reaches the player through the host bridge, so a fake host and a bridge outside
    /// test mode are needed to see the tip. The bridge asks the host only when isTest is false.
    /// </summary>
    [Fact]
    public void An_item_without_equipment_is_refused_with_a_tip_and_nothing_is_worn()
    {
        var host = new FakeHost();
        world.SetService<IHostApplication>(host);
        var bridge = new GameObject("bridge");
        // Awake is held back so that isTest is already false when the bridge wakes; without the
        // pause it would wake with the default value.
        world.SuspendAwake();
        bridge.AddComponent<Constant>().isTest = false;
        world.ResumeAwake();

        equipping.EquipItem(Add("KT5", 3));

        Assert.Equal(["ShowTip 无法装备该道具"], host.Calls);
        Assert.True(world.LogCapture.Contains("无法使用2"));
        // FPSItemView is left out because empty hands show the default hand there, so that socket
        // is never bare in this state.
        Assert.All(EquipmentFixture.Sockets.Where(t => t != EquipType.FPSItemView), t => Assert.Equal("", EquipmentFixture.Held(body, t)));
    }

    /// <summary>
    /// One rifle is represented by several models: the first-person one in the view socket, the
    /// in-use one on the body and the one in its carrying socket. The last stays attached with its
    /// renderers switched off, so the rifle isn't seen twice.
    /// </summary>
    [Fact]
    public void A_gun_that_toggles_goes_into_the_hands_and_its_body_model_is_hidden()
    {
        var rifle = inventory.AddItemByIndex(0, 1, 30)!;
        world.Tick(1.0 / 60);

        Assert.True(rifle.InUse);
        Assert.Equal("KT0", equipping.FPSEquipment!.ItemID);
        Assert.Same(rifle, equipping.FPSEquipment.CollectorSlot);
        Assert.Equal("Hand_KT0", EquipmentFixture.Held(body, EquipType.FPSItemView));
        Assert.Equal("Equip_KT0", EquipmentFixture.Held(body, EquipType.PrimaryUse));
        Assert.IsType<ItemWeaponEquipment>(equipping.TDEquipment);
        // Held still finds the model in PrimaryGun because hiding disables renderers and doesn't
        // detach anything. The search passes true so that inactive children are checked as well.
        var gunSocket = EquipmentFixture.Socket(body, EquipType.PrimaryGun);
        Assert.Equal("Equip_KT0", EquipmentFixture.Held(body, EquipType.PrimaryGun));
        Assert.All(gunSocket.GameObject.GetComponentsInChildren<MeshRenderer>(true), r => Assert.False(r.Enabled));
        Assert.Equal(rifle.InventoryIndex, equipping.HeldSlotIndex);
        Assert.Equal("-1,0,-1,-1,-1,", equipping.GetEquipmentText()); // the hidden body model is not published
    }

    /// <summary>
    /// Follows a stack of two from the hands down to nothing. The first removal leaves one, so KT4
    /// must stay in the hands; the second empties the slot, and after a tick the default hand is
    /// back and the Use socket is bare.
    /// </summary>
    [Fact]
    public void Empty_hands_show_the_default_hand_and_show_it_again_once_the_held_item_is_used_up()
    {
        Assert.True(equipping.FPSEquipment!.MeleeMode);

        var bandages = Add("KT4", 2);
        // Equipping and then toggling are two steps: the item is first assigned to the character
        // and then brought into use. The tick that follows lets the hands show it.
        equipping.EquipItem(bandages);
        equipping.ToggleUseEquipped(bandages);
        world.Tick(1.0 / 60);
        Assert.Equal("KT4", equipping.FPSEquipment!.ItemID);

        inventory.RemoveItemByIndex(bandages.ItemIndex, 1);
        world.Tick(1.0 / 60);
        Assert.Equal("KT4", equipping.FPSEquipment!.ItemID);

        inventory.RemoveItemByIndex(bandages.ItemIndex, 1);
        world.Tick(1.0 / 60);
        Assert.True(equipping.FPSEquipment!.MeleeMode);
        Assert.Equal("Hand_Default", EquipmentFixture.Held(body, EquipType.FPSItemView));
        Assert.Equal("", EquipmentFixture.Held(body, EquipType.Use));
    }

    /// <summary>
    /// The text is the sole thing passed between the two bodies. The second one hangs up models
    /// from it and must report the same text again, yet its inventory stays empty because no items
    /// come with the models.
    /// </summary>
    [Fact]
    public void Another_body_shows_the_published_equipment_as_models_only()
    {
        Add("KT2");
        inventory.AddItemByIndex(0, 1, -1);
        world.Tick(1.0 / 60);
        var other = new GameObject("other");
        EquipmentFixture.Body(other);
        world.Tick(1.0 / 60);

        var seen = other.GetComponent<CharacterEquipping>()!;
        seen.ShowEquipmentText(equipping.GetEquipmentText());

        Assert.Equal(equipping.GetEquipmentText(), seen.GetEquipmentText());
        Assert.Equal("Equip_KT2", EquipmentFixture.Held(other, EquipType.Head));
        Assert.Equal("Equip_KT0", EquipmentFixture.Held(other, EquipType.PrimaryUse));
        Assert.Equal("", EquipmentFixture.Held(other, EquipType.PrimaryGun)); // the held rifle is seen once
        Assert.Empty(other.GetComponent<CharacterInventory>()!.Items);
    }

    /// <summary>
    /// The body hears the socket category as a number, here 0 for the head, while the socket hears
    /// the model's name. Both listeners have to be in place before the item is added, since the
    /// messages are sent during Add; no tick runs before the checks.
    /// </summary>
    [Fact]
    public void The_socket_hears_of_each_model_hung_on_it_and_the_character_of_the_use_category()
    {
        var heard = body.AddComponent<Heard>();
        var socketHeard = EquipmentFixture.Socket(body, EquipType.Head).GameObject.AddComponent<Heard>();

        Add("KT2");

        Assert.Equal(["equip 0"], heard.Lines);
        Assert.Equal(["attached Equip_KT2"], socketHeard.Lines);
    }

    /// <summary>
    /// The entries run head, in use, carried on the body, then two more. Restoring matches each
    /// index against the slots actually held, so with one KT0 in the bag the doubled text
    /// "-1,0,0,-1,-1," ends as "-1,0,-1,-1,-1,". A null in the last column means that the default
    /// hand is showing.
    /// </summary>
    [Theory]
    [InlineData("-1,0,-1,-1,-1,", "-1,0,-1,-1,-1,", "KT0")] // in the hands: written once, in the in-use socket
    [InlineData("-1,0,0,-1,-1,", "-1,0,-1,-1,-1,", "KT0")] // an older text that wrote it twice
    [InlineData("-1,-1,0,-1,-1,", "-1,-1,0,-1,-1,", null)] // worn on the body with the hands empty
    [InlineData("x,,7,", "-1,-1,-1,-1,-1,", null)] // broken or unknown entries restore nothing
    [InlineData("", "-1,-1,-1,-1,-1,", null)]
    public void A_saved_equipment_text_is_restored_from_the_slots_held(string saved, string restored, string? inHands)
    {
        Add("KT0"); // added by kind, so not equipped yet
        Add("KT5", 2);

        equipping.ApplyEquipmentText(saved);
        world.Tick(1.0 / 60);

        Assert.Equal(restored, equipping.GetEquipmentText());
        Assert.Equal(inHands, equipping.FPSEquipment!.MeleeMode ? null : equipping.FPSEquipment.ItemID);
    }

    /// <summary>
    /// Each case starts from "3,0,-1,-1,-1,", with the cap on and the rifle in the hands. An
    /// explicit -1 empties its socket, whereas an unreadable or blank entry changes nothing:
    /// "x,,-1," keeps both items, as its readable -1 meets a socket already published as empty.
    /// </summary>
    [Theory]
    [InlineData("-1,0,-1,-1,-1,", "", "KT0", "-1,0,-1,-1,-1,")] // the helmet comes off, the rifle stays in the hands
    [InlineData("3,-1,-1,-1,-1,", "Equip_KT3", null, "3,-1,-1,-1,-1,")] // the helmet stays; the rifle is neither held nor worn
    [InlineData("3,-1,0,-1,-1,", "Equip_KT3", null, "3,-1,0,-1,-1,")] // the hands let go: the rifle goes back on the body
    [InlineData("-1,-1,-1,-1,-1,", "", null, "-1,-1,-1,-1,-1,")]
    [InlineData("x,,-1,", "Equip_KT3", "KT0", "3,0,-1,-1,-1,")] // broken entries leave their sockets alone
    public void A_socket_written_minus_one_is_emptied_on_the_owner(string saved, string onHead, string? inHands, string after)
    {
        var cap = Add("KT3");
        var rifle = inventory.AddItemByIndex(0, 1, 30)!;
        world.Tick(1.0 / 60);
        // Pins the starting state, so that a case expecting no change can't pass merely because
        // nothing was equipped to begin with.
        Assert.Equal("3,0,-1,-1,-1,", equipping.GetEquipmentText());

        equipping.ApplyEquipmentText(saved);
        world.Tick(1.0 / 60);

        Assert.Equal(onHead, EquipmentFixture.Held(body, EquipType.Head));
        // The item slot has to agree with the socket: a bare head must also mean EquipIndex -1 on
        // the cap, or the inventory would still count it as worn.
        Assert.Equal(onHead == "" ? -1 : 0, cap.EquipIndex);
        Assert.Equal(inHands, equipping.FPSEquipment!.MeleeMode ? null : equipping.FPSEquipment.ItemID);
        Assert.Equal(inHands != null, rifle.InUse);
        Assert.Equal(after, equipping.GetEquipmentText());
    }

    /// <summary>
    /// Emptying the in-use socket has to reach the first-person view too, or the player would still
    /// see a rifle that the body no longer holds. The checks come before any further tick, so
    /// FPSEquipment is null here and not yet the default hand.
    /// </summary>
    [Fact]
    public void Removing_a_sockets_item_also_clears_the_first_person_items_in_the_hands()
    {
        inventory.AddItemByIndex(0, 1, 30);
        world.Tick(1.0 / 60);
        Assert.Equal("Hand_KT0", EquipmentFixture.Held(body, EquipType.FPSItemView));

        equipping.RemoveEquippedItem(EquipmentFixture.Socket(body, EquipType.PrimaryUse));

        Assert.Equal("", EquipmentFixture.Held(body, EquipType.PrimaryUse));
        Assert.Equal("", EquipmentFixture.Held(body, EquipType.FPSItemView));
        Assert.Null(equipping.FPSEquipment);
        Assert.Equal(-1, EquipmentFixture.Socket(body, EquipType.PrimaryUse).ItemIndex);
    }

    /// <summary>
    /// The gun sits two levels below the wearer, under a socket object, so the handover has to
    /// search up through the parents. DamageSound is filled before the tick because the handover
    /// must be finished once that tick is over.
    /// </summary>
    [Fact]
    public void Worn_equipment_hands_its_damage_sounds_to_the_wearers_attack_not_to_its_pain()
    {
        var wearer = new GameObject("wearer").AddComponent<Game.Character.CharacterSystem>();
        var gun = new GameObject("gun");
        gun.Transform.SetParent(new GameObject("socket").Transform);
        gun.Transform.Parent!.SetParent(wearer.Transform);
        var hit = new Engine.Audio.AudioClip("hit", [0f], 1, 8000);
        gun.AddComponent<ItemWeaponEquipment>().DamageSound = [hit];
        world.Tick(1.0 / 60);

        Assert.Equal([hit], wearer.DamageSound);
        Assert.Empty(wearer.SoundPain);
    }

    /// <summary>
    /// Despite its name, DeleteShortcut(item, n) gives n to the item and takes it from whichever
    /// slot had it. So wood gets 2, then note gets 2 and wood falls to -1; after wood gets 4, the
    /// swap leaves wood with 2 and note with 4, and a lookup of 2 finds wood.
    /// </summary>
    [Fact]
    public void A_shortcut_belongs_to_one_slot_and_swapping_exchanges_them()
    {
        var wood = Add("KT5", 3);
        var note = Add("KT6");
        equipping.DeleteShortcut(wood, 2);
        equipping.DeleteShortcut(note, 2);
        Assert.Equal((-1, 2), (wood.Shortcut, note.Shortcut));

        equipping.DeleteShortcut(wood, 4);
        equipping.SwarpShortcut(wood, note);
        Assert.Equal((2, 4), (wood.Shortcut, note.Shortcut));
        Assert.Same(wood, equipping.GetItemCollectorByShortCutIndex(2));
    }
}

/// <summary>Writes down the equipping messages it receives.</summary>
public sealed class Heard : Behaviour
{
    public readonly List<string> Lines = [];

    /// <summary>
    /// Found by its name and parameter, not through an interface or override, so renaming it would
    /// leave Lines empty without a compile error. The same goes for OnAttached.
    /// </summary>
    public void OnEquipChanged(int usingType) => Lines.Add("equip " + usingType);

    public void OnAttached(GameObject copy) => Lines.Add("attached " + copy.Name);
}

/// <summary>
/// Tests a socket and a weapon on bare objects; the world field must exist first because new
/// objects join the current world.
/// </summary>
public sealed class ItemStickerTests
{
    readonly World world = TestKit.NewWorld();

    [Fact]
    public void An_empty_socket_has_no_equipment_and_hiding_reaches_nested_renderers()
    {
        // Asking a bare socket for its equipment is allowed: it returns null and leaves a line in
        // the log instead of throwing.
        var socket = new GameObject("socket").AddComponent<ItemSticker>();
        Assert.Null(socket.GetEquipped());
        Assert.True(socket.IsEmpty());
        Assert.True(world.LogCapture.Contains("use item0"));

        var held = new GameObject("held");
        held.AddComponent<ItemEquipment>();
        held.Transform.SetParent(socket.Transform);
        // Builds socket, held, outer, nested, so the innermost renderer lies three levels below
        // the socket. Hiding that stopped at direct children would miss it.
        var nested = MeshRenderer.Create("nested", PrimitiveType.Cube, default, default);
        nested.Transform.SetParent(MeshRenderer.Create("outer", PrimitiveType.Cube, default, default).Transform);
        nested.Transform.Parent!.SetParent(held.Transform);

        socket.Visible(false);
        Assert.All(held.GetComponentsInChildren<MeshRenderer>(true), r => Assert.False(r.Enabled));
        Assert.NotNull(socket.GetEquipped());
        socket.Visible(true);
        Assert.True(nested.Enabled);
    }

    /// <summary>
    /// The two cases pair an effect point with working audio, and no effect point with a disabled
    /// audio source. The second shows that the flash depends on neither: it appears at the gun's
    /// own position, (1, 2, 3), instead of (1, 2, 4).
    /// </summary>
    [Theory]
    [InlineData(true, true)]
    [InlineData(false, false)]
    public void A_weapon_flashes_at_its_effect_point_or_its_own_place_even_when_silent(bool withEffectPoint, bool audioEnabled)
    {
        var gun = new GameObject("gun");
        gun.Transform.Position = new(1, 2, 3);
        var audio = gun.AddComponent<Engine.Audio.AudioSource>();
        audio.Enabled = audioEnabled;
        var weapon = gun.AddComponent<ItemWeaponEquipment>();
        weapon.MuzzleFX = GameObject.CreateTemplate("flash");
        if (withEffectPoint)
        {
            var point = new GameObject("muzzle");
            point.Transform.Position = new(1, 2, 4);
            weapon.EffectPoint = point.Transform;
        }
        world.Tick(1.0 / 60);

        weapon.Action();

        var flash = world.Find("flash")!;
        Assert.Equal(withEffectPoint ? new System.Numerics.Vector3(1, 2, 4) : gun.Transform.Position, flash.Transform.Position);
        // 125 frames of 1/60 second are about 2.08 seconds, by which time the flash must have
        // removed itself.
        world.Run(125, 1.0 / 60);
        Assert.False(flash.IsAlive());
    }
}
