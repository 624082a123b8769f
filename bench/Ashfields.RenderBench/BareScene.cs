/*
 * Draws a fixed list of meshes with as little work per frame as possible, to compare other
 * rendering against. The constructor does the costly part: it uploads the meshes, converts colours
 * and matrices, and sets the shader's light and camera values. Draw only replays that list, so
 * later changes to the camera, sun or objects do not show.
 */
using System.Numerics;
using Ashfields.Desktop.Rendering;
using Ashfields.Engine.Rendering;
using Raylib_cs;
using EngineColor = Ashfields.Engine.Mathematics.Color;
using EngineMesh = Ashfields.Engine.Rendering.Mesh;
using RlMaterial = Raylib_cs.Material;

namespace Ashfields.RenderBench;

/// <summary>The bench's baseline: meshes uploaded once, then a plain loop of draw calls with the lit shader.</summary>
sealed unsafe class BareScene : IDisposable
{
    readonly (Raylib_cs.Mesh Mesh, Color Colour, Matrix4x4 Matrix)[] draws;
    readonly GpuMeshCache meshes = new();
    readonly LitShader shader = new();
    readonly Matrix4x4 projection, view;
    RlMaterial material;

    public BareScene(IEnumerable<(EngineMesh Mesh, EngineColor Colour, Matrix4x4 LocalToWorld)> source, Camera camera, RenderSettings settings, Light? sun)
    {
        material = Raylib.LoadMaterialDefault();
        material.Shader = shader.Shader;
        // ToArray runs the query here, so uploads happen once and not while drawing. A mesh the
        // cache cannot give becomes default, with no vertices, and is filtered out.
        draws = source
            .Select(d => (meshes.TryGet(d.Mesh, out var gpu) ? gpu : default, d.Colour.ToRaylib(), d.LocalToWorld.ToRaylib()))
            .Where(d => d.Item1.VertexCount > 0)
            .ToArray();
        projection = camera.ProjectionMatrix.ToRaylib();
        view = camera.ViewMatrix.ToRaylib();
        shader.SetFrame(settings, sun, camera.Transform.Position);
        shader.SetLit(true);
    }

    public void Draw()
    {
        Raylib.ClearBackground(new Color(178, 178, 168, 255));
        SceneRenderer.Begin3D(projection, view);
        foreach (var (mesh, colour, matrix) in draws)
        {
            // All draws share one material, so its colour must be set before each call.
            material.Maps[0].Color = colour;
            Raylib.DrawMesh(mesh, material, matrix);
        }
        SceneRenderer.End3D();
    }

    public void Dispose()
    {
        // Frees just the map array that LoadMaterialDefault allocated. Unloading the whole
        // material would also unload the shader, which the next line disposes.
        Raylib.MemFree(material.Maps);
        shader.Dispose();
        meshes.Dispose();
    }
}
