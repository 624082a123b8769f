using System.Numerics;

namespace Ashfields.Game.Scenes.Level;

/// <summary>
/// Where things are in the level, in metres on the ground (x, z) from its centre, where the players start:
/// the old huts round the start, a village to the north-east, a farm to the south-west, a camp to the south,
/// the roads between them, and the sites where creatures and loot appear.
/// </summary>
public static class AshfieldsMap
{
    /// <summary>The huts round the players' start.</summary>
    public static readonly (Vector2 Centre, float Facing)[] StartHuts = [(new(18, 10), 200), (new(-22, 16), 150), (new(6, -28), 10)];

    public static readonly Vector2 Village = new(210, 170);
    public static readonly Vector2 Farm = new(-230, -150);
    public static readonly Vector2 Camp = new(70, -320);

    /// <summary>The village's huts in two rows along its street (which runs east and west), doorways facing the street.</summary>
    public static readonly (Vector2 Centre, float Facing)[] VillageHuts =
        [(Village + new Vector2(-21, -9), 0), (Village + new Vector2(-9, -9), 0), (Village + new Vector2(5, -9), 0), (Village + new Vector2(17, -9), 0),
         (Village + new Vector2(-20, 9), 180), (Village + new Vector2(-7, 9), 180), (Village + new Vector2(7, 9), 180), (Village + new Vector2(19, 9), 180)];

    /// <summary>The village street's ends.</summary>
    public static readonly Vector2 StreetWest = Village + new Vector2(-36, 0), StreetEast = Village + new Vector2(36, 0);

    public static readonly (Vector2 Centre, float Facing)[] FarmHuts = [(Farm + new Vector2(0, 8), 180), (Farm + new Vector2(12, -6), 270)];

    public static readonly (Vector2 Centre, float Facing)[] CampHuts = [(Camp + new Vector2(-8, 4), 100)];

    /// <summary>The roads, each a line of points from the start out to a place.</summary>
    public static readonly Vector2[][] Roads =
    [
        [new(0, 4), new(40, 30), new(110, 80), new(160, 140), StreetWest],
        [StreetWest, StreetEast],
        [new(-4, 0), new(-60, -30), new(-150, -90), Farm + new Vector2(8, 0)],
        [new(2, -6), new(20, -90), new(40, -200), Camp + new Vector2(0, 10)],
        [StreetEast, StreetEast + new Vector2(6, -30), new(230, 0), new(150, -200), Camp + new Vector2(12, 0)],
    ];

    /// <summary>Zombie sites: where, how big an area, how many at most, and whether runners come too.</summary>
    public static readonly (Vector2 Centre, float Size, int Max, bool Runners)[] ZombieSites =
    [
        (new(120, 45), 14, 4, true), (new(-95, 90), 14, 4, false), (new(-40, -125), 12, 3, true),
        (Village + new Vector2(0, -2), 16, 6, true), (Village + new Vector2(40, 35), 12, 4, false),
        (Farm + new Vector2(-20, 20), 12, 4, false), (Camp + new Vector2(15, -15), 12, 5, true),
        (new(300, -150), 16, 5, false), (new(-300, 250), 16, 5, true), (new(-100, 350), 14, 4, false),
    ];

    /// <summary>Animal areas: where, how big, and whether wolves (else deer) live there.</summary>
    public static readonly (Vector2 Centre, float Size, bool Wolves)[] AnimalAreas =
    [
        (Farm + new Vector2(-45, -40), 30, false), (new(-160, 60), 30, false), (new(330, 260), 30, false),
        (Camp + new Vector2(-70, -60), 30, true), (new(-330, -330), 30, true), (new(380, -360), 30, true),
    ];

    /// <summary>Landmarks seen from afar: a water tower in the village, a silo at the farm, a watchtower at the camp.</summary>
    public static readonly Vector2 WaterTower = Village + new Vector2(4, 22);

    /// <summary>The village well, at the west end of the street.</summary>
    public static readonly Vector2 Well = Village + new Vector2(-29, 5);

    /// <summary>The farm's ploughed fields: a corner and a size.</summary>
    public static readonly (Vector2 Corner, Vector2 Size)[] Fields = [(Farm + new Vector2(-29, -29), new(22, 18)), (Farm + new Vector2(-29, -8), new(14, 12))];

    /// <summary>Flat ground left free east of the village street, for what players build.</summary>
    public static readonly Vector2 BuildingGround = Village + new Vector2(30, -16);

    /// <summary>The lake in the north-west: its middle and its radius at the rim.</summary>
    public static readonly Vector2 Lake = new(-150, 215);
    public const float LakeRadius = 46f;

    /// <summary>The flattened ground of each place and how far it reaches.</summary>
    public static readonly (Vector2 Centre, float Radius)[] LevelledPlaces = [(Village, 46f), (Farm, 42f), (Camp, 30f), (Lake, LakeRadius + 14f)];
    public static readonly Vector2 Silo = Farm + new Vector2(-10, -8);
    public static readonly Vector2 Watchtower = Camp + new Vector2(8, 8);

    /// <summary>Places kept clear of trees, with their radius.</summary>
    public static IEnumerable<(Vector2 Centre, float Radius)> Clearings()
    {
        foreach (var (centre, _) in StartHuts)
        {
            yield return (centre, 7);
        }
        yield return (new(0, 0), 10);
        yield return (new(-6, -12), 8);
        yield return (Village, 42);
        yield return (Lake, LakeRadius + 4);
        yield return (Farm, 28);
        yield return (Camp, 20);
        foreach (var road in Roads)
        {
            for (int i = 1; i < road.Length; i++)
            {
                float length = Vector2.Distance(road[i - 1], road[i]);
                for (float s = 0; s < length; s += 8)
                {
                    yield return (Vector2.Lerp(road[i - 1], road[i], s / length), 5);
                }
            }
        }
    }
}
