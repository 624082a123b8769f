using Ashfields.Engine.Core;
using Ashfields.Game.Core;

namespace Ashfields.Game.Player;

/// <summary>
/// Closing the game keeps where the player left off: when the world shuts down, the playing character is
/// saved before the network goes (which takes the character with it).
/// </summary>
public sealed class SaveBeforeShutdown : WorldSystem
{
    public override int Order => -2000; // before the network system's -1000

    public override void Shutdown() => World.FindObjectOfType<IPlayerSaving>()?.SaveNow();
}
