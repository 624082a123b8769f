using System.Numerics;
using Jitter2.Dynamics;

namespace Ashfields.Engine.Physics;

/// <summary>
/// What differs between the pose last given to a body and the one it should have. Setting a body's position
/// or its orientation each re-poses every shape it holds in the broadphase, so only what changed is set.
/// </summary>
readonly record struct PoseChange(bool Moved, bool Turned)
{
    public bool Any => Moved || Turned;

    /// <summary>Compares with the pose last given and records the new one.</summary>
    public static PoseChange Of(ref Vector3 posedPosition, ref Quaternion posedRotation, Vector3 position, Quaternion rotation)
    {
        var change = new PoseChange(position != posedPosition, rotation != posedRotation);
        posedPosition = position;
        posedRotation = rotation;
        return change;
    }

    public void Apply(RigidBody body, Vector3 position, Quaternion rotation)
    {
        if (Moved)
        {
            body.Position = position;
        }
        if (Turned)
        {
            body.Orientation = rotation;
        }
    }
}
