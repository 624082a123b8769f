using Ashfields.Desktop.Showcase;
using Ashfields.Engine.Core;
using Ashfields.Game;
using Ashfields.Game.Core;
using Ashfields.Game.Host;
using Ashfields.Host;

namespace Ashfields;

/// <summary>The one place where the executable hands a prepared world to the game.</summary>
public static class GameBootSeam
{
    public static void Configure(World world, LaunchOptions options, HostSettings host)
    {
        if (options.Showcase is { } cubes)
        {
            ShowcaseScene.Build(world, cubes);
            return;
        }
        BootGame(world, options, host);
    }

    /// <summary>What the game needs of the command line: a level to play or serve, or an address to join.</summary>
    public static GameOptions ToGameOptions(LaunchOptions options)
    {
        string? address = null;
        int? port = options.Port;
        // the command line has checked the address; "--port" wins over a port in it
        if (options.Connect != null && HostAddress.TryParse(options.Connect, out var target, out _))
        {
            address = target.Host;
            port ??= target.Port;
        }
        return new GameOptions
        {
            ServerLevel = options.Server ? options.Level : null,
            ConnectAddress = address,
            SingleLevel = !options.Server && address == null ? options.Level : null,
            Port = port,
            MaxPlayers = options.MaxPlayers ?? new GameOptions().MaxPlayers,
            DeveloperMode = options.Developer,
            CharacterReportInterval = options.ReportInterval,
            TimeOfDay = options.TimeOfDay,
            StartPlaces = options.StartAt,
        };
    }

    /// <summary>Installs the desktop's host application, then the game registers its scenes and templates and loads its first scene.</summary>
    static void BootGame(World world, LaunchOptions options, HostSettings host)
    {
        world.SetService<IHostApplication>(new DesktopHostApplication(world, host));
        GameBoot.Configure(world, ToGameOptions(options));
    }
}
