using System.Numerics;
using TerrainComponent = Ashfields.Engine.Terrain.Terrain;

namespace Ashfields.Game.Scenes.Level.Land;

/// <summary>
/// The ground as it is drawn and walked on: the terrain's flat triangles (each cell split from (x+1, z) to
/// (x, z+1), as the renderer and the collider split it), not the smooth bilinear height, which lies up to a
/// tenth of a metre off them. Whatever must sit on the ground (floors, roads) is measured here.
/// </summary>
public static class GroundSurface
{
    /// <summary>World Y of the drawn ground under world point (<paramref name="x"/>, <paramref name="z"/>).</summary>
    public static float Height(TerrainComponent terrain, float x, float z)
    {
        if (terrain.Data is not { } data)
        {
            return terrain.Transform.Position.Y;
        }
        var origin = terrain.Transform.Position;
        var cell = data.CellSize;
        int last = data.HeightmapResolution - 1;
        float gx = Math.Clamp((x - origin.X) / cell.X, 0f, last), gz = Math.Clamp((z - origin.Z) / cell.Y, 0f, last);
        int cx = Math.Min((int)gx, last - 1), cz = Math.Min((int)gz, last - 1);
        float fx = gx - cx, fz = gz - cz;
        float a = data.GetHeight(cx, cz), b = data.GetHeight(cx + 1, cz), c = data.GetHeight(cx, cz + 1), d = data.GetHeight(cx + 1, cz + 1);
        float h = fx + fz <= 1f
            ? a + (b - a) * fx + (c - a) * fz
            : d + (c - d) * (1f - fx) + (b - d) * (1f - fz);
        return origin.Y + h * data.Size.Y;
    }

    /// <summary>The highest and lowest drawn ground under a turned rectangle (half sizes in its own x and z), sampled finer than the terrain's cells.</summary>
    public static (float Lowest, float Highest) Range(TerrainComponent terrain, Vector3 centre, Quaternion turn, Vector2 half)
    {
        float lowest = float.MaxValue, highest = float.MinValue;
        const int steps = 12;
        for (int i = 0; i <= steps; i++)
        {
            for (int j = 0; j <= steps; j++)
            {
                var local = new Vector3((i / (float)steps * 2 - 1) * half.X, 0, (j / (float)steps * 2 - 1) * half.Y);
                var p = centre + Vector3.Transform(local, turn);
                float h = Height(terrain, p.X, p.Z);
                lowest = MathF.Min(lowest, h);
                highest = MathF.Max(highest, h);
            }
        }
        return (lowest, highest);
    }
}
