using System.Numerics;
using Ashfields.Engine.Core;
using Ashfields.Engine.Mathematics;
using Ashfields.Engine.Rendering;
using Ashfields.Engine.Terrain;
using Ashfields.Game.Scenes.Level.Land;
using TerrainComponent = Ashfields.Engine.Terrain.Terrain;

namespace Ashfields.Game.Scenes.Level;

/// <summary>The level's ground: a kilometre square of low hills, centred on the origin, with its forest planted as terrain trees.</summary>
public static class LevelGround
{
    public const float Size = 1000f;
    public const float MaxHeight = 12f;
    public const int Resolution = 257;
    public const string PineTemplate = TreeKinds.PineTemplate;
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
        TreeKinds.AddTo(world, terrain);
        terrain.SetTrees(Trees());
        terrain.KeepOriginalTrees();
        go.AddComponent<TerrainCollider>().Data = data;
        // grass, dry grass, dirt, rock, sand and the worn verges, triangle by triangle
        var renderer = go.AddComponent<TerrainRenderer>();
        var palette = GroundPalette.Ashfields();
        renderer.Paint = palette.Colour;
        // grass tufts and bushes grow round the view only
        var growth = go.AddComponent<NearGrowth>();
        growth.Terrain = terrain;
        growth.Palette = palette;
        return terrain;
    }

    /// <summary>
    /// Ground height in metres at a world point, 0 to 12 m: broad hills across the map, a low swell and softer
    /// ripples, levelled round the village, the farm and the camp, sloping down into a hollow round the lake's bowl and a few crags far out.
    /// </summary>
    public static float Height(float x, float z)
    {
        float h = Rolling(x, z);
        foreach (var (centre, radius) in AshfieldsMap.LevelledPlaces)
        {
            float d = Vector2.Distance(new Vector2(x, z), centre);
            if (d < radius + LevelBlend)
            {
                float keep = SmoothStep(radius, radius + LevelBlend, d);
                float level = centre == AshfieldsMap.Lake ? LakeRim : Rolling(centre.X, centre.Y);
                h = level * (1f - keep) + h * keep;
            }
        }
        float lake = Vector2.Distance(new Vector2(x, z), AshfieldsMap.Lake) / AshfieldsMap.LakeRadius;
        if (lake < 1f)
        {
            h -= LakeDepth * (1f - lake * lake);
        }
        foreach (var (centre, radius, rise) in Crags)
        {
            float d = Vector2.Distance(new Vector2(x, z), centre) / radius;
            if (d < 1f)
            {
                // a steep-sided knoll: the rock band shows on its flanks
                h += rise * SmoothStep(1f, 0.35f, d);
            }
        }
        return Math.Clamp(h, 0f, MaxHeight);
    }

    /// <summary>The lake's surface: a little under its rim, so the bowl holds a shore round the water.</summary>
    public const float WaterLevel = LakeRim - 0.7f;

    /// <summary>The lake lies in a hollow: the ground round it slopes down to this height.</summary>
    const float LakeRim = 3f;

    const float LevelBlend = 24f;
    const float LakeDepth = 3f;

    /// <summary>Rocky knolls far from the places: where, how wide, how high.</summary>
    static readonly (Vector2 Centre, float Radius, float Rise)[] Crags =
        [(new(-330, -40), 26, 5f), (new(330, 60), 30, 5.5f), (new(40, 400), 24, 4.5f), (new(-260, -330), 22, 4f), (new(260, -400), 28, 5f)];

    /// <summary>Where the crags stand, for the rocks strewn on them.</summary>
    public static IEnumerable<Vector2> CragPlaces => Crags.Select(c => c.Centre);

    /// <summary>The unlevelled ground: the old huts round the start keep the ground they always had.</summary>
    static float Rolling(float x, float z)
    {
        // the broad hills rise only beyond the old huts round the start, whose ground stays as it was
        float away = Math.Clamp((MathF.Sqrt(x * x + z * z) - 110f) / 150f, 0f, 1f);
        float hills = 3f * (1f + MathF.Sin(x * 0.0071f + 1.1f) * MathF.Cos(z * 0.0063f - 0.4f)) * away * away * (3f - 2f * away);
        float swell = 2.5f + 2f * MathF.Sin(x * 0.031f + 0.6f) * MathF.Cos(z * 0.027f - 0.3f) + hills;
        float ripples = 0.6f * MathF.Sin(x * 0.11f) * MathF.Sin(z * 0.09f + 1.2f);
        return Math.Clamp(swell + ripples + 0.8f, 0f, MaxHeight);
    }

    static float SmoothStep(float a, float b, float x)
    {
        float t = Math.Clamp((x - a) / (b - a), 0f, 1f);
        return t * t * (3f - 2f * t);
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
    /// <summary>The level's forest, positions as shares of the level's square (the same on every peer).</summary>
    internal static List<TreeInstance> Trees()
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
        // each tree a little wider or slimmer than its height alone would make it
        float width = scale * (0.85f + 0.3f * ((trees.Count * 7919 % 101) / 100f));
        trees.Add(new TreeInstance(new Vector3((p.X + Size / 2) / Size, 0, (p.Y + Size / 2) / Size), TreeKinds.KindOf(trees.Count), width, scale, turn));
    }
}
