using System.Globalization;
using System.Numerics;
using System.Text;
using Ashfields.Engine.Core;
using Ashfields.Engine.Diagnostics;
using Ashfields.Engine.Physics;
using Ashfields.Engine.Terrain;
using Ashfields.Engine.Timing;
using Ashfields.Game.Core;
using Ashfields.Game.Inventory;
using Ashfields.Game.Living;
using TerrainComponent = Ashfields.Engine.Terrain.Terrain;

namespace Ashfields.Game.Environment;

/// <summary>
/// The forest of the level's terrain: trees hit on the server lose hit points, fall at none, drop wood and
/// leave the terrain on every peer; every <see cref="ResetTime"/> seconds all of them grow back.
/// Tree indices are those of the terrain's full tree list as it was when the manager first ran, so an index
/// names the same tree on every peer however many have been felled; the terrain's list is always rebuilt
/// from the full one in order, without the felled ones.
/// </summary>
public sealed class TreesManager : Behaviour
{
    public int TreeHP = 200;
    public int DropNum = 10;
    public float DropArea = 3f;
    public TerrainComponent? terrain;
    public float BlastArea = 0.5f;
    public GameObject? WoodDrop;

    /// <summary>The item kind dropped when no <see cref="WoodDrop"/> template is set: its world template is used.</summary>
    public string WoodItemName = "Wood";
    public float ResetTime = 600f;
    public List<int> RemovedIndexList = [];
    public List<Logger> Loggers = [];
    public List<TreeInstance> treesBackup = [];
    public bool hited;
    public float timeTemp;

    /// <summary>Draws a float in [0, 1): where in the drop square each piece of wood falls.</summary>
    public Func<float> Draw = Random.Shared.NextSingle;

    /// <summary>A tree was felled here (its index, the felling player's id): the felling player takes the credit.</summary>
    public event Action<int, int>? TreeFelled;

    /// <summary>A tree left the terrain on this peer while the game ran (its index and where it stood): a fall to show.</summary>
    public event Action<int, TreeInstance>? TreeRemoved;

    readonly HashSet<int> removed = [];
    readonly List<TreeInstance> standing = [];
    bool started;

    public bool IsServer => WorldItemSpawner.ManagerOf(World) is not { } manager || manager.IsServer;

    protected override void Start() => FirstRun();

    void FirstRun()
    {
        if (started)
        {
            return;
        }
        started = true;
        terrain ??= World!.FindObjectOfType<TerrainComponent>();
        if (terrain != null)
        {
            treesBackup = [.. terrain.Trees];
        }
        timeTemp = Time.Now;
    }

    protected override void Update()
    {
        hited = false;
        if (Time.Now >= timeTemp + ResetTime)
        {
            if (IsServer)
            {
                ResetTrees();
                Environment()?.UpdateTrees(GetRemovedTrees());
            }
            timeTemp = Time.Now;
        }
    }

    protected override void OnDestroy()
    {
        // the terrain keeps its full tree list after the game
        ResetTrees();
    }

    /// <summary>A weapon or tool hit on the terrain: on the server, at most once a frame, it may cut a tree.</summary>
    public void OnHit(DamagePackage dm)
    {
        if (hited || !IsServer)
        {
            return;
        }
        hited = true;
        Cuttree(dm.Position, dm.Damage, dm.ID);
    }

    /// <summary>
    /// A blow from <paramref name="origin"/> along <paramref name="forward"/> with the reach of the blade:
    /// where it meets a tree's trunk it strikes there, else at the end of its reach.
    /// </summary>
    public void OnBlow(Vector3 origin, Vector3 forward, float reach, byte damage, int attackerID, byte team)
    {
        var point = origin + forward * reach;
        if (Physics.Raycast(origin, forward, out var hit, reach + BlastArea) && hit.TreeIndex >= 0)
        {
            point = hit.Point;
        }
        OnHit(new DamagePackage(point, forward, -forward, damage, attackerID, team, 0));
    }

    /// <summary>The first standing tree within <see cref="BlastArea"/> of the hit (across the ground) takes it; answers the felled tree's index, or -1.</summary>
    public int Cuttree(Vector3 position, int damage, int attackerID = -1)
    {
        FirstRun();
        if (terrain == null || !IsServer)
        {
            return -1;
        }
        for (int i = 0; i < treesBackup.Count; i++)
        {
            if (removed.Contains(i))
            {
                continue;
            }
            var at = TreeWorldPosition(i);
            if (Vector2.Distance(new Vector2(at.X, at.Z), new Vector2(position.X, position.Z)) >= BlastArea)
            {
                continue;
            }
            var logger = Loggers.Find(l => l.index == i);
            if (logger == null)
            {
                // the first hit marks the tree; it does no damage
                Loggers.Add(new Logger { index = i, HP = TreeHP });
                return -1;
            }
            logger.HP -= damage;
            if (logger.HP > 0)
            {
                return -1;
            }
            Loggers.Remove(logger);
            Log.Info($"Tree {i} felled by {attackerID}");
            TreeFelled?.Invoke(i, attackerID);
            DropWood(position);
            RemovedIndexList.Add(i);
            SendARemovedTree(i);
            return i;
        }
        return -1;
    }

    /// <summary>Hit points left of tree <paramref name="index"/>, or null when it is not being felled.</summary>
    public int? HPOf(int index) => Loggers.Find(l => l.index == index)?.HP;

    /// <summary>Where tree <paramref name="index"/> of the full list stands in the world.</summary>
    public Vector3 TreeWorldPosition(int index)
    {
        var tree = treesBackup[index];
        var size = terrain!.Data?.Size ?? Vector3.One;
        var at = terrain.Transform.Position + tree.Position * size;
        return at with { Y = terrain.SampleWorldHeight(at) };
    }

    void DropWood(Vector3 position)
    {
        var template = WoodDrop ?? Drova.itemManager?.GetWorldTemplate(Drova.itemManager.GetItemDataByName(WoodItemName));
        if (template == null || DropNum < 1 || WorldItemSpawner.ManagerOf(World) is not { IsServer: true } manager)
        {
            return;
        }
        for (int i = 0; i < DropNum; i++)
        {
            var at = position + new Vector3((Draw() * 2f - 1f) * DropArea, 0f, (Draw() * 2f - 1f) * DropArea);
            at.Y = terrain!.SampleWorldHeight(at) + 0.2f;
            WorldItemSpawner.SpawnItem(manager, template, 0, 1, at, template.Transform.Rotation);
        }
    }

    void SendARemovedTree(int index)
    {
        RemoveATrees(index);
        Environment()?.UpdateTrees(GetRemovedTrees());
    }

    static EnvironmentManager? Environment() => World.Current?.FindObjectOfType<EnvironmentManager>();

    /// <summary>The felled trees as text: each index followed by a comma, in the order they fell.</summary>
    public string GetRemovedTrees()
    {
        var text = new StringBuilder(RemovedIndexList.Count * 4);
        foreach (int index in RemovedIndexList)
        {
            text.Append(index.ToString(CultureInfo.InvariantCulture)).Append(',');
        }
        return text.ToString();
    }

    /// <summary>
    /// Takes the felled list from its text: parts that are not a tree's index (not a number, out of range,
    /// repeated) are skipped. Trees newly felled are announced for their fall when <paramref name="showFalls"/>.
    /// </summary>
    public void UpdateRemovedTrees(string text, bool showFalls = true)
    {
        FirstRun();
        RemovedIndexList.Clear();
        var before = new HashSet<int>(removed);
        removed.Clear();
        foreach (var part in (text ?? "").Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
        {
            if (int.TryParse(part, NumberStyles.Integer, CultureInfo.InvariantCulture, out int index)
                && (uint)index < (uint)treesBackup.Count && removed.Add(index))
            {
                RemovedIndexList.Add(index);
            }
        }
        Rebuild();
        if (showFalls && TreeRemoved != null)
        {
            foreach (int index in RemovedIndexList)
            {
                if (!before.Contains(index))
                {
                    TreeRemoved(index, treesBackup[index]);
                }
            }
        }
    }

    /// <summary>Takes tree <paramref name="index"/> of the full list off the terrain.</summary>
    public void RemoveATrees(int index)
    {
        FirstRun();
        if ((uint)index >= (uint)treesBackup.Count || !removed.Add(index))
        {
            return;
        }
        Rebuild();
        TreeRemoved?.Invoke(index, treesBackup[index]);
    }

    /// <summary>Every tree stands again: no felled list, no trees being felled.</summary>
    public void ResetTrees()
    {
        RemovedIndexList.Clear();
        Loggers.Clear();
        removed.Clear();
        if (started)
        {
            Rebuild();
        }
    }

    void Rebuild()
    {
        if (terrain == null || !terrain.IsAlive())
        {
            return;
        }
        standing.Clear();
        for (int i = 0; i < treesBackup.Count; i++)
        {
            if (!removed.Contains(i))
            {
                standing.Add(treesBackup[i]);
            }
        }
        if (standing.Count != terrain.Trees.Count || removed.Count > 0)
        {
            terrain.SetTrees(standing);
        }
    }
}
