/*
 * Checks the player manager's rules in a world with one manager and an in-memory preference store.
 * The constructor builds both and runs one frame; after that the tests call the manager directly
 * and read results from return values, stored preferences, the log or positions. Spawn points and
 * character presets are not passed in: a test creates them as world objects or sets them on the
 * static Drova, and the manager looks them up there. They must therefore exist before
 * FindASpawnPoint or InstantiatePlayer is called.
 */
using System.Numerics;
using Ashfields.Engine.Core;
using Ashfields.Engine.Persistence;
using Ashfields.Game.Core;
using Ashfields.Game.Hud.Creation;
using Ashfields.Game.Items;
using Ashfields.Game.Net;
using Ashfields.Game.Player;
using Ashfields.Game.Scenes.Templates;
using Ashfields.Game.Shell.InGame;
using Ashfields.Game.Tests.Core;

namespace Ashfields.Game.Tests.Player;

/// <summary>The player manager's rules that need no network: experience, spawn points, reset.</summary>
public sealed class PlayerRulesTests : IDisposable
{
    readonly World world;
    readonly MemoryPreferenceStore prefs;
    readonly PlayerManager manager;

    public PlayerRulesTests()
    {
        world = TestKit.NewWorld(out prefs);
        manager = new GameObject("PlayerManager").AddComponent<PlayerManager>();
        // The manager gets one frame with its settings untouched before a test changes them; the
        // reset test expects those first values back.
        world.Tick(1.0 / 60);
    }

    public void Dispose() => world.Dispose();

    /// <summary>
    /// A level costs 50 times its number, and the cost is taken from the experience. From level 1,
    /// a gain of 150 pays 50 and then 100, which ends at level 3 with 0 left.
    /// </summary>
    [Theory]
    [InlineData(40, 1, 70, 60, 2)] // 110 reaches 50; the remaining 60 does not reach 100
    [InlineData(0, 1, 150, 0, 3)] // one gain, two levels
    [InlineData(0, 1, 49, 49, 1)]
    [InlineData(10, 4, 190, 0, 5)] // exactly the 200 level 4 needs
    [InlineData(-1, -1, 30, 30, 1)] // nothing stored yet: level 1 from zero
    public void Experience_raises_as_many_levels_as_it_pays_for(int exp, int level, int gain, int expAfter, int levelAfter)
    {
        // Level -1 marks the case that leaves both keys unwritten, so the manager has to supply
        // its own starting level.
        if (level > 0)
        {
            prefs.SetInt(PlayerManager.ExpKey, exp);
            prefs.SetInt(PlayerManager.LevelKey, level);
        }
        manager.AddExp(gain);
        Assert.Equal(expAfter, prefs.GetInt(PlayerManager.ExpKey));
        Assert.Equal(levelAfter, prefs.GetInt(PlayerManager.LevelKey));
    }

    /// <summary>
    /// Places the points at x = 10, 20, 30 and so on, so each position identifies its point and
    /// none equals the origin, the answer for a level without points.
    /// </summary>
    static List<Transform> Spawners(params int[] indexes) => indexes.Select((index, i) =>
    {
        var go = new GameObject("Spawn" + i);
        go.Transform.Position = new Vector3(10 * (i + 1), 0, 0);
        go.AddComponent<PlayerSpawner>().Index = index;
        return go.Transform;
    }).ToList();

    [Theory]
    [InlineData(new[] { -1, -1, -1 }, 1, 1)] // by list position
    [InlineData(new[] { 7, 5, 9 }, 5, 1)] // a point answering to the number wins, even out of the list's range
    [InlineData(new[] { 2, 0, 1 }, 0, 1)] // ... and over the list position
    public void A_spawn_point_is_found_by_its_number_then_by_its_place(int[] indexes, int asked, int expected)
    {
        var points = Spawners(indexes);
        Assert.Equal(points[expected].Position, manager.FindASpawnPoint(asked));
    }

    /// <summary>
    /// The value -1 is also the Index each of these points holds, yet asking for it must still give
    /// varying points, not one fixed match.
    /// </summary>
    [Theory]
    [InlineData(5)]
    [InlineData(-1)]
    public void A_number_no_point_answers_to_and_out_of_range_picks_any_point_at_random(int asked)
    {
        var points = Spawners(-1, -1, -1);
        // With an even choice among three points, 60 draws all landing on the same one has a
        // chance of 3 in 3^60, so the count check below does not fail by bad luck in practice.
        var picked = Enumerable.Range(0, 60).Select(_ => manager.FindASpawnPoint(asked)).ToHashSet();
        Assert.Subset(points.Select(p => p.Position).ToHashSet(), picked);
        Assert.True(picked.Count > 1, "always the same point");
    }

    [Fact]
    public void New_players_start_at_the_spawn_point_itself_and_beside_it_when_it_is_taken()
    {
        Spawners(0);
        PlayerTemplate.Register(world);
        // The preset takes its prefab from the world's templates, so PlayerTemplate has to be
        // registered first.
        var presets = new GameObject("CharacterManager").AddComponent<CharacterManager>();
        presets.CharacterPresets = [new CharacterPreset { CharacterPrefab = world.GetTemplate(PlayerTemplate.Name) }];
        Drova.characterManager = presets;

        // The players are made one after another and stay in the world, so the second and third
        // find the only spawn point occupied.
        var places = Enumerable.Range(0, 3)
            .Select(i => manager.InstantiatePlayer(i, "U" + i, "P" + i, "C" + i, 0, 0, 0, null)!.Transform.Position)
            .ToList();

        Assert.Equal(new Vector3(10, 0, 0), places[0]);
        // Two bounds hold together: any pair is at least one Spacing apart, and nobody is more
        // than one Spacing from the first player. The 1e-3 leaves room for float rounding.
        for (int i = 0; i < places.Count; i++)
        {
            for (int j = i + 1; j < places.Count; j++)
            {
                Assert.True(Vector3.Distance(places[i], places[j]) >= SpawnRoom.Spacing - 1e-3f, $"players {i} and {j} start inside each other");
            }
            Assert.True(Vector3.Distance(places[i], places[0]) <= SpawnRoom.Spacing + 1e-3f, $"player {i} starts far from the spawn point");
        }
    }

    [Fact]
    public void A_level_without_spawn_points_places_at_the_origin()
    {
        Assert.Equal(Vector3.Zero, manager.FindASpawnPoint(0));
    }

    [Fact]
    public void Reset_restores_the_settings_the_manager_first_ran_with()
    {
        manager.SavePlayer = false;
        manager.AutoRespawn = true;
        manager.AskForRespawn = false;
        manager.Reset();
        Assert.True(manager.SavePlayer);
        Assert.False(manager.AutoRespawn);
        Assert.True(manager.AskForRespawn);
    }

    [Theory]
    [InlineData(false, 0)]
    [InlineData(true, 1)]
    [InlineData(true, -1)]
    public void A_missing_character_kind_creates_nothing_and_says_so(bool withManager, int index)
    {
        if (withManager)
        {
            Drova.characterManager = new GameObject("CharacterManager").AddComponent<CharacterManager>();
            // With a single preset only index 0 is valid, so 1 and -1 test just past either end of
            // the list.
            Drova.characterManager.CharacterPresets = [new() { CharacterPrefab = GameObject.CreateTemplate("Someone") }];
        }
        Assert.Null(manager.InstantiatePlayer(1, "U1", "Ann", "C1", index, 0, 0, null));
        Assert.True(world.LogCapture.Contains($"No character preset {index}"));
        // A failed creation must not record the character as the last one played.
        Assert.False(prefs.HasKey(PlayerManager.LastCharacterKey));
    }

    [Fact]
    public void A_game_without_network_makes_the_character_its_own_player()
    {
        var template = GameObject.CreateTemplate("Someone");
        Drova.characterManager = new GameObject("CharacterManager").AddComponent<CharacterManager>();
        Drova.characterManager.CharacterPresets = [new() { CharacterPrefab = template }];
        Spawners(4);
        // The 4 is the spawn number, answered by the point with Index 4 at x = 10; the 0 after the
        // character id picks the preset.
        var made = manager.InstantiatePlayer(1, "U1", "Ann", "C9", 0, 0, 4, null);
        Assert.NotNull(made);
        Assert.Equal(new Vector3(10, 0, 0), made.Transform.Position);
        Assert.Equal("C9", prefs.GetString(PlayerManager.LastCharacterKey));
        Assert.True(MouseLock.MouseLocked);
    }
}
