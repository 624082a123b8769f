using System.Numerics;
using Ashfields.Engine.Core;
using Ashfields.Engine.Mathematics;
using Ashfields.Engine.Physics;
using Ashfields.Engine.Rendering;
using Ashfields.Game.Combat;
using Ashfields.Game.Crafting;
using Ashfields.Game.Hud.InGame;
using Ashfields.Game.Interactables;
using Ashfields.Game.Inventory;
using Ashfields.Game.Items;
using Ashfields.Net;

namespace Ashfields.Game.Building;

/// <summary>
/// The objects that placing items build, as low-poly models on a grid of <see cref="Cell"/> metres: a
/// foundation carries four wall sockets along its edges; a wall, door frame or window carries a roof socket
/// over the cell; a door frame carries a door socket in its opening. Sockets snap what they take to their
/// own place; the level's open ground takes foundations on its grid. Every part is a networked object with
/// an <see cref="ObjectPlacing"/>; a box and a campfire keep items.
/// </summary>
public static class BuildingParts
{
    public const float Cell = 3f;
    public const float FoundationTop = 0.4f;
    public const float WallHeight = 2.6f;
    public const float WallThickness = 0.2f;

    public const string GroundKey = "ground";
    public const string FloorKey = "floor";
    public const string WallKey = "wall";
    public const string RoofKey = "roof";
    public const string DoorKey = "door";

    static readonly Color Stone = new(0.46f, 0.45f, 0.43f);
    static readonly Color Planks = new(0.52f, 0.39f, 0.27f);
    static readonly Color DarkPlanks = new(0.38f, 0.28f, 0.2f);
    static readonly Color RoofColour = new(0.55f, 0.32f, 0.21f);
    static readonly Color Ember = new(0.95f, 0.5f, 0.16f);
    static readonly Color GhostColour = new(0.55f, 0.85f, 0.6f, 0.4f);

    /// <summary>One part: its item, the keys of the places that take it, and how its model is made.</summary>
    public sealed record Part(string ItemID, string[] Keys, Action<GameObject> Model, Action<GameObject>? Sockets = null, Action<GameObject>? Behaviour = null);

    public static readonly Part[] Parts =
    [
        new("KT27", [GroundKey], Foundation, FoundationSockets),
        new("KT28", [GroundKey], Floor),
        new("KT29", [WallKey], Wall, RoofSocket),
        new("KT30", [RoofKey], Roof),
        new("KT31", [GroundKey, FloorKey], Stairs),
        new("KT32", [WallKey], Window, RoofSocket),
        new("KT33", [WallKey], DoorFrame, DoorFrameSockets),
        new("KT34", [GroundKey, FloorKey], Box, null, Storage),
        new("KT35", [DoorKey], Door),
        new("KT18", [GroundKey, FloorKey], Campfire, null, Cooker),
    ];

    static readonly Dictionary<string, Part> byItem = Parts.ToDictionary(p => p.ItemID, StringComparer.Ordinal);

    /// <summary>True for the parts that lie on the ground's grid (a foundation, a floor); others go where the player points.</summary>
    public static bool OnGrid(string itemID) => itemID is "KT27" or "KT28";

    public static string TemplateName(string itemID) => "Placed_" + itemID;

    public static string GhostName(string itemID) => "Ghost_" + itemID;

    /// <summary>The keys of the places that take the part of an item; none for an item that builds nothing.</summary>
    public static string[] KeysOf(string itemID) => byItem.TryGetValue(itemID, out var part) ? part.Keys : [];

    /// <summary>Makes every part's template and ghost in the world once, and registers them with the placing requests and the network.</summary>
    public static void Register(World world, NetworkManager? network)
    {
        using var _ = world.Enter();
        foreach (var part in Parts)
        {
            var name = TemplateName(part.ItemID);
            if (world.GetTemplate(name) is not { } template)
            {
                template = Build(part);
                world.RegisterTemplate(name, template);
            }
            if (world.GetTemplate(GhostName(part.ItemID)) == null)
            {
                world.RegisterTemplate(GhostName(part.ItemID), Ghost(part));
            }
            PlacedObjects.Of(world).RegisterPlaced(part.ItemID, template);
            network?.RegisterSpawnable(name);
        }
    }

    static GameObject Build(Part part)
    {
        var root = GameObject.CreateTemplate(TemplateName(part.ItemID));
        root.AddComponent<NetworkIdentity>();
        root.AddComponent<ObjectPlacing>();
        part.Model(root);
        part.Sockets?.Invoke(root);
        part.Behaviour?.Invoke(root);
        return root;
    }

    /// <summary>The see-through model shown where the part would go; no colliders, nothing networked.</summary>
    static GameObject Ghost(Part part)
    {
        var model = GameObject.CreateTemplate("Model");
        part.Model(model);
        var ghost = GameObject.CreateTemplate(GhostName(part.ItemID));
        foreach (var renderer in model.GetComponentsInChildren<MeshRenderer>())
        {
            var block = GameObject.CreateTemplate(renderer.GameObject.Name);
            var look = block.AddComponent<MeshRenderer>();
            look.Mesh = renderer.Mesh;
            look.Material = new Material(GhostColour) { Transparent = true, Lit = false };
            block.Transform.SetParent(ghost.Transform, false);
            block.Transform.LocalPosition = renderer.Transform.LocalPosition;
            block.Transform.LocalRotation = renderer.Transform.LocalRotation;
            block.Transform.LocalScale = renderer.Transform.LocalScale;
        }
        return ghost;
    }

    // ---------------------------------------------------------------- models

    static void Foundation(GameObject root)
    {
        Block(root, "Slab", Stone, new Vector3(0, FoundationTop / 2 - 0.1f, 0), new Vector3(Cell, FoundationTop + 0.2f, Cell));
        Block(root, "Rim", Color.Lerp(Stone, Color.Black, 0.2f), new Vector3(0, FoundationTop - 0.02f, 0), new Vector3(Cell - 0.3f, 0.06f, Cell - 0.3f), solid: false);
        // the top takes boxes, fires and stairs where the player points
        root.AddComponent<PlacingArea>().KeyPair = [FloorKey];
    }

    static void FoundationSockets(GameObject root)
    {
        for (int side = 0; side < 4; side++)
        {
            float yaw = side * 90f;
            var outward = Vector3.Transform(Vector3.UnitZ, Rotation.Euler(0, yaw, 0));
            // a wall stands on the edge, its inner face flush with the foundation's edge
            var at = outward * (Cell / 2 - WallThickness / 2) + new Vector3(0, FoundationTop, 0);
            Socket(root, $"WallSocket {side}", WallKey, at, yaw, new Vector3(0, 0.6f, -0.5f), new Vector3(Cell - 0.2f, 1.2f, 1f));
        }
    }

    static void Floor(GameObject root)
    {
        for (int i = 0; i < 5; i++)
        {
            Block(root, $"Board {i}", i % 2 == 0 ? Planks : DarkPlanks, new Vector3(-Cell / 2 + Cell / 10 + i * Cell / 5, 0.06f, 0), new Vector3(Cell / 5 - 0.02f, 0.12f, Cell));
        }
    }

    static void Wall(GameObject root)
    {
        Block(root, "Planks", Planks, new Vector3(0, WallHeight / 2, 0), new Vector3(Cell, WallHeight, WallThickness));
        Block(root, "Beam", DarkPlanks, new Vector3(0, WallHeight - 0.1f, -0.01f), new Vector3(Cell, 0.2f, WallThickness + 0.04f), solid: false);
        Block(root, "Sill", DarkPlanks, new Vector3(0, 0.1f, -0.01f), new Vector3(Cell, 0.2f, WallThickness + 0.04f), solid: false);
    }

    /// <summary>The roof over the cell the wall closes: on the wall's top, half a cell inwards.</summary>
    static void RoofSocket(GameObject root) =>
        Socket(root, "RoofSocket", RoofKey, new Vector3(0, WallHeight, -(Cell / 2 - WallThickness / 2)), 0, new Vector3(0, 0.35f, Cell / 2 - 0.6f), new Vector3(Cell, 0.7f, 1.2f));

    static void DoorFrameSockets(GameObject root)
    {
        RoofSocket(root);
        Socket(root, "DoorSocket", DoorKey, Vector3.Zero, 0, new Vector3(0, 1.05f, 0), new Vector3(1.2f, 2.1f, 0.4f));
    }

    static void Roof(GameObject root)
    {
        Block(root, "Slab", RoofColour, new Vector3(0, 0.1f, 0), new Vector3(Cell + 0.3f, 0.2f, Cell + 0.3f));
        Block(root, "Ridge", Color.Lerp(RoofColour, Color.Black, 0.25f), new Vector3(0, 0.24f, 0), new Vector3(Cell + 0.3f, 0.08f, 0.3f), solid: false);
    }

    static void Stairs(GameObject root)
    {
        const int steps = 6;
        for (int i = 0; i < steps; i++)
        {
            float rise = WallHeight / steps;
            Block(root, $"Step {i}", i % 2 == 0 ? Planks : DarkPlanks, new Vector3(0, rise * (i + 0.5f), -Cell / 2 + (i + 0.5f) * Cell / steps), new Vector3(1.2f, rise, Cell / steps));
        }
    }

    static void Window(GameObject root)
    {
        const float hole = 1.2f, low = 0.9f, high = 1.9f;
        float side = (Cell - hole) / 2;
        Block(root, "Left", Planks, new Vector3(-(hole + side) / 2, WallHeight / 2, 0), new Vector3(side, WallHeight, WallThickness));
        Block(root, "Right", Planks, new Vector3((hole + side) / 2, WallHeight / 2, 0), new Vector3(side, WallHeight, WallThickness));
        Block(root, "Below", Planks, new Vector3(0, low / 2, 0), new Vector3(hole, low, WallThickness));
        Block(root, "Above", Planks, new Vector3(0, (high + WallHeight) / 2, 0), new Vector3(hole, WallHeight - high, WallThickness));
        Block(root, "Frame", DarkPlanks, new Vector3(0, low, -0.01f), new Vector3(hole + 0.1f, 0.08f, WallThickness + 0.06f), solid: false);
    }

    static void DoorFrame(GameObject root)
    {
        const float opening = 1.2f, height = 2.1f;
        float side = (Cell - opening) / 2;
        Block(root, "Left", Planks, new Vector3(-(opening + side) / 2, WallHeight / 2, 0), new Vector3(side, WallHeight, WallThickness));
        Block(root, "Right", Planks, new Vector3((opening + side) / 2, WallHeight / 2, 0), new Vector3(side, WallHeight, WallThickness));
        Block(root, "Lintel", DarkPlanks, new Vector3(0, (height + WallHeight) / 2, 0), new Vector3(opening, WallHeight - height, WallThickness));
    }

    static void Door(GameObject root)
    {
        Block(root, "Leaf", DarkPlanks, new Vector3(0, 1.03f, 0), new Vector3(1.15f, 2.06f, 0.08f));
        Block(root, "Handle", new Color(0.3f, 0.3f, 0.3f), new Vector3(0.42f, 1.0f, -0.06f), new Vector3(0.08f, 0.08f, 0.06f), solid: false);
    }

    static void Box(GameObject root)
    {
        Block(root, "Body", Planks, new Vector3(0, 0.32f, 0), new Vector3(1.1f, 0.64f, 0.7f));
        Block(root, "Lid", DarkPlanks, new Vector3(0, 0.68f, 0), new Vector3(1.16f, 0.1f, 0.76f));
    }

    static void Campfire(GameObject root)
    {
        for (int i = 0; i < 6; i++)
        {
            float yaw = i * 60f;
            var stone = Block(root, $"Stone {i}", Stone, Vector3.Transform(new Vector3(0, 0.08f, 0.45f), Rotation.Euler(0, yaw, 0)), new Vector3(0.22f, 0.16f, 0.2f), solid: false);
            stone.Transform.LocalEulerAngles = new Vector3(0, yaw, 0);
        }
        for (int i = 0; i < 3; i++)
        {
            var log = Block(root, $"Log {i}", DarkPlanks, new Vector3(0, 0.12f, 0), new Vector3(0.1f, 0.1f, 0.7f), solid: false);
            log.Transform.LocalEulerAngles = new Vector3(0, i * 60f, 0);
        }
        Block(root, "Embers", Ember, new Vector3(0, 0.2f, 0), new Vector3(0.22f, 0.2f, 0.22f), solid: false);
        var reach = root.AddComponent<SphereCollider>();
        reach.Radius = 0.5f;
    }

    // ---------------------------------------------------------------- what some parts do

    /// <summary>A box opened as the second inventory; its contents are kept in the object's state text.</summary>
    static void Storage(GameObject root)
    {
        root.AddComponent<CharacterInventory>();
        root.AddComponent<InventorySync>();
        root.AddComponent<StorageBox>();
        root.AddComponent<PlacedStorage>();
    }

    /// <summary>A campfire: a box too, that cooks what it holds.</summary>
    static void Cooker(GameObject root)
    {
        Storage(root);
        root.AddComponent<ItemCooker>();
    }

    // ---------------------------------------------------------------- pieces

    /// <summary>A socket: a place at <paramref name="at"/> facing <paramref name="yaw"/> that snaps what it takes there, aimed at through a volume set off from it.</summary>
    static void Socket(GameObject root, string name, string key, Vector3 at, float yaw, Vector3 volumeAt, Vector3 volumeSize)
    {
        var socket = GameObject.CreateTemplate(name);
        socket.Transform.SetParent(root.Transform, false);
        socket.Transform.LocalPosition = at;
        socket.Transform.LocalEulerAngles = new Vector3(0, yaw, 0);
        var area = socket.AddComponent<PlacingArea>();
        area.Snap = true;
        area.KeyPair = [key];
        var volume = GameObject.CreateTemplate("Volume");
        volume.Transform.SetParent(socket.Transform, false);
        volume.Transform.LocalPosition = volumeAt;
        volume.Transform.LocalScale = volumeSize;
        volume.AddComponent<BoxCollider>().IsTrigger = true;
    }

    static MeshRenderer Block(GameObject parent, string name, Color colour, Vector3 position, Vector3 size, bool solid = true)
    {
        var go = GameObject.CreateTemplate(name);
        var renderer = go.AddComponent<MeshRenderer>();
        renderer.Mesh = Mesh.Primitive(PrimitiveType.Cube);
        renderer.Material = new Material(colour);
        go.Transform.SetParent(parent.Transform, false);
        go.Transform.LocalPosition = position;
        go.Transform.LocalScale = size;
        if (solid)
        {
            go.AddComponent<BoxCollider>();
        }
        return renderer;
    }
}
