/*
 * Makes a numbered level's terrain, centred on the world's origin, from its layout. Build samples
 * Height over a square grid, gives the same data to the terrain and its collider, registers the
 * tree template through Tree and plants what Trees returns. Ground and trees draw from separate
 * generators seeded by the layout, so a change in the number of draws for one leaves the other
 * alone. The order of the tree list matters, because peers refer to trees by index.
 */
using System.Numerics;
using Ashfields.Engine.Core;
using Ashfields.Engine.Mathematics;
using Ashfields.Engine.Rendering;
using Ashfields.Engine.Terrain;
using Ashfields.Game.Scenes.Level;
using TerrainComponent = Ashfields.Engine.Terrain.Terrain;

namespace Ashfields.Game.Scenes.Levels;

/// <summary>
/// A numbered level's ground: a square of hills shaped by the layout's seed, flattened round the start, with
/// dead trees planted clear of the huts and the start. The same seed gives the same ground and trees on
/// every peer, so tree indices agree.
/// </summary>
public static class NumberedGround
{
    public const string TreeTemplate = "DeadPine";
    /// <summary>
    /// Samples along each side, so there are 128 steps between them; a 512 m level has one every 4
    /// m.
    /// </summary>
    const int Resolution = 129;
    /// <summary>
    /// Heights are stored as fractions of this, so it is both the terrain's vertical size and the
    /// ceiling in Height.
    /// </summary>
    const float MaxHeight = 14f;
    const float StartFlat = 30f;

    public static TerrainComponent Build(World world, LevelLayout layout)
    {
        var data = new TerrainData(Resolution, new Vector3(layout.Size, MaxHeight, layout.Size));
        var heights = new float[Resolution, Resolution];
        var shape = new Random(layout.Seed);
        float phaseX = (float)shape.NextDouble() * 6f, phaseZ = (float)shape.NextDouble() * 6f;
        for (int z = 0; z < Resolution; z++)
        {
            for (int x = 0; x < Resolution; x++)
            {
                // Dividing by Resolution - 1 puts the last sample exactly on the edge: index 0 is
                // -Size / 2, 64 is 0 and 128 is +Size / 2.
                float wx = x / (Resolution - 1f) * layout.Size - layout.Size / 2, wz = z / (Resolution - 1f) * layout.Size - layout.Size / 2;
                heights[z, x] = Height(layout, wx, wz, phaseX, phaseZ) / MaxHeight;
            }
        }
        data.SetHeights(0, 0, heights);
        var go = new GameObject("Terrain");
        // The terrain starts at its corner, so this shift makes the sampled coordinates agree with
        // world positions.
        go.Transform.Position = new Vector3(-layout.Size / 2, 0, -layout.Size / 2);
        var terrain = go.AddComponent<TerrainComponent>();
        terrain.Data = data;
        terrain.TreePrototypes.Add(new TreePrototype { Name = "Dead pine", TemplateName = Tree(world), ColliderRadius = 0.25f, ColliderHeight = 5f });
        terrain.SetTrees(Trees(layout));
        terrain.KeepOriginalTrees();
        go.AddComponent<TerrainCollider>().Data = data;
        var renderer = go.AddComponent<TerrainRenderer>();
        renderer.LowColor = new Color(0.45f, 0.44f, 0.36f);
        renderer.HighColor = AshfieldsLevel.Ash;
        renderer.SlopeColor = new Color(0.46f, 0.35f, 0.28f);
        return terrain;
    }

    /// <summary>Ground height in metres: low near the start, rising to the layout's hills towards the edges.</summary>
    static float Height(LevelLayout layout, float x, float z, float phaseX, float phaseZ)
    {
        // Zero within 30 m of the origin, whatever the layout's Spawn, and 1 from 110 m on.
        // Squared below, it lets the hills start gently: at 70 m it is 0.5, giving a quarter of
        // their height.
        float away = Math.Clamp((MathF.Sqrt(x * x + z * z) - StartFlat) / 80f, 0f, 1f);
        // The wave factor runs from 0 to 2, so hills only add height, up to twice layout.Hills.
        float hills = layout.Hills * (1f + MathF.Sin(x * 0.021f + phaseX) * MathF.Cos(z * 0.017f + phaseZ)) * away * away;
        float ripples = 0.4f * MathF.Sin(x * 0.13f + phaseZ) * MathF.Sin(z * 0.11f + phaseX);
        // Keeps the stored fraction within 0 to 1. Ripples reach the start too, leaving it between
        // 1.1 and 1.9 m; a Hills value above about 6 can have its peaks cut flat at 14 m.
        return Math.Clamp(1.5f + hills + ripples, 0f, MaxHeight);
    }

    static string Tree(World world)
    {
        // A world that already has the template keeps it, so building again doesn't register it
        // twice.
        if (world.GetTemplate(TreeTemplate) == null)
        {
            var tree = GameObject.CreateTemplate(TreeTemplate);
            MeshRenderer.AddPart(tree, "Trunk", Mesh.Cylinder, new Color(0.3f, 0.27f, 0.25f), new Vector3(0, 2f, 0), new Vector3(0.35f, 2f, 0.35f));
            MeshRenderer.AddPart(tree, "Crown", Mesh.Cone, new Color(0.36f, 0.36f, 0.3f), new Vector3(0, 4.6f, 0), new Vector3(1.8f, 3f, 1.8f));
            world.RegisterTemplate(TreeTemplate, tree);
        }
        return TreeTemplate;
    }

    static List<TreeInstance> Trees(LevelLayout layout)
    {
        var trees = new List<TreeInstance>(layout.Trees);
        var rng = new Random(layout.Seed * 7919);
        float half = layout.Size / 2 - 6;
        int attempts = 0;
        // Twenty tries per wanted tree bound the loop, so a layout with little free ground ends
        // with fewer trees instead of hanging.
        while (trees.Count < layout.Trees && attempts++ < layout.Trees * 20)
        {
            var p = new Vector2((float)rng.NextDouble() * 2 * half - half, (float)rng.NextDouble() * 2 * half - half);
            // Scale and turn are drawn before the clearing test, so a rejected spot uses as many
            // draws as a planted one and later candidates stay where they were.
            float scale = 0.8f + (float)rng.NextDouble() * 0.5f;
            float turn = rng.Next(360);
            if (Cleared(layout, p))
            {
                continue;
            }
            // Positions are fractions of the terrain's side: in a 400 m level, x = -100 becomes
            // 0.25.
            trees.Add(new TreeInstance(new Vector3((p.X + layout.Size / 2) / layout.Size, 0, (p.Y + layout.Size / 2) / layout.Size), 0, scale, scale, turn));
        }
        return trees;
    }

    /// <summary>The start, the huts, the car and box by the start are kept clear of trees.</summary>
    static bool Cleared(LevelLayout layout, Vector2 p)
    {
        // The origin is tested as well as Spawn, since the two may differ and the flat ground lies
        // round the origin.
        if (Vector2.Distance(p, layout.Spawn) < 14f || p.Length() < 14f)
        {
            return true;
        }
        foreach (var (centre, _) in layout.Huts)
        {
            if (Vector2.Distance(p, centre) < 7f)
            {
                return true;
            }
        }
        return false;
    }
}
