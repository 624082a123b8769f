using Ashfields.Engine.Core;
using Ashfields.Engine.UI;
using Ashfields.Game.Core;
using Ashfields.Game.Shell.Localization;

namespace Ashfields.Game.Hud.Creation;

/// <summary>
/// The creation page's look at the kind being created: its portrait, name and description, and a way to
/// step to the next or previous kind. Follows the character manager's prepared record.
/// </summary>
public class PresetPreview : Behaviour
{
    public Image? Portrait;
    public Text? KindName;
    public Text? KindDescription;

    int shownIndex = -1;

    protected override void OnEnable() => shownIndex = -1;

    protected override void Update()
    {
        if (Drova.characterManager is not { } manager || manager.CharacterPresets.Length == 0)
        {
            return;
        }
        manager.CreatingCharacter ??= new Save.CharacterSaveData();
        int index = manager.ClampIndex(manager.CreatingCharacter.CharacterIndex);
        if (index == shownIndex)
        {
            return;
        }
        shownIndex = index;
        var preset = manager.CharacterPresets[index];
        if (Portrait.IsAlive())
        {
            Portrait.Sprite = PresetPortraits.For(World!).Find(preset.Icon);
        }
        if (KindName.IsAlive())
        {
            KindName.Value = LocalizationManager.GetInstance.Text(preset.Name);
        }
        if (KindDescription.IsAlive())
        {
            KindDescription.Value = LocalizationManager.GetInstance.Text(preset.Description);
        }
    }

    /// <summary>Prepares the next (or, with -1, the previous) kind, wrapping around the list.</summary>
    public void Step(int direction)
    {
        if (Drova.characterManager is not { } manager || manager.CharacterPresets.Length == 0)
        {
            return;
        }
        int count = manager.CharacterPresets.Length;
        int current = manager.ClampIndex(manager.CreatingCharacter?.CharacterIndex ?? 0);
        manager.SetupCreateCharacter(((current + direction) % count + count) % count);
    }
}
