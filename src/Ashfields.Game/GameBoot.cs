using Ashfields.Engine.Core;
using Ashfields.Engine.Diagnostics;
using Ashfields.Game.Core;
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
        if (options.SingleLevel is { } level)
        {
            StartSinglePlayer(world, options, level);
            return;
        }
        Health.EnsureStartScene(world);
    }

    /// <summary>The scripts' shortcut: past the notice and the menu straight into a single-player game.</summary>
    static void StartSinglePlayer(World world, GameOptions options, string level)
    {
        if (!world.Scenes.Exists(level))
        {
            Log.Error($"There is no level named '{level}'; starting at the menu");
            Health.EnsureStartScene(world);
            return;
        }
        StartupScenes.EnsureHostBridge(world, options);
        world.Scenes.Load("mainmenu");
        world.Post(() => Drova.gameManager?.StartGame(level, DrovaGameType.Single));
    }
}
