/*
 * Checks that merging static renderers into batches draws the same triangles as drawing them one
 * by one, and that a change rebuilds only the batches it touches. Street builds a repeatable scene
 * and refreshes the batches once. OneByOne and Batched then turn renderers and batches into sorted
 * lists of coloured world-space triangles that can be compared directly. A change to a renderer
 * reaches the batches at the next Refresh, so tests call it before they compare.
 */
using System.Numerics;
using Ashfields.Engine.Core;
using Ashfields.Engine.Mathematics;
using Ashfields.Engine.Rendering;

namespace Ashfields.Engine.Tests.Rendering;

public class StaticBatchTests
{
    /// <summary>A triangle as the screen would show it: its three world corners (rounded to a millimetre) and colour.</summary>
    readonly record struct Drawn(Vector3 A, Vector3 B, Vector3 C, Color Colour);

    /// <summary>
    /// Baking vertices into a batch may differ from transforming them here in the last bits.
    /// Rounding both sides lets the records be compared for equality.
    /// </summary>
    static Vector3 Round(Vector3 v) => new(MathF.Round(v.X, 3), MathF.Round(v.Y, 3), MathF.Round(v.Z, 3));

    static Color RoundColour(Color c) => new(MathF.Round(c.R, 3), MathF.Round(c.G, 3), MathF.Round(c.B, 3), MathF.Round(c.A, 3));

    /// <summary>
    /// Gives one record per triangle, coloured by its first corner times the tint. A mesh without
    /// vertex colours takes the tint alone.
    /// </summary>
    static IEnumerable<Drawn> Triangles(Mesh mesh, Matrix4x4 m, Color tint)
    {
        var v = mesh.Vertices;
        var t = mesh.Triangles;
        for (int i = 0; i < t.Count; i += 3)
        {
            var c = mesh.Colors != null ? mesh.Colors[t[i]] * tint : tint;
            yield return new Drawn(Round(Vector3.Transform(v[t[i]], m)), Round(Vector3.Transform(v[t[i + 1]], m)), Round(Vector3.Transform(v[t[i + 2]], m)), RoundColour(c));
        }
    }

    /// <summary>What the renderers would draw one by one: every shown static renderer's triangles, sorted.</summary>
    static List<Drawn> OneByOne(IEnumerable<MeshRenderer> renderers) =>
        [.. renderers.Where(r => r.IsVisible && !r.Material.IsTransparent).SelectMany(r => Triangles(r.Mesh, r.LocalToWorld, r.Material.Color)).OrderBy(d => d.ToString(), StringComparer.Ordinal)];

    /// <summary>
    /// Batch vertices are already in world space with the material colour baked in, so the identity
    /// matrix and white leave them unchanged. Sorting by text makes the result independent of how
    /// triangles are spread over batches.
    /// </summary>
    static List<Drawn> Batched(StaticBatches batches) =>
        [.. batches.Batches.Where(b => b.Mesh != null).SelectMany(b => Triangles(b.Mesh!, Matrix4x4.Identity, Color.White)).OrderBy(d => d.ToString(), StringComparer.Ordinal)];

    /// <summary>A street of scenery over several regions: walls, rocks, tufts, in several colours, turned and scaled.</summary>
    static (World World, RenderRegistry Registry, StaticBatches Batches, List<MeshRenderer> Renderers) Street()
    {
        var w = new World();
        w.MakeCurrent();
        // The fixed seed makes every street the same, so an index such as renderers[7] always
        // means the same prop.
        var rng = new Random(3);
        var kinds = new[] { PrimitiveType.Cube, PrimitiveType.Sphere, PrimitiveType.Cylinder, PrimitiveType.Cone };
        var list = new List<MeshRenderer>();
        for (int i = 0; i < 60; i++)
        {
            var at = new Vector3(rng.Next(-30, 30), rng.Next(0, 3), rng.Next(-30, 30));
            // Sizes cycle through 0.4, 1.2 and 4 so that the scene holds both tiny detail and
            // large pieces.
            float size = i % 3 == 0 ? 0.4f : i % 3 == 1 ? 1.2f : 4f;
            var r = MeshRenderer.Create("Prop " + i, kinds[i % kinds.Length], new Color(0.2f + i % 5 * 0.1f, 0.5f, 0.3f), at, new Vector3(size, size * 0.7f, size));
            r.Transform.EulerAngles = new Vector3(0, rng.Next(360), i % 7);
            r.Static = true;
            list.Add(r);
        }
        var registry = RenderRegistry.For(w);
        var batches = StaticBatches.For(w);
        // Runs after the loop because batches take in only renderers already marked static.
        batches.Refresh(registry);
        return (w, registry, batches, list);
    }

    [Fact]
    public void A_batched_scene_draws_the_same_triangles_in_the_same_colours_in_a_few_calls()
    {
        var (_, _, batches, renderers) = Street();
        Assert.Equal(OneByOne(renderers), Batched(batches));
        Assert.All(renderers, r => Assert.True(StaticBatches.IsBatched(r)));
        // With 60 renderers this allows 2 to 30 batches: more than one region or kind, but at most
        // half as many draws.
        Assert.InRange(batches.Batches.Count, 2, renderers.Count / 2);
        // every batch's box holds all of its triangles
        foreach (var b in batches.Batches)
        {
            // The box is widened by a thousandth so that rounding at its faces does not fail the
            // test.
            var box = new Bounds(b.WorldBounds.Center, b.WorldBounds.Extents + new Vector3(1e-3f));
            Assert.All(b.Mesh!.Vertices, v => Assert.True(box.Contains(v)));
        }
    }

    public static TheoryData<string> Changes => ["move", "recolour", "hide", "destroy", "no longer static", "see-through", "unlit"];

    [Theory]
    [MemberData(nameof(Changes))]
    public void A_changed_static_object_rebuilds_its_own_batch_and_still_draws_what_the_renderers_would(string change)
    {
        var (w, registry, batches, renderers) = Street();
        var target = renderers[7];
        // Remembers each batch's build count before the change, so that untouched batches can be
        // told from rebuilt ones.
        var builds = batches.Batches.ToDictionary(b => b, b => b.Builds);
        switch (change)
        {
            case "move":
                target.Transform.Position += new Vector3(0.5f, 0, 0.25f);
                break;
            case "recolour":
                target.Material.Color = new Color(0.9f, 0.1f, 0.1f);
                break;
            case "hide":
                target.GameObject.SetActive(false);
                break;
            case "destroy":
                GameObject.Destroy(target.GameObject);
                // GameObject.Destroy takes effect when the frame ends, so the frame is ended
                // before the refresh. The target then leaves the expected list as well.
                w.EndFrame();
                renderers.Remove(target);
                break;
            case "no longer static":
                target.Static = false;
                break;
            case "see-through":
                // Half alpha makes the material transparent. Such renderers stay out of batches,
                // and OneByOne leaves them out too.
                target.Material.Color = target.Material.Color.WithAlpha(0.5f);
                break;
            case "unlit":
                // An unlit renderer is still batched. The compared triangles carry no lighting, so
                // this case shows only in the rebuild counts and the batched flag.
                target.Material.Lit = false;
                break;
        }
        batches.Refresh(registry);

        // OneByOne does not look at Static, so a target that is visible but no longer static has
        // to be filtered out here.
        var stillStatic = renderers.Where(r => r.Static).ToList();
        Assert.Equal(OneByOne(stillStatic), Batched(batches));
        Assert.InRange(batches.RebuiltLastRefresh, 1, 2);
        // only the target's batch (and the one it moved into) was rebuilt: every other batch kept its mesh
        int kept = builds.Count(kv => batches.Batches.Contains(kv.Key) && kv.Key.Builds == kv.Value);
        // One batch changes if the target stays in or just leaves its batch, two if it goes from
        // one to another. A batch that disappears also counts as not kept.
        Assert.InRange(kept, builds.Count - 2, builds.Count - 1);
        // the renderer is drawn by a batch only while its triangles are in one
        bool shouldBeBatched = change is "move" or "recolour" or "unlit";
        Assert.Equal(shouldBeBatched, StaticBatches.IsBatched(target));

        // nothing changed since: the next refresh rebuilds nothing
        batches.Refresh(registry);
        Assert.Equal(0, batches.RebuiltLastRefresh);
    }

    [Fact]
    public void Refreshing_unchanged_batches_allocates_nothing()
    {
        var (_, registry, batches, _) = Street();
        batches.Refresh(registry);
        // Counts this thread's allocations only, so tests running on other threads cannot disturb
        // the result. The refresh before it keeps any first-time work out of the measurement.
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 100; i++)
        {
            batches.Refresh(registry);
        }
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }

    [Fact]
    public void Small_things_go_into_detail_batches_of_their_own()
    {
        var (_, _, batches, renderers) = Street();
        foreach (var r in renderers)
        {
            var size = r.WorldBounds.Size;
            float largest = MathF.Max(size.X, MathF.Max(size.Y, size.Z));
            // The smaller limit is tested first, since a tiny object is also below the larger one.
            // Both limits are inclusive and apply to the longest side of the world bounds, after
            // scale and rotation.
            var expected = largest <= StaticBatches.TinySize ? DetailLevel.Tiny : largest <= StaticBatches.DetailSize ? DetailLevel.Small : DetailLevel.None;
            // Finds the batch by the renderer's first triangle. Single also fails if that triangle
            // is in no batch or in two.
            var batch = batches.Batches.Single(b => Triangles(b.Mesh!, Matrix4x4.Identity, Color.White).Contains(Triangles(r.Mesh, r.LocalToWorld, r.Material.Color).First()));
            Assert.Equal(expected, batch.Detail);
        }
        Assert.Contains(batches.Batches, b => b.Detail == DetailLevel.None);
        Assert.Contains(batches.Batches, b => b.Detail == DetailLevel.Tiny);
    }

    [Fact]
    public void The_coarse_form_has_fewer_triangles_for_round_shapes_and_keeps_their_size()
    {
        foreach (var mesh in new[] { Mesh.Sphere, Mesh.Cylinder, Mesh.Cone, Mesh.Capsule })
        {
            // The coarse mesh may have at most half the triangles, yet it must keep the full
            // height so that the shape does not shrink when swapped.
            Assert.InRange(mesh.Coarse.TriangleCount, 1, mesh.TriangleCount / 2);
            Assert.Equal(mesh.Bounds.Size.Y, mesh.Coarse.Bounds.Size.Y, 1e-4f);
            Assert.Same(mesh.Coarse, mesh.Coarse);
        }
        // A cube has nothing to simplify, so it is its own coarse form.
        Assert.Same(Mesh.Cube, Mesh.Cube.Coarse);
        var (_, _, batches, _) = Street();
        // Equal counts are allowed because a batch made only of cubes gains nothing from the
        // coarse form.
        Assert.All(batches.Batches, b => Assert.True(b.CoarseMesh!.TriangleCount <= b.Mesh!.TriangleCount));
    }
}
