using System.Numerics;
using Ashfields.Engine.Core;
using Ashfields.Engine.Diagnostics;
using Ashfields.Engine.Mathematics;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Ashfields.Engine.Physics;

/// <summary>
/// A world's physics: one simulation that the world steps at its fixed rate. Before a step the poses of moved
/// colliders go into the simulation; after it the poses of moving rigid bodies come back to their transforms,
/// and contacts and trigger overlaps are reported to the behaviours. Queries (<see cref="Physics"/>) run
/// against the same simulation. Created on first use and kept as the world's service.
/// </summary>
public sealed partial class PhysicsWorld : WorldSystem
{
    public static readonly Vector3 DefaultGravity = new(0f, -9.81f, 0f);

    readonly Jitter2.World simulation = new();
    readonly List<Collider> colliders = [];
    readonly List<Rigidbody> rigidbodies = [];
    readonly List<Collider> exactRaycasters = [];

    // the few colliders that ever were triggers: the overlap pass walks these, not the level's thousands
    readonly List<Collider> triggerColliders = [];
    readonly List<Collider> outsideParts = [];
    readonly List<Collider> movedColliders = [];
    readonly List<Rigidbody> movedBodies = [];
    readonly uint[] layerCollisions = new uint[32];
    readonly Dictionary<ulong, RigidBodyShape> riderShapes = [];
    readonly TriggerTracker triggers;
    readonly ContactReporter contacts;
    int nextColliderId;
    long epoch = 1;
    bool structureDirty;
    bool fullSync = true;
    int activityVersion;
    float dampingStep;
    Vector3 gravity = DefaultGravity;

    PhysicsWorld()
    {
        Array.Fill(layerCollisions, uint.MaxValue);
        triggers = new TriggerTracker(this);
        contacts = new ContactReporter(this, simulation);
        simulation.Gravity = gravity;
        // the world's fixed step (0.02 s by default) is longer than the library is tuned for; two sub-steps keep
        // resting and rolling contacts steady
        simulation.SubstepCount = 2;
        simulation.BroadPhaseFilter = new LayerFilter(this);
        simulation.DynamicTree.Filter = KeepsPair;
        simulation.NarrowPhaseFilter = new TriangleEdgeCollisionFilter();
        // large static terrains make the library's per-step tree upkeep costly; a small budget keeps it cheap
        simulation.DynamicTree.AutomaticOptimizationBudget = 16;
    }

    /// <summary>The physics of <paramref name="world"/>, created and added to it when it has none yet.</summary>
    public static PhysicsWorld For(World world)
    {
        return world.GetService<PhysicsWorld>() ?? Create(world);
    }

    // apart from the lookup: a lambda there would allocate its captured variables on every call
    static PhysicsWorld Create(World world)
    {
        var physics = new PhysicsWorld();
        world.SetService(physics);
        world.HierarchyChanged += physics.OnHierarchyChanged;
        if (world.IsStepping)
        {
            // the world may be walking its systems right now; join at the start of the next frame
            world.Post(() => world.AddSystem(physics));
        }
        else
        {
            world.AddSystem(physics);
        }
        return physics;
    }

    public override int Order => -100;

    public Vector3 Gravity
    {
        get => gravity;
        set
        {
            if (MathX.IsFinite(value))
            {
                gravity = value;
                simulation.Gravity = value;
            }
        }
    }

    /// <summary>Sync moved transforms before every query (on by default); off, queries see the last step's poses.</summary>
    public bool AutoSyncTransforms { get; set; } = true;

    /// <summary>Sub-steps per fixed step: more give stiffer stacks at a higher cost.</summary>
    public int Substeps
    {
        get => simulation.SubstepCount;
        set => simulation.SubstepCount = Math.Clamp(value, 1, 16);
    }

    public int ColliderCount => colliders.Count;

    internal DynamicTree Tree => simulation.DynamicTree;
    internal long Epoch => epoch;

    // ---------------------------------------------------------------- layers

    public void IgnoreLayerCollision(int layerA, int layerB, bool ignore = true)
    {
        if (!IsLayer(layerA) || !IsLayer(layerB))
        {
            Log.Warning($"IgnoreLayerCollision: layers must be 0 to 31, got {layerA} and {layerB}");
            return;
        }
        if (GetIgnoreLayerCollision(layerA, layerB) == ignore)
        {
            return;
        }
        SetBit(layerA, layerB, !ignore);
        SetBit(layerB, layerA, !ignore);
        // contacts already made between the layers would otherwise hold until the bodies part
        foreach (var c in colliders)
        {
            var b = c.Binding!;
            if (b.InSimulation && (b.Layer == layerA || b.Layer == layerB))
            {
                b.Rigidbody?.Body?.ClearContactCache();
                foreach (var body in b.Bodies)
                {
                    body?.ClearContactCache();
                }
            }
        }
    }

    public bool GetIgnoreLayerCollision(int layerA, int layerB) =>
        IsLayer(layerA) && IsLayer(layerB) && (layerCollisions[layerA] & (1u << layerB)) == 0;

    internal bool LayersCollide(int layerA, int layerB) => (layerCollisions[layerA] & (1u << layerB)) != 0;

    /// <summary>The layer of an object as the physics world reads it; out-of-range values count as 0.</summary>
    internal static int LayerOf(GameObject go) => IsLayer(go.Layer) ? go.Layer : 0;

    static bool IsLayer(int layer) => (uint)layer < 32;

    void SetBit(int row, int column, bool on)
    {
        if (on)
        {
            layerCollisions[row] |= 1u << column;
        }
        else
        {
            layerCollisions[row] &= ~(1u << column);
        }
    }

    // ---------------------------------------------------------------- registration

    internal void Register(Collider collider)
    {
        if (simulation.IsDisposed)
        {
            return;
        }
        var binding = new ColliderBinding(this, collider, ++nextColliderId) { ListIndex = colliders.Count };
        collider.Binding = binding;
        colliders.Add(collider);
        collider.Transform.AddWatcher(collider);
        if (collider.HasOutsideParts)
        {
            outsideParts.Add(collider);
        }
        structureDirty = true;
    }

    internal void Unregister(Collider collider)
    {
        var b = collider.Binding;
        if (b == null || b.Physics != this || simulation.IsDisposed)
        {
            return;
        }
        RemoveFromSimulation(collider);
        RemoveAt(colliders, b.ListIndex, static (c, i) => c.Binding!.ListIndex = i);
        collider.Transform.RemoveWatcher(collider);
        if (b.Queued)
        {
            movedColliders.Remove(collider);
        }
        outsideParts.Remove(collider);
        if (b.ListedTrigger)
        {
            triggerColliders.Remove(collider);
        }
        collider.Binding = null;
        structureDirty = true;
    }

    internal void Register(Rigidbody rigidbody)
    {
        if (simulation.IsDisposed)
        {
            return;
        }
        rigidbody.Physics = this;
        rigidbody.ListIndex = rigidbodies.Count;
        rigidbodies.Add(rigidbody);
        rigidbody.Transform.AddWatcher(rigidbody);
        structureDirty = true;
    }

    internal void Unregister(Rigidbody rigidbody)
    {
        if (rigidbody.Physics != this || simulation.IsDisposed)
        {
            return;
        }
        RemoveBody(rigidbody);
        RemoveAt(rigidbodies, rigidbody.ListIndex, static (r, i) => r.ListIndex = i);
        rigidbody.Transform.RemoveWatcher(rigidbody);
        if (rigidbody.Queued)
        {
            rigidbody.Queued = false;
            movedBodies.Remove(rigidbody);
        }
        rigidbody.Physics = null;
        structureDirty = true;
    }

    static void RemoveAt<T>(List<T> list, int index, Action<T, int> setIndex)
    {
        int last = list.Count - 1;
        if (index != last)
        {
            list[index] = list[last];
            setIndex(list[index], index);
        }
        list.RemoveAt(last);
    }

    void OnHierarchyChanged() => structureDirty = true;

    /// <summary>Something the moved lists do not see changed (a collider switched off or reshaped): the next sync looks at everything.</summary>
    internal void RequestFullSync() => fullSync = true;

    internal void QueueMoved(Collider collider)
    {
        var b = collider.Binding!;
        if (!b.Queued)
        {
            b.Queued = true;
            movedColliders.Add(collider);
        }
    }

    internal void QueueMoved(Rigidbody rigidbody)
    {
        if (!rigidbody.Queued)
        {
            rigidbody.Queued = true;
            movedBodies.Add(rigidbody);
        }
    }

    // ---------------------------------------------------------------- the step

    public override void FixedStep(float dt)
    {
        if (simulation.IsDisposed || dt <= 0f)
        {
            return;
        }
        SyncNow();
        if (dt != dampingStep)
        {
            dampingStep = dt;
            foreach (var rb in rigidbodies)
            {
                ApplyDamping(rb);
            }
        }
        DriveKinematicTargets(dt);
        simulation.Step(dt, false);
        WriteBackPoses();
        contacts.Dispatch();
        triggers.Run(epoch, triggerColliders);
        epoch++;
    }

    /// <summary>The world is closing: the simulation goes, and objects destroyed after this no longer touch it.</summary>
    public override void Shutdown()
    {
        World.HierarchyChanged -= OnHierarchyChanged;
        simulation.Dispose();
    }

    /// <summary>Brings the simulation up to date with the objects: new, removed, moved and reshaped colliders and bodies.</summary>
    internal void SyncNow()
    {
        if (simulation.IsDisposed)
        {
            return;
        }
        if (World.ActivityVersion != activityVersion)
        {
            activityVersion = World.ActivityVersion;
            fullSync = true;
        }
        if (!fullSync && !structureDirty)
        {
            SyncMoved();
            return;
        }
        fullSync = false;
        ClearMoved();
        for (int i = 0; i < rigidbodies.Count; i++)
        {
            SyncRigidbody(rigidbodies[i]);
        }
        if (structureDirty)
        {
            structureDirty = false;
            foreach (var c in colliders)
            {
                var b = c.Binding!;
                if (b.InSimulation && (CarrierFor(c) is var carrier && carrier != b.Rigidbody || (carrier == null && GroupLeaderFor(c) != b.Leader)))
                {
                    Rebuild(c);
                }
            }
        }
        for (int i = 0; i < colliders.Count; i++)
        {
            SyncCollider(colliders[i]);
        }
    }

    /// <summary>Only what moved since the last sync, and the colliders whose parts change from outside.</summary>
    void SyncMoved()
    {
        for (int i = 0; i < movedBodies.Count; i++)
        {
            var rb = movedBodies[i];
            rb.Queued = false;
            SyncRigidbody(rb);
        }
        movedBodies.Clear();
        for (int i = 0; i < movedColliders.Count; i++)
        {
            var c = movedColliders[i];
            c.Binding!.Queued = false;
            SyncCollider(c);
        }
        movedColliders.Clear();
        for (int i = 0; i < outsideParts.Count; i++)
        {
            SyncCollider(outsideParts[i]);
        }
    }

    void ClearMoved()
    {
        foreach (var rb in movedBodies)
        {
            rb.Queued = false;
        }
        movedBodies.Clear();
        foreach (var c in movedColliders)
        {
            c.Binding!.Queued = false;
        }
        movedColliders.Clear();
    }

    internal void PrepareQuery()
    {
        if (AutoSyncTransforms)
        {
            SyncNow();
        }
    }

    void DriveKinematicTargets(float dt)
    {
        foreach (var rb in rigidbodies)
        {
            var body = rb.Body;
            if (body == null || body.MotionType != MotionType.Kinematic)
            {
                continue;
            }
            if (rb.MoveTarget is { } target)
            {
                body.Velocity = (target - (Vector3)body.Position) / dt;
            }
            if (rb.RotateTarget is { } turn)
            {
                var delta = turn * Quaternion.Conjugate(body.Orientation);
                if (delta.W < 0)
                {
                    delta = -delta;
                }
                float angle = 2f * MathF.Acos(Math.Clamp(delta.W, -1f, 1f));
                var axis = new Vector3(delta.X, delta.Y, delta.Z);
                body.AngularVelocity = axis.LengthSquared() > 1e-12f ? Vector3.Normalize(axis) * (angle / dt) : Vector3.Zero;
            }
        }
    }

    void WriteBackPoses()
    {
        foreach (var rb in rigidbodies)
        {
            var body = rb.Body;
            if (body == null)
            {
                continue;
            }
            bool driven = rb.MoveTarget.HasValue || rb.RotateTarget.HasValue;
            if (driven)
            {
                if (rb.MoveTarget is { } p)
                {
                    body.Position = p;
                }
                if (rb.RotateTarget is { } q)
                {
                    body.Orientation = q;
                }
                body.Velocity = JVector.Zero;
                body.AngularVelocity = JVector.Zero;
                rb.MoveTarget = null;
                rb.RotateTarget = null;
            }
            else if (body.MotionType != MotionType.Dynamic || !body.IsActive)
            {
                continue;
            }
            var t = rb.Transform;
            t.SetPositionAndRotation(body.Position, body.Orientation);
            rb.TransformVersion = t.Version;
            foreach (var rider in rb.Riders)
            {
                var b = rider.Binding!;
                b.TransformVersion = rider.Transform.Version;
                b.MovedEpoch = epoch;
            }
        }
    }

    // ---------------------------------------------------------------- rigid bodies

    void SyncRigidbody(Rigidbody rb)
    {
        if (!rb.IsLive)
        {
            if (rb.Body != null)
            {
                RemoveBody(rb);
            }
            return;
        }
        var t = rb.Transform;
        if (rb.Body == null)
        {
            if (!MathX.IsFinite(t.Position) || !MathX.IsFinite(t.Rotation))
            {
                Log.WarningOnce("physics-pose:" + rb.Name, $"Rigidbody on '{rb.Name}' has no finite pose; it waits out of the simulation");
                return;
            }
            var body = simulation.CreateRigidBody();
            body.Tag = rb;
            body.Position = t.Position;
            body.Orientation = t.Rotation;
            rb.Body = body;
            rb.Configure(body);
            rb.RefreshMass();
            ApplyDamping(rb);
            contacts.Watch(body);
            rb.TransformVersion = t.Version;
            structureDirty = true;
            return;
        }
        if (t.Version != rb.TransformVersion)
        {
            rb.TransformVersion = t.Version;
            if (MathX.IsFinite(t.Position) && MathX.IsFinite(t.Rotation)
                && (t.Position != (Vector3)rb.Body.Position || t.Rotation != (Quaternion)rb.Body.Orientation))
            {
                // code moved the object: the body jumps there and keeps its velocity
                rb.Body.Position = t.Position;
                rb.Body.Orientation = t.Rotation;
                foreach (var rider in rb.Riders)
                {
                    rider.Binding!.MovedEpoch = epoch;
                }
            }
        }
    }

    void RemoveBody(Rigidbody rb)
    {
        var body = rb.Body;
        if (body == null)
        {
            return;
        }
        foreach (var rider in rb.Riders)
        {
            var b = rider.Binding!;
            foreach (var shape in b.Shapes[0])
            {
                riderShapes.Remove(shape.ShapeId);
            }
            b.Shapes[0].Clear();
            b.InSimulation = false;
            b.Rigidbody = null;
            triggers.Forget(rider);
        }
        rb.Riders.Clear();
        rb.Release();
        simulation.Remove(body);
        structureDirty = true;
    }

    internal void ApplyDamping(Rigidbody rb)
    {
        if (rb.Body == null || dampingStep <= 0f)
        {
            return;
        }
        // per-second drag turned into the per-step loss the simulation applies
        static float PerStep(float drag, float dt) => drag * dt / (1f + drag * dt);
        rb.Body.Damping = (PerStep(rb.LinearDrag, dampingStep), PerStep(rb.RotationalDrag, dampingStep));
    }

    // ---------------------------------------------------------------- colliders

    /// <summary>The live rigid body that carries <paramref name="c"/>: the nearest one on it or above it.</summary>
    static Rigidbody? CarrierFor(Collider c)
    {
        if (!c.CanRideRigidbody)
        {
            return null;
        }
        for (var t = c.Transform; t != null; t = t.Parent)
        {
            var rb = t.GameObject.GetComponent<Rigidbody>();
            if (rb != null)
            {
                return rb.Body != null ? rb : null;
            }
        }
        return null;
    }

    void SyncCollider(Collider c)
    {
        var b = c.Binding!;
        if (!c.IsLive)
        {
            if (b.InSimulation)
            {
                RemoveFromSimulation(c);
            }
            return;
        }
        if (!b.InSimulation)
        {
            AddToSimulation(c);
            return;
        }
        if (b.Revision != c.ShapeRevision || b.IsTrigger != c.IsTrigger || b.Layer != LayerOf(c.GameObject))
        {
            Rebuild(c);
            return;
        }
        RebuildChangedParts(c, b);
        var t = c.Transform;
        if (t.Version == b.TransformVersion)
        {
            return;
        }
        b.TransformVersion = t.Version;
        var frame = FrameOf(c, b.Rigidbody?.Transform ?? b.Leader?.Transform);
        if (!frame.Equals(b.Frame))
        {
            Rebuild(c);
            return;
        }
        if (b.Leader != null)
        {
            PoseGroup(b.Leader);
        }
        else if (b.Rigidbody == null)
        {
            PoseStandalone(c, b);
            PoseOwnGroup(c);
        }
    }

    /// <summary>A character's capsule moved: the group of colliders below it (its hit boxes) moves with it.</summary>
    void PoseOwnGroup(Collider c)
    {
        if (c is CharacterController { Group: not null } leader)
        {
            PoseGroup(leader);
        }
    }

    /// <summary>Rebuilds only the parts whose sources changed (a felled tree leaves the terrain's ground alone).</summary>
    void RebuildChangedParts(Collider c, ColliderBinding b)
    {
        for (int part = 0; part < b.PartVersions.Length; part++)
        {
            if (b.PartVersions[part] == c.PartVersion(part))
            {
                continue;
            }
            if (b.Rigidbody != null || b.Leader != null)
            {
                Rebuild(c);
                return;
            }
            if (b.Bodies[part] is { } old)
            {
                simulation.Remove(old);
                b.Bodies[part] = null;
            }
            b.Shapes[part].Clear();
            try
            {
                CreateStandalonePart(c, b, part);
            }
            catch (Exception e) when (e is ArgumentException or InvalidOperationException)
            {
                Log.Exception(e, $"Rebuilding {c.GetType().Name} on '{c.Name}'");
                b.Shapes[part].Clear();
            }
            b.MovedEpoch = epoch;
        }
    }

    /// <summary>Where a collider sits in the body of <paramref name="carrier"/> (a rigid body's or a group's object), or stands alone.</summary>
    static ShapeFrame FrameOf(Collider c, Transform? carrier)
    {
        var t = c.Transform;
        var scale = t.LossyScale;
        if (carrier == null || carrier == t)
        {
            return ShapeFrame.Standalone(scale);
        }
        // from the local poses between the two, not from their world poses: the difference of two world poses
        // far from the origin wobbles by rounding every time the carrier moves, and the shapes would be rebuilt
        var offset = t.LocalPosition;
        var rotation = t.LocalRotation;
        for (var p = t.Parent; p != carrier; p = p.Parent)
        {
            if (p == null)
            {
                // no longer below it (the next full sync moves it): measured in the world meanwhile
                var inverse = Quaternion.Inverse(carrier.Rotation);
                return new ShapeFrame(scale, Vector3.Transform(t.Position - carrier.Position, inverse), Quaternion.Normalize(inverse * t.Rotation));
            }
            offset = p.LocalPosition + Vector3.Transform(offset * p.LocalScale, p.LocalRotation);
            rotation = p.LocalRotation * rotation;
        }
        return new ShapeFrame(scale, offset * carrier.LossyScale, Quaternion.Normalize(rotation));
    }

    void AddToSimulation(Collider c)
    {
        var b = c.Binding!;
        var t = c.Transform;
        if (!MathX.IsFinite(t.Position) || !MathX.IsFinite(t.Rotation) || !MathX.IsFinite(t.LossyScale))
        {
            Log.WarningOnce("physics-pose:" + c.Name, $"{c.GetType().Name} on '{c.Name}' has no finite pose; it waits out of the simulation");
            b.TransformVersion = t.Version;
            return;
        }
        var carrier = CarrierFor(c);
        var leader = carrier == null ? GroupLeaderFor(c) : null;
        b.Rigidbody = carrier;
        b.LastRigidbody = carrier;
        b.Leader = leader;
        b.Owner = carrier ?? leader ?? (object?)c.GetComponentInParent<CharacterController>();
        b.Frame = FrameOf(c, carrier?.Transform ?? leader?.Transform);
        b.Revision = c.ShapeRevision;
        b.IsTrigger = c.IsTrigger;
        if (b.IsTrigger && !b.ListedTrigger)
        {
            b.ListedTrigger = true;
            triggerColliders.Add(c);
        }
        b.Layer = LayerOf(c.GameObject);
        b.TransformVersion = t.Version;
        try
        {
            if (carrier != null)
            {
                AttachToCarrier(c, b, carrier);
            }
            else if (leader != null)
            {
                AttachToGroup(c, b, leader);
            }
            else
            {
                CreateStandaloneBodies(c, b);
            }
        }
        catch (Exception e) when (e is ArgumentException or InvalidOperationException)
        {
            Log.Exception(e, $"Adding {c.GetType().Name} on '{c.Name}' to physics");
            DropPartialShapes(b, carrier);
        }
        b.InSimulation = true;
        b.MovedEpoch = epoch;
        if (c.HasExactRaycast)
        {
            exactRaycasters.Add(c);
        }
    }

    void AttachToCarrier(Collider c, ColliderBinding b, Rigidbody carrier)
    {
        b.PartVersions[0] = c.PartVersion(0);
        var shapes = b.Shapes[0];
        c.AppendShapes(0, b.Frame, shapes);
        carrier.Body!.AddShapes(shapes, MassInertiaUpdateMode.Preserve);
        foreach (var shape in shapes)
        {
            riderShapes[shape.ShapeId] = shape;
        }
        carrier.Riders.Add(c);
        carrier.RefreshMass();
    }

    void CreateStandaloneBodies(Collider c, ColliderBinding b)
    {
        for (int part = 0; part < b.Bodies.Length; part++)
        {
            CreateStandalonePart(c, b, part);
        }
    }

    void CreateStandalonePart(Collider c, ColliderBinding b, int part)
    {
        var t = c.Transform;
        b.PartVersions[part] = c.PartVersion(part);
        var shapes = b.Shapes[part];
        c.AppendShapes(part, b.Frame, shapes);
        if (shapes.Count == 0)
        {
            return;
        }
        var body = simulation.CreateRigidBody();
        body.Tag = c;
        body.MotionType = MotionType.Static;
        // pose first: moving a body later refreshes every shape it holds
        body.Position = t.Position;
        body.Orientation = c.FollowsRotation ? t.Rotation : Quaternion.Identity;
        b.PosedPosition = t.Position;
        b.PosedRotation = body.Orientation;
        body.AddShapes(shapes, MassInertiaUpdateMode.Preserve);
        contacts.Watch(body);
        b.Bodies[part] = body;
    }

    /// <summary>After a failed build: keeps the collider in the simulation with no shapes, so it is not retried every step.</summary>
    void DropPartialShapes(ColliderBinding b, Rigidbody? carrier)
    {
        foreach (var shape in b.Shapes[0])
        {
            riderShapes.Remove(shape.ShapeId);
            if (carrier?.Body != null && shape.RigidBody == carrier.Body)
            {
                carrier.Body.RemoveShape(shape, MassInertiaUpdateMode.Preserve);
            }
        }
        carrier?.Riders.Remove(b.Collider);
        LeaveGroup(b);
        for (int part = 0; part < b.Bodies.Length; part++)
        {
            if (b.Bodies[part] is { } body)
            {
                simulation.Remove(body);
                b.Bodies[part] = null;
            }
            b.Shapes[part].Clear();
        }
    }

    void PoseStandalone(Collider c, ColliderBinding b)
    {
        var t = c.Transform;
        var position = t.Position;
        var rotation = c.FollowsRotation ? t.Rotation : Quaternion.Identity;
        if (!MathX.IsFinite(position) || !MathX.IsFinite(rotation))
        {
            return;
        }
        var change = PoseChange.Of(ref b.PosedPosition, ref b.PosedRotation, position, rotation);
        if (!change.Any)
        {
            return;
        }
        foreach (var body in b.Bodies)
        {
            if (body != null)
            {
                change.Apply(body, position, rotation);
            }
        }
        b.MovedEpoch = epoch;
    }

    /// <summary>Moves a standalone collider's bodies to its transform at once (the character controller after a move).</summary>
    internal void SyncPose(Collider c)
    {
        var b = c.Binding;
        if (b is { InSimulation: true, Rigidbody: null })
        {
            b.TransformVersion = c.Transform.Version;
            PoseStandalone(c, b);
            PoseOwnGroup(c);
        }
    }

    /// <summary>
    /// Builds a collider's shapes again. Its trigger overlaps are kept: the next pass tests them afresh, so a
    /// character that crouches inside a volume does not leave and enter it again.
    /// </summary>
    void Rebuild(Collider c)
    {
        RemoveFromSimulation(c, leaving: false);
        AddToSimulation(c);
    }

    void RemoveFromSimulation(Collider c, bool leaving = true)
    {
        var b = c.Binding!;
        if (!b.InSimulation)
        {
            return;
        }
        b.InSimulation = false;
        if (b.Rigidbody is { } carrier)
        {
            var shapes = b.Shapes[0];
            carrier.Riders.Remove(c);
            if (carrier.Body != null && shapes.Count > 0)
            {
                carrier.Body.RemoveShapes(shapes, MassInertiaUpdateMode.Preserve);
                carrier.RefreshMass();
            }
            foreach (var shape in shapes)
            {
                riderShapes.Remove(shape.ShapeId);
            }
        }
        LeaveGroup(b);
        for (int part = 0; part < b.Bodies.Length; part++)
        {
            if (b.Bodies[part] is { } body)
            {
                simulation.Remove(body);
                b.Bodies[part] = null;
            }
            b.Shapes[part].Clear();
        }
        b.Rigidbody = null;
        if (c.HasExactRaycast)
        {
            exactRaycasters.Remove(c);
        }
        if (leaving)
        {
            triggers.Forget(c);
        }
    }

    /// <summary>The collider a contact's body and shape ids stand for.</summary>
    internal Collider? ColliderOf(RigidBody body, ulong shapeA, ulong shapeB)
    {
        if (body.Tag is Collider c)
        {
            return c;
        }
        if (riderShapes.TryGetValue(shapeA, out var a) && a.RigidBody == body)
        {
            return ((IColliderShape)a).Collider;
        }
        return riderShapes.TryGetValue(shapeB, out var s) && s.RigidBody == body ? ((IColliderShape)s).Collider : null;
    }

    /// <summary>
    /// Which overlapping shapes the shape tree keeps as a pair for the step. Pairs the step could never use are
    /// never kept: hit boxes answer queries only, and colliders without a rigid body are static bodies that
    /// never touch each other (a crowd of a hundred creatures among the ground's triangles kept over four
    /// hundred such pairs, each added and dropped as they walked, and walked by every step). Shapes of one body never pair.
    /// </summary>
    static bool KeepsPair(IDynamicTreeProxy proxyA, IDynamicTreeProxy proxyB)
    {
        if (proxyA is HitBoxSet || proxyB is HitBoxSet)
        {
            return false;
        }
        if (proxyA is RigidBodyShape a && proxyB is RigidBodyShape b)
        {
            return a.RigidBody != b.RigidBody && (a.RigidBody?.Tag is Rigidbody || b.RigidBody?.Tag is Rigidbody);
        }
        return true;
    }

    /// <summary>Lets only shapes of different owners on colliding layers touch; triggers and hit boxes never make contacts.</summary>
    sealed class LayerFilter(PhysicsWorld physics) : IBroadPhaseFilter
    {
        public bool Filter(IDynamicTreeProxy proxyA, IDynamicTreeProxy proxyB)
        {
            if (proxyA is HitBoxSet || proxyB is HitBoxSet)
            {
                // hit boxes answer queries only; the character's capsule makes its contacts
                return false;
            }
            if (proxyA is not IColliderShape a || proxyB is not IColliderShape b)
            {
                return true;
            }
            var ba = a.Collider.Binding;
            var bb = b.Collider.Binding;
            if (ba == null || bb == null || ba.IsTrigger || bb.IsTrigger)
            {
                return false;
            }
            if (ba.Owner != null && ba.Owner == bb.Owner)
            {
                return false;
            }
            return physics.LayersCollide(ba.Layer, bb.Layer);
        }
    }
}
