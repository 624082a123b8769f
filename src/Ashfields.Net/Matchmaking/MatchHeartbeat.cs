using Ashfields.Engine.Core;
using Ashfields.Engine.Diagnostics;

namespace Ashfields.Net.Matchmaking;

/// <summary>
/// Keeps a hosted match alive at the service: sends the player count once per heartbeat interval of real
/// time (a paused game still hosts), one heartbeat at a time, and destroys the match when it ends. A service
/// that no longer knows the match stops the beat with a warning; a service that cannot be reached is tried
/// again at the next interval.
/// </summary>
public sealed class MatchHeartbeat : Behaviour
{
    MatchmakerCallbacks? callbacks;
    HostedMatch? match;
    Func<int>? countPlayers;
    double nextBeat;
    bool waiting;
    bool failing;

    /// <summary>The last call sent (heartbeat or destroy); done once its answer is queued for the world.</summary>
    internal Task PendingCall { get; private set; } = Task.CompletedTask;

    /// <summary>The match being kept alive; null once ended or given up.</summary>
    public HostedMatch? Match => match;

    /// <summary>Whether ending the beat (or destroying this component) also removes the match from the service.</summary>
    public bool DestroyMatchOnEnd { get; set; } = true;

    /// <summary>Starts beating for a match the service has just created.</summary>
    public void Begin(MatchmakerCallbacks callbacks, HostedMatch match, Func<int> countPlayers)
    {
        End();
        this.callbacks = callbacks;
        this.match = match;
        this.countPlayers = countPlayers;
        waiting = false;
        failing = false;
        nextBeat = Now + match.HeartbeatInterval.TotalSeconds;
    }

    /// <summary>Stops beating; with <see cref="DestroyMatchOnEnd"/> the service forgets the match at once.</summary>
    public void End()
    {
        if (match != null && DestroyMatchOnEnd)
        {
            PendingCall = callbacks!.DestroyMatch(match);
        }
        match = null;
    }

    protected override void Update()
    {
        if (match == null || waiting || Now < nextBeat)
        {
            return;
        }
        var beating = match;
        nextBeat = Now + beating.HeartbeatInterval.TotalSeconds;
        waiting = true;
        PendingCall = callbacks!.Heartbeat(beating, Math.Max(0, countPlayers!()), result => OnAnswer(beating, result));
    }

    protected override void OnDestroy() => End();

    double Now => World?.Clock.RealtimeSinceStartup ?? 0;

    void OnAnswer(HostedMatch beating, MatchmakerResult result)
    {
        if (!ReferenceEquals(beating, match))
        {
            return;
        }
        waiting = false;
        if (result.Success)
        {
            if (failing)
            {
                Log.Info($"Match heartbeat for {beating.NetworkId} answered again");
            }
            failing = false;
        }
        else if (result.MatchGone)
        {
            Log.Warning($"The matchmaker no longer keeps match {beating.NetworkId}: {result.Error}");
            match = null;
        }
        else if (!failing)
        {
            Log.Warning($"Match heartbeat for {beating.NetworkId} failed: {result.Error}");
            failing = true;
        }
    }
}
