using System.Globalization;
using System.Numerics;
using System.Text;
using Ashfields.Game.Building;

namespace Ashfields.Game.WorldSave;

/// <summary>One placed object as the world save keeps it.</summary>
public readonly record struct SavedObject(string ItemID, string ItemUID, Vector3 Position, Quaternion Rotation, string ItemData);

/// <summary>
/// The world save's texts: identifiers and unique identifiers each followed by ",", positions "x,y,z" and
/// rotations "x,y,z,w" each followed by "|", and the objects' state texts escaped, each followed by ",".
/// Numbers are written in the invariant culture, so a save reads back the same on every machine. Reading
/// is tolerant: lists of unequal length, a position that is not three numbers, an empty identifier or a
/// repeated unique identifier skip that entry alone; a bad rotation reads as no turn.
/// </summary>
public sealed class WorldSaveText
{
    static readonly CultureInfo Invariant = CultureInfo.InvariantCulture;

    readonly StringBuilder ids = new();
    readonly StringBuilder uids = new();
    readonly StringBuilder positions = new();
    readonly StringBuilder rotations = new();
    readonly StringBuilder data = new();

    public string Ids { get; private set; } = "";
    public string Uids { get; private set; } = "";
    public string Positions { get; private set; } = "";
    public string Rotations { get; private set; } = "";
    public string Data { get; private set; } = "";

    /// <summary>Writes the texts of the objects; false when they say what they said last time.</summary>
    public bool Write(IReadOnlyList<ObjectPlacing> objects)
    {
        ids.Clear();
        uids.Clear();
        positions.Clear();
        rotations.Clear();
        data.Clear();
        for (int i = 0; i < objects.Count; i++)
        {
            var placed = objects[i];
            if (placed.ItemID.Length == 0)
            {
                continue;
            }
            var at = placed.Transform.Position;
            var turn = placed.Transform.Rotation;
            ids.Append(placed.ItemID).Append(',');
            uids.Append(placed.ItemUID).Append(',');
            positions.Append(Invariant, $"{at.X:R},{at.Y:R},{at.Z:R}|");
            rotations.Append(Invariant, $"{turn.X:R},{turn.Y:R},{turn.Z:R},{turn.W:R}|");
            data.Append(Uri.EscapeDataString(placed.ItemData)).Append(',');
        }
        bool changed = !Same(ids, Ids) || !Same(uids, Uids) || !Same(positions, Positions) || !Same(rotations, Rotations) || !Same(data, Data);
        if (changed)
        {
            Ids = ids.ToString();
            Uids = uids.ToString();
            Positions = positions.ToString();
            Rotations = rotations.ToString();
            Data = data.ToString();
        }
        return changed;
    }

    static bool Same(StringBuilder built, string last) => built.Length == last.Length && built.Equals(last.AsSpan());

    /// <summary>The objects a save names, in order, leaving out every entry it cannot read.</summary>
    public static List<SavedObject> Read(string idText, string uidText, string positionText, string rotationText, string dataText, List<string>? skipped = null)
    {
        var ids = idText.Split(',');
        var uids = uidText.Split(',');
        var positions = positionText.Split('|');
        var rotations = rotationText.Split('|');
        var data = dataText.Split(',');
        var seen = new HashSet<string>(StringComparer.Ordinal);
        var objects = new List<SavedObject>();
        for (int i = 0; i < ids.Length; i++)
        {
            var id = ids[i].Trim();
            if (id.Length == 0)
            {
                continue;
            }
            string uid = i < uids.Length ? uids[i].Trim() : "";
            if (i >= positions.Length || !TryNumbers(positions[i], 3, out var p))
            {
                skipped?.Add($"entry {i} ({id}): its position is not three numbers");
                continue;
            }
            if (uid.Length > 0 && !seen.Add(uid))
            {
                skipped?.Add($"entry {i} ({id}): unique identifier {uid} is saved twice");
                continue;
            }
            var rotation = Quaternion.Identity;
            if (i < rotations.Length && TryNumbers(rotations[i], 4, out var r))
            {
                var q = new Quaternion(r[0], r[1], r[2], r[3]);
                if (q.Length() > 1e-4f)
                {
                    rotation = Quaternion.Normalize(q);
                }
            }
            string state = "";
            if (i < data.Length)
            {
                try
                {
                    state = Uri.UnescapeDataString(data[i]);
                }
                catch (UriFormatException)
                {
                    skipped?.Add($"entry {i} ({id}): its state text is not readable; it starts empty");
                }
            }
            objects.Add(new SavedObject(id, uid, new Vector3(p[0], p[1], p[2]), rotation, state));
        }
        return objects;
    }

    static bool TryNumbers(string text, int count, out float[] numbers)
    {
        numbers = new float[count];
        var parts = text.Split(',');
        if (parts.Length < count)
        {
            return false;
        }
        for (int i = 0; i < count; i++)
        {
            if (!float.TryParse(parts[i], NumberStyles.Float, Invariant, out numbers[i]) || !float.IsFinite(numbers[i]))
            {
                return false;
            }
        }
        return true;
    }
}
