/*
 * Checks that HumanoidPose turns a body's joints according to its inputs, its hold and its
 * attacks, and leaves them alone when no camera needs them. The constructor makes one figure at
 * the origin with a camera in front of the world's near side, and the tests share that pose, body
 * and eye. Most go through Hold, which sets the inputs, steps the world so the blend can settle,
 * and returns the joint turns with the hips' place. Joint reads the live body, so anything wanted
 * from one state must be read before the next Hold.
 */
using System.Numerics;
using Ashfields.Engine.Core;
using Ashfields.Engine.Mathematics;
using Ashfields.Engine.Rendering;
using Ashfields.Game.Bodies;
using Ashfields.Game.Equipment;
using Ashfields.Game.Items;
using Ashfields.Testing;

namespace Ashfields.Game.Tests.Bodies;

/// <summary>
/// A body posed from what it does: each state has its own pose, poses blend, holds move the arms, and a body
/// out of any camera's sight, or its own camera's, is left alone; none of it allocates once running.
/// </summary>
public sealed class HumanoidPoseTests : IDisposable
{
    readonly WorldRig rig = new();
    readonly HumanoidPose pose;
    readonly Transform body;
    readonly Camera eye;

    public HumanoidPoseTests()
    {
        (pose, body, eye) = rig.Do(() =>
        {
            var figure = new GameObject("Figure");
            var built = HumanBody.Build(figure.Transform, BodyLooks.Of(0), hitBoxes: false);
            var camera = new GameObject("Eye").AddComponent<Camera>();
            camera.Transform.Position = new Vector3(0f, 1.6f, -5f);
            return (figure.AddComponent<HumanoidPose>(), built, camera);
        });
        // One step before any test, so the new components have had a frame in the world.
        rig.Step();
    }

    public void Dispose() => rig.Dispose();

    /// <summary>
    /// The defaults describe a living body standing on the ground, so each call names only what
    /// differs from that.
    /// </summary>
    static BodyInputs Doing(float speed = 0f, int stance = 0, bool airborne = false, float climb = 0f, bool alive = true) =>
        new() { Speed = speed, Stance = stance, Airborne = airborne, Climb = climb, Alive = alive };

    public static TheoryData<string, BodyState> States => new()
    {
        { "walk", BodyState.Walk },
        { "run", BodyState.Run },
        { "crouch", BodyState.Crouch },
        { "prone", BodyState.Prone },
        { "jump", BodyState.Jump },
        { "fall", BodyState.Fall },
        { "dead", BodyState.Dead },
    };

    /// <summary>
    /// Jump and fall are both airborne and differ in the sign of the climb: 4 is rising, -6 is
    /// dropping. An unknown name falls through to standing, which then fails the test for looking
    /// like idle.
    /// </summary>
    static BodyInputs InputsOf(string state) => state switch
    {
        "walk" => Doing(1.5f),
        "run" => Doing(4.5f),
        "crouch" => Doing(stance: 1),
        "prone" => Doing(stance: 2),
        "jump" => Doing(airborne: true, climb: 4f),
        "fall" => Doing(airborne: true, climb: -6f),
        "dead" => Doing(alive: false),
        _ => Doing(),
    };

    Transform Joint(string name) => body.FindDeep(name)!;

    /// <summary>Every joint's turn and the hips' place, after a second of a state.</summary>
    (Quaternion[] turns, Vector3 hips) Hold(BodyInputs inputs, int frames = 60)
    {
        rig.Do(() => pose.Inputs = inputs);
        rig.Step(frames);
        // The order is relied on by index: 0 is the hips, 3 to 6 are both arms then both elbows, 4
        // is the right arm, and 7 to 10 are the legs and knees. Inserting a joint before these
        // shifts the slices in the tests below.
        string[] joints = [HumanBody.Hips, HumanBody.Spine, HumanBody.Neck, HumanBody.LeftArm, HumanBody.RightArm, HumanBody.LeftElbow, HumanBody.RightElbow, HumanBody.LeftLeg, HumanBody.RightLeg, HumanBody.LeftKnee, HumanBody.RightKnee];
        return (joints.Select(j => Joint(j).LocalRotation).ToArray(), Joint(HumanBody.Hips).LocalPosition);
    }

    /// <summary>
    /// Joints are paired by position, so both arrays must come from Hold; the result is the
    /// greatest angle in degrees between a pair.
    /// </summary>
    static float Largest(Quaternion[] a, Quaternion[] b) => a.Zip(b, Rotation.Angle).Max();

    [Theory]
    [MemberData(nameof(States))]
    public void Every_state_has_a_pose_of_its_own(string state, BodyState expected)
    {
        // Idle is held first, since it is the measure that the state is compared with.
        var (idle, idleHips) = Hold(Doing());
        Assert.Equal(BodyState.Idle, pose.State);

        var (turns, hips) = Hold(InputsOf(state));

        Assert.Equal(expected, pose.State);
        // Either sign is enough, as some states show mostly in the joints and others in the hips:
        // a crouch that lowers the hips by 0.3 passes even if no joint turned by 15 degrees.
        Assert.True(Largest(idle, turns) > 15f || Vector3.Distance(idleHips, hips) > 0.2f, $"{state} looks like standing");
    }

    [Fact]
    public void Crouching_prone_and_death_bring_the_body_down_and_prone_and_death_lay_it_flat()
    {
        float standing = Hold(Doing()).hips.Y;
        float crouched = Hold(Doing(stance: 1)).hips.Y;
        var (proneTurns, proneHips) = Hold(Doing(stance: 2));
        float proneTilt = Rotation.Angle(Quaternion.Identity, proneTurns[0]);
        // Read before the death below replaces the pose. The spine's forward is the way the chest
        // faces, so a Y near -1 is face down and near 1 is face up; the tilt of the hips alone
        // cannot tell these apart.
        float proneChest = Joint(HumanBody.Spine).Forward.Y;
        var (deadTurns, deadHips) = Hold(Doing(alive: false));
        float deadChest = Joint(HumanBody.Spine).Forward.Y;

        Assert.InRange(standing - crouched, 0.3f, 0.5f);
        Assert.True(proneHips.Y < 0.3f && deadHips.Y < 0.3f, $"lying hips at {proneHips.Y} and {deadHips.Y}");
        Assert.InRange(proneTilt, 80f, 95f);
        Assert.InRange(Rotation.Angle(Quaternion.Identity, deadTurns[0]), 75f, 95f);
        // belly down when lying to shoot, on its back when dead
        Assert.True(proneChest < -0.9f, $"prone chest faces {proneChest}");
        Assert.True(deadChest > 0.9f, $"dead chest faces {deadChest}");
    }

    [Fact]
    public void A_run_swings_the_legs_wider_than_a_walk_and_a_stand_keeps_them_still()
    {
        float Widest(BodyInputs inputs)
        {
            rig.Do(() => pose.Inputs = inputs);
            // Half the frames of a usual hold are stepped unmeasured, so the swing left over from
            // the previous gait does not count towards this one.
            rig.Step(30);
            float widest = 0f;
            for (int i = 0; i < 90; i++)
            {
                rig.Step();
                // The angle between the two legs, not of one leg from rest, so opposite swings add
                // up: 20 degrees forward and 20 back count as 40.
                widest = MathF.Max(widest, Rotation.Angle(Joint(HumanBody.LeftLeg).LocalRotation, Joint(HumanBody.RightLeg).LocalRotation));
            }
            return widest;
        }

        float still = Widest(Doing());
        float walk = Widest(Doing(1.5f));
        float run = Widest(Doing(4.5f));

        Assert.True(still < 3f, $"standing legs {still}° apart");
        Assert.True(walk > 30f, $"walking legs only {walk}° apart");
        Assert.True(run > walk + 15f, $"running {run}° against walking {walk}°");
    }

    [Fact]
    public void Each_hold_puts_the_arms_in_their_own_place_and_an_attack_moves_them()
    {
        var arms = new Dictionary<HoldKind, Quaternion[]>();
        foreach (var hold in Enum.GetValues<HoldKind>())
        {
            rig.Do(() => pose.Hold = hold);
            // Only arms and elbows are kept, so holds that differ elsewhere in the body still fail
            // as alike.
            arms[hold] = Hold(Doing()).turns[3..7];
        }
        foreach (var a in arms)
        {
            // Taking only the higher keys compares each pair of holds once and no hold with
            // itself.
            foreach (var b in arms.Where(b => b.Key > a.Key))
            {
                Assert.True(Largest(a.Value, b.Value) > 10f, $"{a.Key} and {b.Key} hold alike");
            }
        }

        rig.Do(() => pose.Hold = HoldKind.Blade);
        // The blade hold is given its full second to settle first, so the turn measured after the
        // attack is the cut and not the change of hold.
        var before = Hold(Doing()).turns[4];
        rig.Do(pose.Attack);
        rig.Step(12);
        Assert.True(Rotation.Angle(before, Joint(HumanBody.RightArm).LocalRotation) > 30f, "the blade's cut did not move the arm");
    }

    /// <summary>
    /// The heading of 130 is there because at 0 the body's forward and the world's are the same,
    /// and a gun fixed to the world's axis would pass.
    /// </summary>
    [Theory]
    [InlineData(HoldKind.Gun, 0f)]
    [InlineData(HoldKind.LongGun, 0f)]
    [InlineData(HoldKind.Gun, 130f)]
    public void A_gun_in_the_hand_points_the_way_the_body_faces_and_a_blade_stands_out_of_the_fist(HoldKind gun, float heading)
    {
        var (figure, socket) = rig.Do(() =>
        {
            var other = new GameObject("Holder");
            other.Transform.Rotation = Rotation.Euler(0f, heading, 0f);
            var built = HumanBody.Build(other.Transform, BodyLooks.Of(1), hitBoxes: false);
            var node = new GameObject(EquipType.PrimaryUse + "Socket");
            node.Transform.SetParent(built.FindDeep(HumanBody.RightHand)!, false);
            var sticker = node.AddComponent<ItemSticker>();
            return (other.AddComponent<HumanoidPose>(), sticker.Transform);
        });
        rig.Do(() => figure.Hold = gun);
        rig.Step(60);
        var faces = Vector3.Transform(Vector3.UnitZ, Rotation.Euler(0f, heading, 0f));
        // A dot product of 0.98 allows about 11 degrees between the barrel and the way the body
        // faces.
        Assert.True(Vector3.Dot(socket.Forward, faces) > 0.98f, $"a {gun} points along {socket.Forward}, the body faces {faces}");
        rig.Do(() => figure.Hold = HoldKind.Blade);
        rig.Step(60);
        // The same socket held a gun a moment ago, so this also shows that the gun's turn is taken
        // off again when the hold changes.
        Assert.True(Rotation.Angle(socket.LocalRotation, Quaternion.Identity) < 0.01f, "a blade is turned in the fist");
    }

    [Fact]
    public void A_body_far_from_the_camera_or_hidden_from_it_is_not_posed()
    {
        Hold(Doing());
        rig.Do(() => eye.Transform.Position = new Vector3(0f, 1.6f, -(HumanoidPose.PoseDistance + 5f)));
        var far = Hold(Doing(4.5f)).turns;
        // Both samples are taken out of range with running inputs, a second apart, so any stride
        // would show as a difference.
        Assert.True(Largest(far, Hold(Doing(4.5f)).turns) < 0.01f, "a far body moved");

        rig.Do(() =>
        {
            // The camera comes back within range before the body is hidden, so distance can no
            // longer be what keeps it still.
            eye.Transform.Position = new Vector3(0f, 1.6f, -5f);
            eye.HiddenBody = pose.Transform;
        });
        // Prone would tilt the hips by at least 80 degrees if it were posed, so matching the far
        // sample means the pose was skipped.
        var hidden = Hold(Doing(stance: 2)).turns;
        Assert.True(Largest(far, hidden) < 0.01f, "the body hidden from its own camera moved");
    }

    [Fact]
    public void Posing_allocates_nothing_frame_after_frame()
    {
        BodyInputs[] cycle = [Doing(1.5f), Doing(4.5f), Doing(stance: 1), Doing(0.5f, stance: 2), Doing(airborne: true, climb: 3f), Doing(airborne: true, climb: -5f), Doing()];
        rig.Do(() => pose.Hold = HoldKind.LongGun);
        // a first pass through every state and attack warms what is made once; the second pass must make nothing
        PlayThrough(cycle);
        // The count is of this thread only and takes in everything PlayThrough does, the world's
        // step and the joint lookups included.
        long before = GC.GetAllocatedBytesForCurrentThread();
        float moved = PlayThrough(cycle);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        // Guards the zero below: a pose that was skipped would allocate nothing too.
        Assert.True(moved > 100f, "the pose hardly moved");
        Assert.Equal(0, allocated);
    }

    /// <summary>Steps the body 200 frames in each state of <paramref name="cycle"/>, attacking now and then; the knee's travel.</summary>
    float PlayThrough(BodyInputs[] cycle)
    {
        var moved = 0f;
        for (int frame = 0; frame < cycle.Length * 200; frame++)
        {
            // Set directly and not through rig.Do, because a lambda that captures the frame would
            // itself allocate. Whole division picks the state: frames 0 to 199 are the first, 200
            // to 399 the second.
            pose.Inputs = cycle[frame / 200];
            // Over the seven states' 1400 frames this attacks ten times, and since 150 is less
            // than 200 every state gets at least one attack.
            if (frame % 150 == 0)
            {
                pose.Attack();
            }
            var was = Joint(HumanBody.LeftKnee).LocalRotation;
            rig.Step();
            // Adds up the angle of each frame, so a knee that swings out and back counts both
            // ways.
            moved += Rotation.Angle(was, Joint(HumanBody.LeftKnee).LocalRotation);
        }
        return moved;
    }
}
