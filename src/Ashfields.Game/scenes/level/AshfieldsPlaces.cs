using System.Numerics;
using Ashfields.Engine.Core;
using Ashfields.Engine.Mathematics;
using Ashfields.Engine.Physics;
using Ashfields.Engine.Rendering;
using Ashfields.Game.Scenes.Level.Buildings;
using Ashfields.Game.Scenes.Level.Land;
using Ashfields.Game.Scenes.Level.Props;
using Ashfields.Game.Spawning;
using TerrainComponent = Ashfields.Engine.Terrain.Terrain;

namespace Ashfields.Game.Scenes.Level;

/// <summary>
/// The level's places beyond the start: the village along its street, the farm with its silo, the camp with
/// its watchtower (their props are in <see cref="AshfieldsScenery"/>), the dirt roads between them, and the loot in and round the huts.
/// </summary>
public static class AshfieldsPlaces
{
    static readonly Color Steel = new(0.46f, 0.47f, 0.47f);

    /// <summary>What a hut's crates hold, in turn round the level: rounds, bandages, food, water, wood, scrap, shells, medicine.</summary>
    static readonly string[] CrateLoot = ["KT13", "KT8", "KT10", "KT9", "KT21", "KT26", "KT14", "KT11"];

    /// <summary>What lies round a place's huts, refilled now and then.</summary>
    static readonly string[] YardLoot = ["KT21", "KT22", "KT26", "KT10", "KT9", "KT38"];

    public static void Build(TerrainComponent terrain, IEnumerable<GameObject> startHuts)
    {
        int crate = 0;
        foreach (var hut in startHuts)
        {
            LootInHut(hut, ref crate);
        }
        foreach (var huts in new[] { AshfieldsMap.VillageHuts, AshfieldsMap.FarmHuts, AshfieldsMap.CampHuts })
        {
            foreach (var (centre, facing) in huts)
            {
                LootInHut(AshfieldsLevel.Hut(terrain, centre, facing), ref crate);
            }
        }
        foreach (var road in AshfieldsMap.Roads)
        {
            RoadRibbon.Build(terrain, road);
        }
        LakeWater.Build(AshfieldsMap.Lake, AshfieldsMap.LakeRadius * 0.94f, LevelGround.WaterLevel);
        Village(terrain);
        Farm(terrain);
        Camp(terrain);
        AshfieldsScenery.Build(terrain);
    }

    /// <summary>A loot marker on each of a hut's loot places (on its back crate and its table), each with its own lasting id.</summary>
    static void LootInHut(GameObject hut, ref int crate)
    {
        var at = hut.Transform.Position;
        foreach (var local in HutBuilder.LootPlaces)
        {
            var marker = new GameObject($"Loot {at.X:0},{at.Z:0} {crate % 2}");
            marker.Transform.Position = hut.Transform.TransformPoint(local + new Vector3(0, 0.15f, 0));
            var spawn = marker.AddComponent<ObjectSpawn>();
            spawn.ItemID = CrateLoot[crate % CrateLoot.Length];
            spawn.ItemUID = $"ashfields-crate-{at.X:0}-{at.Z:0}-{crate}";
            crate++;
        }
    }

    static void Village(TerrainComponent terrain)
    {
        var tower = Place(terrain, "Water tower", AshfieldsMap.WaterTower);
        for (int i = 0; i < 4; i++)
        {
            var leg = new Vector3(i % 2 == 0 ? -1.6f : 1.6f, 4.5f, i < 2 ? -1.6f : 1.6f);
            Piece(tower, "Leg", Mesh.Cube, AshfieldsLevel.Rust, leg, new Vector3(0.25f, 9f, 0.25f), solid: true);
        }
        Piece(tower, "Tank", Mesh.Cylinder, Steel, new Vector3(0, 11f, 0), new Vector3(4.6f, 2f, 4.6f), solid: true);
        Piece(tower, "Cap", Mesh.Cone, AshfieldsLevel.Rust, new Vector3(0, 13.6f, 0), new Vector3(5f, 0.6f, 5f), solid: false);
        Yard(terrain, "Village yard", AshfieldsMap.Village, 16, 5);
    }

    static void Farm(TerrainComponent terrain)
    {
        var silo = Place(terrain, "Silo", AshfieldsMap.Silo);
        Piece(silo, "Drum", Mesh.Cylinder, Steel, new Vector3(0, 6f, 0), new Vector3(4.5f, 6f, 4.5f), solid: true);
        Piece(silo, "Dome", Mesh.Cone, AshfieldsLevel.Rust, new Vector3(0, 13f, 0), new Vector3(4.8f, 1f, 4.8f), solid: false);
        Yard(terrain, "Farm yard", AshfieldsMap.Farm + new Vector2(-8, -18), 10, 4);
    }

    static void Camp(TerrainComponent terrain)
    {
        var watch = Place(terrain, "Watchtower", AshfieldsMap.Watchtower);
        for (int i = 0; i < 4; i++)
        {
            var leg = new Vector3(i % 2 == 0 ? -1.2f : 1.2f, 3f, i < 2 ? -1.2f : 1.2f);
            Piece(watch, "Leg", Mesh.Cube, AshfieldsLevel.Bark, leg, new Vector3(0.22f, 6f, 0.22f), solid: true);
        }
        Piece(watch, "Platform", Mesh.Cube, AshfieldsLevel.Bark, new Vector3(0, 6.1f, 0), new Vector3(3.2f, 0.2f, 3.2f), solid: true);
        Piece(watch, "Canopy", Mesh.Cone, AshfieldsLevel.Rust, new Vector3(0, 8f, 0), new Vector3(3.8f, 1f, 3.8f), solid: false);
        Yard(terrain, "Camp yard", AshfieldsMap.Camp + new Vector2(-2, 12), 6, 3);
    }

    /// <summary>Loot lying in the open between a place's huts (clear of their roofs): one at the start, one more every two minutes while fewer are left.</summary>
    static void Yard(TerrainComponent terrain, string name, Vector2 centre, float size, int most)
    {
        var yard = Place(terrain, name, centre);
        yard.Transform.Position += new Vector3(0, 20f, 0); // the ground ray starts above every roof
        yard.Transform.LocalScale = new Vector3(size, 1, size);
        var spawner = yard.AddComponent<ObjectsSpawner>();
        spawner.ItemIds = [.. YardLoot];
        spawner.ObjMax = most;
    }

    static GameObject Place(TerrainComponent terrain, string name, Vector2 at)
    {
        var go = new GameObject(name);
        var p = new Vector3(at.X, 0, at.Y);
        go.Transform.Position = p with { Y = terrain.SampleWorldHeight(p) };
        return go;
    }

    /// <summary>A part of a place; a solid one gets a box collider of its size.</summary>
    static MeshRenderer Piece(GameObject parent, string name, Mesh mesh, Color colour, Vector3 at, Vector3 size, bool solid)
    {
        var r = MeshRenderer.AddPart(parent, name, mesh, colour, at, size);
        if (solid)
        {
            r.GameObject.AddComponent<BoxCollider>();
        }
        return r;
    }
}
