/*
 * Runs rigid bodies through short simulations and checks where they end up, what contacts they
 * report and which settings they refuse. Each test builds its scene in a fresh world, attaches
 * bodies to colliders or parent objects, and steps frames of 0.02 seconds. Expected positions come
 * from simple motion formulas, with ranges that leave room for the solver's stepping and contact
 * softness.
 */
using System.Numerics;
using Ashfields.Engine.Core;
using Ashfields.Engine.Physics;
using static Ashfields.Engine.Tests.Physics.PhysicsFixture;

namespace Ashfields.Engine.Tests.Physics;

using Physics = Ashfields.Engine.Physics.Physics;

public class RigidbodyTests
{
    [Fact]
    public void A_falling_box_reports_its_landing_on_both_objects_and_comes_to_rest()
    {
        using var w = NewWorld();
        var ground = Box("ground", new Vector3(0, -0.5f, 0), new Vector3(10, 1, 10));
        var groundLog = ground.GameObject.AddComponent<ContactJournal>();
        var crate = Box("crate", new Vector3(0, 5.5f, 0), Vector3.One);
        var crateLog = crate.GameObject.AddComponent<ContactJournal>();
        var rb = Body(crate, mass: 2f);
        // Four seconds: about one for the fall, the rest for the crate to settle and fall asleep,
        // which the last assertion needs.
        Run(w, 200);

        // The whole log is compared, so a second enter from a bounce or any trigger line would
        // fail the test.
        Assert.Equal(["collide ground"], crateLog.Lines);
        Assert.Equal(["collide crate"], groundLog.Lines);
        // five units of free fall: about sqrt(2 g h) = 9.9 units per second
        var seenByCrate = crateLog.Collisions[0];
        var seenByGround = groundLog.Collisions[0];
        // Positive although the crate falls: the value is the other object's velocity minus one's
        // own, so the ground sees the same vector negated.
        Assert.InRange(seenByCrate.RelativeVelocity.Y, 9f, 10.5f);
        Assert.Equal(-seenByCrate.RelativeVelocity, seenByGround.RelativeVelocity);
        // The normal points up, from the ground towards the crate that received the report.
        Assert.True(seenByCrate.Normal.Y > 0.99f);
        Assert.InRange(seenByCrate.Point.Y, -0.1f, 0.1f);

        Assert.InRange(crate.Transform.Position.Y, 0.45f, 0.55f);
        Assert.True(rb.Velocity.Length() < 0.05f);
        Assert.True(rb.IsSleeping);
    }

    [Fact]
    public void A_thrown_copy_takes_its_impulse_before_its_first_step()
    {
        using var w = NewWorld();
        var template = GameObject.CreateTemplate("grenade");
        template.AddComponent<SphereCollider>().Radius = 0.1f;
        template.AddComponent<Rigidbody>().Mass = 0.5f;
        w.RegisterTemplate("grenade", template);

        var copy = w.Instantiate("grenade", new Vector3(0, 10, 0))!;
        var rb = copy.GetComponent<Rigidbody>()!;
        // An impulse changes velocity by impulse over mass, 2 / 0.5 = 4, and it shows at once,
        // before any frame has run.
        rb.AddForce(new Vector3(2, 0, 0), ForceMode.Impulse);
        Assert.Equal(4f, rb.Velocity.X, 3);
        Run(w, 50);
        // One second at 4 units per second gives about 4; the lower bound allows for a small loss
        // of speed.
        Assert.InRange(copy.Transform.Position.X, 3.8f, 4.05f);
        Assert.True(copy.Transform.Position.Y < 6f);
        // Only the copy is simulated: the template's component still has no physics body after 50
        // frames.
        Assert.Null(template.GetComponent<Rigidbody>()!.Body);
    }

    [Fact]
    public void Gravity_constraints_and_kinematic_moves_are_honoured()
    {
        using var w = NewWorld();
        Physics.Gravity = new Vector3(0, -2f, 0);
        var floater = Body(Sphere("floater", new Vector3(0, 0, 0), 0.5f));
        floater.UseGravity = false;
        var faller = Body(Sphere("faller", new Vector3(5, 0, 0), 0.5f));
        // The velocity and spin set below work against these locks, so holding x at 5 and the
        // rotation at identity proves the constraints rather than a lack of motion.
        faller.Constraints = RigidbodyConstraints.FreezePositionX | RigidbodyConstraints.FreezeRotation;
        faller.Velocity = new Vector3(3, 0, 0);
        faller.AngularVelocity = new Vector3(0, 5, 0);
        var lift = Body(Box("lift", new Vector3(-5, 0, 0), Vector3.One));
        lift.IsKinematic = true;
        // The target is worked out afresh from the current position in each frame: 50 steps of
        // 0.02 make 1 unit, and the lower bound of 0.95 leaves room for a small lag.
        Run(w, 50, () => lift.MovePosition(lift.Transform.Position + new Vector3(0, 0.02f, 0)));

        Assert.Equal(Vector3.Zero, floater.Transform.Position);
        // one second at -2: about one unit down, and neither sideways nor spinning
        Assert.InRange(faller.Transform.Position.Y, -1.1f, -0.9f);
        Assert.Equal(5f, faller.Transform.Position.X, 3);
        Assert.Equal(Quaternion.Identity, faller.Transform.Rotation);
        Assert.InRange(lift.Transform.Position.Y, 0.95f, 1.01f);
    }

    [Fact]
    public void Ignoring_a_layer_pair_drops_a_resting_body_through_the_floor()
    {
        using var w = NewWorld();
        Box("floor", new Vector3(0, -0.5f, 0), new Vector3(10, 1, 10), layer: 3);
        var crate = Body(Box("crate", new Vector3(0, 2, 0), Vector3.One, layer: 4));
        // Two seconds let the crate fall 1.5 units and settle, so the floor is shown to hold it
        // before the pair is ignored.
        Run(w, 100);
        Assert.InRange(crate.Transform.Position.Y, 0.45f, 0.55f);

        Physics.IgnoreLayerCollision(3, 4);
        // A resting body may have gone to sleep, and a sleeping body is not moved by gravity, so
        // it is woken to notice that its support is gone.
        crate.WakeUp();
        Run(w, 50);
        // The floor's underside is at -1, so a centre below -2 is clear of it. One second of free
        // fall from 0.5 would reach about -4.4.
        Assert.True(crate.Transform.Position.Y < -2f);
    }

    [Fact]
    public void Child_colliders_move_with_their_rigid_body()
    {
        using var w = NewWorld();
        Box("ground", new Vector3(0, -0.5f, 0), new Vector3(10, 1, 10));
        var cart = new GameObject("cart");
        cart.Transform.Position = new Vector3(0, 3, 0);
        var rb = cart.AddComponent<Rigidbody>();
        // The wheel gets a collider but no body of its own; it belongs to the cart's body only
        // through the parenting below.
        var wheel = new GameObject("wheel").AddComponent<SphereCollider>();
        wheel.Radius = 0.5f;
        wheel.Transform.SetParent(cart.Transform, false);
        // Set after parenting, so this is one unit below the cart and not a world position.
        wheel.Transform.LocalPosition = new Vector3(0, -1, 0);
        Run(w, 150);

        Assert.Same(rb, wheel.AttachedRigidbody);
        // the wheel rests on the ground and carries the cart one unit above it
        Assert.InRange(wheel.Transform.Position.Y, 0.45f, 0.55f);
        Assert.InRange(cart.Transform.Position.Y, 1.4f, 1.6f);
        Assert.True(Physics.Raycast(new Vector3(0, 10, 0), -Vector3.UnitY, out var hit));
        // The cart has no collider, so the ray from above meets the wheel, while the hit still
        // names the parent's body.
        Assert.Same(wheel, hit.Collider);
        Assert.Same(rb, hit.Rigidbody);
    }

    [Fact]
    public void Bad_settings_are_refused_with_a_log_line_and_keep_the_old_value()
    {
        using var w = NewWorld();
        var rb = Body(Box("crate", Vector3.Zero, Vector3.One), mass: 3f);
        rb.Mass = -1f;
        rb.Velocity = new Vector3(float.NaN, 0, 0);
        var box = rb.GetComponent<BoxCollider>()!;
        // One zero axis is enough to refuse the whole size; the other two are not applied either.
        box.Size = new Vector3(1, 0, 1);
        Assert.Equal(3f, rb.Mass);
        Assert.Equal(Vector3.Zero, rb.Velocity);
        Assert.Equal(Vector3.One, box.Size);
        Assert.True(w.LogCapture.Contains("mass -1 must be positive"));
        Assert.True(w.LogCapture.Contains("size <1, 0, 1> must be positive"));
        // Stepping afterwards shows that the refused values, NaN among them, leave a world that
        // can still tick.
        Run(w, 2);
    }
}
