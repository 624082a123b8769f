using System.Numerics;
using Ashfields.Engine.Core;
using Ashfields.Engine.Mathematics;
using Ashfields.Engine.Rendering;
using Ashfields.Engine.Terrain;
using TerrainComponent = Ashfields.Engine.Terrain.Terrain;

namespace Ashfields.Game.Scenes.Level;

/// <summary>The level's ground: a kilometre square of low hills, centred on the origin, with pines planted as terrain trees.</summary>
public static class LevelGround
{
    public const float Size = 1000f;
    public const float MaxHeight = 12f;
    public const int Resolution = 257;
    public const string PineTemplate = "AshfieldsPine";
    public const int TreeCount = 1400;

    /// <summary>Places kept clear of trees: the huts, the spawn areas, the places and the roads, with their radius.</summary>
    static readonly (Vector2 Centre, float Radius)[] Clearings = AshfieldsMap.Clearings().ToArray();

    public static TerrainComponent Build(World world)
    {
        var data = new TerrainData(Resolution, new Vector3(Size, MaxHeight, Size));
        var heights = new float[Resolution, Resolution];
        for (int z = 0; z < Resolution; z++)
        {
            for (int x = 0; x < Resolution; x++)
            {
                heights[z, x] = Height(x / (Resolution - 1f) * Size - Size / 2, z / (Resolution - 1f) * Size - Size / 2) / MaxHeight;
            }
        }
        data.SetHeights(0, 0, heights);

        var go = new GameObject("Terrain");
        go.Transform.Position = new Vector3(-Size / 2, 0, -Size / 2);
        var terrain = go.AddComponent<TerrainComponent>();
        terrain.Data = data;
        terrain.TreePrototypes.Add(new TreePrototype { Name = "Pine", TemplateName = Pine(world), ColliderRadius = 0.3f, ColliderHeight = 5f });
        terrain.SetTrees(Trees());
        terrain.KeepOriginalTrees();
        go.AddComponent<TerrainCollider>().Data = data;
        // burnt ground: dry grass in the hollows, ash on the rises, rust-brown earth on the slopes
        var renderer = go.AddComponent<TerrainRenderer>();
        renderer.LowColor = new Color(0.49f, 0.5f, 0.38f);
        renderer.HighColor = AshfieldsLevel.Ash;
        renderer.SlopeColor = new Color(0.5f, 0.37f, 0.27f);
        return terrain;
    }

    /// <summary>Ground height in metres at a world point: broad hills across the map, a low swell and softer ripples, 0 to 12 m.</summary>
    public static float Height(float x, float z)
    {
        float hills = 3f * (1f + MathF.Sin(x * 0.0071f + 1.1f) * MathF.Cos(z * 0.0063f - 0.4f)) * Math.Clamp((x * x + z * z) / 3600f, 0f, 1f);
        float swell = 2.5f + 2f * MathF.Sin(x * 0.031f + 0.6f) * MathF.Cos(z * 0.027f - 0.3f) + hills;
        float ripples = 0.6f * MathF.Sin(x * 0.11f) * MathF.Sin(z * 0.09f + 1.2f);
        return Math.Clamp(swell + ripples + 0.8f, 0f, MaxHeight);
    }

    static string Pine(World world)
    {
        if (world.GetTemplate(PineTemplate) == null)
        {
            var pine = GameObject.CreateTemplate(PineTemplate);
            MeshRenderer.AddPart(pine, "Trunk", Mesh.Cylinder, AshfieldsLevel.Bark, new Vector3(0, 1.2f, 0), new Vector3(0.45f, 1.2f, 0.45f));
            MeshRenderer.AddPart(pine, "Crown", Mesh.Cone, AshfieldsLevel.Olive, new Vector3(0, 4.2f, 0), new Vector3(2.8f, 4.2f, 2.8f));
            world.RegisterTemplate(PineTemplate, pine);
        }
        return PineTemplate;
    }

    /// <summary>The same forest every time (a fixed seed), so every peer's tree indices agree.</summary>
    static List<TreeInstance> Trees()
    {
        var rng = new Random(20261222);
        var trees = new List<TreeInstance>(TreeCount);
        while (trees.Count < TreeCount)
        {
            var p = new Vector2((float)rng.NextDouble() * (Size - 16) - (Size / 2 - 8), (float)rng.NextDouble() * (Size - 16) - (Size / 2 - 8));
            float scale = 0.8f + (float)rng.NextDouble() * 0.5f;
            float turn = rng.Next(360);
            if (Array.Exists(Clearings, c => Vector2.Distance(c.Centre, p) < c.Radius))
            {
                continue;
            }
            trees.Add(new TreeInstance(new Vector3((p.X + Size / 2) / Size, 0, (p.Y + Size / 2) / Size), 0, scale, scale, turn));
        }
        return trees;
    }
}
