/*
 * Checks how a camera maps between world, viewport and screen, what its frustum keeps, which
 * camera is the main one and which renderers it skips. MakeCamera opens a new current world,
 * registers an InputState that supplies the screen size and returns a camera placed in that world.
 * Objects a test creates afterwards join the same world, so MakeCamera has to run first. Screen
 * points count pixels from the top-left with Y downwards, and their Z is the distance along the
 * camera's forward in world units.
 */
using System.Numerics;
using Ashfields.Engine.Core;
using Ashfields.Engine.Input;
using Ashfields.Engine.Mathematics;
using Ashfields.Engine.Rendering;

namespace Ashfields.Engine.Tests.Rendering;

public class CameraTests
{
    static Camera MakeCamera(Vector3 position, Vector3 euler, Vector2? screen = null)
    {
        // The world must be current before the GameObject is created, since the constructor takes
        // no world. Tests that need it later reach it through the camera's World.
        var w = new World();
        w.MakeCurrent();
        w.SetService(new InputState { ScreenSize = screen ?? new Vector2(1280, 720) });
        var go = new GameObject("cam");
        go.Transform.Position = position;
        go.Transform.EulerAngles = euler;
        return go.AddComponent<Camera>();
    }

    /// <summary>
    /// Compares by the distance between the points, so the tolerance covers the three axes together
    /// and not each one alone.
    /// </summary>
    static void Near(Vector3 expected, Vector3 actual, float tolerance = 1e-3f) =>
        Assert.True(Vector3.Distance(expected, actual) < tolerance, $"expected {expected}, got {actual}");

    [Theory]
    // a camera at the origin looking along +Z: the screen's top-left is (0, 0)
    [InlineData(0f, 0f, 10f, 640f, 360f)]
    [InlineData(3f, 0f, 10f, 1180f, 360f)] // +X is to the right; the half-width at 10 is 2 * 16 / 9
    [InlineData(0f, 2f, 10f, 640f, 0f)] // +Y is up, so towards screen row 0
    [InlineData(-1.5f, -1f, 5f, 100f, 720f)]
    public void World_points_land_where_a_left_handed_view_puts_them(float x, float y, float z, float sx, float sy)
    {
        var cam = MakeCamera(Vector3.Zero, Vector3.Zero);
        // tan(fov / 2) = 0.2: at a distance of 10 the half-height is 2
        cam.FieldOfView = 2f * MathF.Atan(0.2f) * Rotation.Rad2Deg;
        // For the last case, at a distance of 5, the half-height is 1 and the half-width 16 / 9.
        // So x = -1.5 gives 640 - 1.5 / (16 / 9) * 640 = 100, and y = -1 is the bottom row, 720.
        var p = cam.WorldToScreenPoint(new Vector3(x, y, z));
        Assert.Equal(sx, p.X, 0.5f);
        Assert.Equal(sy, p.Y, 0.5f);
        Assert.Equal(z, p.Z, 1e-3f);
    }

    [Fact]
    public void A_turned_camera_sees_what_its_forward_points_at_and_points_behind_have_negative_depth()
    {
        // yaw 90 turns forward to +X
        var cam = MakeCamera(new Vector3(1, 2, 3), new Vector3(0, 90, 0));
        // The point is 10 units along +X from the camera, so it sits in the middle of the viewport
        // at depth 10.
        var ahead = cam.WorldToViewportPoint(new Vector3(11, 2, 3));
        Near(new Vector3(0.5f, 0.5f, 10f), ahead);
        // +Z is to the left of a camera looking along +X in a left-handed world
        Assert.True(cam.WorldToViewportPoint(new Vector3(11, 2, 6)).X < 0.5f);
        Assert.True(cam.WorldToViewportPoint(new Vector3(-9, 2, 3)).Z < 0f);
    }

    /// <summary>
    /// Position, Euler angles and pixel: an unturned camera, one with pitch and yaw, and one that
    /// also rolls, with its pixel close to a screen corner.
    /// </summary>
    public static TheoryData<Vector3, Vector3, float, float> RayCases => new()
    {
        { Vector3.Zero, Vector3.Zero, 100f, 600f },
        { new Vector3(5, 1.7f, -3), new Vector3(20, 45, 0), 1100f, 80f },
        { new Vector3(-2, 30, 8), new Vector3(70, -130, 5), 13f, 707f },
    };

    [Theory]
    [MemberData(nameof(RayCases))]
    public void Screen_ray_passes_through_the_world_point_seen_at_that_pixel(Vector3 position, Vector3 euler, float sx, float sy)
    {
        var cam = MakeCamera(position, euler);
        var ray = cam.ScreenPointToRay(new Vector2(sx, sy));
        // GetPoint(d) is d units along the ray only while the direction has unit length.
        Assert.Equal(1f, ray.Direction.Length(), 1e-4f);
        // the ray starts on the near plane
        Assert.Equal(cam.NearClipPlane, cam.WorldToViewportPoint(ray.Origin).Z, 1e-3f);
        // A pixel stands for a whole line in the world, so points near and far along the ray must
        // all project back to it.
        foreach (float d in (float[])[1f, 25f, 300f])
        {
            var back = cam.WorldToScreenPoint(ray.GetPoint(d));
            Assert.Equal(sx, back.X, 0.05f);
            Assert.Equal(sy, back.Y, 0.05f);
        }
        // and the inverse mapping agrees
        Near(ray.GetPoint(40f), cam.ScreenToWorldPoint(new Vector3(sx, sy, cam.WorldToScreenPoint(ray.GetPoint(40f)).Z)), 1e-2f);
    }

    [Fact]
    public void Viewport_rect_maps_the_camera_to_its_part_of_the_screen()
    {
        // The rect takes the right half of a 1000 x 500 screen, pixels 500 to 1000. Its centre is
        // (750, 250), and its 500 x 500 area gives an aspect of 1 instead of the screen's 2.
        var cam = MakeCamera(Vector3.Zero, Vector3.Zero, new Vector2(1000, 500));
        cam.Rect = new ViewportRect(0.5f, 0f, 0.5f, 1f);
        var p = cam.WorldToScreenPoint(new Vector3(0, 0, 10));
        Assert.Equal(750f, p.X, 0.01f);
        Assert.Equal(250f, p.Y, 0.01f);
        Assert.Equal(1f, cam.Aspect, 1e-4f);
        var ray = cam.ScreenPointToRay(new Vector2(750, 250));
        Near(Vector3.UnitZ, ray.Direction);
    }

    [Theory]
    [InlineData(0f, 0f, 20f, true)]
    [InlineData(0f, 0f, -20f, false)] // behind
    [InlineData(0f, 0f, 700f, false)] // past the far plane
    [InlineData(60f, 0f, 20f, false)] // far to the right
    [InlineData(0f, -40f, 20f, false)] // far below
    [InlineData(12.4f, 0f, 20f, true)] // straddles the right edge
    [InlineData(0f, 0f, 0.05f, true)] // straddles the near plane
    public void Frustum_keeps_boxes_that_touch_the_view_and_drops_the_rest(float x, float y, float z, bool visible)
    {
        var cam = MakeCamera(Vector3.Zero, Vector3.Zero);
        // Bounds takes half-extents, so each box is 2 units wide. The one at z = 0.05 runs from
        // -0.95 to 1.05, and the one at x = 12.4 from 11.4 to 13.4.
        var box = new Bounds(new Vector3(x, y, z), new Vector3(1f));
        Assert.Equal(visible, cam.Frustum.Intersects(box));
    }

    [Fact]
    public void Main_camera_is_the_enabled_tagged_one_else_the_first_enabled()
    {
        var first = MakeCamera(Vector3.Zero, Vector3.Zero);
        var w = first.World!;
        var tagged = new GameObject("main") { Tag = Camera.MainCameraTag }.AddComponent<Camera>();
        // The tagged camera wins although it was created second.
        Assert.Same(tagged, Camera.Main);
        tagged.Enabled = false;
        Assert.Same(first, Camera.Main);
        // Enabled again first, so that the next fallback can only come from the destruction. It
        // must show at once, with no frame ended in between.
        tagged.Enabled = true;
        w.Destroy(tagged.GameObject);
        Assert.Same(first, Camera.Main);
        first.GameObject.SetActive(false);
        Assert.Null(Camera.Main);
    }

    [Fact]
    public void A_camera_inside_a_body_skips_that_body_but_not_its_own_children_nor_anything_else()
    {
        var cam = MakeCamera(Vector3.Zero, Vector3.Zero);
        var body = new GameObject("body").Transform;
        // The gun hangs four levels deep, body to leg to socket to gun, so the skip has to look up
        // through all parents and not just the nearest.
        var leg = MeshRenderer.AddPart(body.GameObject, "leg", Mesh.Cube, Color.White, Vector3.Zero, Vector3.One);
        var worn = new GameObject("socket");
        worn.Transform.SetParent(leg.Transform, false);
        var gun = MeshRenderer.AddPart(worn, "gun", Mesh.Cube, Color.White, Vector3.Zero, Vector3.One);
        // The camera itself becomes a child of the body, so the hand is below both. Being under
        // the camera must win over being under the hidden body.
        cam.Transform.SetParent(body, false);
        var hand = MeshRenderer.AddPart(cam.GameObject, "hand", Mesh.Cube, Color.White, Vector3.Zero, Vector3.One);
        var tree = MeshRenderer.AddPart(new GameObject("tree"), "trunk", Mesh.Cube, Color.White, Vector3.Zero, Vector3.One);
        var onlooker = new GameObject("onlooker").AddComponent<Camera>();

        Assert.False(cam.Skips(leg), "nothing is hidden before the camera is given a body");

        cam.HiddenBody = body;
        Assert.True(cam.Skips(leg));
        Assert.True(cam.Skips(gun), "an item worn on the body");
        Assert.False(cam.Skips(hand), "the camera's own first-person hands");
        Assert.False(cam.Skips(tree));
        Assert.False(onlooker.Skips(leg), "another camera draws the body");

        // Skipping follows the current parent chain, so detaching the gun is enough to make it
        // drawn again.
        gun.Transform.SetParent(null, false);
        Assert.False(cam.Skips(gun), "an item dropped from the body");
    }
}
