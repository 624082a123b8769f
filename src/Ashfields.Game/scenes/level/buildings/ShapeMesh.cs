using System.Numerics;
using Ashfields.Engine.Mathematics;
using Ashfields.Engine.Rendering;

namespace Ashfields.Game.Scenes.Level.Buildings;

/// <summary>
/// Gathers flat-shaded shapes (boxes, prisms, cones, n-sided columns) with their own vertex colours into one
/// mesh, so a whole building or prop draws as one mesh with one material. Every face is wound so that its
/// <c>Cross(b - a, c - a)</c> points into the shape, the engine's front-face rule.
/// </summary>
public sealed class ShapeMesh
{
    readonly List<Vector3> vertices = [];
    readonly List<Color> colours = [];

    public int TriangleCount => vertices.Count / 3;

    /// <summary>A box of <paramref name="size"/> centred at <paramref name="centre"/>, turned by <paramref name="turn"/>.</summary>
    public ShapeMesh Box(Vector3 centre, Vector3 size, Color colour, Quaternion? turn = null)
    {
        var q = turn ?? Quaternion.Identity;
        var h = size / 2;
        Span<Vector3> c = stackalloc Vector3[8];
        for (int i = 0; i < 8; i++)
        {
            var local = new Vector3((i & 1) == 0 ? -h.X : h.X, (i & 2) == 0 ? -h.Y : h.Y, (i & 4) == 0 ? -h.Z : h.Z);
            c[i] = centre + Vector3.Transform(local, q);
        }
        // faces by corner bits: -x, +x, -y, +y, -z, +z
        Quad(c[0], c[2], c[6], c[4], centre, colour);
        Quad(c[1], c[3], c[7], c[5], centre, colour);
        Quad(c[0], c[1], c[5], c[4], centre, colour);
        Quad(c[2], c[3], c[7], c[6], centre, colour);
        Quad(c[0], c[1], c[3], c[2], centre, colour);
        Quad(c[4], c[5], c[7], c[6], centre, colour);
        return this;
    }

    /// <summary>
    /// A prism whose end is the triangle (<paramref name="a"/>, <paramref name="b"/>, <paramref name="c"/>) in
    /// the XY plane, stretched along Z from <paramref name="z0"/> to <paramref name="z1"/> (a gable's end wall).
    /// </summary>
    public ShapeMesh Prism(Vector2 a, Vector2 b, Vector2 c, float z0, float z1, Color colour, Matrix4x4? place = null)
    {
        var m = place ?? Matrix4x4.Identity;
        Vector3 P(Vector2 p, float z) => Vector3.Transform(new Vector3(p.X, p.Y, z), m);
        var inside = Vector3.Transform(new Vector3((a + b + c) / 3, (z0 + z1) / 2), m);
        Triangle(P(a, z0), P(b, z0), P(c, z0), inside, colour);
        Triangle(P(a, z1), P(b, z1), P(c, z1), inside, colour);
        Quad(P(a, z0), P(b, z0), P(b, z1), P(a, z1), inside, colour);
        Quad(P(b, z0), P(c, z0), P(c, z1), P(b, z1), inside, colour);
        Quad(P(c, z0), P(a, z0), P(a, z1), P(c, z1), inside, colour);
        return this;
    }

    /// <summary>An upright column of <paramref name="sides"/> faces from <paramref name="bottom"/> up <paramref name="height"/>, tapering from one radius to the other (0 on top is a cone).</summary>
    public ShapeMesh Column(Vector3 bottom, float height, float radiusBottom, float radiusTop, int sides, Color colour, Color? top = null, float phase = 0f)
    {
        var inside = bottom + new Vector3(0, height / 2, 0);
        var topCentre = bottom + new Vector3(0, height, 0);
        for (int i = 0; i < sides; i++)
        {
            float a0 = phase + i * MathF.Tau / sides, a1 = phase + (i + 1) * MathF.Tau / sides;
            var d0 = new Vector3(MathF.Cos(a0), 0, MathF.Sin(a0));
            var d1 = new Vector3(MathF.Cos(a1), 0, MathF.Sin(a1));
            var b0 = bottom + d0 * radiusBottom;
            var b1 = bottom + d1 * radiusBottom;
            var t0 = topCentre + d0 * radiusTop;
            var t1 = topCentre + d1 * radiusTop;
            if (radiusTop > 0f)
            {
                Quad(b0, b1, t1, t0, inside, colour);
                Triangle(t0, t1, topCentre, inside, top ?? colour);
            }
            else
            {
                Triangle(b0, b1, topCentre, inside, colour);
            }
            Triangle(b0, b1, bottom, inside, colour);
        }
        return this;
    }

    /// <summary>One flat triangle, wound to face away from <paramref name="inside"/>.</summary>
    public void Triangle(Vector3 a, Vector3 b, Vector3 c, Vector3 inside, Color colour)
    {
        var normal = Vector3.Cross(b - a, c - a);
        if (Vector3.Dot(normal, inside - a) < 0f)
        {
            (b, c) = (c, b);
        }
        vertices.Add(a);
        vertices.Add(b);
        vertices.Add(c);
        colours.Add(colour);
        colours.Add(colour);
        colours.Add(colour);
    }

    /// <summary>A flat four-cornered face (corners in order round it), wound to face away from <paramref name="inside"/>.</summary>
    public void Quad(Vector3 a, Vector3 b, Vector3 c, Vector3 d, Vector3 inside, Color colour)
    {
        Triangle(a, b, c, inside, colour);
        Triangle(a, c, d, inside, colour);
    }

    /// <summary>Adds every triangle of <paramref name="other"/>, moved by <paramref name="place"/>.</summary>
    public ShapeMesh Add(ShapeMesh other, Matrix4x4 place)
    {
        for (int i = 0; i < other.vertices.Count; i++)
        {
            vertices.Add(Vector3.Transform(other.vertices[i], place));
            colours.Add(other.colours[i]);
        }
        return this;
    }

    public Mesh Build(string name)
    {
        var mesh = new Mesh(name);
        WriteTo(mesh);
        return mesh;
    }

    /// <summary>Puts the gathered triangles into <paramref name="mesh"/>, replacing what it held.</summary>
    public void WriteTo(Mesh mesh)
    {
        var triangles = new int[vertices.Count];
        for (int i = 0; i < triangles.Length; i++)
        {
            triangles[i] = i;
        }
        mesh.SetData([.. vertices], triangles, null, [.. colours]);
    }
}
