using Ashfields.Engine.Core;
using Ashfields.Engine.UI;
using Ashfields.Game.Core;
using Ashfields.Game.Items;
using Ashfields.Game.Save;
using Ashfields.Game.Shell.Localization;

namespace Ashfields.Game.Hud.Creation;

/// <summary>
/// One saved character in the character list: plays or deletes it. When it is the only saved character it
/// is chosen as soon as the badge first runs.
/// </summary>
public class CharacterBadge : Behaviour
{
    public Image? GUIImage;
    public Text? GUIName;
    public Text? GUIType;
    public Button? PlayButton;
    public Button? DeleteButton;
    public CharacterSaveData[] Characters = [];
    public CharacterSaveData? CharacterData;
    public int Index;
    public CharacterCreatorCanvas? CharacterCreatorS;

    protected override void Awake()
    {
        // a copy of the badge template wires its own buttons: listeners are not remapped by copying
        Wire(PlayButton, PlayThisCharacter);
        Wire(DeleteButton, Delete);
    }

    protected override void Start()
    {
        if (Drova.playerSave is not { } store)
        {
            return;
        }
        Characters = [.. store.LoadAllCharacters()];
        if (Characters.Length == 1)
        {
            PlayThisCharacter();
        }
    }

    /// <summary>Shows a saved character: its name, its kind and the kind's picture.</summary>
    public void Fill(CharacterCreatorCanvas owner, int index, CharacterSaveData character, CharacterPreset? preset)
    {
        CharacterCreatorS = owner;
        Index = index;
        CharacterData = character;
        if (GUIName.IsAlive())
        {
            GUIName.Value = character.PlayerName;
        }
        if (GUIType.IsAlive())
        {
            GUIType.Value = preset == null ? "" : LocalizationManager.GetInstance.Text(preset.Name);
        }
        if (GUIImage.IsAlive() && preset != null && World is { } world)
        {
            GUIImage.Sprite = PresetPortraits.For(world).Find(preset.Icon);
        }
    }

    public void PlayThisCharacter()
    {
        if (CharacterCreatorS.IsAlive() && CharacterData is { PlayerName.Length: > 0 } record)
        {
            CharacterCreatorS.SelectCharacter(record);
        }
    }

    public void Delete()
    {
        if (CharacterCreatorS.IsAlive())
        {
            CharacterCreatorS.RemoveCharacter(Index);
        }
    }

    static void Wire(Button? button, Action action)
    {
        if (button.IsAlive())
        {
            button.OnClick.RemoveAllListeners();
            button.OnClick.AddListener(action);
        }
    }
}
