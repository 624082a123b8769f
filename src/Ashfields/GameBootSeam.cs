using Ashfields.Desktop.Showcase;
using Ashfields.Engine.Core;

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

    /// <summary>Registers the game's scenes and templates and loads its first scene.</summary>
    static void BootGame(World world, LaunchOptions options, HostSettings host) => ShowcaseScene.Build(world);
}
