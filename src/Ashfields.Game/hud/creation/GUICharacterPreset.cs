using Ashfields.Engine.Core;
using Ashfields.Engine.UI;
using Ashfields.Game.Items;
using Ashfields.Game.Shell;
using Ashfields.Game.Shell.Localization;

namespace Ashfields.Game.Hud.Creation;

/// <summary>One character-kind card: choosing it starts creating a character of that kind; hovering shows its description.</summary>
public class GUICharacterPreset : Behaviour, IPointerEnterHandler
{
    public Image? GUIImage;
    // the card's name text (the object keeps its own name)
    public new Text? Name;
    public string Description = "";
    public int Index;
    public Button? SelectButton;

    protected override void Awake()
    {
        // a copy of the card template wires its own button: listeners are not remapped by copying
        if (SelectButton.IsAlive())
        {
            SelectButton.OnClick.RemoveAllListeners();
            SelectButton.OnClick.AddListener(Select);
        }
    }

    /// <summary>Shows a kind on the card.</summary>
    public void Show(GUICharacterPresetLoader loader, int index, CharacterPreset preset)
    {
        Index = index;
        Description = LocalizationManager.GetInstance.Text(preset.Description);
        if (Name.IsAlive())
        {
            Name.Value = LocalizationManager.GetInstance.Text(preset.Name);
        }
        if (GUIImage.IsAlive())
        {
            GUIImage.Sprite = PresetPortraits.For(loader.World!).Find(preset.Icon);
        }
    }

    /// <summary>Opens the "NewCharacter" page with this kind prepared.</summary>
    public void Select()
    {
        World!.FindObjectOfType<MainMenuManager>()?.OpenPanelByName("NewCharacter");
        World.FindObjectOfType<CharacterCreatorCanvas>(includeInactive: true)?.SelectCreateCharacter(Index);
    }

    public void Hover() => World!.FindObjectOfType<GUICharacterPresetLoader>()?.ShowDescription(Description);

    public void OnPointerEnter(PointerEventData eventData) => Hover();
}
