using Ashfields.Engine.Core;
using Ashfields.Net;

namespace Ashfields.Game.Net;

/// <summary>
/// Makes a player's character on the host (the player manager): an object not yet spawned, at the spawn
/// point the number picks, with its player number, team and names set; none when it cannot be made.
/// </summary>
public interface IPlayerInstantiator
{
    GameObject? InstantiatePlayer(int playerID, string userID, string userName, string characterKey, int characterIndex, byte team, int spawner, NetworkConnection? owner);
}
