using System.Numerics;
using Ashfields.Engine.Core;
using Ashfields.Engine.Mathematics;
using Ashfields.Engine.Physics;
using Ashfields.Engine.Rendering;
using Ashfields.Game.Creatures;
using Ashfields.Game.Scenes.Level.Land;
using TerrainComponent = Ashfields.Engine.Terrain.Terrain;

namespace Ashfields.Game.Scenes.Level.Buildings;

/// <summary>The colours one hut is built in.</summary>
public readonly record struct HutLook(Color Walls, Color Trim, Color Roof, Color Plinth);

/// <summary>
/// A hut a player walks into: a stone plinth under a plank floor lifted just above the highest ground under
/// it, steps up to a doorway in the front (+z) wall, windows in the other three, a gabled roof that overhangs
/// the walls, and inside a bed, a table, a shelf and two crates where loot lies. The whole hut draws as one
/// mesh in vertex colours; its colliders are plain boxes, so it stays cheap to draw and to walk against.
/// </summary>
public static class HutBuilder
{
    public const float Width = 6f, Depth = 5f, WallHeight = 2.6f, Wall = 0.2f;
    public const float DoorWidth = 1.3f, DoorHeight = 2.1f;

    /// <summary>How far the floor stands above the highest ground under the hut, so no grass shows through it.</summary>
    public const float FloorLift = 0.15f;

    /// <summary>The most a step rises: well under what a walker steps up.</summary>
    public const float StepRise = 0.22f;

    const float RoofRise = 1.3f, Overhang = 0.45f, PlinthMargin = 0.15f;
    const float WindowWidth = 1.0f, WindowSill = 0.9f, WindowTop = 1.75f;

    public static readonly HutLook[] Looks =
    [
        new(new(0.56f, 0.53f, 0.48f), new(0.36f, 0.28f, 0.22f), new(0.55f, 0.31f, 0.2f), new(0.43f, 0.42f, 0.4f)),
        new(new(0.5f, 0.41f, 0.32f), new(0.3f, 0.24f, 0.19f), new(0.38f, 0.36f, 0.34f), new(0.45f, 0.44f, 0.41f)),
        new(new(0.6f, 0.58f, 0.52f), new(0.42f, 0.33f, 0.25f), new(0.3f, 0.34f, 0.3f), new(0.4f, 0.39f, 0.37f)),
        new(new(0.47f, 0.45f, 0.43f), new(0.32f, 0.27f, 0.23f), new(0.6f, 0.4f, 0.24f), new(0.42f, 0.41f, 0.38f)),
    ];

    static readonly Color Boards = new(0.47f, 0.37f, 0.27f);
    static readonly Color Wood = new(0.42f, 0.3f, 0.22f);
    static readonly Color Cloth = new(0.52f, 0.5f, 0.42f);
    static readonly Color Blanket = new(0.38f, 0.42f, 0.36f);
    static readonly Color Crate = new(0.46f, 0.35f, 0.24f);

    /// <summary>Where loot lies in a hut, in its own frame: on the back crate and on the table.</summary>
    public static readonly Vector3[] LootPlaces = [new(2.3f, 0.78f, -1.9f), new(1.0f, 0.95f, -1.0f)];

    public static GameObject Build(TerrainComponent terrain, Vector2 centre, float facing, HutLook look)
    {
        var turn = Rotation.Euler(0f, facing, 0f);
        var at = new Vector3(centre.X, 0, centre.Y);
        var plinthHalf = new Vector2(Width / 2 + PlinthMargin, Depth / 2 + PlinthMargin);
        var (lowest, highest) = GroundSurface.Range(terrain, at, turn, plinthHalf);
        float floor = highest + FloorLift;
        var root = new GameObject($"Hut {centre.X:0},{centre.Y:0}");
        root.Transform.Position = at with { Y = floor };
        root.Transform.Rotation = turn;

        var shape = new ShapeMesh();
        float below = floor - lowest + 0.4f; // the plinth reaches into the ground at its lowest corner
        Solid(root, shape, "Floor", new Vector3(0, -below / 2 - 0.04f, 0), new Vector3(plinthHalf.X * 2, below - 0.08f, plinthHalf.Y * 2), look.Plinth, colliderTop: 0.08f);
        shape.Box(new Vector3(0, -0.04f, 0), new Vector3(Width - Wall, 0.08f, Depth - Wall), Boards);
        Walls(root, shape, look);
        Roof(root, shape, look);
        Steps(terrain, root, shape, floor, look);
        Furniture(root, shape);

        var renderer = MeshRenderer.AddPart(root, "Hut shell", shape.Build(root.Name), Color.White, Vector3.Zero, Vector3.One);
        renderer.Material.Name = "Hut";
        var doorway = new GameObject("Doorway");
        doorway.Transform.SetParent(root.Transform, false);
        doorway.Transform.LocalPosition = new Vector3(0, 0, Depth / 2);
        var d = doorway.AddComponent<Doorway>();
        d.Width = DoorWidth;
        d.Height = DoorHeight;
        // creatures walk round the walls and in through the doorway
        var shelter = root.AddComponent<Shelter>();
        shelter.HalfSize = new Vector2((Width + Wall) / 2, (Depth + Wall) / 2);
        shelter.DoorHalfWidth = DoorWidth / 2;
        return root;
    }

    static void Walls(GameObject root, ShapeMesh shape, HutLook look)
    {
        float hx = Width / 2, hz = Depth / 2;
        // back and side walls with a window each, the front wall with the doorway
        WallWithOpening(root, shape, look, new Vector3(0, 0, -hz), Vector3.UnitX, Width, 0f, WindowWidth, WindowSill, WindowTop);
        WallWithOpening(root, shape, look, new Vector3(-hx, 0, 0), Vector3.UnitZ, Depth - Wall, 0.8f, WindowWidth, WindowSill, WindowTop);
        WallWithOpening(root, shape, look, new Vector3(hx, 0, 0), Vector3.UnitZ, Depth - Wall, -0.8f, WindowWidth, WindowSill, WindowTop);
        WallWithOpening(root, shape, look, new Vector3(0, 0, hz), Vector3.UnitX, Width, 0f, DoorWidth, 0f, DoorHeight);
        // corner posts and a frame round the doorway in the darker trim
        for (int i = 0; i < 4; i++)
        {
            shape.Box(new Vector3(i % 2 == 0 ? -hx : hx, WallHeight / 2, i < 2 ? -hz : hz), new Vector3(Wall + 0.08f, WallHeight, Wall + 0.08f), look.Trim);
        }
        shape.Box(new Vector3(-DoorWidth / 2 - 0.05f, DoorHeight / 2, hz), new Vector3(0.1f, DoorHeight, Wall + 0.06f), look.Trim);
        shape.Box(new Vector3(DoorWidth / 2 + 0.05f, DoorHeight / 2, hz), new Vector3(0.1f, DoorHeight, Wall + 0.06f), look.Trim);
        shape.Box(new Vector3(0, DoorHeight + 0.05f, hz), new Vector3(DoorWidth + 0.2f, 0.1f, Wall + 0.06f), look.Trim);
        // a band under the eaves
        shape.Box(new Vector3(0, WallHeight - 0.08f, hz), new Vector3(Width + 0.08f, 0.16f, Wall + 0.04f), look.Trim);
        shape.Box(new Vector3(0, WallHeight - 0.08f, -hz), new Vector3(Width + 0.08f, 0.16f, Wall + 0.04f), look.Trim);
    }

    /// <summary>
    /// A wall centred at <paramref name="at"/> running along <paramref name="along"/>, with an opening of
    /// <paramref name="width"/> from <paramref name="bottom"/> to <paramref name="top"/> centred <paramref name="offset"/> along it.
    /// </summary>
    static void WallWithOpening(GameObject root, ShapeMesh shape, HutLook look, Vector3 at, Vector3 along, float length, float offset, float width, float bottom, float top)
    {
        var across = new Vector3(along.Z, 0, along.X);
        Vector3 Size(float l, float h) => along * l + Vector3.UnitY * h + across * Wall;
        float left = offset - width / 2, right = offset + width / 2;
        float leftLength = left + length / 2, rightLength = length / 2 - right;
        Solid(root, shape, "Wall", at + along * (-length / 2 + leftLength / 2) + Vector3.UnitY * (WallHeight / 2), Size(leftLength, WallHeight), look.Walls);
        Solid(root, shape, "Wall", at + along * (right + rightLength / 2) + Vector3.UnitY * (WallHeight / 2), Size(rightLength, WallHeight), look.Walls);
        if (bottom > 0f)
        {
            Solid(root, shape, "Wall", at + along * offset + Vector3.UnitY * (bottom / 2), Size(width, bottom), look.Walls);
            // a sill board and a frame round the window
            shape.Box(at + along * offset + Vector3.UnitY * (bottom - 0.03f), Size(width + 0.2f, 0.06f) + across * 0.12f, look.Trim);
            shape.Box(at + along * offset + Vector3.UnitY * (top + 0.03f), Size(width + 0.2f, 0.06f) + across * 0.06f, look.Trim);
            shape.Box(at + along * (left - 0.03f) + Vector3.UnitY * ((bottom + top) / 2), Size(0.06f, top - bottom) + across * 0.06f, look.Trim);
            shape.Box(at + along * (right + 0.03f) + Vector3.UnitY * ((bottom + top) / 2), Size(0.06f, top - bottom) + across * 0.06f, look.Trim);
        }
        Solid(root, shape, "Wall", at + along * offset + Vector3.UnitY * ((top + WallHeight) / 2), Size(width, WallHeight - top), look.Walls);
    }

    /// <summary>Two roof slabs meeting at a ridge along the hut's width, overhanging every wall, and the gable ends under them.</summary>
    static void Roof(GameObject root, ShapeMesh shape, HutLook look)
    {
        float hz = Depth / 2;
        float angle = MathF.Atan2(RoofRise, hz);
        float run = hz + Overhang;
        float length = run / MathF.Cos(angle);
        var roofObject = new GameObject("Roof");
        roofObject.Transform.SetParent(root.Transform, false);
        foreach (float side in new[] { 1f, -1f })
        {
            var turn = Quaternion.CreateFromAxisAngle(Vector3.UnitX, side * angle);
            // the slab's top face runs from the ridge out past the wall; it lies a little above the gable
            var slope = new Vector3(0, -MathF.Sin(angle), side * MathF.Cos(angle));
            var up = new Vector3(0, MathF.Cos(angle), side * MathF.Sin(angle));
            var centre = new Vector3(0, WallHeight + RoofRise, 0) + slope * (length / 2) + up * 0.07f;
            var size = new Vector3(Width + 2 * Overhang, 0.12f, length);
            shape.Box(centre, size, look.Roof, turn);
            var slab = new GameObject("Roof slab");
            slab.Transform.SetParent(roofObject.Transform, false);
            slab.Transform.LocalPosition = centre;
            slab.Transform.LocalRotation = turn;
            slab.AddComponent<BoxCollider>().Size = size;
        }
        shape.Box(new Vector3(0, WallHeight + RoofRise + 0.1f, 0), new Vector3(Width + 2 * Overhang + 0.1f, 0.14f, 0.22f), look.Trim);
        foreach (float x in new[] { -Width / 2, Width / 2 })
        {
            var a = new Vector3(x - Wall / 2, WallHeight, -hz);
            var b = new Vector3(x - Wall / 2, WallHeight, hz);
            var c = new Vector3(x - Wall / 2, WallHeight + RoofRise, 0);
            var t = new Vector3(Wall, 0, 0);
            var inside = (a + b + c) / 3 + t / 2;
            shape.Triangle(a, b, c, inside, look.Walls);
            shape.Triangle(a + t, b + t, c + t, inside, look.Walls);
            shape.Quad(a, a + t, c + t, c, inside, look.Walls);
            shape.Quad(b, b + t, c + t, c, inside, look.Walls);
        }
    }

    /// <summary>A landing in front of the doorway and steps down to the ground, none rising more than <see cref="StepRise"/>.</summary>
    static void Steps(TerrainComponent terrain, GameObject root, ShapeMesh shape, float floor, HutLook look)
    {
        float start = Depth / 2 + PlinthMargin;
        const float landing = 0.6f, tread = 0.35f, width = 1.8f;
        float ground = float.MaxValue;
        for (float z = start; z <= start + landing + 4 * tread; z += 0.25f)
        {
            foreach (float x in new[] { -width / 2, 0f, width / 2 })
            {
                var p = root.Transform.TransformPoint(new Vector3(x, 0, z));
                ground = MathF.Min(ground, GroundSurface.Height(terrain, p.X, p.Z));
            }
        }
        float rise = floor - ground;
        int count = Math.Max(1, (int)MathF.Ceiling(rise / StepRise));
        float z0 = start;
        for (int k = 0; k < count; k++)
        {
            float top = -k * rise / count;
            float depth = k == 0 ? landing : tread;
            float bottom = -rise - 0.3f;
            Solid(root, shape, "Step", new Vector3(0, (top + bottom) / 2, z0 + depth / 2), new Vector3(width, top - bottom, depth), k == 0 ? look.Trim : look.Plinth);
            z0 += depth;
        }
    }

    static void Furniture(GameObject root, ShapeMesh shape)
    {
        // the bed along the left wall at the back
        Solid(root, shape, "Bed", new Vector3(-2.35f, 0.2f, -1.3f), new Vector3(0.9f, 0.4f, 2.0f), Wood);
        shape.Box(new Vector3(-2.35f, 0.46f, -1.25f), new Vector3(0.82f, 0.12f, 1.85f), Blanket);
        shape.Box(new Vector3(-2.35f, 0.56f, -2.05f), new Vector3(0.6f, 0.1f, 0.3f), Cloth);
        shape.Box(new Vector3(-2.35f, 0.45f, -2.27f), new Vector3(0.9f, 0.9f, 0.06f), Wood);
        // a table with four legs and a stool
        var table = new Vector3(1.0f, 0f, -1.0f);
        shape.Box(table + new Vector3(0, 0.76f, 0), new Vector3(1.2f, 0.06f, 0.8f), Wood);
        for (int i = 0; i < 4; i++)
        {
            shape.Box(table + new Vector3(i % 2 == 0 ? -0.52f : 0.52f, 0.365f, i < 2 ? -0.32f : 0.32f), new Vector3(0.07f, 0.73f, 0.07f), Wood);
        }
        Collider(root, "Table", table + new Vector3(0, 0.395f, 0), new Vector3(1.2f, 0.79f, 0.8f));
        shape.Box(new Vector3(0.9f, 0.23f, -0.25f), new Vector3(0.4f, 0.46f, 0.4f), Crate);
        // a shelf against the right wall, by the doorway
        var shelf = new Vector3(2.7f, 0f, 1.2f);
        foreach (float dz in new[] { -0.55f, 0.55f })
        {
            shape.Box(shelf + new Vector3(0, 0.9f, dz), new Vector3(0.36f, 1.8f, 0.05f), Wood);
        }
        foreach (float y in new[] { 0.1f, 0.65f, 1.2f, 1.75f })
        {
            shape.Box(shelf + new Vector3(0, y, 0), new Vector3(0.36f, 0.04f, 1.15f), Wood);
        }
        shape.Box(shelf + new Vector3(0, 0.75f, -0.25f), new Vector3(0.25f, 0.16f, 0.3f), Cloth);
        shape.Box(shelf + new Vector3(0, 1.3f, 0.2f), new Vector3(0.2f, 0.16f, 0.2f), Crate);
        Collider(root, "Shelf", shelf + new Vector3(0, 0.9f, 0), new Vector3(0.36f, 1.8f, 1.15f));
        // the crates loot lies on
        Solid(root, shape, "LootBox", new Vector3(2.3f, 0.35f, -1.9f), new Vector3(0.7f, 0.7f, 0.6f), Crate);
        Solid(root, shape, "LootBox", new Vector3(-2.3f, 0.3f, 1.6f), new Vector3(0.6f, 0.6f, 0.6f), Crate);
    }

    /// <summary>A drawn box with a collider of its size; <paramref name="colliderTop"/> grows the collider upwards (the plinth's reaches the floor's top).</summary>
    static void Solid(GameObject root, ShapeMesh shape, string name, Vector3 centre, Vector3 size, Color colour, float colliderTop = 0f)
    {
        shape.Box(centre, size, colour);
        Collider(root, name, centre + new Vector3(0, colliderTop / 2, 0), size + new Vector3(0, colliderTop, 0));
    }

    static void Collider(GameObject root, string name, Vector3 centre, Vector3 size)
    {
        var go = new GameObject(name);
        go.Transform.SetParent(root.Transform, false);
        go.Transform.LocalPosition = centre;
        go.AddComponent<BoxCollider>().Size = size;
    }
}
