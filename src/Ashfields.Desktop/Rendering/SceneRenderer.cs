/*
 * Turns the render registry's contents into draw calls. Draw refreshes the static batches and sets
 * the fields a frame shares, then DrawCamera does each camera in turn: shadow map, clear and sky,
 * batches, opaque renderers, blob shadows, and sorted transparent renderers. DrawCamera also sets
 * the eye and the squared distances, so InView and Far are valid only after that point. Scene
 * geometry ends in DrawMesh, which reuses two native materials and rewrites their maps before each
 * call. The library queues its 2D drawing, so the queue is flushed before matrices, depth state or
 * viewport change.
 */
using System.Numerics;
using System.Runtime.InteropServices;
using Ashfields.Engine.Core;
using Ashfields.Engine.Rendering;
using Raylib_cs;
using EngineMaterial = Ashfields.Engine.Rendering.Material;
using EngineMesh = Ashfields.Engine.Rendering.Mesh;
using EngineTexture = Ashfields.Engine.Assets.Texture;
using RlMaterial = Raylib_cs.Material;
using TerrainComponent = Ashfields.Engine.Terrain.Terrain;

namespace Ashfields.Desktop.Rendering;

/// <summary>
/// Draws a world's 3D scene through each enabled camera in depth order: the sky, the static batches and opaque
/// renderers that pass culling (the frustum, and the distance past which fog hides everything), blob shadows,
/// then see-through renderers far to near. The draw loop allocates nothing: lists are kept between frames and
/// GPU data is cached.
/// </summary>
public sealed unsafe partial class SceneRenderer : IDisposable
{
    readonly LitShader shader = new();
    readonly SkyRenderer sky = new();
    readonly WaterShader water = new();
    RlMaterial waterMaterial;
    readonly GpuMeshCache meshes = new();
    readonly TextureCache textures;
    readonly List<Camera> cameras = [];
    /// <summary>
    /// Refilled for each camera. The distances are squared, which sorts the same way and saves a
    /// square root.
    /// </summary>
    readonly List<(float Distance, Renderer Renderer)> transparent = [];
    readonly EngineTexture shadowTexture = BlobTexture();
    readonly EngineMaterial shadowMaterial;
    // merged meshes carry their colours in their vertices
    readonly EngineMaterial batchLit = new(Engine.Mathematics.Color.White) { Name = "Batch" };
    readonly EngineMaterial batchUnlit = new(Engine.Mathematics.Color.White) { Name = "Batch unlit", Lit = false };
    /// <summary>
    /// The one native material behind all meshes but water. Its colour, texture and shadow map
    /// slots are overwritten as drawing goes on, so nothing may rely on values left from an earlier
    /// mesh.
    /// </summary>
    RlMaterial material;
    StaticBatches? batches;
    ShadowMap? shadowMap;
    /// <summary>
    /// Kept in the engine's row-vector form, as the light frustum needs it, and transposed only
    /// when it is uploaded. It is current only if DrawShadowMap returned true for this camera.
    /// </summary>
    Matrix4x4 worldToShadow;
    double time;
    Light? sun;
    Vector3 eye;
    /// <summary>
    /// Squared limits for the current camera: beyond the first, things are hidden; beyond the
    /// second, small batches are; beyond the third, coarse meshes stand in.
    /// </summary>
    float visibleSquared, detailSquared, coarseSquared;

    /// <summary>
    /// Comparing b with a gives descending order: squared distances 4 and 25 come out as 25, then
    /// 4, so nearer surfaces blend over farther ones.
    /// </summary>
    static readonly Comparison<(float Distance, Renderer Renderer)> farToNear = (a, b) => b.Distance.CompareTo(a.Distance);

    public SceneRenderer(TextureCache textures)
    {
        this.textures = textures;
        // The default material brings a natively allocated map array, which Dispose has to free by
        // hand.
        material = Raylib.LoadMaterialDefault();
        material.Shader = shader.Shader;
        waterMaterial = Raylib.LoadMaterialDefault();
        waterMaterial.Shader = water.Shader;
        shadowMaterial = new EngineMaterial(Engine.Mathematics.Color.Black, shadowTexture) { Lit = false, Transparent = true };
        // A failed shader is not fatal: the library's default program takes its place and meshes
        // still draw, so a warning is enough.
        if (!shader.IsValid)
        {
            Engine.Diagnostics.Log.Warning("The lit shader did not compile: drawing unlit");
        }
    }

    /// <summary>Draw calls made and objects culled in the last frame (for the frame statistics).</summary>
    public int DrawnLastFrame { get; private set; }
    public int CulledLastFrame { get; private set; }
    public int TrianglesLastFrame { get; private set; }

    internal GpuMeshCache Meshes => meshes;
    internal LitShader Shader => shader;

    /// <summary>
    /// Called directly to clear depth while leaving colour alone, since ClearBackground clears
    /// both.
    /// </summary>
    [LibraryImport("libGL.so.1")]
    private static partial void glClear(uint mask);

    const uint DepthBufferBit = 0x00000100;

    /// <summary>Draws every camera of <paramref name="world"/> into the current target of the given size.</summary>
    public void Draw(World world, int targetWidth, int targetHeight)
    {
        // Holds the world's scope open until Draw returns, on the early return as well.
        using var _ = world.Enter();
        var registry = RenderRegistry.For(world);
        var settings = RenderSettings.For(world);
        registry.GetDrawOrder(cameras);
        batches = StaticBatches.For(world);
        time = world.Clock.Time;
        sun = registry.Sun;
        // Must come before any camera is drawn: the draw loops skip renderers that IsBatched
        // reports and trust the batches to show them instead.
        batches.Refresh(registry);
        DrawnLastFrame = 0;
        CulledLastFrame = 0;
        TrianglesLastFrame = 0;
        // With no camera nothing else would clear the target, and the previous picture would stay
        // in it.
        if (cameras.Count == 0)
        {
            Raylib.ClearBackground(settings.SkyHorizon.ToRaylib());
            return;
        }
        bool first = true;
        foreach (var cam in cameras)
        {
            DrawCamera(cam, registry, settings, targetWidth, targetHeight, first);
            first = false;
        }
    }

    void DrawCamera(Camera cam, RenderRegistry registry, RenderSettings settings, int width, int height, bool first)
    {
        // Done before the scissor and viewport are set, because the shadow pass changes the
        // framebuffer and viewport itself. Only cameras that clear to the sky get shadows.
        bool shadowed = cam.ClearFlags == CameraClearFlags.Skybox && DrawShadowMap(cam, registry, settings, width, height);
        var (rx, ry, rw, rh) = cam.PixelRect;
        int x = (int)rx, y = (int)ry, w = (int)rw, h = (int)rh;
        bool partial = x != 0 || y != 0 || w != width || h != height;
        if (partial)
        {
            Rlgl.DrawRenderBatchActive();
            Rlgl.EnableScissorTest();
            // OpenGL counts rows from the bottom, the camera rect from the top. In a target 720
            // high, a rect with y 0 and h 360 starts at row 360, the upper half. The scissor is
            // needed because a clear ignores the viewport and would wipe the other cameras' areas.
            Rlgl.Scissor(x, height - (y + h), w, h);
        }
        // Runs before the viewport shrinks: the sky is placed in whole-target pixels and would be
        // shifted and squeezed inside a smaller viewport.
        Clear(cam, settings, x, y, w, h, first);
        if (partial)
        {
            Rlgl.Viewport(x, height - (y + h), w, h);
        }
        Begin3D(cam);
        try
        {
            // Needed again even after the shadow pass, which uses the same shader; this also turns
            // shadows off until SetShadows below turns them on.
            shader.SetFrame(settings, registry.Sun, cam.Transform.Position);
            water.SetFrame(settings, registry.Sun, cam.Transform.Position, time);
            if (shadowed)
            {
                shader.SetShadows(worldToShadow.ToRaylib(), ShadowMap.Size);
                material.Maps[LitShader.ShadowMapUnit].Texture = shadowMap!.Texture;
            }
            var frustum = cam.Frustum;
            eye = cam.Transform.Position;
            float visible = MathF.Min(cam.FarClipPlane, settings.VisibleDistance);
            visibleSquared = visible * visible;
            // Small detail is never kept beyond the general limit: with a visible distance of 60
            // and a detail distance of 80, the limit is 60, stored as 3600.
            detailSquared = MathF.Min(visible, settings.DetailDistance) * MathF.Min(visible, settings.DetailDistance);
            coarseSquared = settings.CoarseDistance * settings.CoarseDistance;
            transparent.Clear();
            DrawBatches(frustum);
            // indexed loops: enumerating the registry's read-only lists would allocate every frame
            var renderers = registry.Renderers;
            for (int i = 0; i < renderers.Count; i++)
            {
                var r = renderers[i];
                // Batched meshes have already been drawn by DrawBatches; drawing them here would
                // show them twice.
                if (!r.IsVisible || (r is MeshRenderer mesh && StaticBatches.IsBatched(mesh)))
                {
                    continue;
                }
                if (!InView(frustum, r.WorldBounds, visibleSquared))
                {
                    CulledLastFrame++;
                    continue;
                }
                if (cam.Skips(r))
                {
                    continue;
                }
                // Set aside rather than drawn, because blending needs the opaque scene finished
                // first. A renderer with no material does not match and reaches DrawRenderer,
                // which ignores it.
                if (r is MeshRenderer { Material.IsTransparent: true })
                {
                    transparent.Add((Vector3.DistanceSquared(eye, r.WorldBounds.Center), r));
                    continue;
                }
                DrawRenderer(r, frustum);
            }
            // Blob shadows go after the opaque scene they darken and before transparent things,
            // which then blend over them.
            DrawShadows(registry, frustum);
            if (transparent.Count > 1)
            {
                CollectionsMarshal.AsSpan(transparent).Sort(farToNear);
            }
            // DrawShadows leaves depth writing on, so it is switched off again here. Transparent
            // surfaces are still tested against opaque depth but do not hide one another.
            Rlgl.DrawRenderBatchActive();
            Rlgl.DisableDepthMask();
            foreach (var (_, r) in transparent)
            {
                DrawRenderer(r, frustum);
            }
        }
        finally
        {
            // whatever happened, leave the library's state as 2D drawing expects it
            material.Maps[LitShader.ShadowMapUnit].Texture = default;
            Rlgl.EnableDepthMask();
            End3D();
            if (partial)
            {
                Rlgl.Viewport(0, 0, width, height);
                Rlgl.DisableScissorTest();
            }
        }
    }

    /// <summary>
    /// With shadows on and the sun up, draws what casts shadows round the camera into the shadow map (static
    /// batches, trees, and every opaque renderer, the player's own body included) and keeps the world-to-map matrix.
    /// </summary>
    bool DrawShadowMap(Camera cam, RenderRegistry registry, RenderSettings settings, int width, int height)
    {
        // A light direction whose Y is above -0.05 comes from the horizon or below it, where
        // shadows would stretch without useful end. False means the camera draws with no shadows
        // at all.
        if (!settings.Shadows || sun == null || sun.Direction.Y > -0.05f)
        {
            return false;
        }
        shadowMap ??= new ShadowMap();
        if (!shadowMap.IsValid)
        {
            return false;
        }
        // The reach stays within 5 and 200 whatever the setting: 500 becomes 200 and 0 becomes 5.
        float reach = Math.Clamp(settings.ShadowDistance, 5f, 200f);
        var (view, projection) = ShadowMap.Matrices(sun, cam.Transform.Position, reach);
        worldToShadow = view * projection;
        var light = Frustum.FromViewProjection(worldToShadow);
        // Read before Begin replaces the binding, so the caller's own target can be restored
        // afterwards.
        int previous = CurrentFramebuffer();
        shadowMap.Begin(view, projection);
        try
        {
            // The casters go through the ordinary DrawMesh and lit shader. This call sets the
            // shadows switch to 0, so the shader does not read the map that is being filled.
            shader.SetFrame(settings, sun, cam.Transform.Position);
            var list = batches!.Batches;
            var identity = Matrix4x4.Identity;
            for (int i = 0; i < list.Count; i++)
            {
                var b = list[i];
                // Culls against the light's frustum, not the camera's, since something behind the
                // viewer can still cast a shadow into view. Coarse meshes are enough for an
                // outline, and tiny batches are left out. These draws add to DrawnLastFrame, but
                // skipped casters do not add to CulledLastFrame.
                if (b.Mesh != null && b.Detail != DetailLevel.Tiny && light.Intersects(b.WorldBounds))
                {
                    DrawMesh(b.CoarseMesh!, batchLit, identity);
                }
            }
            var renderers = registry.Renderers;
            for (int i = 0; i < renderers.Count; i++)
            {
                var r = renderers[i];
                if (!r.IsVisible || !light.Intersects(r.WorldBounds))
                {
                    continue;
                }
                // Transparent, water and material-less meshes cast nothing, and batched ones were
                // drawn in the loop above. For terrain, the merged trees are drawn but not the
                // ground chunks.
                if (r is MeshRenderer { Mesh: not null, Material: { IsTransparent: false, Kind: MaterialKind.Standard } } mr && !StaticBatches.IsBatched(mr))
                {
                    DrawMesh(mr.Mesh, mr.Material, mr.LocalToWorld);
                }
                else if (r is TerrainRenderer tr)
                {
                    var trees = tr.TreeBatches;
                    for (int t = 0; t < trees.Count; t++)
                    {
                        if (light.Intersects(trees[t].WorldBounds))
                        {
                            DrawMesh(trees[t].CoarseMesh, batchLit, identity);
                        }
                    }
                }
            }
        }
        finally
        {
            shadowMap.End(width, height);
            // Zero is the window's own framebuffer, which needs no rebinding here.
            if (previous != 0)
            {
                // a screenshot draws into its own target: go back to it
                Rlgl.EnableFramebuffer((uint)previous);
            }
        }
        return true;
    }

    static unsafe int CurrentFramebuffer()
    {
        int binding = 0;
        glGetIntegerv(FramebufferBinding, &binding);
        return binding;
    }

    [LibraryImport("libGL.so.1")]
    private static unsafe partial void glGetIntegerv(uint name, int* data);

    const uint FramebufferBinding = 0x8CA6;

    /// <summary>In the frustum and nearer than <paramref name="distanceSquared"/> (squared) to the eye.</summary>
    bool InView(in Frustum frustum, in Bounds bounds, float distanceSquared) =>
        bounds.DistanceSquaredTo(eye) <= distanceSquared && frustum.Intersects(bounds);

    /// <summary>
    /// Measured to the nearest part of the bounds, so a large batch keeps full detail while any of
    /// it is close.
    /// </summary>
    bool Far(in Bounds bounds) => bounds.DistanceSquaredTo(eye) > coarseSquared;

    void DrawBatches(in Frustum frustum)
    {
        var list = batches!.Batches;
        var identity = Matrix4x4.Identity;
        for (int i = 0; i < list.Count; i++)
        {
            var b = list[i];
            if (b.Mesh == null)
            {
                continue;
            }
            // A quarter of the squared limit is half the distance: if small batches vanish at 80,
            // tiny ones do at 40, as 6400 * 0.25 = 1600 = 40 * 40.
            if (!InView(frustum, b.WorldBounds, b.Detail switch { DetailLevel.Small => detailSquared, DetailLevel.Tiny => detailSquared * 0.25f, _ => visibleSquared }))
            {
                CulledLastFrame++;
                continue;
            }
            DrawMesh(Far(b.WorldBounds) ? b.CoarseMesh! : b.Mesh, b.Lit ? batchLit : batchUnlit, identity);
        }
    }

    void DrawRenderer(Renderer r, in Frustum frustum)
    {
        switch (r)
        {
            case MeshRenderer { Mesh: not null, Material: not null } mr:
                DrawMesh(mr.Mesh, mr.Material, mr.LocalToWorld);
                break;
            case TerrainRenderer tr:
                DrawTerrain(tr, frustum);
                break;
        }
    }

    /// <summary>
    /// The terrain as a whole has passed culling by now, so each chunk and tree is tested again by
    /// itself. Chunk bounds are local and are moved by the terrain's position; tree bounds are
    /// already in world space. Merged trees hold world positions, hence the identity matrix.
    /// </summary>
    void DrawTerrain(TerrainRenderer terrain, in Frustum frustum)
    {
        var origin = terrain.Transform.Position;
        var place = terrain.LocalToWorld;
        var chunks = terrain.Chunks;
        for (int i = 0; i < chunks.Count; i++)
        {
            var chunk = chunks[i];
            if (InView(frustum, new Bounds(chunk.LocalBounds.Center + origin, chunk.LocalBounds.Extents), visibleSquared))
            {
                DrawMesh(chunk.Mesh, terrain.Material, place);
            }
            else
            {
                CulledLastFrame++;
            }
        }
        var identity = Matrix4x4.Identity;
        var merged = terrain.TreeBatches;
        for (int i = 0; i < merged.Count; i++)
        {
            var batch = merged[i];
            if (InView(frustum, batch.WorldBounds, visibleSquared))
            {
                DrawMesh(Far(batch.WorldBounds) ? batch.CoarseMesh : batch.Mesh, batch.Lit ? batchLit : batchUnlit, identity);
            }
            else
            {
                CulledLastFrame++;
            }
        }
        var trees = terrain.UnbatchedTrees;
        for (int i = 0; i < trees.Count; i++)
        {
            var tree = trees[i];
            if (InView(frustum, tree.WorldBounds, visibleSquared))
            {
                DrawMesh(tree.Mesh, tree.Material, tree.LocalToWorld);
            }
            else
            {
                CulledLastFrame++;
            }
        }
    }

    /// <summary>Draws one mesh with a material at a world matrix (row vectors).</summary>
    internal void DrawMesh(EngineMesh mesh, EngineMaterial mat, in Matrix4x4 localToWorld)
    {
        // A mesh the cache cannot supply is skipped and not counted.
        if (!meshes.TryGet(mesh, out var gpu))
        {
            return;
        }
        // If the water shader failed, water falls through and is drawn with the ordinary material.
        if (mat.Kind == MaterialKind.Water && water.IsValid)
        {
            waterMaterial.Maps[0].Color = mat.Color.ToRaylib();
            Raylib.DrawMesh(gpu, waterMaterial, localToWorld.ToRaylib());
            DrawnLastFrame++;
            TrianglesLastFrame += gpu.TriangleCount;
            return;
        }
        // The shared material can be rewritten for each mesh because Raylib.DrawMesh issues its
        // draw at once and does not queue it.
        shader.SetLit(mat.Lit);
        material.Maps[0].Color = mat.Color.ToRaylib();
        material.Maps[0].Texture = textures.Get(mat.Texture);
        Raylib.DrawMesh(gpu, material, localToWorld.ToRaylib());
        DrawnLastFrame++;
        TrianglesLastFrame += gpu.TriangleCount;
    }

    void Clear(Camera cam, RenderSettings settings, int x, int y, int w, int h, bool first)
    {
        switch (cam.ClearFlags)
        {
            case CameraClearFlags.Skybox:
                Raylib.ClearBackground(settings.SkyHorizon.ToRaylib());
                if (sky.IsValid)
                {
                    sky.Draw(cam, settings, sun, time, x, y, w, h, SkyRows(cam, y, h));
                    Rlgl.DrawRenderBatchActive();
                }
                else
                {
                    DrawSky(cam, settings, x, y, w, h);
                }
                break;
            case CameraClearFlags.SolidColor:
                Raylib.ClearBackground(cam.BackgroundColor.ToRaylib());
                break;
            case CameraClearFlags.Depth:
                // The flush puts queued 2D drawing on the target before the direct depth clear,
                // which bypasses the queue. The first camera has no earlier picture to keep, so it
                // clears colour too.
                Rlgl.DrawRenderBatchActive();
                if (first)
                {
                    Raylib.ClearBackground(settings.SkyHorizon.ToRaylib());
                }
                else
                {
                    glClear(DepthBufferBit);
                }
                break;
            default:
                break;
        }
    }

    /// <summary>The screen row of the camera's horizon (may lie above or below its rect).</summary>
    static int HorizonY(Camera cam, int y, int h)
    {
        var forward = cam.Transform.Forward;
        var flat = new Vector3(forward.X, 0, forward.Z);
        float horizon;
        // Looking straight up or down leaves no flat direction to normalise. Rows grow downwards,
        // so 1.5 puts the horizon below the rect (all sky) and -0.5 above it (none).
        if (flat.LengthSquared() < 1e-6f)
        {
            horizon = forward.Y > 0 ? 1.5f : -0.5f;
        }
        else
        {
            var far = cam.Transform.Position + Vector3.Normalize(flat) * cam.FarClipPlane;
            horizon = cam.WorldToViewportPoint(far).Y;
        }
        // The clamp bounds the value before the cast to int, as a point seen at a steep angle can
        // project very far off the screen.
        return y + (int)(Math.Clamp(horizon, -2f, 3f) * h);
    }

    /// <summary>
    /// How many rows from the top of the rect show sky above the horizon: below it the sky is the plain horizon
    /// colour the clear left, so the sky shader need not run there (about half the screen looking ahead).
    /// </summary>
    static int SkyRows(Camera cam, int y, int h)
    {
        // a rolled camera has a slanted horizon: draw the whole rect
        if (MathF.Abs(cam.Transform.Right.Y) > 0.01f)
        {
            return h;
        }
        // Two spare rows cover rounding at the horizon. With y 0, h 720 and the horizon at row
        // 360, 362 rows are drawn.
        return Math.Clamp(HorizonY(cam, y, h) - y + 2, 0, h);
    }

    /// <summary>Without the sky shader: a vertical gradient from the sky colour above to the horizon colour at the camera's horizon.</summary>
    static void DrawSky(Camera cam, RenderSettings settings, int x, int y, int w, int h)
    {
        int horizonY = HorizonY(cam, y, h);
        // The gradient covers 85 percent of the rect's height above the horizon: with h 720 and
        // the horizon at row 1080 it starts at row 468, and rows 0 to 467 take the plain top
        // colour.
        int gradientTop = horizonY - (int)(h * 0.85f);
        var top = settings.SkyTop.ToRaylib();
        var bottom = settings.SkyHorizon.ToRaylib();
        if (gradientTop > y)
        {
            Raylib.DrawRectangle(x, y, w, gradientTop - y, top);
        }
        Raylib.DrawRectangleGradientV(x, gradientTop, w, horizonY - gradientTop, top, bottom);
        Rlgl.DrawRenderBatchActive();
    }

    static void Begin3D(Camera cam) => Begin3D(cam.ProjectionMatrix.ToRaylib(), cam.ViewMatrix.ToRaylib());

    /// <summary>Starts 3D drawing with the library's matrices (column vectors) for projection and view.</summary>
    internal static void Begin3D(in Matrix4x4 projection, in Matrix4x4 view)
    {
        // Queued 2D vertices are transformed by the matrices in force when they are flushed, so
        // they must go out before these change. Each call needs a matching End3D, which pops the
        // projection pushed here.
        Rlgl.DrawRenderBatchActive();
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.PushMatrix();
        Rlgl.LoadIdentity();
        Rlgl.MultMatrixf(projection);
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.LoadIdentity();
        Rlgl.MultMatrixf(view);
        Rlgl.EnableDepthTest();
    }

    internal static void End3D()
    {
        // Flushes while the 3D matrices still apply, then brings back the saved projection and an
        // identity model view.
        Rlgl.DrawRenderBatchActive();
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.PopMatrix();
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.LoadIdentity();
        Rlgl.DisableDepthTest();
    }

    void DrawShadows(RenderRegistry registry, in Frustum frustum)
    {
        if (registry.Shadows.Count == 0)
        {
            return;
        }
        Rlgl.DrawRenderBatchActive();
        // Depth writing is off so overlapping blobs do not cut into each other; depth testing
        // stays on, so walls still hide them.
        Rlgl.DisableDepthMask();
        var shadows = registry.Shadows;
        for (int i = 0; i < shadows.Count; i++)
        {
            var s = shadows[i];
            if (!s.IsVisible)
            {
                continue;
            }
            var p = s.Transform.Position;
            float feet = p.Y + s.FootOffset;
            float ground = GroundHeight(p, feet);
            // Feet at 2 over ground at 1.5 give a height of 0.5; the floor of zero covers ground
            // slightly above the feet.
            float opacity = s.OpacityAtHeight(MathF.Max(0f, feet - ground));
            if (opacity <= 0.01f)
            {
                continue;
            }
            // Raised by 0.03 so the blob does not flicker against the ground in the same plane.
            var centre = new Vector3(p.X, ground + 0.03f, p.Z);
            if (!frustum.Intersects(new Bounds(centre, new Vector3(s.Radius, 0.05f, s.Radius))))
            {
                continue;
            }
            // the plane primitive is 10 units wide
            float scale = s.Radius * 2f / 10f;
            // Row vectors apply the left matrix first, so the plane is scaled about its own centre
            // and then moved. A radius of 0.5 gives a scale of 0.1 and a blob 1 unit wide.
            var m = Matrix4x4.CreateScale(scale, 1f, scale) * Matrix4x4.CreateTranslation(centre);
            shadowMaterial.Color = new Engine.Mathematics.Color(0, 0, 0, opacity);
            DrawMesh(EngineMesh.PlaneMesh, shadowMaterial, m);
        }
        Rlgl.EnableDepthMask();
    }

    /// <summary>The ground under a point: the height of the terrain it stands over, else the feet themselves.</summary>
    static float GroundHeight(Vector3 p, float feet)
    {
        var terrains = TerrainComponent.ActiveTerrains;
        for (int i = 0; i < terrains.Count; i++)
        {
            var terrain = terrains[i];
            if (terrain.Data is { } data)
            {
                var local = p - terrain.Transform.Position;
                // The first terrain whose area holds the point decides, edges included; later ones
                // are not asked.
                if (local.X >= 0 && local.Z >= 0 && local.X <= data.Size.X && local.Z <= data.Size.Z)
                {
                    float ground = terrain.SampleWorldHeight(p);
                    // a shadow falls on the ground below, not on terrain above the feet (inside a building)
                    return ground <= feet + 0.05f ? ground : feet;
                }
            }
        }
        return feet;
    }

    /// <summary>A white disc whose alpha falls off smoothly from the centre.</summary>
    static EngineTexture BlobTexture()
    {
        const int size = 64;
        var t = new EngineTexture("blob-shadow", size, size);
        for (int y = 0; y < size; y++)
        {
            for (int x = 0; x < size; x++)
            {
                // Samples pixel centres, so columns 0 and 63 lie at about -0.984 and 0.984 and the
                // disc is symmetrical.
                float dx = (x + 0.5f) / size * 2f - 1f;
                float dy = (y + 0.5f) / size * 2f - 1f;
                float r = MathF.Sqrt(dx * dx + dy * dy);
                float a = Math.Clamp(1f - r, 0f, 1f);
                // Smoothstep: an a of 0.5 stays 0.5 and 0.25 drops to about 0.156, which softens
                // the rim. Corners lie beyond radius 1 and come out fully clear.
                t.SetPixel(x, y, new Engine.Mathematics.Color(1, 1, 1, a * a * (3f - 2f * a)));
            }
        }
        return t;
    }

    /// <summary>
    /// Must run while the window's graphics context is still open, since the unload calls need it.
    /// The texture cache came from the caller and is left to the caller.
    /// </summary>
    public void Dispose()
    {
        meshes.Dispose();
        shader.Dispose();
        sky.Dispose();
        shadowMap?.Dispose();
        // the material's shader and textures belong to their caches: free only its map array
        Raylib.MemFree(material.Maps);
        Raylib.MemFree(waterMaterial.Maps);
        water.Dispose();
    }
}
