using Ashfields.Engine.Core;
using Ashfields.Engine.Diagnostics;
using Ashfields.Engine.Persistence;
using Ashfields.Game.Core;
using Ashfields.Game.Diagnostics;
using Ashfields.Game.Host;
using Ashfields.Game.Scenes;
using Ashfields.Game.Scenes.Level;
using Ashfields.Game.Shell;
using Ashfields.Game.Shell.FindGame;
using Ashfields.Game.Spawning;

namespace Ashfields.Game;

/// <summary>Registers the game's scenes on a world and loads the first one.</summary>
public static class GameBoot
{
    /// <summary>The name a start from the command line (alone or joining) plays under when none was chosen.</summary>
    public const string ScriptedPlayerName = "Survivor";

    public static void Configure(World world, GameOptions options)
    {
        using var _ = world.Enter();
        Constant.DeveloperMode = options.DeveloperMode;
        world.Scenes.Register(Health.SceneName, w => StartupScenes.BuildHealth(w, options));
        world.Scenes.Register("LoadScene", StartupScenes.BuildLoadScene);
        world.Scenes.Register("mainmenu", MainMenuScene.Build);
        world.Scenes.Register(AshfieldsLevel.SceneName, AshfieldsLevel.Build);
        world.Scenes.Register(Match.DeathMatchLevel.SceneName, Match.DeathMatchLevel.Build);
        Scenes.Levels.NumberedLevels.Register(world);
        // a game the boot starts has the level's zombies and animals
        world.SetService(new CreatureSites());
        // every peer can write what it sees of the characters, for the logs of several processes to be compared
        new GameObject("CharacterReport").AddComponent<CharacterReport>().Interval = options.CharacterReportInterval ?? 0;
        if (options.TimeOfDay is { } timeOfDay)
        {
            world.SetService(new Environment.StartingTimeOfDay(timeOfDay));
        }
        if (options.StartPlaces is { } places)
        {
            new GameObject("DeveloperStart").AddComponent<DeveloperStart>().Places = places;
        }
        if (options.ServerLevel is { } serverLevel)
        {
            StartServer(world, options, serverLevel);
            return;
        }
        if (options.ConnectAddress is { } address)
        {
            Join(world, options, address);
            return;
        }
        if (options.SingleLevel is { } level)
        {
            StartSinglePlayer(world, options, level);
            return;
        }
        // the menu's own games (a host on the local network, the search for one) use the port asked for
        if (options.Port is { } menuPort)
        {
            world.SetService(new MenuGamePort(menuPort));
        }
        Health.EnsureStartScene(world);
    }

    /// <summary>A server without a local player: the level for everyone who joins.</summary>
    static void StartServer(World world, GameOptions options, string level)
    {
        if (!world.Scenes.Exists(level))
        {
            Log.Error($"There is no level named '{level}'; the server does not start");
            world.ExitCode = 1;
            world.QuitRequested = true;
            return;
        }
        StartupScenes.EnsureHostBridge(world, options);
        world.Scenes.Load("mainmenu");
        world.Post(() =>
        {
            if (Drova.gameNetwork is not { } network)
            {
                return;
            }
            network.OnlineScene = level;
            network.MaxConnections = options.MaxPlayers;
            if (options.Port is { } port)
            {
                network.NetworkPort = port;
            }
            if (network.StartServer())
            {
                Log.Info($"Server for level '{level}' listening on port {network.ListenPort} for {network.MaxConnections} players");
                return;
            }
            Log.Error($"The server for level '{level}' does not start");
            world.ExitCode = 1;
            world.QuitRequested = true;
        });
    }

    /// <summary>The scripts' shortcut for joining: past the notice and the menu to the host at an address.</summary>
    static void Join(World world, GameOptions options, string address)
    {
        StartupScenes.EnsureHostBridge(world, options);
        world.Scenes.Load("mainmenu");
        world.Post(() =>
        {
            if (Drova.gameNetwork is not { } network || Drova.gameManager is not { } manager)
            {
                return;
            }
            network.NetworkAddress = address;
            if (options.Port is { } port)
            {
                network.NetworkPort = port;
            }
            // the join starts before the game manager's first frame: it plays under the name played last, which
            // the start stores again, or, as alone, under a name the save accepts
            if (manager.UserName.Length == 0)
            {
                manager.UserName = Prefs.GetString(GameManager.UserNameKey);
            }
            if (manager.UserName.Length == 0)
            {
                manager.UserName = ScriptedPlayerName;
            }
            manager.StartGame("", DrovaGameType.Connect);
        });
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
        world.Post(() =>
        {
            if (Drova.gameManager is not { } manager)
            {
                return;
            }
            // a script starts without choosing a character: it plays under a name the save accepts
            if (manager.UserName.Length == 0)
            {
                manager.UserName = ScriptedPlayerName;
            }
            manager.StartGame(level, DrovaGameType.Single);
        });
    }
}
