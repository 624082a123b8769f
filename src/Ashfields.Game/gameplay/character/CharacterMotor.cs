using System.Numerics;
using Ashfields.Engine.Core;
using Ashfields.Engine.Mathematics;
using Ashfields.Engine.Physics;
using Ashfields.Game.Items;

namespace Ashfields.Game.Character;

/// <summary>
/// Walks a character through the world on its <see cref="CharacterController"/>: horizontal input as a speed,
/// gravity and jumps, climbing onto ledges lower than <see cref="ClimbHeight"/>, riding what it stands on, and
/// the capsule of the current movement state (standing, crouching, prone).
/// </summary>
public sealed class CharacterMotor : Behaviour
{
    /// <summary>Collision shape per movement state; the entry at <see cref="MovementIndex"/> is applied every frame.</summary>
    public MotorPreset[] MotorPresets = [new MotorPreset()];

    public int MovementIndex;

    /// <summary>Wanted horizontal velocity, world units per second (its vertical part is ignored).</summary>
    public Vector3 inputMoveDirection;

    /// <summary>Held to jump; a jump starts only from the ground.</summary>
    public bool inputJump;

    /// <summary>The motor takes input; without it the character only falls and rides.</summary>
    public bool isEnabled = true;

    public float JumpHeight = 1.1f;

    /// <summary>Highest ledge, above the feet, that the character pulls itself onto when walking into it.</summary>
    public float ClimbHeight = 1.2f;

    public float ClimbSpeed = 2.5f;
    public float MaxFallSpeed = 30f;

    /// <summary>How fast the horizontal velocity follows the input on the ground and in the air (per second).</summary>
    public float GroundControl = 12f;

    public float AirControl = 2f;

    public CharacterMotorMovingPlatform movingPlatform = new();

    /// <summary>Seconds between the ground checks of a character standing still.</summary>
    const float RestCheckInterval = 0.25f;

    Vector3 velocity;
    float restLeft;
    bool climbing;
    int appliedPreset = -1;
    Transform? groundHit;
    readonly List<RaycastHit> rayHits = [];

    public CharacterController? Controller { get; private set; }

    /// <summary>On walkable ground after the last move.</summary>
    public bool grounded { get; private set; }

    /// <summary>Velocity the last move really reached (walls stop it), world units per second.</summary>
    public Vector3 CurrentVelocity => Controller.IsAlive() ? Controller.Velocity : Vector3.Zero;

    /// <summary>The preset in force (the first one when the index is out of range).</summary>
    public MotorPreset CurrentPreset =>
        MotorPresets.Length == 0 ? DefaultPreset : MotorPresets[(uint)MovementIndex < (uint)MotorPresets.Length ? MovementIndex : 0];

    static readonly MotorPreset DefaultPreset = new();

    protected override void Awake() => Attach(GetComponent<CharacterController>());

    void Attach(CharacterController? controller)
    {
        if (Controller != null)
        {
            Controller.ColliderHit -= OnControllerHit;
        }
        Controller = controller;
        if (Controller != null)
        {
            Controller.ColliderHit += OnControllerHit;
        }
        appliedPreset = -1;
    }

    protected override void OnDestroy()
    {
        if (Controller != null)
        {
            Controller.ColliderHit -= OnControllerHit;
        }
    }

    protected override void Update()
    {
        float dt = World!.Clock.DeltaTime;
        var controller = Controller;
        if (!controller.IsAlive() || !controller.Enabled || dt <= 0f)
        {
            return;
        }
        ApplyPreset(controller);
        RidePlatform(controller, dt);

        var wanted = isEnabled ? new Vector3(inputMoveDirection.X, 0f, inputMoveDirection.Z) : Vector3.Zero;
        if (!MathX.IsFinite(wanted))
        {
            wanted = Vector3.Zero;
        }
        float control = grounded ? GroundControl : AirControl;
        var level = Vector3.Lerp(new Vector3(velocity.X, 0f, velocity.Z), wanted, MathX.Clamp01(control * dt));
        float up = velocity.Y;
        float g = -PhysicsWorld.For(World).Gravity.Y;
        if (grounded)
        {
            up = MathF.Min(up, 0f);
            if (isEnabled && inputJump)
            {
                up = MathF.Sqrt(2f * g * JumpHeight);
                LeavePlatform(ref level, ref up);
            }
        }
        if (climbing)
        {
            up = ClimbSpeed;
        }
        else
        {
            up = MathF.Max(up - g * dt, -MaxFallSpeed);
        }

        // standing still where its last move left it, a move would find the same ground: it looks again now and
        // then (a platform that moved has carried it above, which is a move)
        if (controller.AtRest && level.LengthSquared() < 1e-6f && !climbing && up <= 0f)
        {
            restLeft -= dt;
            if (restLeft > 0f)
            {
                velocity = Vector3.Zero;
                return;
            }
        }
        restLeft = RestCheckInterval;
        groundHit = null;
        var flags = controller.Move(new Vector3(level.X, up, level.Z) * dt);
        bool wasGrounded = grounded;
        grounded = controller.IsGrounded;
        if (grounded || ((flags & CollisionFlags.Above) != 0 && up > 0f))
        {
            up = 0f;
        }
        bool wasClimbing = climbing;
        climbing = isEnabled && (flags & CollisionFlags.Sides) != 0 && wanted.LengthSquared() > 1e-6f && LedgeWithinReach(controller, wanted);
        if (wasClimbing && !climbing)
        {
            up = MathF.Min(up, 0f); // over the edge: step onto the top instead of hopping past it
        }
        velocity = new Vector3(level.X, up, level.Z);
        if (!grounded && wasGrounded && !climbing && up <= 0f)
        {
            LeavePlatform(ref level, ref up); // walked off the edge
            velocity = new Vector3(level.X, up, level.Z);
        }
        TrackPlatform(grounded ? groundHit : null);
    }

    /// <summary>Gives the capsule the height, centre and radius of the current movement state when it changed.</summary>
    void ApplyPreset(CharacterController controller)
    {
        int index = (uint)MovementIndex < (uint)MotorPresets.Length ? MovementIndex : 0;
        if (index == appliedPreset)
        {
            return;
        }
        var preset = CurrentPreset;
        float rise = preset.Center.Y + preset.Height * 0.5f - (controller.Center.Y + controller.Height * 0.5f);
        if (appliedPreset >= 0 && rise > 0f && !HasHeadroom(controller, rise))
        {
            return; // no room to stand up here: stay low and try again next frame
        }
        controller.Height = preset.Height;
        controller.Radius = preset.Redius;
        controller.Center = preset.Center;
        appliedPreset = index;
    }

    void OnControllerHit(ControllerColliderHit hit)
    {
        if (hit.Normal.Y > 0.5f && hit.MoveDirection.Y < 0f)
        {
            groundHit = hit.Collider.Transform;
        }
    }

    /// <summary>Whether something the character walks into has a walkable top within <see cref="ClimbHeight"/> of its feet.</summary>
    bool LedgeWithinReach(CharacterController controller, Vector3 wanted)
    {
        var dir = Vector3.Normalize(wanted);
        var feet = Transform.Position + controller.Center - Vector3.UnitY * (controller.Height * 0.5f);
        var probe = feet + dir * (controller.Radius + 0.15f) + Vector3.UnitY * (ClimbHeight + 0.05f);
        if (!RaycastOthers(probe, -Vector3.UnitY, ClimbHeight + 0.05f, out var top))
        {
            return false;
        }
        return top.Normal.Y > 0.7f && top.Point.Y > feet.Y + 0.01f;
    }

    bool HasHeadroom(CharacterController controller, float rise)
    {
        var head = Transform.Position + controller.Center + Vector3.UnitY * (controller.Height * 0.5f + controller.SkinWidth);
        return !RaycastOthers(head, Vector3.UnitY, rise, out _);
    }

    /// <summary>The nearest collider along a ray that is not part of this character (its capsule, its hit boxes).</summary>
    bool RaycastOthers(Vector3 origin, Vector3 direction, float distance, out RaycastHit nearest)
    {
        Physics.RaycastAll(origin, direction, rayHits, distance);
        foreach (var hit in rayHits)
        {
            if (hit.Transform is { } t && !t.IsChildOf(Transform))
            {
                nearest = hit;
                return true;
            }
        }
        nearest = default;
        return false;
    }

    // ---------------------------------------------------------------- moving platforms

    /// <summary>Carries the character by the motion of what it stood on since the last frame.</summary>
    void RidePlatform(CharacterController controller, float dt)
    {
        var platform = movingPlatform.activePlatform;
        if (!movingPlatform.enabled || platform == null || !platform.IsAlive())
        {
            movingPlatform.platformVelocity = Vector3.Zero;
            return;
        }
        var now = platform.TransformPoint(movingPlatform.activeLocalPoint);
        var carried = now - movingPlatform.activeGlobalPoint;
        movingPlatform.platformVelocity = carried / dt;
        if (carried.LengthSquared() > 1e-12f)
        {
            controller.Move(carried);
        }
        var turned = platform.Rotation * movingPlatform.activeLocalRotation;
        var turn = turned * Quaternion.Inverse(movingPlatform.activeGlobalRotation);
        float yaw = Rotation.ToEuler(turn).Y;
        if (MathF.Abs(MathX.DeltaAngle(0f, yaw)) > 1e-3f)
        {
            Transform.Rotation = Rotation.Euler(0f, yaw, 0f) * Transform.Rotation;
        }
    }

    /// <summary>Remembers where the character stands on the platform, to follow it next frame.</summary>
    void TrackPlatform(Transform? under)
    {
        if (!movingPlatform.enabled)
        {
            return;
        }
        movingPlatform.hitPlatform = under;
        if (under == null)
        {
            if (grounded)
            {
                movingPlatform.activePlatform = null;
            }
            return;
        }
        movingPlatform.newPlatform = movingPlatform.activePlatform != under;
        movingPlatform.activePlatform = under;
        movingPlatform.activeGlobalPoint = Transform.Position;
        movingPlatform.activeLocalPoint = under.InverseTransformPoint(Transform.Position);
        movingPlatform.activeGlobalRotation = Transform.Rotation;
        movingPlatform.activeLocalRotation = Quaternion.Inverse(under.Rotation) * Transform.Rotation;
        movingPlatform.lastMatrix = under.LocalToWorldMatrix;
    }

    /// <summary>Leaving a platform keeps its motion as the transfer setting says.</summary>
    void LeavePlatform(ref Vector3 level, ref float up)
    {
        var carried = movingPlatform.platformVelocity;
        if (movingPlatform.activePlatform != null && movingPlatform.movementTransfer != MovementTransferOnJump.None)
        {
            level += new Vector3(carried.X, 0f, carried.Z);
            up += MathF.Max(0f, carried.Y);
        }
        movingPlatform.activePlatform = null;
        movingPlatform.platformVelocity = Vector3.Zero;
    }

    /// <summary>Stops all motion (after a teleport or a respawn).</summary>
    public void ResetMotion()
    {
        velocity = Vector3.Zero;
        climbing = false;
        movingPlatform.activePlatform = null;
        movingPlatform.platformVelocity = Vector3.Zero;
    }
}
