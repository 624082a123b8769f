using System.Globalization;
using Ashfields.Engine.Core;
using Ashfields.Engine.UI;
using Ashfields.Game.Core;
using Ashfields.Game.Hud.InGame;
using Ashfields.Game.Items;
using Ashfields.Game.Shell.Localization;

namespace Ashfields.Game.Hud.Crafting;

/// <summary>
/// The expanded recipe: its ingredients with what the player holds, the make button while nothing is being
/// made and the player holds every ingredient, and while this recipe is being made a bar with the seconds
/// left and a cancel button.
/// </summary>
public sealed class GUICrafting : GUICraft
{
    public const string SecondsKey = "craft.seconds";

    public ValueBar? Process;
    public Text? ProcessText;
    public Button? CraftButton;
    public Button? CancelButton;
    public GUIItemDataNeed[] Needs = [];

    int shownSeconds = int.MinValue;
    int shownLanguage = -1;

    /// <summary>Starts making this recipe from the playing character's inventory.</summary>
    public void ConfirmCraft()
    {
        if (Drova.itemCraftManager is { } manager && Inventory() is { } inventory && Crafter != null)
        {
            manager.CraftSelected(Crafter);
            manager.Craft(inventory);
        }
    }

    /// <summary>Stops making this recipe, and collapses the row.</summary>
    public void CancelCraft()
    {
        if (Drova.itemCraftManager is { } manager && Crafter != null && manager.ItemSelected == Crafter)
        {
            manager.CancelCraft();
        }
        Craft();
    }

    static CharacterInventory? Inventory() =>
        Drova.playerManager?.PlayingCharacter is { } character && character.IsAlive() ? character.GetComponent<CharacterInventory>() : null;

    /// <summary>Shows the ingredient lines of the recipe for the player's inventory; answers how many there are.</summary>
    public int ShowNeeds()
    {
        var inventory = Inventory();
        int shown = 0;
        for (int i = 0; i < Needs.Length; i++)
        {
            var need = i < (Crafter?.ItemNeeds.Length ?? 0) ? Crafter!.ItemNeeds[i] : null;
            bool show = need?.Item != null;
            Needs[i].GameObject.SetActive(show);
            if (show)
            {
                Needs[i].Item = need!.Item;
                Needs[i].Need = need.Num;
                Needs[i].Inventory = inventory;
                shown++;
            }
        }
        return shown;
    }

    protected override void Update()
    {
        base.Update();
        if (Drova.itemCraftManager is not { } manager)
        {
            return;
        }
        bool making = manager.crafting && manager.ItemSelected != null && manager.ItemSelected == Crafter;
        Show(Process?.GameObject, making);
        Show(CancelButton?.GameObject, making);
        if (making && Process.IsAlive())
        {
            Process.ValueMax = 1;
            Process.Value = 1 - manager.CraftingDurationNormalize;
            int seconds = (int)MathF.Floor(manager.CraftingDuration);
            int language = LocalizationManager.GetInstance.Revision;
            if ((seconds != shownSeconds || language != shownLanguage) && ProcessText.IsAlive())
            {
                shownSeconds = seconds;
                shownLanguage = language;
                ProcessText.Value = SecondsText(manager.CraftingDuration);
            }
        }
        Show(CraftButton?.GameObject, !manager.crafting && manager.CheckNeeds(Crafter, Inventory()));
    }

    /// <summary>The time left as the bar reads it: whole seconds, rounded down, and the word for seconds.</summary>
    public static string SecondsText(float secondsLeft) =>
        ((int)MathF.Floor(MathF.Max(0, secondsLeft))).ToString(CultureInfo.InvariantCulture) + " " + LocalizationManager.GetInstance.Text(SecondsKey);

    static void Show(GameObject? go, bool shown)
    {
        if (go.IsAlive() && go.ActiveSelf != shown)
        {
            go.SetActive(shown);
        }
    }
}
