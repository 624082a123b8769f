using Ashfields.Engine.Assets;
using Ashfields.Engine.Core;
using Ashfields.Engine.Persistence;
using Ashfields.Engine.Rendering;
using Ashfields.Game;
using Ashfields.Game.Weapons;
using Ashfields.Game.Scenes.Level;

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

    /// <summary>True once the level is loaded and the player looks through its own camera.</summary>
    public static bool IsReady(World world)
    {
        if (world.Scenes.ActiveSceneName != AshfieldsLevel.SceneName)
        {
            return false;
        }
        using var _ = world.Enter();
        return world.FindObjectsOfType<FPSController>().Any() && Camera.MainOf(world) != null;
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
