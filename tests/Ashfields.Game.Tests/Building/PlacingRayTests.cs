/*
 * Checks where a placing ray lands in a small physics world holding a 12 m ground and a player.
 * xUnit builds the class anew for each test case, so the constructor's site is fresh each time and
 * Dispose ends its world. Tests add colliders through Physics, which also syncs them, and then aim
 * with Cast, which turns two points into a unit direction, reaches 10 m and hands over the keys to
 * match. Adding colliders without that sync could leave the queries working from old poses.
 */
using System.Numerics;
using Ashfields.Engine.Core;
using Ashfields.Engine.Physics;
using Ashfields.Game.Building;
using Ashfields.Game.Interactables;
using Ashfields.Game.Tests.Core;
using Ashfields.Testing;

namespace Ashfields.Game.Tests.Building;

/// <summary>Where the placing ray puts a part: on the ground's grid, on a socket, and nowhere through a wall.</summary>
public sealed class PlacingRayTests : IDisposable
{
    readonly World world = TestKit.NewWorld();
    readonly PlacingRay ray = new();
    readonly Transform placer;

    public PlacingRayTests()
    {
        placer = world.Do(() =>
        {
            // open ground 12 m square, its middle at the origin
            var ground = new GameObject("Site");
            ground.AddComponent<PlacingArea>().KeyPair = [BuildingParts.GroundKey];
            // Half of 12 m, so the grid covers -6 to 6 on both axes, the same square as the
            // trigger volume below.
            ground.AddComponent<PlacingGrid>().HalfSize = new Vector2(6, 6);
            var volume = new GameObject("Volume");
            volume.Transform.SetParent(ground.Transform, false);
            volume.Transform.LocalPosition = new Vector3(0, 0.1f, 0);
            // With its middle at 0.1 and a height of 0.6, the volume spans -0.2 to 0.4. A part
            // must still land at height 0, so the result cannot simply be the point where the ray
            // enters the trigger.
            volume.Transform.LocalScale = new Vector3(12, 0.6f, 12);
            volume.AddComponent<BoxCollider>().IsTrigger = true;
            var player = new GameObject("Player");
            player.Transform.Position = new Vector3(0, 0, -8);
            player.AddComponent<CapsuleCollider>();
            return player.Transform;
        });
        // The empty build is there for its sync, which brings the ground and player made above
        // into the physics queries.
        Physics(() => { });
    }

    public void Dispose() => world.Dispose();

    void Physics(Action build) => world.Do(() =>
    {
        build();
        Engine.Physics.Physics.SyncTransforms();
    });

    (Vector3 Position, Quaternion Rotation, PlacingArea Area)? Cast(Vector3 from, Vector3 to, string[] keys, bool onGrid = true) =>
        world.Do(() => ray.Find(from, Vector3.Normalize(to - from), 10f, keys, onGrid, placer));

    /// <summary>
    /// The expected middles imply cells 3 m wide with edges on multiples of 3: 0.2 lies in 0 to 3
    /// and gives 1.5, -2.9 lies in -3 to 0 and gives -1.5, and 5.9 lies in 3 to 6 and gives 4.5.
    /// </summary>
    [Theory]
    [InlineData(0.2f, 0.4f, 1.5f, 1.5f)]
    [InlineData(-0.2f, -2.9f, -1.5f, -1.5f)]
    [InlineData(5.9f, 5.9f, 4.5f, 4.5f)]
    public void A_foundation_aimed_at_open_ground_goes_to_the_middle_of_the_cell_at_the_grounds_height(float x, float z, float cellX, float cellZ)
    {
        var found = Cast(new Vector3(x, 3, z), new Vector3(x, 0, z), [BuildingParts.GroundKey]);
        Assert.NotNull(found);
        Assert.Equal(new Vector3(cellX, 0, cellZ), found.Value.Position);
    }

    [Fact]
    public void A_socket_takes_its_part_at_its_own_place_wherever_on_it_the_ray_meets_it_and_other_keys_pass_it_by()
    {
        Physics(() =>
        {
            var socket = new GameObject("WallSocket");
            socket.Transform.Position = new Vector3(0, 0.4f, 0);
            socket.Transform.EulerAngles = new Vector3(0, 90, 0);
            var area = socket.AddComponent<PlacingArea>();
            area.Snap = true;
            area.KeyPair = [BuildingParts.WallKey];
            var volume = new GameObject("Volume");
            volume.Transform.SetParent(socket.Transform, false);
            volume.Transform.LocalPosition = new Vector3(0, 0.6f, 0);
            // The socket's quarter turn lays the 3 m side along Z, from -1.5 to 1.5, so the three
            // rays below at -1.2, 0 and 1.1 all meet it.
            volume.Transform.LocalScale = new Vector3(3, 1.2f, 1);
            volume.AddComponent<BoxCollider>().IsTrigger = true;
        });
        foreach (var x in new[] { -1.2f, 0f, 1.1f })
        {
            var found = Cast(new Vector3(0.3f, 4, x), new Vector3(0.2f, 0, x), [BuildingParts.WallKey]);
            Assert.True(found is { Area.Snap: true }, $"no socket at {x}");
            Assert.True(Vector3.Distance(new Vector3(0, 0.4f, 0), found!.Value.Position) < 1e-4f);
        }
        // a foundation's ray passes the wall socket by and finds the ground under it
        Assert.False(Cast(new Vector3(0.3f, 4, 0), new Vector3(0.2f, 0, 0), [BuildingParts.GroundKey])!.Value.Area.Snap);
    }

    [Fact]
    public void The_ray_stops_at_a_wall_but_not_at_an_items_pick_up_sphere_and_finds_nothing_in_the_sky()
    {
        var from = new Vector3(0, 1.6f, -5);
        var onGround = new Vector3(0, 0, 2);
        Physics(() =>
        {
            var pickup = new GameObject("Item");
            // The ray has dropped to about 1.03 at z = -2.5, so it passes straight through this
            // sphere of radius 0.4.
            pickup.Transform.Position = new Vector3(0, 1.1f, -2.5f);
            var sphere = pickup.AddComponent<SphereCollider>();
            sphere.Radius = 0.4f;
            sphere.IsTrigger = true;
        });
        Assert.NotNull(Cast(from, onGround, [BuildingParts.GroundKey]));
        Physics(() =>
        {
            var wall = new GameObject("Wall");
            // At z = -1 the ray is about 0.69 high, well within a wall that stands from 0 to 2.
            wall.Transform.Position = new Vector3(0, 1, -1);
            wall.Transform.LocalScale = new Vector3(4, 2, 0.2f);
            wall.AddComponent<BoxCollider>();
        });
        Assert.Null(Cast(from, onGround, [BuildingParts.GroundKey]));
        Assert.Null(Cast(from, from + new Vector3(0, 5, 1), [BuildingParts.GroundKey]));
        Assert.True(world.Do(() => ray.Blocked(from, onGround, placer)));
    }
}
