using System.Numerics;
using Ashfields.Engine.Core;
using Jitter2.Collision.Shapes;

namespace Ashfields.Engine.Physics;

/// <summary>
/// Base of the shapes the physics world knows. A collider below a <see cref="Rigidbody"/> moves with that body;
/// any other collider is static and follows its transform when code moves it. Disabling the collider,
/// deactivating its object or destroying it takes it out of the physics world.
/// </summary>
public abstract class Collider : Component, IPoseWatcher
{
    bool isTrigger;
    bool enabled = true;

    /// <summary>A disabled collider is out of the physics world until enabled again.</summary>
    public bool Enabled
    {
        get => enabled;
        set
        {
            if (enabled != value)
            {
                enabled = value;
                Binding?.Physics.RequestFullSync();
            }
        }
    }

    /// <summary>A trigger never blocks anything; it reports OnTriggerEnter/Stay/Exit to the behaviours on both objects.</summary>
    public bool IsTrigger
    {
        get => isTrigger;
        set
        {
            if (isTrigger != value)
            {
                isTrigger = value;
                ShapeChanged();
            }
        }
    }

    /// <summary>The rigid body this collider moves with, while it is in the physics world.</summary>
    public Rigidbody? AttachedRigidbody => Binding is { InSimulation: true } b ? b.Rigidbody : null;

    internal ColliderBinding? Binding { get; set; }

    /// <summary>True while the collider should be part of the physics world.</summary>
    internal bool IsLive => !IsDestroyed && Enabled && GameObject.ActiveInHierarchy && !GameObject.IsTemplate;

    /// <summary>Bumped by every setting that changes the collider's shapes; the physics world rebuilds them.</summary>
    internal int ShapeRevision { get; private set; }

    /// <summary>Whether a rigid body above this collider may carry it (terrain and character capsules stand alone).</summary>
    internal virtual bool CanRideRigidbody => true;

    /// <summary>Whether the standalone body turns with the transform (character capsules stay upright).</summary>
    internal virtual bool FollowsRotation => true;

    /// <summary>How many separate bodies a standalone collider needs (a terrain keeps its trees apart from its ground).</summary>
    internal virtual int PartCount => 1;

    /// <summary>A value that changes when the shapes of <paramref name="part"/> must be rebuilt for reasons outside the collider.</summary>
    internal virtual long PartVersion(int part) => 0;

    /// <summary>Adds the shapes of <paramref name="part"/>, posed in the frame of the body that carries them.</summary>
    internal abstract void AppendShapes(int part, in ShapeFrame frame, List<RigidBodyShape> shapes);

    /// <summary>Colliders that answer ray casts with their own exact test instead of their shapes (terrain ground).</summary>
    internal virtual bool HasExactRaycast => false;

    /// <summary>A height field: everything below its surface is solid (a terrain's ground).</summary>
    internal virtual bool IsHeightfield => false;

    /// <summary>The exact ray test; <paramref name="direction"/> is a unit vector, distances are along it.</summary>
    internal virtual bool ExactRaycast(Vector3 origin, Vector3 direction, float maxDistance, out float distance, out Vector3 normal)
    {
        distance = 0f;
        normal = Vector3.Zero;
        return false;
    }

    /// <summary>Whether <see cref="PartVersion"/> can change while nothing on the collider does (a terrain's data).</summary>
    internal virtual bool HasOutsideParts => false;

    protected void ShapeChanged()
    {
        ShapeRevision++;
        Binding?.Physics.RequestFullSync();
    }

    void IPoseWatcher.PoseChanged(Transform origin, bool rescaled)
    {
        if (Binding is not { } b)
        {
            return;
        }
        // a hit box rides its character's group body: when the character (or what carries it) moved or turned,
        // the box keeps its place in the group and the character's own capsule moves the group; a hundred
        // creatures each moving twenty boxes a frame would otherwise re-check every box
        if (!rescaled && b.Leader is { IsLive: true } leader && leader.Transform.IsChildOf(origin))
        {
            return;
        }
        b.Physics.QueueMoved(this);
    }

    protected internal override void OnAttached()
    {
        if (!GameObject.IsTemplate && GameObject.World != null)
        {
            PhysicsWorld.For(GameObject.World).Register(this);
        }
    }

    protected internal override void OnRemoved() => Binding?.Physics.Unregister(this);

    private protected override void ResetAfterClone() => Binding = null;
}
