using System.Numerics;
using Ashfields.Engine.Assets;
using Ashfields.Engine.Core;
using Ashfields.Engine.Mathematics;
using Ashfields.Engine.Persistence;
using Ashfields.Engine.Rendering;
using Ashfields.Game;
using Ashfields.Game.Scenes.Level;
using Ashfields.Game.Weapons;

namespace Ashfields.RenderBench;

/// <summary>The game's own level, played alone in a world of its own with a store in memory (nothing is saved).</summary>
static class LevelScene
{
    public static void Build(World world)
    {
        world.MakeCurrent();
        world.SetService<IPreferenceStore>(new MemoryPreferenceStore());
        world.SetService(new ResourceLoader(ContentFolder()));
        GameBoot.Configure(world, new GameOptions { HostTestMode = true, SingleLevel = AshfieldsLevel.SceneName });
    }

    /// <summary>
    /// The level with the scenery a finished world adds on top of today's: <paramref name="props"/> props (rocks,
    /// crates, barrels, fence posts, bushes) and as many grass tufts, scattered round the start once the level
    /// is loaded, all marked static.
    /// </summary>
    public static void BuildFuller(World world, int props)
    {
        Build(world);
        bool added = false;
        world.Scenes.SceneLoaded += scene =>
        {
            if (scene.Name == AshfieldsLevel.SceneName && !added)
            {
                added = true;
                using var __ = world.Enter();
                Scatter(props);
            }
        };
    }

    static readonly Color[] Colours = [new(0.55f, 0.54f, 0.51f), new(0.36f, 0.35f, 0.34f), new(0.42f, 0.30f, 0.24f), new(0.58f, 0.33f, 0.20f), new(0.33f, 0.40f, 0.27f)];

    static void Scatter(int props)
    {
        var rng = new Random(19);
        var root = new GameObject("Bench scenery");
        for (int i = 0; i < props * 2; i++)
        {
            float angle = (float)rng.NextDouble() * MathF.Tau, distance = 8f + (float)rng.NextDouble() * 170f;
            var at = new Vector3(MathF.Cos(angle) * distance, 0, MathF.Sin(angle) * distance);
            at.Y = LevelGround.Height(at.X, at.Z);
            var prop = new GameObject("Prop " + i);
            prop.Transform.SetParent(root.Transform, false);
            prop.Transform.Position = at;
            prop.Transform.EulerAngles = new Vector3(0, rng.Next(360), 0);
            var colour = Colours[rng.Next(Colours.Length)];
            switch (i % 10)
            {
                case < 5: // a grass tuft: three blades
                    for (int b = 0; b < 3; b++)
                    {
                        MeshRenderer.AddPart(prop, "Blade", Mesh.Cone, new Color(0.45f, 0.5f, 0.3f), new Vector3(b * 0.12f - 0.12f, 0.2f, b % 2 * 0.1f), new Vector3(0.12f, 0.4f, 0.12f));
                    }
                    break;
                case 5: // a rock
                    MeshRenderer.AddPart(prop, "Rock", Mesh.Sphere, Colours[1], new Vector3(0, 0.3f, 0), new Vector3(1.4f, 0.8f, 1.1f));
                    break;
                case 6: // a crate with a lid
                    MeshRenderer.AddPart(prop, "Crate", Mesh.Cube, Colours[2], new Vector3(0, 0.4f, 0), new Vector3(0.8f));
                    MeshRenderer.AddPart(prop, "Lid", Mesh.Cube, colour, new Vector3(0, 0.83f, 0), new Vector3(0.85f, 0.06f, 0.85f));
                    break;
                case 7: // a barrel with hoops
                    MeshRenderer.AddPart(prop, "Barrel", Mesh.Cylinder, Colours[3], new Vector3(0, 0.45f, 0), new Vector3(0.6f, 0.45f, 0.6f));
                    MeshRenderer.AddPart(prop, "Hoop", Mesh.Cylinder, Colours[1], new Vector3(0, 0.7f, 0), new Vector3(0.62f, 0.03f, 0.62f));
                    break;
                case 8: // a stretch of fence
                    for (int p = 0; p < 4; p++)
                    {
                        MeshRenderer.AddPart(prop, "Post", Mesh.Cube, Colours[2], new Vector3(p * 1.2f, 0.55f, 0), new Vector3(0.12f, 1.1f, 0.12f));
                    }
                    MeshRenderer.AddPart(prop, "Rail", Mesh.Cube, Colours[2], new Vector3(1.8f, 0.8f, 0), new Vector3(3.8f, 0.08f, 0.05f));
                    MeshRenderer.AddPart(prop, "Rail", Mesh.Cube, Colours[2], new Vector3(1.8f, 0.4f, 0), new Vector3(3.8f, 0.08f, 0.05f));
                    break;
                default: // a bush
                    MeshRenderer.AddPart(prop, "Bush", Mesh.Sphere, Colours[4], new Vector3(0, 0.5f, 0), new Vector3(1.3f, 1f, 1.2f));
                    MeshRenderer.AddPart(prop, "Bush", Mesh.Sphere, colour * new Color(0.9f, 1f, 0.9f), new Vector3(0.4f, 0.4f, 0.3f), new Vector3(0.8f));
                    break;
            }
        }
        MeshRenderer.MarkStatic(root);
    }

    /// <summary>True once the level is loaded and the player looks through its own camera.</summary>
    public static bool IsReady(World world)
    {
        if (world.Scenes.ActiveSceneName != AshfieldsLevel.SceneName)
        {
            return false;
        }
        using var _ = world.Enter();
        if (!world.FindObjectsOfType<FPSController>().Any() || Camera.MainOf(world) == null)
        {
            return false;
        }
        // the menu put the stored settings in force; the bench's choice comes last
        RenderSettings.For(world).Shadows = Environment.GetEnvironmentVariable("ASHFIELDS_SHADOWS") == "1";
        return true;
    }

    /// <summary>The game's content folder in the source tree (the font atlas and the level read it).</summary>
    public static string? ContentFolder()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            var source = Path.Combine(dir.FullName, "src", "Ashfields.Game", "content");
            if (Directory.Exists(source))
            {
                return source;
            }
        }
        return null;
    }
}
