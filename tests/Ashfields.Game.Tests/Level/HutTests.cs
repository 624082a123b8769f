/*
 * Loads the level into a rig's world and sends bodies through the doorways of its huts. A
 * doorway's parent is its hut, whose origin lies in the middle of the footprint at floor height,
 * so places are given in hut space and turned into world space. Work on the world runs inside
 * rig.Do, and frames pass between those calls through Step and StepUntil. One test drives plain
 * controllers with Walker, one measures floors against the ground without stepping, and one lets a
 * real zombie find its own way in.
 */
using System.Numerics;
using Ashfields.Engine.Core;
using Ashfields.Engine.Persistence;
using Ashfields.Engine.Physics;
using Ashfields.Game.Creatures;
using Ashfields.Game.Interactables;
using Ashfields.Game.Items;
using Ashfields.Game.Net;
using Ashfields.Game.Scenes.Level;
using Ashfields.Game.Scenes.Level.Buildings;
using Ashfields.Game.Scenes.Level.Land;
using Ashfields.Game.Scenes.Templates.Creatures;
using Ashfields.Game.Tests.Creatures;
using Ashfields.Testing;
using TerrainComponent = Ashfields.Engine.Terrain.Terrain;

namespace Ashfields.Game.Tests.Level;

/// <summary>The level's huts as a player meets them: floors over the ground, doorways a standing player walks through.</summary>
public sealed class HutTests : IDisposable
{
    readonly WorldRig rig = new("huts");
    readonly string logs = Directory.CreateTempSubdirectory("ashfields-huts-").FullName;

    /// <summary>
    /// Loading happens here but no frame is stepped, so a test that needs the level running has to
    /// step it first.
    /// </summary>
    public HutTests() => rig.Do(() =>
    {
        rig.World.SetService<IPreferenceStore>(new MemoryPreferenceStore());
        rig.World.SetService(new TrafficLogFolder(logs));
        rig.World.Scenes.Register(AshfieldsLevel.SceneName, AshfieldsLevel.Build);
        rig.World.Scenes.Load(AshfieldsLevel.SceneName);
    });

    public void Dispose()
    {
        rig.Dispose();
        Directory.Delete(logs, recursive: true);
    }

    /// <summary>
    /// Tests call this both from outside and from within rig.Do, so the calls can nest. The list is
    /// a snapshot that stays usable after the call returns.
    /// </summary>
    List<Doorway> Doorways() => rig.Do(() => rig.World.FindObjectsOfType<Doorway>().ToList());

    TerrainComponent Terrain => rig.Do(() => rig.World.FindObjectOfType<TerrainComponent>()!);

    /// <summary>Walks its controller towards <see cref="Target"/> at a walking pace, falling under gravity.</summary>
    sealed class Walker : Behaviour
    {
        /// <summary>
        /// A point in world space. Its height is ignored, since only the horizontal direction is
        /// steered.
        /// </summary>
        public Vector3 Target;

        protected override void Update()
        {
            var controller = GetComponent<CharacterController>()!;
            var to = Target - Transform.Position;
            var flat = new Vector3(to.X, 0, to.Z);
            // Within 5 cm the walker stops, which also keeps a zero-length vector out of
            // Normalize, where it would give NaN. SimpleMove is still called with zero, so gravity
            // goes on acting on a walker that has arrived.
            controller.SimpleMove(flat.Length() < 0.05f ? Vector3.Zero : Vector3.Normalize(flat) * 2.5f);
        }
    }

    [Fact]
    public void A_standing_player_walks_in_through_every_doorway_and_stands_on_the_floor()
    {
        rig.Step(2);
        var doorways = Doorways();
        int huts = AshfieldsMap.StartHuts.Length + AshfieldsMap.VillageHuts.Length + AshfieldsMap.FarmHuts.Length + AshfieldsMap.CampHuts.Length;
        Assert.Equal(huts, doorways.Count);
        var walkers = rig.Do(() =>
        {
            // the doors stand open: a player opens one with a key press, tested with the doors themselves
            foreach (var door in rig.World.FindObjectsOfType<Door>())
            {
                GameObject.Destroy(door.GameObject);
            }
            // A fresh preset supplies the standing height, radius and centre, so the doorways are
            // tried with the size the game's own motor starts from.
            var stand = new MotorPreset();
            return doorways.Select(doorway =>
            {
                var hut = doorway.Transform.Parent!;
                // The doorway's positive Z points outwards, so this is 3.5 m in front of it. The
                // height is then replaced by that of the ground there plus 5 cm, which starts the
                // walker just clear of the surface whatever the slope.
                var start = doorway.Transform.TransformPoint(new Vector3(0, 0, 3.5f));
                start.Y = GroundSurface.Height(Terrain, start.X, start.Z) + 0.05f;
                var go = new GameObject($"Walker into {hut.GameObject.Name}");
                go.Transform.Position = start;
                var controller = go.AddComponent<CharacterController>();
                controller.Height = stand.Height;
                controller.Radius = stand.Redius;
                controller.Center = stand.Center;
                controller.StepOffset = 0.35f;
                // The goal is 0.2 m from the hut's middle on the doorway's side. Stopping up to 5
                // cm short still leaves the walker well within the 0.6 m that Inside asks for.
                go.AddComponent<Walker>().Target = hut.TransformPoint(new Vector3(0, 0, 0.2f));
                return (Hut: hut, Walker: go.Transform);
            }).ToList();
        });

        // Measured in hut space, so one set of limits serves huts turned any way. Z fails a walker
        // held at the doorway, and Y fails one that is more than 5 cm above or below the floor.
        bool Inside((Transform Hut, Transform Walker) w)
        {
            var local = w.Hut.InverseTransformPoint(w.Walker.Position);
            return local.Z < 0.6f && MathF.Abs(local.X) < 0.5f && MathF.Abs(local.Y) < 0.05f;
        }
        // All the walkers must be inside in the same frame, so a single one stuck on a step or a
        // door frame uses up the 600 frames and fails the test.
        rig.StepUntil(() => rig.Do(() => walkers.All(Inside)), "every walker to stand inside its hut", maxFrames: 60 * 10);
        rig.Do(() =>
        {
            foreach (var (hut, walker) in walkers)
            {
                Assert.True(walker.GetComponent<CharacterController>()!.IsGrounded, $"the walker in {hut.GameObject.Name} stands on the floor");
            }
        });
    }

    [Fact]
    public void Every_floor_stands_above_the_drawn_ground_and_its_plinth_reaches_into_it()
    {
        rig.Do(() =>
        {
            var terrain = Terrain;
            foreach (var doorway in Doorways())
            {
                var hut = doorway.Transform.Parent!;
                float floor = hut.Position.Y;
                // Walks the footprint in a 20 cm grid about the hut's middle, since a bump under
                // the middle of the floor would be missed by looking at the corners alone.
                for (float x = -HutBuilder.Width / 2; x <= HutBuilder.Width / 2; x += 0.2f)
                {
                    for (float z = -HutBuilder.Depth / 2; z <= HutBuilder.Depth / 2; z += 0.2f)
                    {
                        var p = hut.TransformPoint(new Vector3(x, 0, z));
                        float ground = GroundSurface.Height(terrain, p.X, p.Z);
                        // The ground must stay at least 10 cm below the floor, or it could show
                        // through the boards.
                        Assert.True(floor - ground >= 0.1f, $"{hut.GameObject.Name}: the ground at {p} is {floor - ground:0.00} m under the floor");
                    }
                }
                var plinth = hut.Find("Floor")!.GetComponent<BoxCollider>()!;
                // The box's position is its middle, so half its height down is the underside and
                // half its height up is the floor surface compared below.
                float bottom = plinth.Transform.Position.Y - plinth.Size.Y / 2;
                // Range takes half the width and depth and the hut's rotation. The underside is
                // held against the lowest ground of the footprint, because on a slope any other
                // point could leave a gap at the downhill side.
                var (lowest, _) = GroundSurface.Range(terrain, hut.Position, hut.Rotation, new Vector2(HutBuilder.Width / 2, HutBuilder.Depth / 2));
                Assert.True(bottom < lowest, $"{hut.GameObject.Name}: the plinth ends at {bottom:0.00}, over the ground at {lowest:0.00}");
                Assert.Equal(floor, plinth.Transform.Position.Y + plinth.Size.Y / 2, 0.001f);
            }
        });
    }

    [Fact]
    public void A_zombie_climbs_a_village_hut_s_steps_and_reaches_a_player_inside()
    {
        rig.Step(2);
        var (zombie, ai) = rig.Do(() =>
        {
            foreach (var door in rig.World.FindObjectsOfType<Door>())
            {
                GameObject.Destroy(door.GameObject);
            }
            // Huts are found by place, not by index, so the one nearest to the map's second
            // village hut is taken.
            var hut = Doorways().Select(d => d.Transform.Parent!).OrderBy(h => Vector2.Distance(new(h.Position.X, h.Position.Z), AshfieldsMap.VillageHuts[1].Centre)).First();
            CreatureField.StandIn(hut.TransformPoint(new Vector3(-0.5f, 0.05f, -0.8f)));
            // The start is 9 m out and 2 m to the side, so the zombie cannot reach the player by
            // walking straight along the doorway's axis.
            var start = hut.TransformPoint(new Vector3(2f, 0, 9f));
            start.Y = GroundSurface.Height(Terrain, start.X, start.Z) + 0.1f;
            var z = rig.World.Instantiate(rig.World.GetTemplate(CreatureTemplates.Walker)!, start, Quaternion.Identity).GetComponent<HumanCharacter>()!;
            var brain = z.GetComponent<AICharacterController>()!;
            // From start to player is 2.5 m across and 9.8 m along, about 10.1 m, so 60 leaves
            // ample room for the distance between them.
            brain.DistanceMoveTo = 60f;
            return (z, brain);
        });
        rig.StepUntil(() => rig.Do(() => ai.Attacks > 0), "the zombie to get up the steps and strike the player", maxFrames: 60 * 90);
        // A strike alone could have landed through a wall or from the steps, so the zombie's own
        // position must lie in a shelter too.
        Assert.True(rig.Do(() => rig.World.FindObjectsOfType<Shelter>().Any(s => s.Contains(zombie.Transform.Position))), "the zombie struck from inside the hut");
    }
}
