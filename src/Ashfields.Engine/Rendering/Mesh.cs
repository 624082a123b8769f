using System.Numerics;
using Ashfields.Engine.Mathematics;

namespace Ashfields.Engine.Rendering;

/// <summary>The shapes every renderer can draw without model data.</summary>
public enum PrimitiveType
{
    /// <summary>Vertex data given by the game.</summary>
    Custom,
    /// <summary>1 unit on each side, centred.</summary>
    Cube,
    /// <summary>1 unit across, centred.</summary>
    Sphere,
    /// <summary>1 unit across, 2 high, centred, axis along Y.</summary>
    Cylinder,
    /// <summary>1 unit across, 2 high including the round ends, centred, axis along Y.</summary>
    Capsule,
    /// <summary>10 by 10 units in XZ at Y 0, facing up.</summary>
    Plane,
    /// <summary>1 by 1 unit in XY, facing -Z (towards a camera that looks along +Z).</summary>
    Quad,
    /// <summary>1 unit across at the base (Y -0.5), apex at Y 0.5.</summary>
    Cone,
}

/// <summary>
/// Triangles to draw. Front faces wind clockwise seen from outside in this left-handed world, so that
/// <c>Cross(b - a, c - a)</c> points into the shape. Primitive meshes are shared and never change; a
/// custom mesh bumps <see cref="Version"/> through <see cref="SetData"/> and the backend uploads it again.
/// </summary>
public sealed class Mesh
{
    static readonly Dictionary<PrimitiveType, Mesh> primitives = [];
    static readonly Dictionary<PrimitiveType, Mesh> coarsePrimitives = [];
    static readonly Lock gate = new();

    Vector3[] vertices = [];
    int[] triangles = [];

    public Mesh(string name)
    {
        Name = name;
    }

    public Mesh(string name, Vector3[] vertices, int[] triangles, Vector2[]? uv = null, Color[]? colors = null)
        : this(name)
    {
        SetData(vertices, triangles, uv, colors);
    }

    public string Name { get; }
    public PrimitiveType Kind { get; private init; } = PrimitiveType.Custom;
    public IReadOnlyList<Vector3> Vertices => vertices;
    public IReadOnlyList<int> Triangles => triangles;
    public Vector2[]? UV { get; private set; }
    public Color[]? Colors { get; private set; }

    /// <summary>The box around the vertices in the mesh's own space.</summary>
    public Bounds Bounds { get; private set; }

    public int Version { get; private set; }
    public int TriangleCount => triangles.Length / 3;

    /// <summary>Replaces the vertex data; indices must come in threes and point at existing vertices.</summary>
    public void SetData(Vector3[] newVertices, int[] newTriangles, Vector2[]? uv = null, Color[]? colors = null)
    {
        if (Kind != PrimitiveType.Custom)
        {
            throw new InvalidOperationException($"The shared {Kind} mesh cannot be changed; make a custom mesh.");
        }
        if (newTriangles.Length % 3 != 0)
        {
            throw new ArgumentException("Triangle indices come in threes.", nameof(newTriangles));
        }
        foreach (int i in newTriangles)
        {
            if ((uint)i >= (uint)newVertices.Length)
            {
                throw new ArgumentException($"Triangle index {i} is outside the {newVertices.Length} vertices.", nameof(newTriangles));
            }
        }
        if ((uv != null && uv.Length != newVertices.Length) || (colors != null && colors.Length != newVertices.Length))
        {
            throw new ArgumentException("Texture coordinates and colours need one entry per vertex.");
        }
        vertices = newVertices;
        triangles = newTriangles;
        UV = uv;
        Colors = colors;
        Bounds = ComputeBounds(newVertices);
        Version++;
    }

    static Bounds ComputeBounds(Vector3[] points)
    {
        if (points.Length == 0)
        {
            return default;
        }
        Vector3 min = points[0], max = points[0];
        foreach (var p in points)
        {
            min = Vector3.Min(min, p);
            max = Vector3.Max(max, p);
        }
        return Bounds.FromMinMax(min, max);
    }

    /// <summary>The shared mesh of a primitive shape.</summary>
    public static Mesh Primitive(PrimitiveType kind)
    {
        if (kind == PrimitiveType.Custom)
        {
            throw new ArgumentException("A custom mesh is made with new Mesh(...).", nameof(kind));
        }
        lock (gate)
        {
            if (!primitives.TryGetValue(kind, out var mesh))
            {
                var b = PrimitiveBuilder.Build(kind);
                mesh = new Mesh(kind.ToString());
                mesh.SetData(b.Vertices, b.Triangles, b.UV);
                mesh = mesh.AsPrimitive(kind);
                primitives[kind] = mesh;
            }
            return mesh;
        }
    }

    /// <summary>
    /// The form drawn far from the camera: round primitives with half their segments (a quarter of the sphere's
    /// triangles), every other mesh as it is.
    /// </summary>
    public Mesh Coarse
    {
        get
        {
            if (Kind is not (PrimitiveType.Sphere or PrimitiveType.Cylinder or PrimitiveType.Capsule or PrimitiveType.Cone))
            {
                return this;
            }
            lock (gate)
            {
                if (!coarsePrimitives.TryGetValue(Kind, out var mesh))
                {
                    var b = PrimitiveBuilder.Build(Kind, coarse: true);
                    mesh = new Mesh(Kind + " coarse");
                    mesh.SetData(b.Vertices, b.Triangles, b.UV);
                    mesh = mesh.AsPrimitive(Kind);
                    coarsePrimitives[Kind] = mesh;
                }
                return mesh;
            }
        }
    }

    Mesh AsPrimitive(PrimitiveType kind) => new(Name)
    {
        Kind = kind,
        vertices = vertices,
        triangles = triangles,
        UV = UV,
        Bounds = Bounds,
        Version = 1,
    };

    public static Mesh Cube => Primitive(PrimitiveType.Cube);
    public static Mesh Sphere => Primitive(PrimitiveType.Sphere);
    public static Mesh Cylinder => Primitive(PrimitiveType.Cylinder);
    public static Mesh Capsule => Primitive(PrimitiveType.Capsule);
    public static Mesh PlaneMesh => Primitive(PrimitiveType.Plane);
    public static Mesh Quad => Primitive(PrimitiveType.Quad);
    public static Mesh Cone => Primitive(PrimitiveType.Cone);
}
