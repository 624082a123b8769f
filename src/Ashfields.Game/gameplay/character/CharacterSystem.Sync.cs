using System.Numerics;
using Ashfields.Engine.Diagnostics;
using Ashfields.Engine.Mathematics;
using Ashfields.Net;

namespace Ashfields.Game.Character;

public partial class CharacterSystem
{
    /// <summary>Share of the way to the target covered each frame by a following character.</summary>
    const float FollowShare = 0.6f;

    /// <summary>A following character this near its target stands on it.</summary>
    const float SettledDistance = 1e-3f;

    /// <summary>A following character turned this close to its heading (a cosine of half the angle) stops turning.</summary>
    const float SettledTurn = 1f - 1e-7f;

    /// <summary>Times this character reported its transform (the owner's sends, or the host's own writes for a creature).</summary>
    public int TransformSends { get; private set; }

    void ReplicateTransform()
    {
        double now = World!.Clock.Time;
        bool reported = false;
        if (rotationYSync != rotationYSyncTmp || positionSync != positionSyncTmp)
        {
            reported = true;
            positionLate = positionLastTrip;
            latencyTime = now - timeLastTrip;
            timeLastTrip = now;
            positionLastTrip = positionSync;
            positionInterpolate = Transform.Position;
            rotationInterpolate = Transform.Rotation;
            positionSyncTmp = positionSync;
            rotationYSyncTmp = rotationYSync;
        }

        if (currentSendingRate > 0f && now > timeTmpsending + 1.0 / currentSendingRate)
        {
            SendTransform();
            timeTmpsending = now;
        }

        if (!IsMine && (!IsCreature || !IsServer))
        {
            // smoothing is for what is drawn; a server that draws nothing moves the character only on a report
            if (IsClient)
            {
                Follow(now);
            }
            else if (reported)
            {
                TakeReport();
            }
        }
    }

    /// <summary>Puts a character someone else steers where its owner last reported it.</summary>
    void TakeReport()
    {
        if (Transform.Parent == null)
        {
            Transform.Position = positionSync;
        }
        var rotation = Transform.Rotation;
        var euler = Rotation.ToEuler(rotation);
        var target = Rotation.Euler(euler.X, rotationYSync, euler.Z);
        // the round trip through angles is not exact: an unchanged heading leaves the rotation alone
        if (MathF.Abs(Quaternion.Dot(rotation, target)) <= SettledTurn)
        {
            Transform.Rotation = target;
        }
    }

    void SendTransform()
    {
        if (!IsAlive)
        {
            return;
        }
        if (IsMine)
        {
            TransformSends++;
            SendCmdUpdateTransform(Transform.Position, Heading);
        }
        else if (IsCreature && IsServer)
        {
            // the host steers creatures itself: it publishes their place without asking itself by command
            TransformSends++;
            positionSync = Transform.Position;
            rotationYSync = Heading;
        }
    }

    /// <summary>Moves a character someone else steers towards its replicated place and heading.</summary>
    void Follow(double now)
    {
        float t = latencyTime > 0 ? MathX.Clamp01((float)((now - timeLastTrip) / latencyTime)) : 1f;
        if (Transform.Parent == null)
        {
            positionInterpolate = Vector3.Lerp(positionLate, positionSync, t);
            var current = Transform.Position;
            // close enough lands exactly, so a character standing still stops moving its colliders
            Transform.Position = Vector3.DistanceSquared(current, positionInterpolate) < SettledDistance * SettledDistance
                ? positionInterpolate
                : Vector3.Lerp(current, positionInterpolate, FollowShare);
        }
        var rotation = Transform.Rotation;
        var euler = Rotation.ToEuler(rotation);
        var target = Rotation.Euler(euler.X, rotationYSync, euler.Z);
        if (MathF.Abs(Quaternion.Dot(rotation, target)) > SettledTurn)
        {
            return;
        }
        rotationInterpolate = Quaternion.Slerp(rotation, target, t);
        Transform.Rotation = Quaternion.Slerp(rotation, rotationInterpolate, FollowShare);
    }

    /// <summary>
    /// The host takes an owner's report of its place as far as the character's speed reaches in the time the
    /// host has seen pass; it puts the owner back only when the report cannot be explained by late delivery.
    /// </summary>
    [Command]
    private protected void CmdUpdateTransform(Vector3 position, float rotationY, NetworkConnection? sender)
    {
        if (!FromOwner(sender, "CmdUpdateTransform"))
        {
            return;
        }
        double now = World!.Clock.Time;
        float speed = MathF.Max(TopSpeed(), MinCheckedSpeed);
        if (now - placedAt < PlacementGrace && Vector3.Distance(position, transformGate.LastAccepted) > speed * PlacementGrace)
        {
            return; // sent before the owner heard of the placement, which is on its way to it
        }
        switch (transformGate.Accept(position, rotationY, now, speed, out var reason))
        {
            case TransformVerdict.Taken:
            case TransformVerdict.Trailing:
                positionSync = transformGate.LastAccepted;
                rotationYSync = Rotation.Wrap360(rotationY);
                break;
            case TransformVerdict.Dropped:
                if (++DroppedTransforms == 1)
                {
                    Log.Warning($"Transform reports of '{Name}' dropped: {reason}");
                }
                break;
            case TransformVerdict.Refused:
                // the first refusal is logged; later ones only counted, so a storm of them builds no text
                if (++RefusedTransforms == 1)
                {
                    Log.Warning($"Transform of '{Name}' refused: {reason}");
                }
                if (sender is { IsLocal: false })
                {
                    // the owner goes back to where everyone else sees it
                    CallRpcOnSpawned(sender, transformGate.LastAccepted);
                }
                break;
        }
    }

    /// <summary>Lowest speed the host's check allows, since a client's skin may be faster than the host's own.</summary>
    public const float MinCheckedSpeed = 6f;

    /// <summary>Reports of the transform the host has refused, each putting the owner back.</summary>
    public int RefusedTransforms { get; private set; }

    /// <summary>Reports of the transform the host dropped unread for coming too often.</summary>
    public int DroppedTransforms { get; private set; }

    /// <summary>
    /// Whether a command came from the connection that owns this character. A character nobody owns (a
    /// creature) takes commands only from the host itself. Anything else is refused with a warning.
    /// </summary>
    bool FromOwner(NetworkConnection? sender, string command)
    {
        var owner = Owner;
        if (sender == null || ReferenceEquals(sender, owner) || (owner == null && sender.IsLocal))
        {
            return true;
        }
        Log.Warning($"{command} on '{Name}' refused: {sender} does not own it");
        return false;
    }
}
