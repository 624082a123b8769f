using System.Numerics;
using Ashfields.Engine.Core;
using Ashfields.Engine.Mathematics;
using Ashfields.Engine.Terrain;
using Ashfields.Engine.Timing;
using TerrainComponent = Ashfields.Engine.Terrain.Terrain;

namespace Ashfields.Game.Environment;

/// <summary>
/// The fall of a felled tree, for the eye only: a copy of the tree tips over about its foot, lies a while,
/// sinks into the ground and is removed. Every peer shows it where the tree stood.
/// </summary>
public sealed class FallingTree : Behaviour
{
    public float FallSeconds = 1.6f;
    public float LieSeconds = 4f;
    public float SinkSeconds = 1.5f;

    /// <summary>The horizontal axis the tree turns about (it falls along its cross with up).</summary>
    public Vector3 Axis = Vector3.UnitX;

    Quaternion upright;
    Vector3 foot;
    float started;

    protected override void Start()
    {
        upright = Transform.Rotation;
        foot = Transform.Position;
        started = Time.Now;
    }

    protected override void Update()
    {
        float t = Time.Now - started;
        // eases in, as a trunk gathers speed, and stops flat on the ground
        float fall = MathX.Clamp01(t / FallSeconds);
        float angle = 88f * fall * fall;
        Transform.Rotation = Quaternion.CreateFromAxisAngle(Axis, angle * Rotation.Deg2Rad) * upright;
        float sink = MathX.Clamp01((t - FallSeconds - LieSeconds) / SinkSeconds);
        Transform.Position = foot - new Vector3(0f, sink * 1.5f, 0f);
        if (sink >= 1f)
        {
            World!.Destroy(GameObject);
        }
    }

    /// <summary>Shows tree <paramref name="tree"/> of <paramref name="terrain"/> falling; none when its prototype has no template.</summary>
    public static FallingTree? Show(TerrainComponent terrain, TreeInstance tree, int index)
    {
        if ((uint)tree.PrototypeIndex >= (uint)terrain.TreePrototypes.Count
            || terrain.World?.GetTemplate(terrain.TreePrototypes[tree.PrototypeIndex].TemplateName) is not { } template)
        {
            return null;
        }
        var size = terrain.Data?.Size ?? Vector3.One;
        var at = terrain.Transform.Position + tree.Position * size;
        at.Y = terrain.SampleWorldHeight(at);
        var copy = terrain.World.Instantiate(template, at, Rotation.Euler(0f, tree.Rotation, 0f));
        copy.Name = $"Falling tree {index}";
        copy.Transform.LocalScale = new Vector3(tree.WidthScale, tree.HeightScale, tree.WidthScale);
        var fall = copy.AddComponent<FallingTree>();
        // each tree falls its own way, the same on every peer
        float heading = index * 137.5f * Rotation.Deg2Rad;
        fall.Axis = new Vector3(MathF.Cos(heading), 0f, MathF.Sin(heading));
        return fall;
    }
}

/// <summary>Shows the fall of each tree that leaves the terrain while the game runs.</summary>
public sealed class TreeFalls : Behaviour
{
    TreesManager? trees;

    protected override void Start()
    {
        trees = GetComponent<TreesManager>() ?? World!.FindObjectOfType<TreesManager>();
        if (trees != null)
        {
            trees.TreeRemoved += Fall;
        }
    }

    protected override void OnDestroy()
    {
        if (trees != null)
        {
            trees.TreeRemoved -= Fall;
        }
    }

    void Fall(int index, TreeInstance tree)
    {
        if (trees?.terrain is { } terrain && terrain.IsAlive())
        {
            FallingTree.Show(terrain, tree, index);
        }
    }
}
