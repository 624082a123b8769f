using System.Globalization;
using System.Numerics;
using Ashfields.Engine.Core;
using Ashfields.Engine.Diagnostics;
using Ashfields.Engine.Mathematics;
using Ashfields.Engine.Physics;
using Ashfields.Engine.Terrain;
using Ashfields.Engine.Timing;
using Ashfields.Game.Core;
using Ashfields.Game.Weapons;

namespace Ashfields.Game.Diagnostics;

/// <summary>
/// Where a developer start puts the local player: a point of the ground, the way it faces, how far up it
/// looks, and how many seconds after it first stood at its spawn (so what the spawn set going can be met later).
/// </summary>
public sealed record StartPlace(float X, float Z, float Heading, float Pitch, float After = DeveloperStart.Settle)
{
    /// <summary>Longest wait before the move, in seconds.</summary>
    public const float LongestWait = 600f;

    /// <summary>
    /// Reads places separated by ';', each "X,Z,HEADING[,PITCH[,AFTER]]" (metres, degrees and seconds, a dot for
    /// decimals), each AFTER counted from the place before; null with <paramref name="error"/> otherwise.
    /// </summary>
    public static IReadOnlyList<StartPlace>? ParseAll(string text, out string? error)
    {
        var places = new List<StartPlace>();
        foreach (var one in text.Split(';'))
        {
            if (Parse(one, out error) is not { } place)
            {
                return null;
            }
            places.Add(place);
        }
        error = null;
        return places;
    }

    /// <summary>Reads one "X,Z,HEADING[,PITCH[,AFTER]]"; null with <paramref name="error"/> otherwise.</summary>
    public static StartPlace? Parse(string text, out string? error)
    {
        var parts = text.Split(',');
        var numbers = new float[5];
        numbers[4] = DeveloperStart.Settle;
        if (parts.Length is < 3 or > 5)
        {
            error = $"needs X,Z,HEADING with PITCH and AFTER if wanted, not '{text}'";
            return null;
        }
        for (int i = 0; i < parts.Length; i++)
        {
            if (!float.TryParse(parts[i], NumberStyles.Float, CultureInfo.InvariantCulture, out numbers[i]) || !float.IsFinite(numbers[i]))
            {
                error = $"needs numbers, not '{parts[i]}'";
                return null;
            }
        }
        if (MathF.Abs(numbers[0]) > Character.CharacterSystem.PlacementLimit || MathF.Abs(numbers[1]) > Character.CharacterSystem.PlacementLimit)
        {
            error = $"needs a place within {Character.CharacterSystem.PlacementLimit} m of the middle, not '{text}'";
            return null;
        }
        if (numbers[4] is < DeveloperStart.Settle or > LongestWait)
        {
            error = $"waits from {DeveloperStart.Settle} to {LongestWait} seconds, not '{parts[4]}'";
            return null;
        }
        error = null;
        return new StartPlace(numbers[0], numbers[1], numbers[2], Math.Clamp(numbers[3], -89f, 89f), numbers[4]);
    }
}

/// <summary>
/// A developer tool for pictures and checks from chosen spots: once the local player has stood a moment (or
/// the time asked) where the game put it, the host puts it, and so on to each place in turn, on the ground at <see cref="Place"/>, facing and looking as asked. Only a
/// host (or a game played alone) can place its player; a client's start is left alone.
/// </summary>
public sealed class DeveloperStart : Behaviour
{
    /// <summary>Seconds the character stands where it spawned first, so the spawn and a loaded save are done with.</summary>
    public const float Settle = 0.5f;

    public IReadOnlyList<StartPlace> Places = [];

    Character.CharacterSystem? waitingFor;
    float seenAt;
    int next;

    protected override void Awake() => GameObject.KeepAcrossLoads();

    protected override void Update()
    {
        if (next >= Places.Count || Drova.playerManager?.PlayingCharacter is not { } character || !character.IsAlive())
        {
            return;
        }
        if (!ReferenceEquals(character, waitingFor))
        {
            waitingFor = character;
            seenAt = Time.Now;
            return;
        }
        var place = Places[next];
        if (Time.Now - seenAt < place.After)
        {
            return;
        }
        next++;
        seenAt = Time.Now;
        if (character.NetId != 0 && !character.IsServer)
        {
            next = Places.Count;
            Log.Warning("Developer start: only the host places its player; this client starts where the host put it");
            return;
        }
        Put(character, place);
    }

    static void Put(Character.CharacterSystem character, StartPlace place)
    {
        // the level's ground, not what stands on it (the character itself among them, when it is put twice in one spot)
        var at = new Vector3(place.X, 0f, place.Z);
        if (character.World!.FindObjectOfType<Terrain>() is { } terrain)
        {
            at.Y = terrain.SampleWorldHeight(at) + 0.05f;
        }
        else if (Physics.Raycast(at with { Y = 2000f }, -Vector3.UnitY, out var hit, 4000f))
        {
            at.Y = hit.Point.Y + 0.05f;
        }
        character.PlaceAt(at);
        // the controller turns the body by each frame's share of the look only, so a turn set here stays
        character.Transform.Rotation = Rotation.Euler(0f, place.Heading, 0f);
        if (character.GetComponent<FPSController>() is { } controller)
        {
            controller.rotationY = controller.rotationYtemp = place.Pitch;
        }
        Log.Info(FormattableString.Invariant($"Developer start: '{character.Name}' placed at ({at.X:0.00}, {at.Y:0.00}, {at.Z:0.00}) heading {place.Heading:0.0} pitch {place.Pitch:0.0}"));
    }
}
