using System.Numerics;
using Ashfields.Engine.Core;
using Ashfields.Engine.Diagnostics;

namespace Ashfields.Engine.Terrain;

/// <summary>
/// A terrain object: its heightfield (<see cref="Data"/>, from the object's position, never turned or scaled) and
/// the trees planted on it. Removing trees shifts the indices of those after them; <see cref="KeepOriginalTrees"/>
/// keeps a copy of the full list that <see cref="RestoreTrees"/> brings back. Every change of the list bumps
/// <see cref="TreesVersion"/> and raises <see cref="TreesChanged"/>, so renderers and colliders refresh.
/// </summary>
public sealed class Terrain : Behaviour
{
    List<TreeInstance> trees = [];
    List<TreeInstance>? originalTrees;

    public TerrainData? Data { get; set; }

    public List<TreePrototype> TreePrototypes { get; set; } = [];

    public IReadOnlyList<TreeInstance> Trees => trees;

    public int TreesVersion { get; private set; }

    public bool HasOriginalTrees => originalTrees != null;

    public event Action<Terrain>? TreesChanged;

    /// <summary>The first enabled terrain of the current world, or null.</summary>
    public static Terrain? Active => ActiveTerrains is [var first, ..] ? first : null;

    /// <summary>The enabled terrains of the current world.</summary>
    public static IReadOnlyList<Terrain> ActiveTerrains => World.Current?.GetService<TerrainRegistry>()?.Terrains ?? [];

    public void SetTrees(IEnumerable<TreeInstance> list)
    {
        trees = [.. list];
        Signal();
    }

    public void AddTree(TreeInstance tree)
    {
        trees.Add(tree);
        Signal();
    }

    /// <summary>Removes the tree at <paramref name="index"/>; the trees after it move one index down.</summary>
    public bool RemoveTreeAt(int index)
    {
        if ((uint)index >= (uint)trees.Count)
        {
            Log.Warning($"Terrain '{Name}': no tree at index {index} (it has {trees.Count})");
            return false;
        }
        trees.RemoveAt(index);
        Signal();
        return true;
    }

    /// <summary>Keeps a copy of the current tree list for <see cref="RestoreTrees"/>.</summary>
    public void KeepOriginalTrees() => originalTrees = [.. trees];

    /// <summary>Puts back the list kept by <see cref="KeepOriginalTrees"/>; false when none was kept.</summary>
    public bool RestoreTrees()
    {
        if (originalTrees == null)
        {
            return false;
        }
        trees = [.. originalTrees];
        Signal();
        return true;
    }

    /// <summary>Where a tree stands in the world: its normalised X and Z across the terrain, on the ground.</summary>
    public Vector3 GetTreeWorldPosition(int index) => Transform.Position + LocalTreePosition(index);

    internal Vector3 LocalTreePosition(int index)
    {
        var tree = trees[index];
        if (Data is not { } data)
        {
            return Vector3.Zero;
        }
        return new Vector3(tree.Position.X * data.Size.X, data.GetInterpolatedHeight(tree.Position.X, tree.Position.Z), tree.Position.Z * data.Size.Z);
    }

    /// <summary>Ground height under <paramref name="worldPosition"/>, above the terrain's base (its position's Y).</summary>
    public float SampleHeight(Vector3 worldPosition)
    {
        if (Data is not { } data)
        {
            return 0f;
        }
        var (nx, nz) = Normalized(data, worldPosition);
        return data.GetInterpolatedHeight(nx, nz);
    }

    /// <summary>World Y of the ground under <paramref name="worldPosition"/>.</summary>
    public float SampleWorldHeight(Vector3 worldPosition) => Transform.Position.Y + SampleHeight(worldPosition);

    /// <summary>The ground's unit normal under <paramref name="worldPosition"/> (straight up without data).</summary>
    public Vector3 GetInterpolatedNormal(Vector3 worldPosition)
    {
        if (Data is not { } data)
        {
            return Vector3.UnitY;
        }
        var (nx, nz) = Normalized(data, worldPosition);
        return data.GetInterpolatedNormal(nx, nz);
    }

    (float X, float Z) Normalized(TerrainData data, Vector3 worldPosition)
    {
        var local = worldPosition - Transform.Position;
        return (local.X / data.Size.X, local.Z / data.Size.Z);
    }

    void Signal()
    {
        TreesVersion++;
        TreesChanged?.Invoke(this);
    }

    protected internal override void OnEnable()
    {
        if (World != null)
        {
            TerrainRegistry.For(World).Add(this);
        }
    }

    protected internal override void OnDisable()
    {
        if (World != null)
        {
            TerrainRegistry.For(World).Remove(this);
        }
    }

    private protected override void ResetAfterClone()
    {
        base.ResetAfterClone();
        TreesChanged = null;
    }
}
