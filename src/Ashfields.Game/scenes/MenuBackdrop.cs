using System.Numerics;
using Ashfields.Engine.Core;
using Ashfields.Engine.Mathematics;
using Ashfields.Engine.Rendering;
using Ashfields.Engine.Terrain;
using Ashfields.Game.Scenes.Level;
using Ashfields.Game.Scenes.Level.Land;

namespace Ashfields.Game.Scenes;

/// <summary>
/// The village of the level behind the menu, as a player finds it in a late afternoon: a patch of the level's
/// own ground in its colours, its trees and huts where they stand in the game, under the game's sky, seen by
/// a camera circling slowly over the street. Only the patch is built (no colliders, creatures or loot), so it
/// costs a few hundred draws' worth of triangles and loads at once.
/// </summary>
public static class MenuBackdrop
{
    /// <summary>The patch of the level shown: its centre and the side of its square, in metres.</summary>
    public static readonly Vector2 Centre = AshfieldsMap.Village;
    public const float Side = 160f;
    const int Resolution = 65;

    public static void Build(World world)
    {
        var settings = RenderSettings.For(world);
        // the level's air at its afternoon start
        settings.AmbientColor = new Color(0.40f, 0.40f, 0.39f);
        settings.Fog = true;
        settings.FogColor = new Color(0.80f, 0.74f, 0.66f);
        settings.HorizonColor = settings.FogColor;
        settings.FogStart = 35f;
        settings.FogEnd = 150f;
        settings.SkyColor = new Color(0.42f, 0.57f, 0.76f);
        settings.SkyTint = new Color(1f, 0.95f, 0.88f);

        var sun = new GameObject("Sun");
        var light = sun.AddComponent<Light>();
        light.Color = new Color(1f, 0.86f, 0.7f);
        light.Intensity = 0.9f;
        sun.Transform.Rotation = Rotation.Euler(28, -60, 0);
        settings.SunDirection = -sun.Transform.Forward;

        var terrain = Ground(world);
        foreach (var (centre, facing) in AshfieldsMap.VillageHuts)
        {
            AshfieldsLevel.Hut(terrain, centre, facing);
        }

        var camera = new GameObject("MenuCamera") { Tag = Camera.MainCameraTag };
        camera.AddComponent<Camera>().FieldOfView = 55f;
        var ground = new Vector3(Centre.X, LevelGround.Height(Centre.X, Centre.Y), Centre.Y);
        var orbit = camera.AddComponent<SlowOrbit>();
        orbit.Pivot = ground + new Vector3(0, 2.5f, 0);
        orbit.Offset = new Vector3(0, 5f, -34f);
        orbit.Update(0f);
    }

    /// <summary>The level's ground under the patch, painted as in the game, with the level's trees that stand on it.</summary>
    static Terrain Ground(World world)
    {
        var corner = Centre - new Vector2(Side / 2);
        var data = new TerrainData(Resolution, new Vector3(Side, LevelGround.MaxHeight, Side));
        var heights = new float[Resolution, Resolution];
        for (int z = 0; z < Resolution; z++)
        {
            for (int x = 0; x < Resolution; x++)
            {
                heights[z, x] = LevelGround.Height(corner.X + x * Side / (Resolution - 1), corner.Y + z * Side / (Resolution - 1)) / LevelGround.MaxHeight;
            }
        }
        data.SetHeights(0, 0, heights);
        var go = new GameObject("Terrain");
        go.Transform.Position = new Vector3(corner.X, 0, corner.Y);
        var terrain = go.AddComponent<Terrain>();
        terrain.Data = data;
        TreeKinds.AddTo(world, terrain);
        var trees = new List<TreeInstance>();
        foreach (var tree in LevelGround.Trees())
        {
            // from shares of the level's square to shares of the patch
            float x = tree.Position.X * LevelGround.Size - LevelGround.Size / 2 - corner.X;
            float z = tree.Position.Z * LevelGround.Size - LevelGround.Size / 2 - corner.Y;
            if (x is >= 0 and <= Side && z is >= 0 and <= Side)
            {
                trees.Add(new TreeInstance(new Vector3(x / Side, 0, z / Side), tree.PrototypeIndex, tree.WidthScale, tree.HeightScale, tree.Rotation));
            }
        }
        terrain.SetTrees(trees);
        go.AddComponent<TerrainRenderer>().Paint = GroundPalette.Ashfields().Colour;
        return terrain;
    }
}

/// <summary>Turns the menu camera slowly around a point.</summary>
public sealed class SlowOrbit : Behaviour
{
    public float DegreesPerSecond = 2.5f;
    public Vector3 Pivot = new(0, 2, 0);

    /// <summary>Where the camera stands from the pivot before it turns.</summary>
    public Vector3 Offset = new(0, 2.5f, -18);

    float angle;

    protected override void Update() => Update(Engine.Timing.Time.UnscaledDelta);

    /// <summary>Turns on by <paramref name="seconds"/>' worth and looks at the pivot.</summary>
    public void Update(float seconds)
    {
        angle += DegreesPerSecond * seconds;
        Transform.Position = Pivot + Vector3.Transform(Offset, Rotation.Euler(0, angle, 0));
        Transform.LookAt(Pivot);
    }
}
