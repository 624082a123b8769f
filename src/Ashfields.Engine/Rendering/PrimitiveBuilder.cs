/*
 * Turns a PrimitiveType into vertex, texture-coordinate and index arrays. Build makes a fresh
 * builder, whose constructor fixes the segment and ring counts, and calls one or more shape
 * methods, which append to the same two lists. Each shape method cuts its surface into triangles
 * and hands them, with a rough outward direction, to Triangle, the one place that settles winding
 * and adds vertices. The caller then reads the arrays from the returned builder.
 */
using System.Numerics;

namespace Ashfields.Engine.Rendering;

/// <summary>
/// Builds the low-poly primitive shapes as flat triangle lists: every triangle has its own three vertices,
/// so each face shades as one flat colour.
/// </summary>
sealed class PrimitiveBuilder
{
    /// <summary>Few segments on purpose: the game's look is faceted. The coarse forms, drawn far away, have fewer still.</summary>
    const int FineSegments = 12, FineRings = 8, CoarseSegments = 6, CoarseRings = 4;

    readonly int roundSegments;
    readonly int sphereRings;

    PrimitiveBuilder(bool coarse)
    {
        roundSegments = coarse ? CoarseSegments : FineSegments;
        sphereRings = coarse ? CoarseRings : FineRings;
    }

    readonly List<Vector3> vertices = [];
    readonly List<Vector2> uv = [];

    public Vector3[] Vertices => [.. vertices];
    public Vector2[] UV => [.. uv];
    /// <summary>
    /// No vertex is shared, so the indices simply count up: 0, 1, 2 for the first triangle, 3, 4, 5
    /// for the next. Like the two arrays above, this is built anew at each read.
    /// </summary>
    public int[] Triangles => Enumerable.Range(0, vertices.Count).ToArray();

    public static PrimitiveBuilder Build(PrimitiveType kind, bool coarse = false)
    {
        var b = new PrimitiveBuilder(coarse);
        switch (kind)
        {
            case PrimitiveType.Cube:
                b.Box(new Vector3(0.5f));
                break;
            case PrimitiveType.Sphere:
                b.Sphere(0.5f, Vector3.Zero, 0, b.sphereRings);
                break;
            case PrimitiveType.Cylinder:
                b.Tube(0.5f, -1f, 1f, capBottom: true, capTop: true);
                break;
            case PrimitiveType.Capsule:
                b.Tube(0.5f, -0.5f, 0.5f, capBottom: false, capTop: false);
                // The ring count must be even for the halves to meet the tube: with 8 rings, ring
                // 4 lies at polar angle PI/2, a circle of radius 0.5 at the tube's end. The round
                // ends then reach Y 1 and -1.
                b.Sphere(0.5f, new Vector3(0, 0.5f, 0), 0, b.sphereRings / 2);
                b.Sphere(0.5f, new Vector3(0, -0.5f, 0), b.sphereRings / 2, b.sphereRings);
                break;
            case PrimitiveType.Plane:
                b.Rect(new Vector3(-5, 0, -5), new Vector3(10, 0, 0), new Vector3(0, 0, 10), Vector3.UnitY);
                break;
            case PrimitiveType.Quad:
                b.Rect(new Vector3(-0.5f, -0.5f, 0), new Vector3(1, 0, 0), new Vector3(0, 1, 0), -Vector3.UnitZ);
                break;
            case PrimitiveType.Cone:
                b.Cone(0.5f, -0.5f, 0.5f);
                break;
            default:
                throw new ArgumentOutOfRangeException(nameof(kind));
        }
        return b;
    }

    /// <summary>Adds a triangle wound so that it faces <paramref name="outward"/>.</summary>
    void Triangle(Vector3 a, Vector3 b, Vector3 c, Vector2 ta, Vector2 tb, Vector2 tc, Vector3 outward)
    {
        // Front faces need the cross product to point inwards, so a positive dot swaps two
        // corners, and their texture coordinates with them. The Quad's first triangle has edges
        // (1, 0, 0) and (1, 1, 0), cross (0, 0, 1); against outward -Z the dot is -1 and the order
        // stays.
        if (Vector3.Dot(Vector3.Cross(b - a, c - a), outward) > 0f)
        {
            (b, c) = (c, b);
            (tb, tc) = (tc, tb);
        }
        vertices.Add(a);
        vertices.Add(b);
        vertices.Add(c);
        uv.Add(ta);
        uv.Add(tb);
        uv.Add(tc);
    }

    void Rect(Vector3 origin, Vector3 u, Vector3 v, Vector3 outward)
    {
        var p00 = origin;
        var p10 = origin + u;
        var p01 = origin + v;
        var p11 = origin + u + v;
        Triangle(p00, p10, p11, new(0, 1), new(1, 1), new(1, 0), outward);
        Triangle(p00, p11, p01, new(0, 1), new(1, 0), new(0, 0), outward);
    }

    void Box(Vector3 h)
    {
        Span<Vector3> axes = [Vector3.UnitX, Vector3.UnitY, Vector3.UnitZ];
        for (int i = 0; i < 3; i++)
        {
            var n = axes[i];
            var u = axes[(i + 1) % 3];
            var v = axes[(i + 2) % 3];
            foreach (float sign in (ReadOnlySpan<float>)[1f, -1f])
            {
                var outward = n * sign;
                var du = u * h * 2f;
                var dv = v * h * 2f;
                // Products are per component, so this is the face's corner with the lowest u and
                // v. For +X and h 0.5 it is (0.5, -0.5, -0.5), with edges of length 1 along Y and
                // Z.
                var origin = outward * h - u * h - v * h;
                Rect(origin, du, dv, outward);
            }
        }
    }

    static Vector3 Ring(float radius, float angle, float y) => new(radius * MathF.Sin(angle), y, radius * MathF.Cos(angle));

    void Tube(float radius, float y0, float y1, bool capBottom, bool capTop)
    {
        for (int s = 0; s < roundSegments; s++)
        {
            float a0 = s * MathF.Tau / roundSegments;
            float a1 = (s + 1) * MathF.Tau / roundSegments;
            var b0 = Ring(radius, a0, y0);
            var b1 = Ring(radius, a1, y0);
            var t0 = Ring(radius, a0, y1);
            var t1 = Ring(radius, a1, y1);
            var outward = Ring(1f, (a0 + a1) * 0.5f, 0f);
            float u0 = s / (float)roundSegments, u1 = (s + 1) / (float)roundSegments;
            Triangle(b0, b1, t1, new(u0, 1), new(u1, 1), new(u1, 0), outward);
            Triangle(b0, t1, t0, new(u0, 1), new(u1, 0), new(u0, 0), outward);
            if (capBottom)
            {
                // Both caps list the rim in the same direction; the opposite outward vectors make
                // Triangle wind them differently.
                Triangle(new Vector3(0, y0, 0), b0, b1, new(0.5f, 0.5f), new(0, 0), new(1, 0), -Vector3.UnitY);
            }
            if (capTop)
            {
                Triangle(new Vector3(0, y1, 0), t0, t1, new(0.5f, 0.5f), new(0, 0), new(1, 0), Vector3.UnitY);
            }
        }
    }

    void Cone(float radius, float y0, float y1)
    {
        var apex = new Vector3(0, y1, 0);
        for (int s = 0; s < roundSegments; s++)
        {
            float a0 = s * MathF.Tau / roundSegments;
            float a1 = (s + 1) * MathF.Tau / roundSegments;
            var b0 = Ring(radius, a0, y0);
            var b1 = Ring(radius, a1, y0);
            var side = Vector3.Cross(b1 - b0, apex - b0);
            // The slanted face's normal may come out either way round; the radial direction at a0
            // picks the sign that leads away from the axis.
            var outward = Vector3.Dot(side, Ring(1f, a0, 0)) >= 0 ? side : -side;
            Triangle(b0, b1, apex, new(0, 1), new(1, 1), new(0.5f, 0), outward);
            Triangle(new Vector3(0, y0, 0), b0, b1, new(0.5f, 0.5f), new(0, 0), new(1, 0), -Vector3.UnitY);
        }
    }

    /// <summary>A band of a sphere from ring <paramref name="ringFrom"/> to <paramref name="ringTo"/> (0 is the top).</summary>
    void Sphere(float radius, Vector3 centre, int ringFrom, int ringTo)
    {
        for (int r = ringFrom; r < ringTo; r++)
        {
            float p0 = r * MathF.PI / sphereRings;
            float p1 = (r + 1) * MathF.PI / sphereRings;
            for (int s = 0; s < roundSegments; s++)
            {
                float a0 = s * MathF.Tau / roundSegments;
                float a1 = (s + 1) * MathF.Tau / roundSegments;
                var v00 = centre + Point(radius, p0, a0);
                var v01 = centre + Point(radius, p0, a1);
                var v10 = centre + Point(radius, p1, a0);
                var v11 = centre + Point(radius, p1, a1);
                float u0 = s / (float)roundSegments, u1 = (s + 1) / (float)roundSegments;
                float w0 = r / (float)sphereRings, w1 = (r + 1) / (float)sphereRings;
                // Taking the centre away leaves a direction, which matters for the capsule's ends,
                // whose centres are off the origin.
                var outward = (v00 + v01 + v10 + v11) * 0.25f - centre;
                // At ring 0 v00 and v01 are both the top pole, so this triangle would have no
                // area; the last ring's v10 and v11 likewise meet at the bottom. The tests use the
                // whole sphere's ring numbers, so a capsule's half skips only at its pole. A fine
                // sphere gets 8 * 12 * 2 - 24 = 168 triangles.
                if (r > 0)
                {
                    Triangle(v00, v01, v11, new(u0, w0), new(u1, w0), new(u1, w1), outward);
                }
                if (r < sphereRings - 1)
                {
                    Triangle(v00, v11, v10, new(u0, w0), new(u1, w1), new(u0, w1), outward);
                }
            }
        }
    }

    static Vector3 Point(float radius, float polar, float azimuth) =>
        new(radius * MathF.Sin(polar) * MathF.Sin(azimuth), radius * MathF.Cos(polar), radius * MathF.Sin(polar) * MathF.Cos(azimuth));
}
