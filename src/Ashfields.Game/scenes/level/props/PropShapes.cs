/*
 * Builds the level's props as low-poly vertex-colour meshes, each method assembling a new
 * ShapeMesh from columns, boxes and flat faces. AshfieldsScenery passes the meshes to
 * SceneryBatch.Add, which turns and moves them from the origin onto the ground, so a foot drawn
 * away from y = 0 would float or sink. The size constants serve as collider boxes there and some
 * also shape the mesh here, so a mesh and its size must change together. Nothing mutable is
 * shared; the only randomness is in Rock, which draws it from a seed.
 */
using System.Numerics;
using Ashfields.Engine.Mathematics;
using Ashfields.Game.Scenes.Level.Buildings;

namespace Ashfields.Game.Scenes.Level.Props;

/// <summary>The level's props as low-poly shapes with their foot at the origin, front along +z.</summary>
public static class PropShapes
{
    public static readonly Color Plank = new(0.47f, 0.36f, 0.25f);
    public static readonly Color DarkPlank = new(0.34f, 0.26f, 0.19f);
    public static readonly Color Rust = new(0.52f, 0.3f, 0.19f);
    public static readonly Color Steel = new(0.42f, 0.43f, 0.43f);
    public static readonly Color Stone = new(0.5f, 0.49f, 0.46f);
    public static readonly Color Canvas = new(0.52f, 0.5f, 0.38f);
    public static readonly Color Soot = new(0.16f, 0.15f, 0.15f);
    public static readonly Color Glass = new(0.2f, 0.24f, 0.26f);

    /// <summary>
    /// Both the planked body and the collider use this size; the battens stand 0.02 outside it.
    /// </summary>
    public static readonly Vector3 CrateSize = new(0.8f, 0.7f, 0.8f);

    public static ShapeMesh Crate()
    {
        var shape = new ShapeMesh().Box(new Vector3(0, 0.35f, 0), CrateSize, Plank);
        // battens round the edges
        foreach (float y in new[] { 0.06f, 0.64f })
        {
            // Centred at 0.06 and 0.64, the bands span 0.02 to 0.10 and 0.60 to 0.68, inside the
            // crate's 0.7 height. Being 0.04 wider than the body, they stand proud instead of
            // sharing its faces.
            shape.Box(new Vector3(0, y, 0), new Vector3(0.84f, 0.08f, 0.84f), DarkPlank);
        }
        // An upright batten through the middle, which shows only on the front and back because it
        // is deeper than the body but much narrower.
        shape.Box(new Vector3(0, 0.35f, 0), new Vector3(0.1f, 0.56f, 0.84f), DarkPlank);
        return shape;
    }

    /// <summary>
    /// Callers pass their own collider of 0.6 by 0.9 by 0.6, which is this body's diameter and
    /// height, so a change here must be repeated there.
    /// </summary>
    public static ShapeMesh Barrel(Color body)
    {
        var shape = new ShapeMesh().Column(Vector3.Zero, 0.9f, 0.3f, 0.3f, 8, body, Soot);
        foreach (float y in new[] { 0.18f, 0.66f })
        {
            // The hoops have a radius of 0.32 against the body's 0.3, so they show round the
            // outside.
            shape.Column(new Vector3(0, y, 0), 0.06f, 0.32f, 0.32f, 8, DarkPlank);
        }
        return shape;
    }

    /// <summary>
    /// The collider box, which stays level while the body sags: half its length, 2.05, reaches the
    /// front of the grille, and the cabin's untilted top is at 1.39.
    /// </summary>
    public static readonly Vector3 CarSize = new(1.8f, 1.4f, 4.1f);

    /// <summary>A burnt-out car: a body sagging on flat tyres, the cabin's glass gone dark, one wheel lost.</summary>
    public static ShapeMesh WreckedCar(Color paint)
    {
        var shape = new ShapeMesh();
        // Body, cabin and glass share this one tilt so that they lean together; the wheels and
        // bumpers stay level.
        var sag = Rotation.Euler(2.5f, 0f, -3f);
        shape.Box(new Vector3(0, 0.62f, 0), new Vector3(1.78f, 0.62f, 4.0f), paint, sag);
        shape.Box(new Vector3(0, 1.14f, -0.3f), new Vector3(1.56f, 0.5f, 2.0f), paint, sag);
        // The glass is wider than the cabin but shorter and lower, so it breaks through only at
        // the sides, as windows.
        shape.Box(new Vector3(0, 1.14f, -0.3f), new Vector3(1.6f, 0.34f, 1.8f), Glass, sag);
        shape.Box(new Vector3(0, 0.75f, 2.02f), new Vector3(1.5f, 0.22f, 0.06f), Soot);
        shape.Box(new Vector3(0, 0.5f, -2.02f), new Vector3(1.7f, 0.16f, 0.08f), Steel);
        for (int i = 0; i < 3; i++)
        {
            // Gives front left (-0.86, 1.3), front right (0.86, 1.3) and rear left (-0.86, -1.3);
            // the rear right corner is left without a wheel.
            float x = i % 2 == 0 ? -0.86f : 0.86f, z = i < 2 ? 1.3f : -1.3f;
            shape.Box(new Vector3(x, 0.28f, z), new Vector3(0.24f, 0.52f, 0.62f), Soot);
        }
        // The bare hub, at the corner the wheel loop leaves out.
        shape.Box(new Vector3(0.8f, 0.2f, -1.3f), new Vector3(0.2f, 0.16f, 0.3f), Rust);
        return shape;
    }

    /// <summary>A weathered rock: two or three uneven lumps; <paramref name="seed"/> picks its shape.</summary>
    public static ShapeMesh Rock(int seed, float size)
    {
        // A given seed repeats the same rock. The order of the draws below is part of the shape:
        // adding or moving one changes the rocks for every seed.
        var random = new Random(seed);
        var shape = new ShapeMesh();
        // An even seed gives two lumps, a positive odd one three.
        int lumps = 2 + seed % 2;
        for (int i = 0; i < lumps; i++)
        {
            // The first lump's radius is 0.55 to 1 times the size, and the later ones are 0.7 of
            // such a draw.
            float r = size * (0.55f + (float)random.NextDouble() * 0.45f) * (i == 0 ? 1f : 0.7f);
            var at = new Vector3((float)(random.NextDouble() - 0.5) * size, -0.1f * size, (float)(random.NextDouble() - 0.5) * size);
            var shade = Color.Lerp(Stone, new Color(0.42f, 0.41f, 0.39f), (float)random.NextDouble());
            // The lower part narrows slightly and the next column starts at its top with the same
            // radius, then closes in. At size 1 and r = 1 the top is at 0.7 + 0.5 - 0.1 = 1.1, the
            // height the scenery's rock colliders allow for. Separate phases twist the two parts
            // against each other.
            shape.Column(at, r * 0.7f, r, r * 0.85f, 5 + i % 2, shade, phase: (float)random.NextDouble() * 3f);
            shape.Column(at + new Vector3(0, r * 0.7f, 0), r * 0.5f, r * 0.85f, r * 0.3f, 5 + i % 2, shade, phase: (float)random.NextDouble() * 3f);
        }
        return shape;
    }

    /// <summary>
    /// Matches the canvas corners below: 1.2 to each side, 1.5 to the ridge and 1.4 to front and
    /// back.
    /// </summary>
    public static readonly Vector3 TentSize = new(2.4f, 1.5f, 2.8f);

    /// <summary>A ridge tent: canvas over a ridge pole, its dark entrance at the front.</summary>
    public static ShapeMesh Tent(Color canvas)
    {
        var shape = new ShapeMesh();
        var a = new Vector3(-1.2f, 0, -1.4f);
        var b = new Vector3(1.2f, 0, -1.4f);
        var c = new Vector3(0, 1.5f, -1.4f);
        var along = new Vector3(0, 0, 2.8f);
        // The back triangle's centre moved half the tent's length forward, which is (0, 0.5, 0), a
        // point within the tent that is passed with each canvas face.
        var inside = (a + b + c) / 3 + along / 2;
        shape.Triangle(a, b, c, inside, canvas);
        shape.Triangle(a + along, b + along, c + along, inside, canvas);
        shape.Quad(a, c, c + along, a + along, inside, canvas);
        shape.Quad(b, c, c + along, b + along, inside, Color.Lerp(canvas, Soot, 0.15f));
        // the entrance, a dark triangle just in front of the canvas
        var front = new Vector3(0, 0, 1.41f);
        shape.Triangle(new Vector3(-0.45f, 0, 0) + front, new Vector3(0.45f, 0, 0) + front, new Vector3(0, 1.0f, 0) + front, new Vector3(0, 0.3f, 1.3f), Soot);
        // The pole is 0.3 longer than the canvas, so 0.15 shows at each end.
        shape.Box(new Vector3(0, 1.52f, 0), new Vector3(0.06f, 0.06f, 3.1f), DarkPlank);
        return shape;
    }

    /// <summary>A ring of stones round the ashes, with half-burnt logs crossed in it and logs to sit on round it.</summary>
    public static ShapeMesh Campfire()
    {
        var shape = new ShapeMesh().Column(Vector3.Zero, 0.04f, 0.75f, 0.75f, 10, Soot);
        for (int i = 0; i < 9; i++)
        {
            float a = i * MathF.Tau / 9;
            // Seeds 40 to 48 make neighbouring stones differ, 40 degrees apart on a ring just
            // outside the ashes' 0.75 radius.
            shape.Add(Rock(i + 40, 0.22f), Matrix4x4.CreateTranslation(MathF.Cos(a) * 0.85f, 0, MathF.Sin(a) * 0.85f));
        }
        shape.Box(new Vector3(0, 0.12f, 0), new Vector3(0.14f, 0.14f, 1.0f), DarkPlank, Rotation.Euler(0f, 35f, 0f));
        shape.Box(new Vector3(0, 0.2f, 0), new Vector3(0.14f, 0.14f, 1.0f), DarkPlank, Rotation.Euler(0f, -40f, 0f));
        shape.Box(new Vector3(0, 0.07f, 0), new Vector3(0.3f, 0.06f, 0.3f), new Color(0.62f, 0.3f, 0.12f));
        for (int i = 0; i < 3; i++)
        {
            float a = i * MathF.Tau / 3 + 0.4f;
            // Turning by minus the angle lays each log's long side across the line to the fire, so
            // the three seats face it.
            shape.Box(new Vector3(MathF.Cos(a) * 2.1f, 0.18f, MathF.Sin(a) * 2.1f), new Vector3(0.34f, 0.34f, 1.5f), Plank, Rotation.Euler(0f, -a * Rotation.Rad2Deg, 0f));
        }
        return shape;
    }

    /// <summary>
    /// Covers the stone ring alone, 0.95 in radius and 0.8 high; the posts and roof above have no
    /// collider.
    /// </summary>
    public static readonly Vector3 WellSize = new(1.9f, 0.8f, 1.9f);

    /// <summary>A stone well with a little roof on two posts and a crank between them.</summary>
    public static ShapeMesh Well()
    {
        var shape = new ShapeMesh().Column(Vector3.Zero, 0.8f, 0.95f, 0.9f, 10, Stone, Stone);
        // The dark opening starts 0.01 above the rim's height, so it isn't hidden in the stone.
        shape.Column(new Vector3(0, 0.81f, 0), 0.01f, 0.7f, 0.7f, 10, Soot);
        foreach (float x in new[] { -0.85f, 0.85f })
        {
            shape.Box(new Vector3(x, 1.3f, 0), new Vector3(0.12f, 1.8f, 0.12f), DarkPlank);
        }
        shape.Box(new Vector3(0, 1.6f, 0), new Vector3(1.7f, 0.08f, 0.08f), Plank);
        shape.Box(new Vector3(0, 1.3f, 0), new Vector3(0.2f, 0.3f, 0.2f), Steel);
        foreach (float side in new[] { -1f, 1f })
        {
            // Each panel tilts down away from the middle, and the inner edges meet just past the
            // centre line, closing the ridge.
            shape.Box(new Vector3(0, 2.35f, side * 0.45f), new Vector3(2.1f, 0.06f, 1.05f), HutBuilder.Looks[0].Roof, Quaternion.CreateFromAxisAngle(Vector3.UnitX, side * 28f * Rotation.Deg2Rad));
        }
        return shape;
    }

    /// <summary>
    /// The walls' size, from which the roof and trim are placed. The farm adds 3 to the height for
    /// the collider, giving 7.2 against a ridge at 7.4.
    /// </summary>
    public static readonly Vector3 BarnSize = new(9f, 4.2f, 12f);

    /// <summary>A big barn: plank walls in faded red, a steep roof, wide double doors at the front and a hay loft door above them.</summary>
    public static ShapeMesh Barn()
    {
        var walls = new Color(0.5f, 0.26f, 0.2f);
        var trim = new Color(0.7f, 0.66f, 0.58f);
        var roof = new Color(0.36f, 0.35f, 0.33f);
        var shape = new ShapeMesh().Box(new Vector3(0, 2.1f, 0), BarnSize, walls);
        float hx = BarnSize.X / 2, hz = BarnSize.Z / 2, top = BarnSize.Y, rise = 3.2f;
        foreach (float z in new[] { -hz, hz })
        {
            var a = new Vector3(-hx, top, z);
            var b = new Vector3(hx, top, z);
            var c = new Vector3(0, top + rise, z);
            var t = new Vector3(0, 0, z > 0 ? -0.01f : 0.01f);
            // Closes the gable above the wall; the last point lies 0.5 inside the barn and 1 below
            // the peak.
            shape.Triangle(a, b, c, c + t * 50 - new Vector3(0, 1, 0), walls);
        }
        float angle = MathF.Atan2(rise, hx);
        // The slope from eave to ridge is about 5.52; the extra 0.5 carries each panel 0.25 past
        // both ends.
        float length = MathF.Sqrt(rise * rise + hx * hx) + 0.5f;
        foreach (float side in new[] { -1f, 1f })
        {
            var centre = new Vector3(side * hx / 2, top + rise / 2 + 0.08f, 0);
            shape.Box(centre, new Vector3(length, 0.14f, BarnSize.Z + 0.6f), roof, Quaternion.CreateFromAxisAngle(Vector3.UnitZ, -side * angle));
        }
        // the doors and their white cross bracing, on the front (+z)
        shape.Box(new Vector3(0, 1.5f, hz + 0.03f), new Vector3(3.4f, 3.0f, 0.06f), Color.Lerp(walls, Soot, 0.25f));
        // Depths are layered to keep faces apart: the doors end 0.06 out from the wall, this trim
        // at 0.09 and the braces at 0.095.
        shape.Box(new Vector3(0, 1.5f, hz + 0.07f), new Vector3(0.12f, 3.0f, 0.04f), trim);
        shape.Box(new Vector3(0, 3.0f, hz + 0.07f), new Vector3(3.6f, 0.12f, 0.04f), trim);
        // A leaf is 1.7 wide and 3.0 high, so its diagonal is about 3.45 long and leans some 29
        // degrees.
        shape.Box(new Vector3(-0.85f, 1.5f, hz + 0.08f), new Vector3(0.1f, 3.5f, 0.03f), trim, Rotation.Euler(0f, 0f, 29f));
        shape.Box(new Vector3(0.85f, 1.5f, hz + 0.08f), new Vector3(0.1f, 3.5f, 0.03f), trim, Rotation.Euler(0f, 0f, -29f));
        shape.Box(new Vector3(0, 4.9f, hz + 0.03f), new Vector3(1.2f, 1.1f, 0.06f), Soot);
        foreach (float x in new[] { -hx, hx })
        {
            foreach (float z in new[] { -hz, hz })
            {
                shape.Box(new Vector3(x, 2.1f, z), new Vector3(0.22f, 4.2f, 0.22f), trim);
            }
        }
        return shape;
    }

    public static readonly Vector3 HaySize = new(1.2f, 0.8f, 0.8f);

    /// <summary>
    /// The darker band is 0.02 larger than the bale across its width and height, so it shows as a
    /// strap round the middle.
    /// </summary>
    public static ShapeMesh HayBale() =>
        new ShapeMesh().Box(new Vector3(0, 0.4f, 0), HaySize, new Color(0.7f, 0.62f, 0.36f))
            .Box(new Vector3(0, 0.4f, 0), new Vector3(1.22f, 0.82f, 0.06f), new Color(0.55f, 0.46f, 0.25f));
}
