using System.Globalization;
using System.Numerics;
using Ashfields.Engine.Core;
using Ashfields.Engine.Localization;
using Ashfields.Engine.Mathematics;
using Ashfields.Engine.UI;
using Ashfields.Game.Items;
using Ashfields.Game.Scenes;
using Ashfields.Game.Scenes.Templates.Items;
using Ashfields.Game.Shell.Localization;

namespace Ashfields.Game.Hud.InGame;

/// <summary>
/// One ingredient of a recipe: the item's picture and name, the count needed, and whether the inventory has
/// enough of it, counting the units in every slot of that kind. A need of 0 is always ready. The texts are
/// rebuilt only when what they say changes.
/// </summary>
public sealed class GUIItemDataNeed : Behaviour
{
    public const string ReadyKey = "Ready";

    public Image? Icon;
    public Text? NameText;
    public Text? Num;
    public ItemData? Item;
    public CharacterInventory? Inventory;
    public int Need;
    public Color Ready = new(0, 1, 0);
    public Color NotReady = new(1, 0, 0);

    ItemData? shownItem;
    int shownNeed = int.MinValue;
    int shownReady = -1;

    protected override void Start()
    {
        // nothing shows until the row is given an item
        SetShown(Icon, false);
        SetShown(NameText, false);
        SetShown(Num, false);
    }

    protected override void Update()
    {
        if (Item == null)
        {
            return;
        }
        if (Item != shownItem)
        {
            shownItem = Item;
            if (Icon.IsAlive())
            {
                Icon.Sprite = Sprite.Create(ItemIcons.For(Item));
            }
            if (NameText.IsAlive())
            {
                NameText.Value = LocalizationManager.GetInstance.Text(Item.ItemName);
            }
            shownNeed = int.MinValue;
        }
        SetShown(Icon, true);
        SetShown(NameText, true);
        if (!Num.IsAlive())
        {
            return;
        }
        SetShown(Num, true);
        int ready = Inventory.IsAlive() ? (IsReady(Inventory, Item, Need) ? 1 : 0) : -1;
        if (ready == shownReady && Need == shownNeed)
        {
            return;
        }
        shownReady = ready;
        shownNeed = Need;
        string count = "X " + Need.ToString(CultureInfo.InvariantCulture);
        Num.Value = ready == 1 ? count + " " + LocalizationManager.GetInstance.Text(ReadyKey) : count;
        if (ready >= 0)
        {
            Num.Color = ready == 1 ? Ready : NotReady;
        }
    }

    /// <summary>Whether an inventory holds <paramref name="need"/> units of a kind, over all its slots; a need of 0 or less is met.</summary>
    public static bool IsReady(CharacterInventory inventory, ItemData kind, int need)
    {
        if (need <= 0)
        {
            return true;
        }
        int held = 0;
        foreach (var slot in inventory.Items)
        {
            if (slot.Item?.ItemID == kind.ItemID && slot.Num > 0)
            {
                held += slot.Num;
                if (held >= need)
                {
                    return true;
                }
            }
        }
        return false;
    }

    static void SetShown(Graphic? graphic, bool shown)
    {
        if (graphic.IsAlive() && graphic.Enabled != shown)
        {
            graphic.Enabled = shown;
        }
    }

    /// <summary>A row of the crafting page: picture, name and count side by side, <paramref name="width"/> wide.</summary>
    public static GUIItemDataNeed Build(GameObject parent, string name, Vector2 at, float width)
    {
        var row = UiKit.Box(parent, name, Vector2.Zero, at, new Vector2(width, 52), UiKit.AshLight);
        var icon = UiKit.Box(row, "Icon", Vector2.Zero, new Vector2(2, 2), new Vector2(48, 48)).AddComponent<Image>();
        icon.RaycastTarget = false;
        var label = UiKit.Label(row, "Name", "", 18, TextAnchor.MiddleLeft, Vector2.Zero, new Vector2(60, 0), new Vector2(width - 200, 52), UiKit.Bone);
        var num = UiKit.Label(row, "Num", "", 18, TextAnchor.MiddleRight, Vector2.Zero, new Vector2(width - 140, 0), new Vector2(128, 52));
        var need = row.AddComponent<GUIItemDataNeed>();
        need.Icon = icon;
        need.NameText = label;
        need.Num = num;
        // the game's own greens and reds read better on its panels than pure ones
        need.Ready = UiKit.DryGreen;
        need.NotReady = UiKit.Rust;
        return need;
    }
}
