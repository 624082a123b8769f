using System.Numerics;
using Ashfields.Engine.Diagnostics;
using Ashfields.Engine.Mathematics;

namespace Ashfields.Engine.Terrain;

/// <summary>
/// A heightfield: a square grid of <see cref="HeightmapResolution"/> × <see cref="HeightmapResolution"/> heights
/// from 0 to 1, stretched over <see cref="Size"/> (X width, Y height of a height of 1, Z length) from the terrain
/// object's position. Grid point (x, z) lies at (x, h, z) × the cell size. Each cell is two triangles, split from
/// (x+1, z) to (x, z+1); the sampled heights, the collisions, the rays and the drawn ground all use them.
/// </summary>
public sealed class TerrainData
{
    public const int MinimumResolution = 2;
    public const int MaximumResolution = 4097;

    readonly float[] heights;
    Vector3 size;
    float lowest;
    float highest;

    public TerrainData(int heightmapResolution, Vector3 size)
    {
        if (heightmapResolution is < MinimumResolution or > MaximumResolution)
        {
            throw new ArgumentOutOfRangeException(nameof(heightmapResolution), heightmapResolution, $"A heightmap has {MinimumResolution} to {MaximumResolution} points a side.");
        }
        if (!ValidSize(size))
        {
            throw new ArgumentOutOfRangeException(nameof(size), size, "A terrain's size must be positive and finite.");
        }
        HeightmapResolution = heightmapResolution;
        this.size = size;
        heights = new float[heightmapResolution * heightmapResolution];
    }

    public int HeightmapResolution { get; }

    /// <summary>Width (X), height of a full height (Y) and length (Z) in world units.</summary>
    public Vector3 Size
    {
        get => size;
        set
        {
            if (!ValidSize(value))
            {
                Log.Error($"TerrainData: size {value} must be positive and finite; kept {size}");
                return;
            }
            size = value;
            Touch();
        }
    }

    /// <summary>Distance between neighbouring grid points along X and Z.</summary>
    public Vector2 CellSize => new(size.X / (HeightmapResolution - 1), size.Z / (HeightmapResolution - 1));

    /// <summary>Bumped by every change of heights or size.</summary>
    public int Version { get; private set; }

    /// <summary>Raised after heights or size changed, for renderers and colliders.</summary>
    public event Action<TerrainData>? Changed;

    /// <summary>The stored height (0 to 1) of grid point (x, z).</summary>
    public float GetHeight(int x, int z)
    {
        int r = HeightmapResolution;
        return heights[Math.Clamp(z, 0, r - 1) * r + Math.Clamp(x, 0, r - 1)];
    }

    /// <summary>
    /// Writes a block of heights with its first row at (<paramref name="xBase"/>, <paramref name="zBase"/>):
    /// <c>values[z, x]</c>. Values are clamped to 0..1. A block that does not fit, or holds a value that is not a
    /// number, is refused whole with an error line.
    /// </summary>
    public bool SetHeights(int xBase, int zBase, float[,] values)
    {
        int rows = values.GetLength(0);
        int columns = values.GetLength(1);
        int r = HeightmapResolution;
        if (xBase < 0 || zBase < 0 || xBase + columns > r || zBase + rows > r)
        {
            Log.Error($"TerrainData.SetHeights: a {columns}×{rows} block at ({xBase}, {zBase}) does not fit a {r}×{r} heightmap");
            return false;
        }
        foreach (float v in values)
        {
            if (!float.IsFinite(v))
            {
                Log.Error($"TerrainData.SetHeights: the block holds {v}; nothing written");
                return false;
            }
        }
        for (int z = 0; z < rows; z++)
        {
            for (int x = 0; x < columns; x++)
            {
                heights[(zBase + z) * r + xBase + x] = MathX.Clamp01(values[z, x]);
            }
        }
        Touch();
        return true;
    }

    /// <summary>
    /// Height in world units above the terrain's base at a normalised position (0..1 on X and Z): the height of the
    /// cell's triangle under it, so what stands on the sampled height stands on the ground that is drawn and collided.
    /// </summary>
    public float GetInterpolatedHeight(float normalizedX, float normalizedZ)
    {
        int r = HeightmapResolution;
        float fx = MathX.Clamp01(normalizedX) * (r - 1);
        float fz = MathX.Clamp01(normalizedZ) * (r - 1);
        int x = Math.Min((int)fx, r - 2);
        int z = Math.Min((int)fz, r - 2);
        float tx = fx - x;
        float tz = fz - z;
        float h10 = heights[z * r + x + 1];
        float h01 = heights[(z + 1) * r + x];
        // the cell splits from (x+1, z) to (x, z+1): the near triangle holds (x, z), the far one (x+1, z+1)
        if (tx + tz <= 1f)
        {
            float h00 = heights[z * r + x];
            return (h00 + (h10 - h00) * tx + (h01 - h00) * tz) * size.Y;
        }
        float h11 = heights[(z + 1) * r + x + 1];
        return (h11 + (h01 - h11) * (1f - tx) + (h10 - h11) * (1f - tz)) * size.Y;
    }

    /// <summary>The unit surface normal at a normalised position, from the sampled heights half a cell around it.</summary>
    public Vector3 GetInterpolatedNormal(float normalizedX, float normalizedZ)
    {
        var cell = CellSize;
        float dx = 0.5f / (HeightmapResolution - 1);
        float slopeX = (GetInterpolatedHeight(normalizedX + dx, normalizedZ) - GetInterpolatedHeight(normalizedX - dx, normalizedZ)) / cell.X;
        float slopeZ = (GetInterpolatedHeight(normalizedX, normalizedZ + dx) - GetInterpolatedHeight(normalizedX, normalizedZ - dx)) / cell.Y;
        return Vector3.Normalize(new Vector3(-slopeX, 1f, -slopeZ));
    }

    /// <summary>Grid points in the terrain's own space and the triangles over them (two per cell, facing up).</summary>
    internal (Vector3[] Vertices, int[] Indices) BuildMesh()
    {
        int r = HeightmapResolution;
        var cell = CellSize;
        var vertices = new Vector3[r * r];
        for (int z = 0; z < r; z++)
        {
            for (int x = 0; x < r; x++)
            {
                vertices[z * r + x] = new Vector3(x * cell.X, heights[z * r + x] * size.Y, z * cell.Y);
            }
        }
        var indices = new int[(r - 1) * (r - 1) * 6];
        int i = 0;
        for (int z = 0; z < r - 1; z++)
        {
            for (int x = 0; x < r - 1; x++)
            {
                int a = z * r + x;
                int b = a + 1;
                int c = a + r;
                int d = c + 1;
                indices[i++] = a;
                indices[i++] = c;
                indices[i++] = b;
                indices[i++] = b;
                indices[i++] = c;
                indices[i++] = d;
            }
        }
        return (vertices, indices);
    }

    /// <summary>
    /// The first crossing of a ray (in the terrain's own space, unit <paramref name="direction"/>) with the ground
    /// triangles, from either side. Walks the cells under the ray in order, so the first cell with a hit holds the nearest.
    /// </summary>
    internal bool Raycast(Vector3 origin, Vector3 direction, float maxDistance, out float distance, out Vector3 normal)
    {
        distance = 0f;
        normal = Vector3.Zero;
        var max = new Vector3(size.X, highest, size.Z);
        var min = new Vector3(0f, lowest, 0f);
        if (!ClipToBox(origin, direction, min, max, ref distance, out float exit))
        {
            return false;
        }
        exit = MathF.Min(exit, maxDistance);
        if (distance > exit)
        {
            return false;
        }
        int r = HeightmapResolution;
        var cell = CellSize;
        var entry = origin + direction * distance;
        int x = Math.Clamp((int)MathF.Floor(entry.X / cell.X), 0, r - 2);
        int z = Math.Clamp((int)MathF.Floor(entry.Z / cell.Y), 0, r - 2);
        int stepX = direction.X > 0 ? 1 : -1;
        int stepZ = direction.Z > 0 ? 1 : -1;
        float deltaX = MathF.Abs(direction.X) > 1e-12f ? cell.X / MathF.Abs(direction.X) : float.PositiveInfinity;
        float deltaZ = MathF.Abs(direction.Z) > 1e-12f ? cell.Y / MathF.Abs(direction.Z) : float.PositiveInfinity;
        float nextX = float.IsPositiveInfinity(deltaX) ? float.PositiveInfinity
            : distance + ((stepX > 0 ? (x + 1) * cell.X - entry.X : entry.X - x * cell.X) / MathF.Abs(direction.X));
        float nextZ = float.IsPositiveInfinity(deltaZ) ? float.PositiveInfinity
            : distance + ((stepZ > 0 ? (z + 1) * cell.Y - entry.Z : entry.Z - z * cell.Y) / MathF.Abs(direction.Z));
        for (int guard = 0; guard < 2 * r + 2; guard++)
        {
            if (CellHit(x, z, origin, direction, exit, out distance, out normal))
            {
                return true;
            }
            if (nextX < nextZ)
            {
                if (nextX > exit)
                {
                    break;
                }
                x += stepX;
                nextX += deltaX;
            }
            else
            {
                if (nextZ > exit)
                {
                    break;
                }
                z += stepZ;
                nextZ += deltaZ;
            }
            if (x < 0 || z < 0 || x > r - 2 || z > r - 2)
            {
                break;
            }
        }
        return false;
    }

    bool CellHit(int x, int z, Vector3 origin, Vector3 direction, float maxDistance, out float distance, out Vector3 normal)
    {
        var cell = CellSize;
        int r = HeightmapResolution;
        Vector3 Corner(int cx, int cz) => new(cx * cell.X, heights[cz * r + cx] * size.Y, cz * cell.Y);
        var a = Corner(x, z);
        var b = Corner(x + 1, z);
        var c = Corner(x, z + 1);
        var d = Corner(x + 1, z + 1);
        distance = float.PositiveInfinity;
        normal = Vector3.Zero;
        if (RayTriangle(origin, direction, a, c, b, out float t1) && t1 <= maxDistance)
        {
            distance = t1;
            normal = Vector3.Normalize(Vector3.Cross(c - a, b - a));
        }
        if (RayTriangle(origin, direction, b, c, d, out float t2) && t2 <= maxDistance && t2 < distance)
        {
            distance = t2;
            normal = Vector3.Normalize(Vector3.Cross(c - b, d - b));
        }
        if (float.IsPositiveInfinity(distance))
        {
            return false;
        }
        if (Vector3.Dot(normal, direction) > 0f)
        {
            normal = -normal;
        }
        return true;
    }

    /// <summary>Ray against a triangle, both faces, with a little tolerance on the edges so rays through grid points hit.</summary>
    static bool RayTriangle(Vector3 origin, Vector3 direction, Vector3 a, Vector3 b, Vector3 c, out float t)
    {
        const float edge = 1e-5f;
        t = 0f;
        var e1 = b - a;
        var e2 = c - a;
        var p = Vector3.Cross(direction, e2);
        float det = Vector3.Dot(e1, p);
        if (MathF.Abs(det) < 1e-12f)
        {
            return false;
        }
        float inv = 1f / det;
        var s = origin - a;
        float u = Vector3.Dot(s, p) * inv;
        if (u < -edge || u > 1f + edge)
        {
            return false;
        }
        var q = Vector3.Cross(s, e1);
        float v = Vector3.Dot(direction, q) * inv;
        if (v < -edge || u + v > 1f + edge)
        {
            return false;
        }
        t = Vector3.Dot(e2, q) * inv;
        return t >= 0f;
    }

    /// <summary>Slab test: where a ray enters and leaves a box, starting no earlier than <paramref name="enter"/>.</summary>
    static bool ClipToBox(Vector3 origin, Vector3 direction, Vector3 min, Vector3 max, ref float enter, out float exit)
    {
        const float pad = 1e-3f;
        exit = float.PositiveInfinity;
        for (int axis = 0; axis < 3; axis++)
        {
            float o = origin[axis];
            float d = direction[axis];
            float lo = min[axis] - pad;
            float hi = max[axis] + pad;
            if (MathF.Abs(d) < 1e-12f)
            {
                if (o < lo || o > hi)
                {
                    return false;
                }
                continue;
            }
            float t0 = (lo - o) / d;
            float t1 = (hi - o) / d;
            if (t0 > t1)
            {
                (t0, t1) = (t1, t0);
            }
            enter = MathF.Max(enter, t0);
            exit = MathF.Min(exit, t1);
            if (enter > exit)
            {
                return false;
            }
        }
        return true;
    }

    void Touch()
    {
        lowest = float.PositiveInfinity;
        highest = float.NegativeInfinity;
        foreach (float h in heights)
        {
            lowest = MathF.Min(lowest, h);
            highest = MathF.Max(highest, h);
        }
        lowest *= size.Y;
        highest *= size.Y;
        Version++;
        Changed?.Invoke(this);
    }

    static bool ValidSize(Vector3 s) => MathX.IsFinite(s) && s.X > 0f && s.Y > 0f && s.Z > 0f;
}
