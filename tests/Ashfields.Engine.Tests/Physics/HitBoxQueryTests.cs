/*
 * Checks ray casts, sphere casts, overlaps, a trigger and another character's walk against box
 * colliders parented to a character. Posed builds the shared figure at the origin, runs one frame
 * and then moves it, so each test starts from hit boxes that have travelled with their character.
 * The tests then compare collider names and distances with numbers worked out from the part sizes.
 * Some queries follow a further frame and some follow a move directly, which covers both ways a
 * changed pose can reach a query.
 */
using System.Numerics;
using Ashfields.Engine.Core;
using Ashfields.Engine.Mathematics;
using Ashfields.Engine.Physics;
using static Ashfields.Engine.Tests.Physics.PhysicsFixture;

namespace Ashfields.Engine.Tests.Physics;

using Physics = Ashfields.Engine.Physics.Physics;

/// <summary>Rays, sweeps, overlaps, triggers and other characters' moves against a character's hit boxes.</summary>
public sealed class HitBoxQueryTests
{
    /// <summary>
    /// Serves as a layer index when assigned and as a mask when shifted: 1 &lt;&lt; 5 selects the
    /// head alone, and its complement leaves the head out.
    /// </summary>
    const int HeadLayer = 5;

    /// <summary>
    /// A character (capsule 2 high, radius 0.4) at (3, 0, 0) turned to face +X, with a head above the capsule
    /// (on its own layer), a chest inside it reaching 0.6 out front and back, and a leg striding out in front:
    /// in world terms the chest spans x 2.4 to 3.6 at heights 0.9 to 1.5, the leg x 3.45 to 3.65 below 0.9.
    /// It is built at the origin facing +Z and moved there after a frame, so every query meets it moved.
    /// </summary>
    static CharacterController Posed(World w)
    {
        var walker = Character("walker", Vector3.Zero);
        Part(walker, "head", new Vector3(0, 2.3f, 0), new Vector3(0.3f, 0.3f, 0.3f)).GameObject.Layer = HeadLayer;
        Part(walker, "chest", new Vector3(0, 1.2f, 0), new Vector3(0.3f, 0.6f, 1.2f));
        // The quarter turn takes local +Z to world +X, so a centre 0.55 ahead with depth 0.2 lands
        // at x 3 + 0.45 to 3 + 0.65.
        Part(walker, "leg", new Vector3(0, 0.45f, 0.55f), new Vector3(0.2f, 0.9f, 0.2f));
        // This frame must come before the move below; without it the parts would first be seen at
        // their final place and nothing would have travelled.
        Run(w, 1);
        walker.Transform.SetPositionAndRotation(new Vector3(3, 0, 0), Rotation.Euler(0, 90, 0));
        return walker;
    }

    /// <summary>
    /// Parents first and places second, so the position given is read in the character's own space
    /// and turns with it later.
    /// </summary>
    static BoxCollider Part(CharacterController character, string name, Vector3 at, Vector3 size)
    {
        var part = new GameObject(name);
        part.Transform.SetParent(character.Transform, false);
        part.Transform.LocalPosition = at;
        var box = part.AddComponent<BoxCollider>();
        box.Size = size;
        return box;
    }

    /// <summary>
    /// Each row holds a label, origin, direction, mask, expected name and distance; an empty name
    /// means a miss and its distance goes unchecked. The head's top is 2.3 + 0.15 = 2.45, so a ray
    /// from height 5 travels 2.55. From x 3.5 the origin lies inside the chest, which is passed
    /// over, and the capsule's surface at 3 + 0.4 is met after 0.1.
    /// </summary>
    public static TheoryData<string, Vector3, Vector3, int, string, float> Rays => new()
    {
        { "down onto the head", new(3, 5, 0), -Vector3.UnitY, ~0, "head", 5f - 2.45f },
        { "at the chest from in front", new(10, 1.2f, 0), -Vector3.UnitX, ~0, "chest", 10f - 3.6f },
        { "at the chest from behind", new(-10, 1.2f, 0), Vector3.UnitX, ~0, "chest", 10f + 2.4f },
        { "at the striding leg", new(10, 0.45f, 0), -Vector3.UnitX, ~0, "leg", 10f - 3.65f },
        { "beside the body", new(10, 1.2f, 2), -Vector3.UnitX, ~0, "", 0f },
        { "over the head", new(10, 2.6f, 0), -Vector3.UnitX, ~0, "", 0f },
        { "from inside the chest: the capsule behind it", new(3.5f, 1.2f, 0), -Vector3.UnitX, ~0, "walker", 0.1f },
        { "down with the head's layer masked out: the capsule", new(3, 5, 0), -Vector3.UnitY, ~(1 << HeadLayer), "walker", 3f },
        { "down on the head's layer only", new(3, 5, 0), -Vector3.UnitY, 1 << HeadLayer, "head", 5f - 2.45f },
        { "at the chest on the head's layer only", new(10, 1.2f, 0), -Vector3.UnitX, 1 << HeadLayer, "", 0f },
    };

    [Theory]
    [MemberData(nameof(Rays))]
    public void A_ray_names_the_hit_box_it_meets_at_its_distance(string _, Vector3 origin, Vector3 direction, int mask, string expected, float distance)
    {
        using var w = NewWorld();
        Posed(w);
        // A step runs after the move here, so these rays meet a pose the world has already ticked
        // with.
        Run(w, 1);

        bool any = Physics.Raycast(origin, direction, out var hit, 100f, mask);

        // Folding a miss into an empty name lets one assertion cover hits and misses alike.
        Assert.Equal(expected, any ? hit.Collider!.Name : "");
        if (any)
        {
            Assert.Equal(distance, hit.Distance, 3);
        }
    }

    [Fact]
    public void Every_hit_box_along_a_ray_sphere_casts_and_overlaps_name_the_member()
    {
        using var w = NewWorld();
        var walker = Posed(w);
        Run(w, 1);

        var all = Physics.RaycastAll(new Vector3(10, 1.2f, 0), -Vector3.UnitX, 100f);
        // At height 1.2 the ray passes above the leg (top 0.9) and below the head (bottom 2.15).
        // The chest face at x 3.6 comes before the capsule at 3.4, so the order is fixed.
        Assert.Equal(["chest", "walker"], all.Select(h => h.Collider!.Name));
        Assert.Equal(10f - 3.6f, all[0].Distance, 3);
        // Five units from x 10 end at x 5, short of the chest face at 3.6.
        Assert.Empty(Physics.RaycastAll(new Vector3(10, 1.2f, 0), -Vector3.UnitX, 5f));

        Assert.True(Physics.SphereCast(new Vector3(10, 1.2f, 0), 0.1f, -Vector3.UnitX, out var cast, 100f));
        Assert.Equal("chest", cast.Collider!.Name);
        // The distance is how far the sphere's centre travels, so the radius comes off: 10 - 3.6 -
        // 0.1 = 6.3.
        Assert.Equal(10f - 3.6f - 0.1f, cast.Distance, 2);
        Assert.Equal(Vector3.UnitX, cast.Normal);

        // The sphere spans x 3.5 to 3.6 and heights 0.4 to 0.5, which is inside the leg but
        // outside the capsule and under the chest.
        var touching = Physics.OverlapSphere(new Vector3(3.55f, 0.45f, 0), 0.05f);
        Assert.Equal(["leg"], touching.Select(c => c.Name));
        // A radius of 1.5 reaches the chest and capsule too, so only the mask narrows the answer
        // to the head.
        var onHeadLayer = Physics.OverlapSphere(new Vector3(3, 2.3f, 0), 1.5f, 1 << HeadLayer);
        Assert.Equal(["head"], onHeadLayer.Select(c => c.Name));

        // a small step: the members are met where they now stand
        walker.Transform.Position = new Vector3(3.05f, 0, 0.1f);
        // No frame runs after the step, so the query itself has to find the new pose: the chest's
        // front is now at 3.05 + 0.6 = 3.65.
        Assert.True(Physics.Raycast(new Vector3(10, 1.2f, 0.1f), -Vector3.UnitX, out var moved));
        Assert.Equal("chest", moved.Collider!.Name);
        Assert.Equal(10f - 3.65f, moved.Distance, 3);
        Assert.True(Physics.SphereCast(new Vector3(10, 1.2f, 0.1f), 0.1f, -Vector3.UnitX, out cast, 100f));
        Assert.Equal(10f - 3.65f - 0.1f, cast.Distance, 2);
        Assert.Equal(["leg"], Physics.OverlapSphere(new Vector3(3.6f, 0.45f, 0.1f), 0.05f).Select(c => c.Name));
        // The leg now covers z 0 to 0.2, while this sphere ends at z -0.05. It would have touched
        // the leg at its former place, so a stale pose fails here.
        Assert.Empty(Physics.OverlapSphere(new Vector3(3.55f, 0.45f, -0.1f), 0.05f));
    }

    [Fact]
    public void Another_character_walking_into_a_hit_box_that_sticks_out_is_stopped_by_it()
    {
        using var w = NewWorld();
        Box("ground", new Vector3(0, -0.5f, 0), new Vector3(40, 1, 40));
        Posed(w);
        var mover = Character("mover", new Vector3(6, 0, 0));
        var met = new List<string>();
        mover.ColliderHit += h => met.Add(h.Collider.Name);

        // Read as a speed, 2 units per second over 60 frames of 0.02 s is 2.4 units, enough to
        // reach x 3.6 if nothing stood in the way. Stopping near 4.05 therefore takes an obstacle.
        Run(w, 60, () => mover.SimpleMove(new Vector3(-2, 0, 0)));

        // the leg's front face stands at x 3.65; the capsule keeps its radius and skin from it
        Assert.InRange(mover.Transform.Position.X, 3.65f + 0.4f, 3.65f + 0.4f + 0.05f);
        Assert.Contains("leg", met);
        Assert.True(mover.IsGrounded);
    }

    [Fact]
    public void A_trigger_sees_a_hit_box_come_and_go_with_its_character()
    {
        using var w = NewWorld();
        var walker = Posed(w);
        // The volume spans x 3.55 to 3.65 at heights 0.25 to 0.35, so the leg alone reaches it:
        // the capsule ends at x 3.4 and the chest starts at height 0.9.
        var volume = Box("volume", new Vector3(3.6f, 0.3f, 0), new Vector3(0.1f, 0.1f, 0.1f));
        volume.IsTrigger = true;
        var journal = volume.GameObject.AddComponent<ContactJournal>();
        Run(w, 2);
        // Stay lines are filtered out and repeated enter lines count once, so this checks who
        // entered and not how often.
        Assert.Equal(["enter leg"], journal.Lines.Distinct().Where(l => l.StartsWith("enter")));

        walker.Transform.Position = new Vector3(3, 0, 5);
        Run(w, 2);
        Assert.Equal(1, journal.Count("exit leg"));
        Assert.DoesNotContain(journal.Lines, l => l.Contains("chest") || l.Contains("walker"));
    }
}
