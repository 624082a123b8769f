/*
 * Checks the static physics queries against walls and balls placed at known distances, along with
 * the layer names that build their masks. Most tests start from Corridor, which puts three walls
 * in a fresh current world, and cast along +Z from the origin. Apart from the layer test, expected
 * values follow from the placed sizes. No test here ticks the world, so every query has to take up
 * new, moved or removed colliders by itself.
 */
using System.Numerics;
using Ashfields.Engine.Core;
using Ashfields.Engine.Physics;
using static Ashfields.Engine.Tests.Physics.PhysicsFixture;
namespace Ashfields.Engine.Tests.Physics;

using Physics = Ashfields.Engine.Physics.Physics;

public class RaycastTests
{
    /// <summary>Three walls across +Z at 5, 10 and 15, on layers 0, 3 and 0; the middle one a trigger when asked.</summary>
    static World Corridor(bool middleIsTrigger = false)
    {
        var w = NewWorld();
        // Each wall is 1 thick, so the faces towards the origin stand at z 4.5, 9.5 and 14.5.
        Box("near", new Vector3(0, 0, 5), new Vector3(4, 4, 1));
        var middle = Box("middle", new Vector3(0, 0, 10), new Vector3(4, 4, 1), layer: 3);
        middle.IsTrigger = middleIsTrigger;
        Box("far", new Vector3(0, 0, 15), new Vector3(4, 4, 1));
        return w;
    }

    [Fact]
    public void First_hit_is_the_nearest_face_with_its_normal_and_distance()
    {
        using var w = Corridor();
        // The direction has length 2, yet the expected distance is 4.5: distances are in world
        // units, not multiples of the given vector.
        Assert.True(Physics.Raycast(Vector3.Zero, new Vector3(0, 0, 2), out var hit));
        Assert.Equal("near", hit.Collider!.Name);
        Assert.Equal(4.5f, hit.Distance, 3);
        Assert.Equal(new Vector3(0, 0, 4.5f), hit.Point);
        Assert.Equal(-1f, hit.Normal.Z, 3);
        Assert.Equal(-1, hit.TreeIndex);
        Assert.Same(hit.Collider.GameObject, hit.GameObject);
    }

    /// <summary>
    /// A range of 12 takes in the faces at 4.5 and 9.5 but not 14.5, and 4 stops before the first.
    /// The masks pick layer 3 alone, then everything except it.
    /// </summary>
    [Theory]
    [InlineData(float.PositiveInfinity, Physics.AllLayers, false, "near,middle,far")]
    [InlineData(12f, Physics.AllLayers, false, "near,middle")]
    [InlineData(4f, Physics.AllLayers, false, "")]
    [InlineData(float.PositiveInfinity, 1 << 3, false, "middle")]
    [InlineData(float.PositiveInfinity, ~(1 << 3), false, "near,far")]
    public void All_hits_come_nearest_first_within_distance_and_mask(float maxDistance, int mask, bool triggers, string expected)
    {
        using var w = Corridor();
        var hits = Physics.RaycastAll(Vector3.Zero, Vector3.UnitZ, maxDistance, mask, triggers);
        Assert.Equal(expected, string.Join(",", hits.Select(h => h.Collider!.Name)));
        // Pairs each hit with the next one; with no hits or a single hit there are no pairs and
        // the check holds.
        Assert.True(hits.Zip(hits.Skip(1)).All(p => p.First.Distance <= p.Second.Distance));
        // The single-hit query gets the same limits, so it must agree with the list on whether
        // there is a hit and which comes first.
        bool any = Physics.Raycast(Vector3.Zero, Vector3.UnitZ, out var first, maxDistance, mask, triggers);
        Assert.Equal(expected != "", any);
        if (any)
        {
            Assert.Equal(expected.Split(',')[0], first.Collider!.Name);
        }
    }

    [Theory]
    [InlineData(false, "near,far")]
    [InlineData(true, "near,middle,far")]
    public void Triggers_are_hit_only_when_asked(bool hitTriggers, string expected)
    {
        using var w = Corridor(middleIsTrigger: true);
        // Distance and mask keep their defaults, which leaves the trigger flag as the only
        // difference between the two cases.
        var hits = Physics.RaycastAll(Vector3.Zero, Vector3.UnitZ, hitTriggers: hitTriggers);
        Assert.Equal(expected, string.Join(",", hits.Select(h => h.Collider!.Name)));
    }

    [Fact]
    public void A_collider_that_contains_the_origin_is_not_hit()
    {
        using var w = Corridor();
        // The origin is the centre of the near wall, so its far face at 5.5 is passed without a
        // hit and the middle wall is next.
        Assert.True(Physics.Raycast(new Vector3(0, 0, 5), Vector3.UnitZ, out var hit));
        Assert.Equal("middle", hit.Collider!.Name);
    }

    [Fact]
    public void Moved_disabled_deactivated_and_destroyed_colliders_are_seen_at_once()
    {
        using var w = Corridor();
        var near = GameObject.Find("near")!;
        // The front face moves to 2 - 0.5 = 1.5, and the ray below must see that with no frame in
        // between.
        near.Transform.Position = new Vector3(0, 0, 2);
        Assert.True(Physics.Raycast(Vector3.Zero, Vector3.UnitZ, out var hit));
        Assert.Equal(1.5f, hit.Distance, 3);

        near.GetComponent<BoxCollider>()!.Enabled = false;
        Assert.Equal("middle", Ray());
        near.GetComponent<BoxCollider>()!.Enabled = true;
        GameObject.Find("middle")!.SetActive(false);
        // The near collider was enabled again above, so it is the inactive object that hides it
        // now, not the component's switch.
        near.SetActive(false);
        Assert.Equal("far", Ray());
        GameObject.Destroy(GameObject.Find("far"));
        // The two other walls are inactive, so once the far one is destroyed nothing is left, even
        // before a tick.
        Assert.Equal("", Ray());

        static string Ray() => Physics.Raycast(Vector3.Zero, Vector3.UnitZ, out var h) ? h.Collider!.Name : "";
    }

    [Fact]
    public void Rotation_scale_and_centre_of_the_transform_shape_the_collider()
    {
        using var w = NewWorld();
        var box = Box("turned", new Vector3(0, 0, 10), Vector3.One);
        box.Center = new Vector3(0, 0, -1);
        box.Transform.LocalScale = new Vector3(1, 1, 2);
        box.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI);
        // the scaled offset (0, 0, -2) turned half a turn puts the 2-long box at z 11..13
        // (unturned it would start at 7, unscaled at 10.5)
        Assert.True(Physics.Raycast(Vector3.Zero, Vector3.UnitZ, out var hit));
        Assert.Equal(11f, hit.Distance, 3);
    }

    [Fact]
    public void Sphere_cast_and_overlap_sphere_find_colliders_by_volume()
    {
        using var w = Corridor();
        Sphere("ball", new Vector3(1.5f, 0, 20), 0.5f);
        // a thin ray passes beside the ball; a sphere of radius 1 brushes it
        Assert.False(Physics.Raycast(new Vector3(0, 0, 16), Vector3.UnitZ, out _, 10f));
        // The ball sits 1.5 to the side and the radii add up to 1.5, so the sphere just grazes it
        // near z 20, after about 4 units. The sphere starts at z 15 to 17, already overlapping the
        // far wall, and that wall is not what gets reported.
        Assert.True(Physics.SphereCast(new Vector3(0, 0, 16), 1f, Vector3.UnitZ, out var hit, 10f));
        Assert.Equal("ball", hit.Collider!.Name);
        Assert.InRange(hit.Distance, 3.0f, 4.0f);

        // The sphere spans z 5.4 to 9.6 and cuts 0.1 into each of two walls. Names are sorted so
        // the test does not depend on the order the query returns.
        var touching = Physics.OverlapSphere(new Vector3(0, 0, 7.5f), 2.1f).Select(c => c.Name).Order();
        Assert.Equal(["middle", "near"], touching);
        Assert.Empty(Physics.OverlapSphere(new Vector3(0, 0, 7.5f), 2.1f, layerMask: 1 << 7));
    }

    [Fact]
    public void Without_a_current_world_queries_find_nothing()
    {
        using var w = Corridor();
        // The empty world is current only inside this block; disposing the scope brings the
        // corridor's world back, as the last ray shows.
        using (new World().Enter())
        {
            Assert.False(Physics.Raycast(Vector3.Zero, Vector3.UnitZ));
            Assert.Empty(Physics.RaycastAll(Vector3.Zero, Vector3.UnitZ));
        }
        Assert.True(Physics.Raycast(Vector3.Zero, Vector3.UnitZ));
    }

    [Fact]
    public void Named_layers_build_masks()
    {
        Assert.Equal(2, LayerMask.NameToLayer("Ignore Raycast"));
        Assert.Equal(-1, LayerMask.NameToLayer("Nothing Here"));
        // An unknown name must add no bit. Its index of -1 cannot simply be shifted, since 1 << -1
        // sets the top bit in C#.
        Assert.Equal((1 << 4) | (1 << 5), LayerMask.GetMask("Water", "UI", "Nothing Here"));
        Assert.Equal("TransparentFX", LayerMask.LayerToName(1));
    }
}
