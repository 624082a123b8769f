using System.Numerics;
using System.Runtime.CompilerServices;
using Ashfields.Engine.Physics;
using Jitter2.Collision.Shapes;

namespace Ashfields.Engine.Terrain;

/// <summary>
/// The solid ground of a terrain, and, when <see cref="TreeColliders"/> is on, a capsule per tree so rays can tell
/// which tree they hit (<see cref="RaycastHit.TreeIndex"/>). Uses its own <see cref="Data"/> or else the
/// <see cref="Terrain"/> on the same object. The terrain stays where it is placed: moving it rebuilds nothing
/// but is slow for large heightfields, and its rotation and scale are ignored.
/// </summary>
public sealed class TerrainCollider : Collider
{
    const int GroundPart = 0;
    const int TreePart = 1;

    TerrainData? data;

    public TerrainData? Data
    {
        get => data ?? GetComponent<Terrain>()?.Data;
        set
        {
            data = value;
            ShapeChanged();
        }
    }

    public bool TreeColliders { get; set; } = true;

    internal override bool CanRideRigidbody => false;
    internal override bool FollowsRotation => false;
    internal override int PartCount => 2;
    internal override bool HasOutsideParts => true;
    internal override bool HasExactRaycast => true;
    internal override bool IsHeightfield => true;

    internal override long PartVersion(int part)
    {
        var d = Data;
        long ground = d == null ? 0 : ((long)RuntimeHelpers.GetHashCode(d) << 32) | (uint)d.Version;
        if (part == GroundPart)
        {
            return ground;
        }
        var terrain = GetComponent<Terrain>();
        if (!TreeColliders || terrain == null)
        {
            return ~ground;
        }
        return ground ^ ((long)RuntimeHelpers.GetHashCode(terrain) << 16) ^ ((long)terrain.TreesVersion << 40);
    }

    internal override void AppendShapes(int part, in ShapeFrame frame, List<RigidBodyShape> shapes)
    {
        var d = Data;
        if (d == null)
        {
            return;
        }
        if (part == GroundPart)
        {
            var (vertices, indices) = d.BuildMesh();
            var mesh = TriangleMesh.Create<Vector3>(vertices, indices, true);
            for (int i = 0; i < mesh.Indices.Length; i++)
            {
                shapes.Add(new TerrainTriangle(this, mesh, i));
            }
            return;
        }
        if (TreeColliders && GetComponent<Terrain>() is { } terrain)
        {
            AppendTrees(terrain, shapes);
        }
    }

    void AppendTrees(Terrain terrain, List<RigidBodyShape> shapes)
    {
        var prototypes = terrain.TreePrototypes;
        var trees = terrain.Trees;
        for (int i = 0; i < trees.Count; i++)
        {
            var tree = trees[i];
            if ((uint)tree.PrototypeIndex >= (uint)prototypes.Count)
            {
                continue;
            }
            var prototype = prototypes[tree.PrototypeIndex];
            float radius = prototype.ColliderRadius * tree.WidthScale;
            float height = prototype.ColliderHeight * tree.HeightScale;
            if (!(radius > 0f) || !(height > 0f) || !float.IsFinite(radius) || !float.IsFinite(height))
            {
                continue;
            }
            var core = new CapsuleShape(radius, MathF.Max(0f, height - 2f * radius));
            var center = terrain.LocalTreePosition(i) + new Vector3(0f, MathF.Max(height * 0.5f, radius), 0f);
            shapes.Add(new PosedShape(this, core, center, Quaternion.Identity, i));
        }
    }

    internal override bool ExactRaycast(Vector3 origin, Vector3 direction, float maxDistance, out float distance, out Vector3 normal)
    {
        distance = 0f;
        normal = Vector3.Zero;
        return Data is { } d && d.Raycast(origin - Transform.Position, direction, maxDistance, out distance, out normal);
    }
}
