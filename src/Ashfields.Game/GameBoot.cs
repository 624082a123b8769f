using Ashfields.Engine.Core;
using Ashfields.Game.Scenes;
using Ashfields.Game.Shell;

namespace Ashfields.Game;

/// <summary>Registers the game's scenes on a world and loads the first one.</summary>
public static class GameBoot
{
    public static void Configure(World world, GameOptions options)
    {
        using var _ = world.Enter();
        world.Scenes.Register(Health.SceneName, w => StartupScenes.BuildHealth(w, options));
        world.Scenes.Register("LoadScene", StartupScenes.BuildLoadScene);
        world.Scenes.Register("mainmenu", MainMenuScene.Build);
        Health.EnsureStartScene(world);
    }
}
