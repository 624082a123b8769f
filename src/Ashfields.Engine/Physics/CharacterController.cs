using System.Numerics;
using Ashfields.Engine.Diagnostics;
using Ashfields.Engine.Mathematics;

namespace Ashfields.Engine.Physics;

/// <summary>
/// An upright capsule that walks through the world by code: <see cref="Move"/> slides it along walls, lifts it
/// over steps up to <see cref="StepOffset"/>, keeps it on ground no steeper than <see cref="SlopeLimit"/> and
/// lets it slide down anything steeper. It is not a dynamic body: forces do not move it and it pushes nothing,
/// but rays, overlaps, triggers and rigid bodies meet its capsule on its object's layer. Colliders below it
/// (hit boxes) never block it.
/// <para>
/// Gravity and jumping are the caller's: keep a vertical speed, add gravity to it while not
/// <see cref="IsGrounded"/>, set it for a jump, and pass speed times frame time to <see cref="Move"/>.
/// <see cref="SimpleMove"/> does exactly that for walking without jumps.
/// </para>
/// <para>
/// The capsule keeps <see cref="SkinWidth"/> of clearance from what it touches. <see cref="ConvexCollider.Center"/>
/// is an offset in world axes: the capsule never tilts or turns with its object.
/// </para>
/// </summary>
public sealed class CharacterController : CapsuleColliderBase
{
    const int SlideIterations = 4;

    float slopeLimit = 45f;
    float stepOffset = 0.3f;
    float skinWidth = 0.02f;
    float fallSpeed;

    // where the last move left the capsule, pushed clear of everything: the next move starts there without a push
    Vector3 settledAt;
    CapsuleProbe settledAs;
    bool settled;

    /// <summary>Steepest ground, in degrees, the character can stand and walk on.</summary>
    public float SlopeLimit
    {
        get => slopeLimit;
        set => slopeLimit = float.IsFinite(value) ? Math.Clamp(value, 0f, 90f) : slopeLimit;
    }

    /// <summary>Highest step the character climbs without jumping.</summary>
    public float StepOffset
    {
        get => stepOffset;
        set => stepOffset = float.IsFinite(value) ? MathF.Max(0f, value) : stepOffset;
    }

    /// <summary>Clearance kept between the capsule and what it touches.</summary>
    public float SkinWidth
    {
        get => skinWidth;
        set => skinWidth = CheckedSize(value, skinWidth, "skin width");
    }

    /// <summary>
    /// Its last move covered (next to) nothing, on the ground, and nothing moved or reshaped the capsule since:
    /// a move with no motion would leave it where it stands.
    /// </summary>
    public bool AtRest => settled && IsGrounded && Velocity.LengthSquared() < 1e-6f && Transform.Position == stoppedAt && Center == stoppedCenter && Capsule() == settledAs;

    Vector3 stoppedAt;
    Vector3 stoppedCenter;

    /// <summary>True when the last move ended on walkable ground.</summary>
    public bool IsGrounded { get; private set; }

    /// <summary>The sides that touched something during the last move.</summary>
    public CollisionFlags CollisionFlags { get; private set; }

    /// <summary>The distance the last move really covered, per second of that frame.</summary>
    public Vector3 Velocity { get; private set; }

    /// <summary>Raised for every collider the capsule runs into while moving.</summary>
    public event Action<ControllerColliderHit>? ColliderHit;

    internal override bool CanRideRigidbody => false;
    internal override bool FollowsRotation => false;

    /// <summary>The body that carries the colliders below this character (its hit boxes), moved with it as one.</summary>
    internal ColliderGroup? Group { get; set; }

    /// <summary>
    /// Moves the capsule by <paramref name="motion"/> (world units, not a speed) as far as the world lets it and
    /// says which sides touched something. A disabled or inactive controller does not move.
    /// </summary>
    public CollisionFlags Move(Vector3 motion)
    {
        if (!IsLive || World == null)
        {
            return CollisionFlags.None;
        }
        if (!MathX.IsFinite(motion))
        {
            Log.WarningOnce("controller-motion:" + Name, $"CharacterController on '{Name}': motion {motion} is not finite; not moved");
            return CollisionFlags.None;
        }
        var physics = PhysicsWorld.For(World);
        physics.PrepareQuery();
        var t = Transform;
        var scale = Vector3.Abs(t.LossyScale);
        var offset = Center * scale;
        var capsule = Capsule();
        var start = t.Position + offset;
        var pos = start;
        var flags = CollisionFlags.None;
        bool wasGrounded = IsGrounded;

        if (!settled || start != settledAt || capsule != settledAs)
        {
            // moved, resized or new since its last move: clear what it may have been put into first
            physics.Depenetrate(capsule, ref pos, skinWidth);
        }
        if (motion.Y > 0f)
        {
            flags |= Rise(physics, capsule, ref pos, motion.Y);
        }
        var across = new Vector3(motion.X, 0f, motion.Z);
        if (across.LengthSquared() > 1e-12f)
        {
            flags |= Walk(physics, capsule, ref pos, across, motion.Y <= 0f);
        }
        if (motion.Y <= 0f)
        {
            flags |= Descend(physics, capsule, ref pos, -motion.Y, wasGrounded ? stepOffset : 0f);
        }
        physics.Depenetrate(capsule, ref pos, skinWidth);
        flags |= StayAboveGround(physics, capsule, ref pos);

        t.Position = pos - offset;
        physics.SyncPose(this);
        (settled, settledAt, settledAs, stoppedAt, stoppedCenter) = (true, t.Position + offset, capsule, t.Position, Center);
        float dt = World.Clock.DeltaTime;
        Velocity = dt > 0f ? (pos - start) / dt : Vector3.Zero;
        CollisionFlags = flags;
        IsGrounded = (flags & CollisionFlags.Below) != 0;
        return flags;
    }

    /// <summary>The capsule as its object's scale and layer make it now.</summary>
    CapsuleProbe Capsule()
    {
        var scale = Vector3.Abs(Transform.LossyScale);
        float radius = MathF.Max(Radius * MathF.Max(scale.X, scale.Z), MinimumExtent);
        float half = MathF.Max(0f, Height * scale.Y * 0.5f - radius);
        return new CapsuleProbe(radius, half, this, PhysicsWorld.LayerOf(GameObject));
    }

    /// <summary>
    /// Walks at <paramref name="speed"/> (units per second; its vertical part is ignored) for this frame, falling
    /// under the world's gravity when not on the ground. Returns whether the character is grounded.
    /// </summary>
    public bool SimpleMove(Vector3 speed)
    {
        if (!IsLive || World == null || !MathX.IsFinite(speed))
        {
            return IsGrounded;
        }
        float dt = World.Clock.DeltaTime;
        float g = PhysicsWorld.For(World).Gravity.Y;
        fallSpeed = IsGrounded ? g * dt : fallSpeed + g * dt;
        Move(new Vector3(speed.X * dt, fallSpeed * dt, speed.Z * dt));
        if (IsGrounded || ((CollisionFlags & CollisionFlags.Above) != 0 && fallSpeed > 0f))
        {
            fallSpeed = 0f;
        }
        return IsGrounded;
    }

    bool Walkable(Vector3 normal) => normal.Y >= MathF.Cos(slopeLimit * (MathF.PI / 180f)) - 1e-4f;

    CollisionFlags Rise(PhysicsWorld physics, in CapsuleProbe capsule, ref Vector3 pos, float up)
    {
        if (!physics.SweepCapsule(capsule, pos, Vector3.UnitY, up + skinWidth, out var hit))
        {
            pos.Y += up;
            return CollisionFlags.None;
        }
        pos.Y += MathF.Max(0f, hit.Distance - skinWidth);
        Report(hit, Vector3.UnitY, up);
        return CollisionFlags.Above;
    }

    /// <summary>The level part of a move: slide along what blocks it, or step up onto it when that gets further.</summary>
    CollisionFlags Walk(PhysicsWorld physics, in CapsuleProbe capsule, ref Vector3 pos, Vector3 across, bool mayStep)
    {
        var flat = pos;
        var flatFlags = Slide(physics, capsule, ref flat, across, true, out bool blocked, out float blockHeight);
        // what blocked the walk above the step offset would block the raised capsule at the same place
        if (!blocked || !mayStep || stepOffset <= 0f || blockHeight > stepOffset + skinWidth)
        {
            pos = flat;
            return flatFlags;
        }
        var raised = pos;
        float lift = physics.SweepCapsule(capsule, raised, Vector3.UnitY, stepOffset + skinWidth, out var ceiling)
            ? MathF.Max(0f, ceiling.Distance - skinWidth)
            : stepOffset;
        raised.Y += lift;
        var raisedFlags = Slide(physics, capsule, ref raised, across, true, out _, out _);
        if (physics.SweepCapsule(capsule, raised, -Vector3.UnitY, lift + skinWidth, out var landing) && LandsOn(physics, capsule, landing, across))
        {
            raised.Y -= MathF.Max(0f, landing.Distance - skinWidth);
            bool further = Level(raised - pos).Length() > Level(flat - pos).Length() + 1e-4f;
            if (further && raised.Y - pos.Y <= stepOffset + skinWidth)
            {
                pos = raised;
                return raisedFlags | CollisionFlags.Below;
            }
        }
        pos = flat;
        return flatFlags;
    }

    /// <summary>
    /// Whether a landing is on walkable ground. The rounded foot often touches a step's edge first, whose contact
    /// normal is steep; then the surface just past the edge decides.
    /// </summary>
    bool LandsOn(PhysicsWorld physics, in CapsuleProbe capsule, in SweepHit landing, Vector3 across)
    {
        if (Walkable(landing.Normal))
        {
            return true;
        }
        var inward = Vector3.Normalize(across) * (2f * skinWidth);
        var above = landing.Point + inward + Vector3.UnitY * (4f * skinWidth);
        return physics.RaycastBlocking(capsule, above, -Vector3.UnitY, 8f * skinWidth, out var surface) && Walkable(surface);
    }

    /// <summary>The falling part of a move, and the ground check: lands on walkable ground, slides down steeper ground.</summary>
    CollisionFlags Descend(PhysicsWorld physics, in CapsuleProbe capsule, ref Vector3 pos, float fall, float snap)
    {
        if (!physics.SweepCapsule(capsule, pos, -Vector3.UnitY, fall + snap + skinWidth, out var ground))
        {
            pos.Y -= fall;
            return CollisionFlags.None;
        }
        float travel = MathF.Max(0f, ground.Distance - skinWidth);
        if (Walkable(ground.Normal))
        {
            pos.Y -= MathF.Min(travel, fall + snap);
            Report(ground, -Vector3.UnitY, fall);
            return CollisionFlags.Below;
        }
        // too steep to stand on: what is left of the fall runs down along the surface
        float drop = MathF.Min(travel, fall);
        pos.Y -= drop;
        var flags = CollisionFlags.Sides;
        var rest = -Vector3.UnitY * (fall - drop);
        rest -= Vector3.Dot(rest, ground.Normal) * ground.Normal;
        if (rest.LengthSquared() > 1e-12f)
        {
            flags |= Slide(physics, capsule, ref pos, rest, false, out _, out _);
        }
        Report(ground, -Vector3.UnitY, fall);
        return flags & ~CollisionFlags.Below;
    }

    /// <summary>
    /// Nothing stands beneath a terrain's ground. A capsule whose lowest point ended the move under the ground
    /// at its own place (a sweep slipping between the ground's triangles on a long frame, a push out of
    /// another shape) is lifted back onto it and stands there, so no frame time lets it fall through.
    /// </summary>
    CollisionFlags StayAboveGround(PhysicsWorld physics, in CapsuleProbe capsule, ref Vector3 pos)
    {
        if (!physics.HeightfieldSurface(capsule, pos, out float ground, out var normal))
        {
            return CollisionFlags.None;
        }
        float foot = pos.Y - capsule.HalfLength - capsule.Radius;
        if (foot >= ground - GroundTolerance)
        {
            return CollisionFlags.None;
        }
        pos.Y += ground - foot + skinWidth;
        return Walkable(normal) ? CollisionFlags.Below : CollisionFlags.Sides;
    }

    /// <summary>How far a capsule's lowest point may sink under the ground before it is lifted back.</summary>
    const float GroundTolerance = 0.05f;

    /// <summary>
    /// Moves along <paramref name="motion"/>, and along each surface met, up to a few times. With
    /// <paramref name="wallsUpright"/>, ground too steep to walk counts as an upright wall so the slide stays level.
    /// <paramref name="blockHeight"/> is how far above the capsule's lowest point the lowest blocking contact was.
    /// </summary>
    CollisionFlags Slide(PhysicsWorld physics, in CapsuleProbe capsule, ref Vector3 pos, Vector3 motion, bool wallsUpright,
        out bool blocked, out float blockHeight)
    {
        blocked = false;
        blockHeight = float.PositiveInfinity;
        var flags = CollisionFlags.None;
        var remaining = motion;
        var previousPlane = Vector3.Zero;
        for (int i = 0; i < SlideIterations; i++)
        {
            float length = remaining.Length();
            if (length < 1e-6f)
            {
                break;
            }
            var dir = remaining / length;
            if (!physics.SweepCapsule(capsule, pos, dir, length + skinWidth, out var hit))
            {
                pos += remaining;
                break;
            }
            float travel = MathF.Max(0f, hit.Distance - skinWidth);
            pos += dir * travel;
            Report(hit, dir, length);
            var n = hit.Normal;
            var plane = n;
            if (Walkable(n))
            {
                flags |= CollisionFlags.Below;
            }
            else
            {
                blocked = true;
                blockHeight = MathF.Min(blockHeight, hit.Point.Y - (pos.Y - capsule.HalfLength - capsule.Radius));
                flags |= n.Y < -0.5f ? CollisionFlags.Above : CollisionFlags.Sides;
                var level = Level(n);
                if (wallsUpright && level.LengthSquared() > 1e-8f)
                {
                    plane = Vector3.Normalize(level);
                }
            }
            var rest = dir * (length - travel);
            float levelLength = Level(rest).Length();
            rest -= Vector3.Dot(rest, plane) * plane;
            if (wallsUpright && plane == n && Level(rest).LengthSquared() > 1e-12f)
            {
                // walking up walkable ground keeps the level pace
                rest *= levelLength / Level(rest).Length();
            }
            if (i > 0 && Vector3.Dot(rest, previousPlane) < 0f)
            {
                // in a corner between two surfaces: follow their crease or stop
                var crease = Vector3.Cross(previousPlane, plane);
                rest = crease.LengthSquared() > 1e-8f ? Vector3.Normalize(crease) * Vector3.Dot(rest, Vector3.Normalize(crease)) : Vector3.Zero;
            }
            previousPlane = plane;
            remaining = Vector3.Dot(rest, motion) > 0f ? rest : Vector3.Zero;
        }
        return flags;
    }

    static Vector3 Level(Vector3 v) => new(v.X, 0f, v.Z);

    void Report(in SweepHit hit, Vector3 direction, float length) =>
        ColliderHit?.Invoke(new ControllerColliderHit(this, hit.Collider, hit.Point, hit.Normal, direction, length));

    private protected override void ResetAfterClone()
    {
        base.ResetAfterClone();
        Group = null;
        settled = false;
        ColliderHit = null;
        IsGrounded = false;
        fallSpeed = 0f;
    }
}
