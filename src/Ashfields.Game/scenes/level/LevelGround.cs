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
        // the broad hills rise only beyond the old huts round the start, whose ground stays as it was
        float away = Math.Clamp((MathF.Sqrt(x * x + z * z) - 110f) / 150f, 0f, 1f);
        float hills = 3f * (1f + MathF.Sin(x * 0.0071f + 1.1f) * MathF.Cos(z * 0.0063f - 0.4f)) * away * away * (3f - 2f * away);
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

    /// <summary>Trees of the old wood round the start, kept where they always stood.</summary>
    const int StartWoodCount = 90;

    /// <summary>Where the old wood grows: a 200 m square round the start.</summary>
    const float StartWoodHalf = 100f;

    /// <summary>Places the old wood keeps clear: the start's huts and spawn areas.</summary>
    static readonly (Vector2 Centre, float Radius)[] StartClearings = [(new(18, 10), 7), (new(-22, 16), 7), (new(6, -28), 7), (new(0, 0), 10), (new(-6, -12), 8)];

    /// <summary>
    /// The same forest every time (fixed seeds), so every peer's tree indices agree: the old wood round the
    /// start as it always stood, then the forest beyond it, clear of the places and roads.
    /// </summary>
    static List<TreeInstance> Trees()
    {
        var trees = new List<TreeInstance>(TreeCount);
        var rng = new Random(20261222);
        while (trees.Count < StartWoodCount)
        {
            Plant(trees, rng, StartWoodHalf - 8, StartClearings, keepOut: 0f);
        }
        var beyond = new Random(20261225);
        while (trees.Count < TreeCount)
        {
            Plant(trees, beyond, Size / 2 - 8, Clearings, keepOut: StartWoodHalf);
        }
        return trees;
    }

    /// <summary>Draws one tree within <paramref name="half"/> of the centre; plants it unless it falls in a clearing or inside <paramref name="keepOut"/>.</summary>
    static void Plant(List<TreeInstance> trees, Random rng, float half, (Vector2 Centre, float Radius)[] clearings, float keepOut)
    {
        var p = new Vector2((float)rng.NextDouble() * 2 * half - half, (float)rng.NextDouble() * 2 * half - half);
        float scale = 0.8f + (float)rng.NextDouble() * 0.5f;
        float turn = rng.Next(360);
        if ((MathF.Abs(p.X) < keepOut && MathF.Abs(p.Y) < keepOut) || Array.Exists(clearings, c => Vector2.Distance(c.Centre, p) < c.Radius))
        {
            return;
        }
        trees.Add(new TreeInstance(new Vector3((p.X + Size / 2) / Size, 0, (p.Y + Size / 2) / Size), 0, scale, scale, turn));
    }
}
