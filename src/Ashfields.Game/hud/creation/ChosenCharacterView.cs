/*
 * Polls the character manager and the menu each frame and rewrites the page's texts and portrait
 * only when something differs from what was last shown. The character part is keyed on the chosen
 * character's key, the game summary on start type and level. Enabling the page resets these
 * markers, so the next update redraws both parts.
 */
using Ashfields.Engine.Core;
using Ashfields.Engine.UI;
using Ashfields.Game.Core;
using Ashfields.Game.Shell;
using Ashfields.Game.Shell.Localization;

namespace Ashfields.Game.Hud.Creation;

/// <summary>The "EnterWorld" page's summary: the chosen character's portrait, name and kind, and the game about to start.</summary>
public class ChosenCharacterView : Behaviour
{
    public Image? Portrait;
    public Text? CharacterName;
    public Text? KindName;
    public Text? GameSummary;
    public MainMenuManager? Menu;

    /// <summary>
    /// No selection compares as "", so the marker starts at "\0"; starting at "" would skip the
    /// first "none" text.
    /// </summary>
    string shownKey = "\0";
    DrovaGameType shownType = (DrovaGameType)(-1);
    string shownLevel = "";

    protected override void OnEnable()
    {
        shownKey = "\0";
        // No named game type is expected to equal -1, so this alone forces the summary to redraw
        // and shownLevel can keep its old value.
        shownType = (DrovaGameType)(-1);
    }

    protected override void Update()
    {
        var manager = Drova.characterManager;
        var chosen = manager?.SelectedCharacter;
        if ((chosen?.CharacterKey ?? "") != shownKey)
        {
            shownKey = chosen?.CharacterKey ?? "";
            // A chosen character implies a manager, hence the "!". PresetAt clamps the index: with
            // 3 presets, 7 gives the last one; an empty list gives null, which blanks the kind and
            // portrait.
            var preset = chosen == null ? null : manager!.PresetAt(chosen.CharacterIndex);
            Set(CharacterName, chosen?.PlayerName ?? LocalizationManager.GetInstance.Text("chosen.none"));
            Set(KindName, preset == null ? "" : LocalizationManager.GetInstance.Text(preset.Name));
            if (Portrait.IsAlive())
            {
                Portrait.Sprite = preset == null ? null : PresetPortraits.For(World!).Find(preset.Icon);
                // Hides the image when the kind has no picture.
                Portrait.Enabled = Portrait.Sprite != null;
            }
        }
        if (Menu.IsAlive() && (Menu.StartType != shownType || Menu.SceneStart != shownLevel))
        {
            shownType = Menu.StartType;
            shownLevel = Menu.SceneStart;
            Set(GameSummary, ModeName(shownType) + "\n" + LocalizationManager.GetInstance.Text("chosen.level", shownLevel));
        }
    }

    /// <summary>The name of a kind of game, in the player's language.</summary>
    public static string ModeName(DrovaGameType type) => type switch
    {
        DrovaGameType.Connect => LocalizationManager.GetInstance.Text("mode.connect"),
        DrovaGameType.HostOnline => LocalizationManager.GetInstance.Text("mode.host_online"),
        DrovaGameType.HostLan => LocalizationManager.GetInstance.Text("mode.host_lan"),
        DrovaGameType.Single => LocalizationManager.GetInstance.Text("mode.single"),
        _ => "",
    };

    static void Set(Text? text, string value)
    {
        if (text.IsAlive())
        {
            text.Value = value;
        }
    }
}
