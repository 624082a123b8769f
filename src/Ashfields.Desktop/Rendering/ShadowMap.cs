using System.Numerics;
using Ashfields.Engine.Diagnostics;
using Ashfields.Engine.Rendering;
using Raylib_cs;

namespace Ashfields.Desktop.Rendering;

/// <summary>
/// The sun's depth seen from the sun over a square round the camera, <see cref="RenderSettings.ShadowDistance"/>
/// metres from it each way: the lit shader compares every pixel with it to know whether the direct sun reaches
/// it. The square follows the camera in whole texels, so shadow edges do not crawl as the player walks.
/// </summary>
sealed class ShadowMap : IDisposable
{
    public const int Size = 1024;

    const int TextureMinFilter = 0x2801, TextureMagFilter = 0x2800, Nearest = 0x2600;

    readonly uint framebuffer;
    readonly uint depth;

    public ShadowMap()
    {
        framebuffer = Rlgl.LoadFramebuffer();
        depth = Rlgl.LoadTextureDepth(Size, Size, false);
        Rlgl.FramebufferAttach(framebuffer, depth, FramebufferAttachType.Depth, FramebufferAttachTextureType.Texture2D, 0);
        Rlgl.TextureParameters(depth, TextureMinFilter, Nearest);
        Rlgl.TextureParameters(depth, TextureMagFilter, Nearest);
        IsValid = framebuffer != 0 && depth != 0 && Rlgl.FramebufferComplete(framebuffer);
        if (!IsValid)
        {
            Log.Warning("The shadow map could not be made: drawing without sun shadows");
        }
    }

    public bool IsValid { get; }

    /// <summary>The depth texture, in the form a material map takes.</summary>
    public Texture2D Texture => new() { Id = depth, Width = Size, Height = Size, Mipmaps = 1, Format = PixelFormat.UncompressedR32 };

    /// <summary>World to the map's view and projection (row vectors) for a sun and a camera position.</summary>
    public static (Matrix4x4 View, Matrix4x4 Projection) Matrices(Light sun, Vector3 around, float reach)
    {
        var toLight = Quaternion.Inverse(sun.Transform.Rotation);
        // snapped to whole texels in the sun's view, so the map only ever moves by a texel
        float texel = reach * 2f / Size;
        var centre = Vector3.Transform(around, toLight);
        centre = new Vector3(MathF.Round(centre.X / texel) * texel, MathF.Round(centre.Y / texel) * texel, centre.Z);
        float depthRange = reach * 4f;
        var eye = Vector3.Transform(centre, sun.Transform.Rotation) - sun.Direction * depthRange * 0.5f;
        var view = Matrix4x4.CreateTranslation(-eye) * Matrix4x4.CreateFromQuaternion(toLight);
        var projection = new Matrix4x4(
            1f / reach, 0, 0, 0,
            0, 1f / reach, 0, 0,
            0, 0, 2f / depthRange, 0,
            0, 0, -1f, 1);
        return (view, projection);
    }

    /// <summary>Starts drawing depth into the map with the given matrices.</summary>
    public void Begin(in Matrix4x4 view, in Matrix4x4 projection)
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableFramebuffer(framebuffer);
        Rlgl.Viewport(0, 0, Size, Size);
        Rlgl.ClearScreenBuffers();
        SceneRenderer.Begin3D(projection.ToRaylib(), view.ToRaylib());
    }

    /// <summary>Back to the screen (or the current render target) of the given size.</summary>
    public void End(int width, int height)
    {
        SceneRenderer.End3D();
        Rlgl.DisableFramebuffer();
        Rlgl.Viewport(0, 0, width, height);
    }

    public void Dispose()
    {
        Rlgl.UnloadTexture(depth);
        Rlgl.UnloadFramebuffer(framebuffer);
    }
}
