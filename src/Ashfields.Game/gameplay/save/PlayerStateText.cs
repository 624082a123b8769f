using System.Diagnostics.CodeAnalysis;
using System.Globalization;

namespace Ashfields.Game.Save;

/// <summary>
/// The one-line text form of a player state, for a server-side save: the eleven fields joined by "^" in
/// the order UID, PlayerName, ItemData, EquipData, FPSItemIndex, Position, LevelName, Food, Water, Health,
/// CharacterKey, numbers in invariant decimal. A text is accepted only whole: with all eleven parts, its
/// numbers parsing, its position empty or three numbers, and its name allowed by <see cref="NameRules"/>.
/// </summary>
public static class PlayerStateText
{
    public const int PartCount = 11;

    public static string Format(PlayerSaveData record) => string.Join('^',
        record.UID,
        record.PlayerName,
        record.ItemData,
        record.EquipData,
        record.FPSItemIndex.ToString(CultureInfo.InvariantCulture),
        record.Position,
        record.LevelName,
        record.Food.ToString(CultureInfo.InvariantCulture),
        record.Water.ToString(CultureInfo.InvariantCulture),
        record.Health.ToString(CultureInfo.InvariantCulture),
        record.CharacterKey);

    /// <summary>Reads a text form; on refusal <paramref name="record"/> is none and <paramref name="reason"/> says why.</summary>
    public static bool TryParse(string? text, [NotNullWhen(true)] out PlayerSaveData? record, out string reason)
    {
        record = null;
        var parts = (text ?? "").Split('^');
        if (parts.Length != PartCount)
        {
            reason = $"{PartCount} parts expected, {parts.Length} found";
            return false;
        }
        if (!int.TryParse(parts[4], NumberStyles.Integer, CultureInfo.InvariantCulture, out int fpsIndex))
        {
            reason = $"first-person index '{parts[4]}' is not a whole number";
            return false;
        }
        if (!TryByte(parts[7], out byte food) || !TryByte(parts[8], out byte water) || !TryByte(parts[9], out byte health))
        {
            reason = "food, water and health must be whole numbers from 0 to 255";
            return false;
        }
        if (parts[5].Length > 0 && !IsPosition(parts[5]))
        {
            reason = $"position '{parts[5]}' is not three numbers";
            return false;
        }
        var (nameOk, nameProblem) = NameRules.Check(parts[1]);
        if (!nameOk)
        {
            reason = $"player name refused: {nameProblem}";
            return false;
        }
        record = new PlayerSaveData
        {
            UID = parts[0],
            PlayerName = parts[1],
            ItemData = parts[2],
            EquipData = parts[3],
            FPSItemIndex = fpsIndex,
            Position = parts[5],
            LevelName = parts[6],
            Food = food,
            Water = water,
            Health = health,
            CharacterKey = parts[10],
        };
        reason = "";
        return true;
    }

    static bool TryByte(string text, out byte value) => byte.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out value);

    static bool IsPosition(string text)
    {
        var parts = text.Split(',');
        if (parts.Length != 3)
        {
            return false;
        }
        foreach (var part in parts)
        {
            if (!float.TryParse(part, NumberStyles.Float, CultureInfo.InvariantCulture, out float v) || !float.IsFinite(v))
            {
                return false;
            }
        }
        return true;
    }
}
