using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;

namespace Ashfields.Engine.Physics;

/// <summary>The physics world's record of one collider: where its shapes live and what they were built from.</summary>
sealed class ColliderBinding
{
    public ColliderBinding(PhysicsWorld physics, Collider collider, int id)
    {
        Physics = physics;
        Collider = collider;
        Id = id;
        int parts = Math.Max(1, collider.PartCount);
        Bodies = new RigidBody?[parts];
        Shapes = new List<RigidBodyShape>[parts];
        PartVersions = new long[parts];
        for (int i = 0; i < parts; i++)
        {
            Shapes[i] = [];
        }
    }

    public PhysicsWorld Physics { get; }
    public Collider Collider { get; }

    /// <summary>Unique within the physics world; orders trigger pairs.</summary>
    public int Id { get; }

    public int ListIndex;

    /// <summary>Waiting in the physics world's list of moved colliders.</summary>
    public bool Queued;

    /// <summary>The pose last given to the standalone bodies; a transform that changed and came back costs nothing.</summary>
    public System.Numerics.Vector3 PosedPosition;
    public System.Numerics.Quaternion PosedRotation;
    public bool InSimulation;

    /// <summary>The rigid body carrying the shapes, or null for a standalone collider.</summary>
    public Rigidbody? Rigidbody;

    /// <summary>The last rigid body that carried this collider; trigger exits still reach its object.</summary>
    public Rigidbody? LastRigidbody;

    /// <summary>The character controller whose group body carries the shapes (hit boxes below a character).</summary>
    public CharacterController? Leader;

    /// <summary>Colliders of one rigid body or one character never touch or trigger each other.</summary>
    public object? Owner;

    /// <summary>The standalone bodies, one per part; unused while a rigid body carries the collider.</summary>
    public readonly RigidBody?[] Bodies;

    /// <summary>The shapes in the simulation, per part; a hit box in a group holds its group's set here.</summary>
    public readonly List<RigidBodyShape>[] Shapes;
    public readonly long[] PartVersions;
    public int Revision;
    public int Layer;
    public bool IsTrigger;

    /// <summary>In the physics world's list of colliders that were triggers; kept there until it is unregistered.</summary>
    public bool ListedTrigger;
    public int TransformVersion;
    public ShapeFrame Frame;

    /// <summary>Physics epoch of the last change of pose or shape; lets triggers skip pairs where nothing moved.</summary>
    public long MovedEpoch;

    /// <summary>Epoch of this trigger's last overlap pass.</summary>
    public long TriggerPassEpoch;

    /// <summary>Marks colliders already reported by the query in progress.</summary>
    public int QueryMark;
}
