namespace Ashfields.Game.Spawning;

/// <summary>
/// Whether the level's zombie sites and animal areas are set up. The game's boot turns them on for every
/// game it starts (single player, host, server, client); a world built another way (a tool, a rig that
/// tries one part of the game in the real level) has the level without its creatures unless it asks.
/// </summary>
public sealed class CreatureSites
{
    public bool Enabled = true;

    public static bool In(Engine.Core.World world) => world.GetService<CreatureSites>() is { Enabled: true };
}
