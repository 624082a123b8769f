/*
 * Paints small item pictures into a texture, pixel by pixel, from shapes described as
 * inside-or-outside tests. The Pictures table maps a picture name to an ordered list of shapes
 * with colours, made by the Box, Ellipse, Ring, Line, Poly and Bullets helpers. TryDraw looks the
 * name up and hands each shape to Paint, which fills it, shades its underside and rings it with
 * Ink. Shapes are painted in list order, so later ones cover earlier ones.
 */
using System.Numerics;
using Ashfields.Engine.Assets;
using Ashfields.Engine.Mathematics;

namespace Ashfields.Game.Scenes.Templates.Items;

/// <summary>
/// Pictograms of the item kinds on a 48-pixel icon: each kind drawn as a few filled shapes in its own colours,
/// every shape ringed by a dark outline so it reads against the icon's backing at full size. Kinds without a
/// pictogram keep their plain silhouette.
/// </summary>
static class ItemIconArt
{
    /// <summary>
    /// Used for the outline of every shape, and also as a fill for dark parts such as grips and
    /// soles.
    /// </summary>
    static readonly Color Ink = new(0.04f, 0.04f, 0.045f);
    static readonly Color Steel = new(0.62f, 0.64f, 0.67f);
    static readonly Color DarkSteel = new(0.32f, 0.33f, 0.35f);
    static readonly Color Wood = new(0.55f, 0.36f, 0.2f);
    static readonly Color DarkWood = new(0.38f, 0.24f, 0.14f);
    static readonly Color Brass = new(0.85f, 0.66f, 0.28f);
    static readonly Color Olive = new(0.42f, 0.47f, 0.26f);
    /// <summary>
    /// Bullets compares its casing with this colour to choose the tip, so it is more than a paint
    /// there.
    /// </summary>
    static readonly Color Red = new(0.78f, 0.18f, 0.14f);
    static readonly Color White = new(0.92f, 0.91f, 0.86f);
    static readonly Color Blue = new(0.3f, 0.58f, 0.86f);
    static readonly Color Flame = new(0.98f, 0.6f, 0.16f);
    static readonly Color Yellow = new(0.98f, 0.88f, 0.36f);
    static readonly Color Stone = new(0.55f, 0.55f, 0.52f);
    static readonly Color Canvas = new(0.5f, 0.46f, 0.32f);
    static readonly Color Meat = new(0.86f, 0.4f, 0.42f);
    static readonly Color Cooked = new(0.55f, 0.3f, 0.16f);
    static readonly Color Cloth = new(0.78f, 0.72f, 0.58f);
    static readonly Color Copper = new(0.74f, 0.44f, 0.26f);

    /// <summary>A shape: whether a pixel centre (in icon pixels, y down) lies inside.</summary>
    delegate bool Shape(float x, float y);

    /// <summary>
    /// Static fields are initialised from top to bottom, so this table must stay below the colours;
    /// placed above them, it would copy their default values. Coordinates are icon pixels with y
    /// down and are not scaled to the texture. Names match by exact case.
    /// </summary>
    static readonly Dictionary<string, (Shape Shape, Color Colour)[]> Pictures = new(StringComparer.Ordinal)
    {
        ["gun_ak47"] = [(Box(6, 19, 30, 6), DarkSteel), (Box(34, 20, 9, 2), DarkSteel), (Poly((6, 19), (2, 21), (2, 29), (8, 25)), Wood), (Poly((20, 25), (26, 25), (29, 35), (24, 36)), DarkSteel), (Box(14, 25, 4, 7), Wood)],
        ["gun_pistol"] = [(Box(10, 15, 26, 7), DarkSteel), (Poly((12, 22), (20, 22), (18, 35), (10, 35)), Ink), (Box(30, 16, 8, 3), Steel)],
        ["gun_shotgun"] = [(Box(14, 19, 30, 3), DarkSteel), (Box(14, 22, 30, 3), DarkSteel), (Poly((14, 19), (3, 22), (3, 29), (14, 26)), Wood), (Box(22, 25, 10, 3), Wood)],
        ["gun_hunting"] = [(Box(10, 21, 34, 3), DarkSteel), (Box(16, 14, 14, 4), Ink), (Poly((18, 24), (3, 24), (3, 31), (14, 28)), Wood), (Box(20, 18, 2, 3), DarkSteel)],
        ["gun_smg"] = [(Box(10, 18, 24, 8), DarkSteel), (Box(34, 20, 8, 3), DarkSteel), (Box(18, 26, 5, 12), Ink), (Box(4, 19, 6, 3), DarkSteel), (Box(11, 26, 4, 6), DarkSteel)],
        ["tool_axe"] = [(Line(12, 40, 32, 8, 2.2f), Wood), (Poly((28, 6), (40, 10), (38, 22), (30, 16)), Steel)],
        ["tool_knife"] = [(Line(10, 38, 18, 30, 3f), Ink), (Poly((17, 29), (38, 8), (40, 10), (21, 33)), Steel)],
        ["tool_machete"] = [(Line(8, 41, 15, 34, 3f), Ink), (Poly((14, 33), (36, 7), (42, 9), (42, 14), (19, 37)), Steel)],
        ["throw_grenade"] = [(Ellipse(24, 28, 10, 12), Olive), (Box(20, 12, 8, 5), DarkSteel), (Ring(31, 12, 4, 1.4f), Steel)],
        ["use_bandage"] = [(Ellipse(24, 24, 15, 11), White), (Box(21, 16, 6, 16), Red), (Box(16, 21, 16, 6), Red)],
        ["use_water"] = [(Box(17, 14, 14, 28), Blue), (Box(20, 9, 8, 5), White), (Box(17, 22, 14, 5), White)],
        ["use_can"] = [(Box(13, 13, 22, 24), Steel), (Box(13, 18, 22, 13), Red), (Ellipse(24, 13, 11, 3), White)],
        ["use_medbox"] = [(Box(8, 12, 32, 26), White), (Box(21, 15, 6, 20), Red), (Box(14, 22, 20, 6), Red), (Box(19, 8, 10, 4), DarkSteel)],
        ["ammo_762"] = Bullets(3, 9, 26, Brass),
        ["ammo_9mm"] = Bullets(4, 6, 16, Brass),
        ["ammo_shell"] = Bullets(3, 10, 22, Red),
        ["ammo_308"] = Bullets(2, 10, 32, Brass),
        ["ammo_556"] = Bullets(4, 7, 24, Steel),
        ["wear_helmet"] = [(Poly((8, 30), (10, 18), (18, 11), (30, 11), (38, 18), (40, 30)), Olive), (Box(5, 30, 38, 5), Olive)],
        ["wear_vest"] = [(Poly((12, 8), (19, 8), (24, 14), (29, 8), (36, 8), (39, 40), (9, 40)), Olive), (Box(13, 24, 22, 4), DarkSteel)],
        ["wear_backpack"] = [(Box(12, 12, 24, 28), Canvas), (Box(15, 26, 18, 10), Olive), (Ring(24, 12, 7, 2f), DarkWood)],
        ["wear_boots"] = [(Poly((12, 8), (24, 8), (24, 30), (40, 32), (40, 40), (12, 40)), DarkWood), (Box(12, 36, 28, 4), Ink)],
        ["wear_headlamp"] = [(Ring(24, 26, 15, 3f), DarkSteel), (Ellipse(24, 14, 7, 6), Yellow)],
        ["place_campfire"] = [(Line(8, 40, 40, 32, 3.5f), Wood), (Line(8, 32, 40, 40, 3.5f), DarkWood), (Poly((24, 6), (34, 24), (30, 34), (18, 34), (14, 24)), Flame), (Ellipse(24, 28, 4, 5), Yellow)],
        ["mat_wood"] = [(Box(6, 12, 30, 9), Wood), (Ellipse(38, 16, 4, 5), Cloth), (Box(10, 26, 30, 9), Wood), (Ellipse(42, 30, 4, 5), Cloth)],
        ["mat_stone"] = [(Poly((8, 34), (12, 18), (24, 10), (36, 14), (41, 30), (30, 40), (14, 40)), Stone)],
        ["mat_scrap"] = [(Poly((6, 30), (20, 12), (30, 18), (18, 36)), Steel), (Poly((22, 34), (36, 20), (42, 34), (30, 42)), DarkSteel)],
        ["mat_cloth"] = [(Poly((8, 16), (40, 12), (36, 36), (10, 40)), Cloth), (Line(12, 24, 36, 22, 1.2f), Canvas)],
        ["build_foundation"] = [(Box(4, 26, 40, 12), Stone), (Box(4, 22, 40, 4), DarkSteel)],
        ["build_floor"] = [(Poly((4, 30), (18, 18), (44, 18), (30, 30)), Wood), (Line(17, 24, 37, 24, 1f), DarkWood)],
        ["build_wall"] = [(Box(8, 8, 32, 32), Wood), (Line(8, 19, 40, 19, 1f), DarkWood), (Line(8, 29, 40, 29, 1f), DarkWood)],
        ["build_roof"] = [(Poly((4, 34), (24, 10), (44, 34)), Red), (Box(10, 34, 28, 4), DarkWood)],
        ["build_stairs"] = [(Poly((6, 40), (6, 32), (16, 32), (16, 24), (26, 24), (26, 16), (36, 16), (36, 8), (42, 8), (42, 40)), Wood)],
        ["build_window"] = [(Box(10, 10, 28, 28), Wood), (Box(13, 13, 22, 22), Blue), (Box(23, 13, 2, 22), Wood), (Box(13, 23, 22, 2), Wood)],
        ["build_doorframe"] = [(Box(12, 6, 24, 36), Wood), (Box(16, 10, 16, 32), Ink)],
        ["build_box"] = [(Box(9, 12, 30, 26), Wood), (Line(9, 12, 39, 38, 1.5f), DarkWood), (Box(9, 12, 30, 3), DarkWood)],
        ["build_door"] = [(Box(14, 6, 20, 36), Wood), (Ellipse(29, 25, 2, 2), Brass), (Box(17, 10, 14, 10), DarkWood)],
        ["food_rawmeat"] = [(Ellipse(22, 25, 14, 11), Meat), (Ellipse(22, 25, 5, 4), White), (Line(33, 30, 42, 38, 3f), White)],
        ["food_cookedmeat"] = [(Ellipse(22, 25, 14, 11), Cooked), (Line(14, 22, 30, 22, 1f), DarkWood), (Line(33, 30, 42, 38, 3f), White)],
    };

    /// <summary>Draws the pictogram of a picture name over the backing; false when the name has none.</summary>
    public static bool TryDraw(Texture icon, string picture)
    {
        // An unknown name returns before any pixel is touched, so the caller's icon stays as it
        // was.
        if (!Pictures.TryGetValue(picture, out var shapes))
        {
            return false;
        }
        // Order matters: the bandage's white ellipse comes first and the red bars after it, or the
        // ellipse would hide the cross.
        foreach (var (shape, colour) in shapes)
        {
            Paint(icon, shape, colour);
        }
        return true;
    }

    /// <summary>
    /// Tests every pixel of the icon for each shape, except a one-pixel border that is left as it
    /// was: on a 48-pixel icon, x and y run from 1 to 46.
    /// </summary>
    static void Paint(Texture icon, Shape shape, Color colour)
    {
        var shade = Color.Lerp(colour, Color.Black, 0.3f);
        for (int y = 1; y < icon.Height - 1; y++)
        {
            for (int x = 1; x < icon.Width - 1; x++)
            {
                // Sampling at the pixel's centre keeps whole-number edges exact: a box from x 6
                // with width 30 takes centres 6.5 to 35.5, which is 30 pixels.
                float cx = x + 0.5f, cy = y + 0.5f;
                // The shading test looks two pixels further down. For a box from y 19 with height
                // 6, rows 19 to 22 keep the full colour, while rows 23 and 24 look out past the
                // bottom edge at 25 and turn darker.
                if (shape(cx, cy))
                {
                    // lit from above: the lowest pixels of each shape are a shade darker
                    icon.SetPixel(x, y, shape(cx, cy + 2) ? colour : shade);
                }
                else if (shape(cx - 1, cy) || shape(cx + 1, cy) || shape(cx, cy - 1) || shape(cx, cy + 1))
                {
                    // An outside pixel is inked only if a neighbour left, right, above or below is
                    // inside, so a box's diagonal corners stay open. The ink also covers earlier
                    // shapes, which separates overlapping parts.
                    icon.SetPixel(x, y, Ink);
                }
            }
        }
    }

    /// <summary>
    /// Lays out a row of upright rounds centred on (24, 24), each giving two shapes: a casing and a
    /// tip.
    /// </summary>
    static (Shape, Color)[] Bullets(int count, float width, float height, Color casing)
    {
        var shapes = new List<(Shape, Color)>();
        // For 3 rounds of width 9 and height 26, the total is 27 + 6 = 33, x0 is 7.5 and the
        // bottom is 37. The rounds start at 7.5, 19.5 and 31.5, and the last ends at 40.5, as far
        // from the centre as the first.
        float gap = 3, total = count * width + (count - 1) * gap, x0 = 24 - total / 2, bottom = 24 + height / 2;
        for (int i = 0; i < count; i++)
        {
            float x = x0 + i * (width + gap);
            float tip = width * 0.9f;
            // With width 9 and height 26 the tip is 8.1 tall, so the casing runs from y 19.1 to
            // 37. The ellipse is centred on the casing's top edge: its upper half reaches y 11,
            // and its lower half is painted over the casing.
            shapes.Add((Box(x, bottom - height + tip, width, height - tip), casing));
            shapes.Add((Ellipse(x + width / 2, bottom - height + tip, width / 2, tip), casing == Red ? Brass : Copper));
        }
        return [.. shapes];
    }

    /// <summary>
    /// The left and top edges count as inside, the right and bottom do not, so touching boxes share
    /// no pixel: the shotgun's barrels meet at y 22 without overlap.
    /// </summary>
    static Shape Box(float x, float y, float w, float h) => (px, py) => px >= x && px < x + w && py >= y && py < y + h;

    /// <summary>
    /// Distances are divided by the radii, which turns the ellipse into a unit circle; both radii
    /// must be above zero.
    /// </summary>
    static Shape Ellipse(float cx, float cy, float rx, float ry) => (px, py) =>
    {
        float dx = (px - cx) / rx, dy = (py - cy) / ry;
        return dx * dx + dy * dy <= 1f;
    };

    /// <summary>
    /// The thickness is split evenly across the radius: radius 7 with thickness 2 covers distances
    /// 6 to 8 from the centre.
    /// </summary>
    static Shape Ring(float cx, float cy, float r, float thickness) => (px, py) =>
        MathF.Abs(Vector2.Distance(new Vector2(px, py), new Vector2(cx, cy)) - r) <= thickness / 2;

    /// <summary>A thick line from one point to another.</summary>
    static Shape Line(float x0, float y0, float x1, float y1, float half)
    {
        var a = new Vector2(x0, y0);
        var ab = new Vector2(x1, y1) - a;
        // Worked out once per line instead of once per pixel. The two ends must differ, since this
        // is the divisor below.
        float length2 = ab.LengthSquared();
        return (px, py) =>
        {
            var ap = new Vector2(px, py) - a;
            // t is the nearest point's place along the line, and clamping it to the ends gives
            // round caps. For a line from (8, 19) to (40, 19) with half 1, the pixel (24.5, 19.5)
            // has t = 528 / 1024, lies 0.5 away and is inside. The full width is twice half.
            float t = Math.Clamp(Vector2.Dot(ap, ab) / length2, 0f, 1f);
            return (ap - ab * t).LengthSquared() <= half * half;
        };
    }

    /// <summary>A polygon of the points in order (any winding), filled by the even-odd rule.</summary>
    static Shape Poly(params (float X, float Y)[] points) => (px, py) =>
    {
        bool inside = false;
        // j trails i by one and starts at the last point, so the closing edge is tested without
        // repeating the first point.
        for (int i = 0, j = points.Length - 1; i < points.Length; j = i++)
        {
            var (xi, yi) = points[i];
            var (xj, yj) = points[j];
            // Counts the edges crossed by a ray going right from the pixel. An edge counts only if
            // its ends lie on different sides of py, so level edges are skipped and yj - yi is
            // never zero. In the roof (4, 34), (24, 10), (44, 34), the pixel (24.5, 22.5) has
            // crossings at about 13.6 and 34.4; only the second is to its right, so it is inside.
            if ((yi > py) != (yj > py) && px < (xj - xi) * (py - yi) / (yj - yi) + xi)
            {
                inside = !inside;
            }
        }
        return inside;
    };
}
