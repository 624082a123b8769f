using System.Numerics;
using Ashfields.Engine.Core;
using Ashfields.Engine.Diagnostics;
using Ashfields.Engine.Mathematics;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Ashfields.Engine.Physics;

/// <summary>
/// Puts its object under the physics simulation: gravity, forces and contacts move it, and the physics world
/// writes the pose back to the transform after every step. The colliders on the object and below it (down to
/// the next rigid body) form its shape. Setting the transform teleports the body; a kinematic body is moved
/// only by code (<see cref="MovePosition"/> pushes what it meets).
/// </summary>
public sealed class Rigidbody : Component, IPoseWatcher
{
    float mass = 1f;
    float drag;
    float angularDrag = 0.05f;
    bool useGravity = true;
    bool isKinematic;
    bool continuous;
    RigidbodyConstraints constraints;
    Vector3 velocity;
    Vector3 angularVelocity;
    Vector3 pendingForce;
    Vector3 pendingTorque;

    internal RigidBody? Body { get; set; }
    internal PhysicsWorld? Physics { get; set; }
    internal int ListIndex { get; set; }
    internal int TransformVersion { get; set; }

    /// <summary>Waiting in the physics world's list of moved bodies.</summary>
    internal bool Queued { get; set; }

    void IPoseWatcher.PoseChanged(Transform origin, bool rescaled) => Physics?.QueueMoved(this);
    internal List<Collider> Riders { get; private set; } = [];
    internal Vector3? MoveTarget { get; set; }
    internal Quaternion? RotateTarget { get; set; }

    internal bool IsLive => !IsDestroyed && GameObject.ActiveInHierarchy && !GameObject.IsTemplate;

    public float Mass
    {
        get => mass;
        set
        {
            if (!float.IsFinite(value) || value <= 0f)
            {
                Log.Warning($"Rigidbody on '{Name}': mass {value} must be positive and finite; kept {mass}");
                return;
            }
            mass = value;
            RefreshMass();
        }
    }

    /// <summary>Linear drag per second: 0 lets the body coast, larger values slow it down.</summary>
    public float Drag
    {
        get => drag;
        set
        {
            drag = float.IsFinite(value) ? MathF.Max(0f, value) : drag;
            Physics?.ApplyDamping(this);
        }
    }

    public float AngularDrag
    {
        get => angularDrag;
        set
        {
            angularDrag = float.IsFinite(value) ? MathF.Max(0f, value) : angularDrag;
            Physics?.ApplyDamping(this);
        }
    }

    public bool UseGravity
    {
        get => useGravity;
        set
        {
            useGravity = value;
            if (Body != null)
            {
                Body.AffectedByGravity = value;
            }
        }
    }

    /// <summary>A kinematic body ignores forces and gravity and moves only when code moves it.</summary>
    public bool IsKinematic
    {
        get => isKinematic;
        set
        {
            if (isKinematic == value)
            {
                return;
            }
            isKinematic = value;
            if (Body != null)
            {
                Body.MotionType = value ? MotionType.Kinematic : MotionType.Dynamic;
                RefreshMass();
            }
        }
    }

    /// <summary>Sweeps fast bodies between steps so they do not pass through thin walls (costs more).</summary>
    public bool ContinuousCollision
    {
        get => continuous;
        set
        {
            continuous = value;
            if (Body != null)
            {
                Body.EnableCcd = value;
            }
        }
    }

    public RigidbodyConstraints Constraints
    {
        get => constraints;
        set
        {
            constraints = value;
            if (Body != null)
            {
                Body.AllowedMotion = AllowedMotion(value);
            }
        }
    }

    /// <summary>World-space velocity in units per second.</summary>
    public Vector3 Velocity
    {
        get => Body != null ? (Vector3)Body.Velocity : velocity;
        set
        {
            if (!MathX.IsFinite(value))
            {
                return;
            }
            velocity = value;
            if (Body != null && !isKinematic)
            {
                Body.Velocity = value;
            }
        }
    }

    /// <summary>World-space angular velocity in radians per second.</summary>
    public Vector3 AngularVelocity
    {
        get => Body != null ? (Vector3)Body.AngularVelocity : angularVelocity;
        set
        {
            if (!MathX.IsFinite(value))
            {
                return;
            }
            angularVelocity = value;
            if (Body != null && !isKinematic)
            {
                Body.AngularVelocity = value;
            }
        }
    }

    /// <summary>True while the simulation has put the body to rest.</summary>
    public bool IsSleeping => Body != null && !Body.IsActive;

    public void WakeUp() => Body?.SetActivationState(true);

    public void Sleep() => Body?.SetActivationState(false);

    public void AddForce(Vector3 force, ForceMode mode = ForceMode.Force)
    {
        if (!MathX.IsFinite(force) || isKinematic)
        {
            return;
        }
        var body = EnsureBody();
        switch (mode)
        {
            case ForceMode.Force:
            case ForceMode.Acceleration:
                var f = mode == ForceMode.Force ? force : force * mass;
                if (body != null)
                {
                    JVector jf = f;
                    body.AddForce(jf);
                }
                else
                {
                    pendingForce += f;
                }
                break;
            case ForceMode.Impulse:
                Velocity += force / mass;
                WakeUp();
                break;
            default:
                Velocity += force;
                WakeUp();
                break;
        }
    }

    /// <summary>Adds a torque (or, in the instant modes, an angular velocity change); world axes.</summary>
    public void AddTorque(Vector3 torque, ForceMode mode = ForceMode.Force)
    {
        if (!MathX.IsFinite(torque) || isKinematic)
        {
            return;
        }
        var body = EnsureBody();
        if (mode is ForceMode.Force or ForceMode.Acceleration)
        {
            var t = mode == ForceMode.Force ? torque : torque * mass;
            if (body != null)
            {
                body.Torque += (JVector)t;
                body.SetActivationState(true);
            }
            else
            {
                pendingTorque += t;
            }
            return;
        }
        AngularVelocity += mode == ForceMode.Impulse ? torque / mass : torque;
        WakeUp();
    }

    /// <summary>
    /// Moves the body to <paramref name="position"/>: a kinematic body travels there over the next step, pushing
    /// what is in the way; a dynamic body is placed there at once.
    /// </summary>
    public void MovePosition(Vector3 position)
    {
        if (!MathX.IsFinite(position))
        {
            return;
        }
        if (isKinematic && EnsureBody() != null)
        {
            MoveTarget = position;
            return;
        }
        Transform.Position = position;
    }

    /// <summary>Turns the body to <paramref name="rotation"/>, over the next step when kinematic.</summary>
    public void MoveRotation(Quaternion rotation)
    {
        if (!MathX.IsFinite(rotation))
        {
            return;
        }
        if (isKinematic && EnsureBody() != null)
        {
            RotateTarget = Quaternion.Normalize(rotation);
            return;
        }
        Transform.Rotation = rotation;
    }

    /// <summary>Copies the settings and the pending motion into a freshly created body.</summary>
    internal void Configure(RigidBody body)
    {
        body.MotionType = isKinematic ? MotionType.Kinematic : MotionType.Dynamic;
        body.AffectedByGravity = useGravity;
        body.EnableCcd = continuous;
        body.AllowedMotion = AllowedMotion(constraints);
        if (!isKinematic)
        {
            body.Velocity = velocity;
            body.AngularVelocity = angularVelocity;
            JVector f = pendingForce;
            JVector t = pendingTorque;
            body.AddForce(f);
            body.Torque += t;
        }
        pendingForce = Vector3.Zero;
        pendingTorque = Vector3.Zero;
    }

    /// <summary>Keeps the motion of a body that leaves the world, for when it comes back.</summary>
    internal void Release()
    {
        if (Body != null)
        {
            velocity = Body.Velocity;
            angularVelocity = Body.AngularVelocity;
        }
        Body = null;
        MoveTarget = null;
        RotateTarget = null;
    }

    /// <summary>Spreads the mass over the shapes the body has now.</summary>
    internal void RefreshMass()
    {
        if (Body == null)
        {
            return;
        }
        try
        {
            Body.SetMassInertia(mass);
        }
        catch (ArgumentException)
        {
            // flat or degenerate shapes: fall back to a unit inertia of the same mass
            var inertia = JSymmetricMatrix.Identity * mass;
            Body.SetMassInertia(inertia, mass);
            Log.WarningOnce("rigidbody-inertia:" + Name, $"Rigidbody on '{Name}': its shapes give no inertia; using a plain one");
        }
    }

    RigidBody? EnsureBody()
    {
        if (Body == null && Physics != null && IsLive)
        {
            Physics.SyncNow();
        }
        return Body;
    }

    static MotionAxes AllowedMotion(RigidbodyConstraints c)
    {
        var axes = MotionAxes.All;
        if ((c & RigidbodyConstraints.FreezePositionX) != 0)
        {
            axes &= ~MotionAxes.LinearX;
        }
        if ((c & RigidbodyConstraints.FreezePositionY) != 0)
        {
            axes &= ~MotionAxes.LinearY;
        }
        if ((c & RigidbodyConstraints.FreezePositionZ) != 0)
        {
            axes &= ~MotionAxes.LinearZ;
        }
        if ((c & RigidbodyConstraints.FreezeRotationX) != 0)
        {
            axes &= ~MotionAxes.AngularX;
        }
        if ((c & RigidbodyConstraints.FreezeRotationY) != 0)
        {
            axes &= ~MotionAxes.AngularY;
        }
        if ((c & RigidbodyConstraints.FreezeRotationZ) != 0)
        {
            axes &= ~MotionAxes.AngularZ;
        }
        return axes;
    }

    internal float LinearDrag => drag;
    internal float RotationalDrag => angularDrag;

    protected internal override void OnAttached()
    {
        if (!GameObject.IsTemplate && GameObject.World != null)
        {
            PhysicsWorld.For(GameObject.World).Register(this);
        }
    }

    protected internal override void OnRemoved() => Physics?.Unregister(this);

    private protected override void ResetAfterClone()
    {
        Body = null;
        Physics = null;
        Riders = [];
        MoveTarget = null;
        RotateTarget = null;
    }
}
