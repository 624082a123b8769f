using System.Globalization;
using Ashfields.Engine.Assets;
using Ashfields.Engine.Diagnostics;
using Ashfields.Game.Items;

namespace Ashfields.Game.Crafting;

/// <summary>
/// Reads the recipe table (content/items/recipes.txt): "make" lines are the crafting manager's recipes,
/// "cook" lines a cooking station's mixes. A line naming an item the registry does not know, or with a bad
/// count or time, is reported and left out; the other lines keep their order.
/// </summary>
public static class RecipeTable
{
    public const string ShippedPath = "items/recipes";
    public const string MakeKind = "make";
    public const string CookKind = "cook";

    /// <summary>The recipes of one kind of the shipped table; none (with an error line) when it is missing.</summary>
    public static ItemCrafter[] LoadShipped(ItemManager items, string kind)
    {
        if (Resources.Load<TextAsset>(ShippedPath) is not { } table)
        {
            Log.Error($"Recipe table '{ShippedPath}' is missing: nothing can be made");
            return [];
        }
        return Parse(table.Text, items, kind, ShippedPath);
    }

    public static ItemCrafter[] Parse(string text, ItemManager items, string kind, string source = "recipe table")
    {
        var recipes = new List<ItemCrafter>();
        var lines = text.Split('\n');
        for (int n = 0; n < lines.Length; n++)
        {
            var line = lines[n].Trim();
            if (line.Length == 0 || line.StartsWith('#'))
            {
                continue;
            }
            var cells = line.Split('|');
            if (cells[0].Trim() != kind)
            {
                continue;
            }
            if (Read(cells, items, $"{source} line {n + 1}") is { } recipe)
            {
                recipes.Add(recipe);
            }
        }
        return [.. recipes];
    }

    static ItemCrafter? Read(string[] cells, ItemManager items, string where)
    {
        if (cells.Length != 5)
        {
            Log.Warning($"{where}: {cells.Length} cells where a recipe has 5; the line is left out");
            return null;
        }
        var result = items.GetItemDataByID(cells[1].Trim());
        if (result == null)
        {
            Log.Warning($"{where}: no item '{cells[1].Trim()}'; the line is left out");
            return null;
        }
        if (!int.TryParse(cells[2].Trim(), NumberStyles.Integer, CultureInfo.InvariantCulture, out int count) || count < 1
            || !float.TryParse(cells[3].Trim(), NumberStyles.Float, CultureInfo.InvariantCulture, out float time) || !float.IsFinite(time) || time < 0)
        {
            Log.Warning($"{where}: the count must be a whole number of 1 or more and the time a number of 0 or more; the line is left out");
            return null;
        }
        var needs = new List<ItemNeeded>();
        foreach (var part in cells[4].Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
        {
            var words = part.Split(" x", 2, StringSplitOptions.TrimEntries);
            if (words.Length != 2 || items.GetItemDataByID(words[0]) is not { } item
                || !int.TryParse(words[1], NumberStyles.Integer, CultureInfo.InvariantCulture, out int num) || num < 1)
            {
                Log.Warning($"{where}: ingredient '{part}' is not 'identifier x count' of a known item; the line is left out");
                return null;
            }
            needs.Add(new ItemNeeded { Item = item, Num = num });
        }
        return new ItemCrafter { ItemResult = result, NumResult = count, CraftTime = time, ItemNeeds = [.. needs] };
    }
}
