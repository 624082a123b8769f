using Ashfields.Engine.Core;
using Ashfields.Engine.Gui;
using Ashfields.Engine.Mathematics;
using Ashfields.Engine.UI;
using Ashfields.Game.Core;
using Ashfields.Game.Items;
using Ashfields.Game.Scenes;
using Ashfields.Game.Scenes.Templates.Items;
using Ashfields.Game.Shell;
using Ashfields.Game.Shell.Localization;

namespace Ashfields.Game.Shop;

/// <summary>The kinds the item shop offers, by identifier, in display order: the same list on every peer, so the host checks an order against its own.</summary>
public static class ItemShopStock
{
    /// <summary>Bandages, water, food, a medical box, rounds for the rifle and the pistol, a helmet, wood.</summary>
    public static readonly string[] ItemIDs = ["KT8", "KT9", "KT10", "KT11", "KT12", "KT13", "KT16", "KT21"];

    /// <summary>Whether the kind at <paramref name="itemIndex"/> of the registry is on offer.</summary>
    public static bool Offers(ItemManager registry, int itemIndex) =>
        registry.GetItem(itemIndex) is { } kind && Array.IndexOf(ItemIDs, kind.ItemID) >= 0;

    /// <summary>The offered kinds the registry has, in display order.</summary>
    public static ItemData[] Kinds(ItemManager? registry)
    {
        if (registry == null)
        {
            return [];
        }
        var kinds = new List<ItemData>();
        foreach (var id in ItemIDs)
        {
            if (registry.GetItemDataByID(id) is { } kind)
            {
                kinds.Add(kind);
            }
        }
        return [.. kinds];
    }
}

/// <summary>
/// The item shop: a plain list drawn with the immediate-mode interface, one row per offered kind (its icon,
/// its name and a buy button), rows 80 units apart from the top left whatever the screen size. A press asks
/// the host for one unit for the local player's character; without a playing character it does nothing.
/// </summary>
public sealed class ItemShop : Behaviour
{
    /// <summary>The HUD page the shop is drawn on, and the key that opens and closes it.</summary>
    public const string PageName = "ItemShop";
    public const Engine.Input.KeyCode OpenKey = Engine.Input.KeyCode.I;

    public const float RowStep = 80f;
    public static readonly Rect IconRect = new(10, 0, 50, 50);
    public static readonly Rect NameRect = new(80, 0, 200, 50);
    public static readonly Rect BuyRect = new(400, 0, 100, 50);

    /// <summary>The kinds offered, in display order; filled from the registry when left empty.</summary>
    public ItemData[] Items = [];

    /// <summary>The HUD's page for the shop: a shade over the view, closed at first; the list draws while it is open.</summary>
    public static GameObject BuildPage(GameObject root)
    {
        var page = UiKit.Fill(root, PageName, new Color(0.04f, 0.045f, 0.05f, 0.55f));
        page.SetActive(false);
        page.AddComponent<PanelInstance>();
        page.AddComponent<ItemShop>();
        return page;
    }

    protected override void Start()
    {
        if (Items.Length == 0)
        {
            Items = ItemShopStock.Kinds(Drova.itemManager);
        }
    }

    /// <summary>The row's rect at <paramref name="row"/>: the column's rect moved down by the row's place.</summary>
    public static Rect Row(Rect column, int row) => column with { Y = column.Y + RowStep * row };

    protected override void OnGUI()
    {
        var table = LocalizationManager.GetInstance;
        string buy = table.Text("shop.items.buy");
        for (int i = 0; i < Items.Length; i++)
        {
            var item = Items[i];
            Gui.DrawTexture(Row(IconRect, i), ItemIcons.For(item));
            Gui.Label(Row(NameRect, i), table.Text(item.ItemName));
            if (Gui.Button(Row(BuyRect, i), buy))
            {
                Buy(item);
            }
        }
    }

    /// <summary>Asks for one unit of <paramref name="item"/> for the playing character; nothing without one.</summary>
    public void Buy(ItemData item)
    {
        if (Drova.playerManager?.PlayingCharacter is not { } character || !character.IsAlive() || Drova.itemManager is not { } registry)
        {
            return;
        }
        character.GetComponent<ItemShopOrders>()?.Order(registry.GetItemIndexByItemData(item), 1);
    }
}
