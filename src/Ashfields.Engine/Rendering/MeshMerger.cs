using System.Numerics;
using Ashfields.Engine.Mathematics;

namespace Ashfields.Engine.Rendering;

/// <summary>
/// Gathers meshes placed in the world into one mesh: every triangle carried into world space with its own three
/// vertices, its material's colour baked into the vertex colours. One merged mesh draws in one call whatever
/// colours its parts had. The lists are kept between builds, so merging again allocates only the result.
/// </summary>
public sealed class MeshMerger
{
    readonly List<Vector3> vertices = [];
    readonly List<Color> colours = [];

    public int VertexCount => vertices.Count;

    public void Clear()
    {
        vertices.Clear();
        colours.Clear();
    }

    /// <summary>Adds <paramref name="mesh"/>'s triangles at <paramref name="localToWorld"/> (row vectors), tinted by <paramref name="tint"/>.</summary>
    public void Add(Mesh mesh, in Matrix4x4 localToWorld, Color tint)
    {
        var source = mesh.Vertices;
        var tris = mesh.Triangles;
        var meshColours = mesh.Colors;
        for (int i = 0; i < tris.Count; i++)
        {
            int v = tris[i];
            vertices.Add(Vector3.Transform(source[v], localToWorld));
            colours.Add(meshColours != null ? meshColours[v] * tint : tint);
        }
    }

    /// <summary>The merged mesh, or null when nothing was added.</summary>
    public Mesh? Build(string name)
    {
        if (vertices.Count == 0)
        {
            return null;
        }
        var triangles = new int[vertices.Count];
        for (int i = 0; i < triangles.Length; i++)
        {
            triangles[i] = i;
        }
        return new Mesh(name, [.. vertices], triangles, null, [.. colours]);
    }
}
