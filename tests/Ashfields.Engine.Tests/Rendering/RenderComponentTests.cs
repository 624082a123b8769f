/*
 * Checks the data that rendering components offer: primitive and custom meshes, world bounds, the
 * registry of renderers and lights, and the fog factor. Mesh tests work on the vertex and triangle
 * lists alone. The others create a world and make it current before adding objects, because
 * RenderRegistry is looked up per world.
 */
using System.Numerics;
using Ashfields.Engine.Core;
using Ashfields.Engine.Mathematics;
using Ashfields.Engine.Rendering;

namespace Ashfields.Engine.Tests.Rendering;

public class RenderComponentTests
{
    [Theory]
    [InlineData(PrimitiveType.Cube, 0.5f, 0.5f)]
    [InlineData(PrimitiveType.Sphere, 0.5f, 0.5f)]
    [InlineData(PrimitiveType.Cylinder, 0.5f, 1f)]
    [InlineData(PrimitiveType.Capsule, 0.5f, 1f)]
    [InlineData(PrimitiveType.Cone, 0.5f, 0.5f)]
    public void Closed_primitives_have_their_documented_size_and_every_face_winds_to_the_outside(PrimitiveType kind, float radius, float halfHeight)
    {
        var mesh = Mesh.Primitive(kind);
        // Asking twice returns the same instance, so all users of a kind share one mesh.
        Assert.Same(mesh, Mesh.Primitive(kind));
        Assert.Equal(new Vector3(radius, halfHeight, radius), mesh.Bounds.Extents);
        // The winding check below takes the origin as the middle of the shape, so the mesh must be
        // centred there.
        Assert.Equal(Vector3.Zero, mesh.Bounds.Center);
        var v = mesh.Vertices;
        var t = mesh.Triangles;
        for (int i = 0; i < t.Count; i += 3)
        {
            Vector3 a = v[t[i]], b = v[t[i + 1]], c = v[t[i + 2]];
            var cross = Vector3.Cross(b - a, c - a);
            Assert.True(cross.LengthSquared() > 1e-10f, $"degenerate triangle {i / 3} in {kind}");
            // these shapes are convex around their centre: a front face's cross product points inwards
            Assert.True(Vector3.Dot(cross, (a + b + c) / 3f) < 0f, $"{kind} triangle {i / 3} faces inwards");
        }
    }

    [Theory]
    [InlineData(PrimitiveType.Plane, 0f, 1f, 0f)]
    [InlineData(PrimitiveType.Quad, 0f, 0f, -1f)]
    public void Flat_primitives_face_their_documented_side(PrimitiveType kind, float nx, float ny, float nz)
    {
        var mesh = Mesh.Primitive(kind);
        var facing = new Vector3(nx, ny, nz);
        // The same winding rule as for closed shapes, but a flat mesh has no inside, so the
        // expected facing is given: up for the plane, -Z for the quad.
        for (int i = 0; i < mesh.Triangles.Count; i += 3)
        {
            Vector3 a = mesh.Vertices[mesh.Triangles[i]], b = mesh.Vertices[mesh.Triangles[i + 1]], c = mesh.Vertices[mesh.Triangles[i + 2]];
            Assert.True(Vector3.Dot(Vector3.Cross(b - a, c - a), facing) < 0f);
        }
    }

    [Fact]
    public void Custom_mesh_rejects_bad_data_and_bumps_its_version_on_change()
    {
        var mesh = new Mesh("tri", [Vector3.Zero, Vector3.UnitX, Vector3.UnitY], [0, 1, 2]);
        int v = mesh.Version;
        // Indices 1 and 2 point past the only vertex.
        Assert.Throws<ArgumentException>(() => mesh.SetData([Vector3.Zero], [0, 1, 2]));
        // Here both indices are valid, but two of them do not make a whole triangle.
        Assert.Throws<ArgumentException>(() => mesh.SetData([Vector3.Zero, Vector3.One], [0, 1]));
        // Rejected data must not touch the version, or users that watch it would see a change that
        // never happened.
        Assert.Equal(v, mesh.Version);
        mesh.SetData([Vector3.Zero, new Vector3(4, 0, 0), new Vector3(0, 2, 0)], [0, 2, 1]);
        Assert.Equal(v + 1, mesh.Version);
        // Bounds are worked out again from the new vertices: X runs 0 to 4 and Y 0 to 2, so the
        // centre is (2, 1, 0).
        Assert.Equal(new Vector3(2, 1, 0), mesh.Bounds.Center);
        // The shared primitives are read-only. The exception type shows that the call is refused
        // for the mesh itself, not for its arguments.
        Assert.Throws<InvalidOperationException>(() => Mesh.Cube.SetData([], []));
    }

    [Fact]
    public void Renderer_bounds_follow_the_transform_including_rotation_scale_and_parents()
    {
        var w = new World();
        w.MakeCurrent();
        var parent = new GameObject("parent");
        parent.Transform.Position = new Vector3(10, 0, 0);
        var r = MeshRenderer.Create("box", PrimitiveType.Cube, Color.Red, Vector3.Zero, new Vector3(2, 1, 1));
        // Passing false keeps the local position of zero, so the box moves to its parent at X =
        // 10.
        r.Transform.SetParent(parent.Transform, false);
        Assert.Equal(new Vector3(10, 0, 0), r.WorldBounds.Center);
        Assert.Equal(new Vector3(1, 0.5f, 0.5f), r.WorldBounds.Extents);
        // A quarter turn about Y swaps the X and Z extents, 1 and 0.5, since the bounds stay
        // aligned to the world axes.
        r.Transform.LocalRotation = Rotation.Euler(0, 90, 0);
        Assert.Equal(0.5f, r.WorldBounds.Extents.X, 1e-4f);
        Assert.Equal(1f, r.WorldBounds.Extents.Z, 1e-4f);
        // Only the parent moves here, so the child's bounds must not be a stale stored value.
        parent.Transform.Position = new Vector3(0, 5, 0);
        Assert.Equal(new Vector3(0, 5, 0), r.WorldBounds.Center);
    }

    [Fact]
    public void Registry_holds_scene_copies_not_templates_and_forgets_destroyed_ones()
    {
        var w = new World();
        w.MakeCurrent();
        var registry = RenderRegistry.For(w);
        var template = GameObject.CreateTemplate("crate");
        template.AddComponent<MeshRenderer>();
        new GameObject("child").Transform.SetParent(template.Transform);
        // A template is not part of the scene, so its renderer stays out of the registry. Only the
        // copies made from it count.
        Assert.Empty(registry.Renderers);
        var copies = Enumerable.Range(0, 5).Select(_ => w.Instantiate(template)).ToList();
        Assert.Equal(5, registry.Renderers.Count);
        w.Destroy(copies[1]);
        // Destroys just the component. The registry must drop it although its GameObject lives on.
        w.Destroy(copies[3].GetComponent<MeshRenderer>());
        Assert.Equal(3, registry.Renderers.Count);
        Assert.DoesNotContain(registry.Renderers, r => r.IsDestroyed);
        // indices stay consistent after swap removals
        w.Destroy(copies[4]);
        w.Destroy(copies[0]);
        Assert.Single(registry.Renderers);
        // With the last entry moved into each gap, 0 1 2 3 4 becomes 0 4 2 3, then 0 4 2, 0 2 and
        // finally 2. A stale index would remove the wrong renderer on the way.
        Assert.Same(copies[2].GetComponent<MeshRenderer>(), registry.Renderers[0]);
    }

    [Fact]
    public void Sun_is_the_first_enabled_directional_light()
    {
        var w = new World();
        w.MakeCurrent();
        var a = new GameObject("moon").AddComponent<Light>();
        var b = new GameObject("sun").AddComponent<Light>();
        b.Transform.EulerAngles = new Vector3(90, 0, 0);
        // The first light is switched off, so the second must be chosen. Creation order and the
        // enabled flag decide, not the names.
        a.Enabled = false;
        Assert.Same(b, RenderRegistry.For(w).Sun);
        // pitch 90 tips forward straight down
        Assert.True(Vector3.Distance(-Vector3.UnitY, b.Direction) < 1e-4f);
    }

    [Theory]
    [InlineData(FogMode.Linear, 10f, 0f)]
    [InlineData(FogMode.Linear, 95f, 0.5f)]
    [InlineData(FogMode.Linear, 500f, 1f)]
    [InlineData(FogMode.Exponential, 100f, 0.63212f)]
    [InlineData(FogMode.ExponentialSquared, 100f, 0.63212f)]
    public void Fog_factor_follows_its_mode(FogMode mode, float distance, float expected)
    {
        var s = new RenderSettings { FogMode = mode, FogStart = 30, FogEnd = 160, FogDensity = 0.01f };
        // Linear at 95 is (95 - 30) / (160 - 30) = 0.5, held to 0 and 1 outside that range.
        // Density times distance is 1 in both exponential cases, and 1 squared is still 1, so both
        // give 1 - 1 / e = 0.63212.
        Assert.Equal(expected, s.FogFactor(distance), 1e-4f);
        s.Fog = false;
        Assert.Equal(0f, s.FogFactor(distance));
    }
}
