/*
 * Adds the time-driven and networked objects to a level whose ground and huts already stand. Build
 * is the way in: it sets up the day cycle and tree felling, hangs a door in each Doorway that
 * HutBuilder left in the world, then sets the supply box and the car on the terrain. Door,
 * SupplyBox and Car each make a root object with a NetworkIdentity and hang the visible parts
 * below it in local coordinates. The class holds only constants and read-only values, so a second
 * call to Build would make a second set of everything.
 */
using System.Numerics;
using Ashfields.Engine.Audio;
using Ashfields.Engine.Core;
using Ashfields.Engine.Mathematics;
using Ashfields.Engine.Physics;
using Ashfields.Engine.Rendering;
using Ashfields.Game.Combat;
using Ashfields.Game.Environment;
using Ashfields.Game.Interactables;
using Ashfields.Game.Scenes.Level.Buildings;
using Ashfields.Game.Vehicles;
using Ashfields.Net;
using TerrainComponent = Ashfields.Engine.Terrain.Terrain;

namespace Ashfields.Game.Scenes.Level;

/// <summary>
/// What lives in the level beside its ground: the day and night, the forest's felling, a door in every
/// hut's doorway, a breakable supply box near the first spawn and a car to drive. Every peer builds the
/// same networked objects in the same order, so they pair up as scene objects.
/// </summary>
public static class LivingWorld
{
    public const string EnvironmentName = "Environment";
    public const string CarName = "Car";
    public const string BoxName = "Supply box";

    /// <summary>Where the car is parked and the box stands, near the first spawn area.</summary>
    public static readonly Vector2 CarPlace = new(7, -5);
    /// <summary>
    /// Y of these points is world Z. Both lie inside the 10 m clearing LevelGround keeps round the
    /// origin (the car about 8.6 m out, the box about 5.7 m), so no tree is planted on them; a spot
    /// moved further out may meet a trunk.
    /// </summary>
    public static readonly Vector2 BoxPlace = new(-4, 4);

    /// <summary>A quarter of the day is noon, three quarters midnight; a game starts early in the afternoon.</summary>
    public const float StartTime = 0.3f;

    static readonly Color Steel = new(0.42f, 0.44f, 0.43f);
    static readonly Color Tyre = new(0.16f, 0.16f, 0.16f);
    static readonly Color Plank = new(0.45f, 0.33f, 0.24f);

    /// <summary>
    /// The terrain, the huts, the Sun object and the fog colour have to be in place before this
    /// call, since the helpers look them up or read them once.
    /// </summary>
    public static void Build(World world, TerrainComponent terrain)
    {
        DayAndTrees(world, terrain);
        // The search goes by component, so a building gets its door by having a Doorway, and one
        // built after this loop gets none. The order of the results is the order the doors'
        // identities are created in, so it has to agree between peers.
        foreach (var doorway in world.FindObjectsOfType<Doorway>())
        {
            Door(doorway);
        }
        SupplyBox(terrain, BoxPlace);
        Car(terrain, CarPlace, 20f);
    }

    static void DayAndTrees(World world, TerrainComponent terrain)
    {
        var env = new GameObject(EnvironmentName);
        var cycle = env.AddComponent<DayNightCycle>();
        // With no object named Sun, or no Light on it, this is left null instead of failing here.
        cycle.DirectionLight = world.Find("Sun")?.GetComponent<Light>();
        cycle.TimePerDay = 1200f;
        cycle.MaxFade = 48f;
        cycle.Timer = StartTime;
        cycle.LightRotation = true;
        cycle.FogShade = RenderSettings.For(world).FogColor;
        // dawn, a clear noon, a warm dusk and a moonlit night: dark blue, but close things keep their shapes
        cycle.SkyColors = Ramp((0f, new(0.95f, 0.7f, 0.55f)), (0.1f, new(1f, 0.95f, 0.9f)), (0.25f, Color.White), (0.4f, new(1f, 0.92f, 0.82f)),
            (0.48f, new(1f, 0.62f, 0.42f)), (0.56f, new(0.3f, 0.26f, 0.4f)), (0.62f, new(0.15f, 0.18f, 0.32f)), (0.75f, new(0.12f, 0.15f, 0.3f)),
            (0.9f, new(0.16f, 0.18f, 0.32f)), (1f, new(0.95f, 0.7f, 0.55f)));
        // The first number of each key is the time of day; the other two are largest at noon
        // (0.25) and smallest at midnight (0.75).
        cycle.Fog = new FogReach((0f, 18f, 120f), (0.25f, 40f, 175f), (0.4f, 32f, 160f), (0.5f, 22f, 135f), (0.75f, 12f, 105f));
        // All three ramps end at 1 with the colour they start with at 0, so nothing jumps when the
        // day wraps round. Change both ends together.
        cycle.LightColor = Ramp((0f, new(0.9f, 0.55f, 0.35f)), (0.1f, new(1f, 0.85f, 0.7f)), (0.25f, new(1f, 0.9f, 0.76f)), (0.42f, new(1f, 0.86f, 0.7f)),
            (0.5f, new(0.9f, 0.5f, 0.3f)), (0.58f, new(0.2f, 0.23f, 0.36f)), (0.75f, new(0.21f, 0.24f, 0.38f)), (0.92f, new(0.2f, 0.23f, 0.36f)), (1f, new(0.9f, 0.55f, 0.35f)));
        cycle.AmbientColor = Ramp((0f, new(0.33f, 0.3f, 0.3f)), (0.25f, new(0.4f, 0.4f, 0.39f)), (0.5f, new(0.32f, 0.28f, 0.27f)),
            (0.58f, new(0.16f, 0.17f, 0.25f)), (0.75f, new(0.15f, 0.16f, 0.24f)), (0.92f, new(0.16f, 0.17f, 0.25f)), (1f, new(0.33f, 0.3f, 0.3f)));
        var trees = env.AddComponent<TreesManager>();
        trees.terrain = terrain;
        // a blow at arm's length meets the trunk's side, a little off its centre
        trees.BlastArea = 0.9f;
        trees.DropNum = 6;
        trees.DropArea = 1.5f;
        env.AddComponent<TreeFalls>();

        // The identity sits on an object of its own; the Environment object above carries none.
        var sync = new GameObject("EnvironmentSync");
        sync.AddComponent<NetworkIdentity>();
        sync.AddComponent<EnvironmentManager>();
    }

    /// <summary>A ramp of 64 texels through the given (time of day, colour) keys.</summary>
    static ColorRamp Ramp(params (float At, Color Colour)[] keys)
    {
        var texels = new Color[64];
        for (int i = 0; i < texels.Length; i++)
        {
            // Each texel takes the colour at its middle, so t runs from about 0.008 to 0.992 and
            // stays between end keys at 0 and 1.
            float t = (i + 0.5f) / texels.Length;
            int k = 0;
            // Finds the pair of keys round t. Keys must come in rising time order and number at
            // least two; stopping at keys.Length - 2 keeps keys[k + 1] in range. For LightColor,
            // texel 16 has t = 0.258, so k stops at 2 and the texel lies about 5% of the way from
            // the 0.25 key to the 0.42 key.
            while (k < keys.Length - 2 && keys[k + 1].At < t)
            {
                k++;
            }
            var (a, b) = (keys[k], keys[k + 1]);
            texels[i] = Color.Lerp(a.Colour, b.Colour, MathX.InverseLerp(a.At, b.At, t));
        }
        return new ColorRamp(texels);
    }

    /// <summary>A plank door in <paramref name="doorway"/>, hinged on its left post.</summary>
    static void Door(Doorway doorway)
    {
        float width = doorway.Width;
        float height = doorway.Height;
        var frame = doorway.Transform;
        var go = new GameObject($"Door of {frame.Parent?.GameObject.Name}");
        // The root stands at the left post, not mid-threshold: a 1.3 m doorway puts it 0.65 m to
        // the side in the doorway's own frame.
        go.Transform.Position = frame.TransformPoint(new Vector3(-width / 2, 0f, 0f));
        go.Transform.Rotation = frame.Rotation;
        go.AddComponent<NetworkIdentity>();
        var door = go.AddComponent<Door>();
        var hinge = new GameObject("Hinge");
        hinge.Transform.SetParent(go.Transform, false);
        door.Hinge = hinge.Transform;
        // The leaf is slightly smaller than the opening, leaving 2.5 cm free at each side and 2 cm
        // above and below.
        var leaf = MeshRenderer.Create("Leaf", PrimitiveType.Cube, Plank, Vector3.Zero, new Vector3(width - 0.05f, height - 0.04f, 0.08f));
        leaf.Transform.SetParent(hinge.Transform, false);
        // Shifted half a width from the hinge, so turning the hinge swings the leaf about its edge
        // instead of its middle.
        leaf.Transform.LocalPosition = new Vector3(width / 2, height / 2, 0f);
        leaf.GameObject.AddComponent<BoxCollider>();
        var opener = leaf.GameObject.AddComponent<DoorOpener>();
        opener.Door = door;
        opener.ActiveText = "lang.door";
    }

    static void SupplyBox(TerrainComponent terrain, Vector2 place)
    {
        var at = new Vector3(place.X, 0, place.Y);
        var go = new GameObject(BoxName);
        go.Transform.Position = at with { Y = terrain.SampleWorldHeight(at) };
        go.AddComponent<NetworkIdentity>();
        var box = go.AddComponent<TreasureBox>();
        box.HPmax = 60;
        box.ItemIds = ["KT10", "KT9", "KT13"];
        var crate = MeshRenderer.Create("Crate", PrimitiveType.Cube, AshfieldsLevel.Bark, Vector3.Zero, new Vector3(0.9f, 0.7f, 0.7f));
        crate.Transform.SetParent(go.Transform, false);
        // Half the crate's 0.7 m height, so its underside rests at the root's ground level.
        crate.Transform.LocalPosition = new Vector3(0, 0.35f, 0);
        crate.GameObject.AddComponent<BoxCollider>();
        crate.GameObject.AddComponent<HitMark>();
        var band = MeshRenderer.Create("Band", PrimitiveType.Cube, AshfieldsLevel.Rust, Vector3.Zero, new Vector3(0.95f, 0.12f, 0.75f));
        band.Transform.SetParent(crate.Transform, false);
        // The crate's size acts as a scale on its children, so this is a share of the crate: 1.05
        // × 0.9 gives about 0.95 m, the width asked for above. It stands out just past the crate's
        // faces.
        band.Transform.LocalScale = new Vector3(1.05f, 0.17f, 1.07f);
    }

    /// <summary>An open jeep: a box body on four wheels, a windscreen frame, two seats and a crash sensor at the front.</summary>
    static void Car(TerrainComponent terrain, Vector2 place, float heading)
    {
        var at = new Vector3(place.X, 0, place.Y);
        var go = new GameObject(CarName);
        go.AddComponent<NetworkIdentity>();
        var car = go.AddComponent<CarController>();
        car.CarName = CarName;
        // RideHeight is read from the controller, so the component has to be added before the car
        // is placed.
        go.Transform.Position = at with { Y = terrain.SampleWorldHeight(at) + car.RideHeight };
        go.Transform.Rotation = Rotation.Euler(0f, heading, 0f);
        var body = go.AddComponent<Rigidbody>();
        // A kinematic body is not pushed about by forces, so the car keeps the height set above
        // until code moves it.
        body.IsKinematic = true;
        body.UseGravity = false;
        car.Body = body;
        // One box stands for the whole car, as Part adds no colliders.
        go.AddComponent<BoxCollider>().Size = new Vector3(1.8f, 0.9f, 4.2f);
        go.AddComponent<AudioSource>();
        go.AddComponent<CarEntry>().Car = car;

        Part(go, "Chassis", Steel, new Vector3(0, 0, 0), new Vector3(1.8f, 0.55f, 4.0f));
        Part(go, "Bonnet", AshfieldsLevel.Olive, new Vector3(0, 0.35f, 1.25f), new Vector3(1.7f, 0.2f, 1.4f));
        Part(go, "Tailgate", AshfieldsLevel.Olive, new Vector3(0, 0.45f, -1.95f), new Vector3(1.8f, 0.4f, 0.1f));
        Part(go, "Windscreen", AshfieldsLevel.Charcoal, new Vector3(0, 0.62f, 0.5f), new Vector3(1.7f, 0.05f, 0.05f));
        Part(go, "Screen post left", AshfieldsLevel.Charcoal, new Vector3(-0.82f, 0.47f, 0.5f), new Vector3(0.05f, 0.3f, 0.05f));
        Part(go, "Screen post right", AshfieldsLevel.Charcoal, new Vector3(0.82f, 0.47f, 0.5f), new Vector3(0.05f, 0.3f, 0.05f));
        for (int i = 0; i < 4; i++)
        {
            // Even wheels are on the left and the first two at the front (+z): 0 is front left, 3
            // rear right. The quarter turn below lays the cylinder's upright axis across the car
            // as an axle.
            var wheel = Part(go, $"Wheel {i}", Tyre, new Vector3(i % 2 == 0 ? -0.95f : 0.95f, -0.35f, i < 2 ? 1.3f : -1.3f), new Vector3(0.75f, 0.15f, 0.75f), PrimitiveType.Cylinder);
            wheel.Transform.LocalRotation = Rotation.Euler(0f, 0f, 90f);
        }
        for (int i = 0; i < 2; i++)
        {
            var seat = new GameObject(i == 0 ? "Driver seat" : "Passenger seat");
            seat.Transform.SetParent(go.Transform, false);
            seat.Transform.LocalPosition = new Vector3(i == 0 ? -0.45f : 0.45f, 0.35f, -0.2f);
            var s = seat.AddComponent<CarSeat>();
            s.Index = i;
            // Each seat lets out on its own side; 1.7 is well over the body's half width of 0.9.
            s.ExitOffset = new Vector3(i == 0 ? -1.7f : 1.7f, 0f, 0f);
            car.Seats.Add(s);
            Part(go, $"Seat {i}", AshfieldsLevel.Charcoal, new Vector3(seat.Transform.LocalPosition.X, 0.4f, -0.55f), new Vector3(0.6f, 0.6f, 0.12f));
        }
        var bumper = new GameObject("Crash sensor");
        bumper.Transform.SetParent(go.Transform, false);
        // The sensor spans z 1.95 to 2.45 while the car's own box ends at 2.1, so it reaches 0.35
        // m ahead and meets an obstacle first. Lengthening the body means moving this too.
        bumper.Transform.LocalPosition = new Vector3(0, 0, 2.2f);
        var sensor = bumper.AddComponent<BoxCollider>();
        sensor.Size = new Vector3(1.9f, 0.9f, 0.5f);
        // A trigger notices overlaps without blocking, so the sensor adds nothing solid to the
        // car's front.
        sensor.IsTrigger = true;
        var damage = bumper.AddComponent<CarDamage>();
        damage.Root = car;
        damage.ClashDamage = 6;
    }

    static MeshRenderer Part(GameObject parent, string name, Color colour, Vector3 position, Vector3 size, PrimitiveType kind = PrimitiveType.Cube)
    {
        // Made at zero, then parented without keeping its world place, so position and size are
        // read in the parent's frame even though the car is already turned.
        var r = MeshRenderer.Create(name, kind, colour, Vector3.Zero, size);
        r.Transform.SetParent(parent.Transform, false);
        r.Transform.LocalPosition = position;
        return r;
    }
}
