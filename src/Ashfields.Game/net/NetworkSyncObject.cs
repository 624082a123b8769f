using Ashfields.Game.Core;
using Ashfields.Net;

namespace Ashfields.Game.Net;

/// <summary>
/// The network gameplay object's own component: the host creates one per game and every client mirrors it.
/// It bundles the game-wide state holders on its object, and others reach it through
/// <see cref="Drova.NetworkObject"/>.
/// </summary>
public sealed class NetworkSyncObject : NetworkBehaviour
{
    public PlayersManager? playersManager;
    public Match.ScoreManager? scoreManager;
    public IChatLog? chatLog;

    protected override void Awake()
    {
        playersManager ??= GetComponent<PlayersManager>();
        scoreManager ??= GetComponent<Match.ScoreManager>();
        chatLog ??= GetComponent<IChatLog>();
        Drova.NetworkGameplay = this;
    }
}
