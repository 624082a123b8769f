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
/// last plan the host sent; when the host goes, it walks the plan: first the old host again (nobody takes a
/// game over from a host that still answers), then each candidate in turn, lowest connection id first. A
/// client tries to join the candidate whose turn it is for <see cref="TurnLength"/> seconds and moves on when
/// it never answers; when the turn is its own, it hosts the level itself on the port it offered. Whoever
/// hosts writes every player's character from the plan into its store, and whoever joins writes its own, so
/// the usual join brings each character back as the old host last had it.
/// </summary>
public sealed class HostSuccession : Behaviour
{
    /// <summary>Seconds one connect attempt may take before it counts as unanswered.</summary>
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
    float turnEndsAt;
    float nextAttemptAt;
    bool attempting;
    bool triedThisTurn;
    string target = "";

    /// <summary>Characters to write into this peer's store once it is in the level they were saved in.</summary>
    List<HeldPlayer>? toRestore;
    string restoreScene = "";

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
            // that game is over: its plan must not steer the next one
            Plan = null;
            return false;
        }
        oldAddress = network.NetworkAddress;
        oldPort = network.NetworkPort;
        normalTimeout = network.DisconnectTimeout;
        Log.Info($"Host lost ({reason}): looking for the host that takes over");
        turn = OldHost;
        triedThisTurn = false;
        turnEndsAt = Time.UnscaledNow; // the old host gets one attempt
        nextAttemptAt = Time.UnscaledNow;
        return true;
    }

    /// <summary>This client is in the level of the host it reached.</summary>
    public void OnJoined()
    {
        if (!IsLookingForHost)
        {
            return;
        }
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
        }
        // only the plan of the host this client is with now counts from here
        Plan = null;
        // this connection keeps the attempt's shorter time-out; the games after it have the usual one
        if (GetComponent<GameNetwork>() is { } network)
        {
            network.DisconnectTimeout = normalTimeout;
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
        network.DisconnectTimeout = AttemptTimeout;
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
        network.DisconnectTimeout = normalTimeout;
        Plan = null;
        Stop();
        network.ReportLostConnection(NetProtocol.Reasons.TimedOut);
        return false;
    }

    /// <summary>Hosts the plan's level on the offered port; the characters it held go into this peer's store.</summary>
    bool TakeOver(GameNetwork network)
    {
        var plan = Plan!;
        network.DisconnectTimeout = normalTimeout;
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
        Plan = null;
        held.Clear();
        foreach (var player in plan.Players)
        {
            held[player.Record.UID] = player.Record;
        }
        Stop();
        return true;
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
