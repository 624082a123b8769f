using System.Numerics;
using Ashfields.Engine.Mathematics;

namespace Ashfields.Game.Scenes.Level.Land;

/// <summary>What covers the ground at a place.</summary>
public enum GroundBand
{
    Grass,
    DryGrass,
    Dirt,
    Rock,
    Sand,
    Verge,
    Soil,
    Crop,
}

/// <summary>
/// The level's ground colours: green grass in the low ground, dry grass up the hills, bare dirt on the
/// slopes and rock on the steepest and highest, sand round the lake, worn verges beside the roads and the
/// farm's ploughed rows. The terrain asks it for every triangle when it builds its surface.
/// </summary>
public sealed class GroundPalette
{
    /// <summary>Slope (1 less the normal's up part) from which bare dirt shows, and rock.</summary>
    public const float DirtSlope = 0.025f, RockSlope = 0.07f;

    /// <summary>Heights where dry grass takes over from green, and where the bare tops begin.</summary>
    public const float DryFrom = 6.5f, RockFrom = 10.5f;

    /// <summary>How far beside a road's middle the ground is worn.</summary>
    public const float VergeWidth = 2.4f;

    /// <summary>How far above the water the shore is sand.</summary>
    public const float ShoreRise = 0.55f;

    static readonly Color[] Colours =
    [
        new(0.41f, 0.47f, 0.29f), new(0.55f, 0.53f, 0.37f), new(0.48f, 0.39f, 0.29f), new(0.5f, 0.49f, 0.47f),
        new(0.67f, 0.61f, 0.46f), new(0.48f, 0.46f, 0.32f), new(0.37f, 0.28f, 0.21f), new(0.5f, 0.52f, 0.29f),
    ];

    readonly (Vector2 From, Vector2 To)[] roads;
    readonly Vector2 lake;
    readonly float lakeReach, waterLevel;
    readonly (Vector2 Corner, Vector2 Size)[] fields;

    public GroundPalette(IEnumerable<Vector2[]> roadLines, Vector2 lake, float lakeRadius, float waterLevel, IEnumerable<(Vector2 Corner, Vector2 Size)> fields)
    {
        roads = [.. roadLines.SelectMany(line => line.Zip(line.Skip(1)))];
        this.lake = lake;
        lakeReach = lakeRadius * 1.15f;
        this.waterLevel = waterLevel;
        this.fields = [.. fields];
    }

    /// <summary>The palette of the level "ashfields".</summary>
    public static GroundPalette Ashfields() =>
        new(AshfieldsMap.Roads, AshfieldsMap.Lake, AshfieldsMap.LakeRadius, LevelGround.WaterLevel, AshfieldsMap.Fields);

    public static Color ColourOf(GroundBand band) => Colours[(int)band];

    /// <summary>What covers the ground at world point <paramref name="at"/> where it slopes by <paramref name="slope"/>.</summary>
    public GroundBand Band(Vector3 at, float slope)
    {
        var flat = new Vector2(at.X, at.Z);
        if (Vector2.Distance(flat, lake) < lakeReach && at.Y < waterLevel + ShoreRise)
        {
            return GroundBand.Sand;
        }
        if (slope >= RockSlope || at.Y >= RockFrom)
        {
            return GroundBand.Rock;
        }
        if (NearRoad(flat))
        {
            return GroundBand.Verge;
        }
        foreach (var (corner, size) in fields)
        {
            var local = flat - corner;
            if (local.X >= 0 && local.Y >= 0 && local.X <= size.X && local.Y <= size.Y)
            {
                // furrows across the field, four metres a pair
                return local.Y % 4f < 2f ? GroundBand.Soil : GroundBand.Crop;
            }
        }
        if (slope >= DirtSlope)
        {
            return GroundBand.Dirt;
        }
        // the edge of the dry grass wanders with the lie of the land
        float edge = DryFrom + 1.2f * MathF.Sin(at.X * 0.013f + 0.5f) * MathF.Cos(at.Z * 0.011f);
        return at.Y >= edge ? GroundBand.DryGrass : GroundBand.Grass;
    }

    /// <summary>The colour of one terrain triangle: its band's, shaded a little by its seed so the facets show.</summary>
    public Color Colour(Vector3 at, float slope, int seed)
    {
        var colour = ColourOf(Band(at, slope));
        uint hash = (uint)seed * 2654435761u;
        float shade = 0.96f + (hash >> 24) / 255f * 0.08f;
        return new Color(colour.R * shade, colour.G * shade, colour.B * shade);
    }

    bool NearRoad(Vector2 p)
    {
        foreach (var (a, b) in roads)
        {
            if (DistanceToSegment(p, a, b) < VergeWidth)
            {
                return true;
            }
        }
        return false;
    }

    public static float DistanceToSegment(Vector2 p, Vector2 a, Vector2 b)
    {
        var ab = b - a;
        float t = Math.Clamp(Vector2.Dot(p - a, ab) / MathF.Max(ab.LengthSquared(), 1e-6f), 0f, 1f);
        return Vector2.Distance(p, a + ab * t);
    }
}
