using System.Numerics;
using Ashfields.Engine.Core;
using Ashfields.Engine.Mathematics;
using Ashfields.Game.Progression;

namespace Ashfields.Game.Scenes.Levels;

/// <summary>
/// The numbered levels "1", "2" and "3", one after the other, and the sandbox: each its own ground, huts,
/// light and crowd of zombies, built by <see cref="NumberedLevel"/> and started through the networking
/// layer like every level.
/// </summary>
public static class NumberedLevels
{
    public const string SandboxScene = "sandbox";

    /// <summary>A quiet crossing in the early morning: three huts along a track, few zombies and far off.</summary>
    public static readonly LevelLayout Crossing = new(
        "1", Seed: 101, Size: 360f, Hills: 3f, Trees: 260,
        Huts: [(new(14, 6), 250), (new(-12, 10), 120), (new(4, 22), 180)],
        Spawn: new(0, 0), TimeOfDay: 0.04f, Fog: new Color(0.74f, 0.68f, 0.62f), FogEnd: 150f,
        ZombieSites: [(new(70, 50), 12, 2, false), (new(-80, -40), 12, 2, false)], ZombieEvery: 8f,
        Animals: [(new(-60, 70), false)],
        Goal: new LevelGoalSpec(SurviveSeconds: 45f, ZombieKills: 0));

    /// <summary>A farm at dusk: huts round a yard in a hollow, zombies closer and in packs.</summary>
    public static readonly LevelLayout Farm = new(
        "2", Seed: 202, Size: 400f, Hills: 6f, Trees: 340,
        Huts: [(new(13, -11), 0), (new(-10, -8), 0), (new(0, 12), 180), (new(18, 10), 225)],
        Spawn: new(0, -1), TimeOfDay: 0.52f, Fog: new Color(0.62f, 0.48f, 0.42f), FogEnd: 110f,
        ZombieSites: [(new(45, 30), 12, 3, false), (new(-40, 35), 12, 3, true), (new(0, -55), 14, 4, false)], ZombieEvery: 5f,
        Animals: [(new(80, -70), true)],
        Goal: new LevelGoalSpec(SurviveSeconds: 0f, ZombieKills: 5));

    /// <summary>The last camp by night in broken hills: a ring of huts and zombies all round.</summary>
    public static readonly LevelLayout Camp = new(
        "3", Seed: 303, Size: 420f, Hills: 9f, Trees: 420,
        Huts: [(new(0, 14), 180), (new(15, -11), 300), (new(-12, -8), 60), (new(20, 8), 250), (new(-20, 8), 110)],
        Spawn: new(0, 0), TimeOfDay: 0.78f, Fog: new Color(0.22f, 0.24f, 0.3f), FogEnd: 80f,
        ZombieSites: [(new(35, 0), 12, 4, true), (new(-35, 0), 12, 4, true), (new(0, 40), 12, 4, false), (new(0, -40), 12, 4, true), (new(30, 35), 10, 3, false)], ZombieEvery: 3f,
        Animals: [],
        Goal: new LevelGoalSpec(SurviveSeconds: 180f, ZombieKills: 0));

    /// <summary>The sandbox: open noon ground with huts to build round and no zombies.</summary>
    public static readonly LevelLayout Sandbox = new(
        SandboxScene, Seed: 404, Size: 400f, Hills: 4f, Trees: 300,
        Huts: [(new(12, 0), 270), (new(-12, 0), 90)],
        Spawn: new(0, 0), TimeOfDay: 0.25f, Fog: new Color(0.7f, 0.7f, 0.68f), FogEnd: 170f,
        ZombieSites: [], ZombieEvery: 10f,
        Animals: [(new(60, 60), false), (new(-70, -50), false)],
        Goal: null);

    public static readonly LevelLayout[] All = [Crossing, Farm, Camp, Sandbox];

    /// <summary>Registers every numbered level and the sandbox as scenes of the world.</summary>
    public static void Register(World world)
    {
        foreach (var layout in All)
        {
            world.Scenes.Register(layout.SceneName, w => NumberedLevel.Build(w, layout));
        }
    }

    /// <summary>The level list's cards, in display order.</summary>
    public static LevelPreset[] Presets() =>
    [
        new() { LevelName = "Ashfields", TitleKey = "level.ashfields", Detail = "level.ashfields.about", SceneName = Scenes.Level.AshfieldsLevel.SceneName },
        new() { LevelName = LevelPreset.SandboxName, TitleKey = "progress.sandbox", Detail = "progress.sandbox.about", SceneName = SandboxScene },
    ];

    /// <summary>The layout of a numbered level, or none.</summary>
    public static LevelLayout? Of(int level) => Array.Find(All, l => l.SceneName == LevelProgress.SceneOf(level));
}
