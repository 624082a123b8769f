using System.Numerics;
using Ashfields.Engine.Core;
using Ashfields.Engine.Input;
using Ashfields.Game.Character;
using Ashfields.Game.Equipping;
using Ashfields.Game.Shell.InGame;

namespace Ashfields.Game.Weapons;

/// <summary>
/// The player's keys, pointer and on-screen controls turned into the first-person controller's commands, on
/// the local player's character only. Walking, sprinting, the body states, leaving a seat, interacting and
/// reloading work whatever the pointer does; looking, firing, zooming and the shortcut keys only while the
/// pointer is locked for looking around (or the touch controls are on), so a click on a page never fires.
/// While the player types (the chat line, a text field) nothing is read and the character stands still.
/// </summary>
public sealed class FPSInputController : Behaviour
{
    /// <summary>The shortcut keys, first to ninth.</summary>
    internal static readonly KeyCode[] Shortcuts = [KeyCode.Alpha1, KeyCode.Alpha2, KeyCode.Alpha3, KeyCode.Alpha4, KeyCode.Alpha5, KeyCode.Alpha6, KeyCode.Alpha7, KeyCode.Alpha8, KeyCode.Alpha9];

    public FPSController? fpsControl;

    CharacterSystem? character;
    CharacterEquipping? equipping;
    bool lockedForOwnPlayer;

    protected override void Awake()
    {
        character = GetComponent<CharacterSystem>();
        fpsControl = GetComponent<FPSController>();
        equipping = GetComponent<CharacterEquipping>();
    }

    protected override void Update()
    {
        if (character is not { IsMine: true } || !character.IsAlive() || fpsControl == null)
        {
            return;
        }
        // the pointer locks when this device's own character first plays, on a client as on the host
        if (!lockedForOwnPlayer)
        {
            lockedForOwnPlayer = true;
            MouseLock.MouseLocked = true;
        }
        if (!character.IsAlive || TextEntry.IsTyping(World))
        {
            // typed letters are not keys: a "w" in the chat walks nowhere
            Hold(fpsControl);
            return;
        }
        var control = fpsControl;
        control.MoveCommand(new Vector3(Input.GetAxisRaw("Horizontal"), 0f, Input.GetAxisRaw("Vertical")), Input.GetButton("Jump"));
        if (Input.GetKeyDown(KeyCode.C))
        {
            control.Sit();
        }
        // the interact key gets a seated character out, else uses what the view is on
        bool use = Input.GetKeyDown(KeyCode.F);
        bool leave = use && control.Seat != null;
        if (leave)
        {
            control.OutVehicle();
        }
        control.Sprint(Input.GetKey(KeyCode.LeftShift) || Input.GetKey(KeyCode.RightShift));

        bool playing = MouseLock.MouseLocked || TouchControlsSetting.On;
        control.Aim(playing ? new Vector2(Input.GetAxis("Mouse X"), Input.GetAxis("Mouse Y")) : Vector2.Zero);
        control.Trigger1(playing && Input.GetButton("Fire1"));
        control.Trigger2(playing && Input.GetButton("Fire2"));
        if (use && !leave)
        {
            control.Interactive();
        }
        if (Input.GetKeyDown(KeyCode.R))
        {
            control.Reload();
        }
        control.Checking();
        if (playing)
        {
            TakeShortcut();
        }
    }

    static void Hold(FPSController control)
    {
        control.MoveCommand(Vector3.Zero, false);
        control.Sprint(false);
        control.Trigger1(false);
        control.Trigger2(false);
        control.Aim(Vector2.Zero);
    }

    void TakeShortcut()
    {
        for (int i = 0; i < Shortcuts.Length; i++)
        {
            if (Input.GetKeyDown(Shortcuts[i]) && equipping?.GetItemCollectorByShortCutIndex(i) is { InUse: false } slot)
            {
                equipping.EquipItemByCollector(slot); // worn first, as the hands take it from the body
                equipping.ToggleUseEquipped(slot);
                return;
            }
        }
    }
}
