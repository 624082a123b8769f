using System.Numerics;
using Ashfields.Engine.Core;
using Ashfields.Engine.Mathematics;
using Ashfields.Engine.Rendering;

namespace Ashfields.Game.Scenes.Level.Land;

/// <summary>
/// The lake's surface: a faceted disc of see-through water at the water level, its facets in a few shades of
/// grey-blue like a wind-ruffled surface, reaching under the shore so the ground draws its edge.
/// </summary>
public static class LakeWater
{
    static readonly Color Deep = new(0.22f, 0.33f, 0.38f, 0.84f);
    static readonly Color Light = new(0.36f, 0.47f, 0.52f, 0.84f);

    public static MeshRenderer Build(Vector2 centre, float radius, float level)
    {
        const int rings = 6, sectors = 24;
        var vertices = new List<Vector3>();
        var colours = new List<Color>();
        var random = new Random(2026);
        Vector3 At(int ring, int sector)
        {
            float r = radius * ring / rings;
            float a = (sector + (ring % 2) * 0.5f) * MathF.Tau / sectors;
            return new Vector3(MathF.Cos(a) * r, 0f, MathF.Sin(a) * r);
        }
        void Face(Vector3 a, Vector3 b, Vector3 c)
        {
            // facing the sky: Cross(b - a, c - a) points down
            if (Vector3.Cross(b - a, c - a).Y > 0f)
            {
                (b, c) = (c, b);
            }
            var colour = Color.Lerp(Deep, Light, (float)random.NextDouble() * 0.6f);
            vertices.AddRange([a, b, c]);
            colours.AddRange([colour, colour, colour]);
        }
        for (int s = 0; s < sectors; s++)
        {
            Face(Vector3.Zero, At(1, s), At(1, s + 1));
            for (int ring = 1; ring < rings; ring++)
            {
                Face(At(ring, s), At(ring + 1, s), At(ring + 1, s + 1));
                Face(At(ring, s), At(ring + 1, s + 1), At(ring, s + 1));
            }
        }
        var mesh = new Mesh("Lake water", [.. vertices], [.. Enumerable.Range(0, vertices.Count)], null, [.. colours]);
        var water = new GameObject("Lake");
        water.Transform.Position = new Vector3(centre.X, level, centre.Y);
        var renderer = MeshRenderer.AddPart(water, "Water", mesh, Color.White, Vector3.Zero, Vector3.One);
        renderer.Material.Name = "Water";
        renderer.Material.Transparent = true;
        return renderer;
    }
}
