using Ashfields.Desktop.Showcase;
using Ashfields.Engine.Core;
using Ashfields.Game;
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
        string? address = options.Connect;
        int? port = options.Port;
        // "host:port" names the port too; a bare IPv6 address has several colons and no port
        if (address != null && address.IndexOf(':') is int colon and > 0 && colon == address.LastIndexOf(':')
            && int.TryParse(address[(colon + 1)..], System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out int p)
            && p is > 0 and <= 65535)
        {
            port ??= p;
            address = address[..colon];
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
        };
    }

    /// <summary>Installs the desktop's host application, then the game registers its scenes and templates and loads its first scene.</summary>
    static void BootGame(World world, LaunchOptions options, HostSettings host)
    {
        world.SetService<IHostApplication>(new DesktopHostApplication(world, host));
        GameBoot.Configure(world, ToGameOptions(options));
    }
}
