using System.Numerics;
using Ashfields.Engine.Diagnostics;
using Raylib_cs;
using EngineMesh = Ashfields.Engine.Rendering.Mesh;
using RlMesh = Raylib_cs.Mesh;

namespace Ashfields.Desktop.Rendering;

/// <summary>
/// Engine meshes uploaded to the GPU once, as flat triangle lists (each triangle its own three vertices and its
/// face's normal on all three, for the faceted look lit per vertex), and again when a custom mesh's version changes.
/// </summary>
sealed unsafe class GpuMeshCache : IDisposable
{
    readonly Dictionary<EngineMesh, (RlMesh Gpu, int Version)> meshes = new(ReferenceEqualityComparer.Instance);

    public int Count => meshes.Count;

    /// <summary>The uploaded form of <paramref name="mesh"/>; false when it has no triangles.</summary>
    public bool TryGet(EngineMesh mesh, out RlMesh gpu)
    {
        if (meshes.TryGetValue(mesh, out var entry) && entry.Version == mesh.Version)
        {
            gpu = entry.Gpu;
            return gpu.VertexCount > 0;
        }
        if (entry.Gpu.VaoId != 0)
        {
            Raylib.UnloadMesh(entry.Gpu);
        }
        gpu = Upload(mesh);
        meshes[mesh] = (gpu, mesh.Version);
        return gpu.VertexCount > 0;
    }

    static RlMesh Upload(EngineMesh mesh)
    {
        var tris = mesh.Triangles;
        var verts = mesh.Vertices;
        int n = tris.Count;
        if (n == 0)
        {
            return default;
        }
        var gpu = new RlMesh { VertexCount = n, TriangleCount = n / 3 };
        gpu.Vertices = (float*)Raylib.MemAlloc((uint)(n * 3 * sizeof(float)));
        gpu.TexCoords = (float*)Raylib.MemAlloc((uint)(n * 2 * sizeof(float)));
        gpu.Normals = (float*)Raylib.MemAlloc((uint)(n * 3 * sizeof(float)));
        var uv = mesh.UV;
        var colors = mesh.Colors;
        if (colors != null)
        {
            gpu.Colors = (byte*)Raylib.MemAlloc((uint)(n * 4));
        }
        for (int i = 0; i < n; i++)
        {
            int v = tris[i];
            var p = verts[v];
            gpu.Vertices[i * 3] = p.X;
            gpu.Vertices[i * 3 + 1] = p.Y;
            gpu.Vertices[i * 3 + 2] = p.Z;
            var t = uv != null ? uv[v] : default;
            gpu.TexCoords[i * 2] = t.X;
            gpu.TexCoords[i * 2 + 1] = t.Y;
            if (i % 3 == 0)
            {
                // front faces wind so that Cross(b - a, c - a) points into the shape: outwards is the other way
                var normal = -Vector3.Cross(verts[tris[i + 1]] - p, verts[tris[i + 2]] - p);
                float length = normal.Length();
                normal = length > 1e-12f ? normal / length : Vector3.UnitY;
                for (int k = 0; k < 3; k++)
                {
                    gpu.Normals[(i + k) * 3] = normal.X;
                    gpu.Normals[(i + k) * 3 + 1] = normal.Y;
                    gpu.Normals[(i + k) * 3 + 2] = normal.Z;
                }
            }
            if (colors != null)
            {
                var (r, g, b, a) = colors[v].ToBytes();
                gpu.Colors[i * 4] = r;
                gpu.Colors[i * 4 + 1] = g;
                gpu.Colors[i * 4 + 2] = b;
                gpu.Colors[i * 4 + 3] = a;
            }
        }
        Raylib.UploadMesh(ref gpu, false);
        if (gpu.VaoId == 0)
        {
            Log.WarningOnce("mesh-upload:" + mesh.Name, $"Mesh '{mesh.Name}' could not be uploaded");
        }
        return gpu;
    }

    public void Dispose()
    {
        foreach (var (gpu, _) in meshes.Values)
        {
            if (gpu.VertexCount > 0)
            {
                Raylib.UnloadMesh(gpu);
            }
        }
        meshes.Clear();
    }
}
