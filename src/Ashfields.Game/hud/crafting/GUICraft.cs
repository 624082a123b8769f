/*
 * Polls the recipe's product and the language revision each frame, and rewrites the icon and label
 * only when either differs from what was last shown. GUICraftListLoader assigns the recipe, index
 * and itself after making a row; a click returns through Craft to that loader, which lays the list
 * out again.
 */
using Ashfields.Engine.Core;
using Ashfields.Engine.UI;
using Ashfields.Game.Items;
using Ashfields.Game.Scenes.Templates.Items;
using Ashfields.Game.Shell.Localization;

namespace Ashfields.Game.Hud.Crafting;

/// <summary>One recipe of the crafting page: the product's picture and name; a click expands or collapses it.</summary>
public class GUICraft : Behaviour
{
    public Text? NameText;
    public Image? Icon;
    public ItemCrafter? Crafter;
    public int Index;
    public GUICraftListLoader? CrafterLoader;

    ItemData? shownProduct;
    int shownLanguage = -1;

    /// <summary>Expands this row, or collapses it when it is the one expanded.</summary>
    public void Craft() => CrafterLoader?.SelectCraft(Index, Crafter);

    protected override void Update()
    {
        var product = Crafter?.ItemResult;
        int language = LocalizationManager.GetInstance.Revision;
        if (product == shownProduct && language == shownLanguage)
        {
            return;
        }
        // Remembered before the widgets are checked, so Icon and NameText must be assigned before
        // the first Update to be filled by it.
        shownProduct = product;
        shownLanguage = language;
        if (Icon.IsAlive())
        {
            Icon.Enabled = product != null;
            if (product != null)
            {
                Icon.Sprite = Sprite.Create(ItemIcons.For(product));
            }
        }
        if (NameText.IsAlive())
        {
            NameText.Enabled = product != null;
            if (product != null)
            {
                var name = LocalizationManager.GetInstance.Text(product.ItemName);
                // A NumResult of 3 appends " × 3"; 1 leaves the bare name.
                NameText.Value = Crafter!.NumResult > 1 ? $"{name} × {Crafter.NumResult}" : name;
            }
        }
    }
}
