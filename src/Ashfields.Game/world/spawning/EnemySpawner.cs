using System.Numerics;
using Ashfields.Engine.Core;
using Ashfields.Engine.Diagnostics;
using Ashfields.Game.Core;
using Ashfields.Game.Creatures;

namespace Ashfields.Game.Spawning;

/// <summary>
/// Keeps a number of creatures alive in its area while a player is at a middle distance: near enough that
/// they matter, too far to see them appear. Server only; every peer sees what it spawns.
/// </summary>
public sealed class EnemySpawner : Behaviour
{
    public List<GameObject> Objectman = [];
    public float TimeSpawn = 3f;
    public int MaxObject = 10;
    public string PlayerTag = "Player";

    /// <summary>Spawn only while a player is in range.</summary>
    public bool PlayerEnter = true;

    /// <summary>The range of distances from the spawner at which a player wakes it.</summary>
    public float MinRange = 100f;

    public float MaxRange = 200f;

    /// <summary>Seconds after the spawner first runs before its first spawn, beyond <see cref="TimeSpawn"/>.</summary>
    public float FirstSpawnDelay;

    public float timetemp;
    public int indexSpawn;
    public readonly List<GameObject> spawnList = [];
    public bool OnActive;
    public int ObjectsNumber;

    CreatureDice dice = CreatureDice.Shared;

    protected override void Start()
    {
        dice = CreatureDice.Of(World);
        indexSpawn = dice.Range(0, Objectman.Count);
        timetemp = (float)World!.Clock.Time + FirstSpawnDelay;
    }

    protected override void Update()
    {
        OnActive = false;
        if (!SpawnArea.Authority(World!))
        {
            return;
        }
        OnActive = !PlayerEnter || PlayerInRange();
        if (!OnActive)
        {
            return;
        }
        ObjectsNumber = SpawnArea.Living(spawnList);
        float now = (float)World!.Clock.Time;
        if (indexSpawn < 0 || indexSpawn >= Objectman.Count || !Objectman[indexSpawn].IsAlive() || ObjectsNumber >= MaxObject || now <= timetemp + TimeSpawn)
        {
            return;
        }
        timetemp = now;
        SpawnArea.Ground(SpawnArea.Point(Transform, dice), out var at);
        if (SpawnArea.Spawn(World!, Objectman[indexSpawn], at) is { } made)
        {
            spawnList.Add(made);
            Log.Info($"Spawner '{Name}' made {made.Name} at {at.X:0.0},{at.Z:0.0} ({spawnList.Count}/{MaxObject})");
        }
        indexSpawn = dice.Range(0, Objectman.Count);
    }

    /// <summary>Any player in the range wakes the spawner, whichever is found first or last.</summary>
    bool PlayerInRange()
    {
        var position = Transform.Position;
        float near = MinRange * MinRange, far = MaxRange * MaxRange;
        if (Drova.aiManager is { } manager)
        {
            var players = manager.FindTargetTag(PlayerTag) ?? manager.TargetList[PlayerTag];
            foreach (var player in players.Targets)
            {
                if (InRange(player, position, near, far))
                {
                    return true;
                }
            }
            return false;
        }
        foreach (var player in World!.FindAllWithTag(PlayerTag))
        {
            if (InRange(player, position, near, far))
            {
                return true;
            }
        }
        return false;
    }

    static bool InRange(GameObject player, Vector3 position, float near, float far)
    {
        if (!player.IsAlive())
        {
            return false;
        }
        float d = Vector3.DistanceSquared(player.Transform.Position, position);
        return d >= near && d <= far;
    }
}
