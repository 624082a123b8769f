using Ashfields.Engine.Core;
using Ashfields.Engine.Input;
using Ashfields.Game.Character;
using Ashfields.Game.Equipping;
using Ashfields.Game.Shell.InGame;

namespace Ashfields.Game.Weapons;

/// <summary>
/// The player's hands on the local player's character: the left button fires (held for automatic guns),
/// the right button zooms while held, R reloads, and the number keys take the item of that shortcut in the
/// hands. Only while the pointer is locked for looking around, so
/// a click on a page never fires.
/// </summary>
public sealed class FPSInputController : Behaviour
{
    /// <summary>The shortcut keys, first to ninth.</summary>
    static readonly KeyCode[] Shortcuts = [KeyCode.Alpha1, KeyCode.Alpha2, KeyCode.Alpha3, KeyCode.Alpha4, KeyCode.Alpha5, KeyCode.Alpha6, KeyCode.Alpha7, KeyCode.Alpha8, KeyCode.Alpha9];

    CharacterSystem? character;
    FPSController? controller;
    CharacterEquipping? equipping;

    protected override void Awake()
    {
        character = GetComponent<CharacterSystem>();
        controller = GetComponent<FPSController>();
        equipping = GetComponent<CharacterEquipping>();
    }

    protected override void Update()
    {
        if (character is not { IsMine: true, IsAlive: true } || controller == null)
        {
            return;
        }
        bool playing = MouseLock.MouseLocked;
        controller.Trigger1(playing && Input.GetMouseButton(0));
        controller.Trigger2(playing && Input.GetMouseButton(1));
        if (playing && Input.GetKeyDown(KeyCode.R))
        {
            controller.Reload();
        }
        if (playing)
        {
            TakeShortcut();
        }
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
