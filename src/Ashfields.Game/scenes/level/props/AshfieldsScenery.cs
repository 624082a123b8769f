using System.Numerics;
using Ashfields.Engine.Mathematics;
using TerrainComponent = Ashfields.Engine.Terrain.Terrain;

namespace Ashfields.Game.Scenes.Level.Props;

/// <summary>
/// The props of the level "ashfields", one batch per place: the village's well, crates, barrels, fences and
/// wrecks along its street; the farm's barn, hay, fences round its fields; the camp's tents, fire and
/// stores; wrecks along the roads; and rocks on the crags and the open land.
/// </summary>
public static class AshfieldsScenery
{
    static readonly Color[] Paints = [new(0.42f, 0.3f, 0.22f), new(0.36f, 0.4f, 0.38f), new(0.52f, 0.47f, 0.38f), new(0.33f, 0.33f, 0.36f)];

    public static void Build(TerrainComponent terrain)
    {
        Village(terrain);
        Farm(terrain);
        Camp(terrain);
        Roadside(terrain);
        Rocks(terrain);
    }

    static void Village(TerrainComponent terrain)
    {
        var v = AshfieldsMap.Village;
        var batch = new SceneryBatch(terrain, "Village props");
        batch.Add(PropShapes.Well(), AshfieldsMap.Well, 0f, PropShapes.WellSize);
        // stores against the huts' street sides, between their doorways
        foreach (var (centre, facing) in AshfieldsMap.VillageHuts)
        {
            float side = facing == 0 ? 1f : -1f;
            batch.Add(PropShapes.Crate(), centre + new Vector2(-2.3f, side * 3.3f), centre.X * 11 % 40, PropShapes.CrateSize);
            batch.Add(PropShapes.Barrel(PropShapes.Rust), centre + new Vector2(2.4f, side * 3.2f), 0f, new Vector3(0.6f, 0.9f, 0.6f));
        }
        batch.Add(PropShapes.Crate(), v + new Vector2(-2.3f, -5.4f), 20f, PropShapes.CrateSize);
        batch.Add(PropShapes.Crate(), v + new Vector2(-2.2f, -5.3f) + new Vector2(0.1f, 0), 50f, null, sink: -0.65f);
        batch.Add(PropShapes.Barrel(PropShapes.Steel), v + new Vector2(12f, 5.5f), 0f, new Vector3(0.6f, 0.9f, 0.6f));
        // a wreck left across the street, and one pushed to its side
        batch.Add(PropShapes.WreckedCar(Paints[0]), v + new Vector2(-1f, 1.2f), 72f, PropShapes.CarSize);
        batch.Add(PropShapes.WreckedCar(Paints[1]), v + new Vector2(27f, -4.5f), 8f, PropShapes.CarSize);
        // back fences behind both rows
        batch.Fence(v + new Vector2(-28, -15), v + new Vector2(24, -15), PropShapes.DarkPlank);
        batch.Fence(v + new Vector2(-28, 15), v + new Vector2(26, 15), PropShapes.DarkPlank);
        batch.Finish();
    }

    static void Farm(TerrainComponent terrain)
    {
        var f = AshfieldsMap.Farm;
        var batch = new SceneryBatch(terrain, "Farm props");
        batch.Add(PropShapes.Barn(), f + new Vector2(16, 14), 270f, PropShapes.BarnSize + new Vector3(0, 3f, 0));
        for (int i = 0; i < 5; i++)
        {
            batch.Add(PropShapes.HayBale(), f + new Vector2(7.5f + (i % 3) * 1.3f, 21f + (i / 3) * 1.0f), 90f, PropShapes.HaySize);
        }
        batch.Add(PropShapes.Barrel(PropShapes.Rust), f + new Vector2(4f, 12f), 0f, new Vector3(0.6f, 0.9f, 0.6f));
        batch.Add(PropShapes.Crate(), f + new Vector2(5.2f, 12.4f), 15f, PropShapes.CrateSize);
        // fences round the fields, open at the gate by the yard
        batch.Fence(f + new Vector2(-31, -31), f + new Vector2(-4, -31), PropShapes.Plank);
        batch.Fence(f + new Vector2(-4, -31), f + new Vector2(-4, -14), PropShapes.Plank);
        batch.Fence(f + new Vector2(-31, -31), f + new Vector2(-31, 6), PropShapes.Plank);
        batch.Fence(f + new Vector2(-31, 6), f + new Vector2(-14, 6), PropShapes.Plank);
        batch.Add(PropShapes.WreckedCar(Paints[2]), f + new Vector2(6f, -18f), 130f, PropShapes.CarSize);
        batch.Finish();
    }

    static void Camp(TerrainComponent terrain)
    {
        var c = AshfieldsMap.Camp;
        var batch = new SceneryBatch(terrain, "Camp props");
        for (int i = 0; i < 4; i++)
        {
            var at = c + new Vector2(6 * i - 6, -6 + 2 * (i % 2));
            batch.Add(PropShapes.Tent(Color.Lerp(PropShapes.Canvas, new Color(0.4f, 0.44f, 0.34f), i * 0.3f)), at, 180f + 8 * i, PropShapes.TentSize);
        }
        batch.Add(PropShapes.Campfire(), c + new Vector2(2, 2), 0f);
        batch.Add(PropShapes.Crate(), c + new Vector2(-3, 7), 10f, PropShapes.CrateSize);
        batch.Add(PropShapes.Crate(), c + new Vector2(-2.1f, 7.2f), 35f, PropShapes.CrateSize);
        batch.Add(PropShapes.Barrel(PropShapes.Steel), c + new Vector2(-2.6f, 8.2f), 0f, new Vector3(0.6f, 0.9f, 0.6f));
        batch.Add(PropShapes.Barrel(PropShapes.Steel), c + new Vector2(-1.8f, 8.4f), 0f, new Vector3(0.6f, 0.9f, 0.6f));
        batch.Add(PropShapes.WreckedCar(Paints[3]), c + new Vector2(14f, 6f), 200f, PropShapes.CarSize);
        batch.Fence(c + new Vector2(-14, -12), c + new Vector2(16, -12), PropShapes.DarkPlank);
        batch.Finish();
    }

    /// <summary>Wrecks along the roads, pushed to the verge, with the odd crate or barrel that fell off.</summary>
    static void Roadside(TerrainComponent terrain)
    {
        var batch = new SceneryBatch(terrain, "Roadside props");
        var wrecks = new (Vector2 At, float Yaw)[] { (new(77, 60), 40f), (new(-105, -57), 250f), (new(35, -150), 175f), (new(195, -100), 330f), (new(138, 106), 60f) };
        for (int i = 0; i < wrecks.Length; i++)
        {
            batch.Add(PropShapes.WreckedCar(Paints[i % Paints.Length]), wrecks[i].At, wrecks[i].Yaw, PropShapes.CarSize);
            batch.Add(PropShapes.Barrel(PropShapes.Rust), wrecks[i].At + new Vector2(2.6f, 1.1f), 0f, new Vector3(0.6f, 0.9f, 0.6f));
        }
        batch.Finish();
    }

    /// <summary>Rocks: clusters on the crags and boulders scattered over the open land, never in a clearing or near the start.</summary>
    static void Rocks(TerrainComponent terrain)
    {
        // one batch per square of the map, so the far ones are culled
        var batches = new Dictionary<(int, int), SceneryBatch>();
        SceneryBatch Near(Vector2 at)
        {
            var key = ((int)MathF.Floor(at.X / 150f), (int)MathF.Floor(at.Y / 150f));
            if (!batches.TryGetValue(key, out var batch))
            {
                batch = new SceneryBatch(terrain, "Rocks");
                batches[key] = batch;
            }
            return batch;
        }
        var clearings = AshfieldsMap.Clearings().ToArray();
        var random = new Random(4242);
        int placed = 0;
        while (placed < 90)
        {
            var at = new Vector2((float)random.NextDouble() * 900 - 450, (float)random.NextDouble() * 900 - 450);
            float size = 0.5f + (float)random.NextDouble() * (placed < 20 ? 1.6f : 0.9f);
            // the start's open ground stays as it was, clear for the car and the first steps
            if (at.Length() < 60f || Array.Exists(clearings, c => Vector2.Distance(c.Centre, at) < c.Radius + 2f) || Vector2.Distance(at, AshfieldsMap.Lake) < AshfieldsMap.LakeRadius + 6)
            {
                continue;
            }
            Near(at).Add(PropShapes.Rock(placed, size), at, random.Next(360), new Vector3(size * 1.6f, size * 1.1f, size * 1.6f), sink: size * 0.15f);
            placed++;
        }
        foreach (var crag in LevelGround.CragPlaces)
        {
            for (int i = 0; i < 6; i++)
            {
                float a = i * MathF.Tau / 6 + crag.X * 0.01f;
                var at = crag + new Vector2(MathF.Cos(a), MathF.Sin(a)) * (4f + i * 1.7f);
                float size = 1.2f + (i % 3) * 0.5f;
                Near(at).Add(PropShapes.Rock(100 + i + (int)crag.X, size), at, i * 47, new Vector3(size * 1.6f, size * 1.1f, size * 1.6f), sink: size * 0.2f);
            }
        }
        foreach (var batch in batches.Values)
        {
            batch.Finish();
        }
    }
}
