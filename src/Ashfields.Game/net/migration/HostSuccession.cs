using System.Globalization;
using System.Numerics;
using Ashfields.Engine.Core;
using Ashfields.Engine.Diagnostics;
using Ashfields.Engine.Timing;
using Ashfields.Game.Character;
using Ashfields.Game.Core;
using Ashfields.Game.Save;
using Ashfields.Net;

namespace Ashfields.Game.Net.Migration;

/// <summary>
/// A client's side of host migration, on the network game manager's object (kept across loads). It keeps the
/// last plan and the players' packs the host sent; when the host goes, it walks the plan: first the old host
/// again when the host went silent (nobody takes a game over from a host that still answers), then each
/// candidate in turn, lowest connection id first. A client tries to join the candidate whose turn it is for
/// <see cref="TurnLength"/> seconds and moves on when it never answers; when the turn is its own, it hosts
/// the level itself on the port it offered and puts back the world the old host last sent (the layer's
/// <see cref="WorldSnapshot"/>). Whoever hosts writes every player's character into its store, and whoever
/// joins writes its own, so the usual join brings each character back as the old host last had it.
/// </summary>
public sealed class HostSuccession : Behaviour
{
    /// <summary>
    /// Seconds of silence after which a client counts its host gone. The host streams the world many times a
    /// second and the transport pings four times in this span, so a live host is never this quiet.
    /// </summary>
    public const float HostSilence = 2.5f;

    /// <summary>Seconds the one attempt at a host that went silent may take: it answers at once if it lives.</summary>
    public float OldHostAttemptTimeout = 1f;

    /// <summary>Seconds one connect attempt at a candidate may take before it counts as unanswered.</summary>
    public float AttemptTimeout = 2f;

    /// <summary>Seconds a client keeps trying one candidate: long enough for that one to see the loss and start.</summary>
    public float TurnLength = 8f;

    /// <summary>Seconds between two attempts at the same candidate.</summary>
    public float RetryInterval = 0.5f;

    /// <summary>The port this client offered to host on; 0 until it offered one.</summary>
    public int OfferedPort;

    const int OldHost = -1;
    const int Idle = int.MinValue;

    /// <summary>Idle; the old host's turn; or the place in the plan of the candidate being tried.</summary>
    int turn = Idle;
    string oldAddress = "";
    int oldPort;
    float normalTimeout;
    float normalConnectTimeout;
    float turnEndsAt;
    float nextAttemptAt;
    bool attempting;
    bool triedThisTurn;
    string target = "";

    /// <summary>Characters to write into this peer's store once it is in the level they were saved in.</summary>
    List<HeldPlayer>? toRestore;
    string restoreScene = "";

    /// <summary>The packs the host sent, by user, each with this client's copy of its character.</summary>
    readonly Dictionary<string, (HeldPlayer Player, CharacterSystem? Copy)> heldByHost = new(StringComparer.Ordinal);

    /// <summary>On the new host: the old host's world, put back once the level has made its own objects.</summary>
    WorldSnapshot? worldToRestore;
    int framesBeforeWorld;

    /// <summary>On the new host: the world just put back, whose new objects take their state again after their first run.</summary>
    WorldSnapshot? worldToReapply;

    /// <summary>The next character this peer asks for comes at once: the player is already in the game.</summary>
    bool quickSpawn;

    /// <summary>On the new host: the users whose characters came from the old host, for this game.</summary>
    readonly HashSet<string> carried = new(StringComparer.Ordinal);

    /// <summary>
    /// On the new host: whether <paramref name="userId"/>'s character is the old host's to give back. Its
    /// player's own save does not count then: only what the old host confirmed comes back.
    /// </summary>
    public bool CarriesCharacterOf(string userId) => Network is { IsServer: true } && carried.Contains(userId);

    /// <summary>On the new host: the characters the old host held, by user, until their players are back.</summary>
    readonly Dictionary<string, PlayerSaveData> held = new(StringComparer.Ordinal);
    float nextHeldCheckAt;

    /// <summary>Seconds between two looks for a player come back to its held character.</summary>
    const float HeldCheckInterval = 0.25f;

    /// <summary>The last plan the host sent; none before the first.</summary>
    public SuccessionPlan? Plan { get; private set; }

    /// <summary>This client's connection id at the host that sent the plan.</summary>
    public int OwnConnectionId { get; private set; } = -1;

    /// <summary>Whether this client is looking for the host that takes over.</summary>
    public bool IsLookingForHost => turn != Idle;

    /// <summary>The succession of the network game manager, made on first use.</summary>
    public static HostSuccession For(NetworkManager network) =>
        network.GetComponent<HostSuccession>() ?? network.GameObject.AddComponent<HostSuccession>();

    /// <summary>Keeps the plan the host just sent.</summary>
    public void Learn(SuccessionPlan plan, int ownConnectionId)
    {
        if (Plan == null || !Plan.Candidates.SequenceEqual(plan.Candidates))
        {
            Log.Info($"Next hosts in order: {string.Join(", ", plan.Candidates.Select(c => c.ConnectionId))} (this client is {ownConnectionId})");
        }
        Plan = plan;
        OwnConnectionId = ownConnectionId;
    }

    /// <summary>Keeps a player's pack the host sent; the characters' places and health come from the state stream.</summary>
    public void LearnHeld(HeldPlayer player)
    {
        string user = player.Record.UID;
        if (user.Length == 0 || (!heldByHost.ContainsKey(user) && heldByHost.Count >= SuccessionPlan.MaxEntries))
        {
            return;
        }
        CharacterSystem? copy = null;
        foreach (var character in World!.FindObjectsOfType<CharacterSystem>())
        {
            if (character.NetId == player.NetId && player.NetId != 0)
            {
                copy = character;
            }
        }
        heldByHost[user] = (player, copy);
    }

    /// <summary>The player left: its character is no longer the host's to hand on.</summary>
    public void ForgetHeld(string userId) => heldByHost.Remove(userId);

    /// <summary>The packs the host last sent, each with what the state stream last brought of its character.</summary>
    public IReadOnlyList<HeldPlayer> HeldPlayers()
    {
        var players = new List<HeldPlayer>(heldByHost.Count);
        foreach (var (player, copy) in heldByHost.Values)
        {
            if (!copy.IsAlive())
            {
                players.Add(player);
                continue;
            }
            // the host's own values, as it streamed them: where it put the character, its health, food and water
            var living = ((ISavedCharacter)copy).Living;
            var at = copy.positionSync == Vector3.Zero ? copy.Transform.Position : copy.positionSync;
            var record = player.Record with
            {
                Position = string.Join(',', Invariant(at.X), Invariant(at.Y), Invariant(at.Z)),
                Health = copy.HP,
                Food = living?.Hungry ?? player.Record.Food,
                Water = living?.Water ?? player.Record.Water,
            };
            players.Add(player with { Record = record });
        }
        return players;
    }

    static string Invariant(float value) => value.ToString(CultureInfo.InvariantCulture);

    /// <summary>Whether the character this peer asks for next should come at once; asking answers it once.</summary>
    public bool TakeQuickSpawn()
    {
        bool quick = quickSpawn;
        quickSpawn = false;
        return quick;
    }

    GameNetwork? Network => GetComponent<GameNetwork>();

    /// <summary>
    /// The client's game ended. Answers whether the succession takes it from here: the host went, and this
    /// client has a plan (or is already looking, when this was one of its attempts).
    /// </summary>
    public bool OnClientEnded(NetworkConnection conn, string reason)
    {
        if (IsLookingForHost)
        {
            attempting = false;
            return true;
        }
        if (conn.IsLocal || Plan == null || OwnConnectionId < 0 || !HostLoss.IsHostGone(reason) || Network is not { } network)
        {
            // that game is over: its plan, packs and carried characters must not steer the next one
            Plan = null;
            heldByHost.Clear();
            carried.Clear();
            return false;
        }
        Plan = Plan with { Players = HeldPlayers() };
        heldByHost.Clear();
        oldAddress = network.NetworkAddress;
        oldPort = network.NetworkPort;
        normalTimeout = network.HostTimeout;
        normalConnectTimeout = network.ConnectTimeout;
        Log.Info($"Host lost ({reason}): looking for the host that takes over");
        turn = OldHost;
        nextAttemptAt = Time.UnscaledNow;
        turnEndsAt = Time.UnscaledNow;
        // a host that said it stopped is gone for sure: its word counts as the attempt; one that went silent
        // gets one quick attempt first
        triedThisTurn = reason is NetProtocol.Reasons.HostStopped or NetProtocol.Reasons.ServerStopped;
        return true;
    }

    /// <summary>This client is in the level of the host it reached.</summary>
    public void OnJoined()
    {
        if (!IsLookingForHost)
        {
            return;
        }
        var network = GetComponent<GameNetwork>();
        if (turn == OldHost)
        {
            Log.Info($"The host still answers at {target}: back in its game");
        }
        else
        {
            Log.Info($"Joined the host that took over at {target}");
            var user = Drova.gameManager?.UserID ?? "";
            toRestore = [.. Plan!.Players.Where(p => user.Length > 0 && p.Record.UID == user)];
            restoreScene = Plan.Scene;
            if (network != null)
            {
                // the character must be in the store before this player asks for it, at once
                RestoreWhenInLevel(network);
            }
        }
        quickSpawn = true;
        // only the plan of the host this client is with now counts from here
        Plan = null;
        if (network != null)
        {
            network.TakeLastHostWorld();
            // the games after this one ask to connect for the usual time
            RestoreTimeouts(network);
        }
        Stop();
    }

    protected override void Update()
    {
        if (Network is not { } network)
        {
            return;
        }
        RestoreWhenInLevel(network);
        RestoreWorldWhenReady(network);
        GiveBackHeld(network);
        if (!IsLookingForHost || attempting || network.IsClient)
        {
            return;
        }
        float now = Time.UnscaledNow;
        if (now < nextAttemptAt)
        {
            return;
        }
        if (now >= turnEndsAt && triedThisTurn && !NextTurn(network, now))
        {
            return;
        }
        var (address, port) = turn == OldHost ? (oldAddress, oldPort) : (Plan!.Candidates[turn].Address, Plan.Candidates[turn].Port);
        target = $"{address}:{port}";
        // only the wait for an answer is short: a connection once made keeps the usual silence limit
        network.ConnectTimeout = turn == OldHost ? OldHostAttemptTimeout : AttemptTimeout;
        // a listed game's players show its succession token in place of a ticket from the list
        attempting = network.ConnectTo(address, port, Plan!.Match?.Token ?? "");
        triedThisTurn = true;
        nextAttemptAt = now + RetryInterval;
    }

    /// <summary>
    /// Moves to the next candidate; on this client's own turn it hosts. Answers whether there is a candidate
    /// to try now.
    /// </summary>
    bool NextTurn(GameNetwork network, float now)
    {
        // after the old host's one attempt, the candidates in the plan's order
        triedThisTurn = false;
        while (++turn < Plan!.Candidates.Count)
        {
            if (Plan.Candidates[turn].ConnectionId != OwnConnectionId)
            {
                turnEndsAt = now + TurnLength;
                return true;
            }
            if (TakeOver(network))
            {
                return false;
            }
        }
        Log.Warning("No host took the game over: the game has ended");
        RestoreTimeouts(network);
        Plan = null;
        Stop();
        network.ReportLostConnection(NetProtocol.Reasons.TimedOut);
        return false;
    }

    /// <summary>Hosts the plan's level on the offered port; the characters it held go into this peer's store.</summary>
    bool TakeOver(GameNetwork network)
    {
        var plan = Plan!;
        RestoreTimeouts(network);
        if (OfferedPort <= 0)
        {
            return false;
        }
        int configuredPort = network.NetworkPort;
        network.NetworkPort = OfferedPort;
        network.HostMaxConnections = plan.MaxConnections;
        network.HostGame(plan.Scene, false);
        network.NetworkPort = configuredPort;
        if (!network.IsServer)
        {
            Log.Warning($"Could not host on port {OfferedPort}: the next candidate takes over");
            return false;
        }
        Log.Info($"Took over as host of '{plan.Scene}' on port {OfferedPort}");
        foreach (var player in plan.Players)
        {
            network.Identities.Trust(player.Record.UID, player.Digest);
        }
        if (plan.Match is { } match)
        {
            network.TakeOverMatch(match.NetworkId, match.Token, OfferedPort);
        }
        toRestore = [.. plan.Players];
        restoreScene = plan.Scene;
        RestoreWhenInLevel(network);
        quickSpawn = true;
        worldToRestore = network.TakeLastHostWorld() is { } world && world.Scene == plan.Scene ? world : null;
        framesBeforeWorld = WorldSettleFrames;
        Plan = null;
        held.Clear();
        carried.Clear();
        foreach (var player in plan.Players)
        {
            held[player.Record.UID] = player.Record;
            carried.Add(player.Record.UID);
        }
        Stop();
        return true;
    }

    /// <summary>Frames the new host's level runs before the old world is put back: its own first spawns happen in them.</summary>
    const int WorldSettleFrames = 2;

    /// <summary>On the new host, once its level has made its own objects: the old host's world in their place.</summary>
    void RestoreWorldWhenReady(GameNetwork network)
    {
        if (worldToReapply != null)
        {
            worldToReapply.ReapplyAfterFirstRun();
            worldToReapply = null;
        }
        if (worldToRestore == null)
        {
            return;
        }
        if (!network.IsServer || World?.Scenes.ActiveSceneName != worldToRestore.Scene)
        {
            worldToRestore = network.IsServer ? worldToRestore : null;
            return;
        }
        if (--framesBeforeWorld > 0)
        {
            return;
        }
        int restored = worldToRestore.RestoreInto(network);
        Log.Info($"Took over {restored} of {worldToRestore.Objects.Count} objects of the last host's world");
        worldToReapply = worldToRestore;
        worldToRestore = null;
    }

    void RestoreTimeouts(GameNetwork network)
    {
        network.HostTimeout = normalTimeout;
        network.ConnectTimeout = normalConnectTimeout;
    }

    void Stop()
    {
        turn = Idle;
        attempting = false;
    }

    /// <summary>Writes the characters to bring back once the level is loaded (the store keys them by level), before any spawns.</summary>
    void RestoreWhenInLevel(GameNetwork network)
    {
        if (toRestore == null || World?.Scenes.ActiveSceneName != restoreScene || !network.IsClient)
        {
            return;
        }
        if (Drova.playerSave is { } save)
        {
            foreach (var player in toRestore)
            {
                save.WriteData(player.Record);
            }
        }
        toRestore = null;
    }

    /// <summary>
    /// On the new host: a player who joined gets its character as the old host had it, on the host's own copy
    /// (which the owner's reports cannot move or fill): placed where it stood, with its health and its pack.
    /// The owner's copy loads the same record from its store. The host's own character loads it itself.
    /// </summary>
    void GiveBackHeld(GameNetwork network)
    {
        if (held.Count == 0)
        {
            return;
        }
        if (!network.IsServer)
        {
            held.Clear();
            return;
        }
        if (Time.UnscaledNow < nextHeldCheckAt || Drova.playerSave is not { } save)
        {
            return;
        }
        nextHeldCheckAt = Time.UnscaledNow + HeldCheckInterval;
        foreach (var character in World!.FindObjectsOfType<CharacterSystem>())
        {
            if (character.UserID.Length == 0 || character.Owner is not { IsLocal: false } || !held.Remove(character.UserID, out var record))
            {
                continue;
            }
            save.ApplyPlayerData(record, character);
            character.PlaceAt(character.Transform.Position);
            Log.Info($"'{character.UserName}' is back as the last host had it");
        }
    }
}
