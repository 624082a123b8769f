using System.Numerics;
using Ashfields.Engine.Mathematics;

namespace Ashfields.Game.Scenes.Levels;

/// <summary>What the player must do to finish a numbered level: hold out a while, or put down zombies.</summary>
public sealed record LevelGoalSpec(float SurviveSeconds, int ZombieKills);

/// <summary>
/// One numbered level's place: its ground (seed, size, how hilly, how wooded), the huts and where they face,
/// where players start, the time of day it begins at, its light, and how many zombies come where.
/// </summary>
public sealed record LevelLayout(
    string SceneName,
    int Seed,
    float Size,
    float Hills,
    int Trees,
    (Vector2 Centre, float Facing)[] Huts,
    Vector2 Spawn,
    float TimeOfDay,
    Color Fog,
    float FogEnd,
    (Vector2 Centre, float Size, int Max, bool Runners)[] ZombieSites,
    float ZombieEvery,
    (Vector2 Centre, bool Wolves)[] Animals,
    LevelGoalSpec? Goal);
