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

    /// <summary>Installs the desktop's host application, then the game registers its scenes and templates and loads its first scene.</summary>
    static void BootGame(World world, LaunchOptions options, HostSettings host)
    {
        world.SetService<IHostApplication>(new DesktopHostApplication(world, host));
        GameBoot.Configure(world, new GameOptions { SingleLevel = options.Level });
    }
}
