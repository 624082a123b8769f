using System.Numerics;
using Ashfields.Engine.Diagnostics;
using Ashfields.Engine.Mathematics;
using Ashfields.Net;

namespace Ashfields.Game.Character;

public partial class CharacterSystem
{
    /// <summary>Share of the way to the target covered each frame by a following character.</summary>
    const float FollowShare = 0.6f;

    /// <summary>Times this character reported its transform (the owner's sends, or the host's own writes for a creature).</summary>
    public int TransformSends { get; private set; }

    void ReplicateTransform()
    {
        double now = World!.Clock.Time;
        if (rotationYSync != rotationYSyncTmp || positionSync != positionSyncTmp)
        {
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
            Follow(now);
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
            SendCommand("CmdUpdateTransform", Transform.Position, Heading);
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
            Transform.Position = Vector3.Lerp(Transform.Position, positionInterpolate, FollowShare);
        }
        var euler = Rotation.ToEuler(Transform.Rotation);
        var target = Rotation.Euler(euler.X, rotationYSync, euler.Z);
        rotationInterpolate = Quaternion.Slerp(Transform.Rotation, target, t);
        Transform.Rotation = Quaternion.Slerp(Transform.Rotation, rotationInterpolate, FollowShare);
    }

    /// <summary>
    /// The host takes an owner's report of its place as far as the character's speed reaches in the time the
    /// host has seen pass; it puts the owner back only when the report cannot be explained by late delivery.
    /// </summary>
    void CmdUpdateTransform(Vector3 position, float rotationY, NetworkConnection? sender)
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
                RefusedTransforms++;
                Log.WarningOnce("transform-refused:" + NetId, $"Transform of '{Name}' refused: {reason}");
                if (sender is { IsLocal: false })
                {
                    // the owner goes back to where everyone else sees it
                    SendTargetRpc(sender, "RpcOnSpawned", transformGate.LastAccepted);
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
