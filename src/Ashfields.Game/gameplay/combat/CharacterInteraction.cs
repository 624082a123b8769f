using System.Numerics;
using Ashfields.Engine.Core;
using Ashfields.Engine.Diagnostics;
using Ashfields.Engine.Mathematics;
using Ashfields.Engine.Physics;
using Ashfields.Game.Character;
using Ashfields.Net;

namespace Ashfields.Game.Combat;

/// <summary>
/// A character's interaction and look rays. The look ray ("GetInfo") is local: it only asks things for their
/// name and hints. The interaction ray ("Pickup") is the server's: the owner sends where it looks from and
/// which way, the server checks that against its own record of the character's eyes and traces it itself,
/// so a client cannot take things out of reach. The owner also runs the ray locally ("PickupLocal") for
/// things that answer at once on its own screen.
/// </summary>
public sealed partial class CharacterInteraction : NetworkBehaviour
{
    /// <summary>How far a hand reaches along the view.</summary>
    public const float Reach = 3f;

    /// <summary>What the server allows beyond <see cref="Reach"/>, for the owner's view having moved since it asked.</summary>
    public const float ReachTolerance = 0.5f;

    public const string PickupMessage = "Pickup";
    public const string PickupLocalMessage = "PickupLocal";
    public const string InfoMessage = "GetInfo";

    readonly List<RaycastHit> hits = new(16);
    CharacterSystem? character;

    CharacterSystem? Character => character.IsAlive() ? character : character = GetComponent<CharacterSystem>();

    /// <summary>Where the server counts the character's eyes: its body state's camera offset above its feet.</summary>
    Vector3 Eye => CharacterCombat.EyeOf(Character, Transform);

    /// <summary>On the owner: uses what lies along the view.</summary>
    public void Interactive(Vector3 origin, Vector3 direction)
    {
        if (!IsUsable(direction))
        {
            return;
        }
        SendCmdInteractive(origin, direction);
        Ray(origin, Vector3.Normalize(direction), Reach, PickupLocalMessage);
    }

    /// <summary>The look ray: everything along the view within reach is asked for its information.</summary>
    public void Checking(Vector3 origin, Vector3 direction)
    {
        if (IsUsable(direction))
        {
            Ray(origin, Vector3.Normalize(direction), Reach, InfoMessage);
        }
    }

    /// <summary>Internal so that tests can send what a cheating client would.</summary>
    [Command]
    internal void CmdInteractive(Vector3 origin, Vector3 direction)
    {
        if (Refusal(origin, direction) is { } reason)
        {
            Log.Info($"Interaction refused for {GameObject.Name}: {reason}");
            return;
        }
        Ray(origin, Vector3.Normalize(direction), Reach + ReachTolerance, PickupMessage, Eye);
    }

    string? Refusal(Vector3 origin, Vector3 direction)
    {
        if (Character is not { IsAlive: true })
        {
            return "the character is dead";
        }
        if (!IsUsable(direction))
        {
            return "the direction is not a direction";
        }
        if (!MathX.IsFinite(origin) || Vector3.Distance(origin, Eye) > CharacterCombat.MaxOriginOffset)
        {
            return "the ray does not start at its eyes";
        }
        return null;
    }

    /// <summary>
    /// Sends <paramref name="message"/> with this character to everything the ray meets, nearest first; with
    /// <paramref name="reachFrom"/>, only to what lies within reach of that point too.
    /// </summary>
    void Ray(Vector3 origin, Vector3 direction, float length, string message, Vector3? reachFrom = null)
    {
        Physics.RaycastAll(origin, direction, hits, length, hitTriggers: true);
        hits.Sort(static (a, b) => a.Distance.CompareTo(b.Distance));
        var self = Transform.Root;
        foreach (var hit in hits)
        {
            if (hit.Collider is not { } collider || !collider.IsAlive() || collider.Transform.Root == self)
            {
                continue;
            }
            if (reachFrom is { } eye && Vector3.Distance(eye, hit.Point) > Reach + ReachTolerance)
            {
                continue;
            }
            collider.GameObject.SendMessage(message, GameObject);
        }
    }

    static bool IsUsable(Vector3 direction) => MathX.IsFinite(direction) && direction.LengthSquared() > 1e-8f;
}
