/*
 * Walks a character capsule through small scenes and checks where it ends up, what it reports
 * hitting and whether it is grounded. Each test builds a world with Floor, adds boxes given by
 * centre and size, and then lets Run call a movement lambda once per step. SimpleMove takes a
 * speed, while Move takes the displacement for one step. Values that matter during the motion,
 * such as the deepest or closest point, are gathered inside the lambda, since the end position
 * alone could hide a brief overlap.
 */
using System.Numerics;
using Ashfields.Engine.Core;
using Ashfields.Engine.Physics;
using static Ashfields.Engine.Tests.Physics.PhysicsFixture;

namespace Ashfields.Engine.Tests.Physics;

using Physics = Ashfields.Engine.Physics.Physics;

public class CharacterControllerTests
{
    static World Floor()
    {
        var w = NewWorld();
        // One unit thick and centred at -0.5, so the walking surface is at y = 0.
        Box("floor", new Vector3(0, -0.5f, 0), new Vector3(60, 1, 60));
        return w;
    }

    [Fact]
    public void Moving_diagonally_into_a_wall_keeps_the_part_along_it_and_never_enters_it()
    {
        using var w = Floor();
        // wall face at z = 2
        Box("wall", new Vector3(0, 1, 2.5f), new Vector3(30, 2, 1));
        var cc = Character("walker", Vector3.Zero);
        var hits = new List<string>();
        cc.ColliderHit += h => hits.Add(h.Collider.Name);
        float deepest = 0f;
        Run(w, 100, () =>
        {
            cc.SimpleMove(new Vector3(3, 0, 3));
            deepest = MathF.Max(deepest, cc.Transform.Position.Z);
        });

        var p = cc.Transform.Position;
        // 2 s at 3 units a second along X; the radius of 0.4 and the skin keep it off the face
        Assert.InRange(p.X, 5.6f, 6.05f);
        // The capsule's centre must stay a radius away from the face at z = 2, so 1.6 is the
        // furthest it may get at any step.
        Assert.InRange(deepest, 1.5f, 2f - 0.4f);
        Assert.True(cc.IsGrounded);
        Assert.True((cc.CollisionFlags & CollisionFlags.Sides) != 0);
        Assert.Contains("wall", hits);
        Assert.InRange(cc.Velocity.X, 2.9f, 3.1f);
        Assert.Equal(0f, cc.Velocity.Z, 1);
    }

    [Theory]
    [InlineData(0.15f, true)]
    [InlineData(0.28f, true)]
    [InlineData(0.6f, false)]
    public void Steps_up_to_the_step_offset_are_climbed_higher_ones_stop_it(float stepHeight, bool climbs)
    {
        using var w = Floor();
        // Spans x = 3 to 7, with its top at stepHeight.
        Box("step", new Vector3(5, stepHeight / 2, 0), new Vector3(4, stepHeight, 10));
        var cc = Character("walker", Vector3.Zero);
        // The cases rely on this default: 0.28 lies just below it and 0.6 well above.
        Assert.Equal(0.3f, cc.StepOffset);
        Run(w, 100, () => cc.SimpleMove(new Vector3(3, 0, 0)));

        var p = cc.Transform.Position;
        if (climbs)
        {
            // Unhindered, 100 steps cover 6 units, so an X past 4 puts the walker on top of the
            // step, short of its far edge.
            Assert.True(p.X > 4f);
            Assert.InRange(p.Y, stepHeight, stepHeight + 0.05f);
        }
        else
        {
            // Stopped by the step's face at x = 3, less the radius.
            Assert.InRange(p.X, 2.4f, 3f - 0.4f);
            Assert.InRange(p.Y, 0f, 0.05f);
        }
        Assert.True(cc.IsGrounded);
    }

    [Theory]
    [InlineData(30f, true)]
    [InlineData(60f, false)]
    public void Slopes_up_to_the_limit_are_walked_steeper_ones_refused(float degrees, bool walks)
    {
        using var w = Floor();
        // a long ramp rising along +X from x = 2
        float angle = degrees * MathF.PI / 180f;
        var ramp = Box("ramp", Vector3.Zero, new Vector3(20, 0.5f, 10));
        ramp.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, angle);
        // Goes half the ramp's length up the slope from (2, 0), then half its thickness back along
        // the face's normal, so that the upper face starts exactly at floor level at x = 2. For 30
        // degrees the centre lands near (10.79, 4.78).
        ramp.Transform.Position = new Vector3(2 + 10 * MathF.Cos(angle), 10 * MathF.Sin(angle), 0) + Vector3.Transform(new Vector3(0, -0.25f, 0), ramp.Transform.Rotation);
        var cc = Character("walker", Vector3.Zero);
        float highest = 0f;
        Run(w, 150, () =>
        {
            cc.SimpleMove(new Vector3(2, 0, 0));
            highest = MathF.Max(highest, cc.Transform.Position.Y);
        });

        var p = cc.Transform.Position;
        if (walks)
        {
            // six units along, four of them up the ramp
            Assert.True(p.X > 5f);
            // The face's height at X is (X - 2) * tan(angle), and the round foot rests slightly
            // above it. At 30 degrees and X = 6 the accepted range is about 1.78 to 2.41.
            Assert.InRange(p.Y, (p.X - 2.4f) * MathF.Tan(angle) - 0.3f, (p.X - 2f) * MathF.Tan(angle) + 0.1f);
        }
        else
        {
            // Uses the highest point of the whole run, so climbing and then slipping back would
            // still fail.
            Assert.True(highest < 0.5f, $"climbed to {highest}");
            Assert.True(p.X < 2.5f);
        }

        // set down on the slope, three units up: it stands on walkable ground and slides off steeper ground
        var normal = new Vector3(-MathF.Sin(angle), MathF.Cos(angle), 0);
        // Starts from the face's point at height 3, moves 0.45 out along the normal to the centre
        // of the lower sphere, then 0.4 down to the feet. With a radius of 0.4 this leaves a gap
        // of 0.05, so the sitter does not start inside the ramp.
        var onSlope = new Vector3(2 + 3 / MathF.Tan(angle), 3, 0) + normal * 0.45f - new Vector3(0, 0.4f, 0);
        var sitter = Character("sitter", onSlope);
        // Shifts it sideways clear of the walker; the ramp reaches 5 units to each side, so it is
        // still above the slope.
        sitter.Transform.Position += new Vector3(0, 0, 3);
        // Ten steps let it close the gap before its height is taken as the reference for creeping.
        Run(w, 10, () => sitter.SimpleMove(Vector3.Zero));
        float settled = sitter.Transform.Position.Y;
        Run(w, 100, () => sitter.SimpleMove(Vector3.Zero));
        if (walks)
        {
            Assert.True(sitter.IsGrounded);
            Assert.InRange(sitter.Transform.Position.Y, settled - 0.05f, settled + 0.01f);
            Assert.InRange(settled, 2.5f, 3f);
        }
        else
        {
            Assert.InRange(sitter.Transform.Position.Y, 0f, 0.1f);
            // Beyond the ramp's foot at x = 2: it slid all the way down and did not hang partway.
            Assert.True(sitter.Transform.Position.X < 2f);
        }
    }

    [Fact]
    public void Standing_on_boxes_jumping_and_hitting_a_ceiling()
    {
        using var w = Floor();
        Box("crate", new Vector3(0, 0.5f, 0), Vector3.One);
        // The underside is at y = 4. On the crate the 2-unit capsule's head is at 3, so there is
        // one unit of headroom.
        Box("ceiling", new Vector3(0, 4.5f, 0), new Vector3(4, 1, 4));
        var cc = Character("jumper", new Vector3(0, 1.5f, 0));
        Run(w, 20, () => cc.SimpleMove(Vector3.Zero));
        Assert.True(cc.IsGrounded);
        Assert.InRange(cc.Transform.Position.Y, 1f, 1.05f);

        // jump: the caller owns the vertical speed
        float vy = 8f;
        var flags = CollisionFlags.None;
        Run(w, 30, () =>
        {
            vy += Physics.Gravity.Y * (float)Frame;
            // Flags are gathered over all steps, because the jumper may have left the ceiling
            // again by the last one.
            flags |= cc.Move(new Vector3(0, vy * (float)Frame, 0));
            // Move does not change vy, so without this the jumper would keep pushing upward until
            // gravity had used up the speed.
            if ((cc.CollisionFlags & CollisionFlags.Above) != 0 && vy > 0)
            {
                vy = 0;
            }
        });
        Assert.True((flags & CollisionFlags.Above) != 0);
        Assert.True(cc.Transform.Position.Y + 2f <= 4f);
    }

    [Fact]
    public void Others_see_the_capsule_and_its_own_hit_boxes_never_block_it()
    {
        using var w = Floor();
        var cc = Character("player", new Vector3(0, 0, 0));
        var hitBox = new GameObject("head").AddComponent<SphereCollider>();
        hitBox.Radius = 0.3f;
        hitBox.Transform.SetParent(cc.Transform, false);
        // The sphere reaches 0.6 ahead of the centre, beyond the capsule's 0.4, so a controller
        // that collided with its own children would be held back here.
        hitBox.Transform.LocalPosition = new Vector3(0.3f, 1.7f, 0);
        Run(w, 50, () => cc.SimpleMove(new Vector3(2, 0, 0)));

        Assert.InRange(cc.Transform.Position.X, 1.9f, 2.05f);
        Assert.True(Physics.Raycast(new Vector3(10, 1f, 0), -Vector3.UnitX, out var hit));
        Assert.Same(cc, hit.Collider);
        // The walker has gone 2 units, and the ray meets the capsule's side one radius further on,
        // at about 2.4.
        Assert.InRange(hit.Point.X, 2.3f, 2.5f);
        // At this height the hit box sticks out in front of the capsule, so the ray must find it
        // first.
        Assert.True(Physics.Raycast(new Vector3(10, 1.7f, 0), -Vector3.UnitX, out var head));
        Assert.Same(hitBox, head.Collider);
    }

    public static TheoryData<string, float, bool> Approaches => new()
    {
        // the other stands at the origin; both capsules are 0.4 round
        { "head on: it stops against the other", 0f, false },
        { "glancing: it slides round the other and on", 0.6f, true },
    };

    /// <summary>
    /// The string only labels the case in the test's output. An offset of 0.6 is less than the two
    /// radii together, so even the glancing walker has to make contact.
    /// </summary>
    [Theory]
    [MemberData(nameof(Approaches))]
    public void Two_characters_walking_into_each_other_keep_their_radii_apart(string _, float offset, bool passes)
    {
        using var w = Floor();
        var other = Character("other", Vector3.Zero);
        var mover = Character("mover", new Vector3(3, 0, offset));
        var met = new List<string>();
        mover.ColliderHit += h => met.Add(h.Collider.Name);
        float closest = float.MaxValue;

        Run(w, 100, () =>
        {
            mover.SimpleMove(new Vector3(-2, 0, 0));
            var apart = mover.Transform.Position - other.Transform.Position;
            // Only the horizontal distance counts, as both capsules stand upright.
            closest = MathF.Min(closest, new Vector2(apart.X, apart.Z).Length());
        });

        Assert.InRange(closest, 0.8f, 0.8f + 0.05f);
        Assert.Contains("other", met);
        Assert.True(mover.IsGrounded);
        Assert.Equal(Vector3.Zero, other.Transform.Position);
        // With nothing in the way the mover would reach x = -1, so a negative X means that it got
        // past the other.
        Assert.Equal(passes, mover.Transform.Position.X < 0f);
    }

    [Fact]
    public void Crouching_lets_the_capsule_pass_under_a_low_beam()
    {
        using var w = Floor();
        // Its underside is at 1.5 and its near face at x = 2.5, so the standing capsule is held
        // back.
        Box("beam", new Vector3(3, 1.75f, 0), new Vector3(1, 0.5f, 10));
        var cc = Character("crawler", Vector3.Zero);
        Run(w, 50, () => cc.SimpleMove(new Vector3(3, 0, 0)));
        Assert.True(cc.Transform.Position.X < 2.6f);

        cc.Height = 1.2f;
        // The centre is half the new height, so the capsule spans 0 to 1.2 and its feet stay on
        // the floor. Centred at 1 it would reach 1.6 and still meet the beam.
        cc.Center = new Vector3(0, 0.6f, 0);
        Run(w, 50, () => cc.SimpleMove(new Vector3(3, 0, 0)));
        Assert.True(cc.Transform.Position.X > 5f);
    }

    [Fact]
    public void A_disabled_controller_stays_put_and_bad_motion_is_refused()
    {
        using var w = Floor();
        var cc = Character("walker", Vector3.Zero);
        cc.Enabled = false;
        Assert.Equal(CollisionFlags.None, cc.Move(new Vector3(1, 0, 0)));
        // Enabled again, so that the next refusal is due to the NaN and not to the disabled state.
        cc.Enabled = true;
        cc.Move(new Vector3(float.NaN, 0, 0));
        Assert.Equal(Vector3.Zero, cc.Transform.Position);
        Assert.True(w.LogCapture.Contains("is not finite; not moved"));
    }
}
