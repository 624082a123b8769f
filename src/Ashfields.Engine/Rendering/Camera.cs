using System.Numerics;
using Ashfields.Engine.Core;
using Ashfields.Engine.Input;
using Ashfields.Engine.Mathematics;

namespace Ashfields.Engine.Rendering;

public enum CameraClearFlags
{
    /// <summary>Clears to the sky of <see cref="RenderSettings"/>.</summary>
    Skybox,
    /// <summary>Clears to <see cref="Camera.BackgroundColor"/>.</summary>
    SolidColor,
    /// <summary>Keeps the picture and clears depth only (a view-model camera drawn over the world).</summary>
    Depth,
    /// <summary>Clears nothing.</summary>
    Nothing,
}

/// <summary>A part of the screen in fractions of its size, from the top-left corner.</summary>
public readonly record struct ViewportRect(float X, float Y, float Width, float Height)
{
    public static readonly ViewportRect Full = new(0, 0, 1, 1);
}

/// <summary>
/// A perspective view of the world. The camera looks along its transform's forward (+Z) with +Y up; its
/// scale is ignored. Screen points are pixels from the top-left corner of the screen; viewport points are
/// fractions of the camera's rect from its top-left corner; for both, Z is the distance in front of the
/// camera along its forward.
/// </summary>
public sealed class Camera : RenderComponent
{
    public const string MainCameraTag = "MainCamera";

    static readonly Vector2 DefaultScreen = new(1280, 720);

    /// <summary>Vertical field of view in degrees.</summary>
    public float FieldOfView { get; set; } = 60f;
    public float NearClipPlane { get; set; } = 0.1f;
    public float FarClipPlane { get; set; } = 600f;
    public CameraClearFlags ClearFlags { get; set; } = CameraClearFlags.Skybox;
    public Color BackgroundColor { get; set; } = new(0.19f, 0.2f, 0.21f);

    /// <summary>Cameras draw in ascending depth; a higher one draws over a lower one.</summary>
    public float Depth { get; set; }

    public ViewportRect Rect { get; set; } = ViewportRect.Full;

    /// <summary>
    /// The body this camera looks out of: renderers under it are not drawn by this camera (its own legs, worn
    /// items and held item would fill the view), except those under the camera itself (first-person hands).
    /// Every other camera still draws them. Null draws everything.
    /// </summary>
    public Transform? HiddenBody { get; set; }

    /// <summary>True when this camera leaves <paramref name="renderer"/> out because it is part of its own body.</summary>
    public bool Skips(RenderComponent renderer)
    {
        var body = HiddenBody;
        if (body == null)
        {
            return false;
        }
        var own = Transform;
        // one walk up: the camera's own subtree comes before the body's root on the way
        for (var t = renderer.Transform; t != null; t = t.Parent)
        {
            if (t == own)
            {
                return false;
            }
            if (t == body)
            {
                return true;
            }
        }
        return false;
    }

    /// <summary>Size of the screen the camera draws to: the backend keeps it in the world's input state.</summary>
    public Vector2 ScreenSize
    {
        get
        {
            var s = World?.GetService<InputState>()?.ScreenSize ?? DefaultScreen;
            return s.X >= 1 && s.Y >= 1 ? s : DefaultScreen;
        }
    }

    /// <summary>The camera's rect in pixels: x, y from the top-left, width, height.</summary>
    public (float X, float Y, float Width, float Height) PixelRect
    {
        get
        {
            var s = ScreenSize;
            return (Rect.X * s.X, Rect.Y * s.Y, MathF.Max(1f, Rect.Width * s.X), MathF.Max(1f, Rect.Height * s.Y));
        }
    }

    public float Aspect
    {
        get
        {
            var r = PixelRect;
            return r.Width / r.Height;
        }
    }

    /// <summary>World to view space, where the camera looks along +Z (row vectors).</summary>
    public Matrix4x4 ViewMatrix =>
        Matrix4x4.CreateTranslation(-Transform.Position) * Matrix4x4.CreateFromQuaternion(Quaternion.Inverse(Transform.Rotation));

    /// <summary>
    /// View to clip space for a left-handed view (+Z forward), depth from -1 at the near plane to 1 at the far
    /// plane. OpenGL's clip space is left-handed too, so handing this to OpenGL folds in the Z mirror that a
    /// right-handed pipeline would need.
    /// </summary>
    public Matrix4x4 ProjectionMatrix => Perspective(FieldOfView, Aspect, NearClipPlane, FarClipPlane);

    public Matrix4x4 ViewProjectionMatrix => ViewMatrix * ProjectionMatrix;

    public Frustum Frustum => Frustum.FromViewProjection(ViewProjectionMatrix);

    public static Matrix4x4 Perspective(float fovDegrees, float aspect, float near, float far)
    {
        near = MathF.Max(near, 1e-4f);
        far = MathF.Max(far, near * 1.001f);
        float f = 1f / MathF.Tan(Math.Clamp(fovDegrees, 1f, 179f) * Rotation.Deg2Rad * 0.5f);
        return new Matrix4x4(
            f / aspect, 0, 0, 0,
            0, f, 0, 0,
            0, 0, (far + near) / (far - near), 1,
            0, 0, -2f * far * near / (far - near), 0);
    }

    public Vector3 WorldToViewportPoint(Vector3 world)
    {
        var view = Vector3.Transform(world, ViewMatrix);
        var clip = Vector4.Transform(new Vector4(view, 1f), ProjectionMatrix);
        float w = MathF.Abs(clip.W) < 1e-9f ? 1e-9f : clip.W;
        return new Vector3((clip.X / w + 1f) * 0.5f, (1f - clip.Y / w) * 0.5f, view.Z);
    }

    public Vector3 WorldToScreenPoint(Vector3 world)
    {
        var v = WorldToViewportPoint(world);
        var r = PixelRect;
        return new Vector3(r.X + v.X * r.Width, r.Y + v.Y * r.Height, v.Z);
    }

    /// <summary>The world point at viewport (x, y) and distance z in front of the camera.</summary>
    public Vector3 ViewportToWorldPoint(Vector3 viewport)
    {
        float tan = MathF.Tan(Math.Clamp(FieldOfView, 1f, 179f) * Rotation.Deg2Rad * 0.5f);
        float ndcX = viewport.X * 2f - 1f;
        float ndcY = 1f - viewport.Y * 2f;
        var local = new Vector3(ndcX * tan * Aspect * viewport.Z, ndcY * tan * viewport.Z, viewport.Z);
        return Transform.Position + Vector3.Transform(local, Transform.Rotation);
    }

    public Vector3 ScreenToWorldPoint(Vector3 screen) => ViewportToWorldPoint(ScreenToViewport(screen));

    /// <summary>The ray from the near plane through viewport point (x, y).</summary>
    public Ray ViewportPointToRay(Vector2 viewport)
    {
        var near = ViewportToWorldPoint(new Vector3(viewport, NearClipPlane));
        return new Ray(near, near - Transform.Position);
    }

    /// <summary>The ray from the near plane through a screen pixel (the pointer's ray for picking).</summary>
    public Ray ScreenPointToRay(Vector2 screen)
    {
        var v = ScreenToViewport(new Vector3(screen, 0f));
        return ViewportPointToRay(new Vector2(v.X, v.Y));
    }

    Vector3 ScreenToViewport(Vector3 screen)
    {
        var r = PixelRect;
        return new Vector3((screen.X - r.X) / r.Width, (screen.Y - r.Y) / r.Height, screen.Z);
    }

    /// <summary>
    /// The camera the player sees through in the current world: the first enabled camera tagged
    /// "MainCamera", else the first enabled camera; null when there is none.
    /// </summary>
    public static Camera? Main => World.Current is { } w ? MainOf(w) : null;

    public static Camera? MainOf(World world)
    {
        Camera? first = null;
        var cameras = RenderRegistry.For(world).Cameras;
        for (int i = 0; i < cameras.Count; i++)
        {
            var c = cameras[i];
            if (!c.IsVisible)
            {
                continue;
            }
            if (c.GameObject.Tag == MainCameraTag)
            {
                return c;
            }
            first ??= c;
        }
        return first;
    }
}
