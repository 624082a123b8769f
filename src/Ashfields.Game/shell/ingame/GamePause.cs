using Ashfields.Engine.Core;
using Ashfields.Engine.Timing;
using Ashfields.Net;

namespace Ashfields.Game.Shell.InGame;

/// <summary>
/// Stopping the game clock for a menu, a message or the game-over panel. Only a game this device plays
/// alone may stop: the host of a game with other players keeps its world running for them, and a client's
/// world follows the host's.
/// </summary>
public static class GamePause
{
    /// <summary>True offline, and for a host whose only connection is its own client.</summary>
    public static bool CanStopClock(World world) =>
        world.FindObjectOfType<NetworkManager>() is not { IsClient: true } network || (network.IsHost && network.Connections.Count <= 1);

    /// <summary>Stops the clock when <see cref="CanStopClock"/>; returns whether it stopped.</summary>
    public static bool Pause()
    {
        if (World.Current is not { } world || !CanStopClock(world))
        {
            return false;
        }
        Time.Scale = 0f;
        return true;
    }

    public static void Resume() => Time.Scale = 1f;
}
