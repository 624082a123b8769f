using Ashfields.Engine.Core;
using Ashfields.Engine.Diagnostics;
using Ashfields.Game.Core;
using Ashfields.Game.Items;
using Ashfields.Game.Save;
using Ashfields.Game.Shell.Localization;

namespace Ashfields.Game.Hud.Creation;

/// <summary>
/// The character kinds a player can choose, the character being created and the saved character chosen to
/// play. It lives in the main menu and is kept across loads, so the level's player connector reads the
/// chosen <see cref="CharacterIndex"/> and template after the menu is gone.
/// </summary>
public class CharacterManager : Behaviour
{
    public CharacterPreset[] CharacterPresets = [];

    /// <summary>The preset index of the character that plays, applied by <see cref="SetCharacter"/>.</summary>
    public int CharacterIndex;

    /// <summary>The template of the character that plays; none when its preset has none.</summary>
    public GameObject? CharacterPrefab;

    /// <summary>The saved character chosen in the list; none until one is chosen.</summary>
    public CharacterSaveData? SelectedCharacter;

    /// <summary>The record being created: a preset index, no name or key yet.</summary>
    public CharacterSaveData? CreatingCharacter;

    /// <summary>The registered template that kinds without a template of their own play with.</summary>
    public string DefaultTemplate = "";

    protected override void Awake()
    {
        GameObject.KeepAcrossLoads();
        FillMissingTemplates();
    }

    /// <summary>Gives every kind without a template the default template, when it has been registered.</summary>
    public void FillMissingTemplates()
    {
        if (DefaultTemplate.Length == 0 || World?.GetTemplate(DefaultTemplate) is not { } template)
        {
            return;
        }
        foreach (var preset in CharacterPresets)
        {
            if (!preset.CharacterPrefab.IsAlive())
            {
                preset.CharacterPrefab = template;
            }
        }
    }

    /// <summary>A preset index kept within the preset list (0 when the list is empty).</summary>
    public int ClampIndex(int index) => CharacterPresets.Length == 0 ? 0 : Math.Clamp(index, 0, CharacterPresets.Length - 1);

    public CharacterPreset? PresetAt(int index) => CharacterPresets.Length == 0 ? null : CharacterPresets[ClampIndex(index)];

    /// <summary>Prepares a new character of a preset, without a name or key.</summary>
    public void SetupCreateCharacter(int presetIndex) =>
        CreatingCharacter = new CharacterSaveData { CharacterIndex = ClampIndex(presetIndex) };

    /// <summary>
    /// Stores the prepared character under <paramref name="name"/> (trimmed). A refused name, a missing
    /// store or nothing prepared creates nothing; <paramref name="reason"/> then says why, for the player.
    /// </summary>
    public bool CreateCharacter(string? name, out string reason)
    {
        var store = Drova.playerSave;
        if (store == null)
        {
            reason = LocalizationManager.GetInstance.Text("character.cannot_save");
            return false;
        }
        var trimmed = name?.Trim() ?? "";
        var (ok, why) = NameRules.Check(trimmed);
        if (!ok)
        {
            reason = LocalizationManager.GetInstance.Text("character.bad_name", NameRules.Explain(why));
            return false;
        }
        var prepared = CreatingCharacter ?? new CharacterSaveData();
        var result = store.CreateCharacter(prepared with { PlayerName = trimmed });
        if (!result.IsSuccess)
        {
            reason = LocalizationManager.GetInstance.Text("character.not_created");
            return false;
        }
        Log.Info("Character created " + trimmed);
        CreatingCharacter = null;
        reason = "";
        return true;
    }

    /// <summary>Makes a saved character the one that plays next.</summary>
    public void SelectCharacter(CharacterSaveData? character) => SelectedCharacter = character;

    /// <summary>
    /// Applies the chosen character: its preset (kept within the list) becomes <see cref="CharacterIndex"/>
    /// and the template that plays, its name and key become the game manager's.
    /// </summary>
    public void SetCharacter()
    {
        if (SelectedCharacter is not { } chosen)
        {
            return;
        }
        FillMissingTemplates();
        CharacterIndex = ClampIndex(chosen.CharacterIndex);
        CharacterPrefab = PresetAt(CharacterIndex)?.CharacterPrefab;
        if (Drova.gameManager is { } manager)
        {
            manager.UserName = chosen.PlayerName;
            manager.CharacterKey = chosen.CharacterKey;
        }
    }

    /// <summary>Forgets a saved character; it is no longer the chosen one.</summary>
    public void RemoveCharacter(CharacterSaveData character)
    {
        Drova.playerSave?.RemoveCharacter(character);
        if (SelectedCharacter?.CharacterKey == character.CharacterKey)
        {
            SelectedCharacter = null;
        }
    }
}
