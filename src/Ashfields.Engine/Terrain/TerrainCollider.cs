/*
 * Turns a terrain's heightfield into collision triangles and its trees into capsules, as two parts
 * that can be versioned and built separately. PartVersion gives a stamp for each part, and
 * AppendShapes builds the shapes. Building the ground also fills a grid of triangles by cell,
 * which GroundTrianglesIn reads to answer box queries by arithmetic alone. Shapes and grid are
 * relative to the terrain's position, so world queries subtract it first; ExactRaycast skips the
 * triangles and asks the heightfield itself.
 */
using System.Numerics;
using System.Runtime.CompilerServices;
using Ashfields.Engine.Physics;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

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

    // the ground triangles by cell (two a cell, row by row), so a capsule finds the few under it without the tree
    TerrainTriangle[] groundCells = [];
    /// <summary>
    /// Cells along each side; together with groundCell it must match the layout of groundCells, so
    /// IndexGround replaces all three together.
    /// </summary>
    int groundColumns;
    Vector2 groundCell;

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
        // The data's identity fills the upper 32 bits and its version the lower; the uint cast
        // keeps a negative version from spreading its sign over the upper half.
        long ground = d == null ? 0 : ((long)RuntimeHelpers.GetHashCode(d) << 32) | (uint)d.Version;
        if (part == GroundPart)
        {
            return ground;
        }
        var terrain = GetComponent<Terrain>();
        if (!TreeColliders || terrain == null)
        {
            // Inverting the stamp makes it differ from the one with trees off or absent to the
            // plain ground value; with no data it is -1 rather than 0.
            return ~ground;
        }
        // The ground stamp takes part because trees stand at heights read from the data, so
        // reshaping the ground must also move the capsules.
        return ground ^ ((long)RuntimeHelpers.GetHashCode(terrain) << 16) ^ ((long)terrain.TreesVersion << 40);
    }

    internal override void AppendShapes(int part, in ShapeFrame frame, List<RigidBodyShape> shapes)
    {
        var d = Data;
        if (d == null)
        {
            if (part == GroundPart)
            {
                // Drops the old grid, so GroundTrianglesIn finds nothing once the data is gone.
                groundCells = [];
            }
            return;
        }
        if (part == GroundPart)
        {
            var (vertices, indices) = d.BuildMesh();
            var mesh = TriangleMesh.Create<Vector3>(vertices, indices, true);
            IndexGround(d, mesh, shapes);
            return;
        }
        if (TreeColliders && GetComponent<Terrain>() is { } terrain)
        {
            AppendTrees(terrain, shapes);
        }
    }

    void IndexGround(TerrainData d, TriangleMesh mesh, List<RigidBodyShape> shapes)
    {
        int columns = d.HeightmapResolution - 1;
        var cell = d.CellSize;
        var cells = new TerrainTriangle[columns * columns * 2];
        for (int i = 0; i < mesh.Indices.Length; i++)
        {
            var triangle = new TerrainTriangle(this, mesh, i);
            shapes.Add(triangle);
            // a cell's first triangle holds its low corner; the centre of either lies inside the cell
            var t = mesh.Indices[i];
            Vector3 a = mesh.Vertices[t.IndexA];
            Vector3 b = mesh.Vertices[t.IndexB];
            Vector3 c = mesh.Vertices[t.IndexC];
            var centre = (a + b + c) / 3f;
            // The division gives the column, and the clamp keeps a centre that rounding pushed
            // over the edge within the grid. Y of the cell size is its extent along Z.
            int x = Math.Clamp((int)(centre.X / cell.X), 0, columns - 1);
            int z = Math.Clamp((int)(centre.Z / cell.Y), 0, columns - 1);
            // With 4 columns, the cell at x 1 and z 2 owns slots 18 and 19.
            int slot = (z * columns + x) * 2;
            // The first triangle to reach a cell takes the even slot and the next one the odd, so
            // this relies on at most two per cell.
            cells[cells[slot] == null ? slot : slot + 1] = triangle;
        }
        (groundCells, groundColumns, groundCell) = (cells, columns, cell);
    }

    /// <summary>The ground triangles of the cells a world box covers, added to <paramref name="into"/>.</summary>
    internal void GroundTrianglesIn(in JBoundingBox box, List<TerrainTriangle> into)
    {
        // No ground has been built, or its data was removed.
        if (groundCells.Length == 0)
        {
            return;
        }
        var origin = Transform.Position;
        float left = (box.Min.X - origin.X) / groundCell.X;
        float right = (box.Max.X - origin.X) / groundCell.X;
        float near = (box.Min.Z - origin.Z) / groundCell.Y;
        float far = (box.Max.Z - origin.Z) / groundCell.Y;
        // Written as negated comparisons so that a NaN bound is turned away too. Height is not
        // compared, so callers get the triangles below or above the box as well.
        if (!(right >= 0f) || !(far >= 0f) || !(left <= groundColumns) || !(near <= groundColumns))
        {
            return;
        }
        int x0 = Math.Max(0, (int)MathF.Floor(left));
        // Limiting the value before the cast keeps a huge box from overflowing int. With 4
        // columns, a box from 1.5 to 4.5 in cell units covers columns 1 to 3.
        int x1 = Math.Min(groundColumns - 1, (int)MathF.Floor(MathF.Min(right, groundColumns)));
        int z0 = Math.Max(0, (int)MathF.Floor(near));
        int z1 = Math.Min(groundColumns - 1, (int)MathF.Floor(MathF.Min(far, groundColumns)));
        for (int z = z0; z <= z1; z++)
        {
            for (int x = x0; x <= x1; x++)
            {
                int slot = (z * groundColumns + x) * 2;
                for (int k = slot; k < slot + 2; k++)
                {
                    if (groundCells[k] is { } triangle)
                    {
                        into.Add(triangle);
                    }
                }
            }
        }
    }

    void AppendTrees(Terrain terrain, List<RigidBodyShape> shapes)
    {
        var prototypes = terrain.TreePrototypes;
        var trees = terrain.Trees;
        for (int i = 0; i < trees.Count; i++)
        {
            var tree = trees[i];
            // The unsigned comparison rejects negative indices along with those past the end.
            if ((uint)tree.PrototypeIndex >= (uint)prototypes.Count)
            {
                continue;
            }
            var prototype = prototypes[tree.PrototypeIndex];
            float radius = prototype.ColliderRadius * tree.WidthScale;
            float height = prototype.ColliderHeight * tree.HeightScale;
            // The negated tests also skip NaN sizes, and the finite checks skip infinite ones.
            if (!(radius > 0f) || !(height > 0f) || !float.IsFinite(radius) || !float.IsFinite(height))
            {
                continue;
            }
            // The capsule's length leaves out its round caps: height 4 and radius 0.5 give length
            // 3, centred 2 above the ground. A tree of height 1 and radius 1 becomes a sphere
            // centred at 1, so it rests on the ground instead of sinking in.
            var core = new CapsuleShape(radius, MathF.Max(0f, height - 2f * radius));
            var center = terrain.LocalTreePosition(i) + new Vector3(0f, MathF.Max(height * 0.5f, radius), 0f);
            // The tree's own index goes along because skipped trees make the shape order differ
            // from the tree order.
            shapes.Add(new PosedShape(this, core, center, Quaternion.Identity, i));
        }
    }

    internal override bool ExactRaycast(Vector3 origin, Vector3 direction, float maxDistance, out float distance, out Vector3 normal)
    {
        distance = 0f;
        normal = Vector3.Zero;
        // Only the origin needs shifting: without rotation or scale, the direction, distance and
        // normal are the same in both spaces. Trees are not tested here.
        return Data is { } d && d.Raycast(origin - Transform.Position, direction, maxDistance, out distance, out normal);
    }
}
