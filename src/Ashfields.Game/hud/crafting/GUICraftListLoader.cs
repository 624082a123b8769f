using System.Numerics;
using Ashfields.Engine.Core;
using Ashfields.Engine.UI;
using Ashfields.Game.Core;
using Ashfields.Game.Items;

namespace Ashfields.Game.Hud.Crafting;

/// <summary>
/// The crafting page's list: one row per recipe of the level, and under the expanded row its ingredients,
/// progress and buttons. Rows are made once for the recipes and only laid out again when the expanded row
/// changes, so an open page allocates nothing per frame.
/// </summary>
public sealed class GUICraftListLoader : Behaviour
{
    public const float RowHeight = 28f;
    public const float RowStep = 30f;

    /// <summary>The scrolling content area the rows sit in.</summary>
    public RectTransform? Canvas;

    /// <summary>Makes a collapsed row under the content area.</summary>
    public Func<GameObject, int, GUICraft>? GUICraftPrefab;

    /// <summary>The expanded row's block (ingredients, bar, buttons), moved under the expanded row.</summary>
    public GUICrafting? GUICraftingPrefab;

    public int indexSelected = -1;

    readonly List<GUICraft> rows = [];
    ItemCrafter[]? builtFor;

    public IReadOnlyList<GUICraft> Rows => rows;

    protected override void OnEnable() => SetupCrafterList();

    protected override void Update()
    {
        if (Drova.itemCraftManager is { } manager && manager.ItemCraftList != builtFor)
        {
            SetupCrafterList();
        }
    }

    /// <summary>Expands the row at <paramref name="index"/>, or collapses it when it is the expanded one.</summary>
    public void SelectCraft(int index, ItemCrafter? crafter)
    {
        indexSelected = indexSelected == index ? -1 : index;
        SetupCrafterList();
    }

    public void Clear()
    {
        foreach (var row in rows)
        {
            World!.Destroy(row.GameObject);
        }
        rows.Clear();
        builtFor = null;
    }

    /// <summary>Lays out the rows of the level's recipes, the expanded one with its block below it.</summary>
    public void SetupCrafterList()
    {
        if (Drova.itemCraftManager is not { } manager || !Canvas.IsAlive() || GUICraftPrefab == null)
        {
            return;
        }
        var list = manager.ItemCraftList;
        if (list != builtFor)
        {
            Clear();
            builtFor = list;
            for (int i = 0; i < list.Length; i++)
            {
                var row = GUICraftPrefab(Canvas.GameObject, i);
                row.Crafter = list[i];
                row.Index = i;
                row.CrafterLoader = this;
                rows.Add(row);
            }
        }
        if (indexSelected >= list.Length)
        {
            indexSelected = -1;
        }
        float y = 0;
        for (int i = 0; i < rows.Count; i++)
        {
            Place(rows[i].GameObject, y);
            y += RowStep;
            if (i == indexSelected && GUICraftingPrefab.IsAlive())
            {
                y += Expand(GUICraftingPrefab, list[i], i, y);
            }
        }
        if (GUICraftingPrefab.IsAlive() && indexSelected < 0)
        {
            GUICraftingPrefab.GameObject.SetActive(false);
        }
        Canvas.SizeDelta = Canvas.SizeDelta with { Y = y };
    }

    float Expand(GUICrafting block, ItemCrafter recipe, int index, float y)
    {
        block.Crafter = recipe;
        block.Index = index;
        block.CrafterLoader = this;
        block.GameObject.SetActive(true);
        Place(block.GameObject, y);
        int lines = block.ShowNeeds();
        return CraftingPage.DetailHeight(lines);
    }

    static void Place(GameObject go, float y)
    {
        if (go.GetComponent<RectTransform>() is { } rt)
        {
            rt.AnchoredPosition = rt.AnchoredPosition with { Y = y };
        }
        go.Transform.LocalScale = Vector3.One;
    }
}
