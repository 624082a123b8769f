using System.Numerics;
using Ashfields.Engine.Core;
using Ashfields.Engine.Mathematics;
using Ashfields.Engine.Rendering;
using TerrainComponent = Ashfields.Engine.Terrain.Terrain;

namespace Ashfields.Game.Scenes.Level.Land;

/// <summary>
/// A dirt road draped on the ground: a ribbon whose points all sit a few centimetres over the drawn ground,
/// a metre apart along the road, so it follows every rise instead of standing over it as a slab. It is cut
/// into pieces of about fifty metres so the far ones are culled, and it has no collider: walkers tread the
/// ground under it.
/// </summary>
public static class RoadRibbon
{
    public const float Width = 3.2f;

    /// <summary>How far over the ground the ribbon lies: enough never to flicker with it, too little to see.</summary>
    public const float Lift = 0.06f;

    const float Spacing = 1f;
    const int PieceLength = 50;

    /// <summary>Across the road: the outer edges, the two wheel ruts and the crown between them.</summary>
    static readonly float[] Across = [-1f, -0.65f, -0.25f, 0.25f, 0.65f, 1f];

    static readonly Color[] Strips =
    [
        new(0.5f, 0.43f, 0.33f), new(0.45f, 0.38f, 0.29f), new(0.49f, 0.42f, 0.32f), new(0.45f, 0.38f, 0.29f), new(0.5f, 0.43f, 0.33f),
    ];

    public static GameObject Build(TerrainComponent terrain, Vector2[] line, string name = "Road")
    {
        var road = new GameObject(name);
        var (middles, sides) = Centreline(line);
        for (int start = 0; start < middles.Count - 1; start += PieceLength)
        {
            int end = Math.Min(start + PieceLength, middles.Count - 1);
            var shape = new List<Vector3>();
            var colours = new List<Color>();
            for (int i = start; i < end; i++)
            {
                for (int s = 0; s < Strips.Length; s++)
                {
                    var a = Point(terrain, middles[i], sides[i], Across[s]);
                    var b = Point(terrain, middles[i], sides[i], Across[s + 1]);
                    var c = Point(terrain, middles[i + 1], sides[i + 1], Across[s]);
                    var d = Point(terrain, middles[i + 1], sides[i + 1], Across[s + 1]);
                    Upward(shape, colours, a, b, d, Strips[s]);
                    Upward(shape, colours, a, d, c, Strips[s]);
                }
            }
            var indices = Enumerable.Range(0, shape.Count).ToArray();
            var mesh = new Mesh($"{name} {start}", [.. shape], indices, null, [.. colours]);
            var piece = MeshRenderer.AddPart(road, "Road piece", mesh, Color.White, Vector3.Zero, Vector3.One);
            piece.Material.Name = "Road";
        }
        return road;
    }

    /// <summary>Points a metre apart along the line, each with the unit vector to its right (mitred at the bends).</summary>
    public static (List<Vector2> Middles, List<Vector2> Sides) Centreline(Vector2[] line)
    {
        var middles = new List<Vector2>();
        var sides = new List<Vector2>();
        for (int i = 1; i < line.Length; i++)
        {
            var from = line[i - 1];
            var to = line[i];
            float length = Vector2.Distance(from, to);
            int steps = Math.Max(1, (int)MathF.Ceiling(length / Spacing));
            var right = Right(to - from);
            for (int k = i == 1 ? 0 : 1; k <= steps; k++)
            {
                middles.Add(Vector2.Lerp(from, to, k / (float)steps));
                var side = right;
                if (k == steps && i + 1 < line.Length)
                {
                    side = Vector2.Normalize(right + Right(line[i + 1] - to));
                }
                else if (k == 0 && i > 1)
                {
                    side = Vector2.Normalize(right + Right(from - line[i - 2]));
                }
                sides.Add(side);
            }
        }
        return (middles, sides);
    }

    static Vector2 Right(Vector2 along)
    {
        var d = Vector2.Normalize(along);
        return new Vector2(d.Y, -d.X);
    }

    static Vector3 Point(TerrainComponent terrain, Vector2 middle, Vector2 side, float across)
    {
        var p = middle + side * (across * Width / 2);
        return new Vector3(p.X, GroundSurface.Height(terrain, p.X, p.Y) + Lift, p.Y);
    }

    /// <summary>A triangle facing the sky: its <c>Cross(b - a, c - a)</c> points down into the ground.</summary>
    static void Upward(List<Vector3> shape, List<Color> colours, Vector3 a, Vector3 b, Vector3 c, Color colour)
    {
        if (Vector3.Cross(b - a, c - a).Y > 0f)
        {
            (b, c) = (c, b);
        }
        shape.Add(a);
        shape.Add(b);
        shape.Add(c);
        colours.Add(colour);
        colours.Add(colour);
        colours.Add(colour);
    }
}
