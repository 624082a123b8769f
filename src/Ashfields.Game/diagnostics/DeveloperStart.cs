using System.Globalization;
using System.Numerics;
using Ashfields.Engine.Core;
using Ashfields.Engine.Diagnostics;
using Ashfields.Engine.Mathematics;
using Ashfields.Engine.Physics;
using Ashfields.Engine.Timing;
using Ashfields.Game.Core;
using Ashfields.Game.Weapons;

namespace Ashfields.Game.Diagnostics;

/// <summary>Where a developer start puts the local player: a point of the ground, the way it faces, how far up it looks.</summary>
public sealed record StartPlace(float X, float Z, float Heading, float Pitch)
{
    /// <summary>Reads "X,Z,HEADING[,PITCH]" (metres and degrees, a dot for decimals); null with <paramref name="error"/> otherwise.</summary>
    public static StartPlace? Parse(string text, out string? error)
    {
        var parts = text.Split(',');
        var numbers = new float[4];
        if (parts.Length is < 3 or > 4)
        {
            error = $"needs X,Z,HEADING or X,Z,HEADING,PITCH, not '{text}'";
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
        error = null;
        return new StartPlace(numbers[0], numbers[1], numbers[2], Math.Clamp(numbers[3], -89f, 89f));
    }
}

/// <summary>
/// A developer tool for pictures and checks from a chosen spot: once the local player has stood a moment where
/// the game put it, the host puts it on the ground at <see cref="Place"/>, facing and looking as asked. Only a
/// host (or a game played alone) can place its player; a client's start is left alone.
/// </summary>
public sealed class DeveloperStart : Behaviour
{
    /// <summary>Seconds the character stands where it spawned first, so the spawn and a loaded save are done with.</summary>
    public const float Settle = 0.5f;

    public StartPlace? Place;

    Character.CharacterSystem? waitingFor;
    float seenAt;
    bool done;

    protected override void Awake() => GameObject.KeepAcrossLoads();

    protected override void Update()
    {
        if (done || Place == null || Drova.playerManager?.PlayingCharacter is not { } character || !character.IsAlive())
        {
            return;
        }
        if (!ReferenceEquals(character, waitingFor))
        {
            waitingFor = character;
            seenAt = Time.Now;
            return;
        }
        if (Time.Now - seenAt < Settle)
        {
            return;
        }
        done = true;
        if (character.NetId != 0 && !character.IsServer)
        {
            Log.Warning("Developer start: only the host places its player; this client starts where the host put it");
            return;
        }
        var top = new Vector3(Place.X, 2000f, Place.Z);
        var at = Physics.Raycast(top, -Vector3.UnitY, out var hit, 4000f) ? hit.Point + Vector3.UnitY * 0.05f : top with { Y = 0f };
        character.PlaceAt(at);
        // the controller turns the body by each frame's share of the look only, so a turn set here stays
        character.Transform.Rotation = Rotation.Euler(0f, Place.Heading, 0f);
        if (character.GetComponent<FPSController>() is { } controller)
        {
            controller.rotationY = controller.rotationYtemp = Place.Pitch;
        }
        Log.Info(FormattableString.Invariant($"Developer start: '{character.Name}' placed at ({at.X:0.00}, {at.Y:0.00}, {at.Z:0.00}) heading {Place.Heading:0.0} pitch {Place.Pitch:0.0}"));
    }
}
