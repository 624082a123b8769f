/*
 * Checks the distance and visibility tests that decide what need not be drawn. Random boxes go
 * through the camera's frustum and are compared with points projected by the view-projection
 * matrix, an independent way to the same answer. Further tests cover the distance at which fog
 * hides everything and the squared distance from a point to a box.
 */
using System.Numerics;
using Ashfields.Engine.Core;
using Ashfields.Engine.Rendering;

namespace Ashfields.Engine.Tests.Rendering;

public class CullingTests
{
    /// <summary>True when the point lies inside the camera's view volume, by projecting it (the ground truth).</summary>
    static bool Projected(in Matrix4x4 viewProjection, Vector3 p)
    {
        // In clip space a point is in view when x, y and z each lie between -W and W, the -1 to 1
        // cube before dividing by W. A point behind the camera has a negative W and fails.
        var c = Vector4.Transform(new Vector4(p, 1f), viewProjection);
        return c.W > 0 && MathF.Abs(c.X) <= c.W && MathF.Abs(c.Y) <= c.W && MathF.Abs(c.Z) <= c.W;
    }

    [Theory]
    [InlineData(0f, 0f, 60f)]
    [InlineData(35f, 120f, 75f)]
    [InlineData(-80f, 250f, 40f)]
    public void A_culled_box_has_no_point_in_view_and_a_box_with_a_point_in_view_is_kept(float pitch, float yaw, float fov)
    {
        using var w = new World();
        w.MakeCurrent();
        var go = new GameObject("Camera");
        go.Transform.Position = new Vector3(3, 2, -4);
        go.Transform.EulerAngles = new Vector3(pitch, yaw, 0);
        var cam = go.AddComponent<Camera>();
        cam.FieldOfView = fov;
        cam.FarClipPlane = 150f;
        var frustum = cam.Frustum;
        var vp = cam.ViewProjectionMatrix;
        // The fixed seed gives the same 3000 boxes on every run, so a failure can be repeated.
        var rng = new Random(9);
        int culled = 0, kept = 0;
        for (int i = 0; i < 3000; i++)
        {
            // Centres run from -180 to 179.1 on each axis, so many boxes lie behind the camera or
            // past the far plane at 150. The second vector holds half-extents.
            var box = new Bounds(
                new Vector3(rng.Next(-200, 200), rng.Next(-200, 200), rng.Next(-200, 200)) * 0.9f,
                new Vector3(0.2f + (float)rng.NextDouble() * 12f, 0.2f + (float)rng.NextDouble() * 4f, 0.2f + (float)rng.NextDouble() * 12f));
            bool anyInView = false;
            // the box sampled on a 5 x 5 x 5 grid, corners included
            for (int x = 0; x <= 4 && !anyInView; x++)
            {
                for (int y = 0; y <= 4 && !anyInView; y++)
                {
                    for (int z = 0; z <= 4 && !anyInView; z++)
                    {
                        anyInView = Projected(vp, box.Min + box.Size * new Vector3(x, y, z) / 4f);
                    }
                }
            }
            if (frustum.Intersects(box))
            {
                kept++;
            }
            else
            {
                culled++;
                // Only this direction is an error. A kept box without a sampled point in view
                // passes, because the grid can miss a thin overlap.
                Assert.False(anyInView, $"culled a box with a point in view: {box}");
            }
            if (anyInView)
            {
                Assert.True(frustum.Intersects(box), $"a box in view was culled: {box}");
            }
        }
        // Guards against an empty success, where nearly all boxes fall on one side and the asserts
        // above hardly run.
        Assert.True(culled > 100 && kept > 20, $"culled {culled}, kept {kept}");
    }

    [Theory]
    [InlineData(FogMode.Linear, 20f, 130f, 0f)]
    [InlineData(FogMode.Exponential, 0f, 0f, 0.02f)]
    [InlineData(FogMode.ExponentialSquared, 0f, 0f, 0.015f)]
    public void Past_the_visible_distance_fog_hides_everything_and_just_before_it_does_not(FogMode mode, float start, float end, float density)
    {
        var s = new RenderSettings { Fog = true, FogMode = mode, FogStart = start, FogEnd = end, FogDensity = density };
        float d = s.VisibleDistance;
        // Exponential fog nears 1 without reaching it, so the distance needs a cut-off to be
        // finite. With density 0.02 the factor reaches 1 - 1 / 250 = 0.996 at ln(250) / 0.02,
        // about 276.
        Assert.True(float.IsFinite(d) && d > 0);
        // within one step of 255 of full fog there, and still short of it a tenth nearer
        Assert.True(s.FogFactor(d) >= 1f - 1f / 250f);
        Assert.True(s.FogFactor(d * 0.9f) < 1f - 1f / 250f || mode == FogMode.Linear);
        Assert.True(float.IsPositiveInfinity(new RenderSettings { Fog = false }.VisibleDistance));
    }

    [Theory]
    [InlineData(0f, 0f, 0f, 0f)]
    [InlineData(5f, 0f, 0f, 4f)]
    [InlineData(5f, 4f, 0f, 5f)]
    [InlineData(-2f, 0.5f, 0.2f, 1f)]
    public void Distance_to_a_box_is_to_its_nearest_point(float x, float y, float z, float expected)
    {
        var box = new Bounds(Vector3.Zero, new Vector3(1f, 1f, 1f));
        // The box spans -1 to 1. From (5, 4, 0) the gaps are 4, 3 and 0, so the distance is 5 and
        // its square 25. A point inside gives 0.
        Assert.Equal(expected * expected, box.DistanceSquaredTo(new Vector3(x, y, z)), 1e-4f);
    }
}
