using System.Numerics;
using Ashfields.Engine.Core;
using Ashfields.Engine.Diagnostics;
using Ashfields.Game.Core;
using Ashfields.Game.Creatures;

namespace Ashfields.Game.Spawning;

/// <summary>
/// Keeps a few objects (loot, resources) lying in its area: some when the level starts, then one more every
/// <see cref="timeSpawn"/> seconds while fewer than <see cref="ObjMax"/> of its own are left. Server only.
/// </summary>
public sealed class ObjectsSpawner : Behaviour
{
    public bool SpawnOnStart = true;
    public float timeSpawn = 120f;
    public List<GameObject> Obj = [];

    /// <summary>Item kinds whose world items join <see cref="Obj"/> when the spawner first runs.</summary>
    public List<string> ItemIds = [];

    public int ObjMax = 3;
    public Vector3 Offset = new(0f, 0.1f, 0f);
    public bool PlaceOnGround = true;
    public float timeTemp;
    public readonly List<GameObject> itemList = [];
    public int ObjectsNumber;

    CreatureDice dice = CreatureDice.Shared;

    protected override void Start()
    {
        dice = CreatureDice.Of(World);
        timeTemp = (float)World!.Clock.Time;
        if (Drova.itemManager is { } items)
        {
            foreach (var id in ItemIds)
            {
                if (items.GetWorldTemplate(items.GetItemDataByID(id)) is { } template)
                {
                    Obj.Add(template);
                }
                else
                {
                    Log.Warning($"Spawner '{Name}': no item kind '{id}'");
                }
            }
        }
        if (SpawnOnStart)
        {
            Spawn();
        }
    }

    protected override void Update()
    {
        if (SpawnArea.Authority(World!) && World!.Clock.Time > timeTemp + timeSpawn)
        {
            Spawn();
        }
    }

    /// <summary>On the server: one object of a kind drawn at random, while there is room for it.</summary>
    public void Spawn()
    {
        if (!SpawnArea.Authority(World!))
        {
            return;
        }
        ObjectsNumber = SpawnArea.Living(itemList);
        if (ObjectsNumber >= ObjMax)
        {
            return;
        }
        timeTemp = (float)World!.Clock.Time;
        if (Obj.Count == 0)
        {
            return;
        }
        var template = Obj[dice.Range(0, Obj.Count)];
        var at = SpawnArea.Point(Transform, dice);
        if (PlaceOnGround && SpawnArea.Ground(at, out var ground))
        {
            at = ground + Offset;
        }
        if (SpawnArea.Spawn(World, template, at) is { } made)
        {
            itemList.Add(made);
        }
    }
}
