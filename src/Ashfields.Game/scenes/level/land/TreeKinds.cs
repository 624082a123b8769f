using System.Numerics;
using Ashfields.Engine.Core;
using Ashfields.Engine.Mathematics;
using Ashfields.Engine.Rendering;
using Ashfields.Engine.Terrain;
using Ashfields.Game.Scenes.Level.Buildings;

namespace Ashfields.Game.Scenes.Level.Land;

/// <summary>
/// The kinds of tree in the level's forest: two pines, a broadleaf, a birch and a dead tree. Each is one
/// small mesh in vertex colours (trunk and crown together), so a planted tree is one draw of a few dozen
/// triangles. Which kind grows where follows from the tree's place in the list, so every peer agrees.
/// </summary>
public static class TreeKinds
{
    public const string PineTemplate = "AshfieldsPine";

    static readonly Color Bark = new(0.4f, 0.3f, 0.23f);
    static readonly Color PaleBark = new(0.8f, 0.78f, 0.72f);
    static readonly Color DeadWood = new(0.42f, 0.38f, 0.34f);

    /// <summary>The kinds: template name, collider radius, and how often it grows (the shares add up to 1).</summary>
    public static readonly (string Template, float Radius, float Share)[] Kinds =
    [
        (PineTemplate, 0.3f, 0.34f), ("AshfieldsSpruce", 0.3f, 0.2f), ("AshfieldsBroadleaf", 0.35f, 0.26f),
        ("AshfieldsBirch", 0.18f, 0.12f), ("AshfieldsDeadTree", 0.25f, 0.08f),
    ];

    /// <summary>Registers every kind's template on <paramref name="world"/> and adds their prototypes to <paramref name="terrain"/>.</summary>
    public static void AddTo(World world, Engine.Terrain.Terrain terrain)
    {
        foreach (var (template, radius, _) in Kinds)
        {
            if (world.GetTemplate(template) == null)
            {
                var root = GameObject.CreateTemplate(template);
                MeshRenderer.AddPart(root, "Tree", Shape(template).Build(template), Color.White, Vector3.Zero, Vector3.One).Material.Name = "Tree";
                world.RegisterTemplate(template, root);
            }
            terrain.TreePrototypes.Add(new TreePrototype { Name = template, TemplateName = template, ColliderRadius = radius, ColliderHeight = 5f });
        }
    }

    /// <summary>The kind of the tree at <paramref name="index"/> in the planting order, from a hash of the index.</summary>
    public static int KindOf(int index)
    {
        uint hash = (uint)(index + 1) * 2654435761u;
        float pick = (hash >> 8) / (float)(1 << 24);
        for (int k = 0; k < Kinds.Length - 1; k++)
        {
            pick -= Kinds[k].Share;
            if (pick < 0f)
            {
                return k;
            }
        }
        return Kinds.Length - 1;
    }

    static ShapeMesh Shape(string template) => template switch
    {
        PineTemplate => Pine(new(0.29f, 0.39f, 0.25f), new(0.33f, 0.43f, 0.27f), tiers: 3, width: 1.6f, height: 7.5f),
        "AshfieldsSpruce" => Pine(new(0.22f, 0.32f, 0.23f), new(0.26f, 0.36f, 0.25f), tiers: 4, width: 1.25f, height: 9f),
        "AshfieldsBroadleaf" => Broadleaf(),
        "AshfieldsBirch" => Birch(),
        _ => Dead(),
    };

    static ShapeMesh Pine(Color dark, Color light, int tiers, float width, float height)
    {
        var shape = new ShapeMesh().Column(Vector3.Zero, height * 0.3f, 0.22f, 0.14f, 5, Bark);
        float tierHeight = height * 0.8f / tiers * 1.45f;
        for (int t = 0; t < tiers; t++)
        {
            float y = height * 0.16f + t * (height * 0.78f - tierHeight) / Math.Max(1, tiers - 1);
            float radius = width * (1f - t * 0.55f / tiers);
            shape.Column(new Vector3(0, y, 0), tierHeight, radius, 0f, 7, t % 2 == 0 ? dark : light, phase: t * 0.45f);
        }
        return shape;
    }

    static ShapeMesh Broadleaf()
    {
        var leaves = new Color(0.35f, 0.44f, 0.25f);
        var lighter = new Color(0.41f, 0.49f, 0.28f);
        var shape = new ShapeMesh().Column(Vector3.Zero, 2.6f, 0.26f, 0.18f, 5, Bark);
        Blob(shape, new Vector3(0, 2.2f, 0), 1.9f, 2.8f, leaves);
        Blob(shape, new Vector3(0.9f, 3.1f, 0.4f), 1.2f, 1.9f, lighter);
        Blob(shape, new Vector3(-0.7f, 3.4f, -0.5f), 1.1f, 1.7f, lighter);
        return shape;
    }

    static ShapeMesh Birch()
    {
        var shape = new ShapeMesh().Column(Vector3.Zero, 5.5f, 0.14f, 0.08f, 5, PaleBark);
        shape.Box(new Vector3(0, 1.3f, 0), new Vector3(0.3f, 0.08f, 0.3f), new Color(0.2f, 0.2f, 0.2f));
        shape.Box(new Vector3(0, 2.6f, 0), new Vector3(0.26f, 0.07f, 0.26f), new Color(0.2f, 0.2f, 0.2f));
        Blob(shape, new Vector3(0, 3.2f, 0), 1.1f, 3.2f, new Color(0.52f, 0.56f, 0.3f));
        return shape;
    }

    static ShapeMesh Dead()
    {
        var shape = new ShapeMesh().Column(Vector3.Zero, 4.2f, 0.22f, 0.09f, 5, DeadWood);
        shape.Box(new Vector3(0.5f, 2.6f, 0), new Vector3(1.2f, 0.1f, 0.1f), DeadWood, Quaternion.CreateFromAxisAngle(Vector3.UnitZ, 0.6f));
        shape.Box(new Vector3(-0.4f, 3.2f, 0.2f), new Vector3(0.9f, 0.08f, 0.08f), DeadWood, Quaternion.CreateFromAxisAngle(Vector3.UnitZ, -0.7f));
        shape.Box(new Vector3(0, 1.9f, -0.4f), new Vector3(0.08f, 0.08f, 0.9f), DeadWood, Quaternion.CreateFromAxisAngle(Vector3.UnitX, 0.6f));
        return shape;
    }

    /// <summary>A lumpy crown: a six-sided double cone, wide in the middle.</summary>
    static void Blob(ShapeMesh shape, Vector3 bottom, float radius, float height, Color colour)
    {
        shape.Column(bottom, height * 0.35f, radius * 0.55f, radius, 6, colour, colour, phase: 0.3f);
        shape.Column(bottom + new Vector3(0, height * 0.35f, 0), height * 0.65f, radius, 0f, 6, colour, phase: 0.3f);
    }
}
