using System.Numerics;
using Ashfields.Engine.Core;
using Ashfields.Game.Core;

namespace Ashfields.Game.Creatures;

/// <summary>The objects that carry one tag, shared by every creature that hunts it.</summary>
public sealed class TargetCollector
{
    public List<GameObject> Targets = [];

    /// <summary>Asked for since the last refresh; only those are refreshed.</summary>
    public bool IsActive;
}

/// <summary>
/// The level's creature manager: caches, per tag, the objects that carry it, so a hundred creatures share
/// one search of the world a tenth of a second instead of each searching every frame.
/// </summary>
public sealed class AIManager : Behaviour, ICreatureTargets
{
    public Dictionary<string, TargetCollector> TargetList = [];

    /// <summary>Collectors refreshed in the last pass.</summary>
    public int TargetTypeCount;

    public float UpdateInterval = 0.1f;
    public float timeTmp;
    public string PlayerTag = "Player";

    protected override void Awake() => Drova.aiManager = this;

    protected override void Update()
    {
        float now = (float)World!.Clock.Time;
        if (now <= timeTmp + UpdateInterval)
        {
            return;
        }
        int refreshed = 0;
        foreach (var (tag, collector) in TargetList)
        {
            if (!collector.IsActive)
            {
                continue;
            }
            Fill(tag, collector);
            collector.IsActive = false;
            refreshed++;
        }
        TargetTypeCount = refreshed;
        timeTmp = now;
    }

    /// <summary>
    /// The shared list of <paramref name="tag"/>. The first request makes it, filled at once, and answers none;
    /// later ones mark it wanted and answer it.
    /// </summary>
    public TargetCollector? FindTargetTag(string tag)
    {
        if (!TargetList.TryGetValue(tag, out var collector))
        {
            collector = new TargetCollector();
            Fill(tag, collector);
            TargetList[tag] = collector;
            return null;
        }
        collector.IsActive = true;
        return collector;
    }

    /// <summary>Whether a player stands within <paramref name="distance"/> of <paramref name="position"/>.</summary>
    public bool IsPlayerAround(Vector3 position, float distance)
    {
        if (FindTargetTag(PlayerTag) is not { } players)
        {
            players = TargetList[PlayerTag];
        }
        float reach = distance * distance;
        foreach (var player in players.Targets)
        {
            if (player.IsAlive() && Vector3.DistanceSquared(player.Transform.Position, position) <= reach)
            {
                return true;
            }
        }
        return false;
    }

    /// <summary>Forgets every list (a game was left): nothing of the old game stays targeted.</summary>
    public void Clear()
    {
        foreach (var collector in TargetList.Values)
        {
            collector.Targets.Clear();
        }
        TargetList = [];
    }

    protected override void OnDestroy()
    {
        Clear();
        if (ReferenceEquals(Drova.aiManager, this))
        {
            Drova.aiManager = null;
        }
    }

    // one list per tag a tenth of a second, whoever many creatures read it
    void Fill(string tag, TargetCollector collector) => World!.FindAllWithTag(tag, collector.Targets);
}
