/*
 * Turns the pipe-separated item text into the array of kinds that ItemManager uses when no scene
 * supplies one. LoadShipped fetches the text asset and hands it to Parse, which takes the first
 * line that is neither blank nor a comment as the header and turns each later one into a kind. For
 * each such line a Row first collects the cells by column name, then Fill converts them through
 * typed readers. Those readers log a bad cell and return a default instead of throwing, so one
 * mistake cannot shift the positions of later kinds.
 */
using System.Globalization;
using Ashfields.Engine.Assets;
using Ashfields.Engine.Diagnostics;

namespace Ashfields.Game.Items;

/// <summary>
/// Reads the item table: a text file with one item kind per line, cells separated by "|", named by a
/// header line; "#" starts a comment line and "-" is an empty cell. A kind's position among the data lines
/// is its identifier, so a faulty cell is reported and takes its default, and the line keeps its place.
/// The format is described in content/items/README.md.
/// </summary>
public static class ItemTable
{
    /// <summary>
    /// ItemManager.Suffix starts with the same value, so by default the identifiers given here
    /// equal those its Awake assigns again by position.
    /// </summary>
    public const string DefaultSuffix = "KT";

    /// <summary>The shipped table's content path.</summary>
    public const string ShippedPath = "items/items";

    /// <summary>
    /// Used only to check the header. The names are lower case because ReadHeader lowers the cells
    /// before comparing, and they must match the strings Fill asks for.
    /// </summary>
    static readonly string[] knownColumns =
        ["name", "stack", "unique", "equip", "behaviour", "auto", "armor", "room", "tool", "uses", "food", "drink", "health", "price", "picture", "description"];

    /// <summary>
    /// Position 12 with suffix "KT" gives "KT12".
    /// </summary>
    public static string IdentifierOf(string suffix, int position) => suffix + position.ToString(CultureInfo.InvariantCulture);

    /// <summary>The kinds of the shipped table; none (with an error line) when it is missing.</summary>
    public static ItemData[] LoadShipped()
    {
        if (Resources.Load<TextAsset>(ShippedPath) is not { } table)
        {
            Log.Error($"Item table '{ShippedPath}' is missing: the registry has no item kinds");
            return [];
        }
        return Parse(table.Text, DefaultSuffix, ShippedPath);
    }

    /// <summary>Reads a table; every problem is logged as a warning naming <paramref name="source"/> and the line.</summary>
    public static ItemData[] Parse(string text, string suffix = DefaultSuffix, string source = "item table")
    {
        var kinds = new List<ItemData>();
        string[]? header = null;
        var lines = text.Split('\n');
        for (int n = 0; n < lines.Length; n++)
        {
            // Splitting on '\n' leaves a '\r' at the end of lines from Windows files; the trim
            // removes it too.
            var line = lines[n].Trim();
            if (line.Length == 0 || line.StartsWith('#'))
            {
                continue;
            }
            var cells = line.Split('|').Select(c => c.Trim()).ToArray();
            var where = $"{source} line {n + 1}";
            if (header == null)
            {
                header = ReadHeader(cells, where);
                continue;
            }
            if (cells.Length != header.Length)
            {
                Log.Warning($"{where}: {cells.Length} cells where the header names {header.Length}");
            }
            // Counting kinds instead of lines keeps comments and blank lines from using up
            // positions: the third data line gets position 2 wherever it stands. The identifier
            // must be set before Fill, which copies it for "self".
            var kind = new ItemData { ItemID = IdentifierOf(suffix, kinds.Count) };
            var row = new Row(where);
            for (int c = 0; c < header.Length; c++)
            {
                // A short line is padded with empty cells and cells beyond the header are dropped,
                // so a line of the wrong length still yields a kind.
                row.Set(header[c], c < cells.Length ? cells[c] : "-");
            }
            row.Fill(kind);
            kinds.Add(kind);
        }
        if (header == null)
        {
            Log.Warning($"{source}: no header line, no item kinds");
        }
        return kinds.ToArray();
    }

    static string[] ReadHeader(string[] cells, string where)
    {
        var names = cells.Select(c => c.ToLowerInvariant()).ToArray();
        foreach (var name in names)
        {
            // An unknown name stays in the returned array, because removing it would pair the
            // cells after it with the wrong columns.
            if (!knownColumns.Contains(name))
            {
                Log.Warning($"{where}: unknown column '{name}' is ignored");
            }
        }
        if (!names.Contains("name"))
        {
            Log.Warning($"{where}: the header has no 'name' column");
        }
        return names;
    }

    /// <summary>The cells of one data line by column, read into a kind.</summary>
    sealed class Row(string where)
    {
        readonly Dictionary<string, string> cells = new(StringComparer.Ordinal);

        /// <summary>
        /// When the header names a column twice, the later cell wins.
        /// </summary>
        public void Set(string column, string cell) => cells[column] = cell;

        public void Fill(ItemData kind)
        {
            kind.ItemName = Text("name");
            if (kind.ItemName.Length == 0)
            {
                Log.Warning($"{where}: the kind has no name");
            }
            kind.Stack = Flag("stack");
            kind.UniqueItem = Flag("unique");
            kind.HandTool = Choice("tool", HandToolKind.None);
            var uses = Text("uses");
            kind.ItemUsedID = uses == "self" ? kind.ItemID : uses;
            kind.FoodPlus = Amount("food");
            kind.DrinkPlus = Amount("drink");
            kind.HealthPlus = Amount("health");
            kind.Price = Number("price");
            kind.ImageSprite = Text("picture");
            kind.Description = Text("description");
            var equip = Choice("equip", EquipType.None);
            // Without a socket the behaviour, auto, armor and room cells are not read at all, so
            // mistakes in them go unreported.
            if (equip != EquipType.None)
            {
                var auto = Text("auto");
                if (auto.Length > 0 && auto is not ("equip" or "toggle" or "equip+toggle"))
                {
                    Log.Warning($"{where}: auto '{auto}' is not equip, toggle or equip+toggle");
                }
                kind.ItemEquip = new ItemEquipInfo
                {
                    itemType = equip,
                    Kind = Choice("behaviour", EquipBehaviourKind.Plain),
                    AutoEquip = auto.Contains("equip", StringComparison.Ordinal),
                    AutoToggle = auto.Contains("toggle", StringComparison.Ordinal),
                    Armor = Decimal("armor"),
                    InventoryPlus = Number("room"),
                };
            }
        }

        /// <summary>
        /// A column absent from the header and a "-" cell both read as empty text, which the typed
        /// readers turn into their defaults without a warning.
        /// </summary>
        string Text(string column) => cells.TryGetValue(column, out var cell) && cell != "-" ? cell : "";

        bool Flag(string column)
        {
            var cell = Text(column);
            if (cell is not ("" or "yes" or "no"))
            {
                Log.Warning($"{where}: {column} '{cell}' is not yes or no");
            }
            return cell == "yes";
        }

        int Number(string column)
        {
            var cell = Text(column);
            if (cell.Length == 0)
            {
                return 0;
            }
            if (int.TryParse(cell, NumberStyles.Integer, CultureInfo.InvariantCulture, out int value) && value >= 0)
            {
                return value;
            }
            Log.Warning($"{where}: {column} '{cell}' is not a whole number of 0 or more");
            return 0;
        }

        byte Amount(string column)
        {
            int value = Number(column);
            // Checked before the cast, which would otherwise wrap: 300 would become 44.
            if (value > byte.MaxValue)
            {
                Log.Warning($"{where}: {column} '{value}' is more than 255");
                return 0;
            }
            return (byte)value;
        }

        float Decimal(string column)
        {
            var cell = Text(column);
            if (cell.Length == 0)
            {
                return 0f;
            }
            // The parser also accepts NaN and infinity, hence the finite test. The invariant
            // culture makes "1.5" read the same on every machine.
            if (float.TryParse(cell, NumberStyles.Float, CultureInfo.InvariantCulture, out float value) && float.IsFinite(value) && value >= 0f)
            {
                return value;
            }
            Log.Warning($"{where}: {column} '{cell}' is not a number of 0 or more");
            return 0f;
        }

        T Choice<T>(string column, T none) where T : struct, Enum
        {
            var cell = Text(column);
            if (cell.Length == 0)
            {
                return none;
            }
            // Enum.TryParse also accepts numbers, so "1" would pass as Toggle for a behaviour; the
            // int test rejects it. IsDefined rejects combined names that match no member, such as
            // "Toggle,Weapon", which gives 3. Case is ignored, so "toggle" is accepted.
            if (Enum.TryParse(cell, true, out T value) && Enum.IsDefined(value) && !int.TryParse(cell, out _))
            {
                return value;
            }
            Log.Warning($"{where}: {column} '{cell}' is not one of {string.Join(", ", Enum.GetNames<T>())}");
            return none;
        }
    }
}
