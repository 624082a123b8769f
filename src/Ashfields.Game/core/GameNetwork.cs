using System.Globalization;
using System.Numerics;
using Ashfields.Engine.Core;
using Ashfields.Engine.Diagnostics;
using Ashfields.Engine.Timing;
using Ashfields.Game.Living;
using Ashfields.Game.Net;
using Ashfields.Game.Net.Migration;
using Ashfields.Game.Shell;
using Ashfields.Game.Shell.Localization;
using Ashfields.Net;
using Ashfields.Net.Matchmaking;

namespace Ashfields.Game.Core;

/// <summary>
/// The game's network manager: hosts alone, online through the matchmaking service or on the local network,
/// joins a listed match or an address, lists matches, and spawns objects for every peer.
/// </summary>
public class GameNetwork : NetworkManager
{
    /// <summary>The port a host advertised through matchmaking listens on.</summary>
    public const int MatchListenPort = 9000;

    /// <summary>How many matches one list request asks for.</summary>
    public const int MatchPageSize = 50;

    public string matchName = "Ashfields";
    public string HostPassword = "";
    public string HostNameFillter = "";
    public MatchList? MatchListResponse;
    public MatchInfo? MatchSelected;

    HostedMatch? hostedMatch;
    bool matchmakerStarted;

    /// <summary>On a host that took a listed game over: the token its players show to come back, and the match still to move.</summary>
    string? rejoinToken;
    (string Id, int Port)? matchToMove;
    float nextMoveAt;
    string? lostConnection;

    /// <summary>The matchmaking service's client, installed by the program; none means matchmaking fails cleanly.</summary>
    MatchmakerCallbacks? Matchmaker =>
        World?.GetService<MatchmakerClient>() is { } client ? new MatchmakerCallbacks(client, World!) : null;

    public bool IsMatchmakerStarted => matchmakerStarted;

    /// <summary>The match this host advertises in the list; none for a game that is not listed.</summary>
    public HostedMatch? HostedMatch => hostedMatch;

    /// <summary>Seconds between two asks to move a match while the service still hears from its old host.</summary>
    public const float MatchMoveInterval = 2f;

    public void StartMatchMaker() => matchmakerStarted = true;

    public void StopMatchMaker() => matchmakerStarted = false;

    /// <summary>
    /// Connections a game hosted on the network takes, the host's own client included: the configured size
    /// of a match. A game played alone takes one whatever this says.
    /// </summary>
    public int HostMaxConnections { get; set; } = 4;

    public void HostGameSolo(string levelname)
    {
        OnlineScene = levelname;
        MatchSelected = null;
        // nobody joins a game played alone: any free port will do, so two games on one machine never clash
        StartHostWith(1, 0);
    }

    public void HostGame(string levelname, bool online)
    {
        OnlineScene = levelname;
        MatchSelected = null;
        if (online)
        {
            CreateMatch();
        }
        else
        {
            StartHostWith(HostMaxConnections, NetworkPort);
        }
        Log.Info("Host game Max" + HostMaxConnections);
    }

    /// <summary>
    /// Every start sets the limit of its own kind of game and listens on its own port, leaving the configured
    /// port as it was: nothing of one game (one player alone, port 9000 of a listed match) carries into the next.
    /// </summary>
    bool StartHostWith(int maxConnections, int port)
    {
        MaxConnections = maxConnections;
        int configuredPort = NetworkPort;
        NetworkPort = port;
        try
        {
            return StartHost();
        }
        finally
        {
            NetworkPort = configuredPort;
        }
    }

    void CreateMatch()
    {
        StartMatchMaker();
        var matchmaker = Matchmaker;
        if (matchmaker == null)
        {
            Log.Error("Create match failed! Please check Multiplayer setting on Window > Service");
            return;
        }
        var request = new CreateMatchRequest(matchName, HostMaxConnections, MatchListenPort, HostPassword);
        _ = matchmaker.CreateMatch(request, result =>
        {
            if (!result.Success || result.Value is not { } match)
            {
                Log.Error("Create match failed! Please check Multiplayer setting on Window > Service");
                return;
            }
            Log.Info("Create match succeeded " + match.NetworkId + " port:" + match.Port + " domain:" + match.Domain);
            hostedMatch = match;
            if (StartHostWith(HostMaxConnections, MatchListenPort))
            {
                var heartbeat = GameObject.GetComponent<MatchHeartbeat>() ?? GameObject.AddComponent<MatchHeartbeat>();
                heartbeat.Begin(matchmaker, match, () => Connections.Count);
            }
        });
    }

    public void GameSelected(MatchInfo match)
    {
        Log.Info("Select Game");
        MatchSelected = match;
        if (match.IsPrivate)
        {
            Log.Info("Is private ");
        }
    }

    public void JoinGame()
    {
        if (MatchSelected is { } match)
        {
            if (match.IsPrivate)
            {
                Log.Info("Need password");
                var popup = World!.FindObjectOfType<Popup>(includeInactive: true);
                popup?.AskPassword("need password ", password => JoinMatch(match, password), Disconnect);
            }
            else
            {
                JoinMatch(match, "");
            }
            Log.Info("Connecting to matchMaker");
            return;
        }
        StartClient();
        Log.Info("Connecting to IP : " + NetworkAddress);
    }

    void JoinMatch(MatchInfo match, string password)
    {
        var matchmaker = Matchmaker;
        if (matchmaker == null)
        {
            ShowJoinFailed();
            return;
        }
        _ = matchmaker.JoinMatch(match.NetworkId, password, result =>
        {
            if (!result.Success || result.Value is not { } join)
            {
                ShowJoinFailed();
                return;
            }
            NetworkAddress = join.HostAddress;
            NetworkPort = join.Port;
            ConnectData = join.Ticket;
            StartClient();
            Log.Info("Connected!");
        });
    }

    void ShowJoinFailed()
    {
        var popup = World!.FindObjectOfType<Popup>(includeInactive: true);
        popup?.Ask(LocalizationManager.GetInstance.Text("popup.connect_failed"), LocalizationManager.GetInstance.Text("popup.ok"), LocalizationManager.GetInstance.Text("popup.disconnect"), () => { }, Disconnect);
    }

    public void Disconnect()
    {
        MatchSelected = null;
        if (IsServer)
        {
            StopHost();
        }
        else
        {
            StopClient();
        }
        ConnectData = "";
    }

    public void FindInternetMatch()
    {
        MatchListResponse = null;
        StartMatchMaker();
        var matchmaker = Matchmaker;
        if (matchmaker == null)
        {
            Log.Error("Couldn't connect to match maker");
            return;
        }
        _ = matchmaker.ListMatches(0, MatchPageSize, HostNameFillter, true, result =>
        {
            MatchListResponse = result.Value;
            if (!result.Success || result.Value == null)
            {
                Log.Error("Couldn't connect to match maker");
                return;
            }
            if (result.Value.Matches.Count == 0)
            {
                Log.Info("No matches in requested room!");
                return;
            }
            Log.Info("Server lists ");
            foreach (var m in result.Value.Matches)
            {
                Log.Info("Game " + m.Name + " " + m.CurrentSize.ToString(CultureInfo.InvariantCulture) + "/" + m.MaxSize.ToString(CultureInfo.InvariantCulture) + " (Private)" + (m.IsPrivate ? "True" : "False"));
            }
        });
    }

    /// <summary>
    /// A client that joined through a listed match must bring a ticket the service confirms, once; a host
    /// that advertises nothing accepts everyone the connection limit lets in.
    /// </summary>
    protected override string? ApproveConnection(ConnectionRequestInfo request)
    {
        var refusal = base.ApproveConnection(request);
        if (refusal != null || (hostedMatch == null && rejoinToken == null))
        {
            return refusal;
        }
        return string.IsNullOrEmpty(request.ConnectData) ? "a ticket from the match list is needed" : null;
    }

    /// <summary>
    /// A player of this listed game coming back after its host went shows the game's succession token, which
    /// only its players were given: it needs no ticket.
    /// </summary>
    bool IsRejoinToken(string data)
    {
        foreach (var token in (ReadOnlySpan<string?>)[rejoinToken, hostedMatch?.SuccessionToken])
        {
            if (!string.IsNullOrEmpty(token) && data.Length == token.Length &&
                System.Security.Cryptography.CryptographicOperations.FixedTimeEquals(System.Text.Encoding.UTF8.GetBytes(data), System.Text.Encoding.UTF8.GetBytes(token)))
            {
                return true;
            }
        }
        return false;
    }

    /// <summary>Asks the service about the ticket without holding up the game; the layer bounds the wait.</summary>
    protected override Task<string?>? ApproveConnectionAsync(ConnectionRequestInfo request)
    {
        if (IsRejoinToken(request.ConnectData))
        {
            return Task.FromResult<string?>(null);
        }
        if (hostedMatch is not { } match)
        {
            return rejoinToken != null ? Task.FromResult<string?>("invalid ticket") : base.ApproveConnectionAsync(request);
        }
        if (World?.GetService<MatchmakerClient>() is not { } client)
        {
            return Task.FromResult<string?>("the match list cannot be reached");
        }
        return CheckTicket(client, match, request.ConnectData);
    }

    static async Task<string?> CheckTicket(MatchmakerClient client, HostedMatch match, string ticket)
    {
        var answer = await client.VerifyTicketAsync(match, ticket).ConfigureAwait(false);
        if (!answer.Success)
        {
            return "the match list did not confirm the ticket";
        }
        return answer.Value ? null : "invalid ticket";
    }

    /// <summary>Registers the multiplayer game's own templates, the same on every peer.</summary>
    protected override void Awake()
    {
        base.Awake();
        if (World != null && !GameObject.IsTemplate)
        {
            NetTemplates.Register(World, this);
        }
        // a client sees its host gone soon, and keeps the world it last sent, for the one who takes over
        HostTimeout = Net.Migration.HostSuccession.HostSilence;
        KeepHostWorld = true;
    }

    /// <summary>
    /// A connection is ready: the host makes the game's one network gameplay object if there is none yet,
    /// and gives the connection a player connector unless it already has a player object.
    /// </summary>
    protected override void OnServerReady(NetworkConnection conn)
    {
        if (IsServer)
        {
            Log.Info("Server is Initialized!");
            if (World!.GetTemplate(NetTemplates.NetworkSyncObject) != null && Drova.NetworkObject() == null)
            {
                var sync = World.Instantiate(NetTemplates.NetworkSyncObject, Vector3.Zero, Quaternion.Identity)!;
                if (Spawn(sync) == null)
                {
                    World.Destroy(sync);
                }
            }
            if (!conn.PlayerObject.IsAlive() && World.GetTemplate(NetTemplates.PlayerConnector) != null)
            {
                var connector = World.Instantiate(NetTemplates.PlayerConnector, Vector3.Zero, Quaternion.Identity)!;
                if (!AddPlayerForConnection(conn, connector))
                {
                    World.Destroy(connector);
                }
            }
        }
        base.OnServerReady(conn);
    }

    /// <summary>On the host: the user each connection has proved to be.</summary>
    public PlayerIdentities Identities { get; } = new();

    /// <summary>A player who leaves is taken off the players list; its user may come back through another connection.</summary>
    protected override void OnServerDisconnect(NetworkConnection conn)
    {
        base.OnServerDisconnect(conn);
        Identities.Forget(conn);
        var player = conn.PlayerObject;
        int id = player?.GetComponent<PlayerConnector>()?.ConnectID ?? player?.GetComponent<DamageManager>()?.NetID ?? -1;
        if (id != -1 && Drova.NetworkObject()?.playersManager is { } players)
        {
            players.RemovePlayer(id);
        }
    }

    /// <summary>
    /// A client's game ended without the player asking: the reason is kept for the menu to show. Leaving by
    /// choice, or a host's own game ending, says nothing.
    /// </summary>
    protected override void OnClientDisconnect(NetworkConnection conn, string reason)
    {
        base.OnClientDisconnect(conn, reason);
        // a client whose host went looks for the one taking over before it tells the player anything
        if (GetComponent<HostSuccession>() is { } succession && succession.OnClientEnded(conn, reason))
        {
            return;
        }
        // a host's own client is joined in memory: its game ends only when the host stops
        if (reason != NetProtocol.Reasons.ClientStopped && conn is { IsLocal: false })
        {
            lostConnection = reason;
        }
    }

    /// <summary>A game lost after all (nobody took over from a host that went): the menu tells why.</summary>
    public void ReportLostConnection(string reason) => lostConnection = reason;

    protected override void OnClientSceneLoaded(NetworkConnection conn)
    {
        base.OnClientSceneLoaded(conn);
        GetComponent<HostSuccession>()?.OnJoined();
    }

    /// <summary>Why the last game was lost, once: the menu takes it to show it.</summary>
    public string? TakeLostConnection()
    {
        var reason = lostConnection;
        lostConnection = null;
        return reason;
    }

    protected override void OnStopServer()
    {
        base.OnStopServer();
        Identities.ForgetConnections();
        GameObject.GetComponent<MatchHeartbeat>()?.End();
        hostedMatch = null;
        rejoinToken = null;
        matchToMove = null;
    }

    /// <summary>
    /// This host took over a listed game: its players come back with <paramref name="token"/>, and the match is
    /// moved here (listening on <paramref name="port"/>) as soon as the service stops hearing from the old host.
    /// </summary>
    public void TakeOverMatch(string matchId, string token, int port)
    {
        rejoinToken = token;
        matchToMove = (matchId, port);
        nextMoveAt = 0;
    }

    protected override void Update()
    {
        base.Update();
        if (matchToMove is not { } move || rejoinToken is not { } token || Time.UnscaledNow < nextMoveAt)
        {
            return;
        }
        nextMoveAt = Time.UnscaledNow + MatchMoveInterval;
        if (!IsServer || Matchmaker is not { } matchmaker)
        {
            matchToMove = null;
            return;
        }
        AskToMoveMatch(matchmaker, move.Id, token, move.Port);
    }

    // its own method: the answer's closure would otherwise be built on every frame's Update, asked or not
    void AskToMoveMatch(MatchmakerCallbacks matchmaker, string matchId, string token, int port)
    {
        _ = matchmaker.MoveMatch(matchId, token, port, result =>
        {
            if (matchToMove == null || !IsServer)
            {
                return;
            }
            if (result.Success && result.Value is { } moved)
            {
                matchToMove = null;
                hostedMatch = moved;
                Log.Info("Match " + moved.NetworkId + " moved here, port:" + moved.Port);
                var heartbeat = GameObject.GetComponent<MatchHeartbeat>() ?? GameObject.AddComponent<MatchHeartbeat>();
                heartbeat.Begin(matchmaker, moved, () => Connections.Count);
            }
            else if (result.Status is not (409 or 503 or 0))
            {
                // gone from the list, or the token refused: the game goes on unlisted
                matchToMove = null;
                Log.Warning("The match could not be moved here: " + result.Error);
            }
        });
    }

    // ---------------------------------------------------------------- spawning, on the server

    /// <summary>Copies a template at a place and spawns it for every peer; answers the copy, or none off the server.</summary>
    public GameObject? RequestSpawnObject(GameObject gameobj, Vector3 position, Quaternion rotation)
    {
        if (!IsServer || !gameobj.IsAlive())
        {
            return null;
        }
        var copy = World!.Instantiate(gameobj, position, rotation);
        return Spawn(copy) != null ? copy : DestroyUnspawned(copy);
    }

    /// <summary>The host's answer to a player's spawn request from <paramref name="conn"/>: the character, or none.</summary>
    public GameObject? RequestSpawnPlayer(Vector3 position, int connectid, string userid, string usename, int characterindex, string characterkey, byte team, int spawnpoint, NetworkConnection conn) =>
        PlayerSpawnRequests.Spawn(this, position, connectid, userid, usename, characterindex, characterkey, team, spawnpoint, conn);

    /// <summary>Lays a dropped item in the world for every peer, holding <paramref name="num"/> units with their tag.</summary>
    public GameObject? RequestSpawnItem(GameObject gameobj, int numtag, int num, Vector3 position, Quaternion rotation) =>
        Inventory.WorldItemSpawner.SpawnItem(this, gameobj, numtag, num, position, rotation)?.GameObject;

    /// <summary>Lays a dead player's backpack in the world for every peer, carrying its inventory text.</summary>
    public GameObject? RequestSpawnBackpack(GameObject gameobj, string backpackdata, Vector3 position, Quaternion rotation) =>
        Inventory.WorldItemSpawner.SpawnBackpack(this, gameobj, backpackdata, position, rotation)?.GameObject;

    GameObject? DestroyUnspawned(GameObject copy)
    {
        World!.Destroy(copy);
        return null;
    }
}
