using System.Numerics;

namespace Ashfields.Engine.Rendering;

/// <summary>Draws a <see cref="Mesh"/> with a <see cref="Material"/> at the object's transform.</summary>
public sealed class MeshRenderer : Renderer
{
    int boundsVersion = int.MinValue;
    Mesh? boundsMesh;
    int boundsMeshVersion;
    Bounds worldBounds;

    public Mesh Mesh { get; set; } = Mesh.Cube;
    public Material Material { get; set; } = Material.CreateDefault();

    /// <summary>
    /// Scenery that seldom moves (ground props, walls, rocks): the backend merges static renderers near each
    /// other into a few large meshes, drawn in one call each. Moving, recolouring, hiding or destroying one
    /// still shows at once; it rebuilds only its own region's batch, so keep things that move every frame dynamic.
    /// </summary>
    public bool Static
    {
        get => isStatic;
        set
        {
            if (isStatic != value)
            {
                isStatic = value;
                // the batches regroup on their next refresh
                if (World != null && !GameObject.IsTemplate)
                {
                    RenderRegistry.For(World).Touch();
                }
            }
        }
    }

    bool isStatic;

    /// <summary>The batch this renderer was last grouped into, and whether its triangles are in that batch's mesh.</summary>
    internal StaticBatch? BatchedIn;
    internal bool MergedInBatch;

    /// <summary>Marks every mesh renderer under <paramref name="root"/> (itself included) as static scenery.</summary>
    public static void MarkStatic(Core.GameObject root)
    {
        foreach (var r in root.GetComponentsInChildren<MeshRenderer>(true))
        {
            r.Static = true;
        }
    }

    /// <summary>The object's local-to-world matrix (row vectors).</summary>
    public Matrix4x4 LocalToWorld => Transform.LocalToWorldMatrix;

    public override Bounds WorldBounds
    {
        get
        {
            // recomputed only when the transform or the mesh changed
            var t = Transform;
            if (t.Version != boundsVersion || !ReferenceEquals(boundsMesh, Mesh) || Mesh.Version != boundsMeshVersion)
            {
                boundsVersion = t.Version;
                boundsMesh = Mesh;
                boundsMeshVersion = Mesh.Version;
                worldBounds = Mesh.Bounds.Transform(t.LocalToWorldMatrix);
            }
            return worldBounds;
        }
    }

    /// <summary>Makes an object that shows a primitive shape in a colour, at a place.</summary>
    public static MeshRenderer Create(string name, PrimitiveType kind, Mathematics.Color color, Vector3 position, Vector3? scale = null)
    {
        var go = new Core.GameObject(name);
        go.Transform.Position = position;
        go.Transform.LocalScale = scale ?? Vector3.One;
        var r = go.AddComponent<MeshRenderer>();
        r.Mesh = Mesh.Primitive(kind);
        r.Material = new Material(color);
        return r;
    }

    /// <summary>
    /// Adds a child under <paramref name="parent"/> that shows a mesh in a colour (the parts of a composed model:
    /// a trunk and a crown, a body and a head). Under a template the child is a template part too.
    /// </summary>
    public static MeshRenderer AddPart(Core.GameObject parent, string name, Mesh mesh, Mathematics.Color color, Vector3 localPosition, Vector3 localScale)
    {
        var go = parent.IsTemplate ? Core.GameObject.CreateTemplate(name) : new Core.GameObject(name);
        go.Transform.SetParent(parent.Transform, false);
        go.Transform.LocalPosition = localPosition;
        go.Transform.LocalScale = localScale;
        var r = go.AddComponent<MeshRenderer>();
        r.Mesh = mesh;
        r.Material = new Material(color);
        return r;
    }

    private protected override void ResetAfterClone()
    {
        base.ResetAfterClone();
        boundsVersion = int.MinValue;
        boundsMesh = null;
        BatchedIn = null;
        MergedInBatch = false;
    }
}
