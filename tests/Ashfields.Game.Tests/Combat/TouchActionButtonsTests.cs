/*
 * Runs a hosted level with one player and checks which on-screen action button shows for the held
 * item, and that pressing the fire button drives the fire input. The constructor finds the host's
 * character and its TouchActionButtons, which the tests then share; xUnit builds a new instance
 * for each test, so each gets its own level. Changes go through host.Do, and the rig is pumped
 * before the buttons are read, because they follow the state on later frames.
 */
using Ashfields.Engine.Core;
using Ashfields.Engine.Input;
using Ashfields.Engine.Persistence;
using Ashfields.Engine.UI;
using Ashfields.Game.Character;
using Ashfields.Game.Core;
using Ashfields.Game.Equipping;
using Ashfields.Game.Inventory;
using Ashfields.Game.Player;
using Ashfields.Game.Tests.Net;
using Ashfields.Game.Weapons;

namespace Ashfields.Game.Tests.Combat;

/// <summary>The on-screen action buttons of the host's own player in the real level.</summary>
public sealed class TouchActionButtonsTests : IDisposable
{
    readonly LevelGame game = new("touch", hostPlayer: "Ann");
    readonly GameNetRig rig;
    readonly GamePeer host;
    readonly CharacterSystem own;
    readonly TouchActionButtons buttons;

    public TouchActionButtonsTests()
    {
        (rig, host) = (game.Rig, game.Host);
        own = host.Do(() => host.World.FindObjectOfType<PlayerManager>()!.PlayingCharacter!);
        // Single throws on none as well as on two, so a level with the wrong number of button sets
        // fails here, before any test body runs.
        buttons = host.All<TouchActionButtons>().Single();
    }

    public void Dispose() => game.Dispose();

    /// <summary>
    /// Returns once the item is in the hands. One is given only when no slot holds it with Num
    /// above 0, so the First lookup further down has a slot to find.
    /// </summary>
    void Hold(string itemID)
    {
        host.Do(() =>
        {
            var sync = own.GetComponent<InventorySync>()!;
            if (!own.inventory!.Items.Any(s => s.Item?.ItemID == itemID && s.Num > 0))
            {
                sync.ServerGive(Drova.itemManager!.GetItemDataByID(itemID), 1, -1);
            }
            var slot = own.inventory!.Items.First(s => s.Item?.ItemID == itemID && s.Num > 0);
            var equipping = own.GetComponent<CharacterEquipping>()!;
            equipping.EquipItemByCollector(slot);
            equipping.ToggleUseEquipped(slot);
        });
        // The buttons depend on what is in the hands, so this waits for FPSEquipment to report the
        // item, then gives them two more pumps to react.
        rig.PumpUntil(() => own.GetComponent<CharacterEquipping>()!.FPSEquipment?.ItemID == itemID, $"{itemID} in the hands");
        rig.Pump(2);
    }

    GameObject[] All => [buttons.FireButton!, buttons.Axe!, buttons.Granade!, buttons.UseButton!];

    [Fact]
    public void The_buttons_stay_hidden_on_a_desktop_until_the_touch_controls_are_switched_on()
    {
        rig.Pump(2);
        Assert.All(All, b => Assert.False(b.ActiveSelf));
        Assert.Null(buttons.Mode);

        host.Do(() => Prefs.SetInt(TouchControlsSetting.Key, 1));
        rig.Pump(2);
        Assert.Equal(TouchActionMode.Fire, buttons.Mode); // the machete in the hands strikes with the fire button
        // With a predicate, Single fails on zero matches too; together with the next line it
        // proves the other three buttons are hidden.
        Assert.Single(All, b => b.ActiveSelf);
        Assert.True(buttons.FireButton!.ActiveSelf);
    }

    [Theory]
    [InlineData("KT1", TouchActionMode.Fire)]
    [InlineData("KT5", TouchActionMode.Axe)]
    [InlineData("KT7", TouchActionMode.Grenade)]
    [InlineData("KT10", TouchActionMode.Use)]
    public void The_button_switches_with_the_held_item(string itemID, TouchActionMode mode)
    {
        host.Do(() => Prefs.SetInt(TouchControlsSetting.Key, 1));
        Hold(itemID);
        Assert.Equal(mode, buttons.Mode);
        Assert.Single(All, b => b.ActiveSelf);
    }

    [Fact]
    public void Pressing_the_fire_button_holds_the_fire_input_until_it_is_let_go()
    {
        host.Do(() => Prefs.SetInt(TouchControlsSetting.Key, 1));
        rig.Pump(2);
        var hold = buttons.FireButton!.GetComponent<TouchHoldButton>()!;
        host.Do(() => hold.OnPointerDown(new PointerEventData()));
        rig.Pump(1);
        Assert.True(host.Do(() => Input.GetButton(TouchActionButtons.FireInput)));
        host.Do(() => hold.OnPointerUp(new PointerEventData()));
        rig.Pump(1);
        Assert.False(host.Do(() => Input.GetButton(TouchActionButtons.FireInput)));
    }
}
