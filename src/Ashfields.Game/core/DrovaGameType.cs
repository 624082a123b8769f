namespace Ashfields.Game.Core;

/// <summary>The kind of game the menu asks the game manager to start.</summary>
public enum DrovaGameType
{
    /// <summary>Join a game as a client: a listed match, or a host given by address and port.</summary>
    Connect = 0,

    /// <summary>Host a game and advertise it through matchmaking.</summary>
    HostOnline = 1,

    /// <summary>Host a game on the local network, without matchmaking.</summary>
    HostLan = 2,

    /// <summary>Play alone: the device hosts for itself with room for one connection.</summary>
    Single = 3,
}
