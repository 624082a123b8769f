using System.Numerics;
using Ashfields.Engine.Core;
using Ashfields.Engine.Mathematics;
using Ashfields.Engine.Physics;
using static Ashfields.Engine.Tests.Physics.PhysicsFixture;

namespace Ashfields.Engine.Tests.Physics;

using Physics = Ashfields.Engine.Physics.Physics;

/// <summary>What the physics world does with moved transforms, and the hit boxes that ride a character as one body.</summary>
public sealed class ColliderSyncTests
{
    [Fact]
    public void A_collider_is_reposed_only_when_its_pose_really_changed()
    {
        using var w = NewWorld();
        var box = Box("box", new Vector3(0, 0, 5), Vector3.One);
        Run(w, 2);
        var b = box.Binding!;
        long posed = b.MovedEpoch;

        box.Transform.Position = box.Transform.Position;
        Run(w, 1);
        Assert.Equal(posed, b.MovedEpoch);

        // moved away and back before the physics looked: the pose is the same
        box.Transform.Position = new Vector3(0, 3, 5);
        box.Transform.Position = new Vector3(0, 0, 5);
        Run(w, 1);
        Assert.Equal(posed, b.MovedEpoch);

        box.Transform.Position = new Vector3(0, 0, 6);
        Run(w, 1);
        Assert.True(b.MovedEpoch > posed);
        Assert.True(Physics.Raycast(Vector3.Zero, Vector3.UnitZ, out var hit));
        Assert.Equal(5.5f, hit.Distance, 3);
    }

    [Fact]
    public void Queries_between_steps_see_colliders_moved_switched_on_or_moved_to_another_layer()
    {
        using var w = NewWorld();
        var near = Box("near", new Vector3(0, 0, 3), Vector3.One);
        var far = Box("far", new Vector3(0, 0, 8), Vector3.One);
        Run(w, 1);
        Assert.Equal("near", Ray(~0));

        near.Enabled = false;
        Assert.Equal("far", Ray(~0));
        near.Enabled = true;
        Assert.Equal("near", Ray(~0));
        near.GameObject.Layer = 4;
        Assert.Equal("far", Ray(1));
        near.GameObject.SetActive(false);
        Assert.Equal("far", Ray(~0));
        near.GameObject.SetActive(true);
        far.Transform.Position = new Vector3(0, 0, 1.5f);
        Assert.Equal("far", Ray(~0));

        static string Ray(int mask) => Physics.Raycast(Vector3.Zero, Vector3.UnitZ, out var h, 100f, mask) ? h.Collider!.Name : "";
    }

    /// <summary>
    /// A character (capsule 2 high, radius 0.4) with hit boxes on child parts: a head above the capsule, and a
    /// chest inside it that reaches 0.6 out along the character's forward axis.
    /// </summary>
    static (CharacterController Character, BoxCollider Head, BoxCollider Chest) HitBoxed(Vector3 feet)
    {
        var character = Character("walker", feet);
        var head = Part(character, "head", new Vector3(0, 2.3f, 0), new Vector3(0.3f, 0.3f, 0.3f));
        var chest = Part(character, "chest", new Vector3(0, 1.2f, 0), new Vector3(0.3f, 0.6f, 1.2f));
        return (character, head, chest);
    }

    static BoxCollider Part(CharacterController character, string name, Vector3 at, Vector3 size)
    {
        var part = new GameObject(name);
        part.Transform.SetParent(character.Transform, false);
        part.Transform.LocalPosition = at;
        var box = part.AddComponent<BoxCollider>();
        box.Size = size;
        return box;
    }

    static Jitter2.Dynamics.RigidBody? BodyOf(Collider c) => c.Binding!.Shapes[0].FirstOrDefault()?.RigidBody;

    [Fact]
    public void Hit_boxes_ride_their_character_on_one_body_that_moves_and_turns_with_it()
    {
        using var w = NewWorld();
        Box("ground", new Vector3(0, -0.5f, 0), new Vector3(40, 1, 40));
        var (character, head, chest) = HitBoxed(Vector3.Zero);
        Run(w, 1);
        var group = BodyOf(head);
        Assert.NotNull(group);
        Assert.Same(group, BodyOf(chest));
        Assert.Same(character, head.Binding!.Owner);

        character.Transform.Position = new Vector3(4, 0, 0);
        character.Transform.Rotation = Rotation.Euler(0, 90, 0);
        // a shot straight down at the new place meets the head, then a shot from the side the chest
        Assert.True(Physics.Raycast(new Vector3(4, 5, 0), -Vector3.UnitY, out var shot));
        Assert.Same(head, shot.Collider);
        Assert.Equal(5f - 2.45f, shot.Distance, 3);
        // turned 90 degrees, the chest's long side now points at a shot from the side, past the capsule
        Assert.True(Physics.Raycast(new Vector3(0, 1.2f, 0), Vector3.UnitX, out shot));
        Assert.Same(chest, shot.Collider);
        Assert.Equal(4f - 0.6f, shot.Distance, 3);

        // the character's own moves pass its hit boxes by
        var flags = character.Move(new Vector3(1, -0.1f, 0));
        Assert.Equal(CollisionFlags.Below, flags);
        Assert.Equal(5f, character.Transform.Position.X, 3);
    }

    [Fact]
    public void A_hit_box_that_moves_on_its_own_is_rebuilt_and_one_switched_off_leaves_the_group()
    {
        using var w = NewWorld();
        var (character, head, chest) = HitBoxed(Vector3.Zero);
        Run(w, 1);
        var group = BodyOf(head)!;

        head.Transform.LocalPosition = new Vector3(0, 2.6f, 0);
        Assert.True(Physics.Raycast(new Vector3(0, 5, 0), -Vector3.UnitY, out var shot));
        Assert.Same(head, shot.Collider);
        Assert.Equal(5f - 2.75f, shot.Distance, 3);
        Assert.Same(group, BodyOf(head));

        head.Enabled = false;
        Run(w, 1);
        Assert.Empty(head.Binding!.Shapes[0]);
        Assert.True(Physics.Raycast(new Vector3(0, 5, 0), -Vector3.UnitY, out shot));
        Assert.Same(character, shot.Collider);

        // without its character the chest stands on its own body
        GameObject.Destroy(character);
        Run(w, 1);
        var alone = BodyOf(chest)!;
        Assert.NotSame(group, alone);
        Assert.Same(chest, alone.Tag);
        Assert.True(Physics.Raycast(new Vector3(0, 5, 0), -Vector3.UnitY, out shot));
        Assert.Same(chest, shot.Collider);
        Assert.Equal(5f - 1.5f, shot.Distance, 3);
    }
    [Fact]
    public void Moving_a_character_moves_its_hit_boxes_without_checking_each_but_a_bone_or_a_scale_between_still_counts()
    {
        using var w = NewWorld();
        var character = Character("walker", Vector3.Zero);
        var spine = new GameObject("spine");
        spine.Transform.SetParent(character.Transform, false);
        spine.Transform.LocalPosition = new Vector3(0, 1f, 0);
        var head = new GameObject("head");
        head.Transform.SetParent(spine.Transform, false);
        head.Transform.LocalPosition = new Vector3(0, 1.3f, 0);
        var box = head.AddComponent<BoxCollider>();
        box.Size = new Vector3(0.3f, 0.3f, 0.3f);
        Run(w, 1);

        // moved by code and by its own walk: the head is not queued, yet a shot meets it at the new place
        character.Transform.Position = new Vector3(3, 0, 0);
        character.Transform.Rotation = Rotation.Euler(0, 45, 0);
        Assert.False(box.Binding!.Queued);
        Assert.Equal(5f - 2.45f, Down(3, 0), 3);
        character.Move(new Vector3(1, 0, 0));
        Assert.False(box.Binding!.Queued);
        Assert.Equal(5f - 2.45f, Down(4, 0), 3);

        // the bone between them bends: the head's place in the character changed and is found
        spine.Transform.LocalPosition = new Vector3(0, 1.5f, 0);
        Assert.True(box.Binding!.Queued);
        Assert.Equal(5f - 2.95f, Down(4, 0), 3);

        // the character grows: the head's place and size grow with it
        character.Transform.LocalScale = new Vector3(2, 2, 2);
        Assert.Equal(10f - 5.9f, Down(4, 0, from: 10f), 3);

        static float Down(float x, float z, float from = 5f) =>
            Physics.Raycast(new Vector3(x, from, z), -Vector3.UnitY, out var shot) && shot.Collider is BoxCollider ? shot.Distance : -1f;
    }
}
