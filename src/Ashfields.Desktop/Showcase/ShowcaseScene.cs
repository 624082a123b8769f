/*
 * Builds a small fixed scene into a world passed in by the caller. Build enters the world, sets up
 * camera, sun and fog, then makes the terrain, because the cubes and props after it take their Y
 * from the terrain's sampled heights. Ground turns the GroundHeight formula into a height map and
 * plants the pines on it. Panel adds the optional UI from nested Element and Label calls. Random
 * sizes, angles and tree positions come from generators with fixed seeds, so repeated builds use
 * the same sequences.
 */
using System.Numerics;
using Ashfields.Engine.Core;
using Ashfields.Engine.Mathematics;
using Ashfields.Engine.Rendering;
using Ashfields.Engine.Terrain;
using Ashfields.Engine.UI;
using UIText = Ashfields.Engine.UI.Text;

namespace Ashfields.Desktop.Showcase;

/// <summary>
/// A scene that exercises the whole backend without the game: lit cubes in the game's palette on a
/// terrain with planted pines, a figure with a blob shadow, fog towards the horizon, and a UI panel with English and
/// Chinese text. The end-to-end tests and the render benchmark draw it.
/// </summary>
public static class ShowcaseScene
{
    /// <summary>Ash greys, dry greens and rust: the colours the game's world is painted in.</summary>
    public static readonly Color[] Palette =
    [
        new(0.55f, 0.54f, 0.51f), // ash
        new(0.38f, 0.37f, 0.36f), // charcoal
        new(0.47f, 0.52f, 0.33f), // dry grass
        new(0.33f, 0.40f, 0.27f), // olive
        new(0.58f, 0.33f, 0.20f), // rust
        new(0.69f, 0.57f, 0.40f), // sand
        new(0.42f, 0.30f, 0.24f), // bark
    ];

    /// <summary>Builds the scene in <paramref name="world"/> with <paramref name="cubes"/> cubes in a grid.</summary>
    public static void Build(World world, int cubes = 60, bool withUi = true)
    {
        // The GameObject constructors take no world, so this scope must stay open for the whole
        // method, including the calls to Ground, Figure and Panel.
        using var _ = world.Enter();
        var cameraObject = new GameObject("Main Camera") { Tag = Camera.MainCameraTag };
        cameraObject.Transform.Position = new Vector3(0, 6, -16);
        cameraObject.Transform.EulerAngles = new Vector3(14, 0, 0);
        cameraObject.AddComponent<Camera>();

        var sun = new GameObject("Sun");
        sun.Transform.EulerAngles = new Vector3(48, 35, 0);
        sun.AddComponent<Light>().Intensity = 0.95f;

        var settings = RenderSettings.For(world);
        settings.FogStart = 25;
        // The camera stands at z = -16 and the terrain ends at 160 units each way, so its nearest
        // edge is 144 away, just beyond the end of the fog.
        settings.FogEnd = 140;

        var terrain = Ground(world);

        // The default 60 cubes give ceil(7.75) = 8 columns: seven full rows and a last one of
        // four.
        int side = Math.Max(1, (int)MathF.Ceiling(MathF.Sqrt(cubes)));
        float spacing = 2.2f;
        // Each cube draws its size first and its yaw second; an extra draw in the loop would
        // change the cubes that follow.
        var rng = new Random(7);
        for (int i = 0; i < cubes; i++)
        {
            int gx = i % side, gz = i / side;
            float size = 0.8f + (float)rng.NextDouble() * 0.8f;
            var pos = new Vector3((gx - side / 2f) * spacing, 0, gz * spacing + 2f);
            // Half the size is added because the position is the cube's centre, so its underside
            // meets the ground sampled there.
            pos.Y = terrain.SampleWorldHeight(pos) + size / 2f;
            var cube = MeshRenderer.Create($"Cube {i}", PrimitiveType.Cube, Palette[i % Palette.Length], pos, new Vector3(size));
            cube.Transform.EulerAngles = new Vector3(0, rng.Next(0, 90), 0);
        }

        Figure(new Vector3(-3.5f, terrain.SampleWorldHeight(new Vector3(-3.5f, 0, -7)), -7));
        OnGround(MeshRenderer.Create("Barrel", PrimitiveType.Cylinder, Palette[4], new Vector3(3.5f, 0, -8), new Vector3(0.9f, 0.6f, 0.9f)), terrain, 0.6f);
        OnGround(MeshRenderer.Create("Rock", PrimitiveType.Sphere, Palette[1], new Vector3(5.5f, 0, -6), new Vector3(1.4f, 0.8f, 1.2f)), terrain, 0.3f);
        // a pond in a shallow dip: the water material over the ground
        var pond = MeshRenderer.Create("Pond", PrimitiveType.Plane, default, new Vector3(-9f, 0, -3f), new Vector3(0.7f, 1f, 0.5f));
        pond.Material = Material.CreateWater(new Color(0.16f, 0.27f, 0.28f, 0.82f));
        // Only the centre height is sampled while the plane is flat, so the lift has to clear the
        // ripples. About 9.5 units from the origin they reach at most 0.35 * 0.24 = 0.08.
        OnGround(pond, terrain, 0.12f);

        if (withUi)
        {
            Panel();
        }
    }

    const float TerrainSize = 320f;
    const float TerrainHeight = 16f;
    const float TerrainBase = -2f;

    /// <summary>Open ground around the middle, hills towards the edges, and pines planted on it.</summary>
    static Terrain Ground(World world)
    {
        // 129 samples make 128 steps of 2.5 units; dividing the index by resolution - 1 puts the
        // last sample exactly on the edge at 160.
        const int resolution = 129;
        var data = new TerrainData(resolution, new Vector3(TerrainSize, TerrainHeight, TerrainSize));
        var heights = new float[resolution, resolution];
        for (int z = 0; z < resolution; z++)
        {
            for (int x = 0; x < resolution; x++)
            {
                float wx = x / (resolution - 1f) * TerrainSize - TerrainSize / 2;
                float wz = z / (resolution - 1f) * TerrainSize - TerrainSize / 2;
                // Heights are stored as a fraction of TerrainHeight above TerrainBase, row (z)
                // first. GroundHeight stays between -0.35 and 10.85, which maps to about 0.10 to
                // 0.80; taller hills must still fit below 1.
                heights[z, x] = (GroundHeight(wx, wz) - TerrainBase) / TerrainHeight;
            }
        }
        data.SetHeights(0, 0, heights);

        var pine = GameObject.CreateTemplate("Showcase Pine");
        MeshRenderer.AddPart(pine, "Trunk", Mesh.Cylinder, Palette[6], new Vector3(0, 1.2f, 0), new Vector3(0.45f, 1.2f, 0.45f));
        MeshRenderer.AddPart(pine, "Crown", Mesh.Cone, Palette[3], new Vector3(0, 4.3f, 0), new Vector3(3f, 4.5f, 3f));
        // The tree prototype refers to the pine only by name, so both must use the same one.
        world.RegisterTemplate(pine.Name, pine);

        var go = new GameObject("Terrain");
        // The terrain's origin is its corner, so this shift centres it on the world origin. It
        // must agree with the offsets in the height loop and in Planted.
        go.Transform.Position = new Vector3(-TerrainSize / 2, TerrainBase, -TerrainSize / 2);
        var terrain = go.AddComponent<Terrain>();
        terrain.Data = data;
        terrain.TreePrototypes.Add(new TreePrototype { Name = "Pine", TemplateName = pine.Name });
        var rng = new Random(11);
        var trees = new List<TreeInstance>();
        for (int i = 0; i < 6; i++)
        {
            trees.Add(Planted(new Vector3(-14 + i * 5.5f, 0, 12 + (i % 2) * 6), 1f, i * 37f));
        }
        // The six pines above count towards the 140. Points within 30 units of the origin are
        // thrown away and drawn again, which keeps these trees clear of the cubes and props.
        while (trees.Count < 140)
        {
            var p = new Vector3((float)rng.NextDouble() * 280 - 140, 0, (float)rng.NextDouble() * 280 - 140);
            if (p.Length() > 30)
            {
                trees.Add(Planted(p, 0.8f + (float)rng.NextDouble() * 0.6f, rng.Next(360)));
            }
        }
        terrain.SetTrees(trees);
        go.AddComponent<TerrainRenderer>();
        return terrain;
    }

    /// <summary>
    /// Turns world X and Z into fractions of the terrain's size: x = -14 becomes (-14 + 160) / 320
    /// = 0.456.
    /// </summary>
    static TreeInstance Planted(Vector3 world, float scale, float rotation) =>
        new(new Vector3((world.X + TerrainSize / 2) / TerrainSize, 0, (world.Z + TerrainSize / 2) / TerrainSize), 0, scale, scale, rotation);

    /// <summary>World height of the showcase ground: flat in the middle, rolling further out.</summary>
    static float GroundHeight(float x, float z)
    {
        float r = MathF.Sqrt(x * x + z * z);
        float t = Math.Clamp((r - 25f) / 100f, 0f, 1f);
        // The smoothstep of t is 0 up to radius 25, 0.5 at 75 and 1 from 125, with no crease at
        // either end. It scales hills of 3.5 to 10.5 units.
        float hills = t * t * (3 - 2 * t) * (7f + 3.5f * MathF.Sin(x * 0.06f) * MathF.Cos(z * 0.045f));
        // Ripples never vanish entirely: their amplitude is 0.07 within 8 units of the centre and
        // grows to 0.35 at 40.
        float ripples = 0.35f * MathF.Sin(x * 0.21f) * MathF.Sin(z * 0.17f) * Math.Clamp(r / 40f, 0.2f, 1f);
        return hills + ripples;
    }

    /// <summary>
    /// Replaces the object's Y with the ground height under it plus the lift, so the Y it was
    /// created with doesn't matter.
    /// </summary>
    static void OnGround(MeshRenderer r, Terrain terrain, float lift)
    {
        var p = r.Transform.Position;
        r.Transform.Position = p with { Y = terrain.SampleWorldHeight(p) + lift };
    }

    /// <summary>
    /// Part offsets are relative to the root, so the caller passes a point already at ground
    /// height.
    /// </summary>
    static void Figure(Vector3 at)
    {
        var root = new GameObject("Figure");
        root.Transform.Position = at;
        MeshRenderer.AddPart(root, "Body", Mesh.Capsule, new Color(0.36f, 0.42f, 0.36f), new Vector3(0, 0.65f, 0), new Vector3(0.7f, 0.65f, 0.5f));
        MeshRenderer.AddPart(root, "Head", Mesh.Sphere, new Color(0.72f, 0.6f, 0.5f), new Vector3(0, 1.52f, 0), new Vector3(0.45f));
        var shadow = root.AddComponent<BlobShadow>();
        shadow.Radius = 0.7f;
    }

    static void Panel()
    {
        var canvasObject = new GameObject("Canvas");
        canvasObject.AddComponent<Canvas>();
        var panel = new GameObject("Panel");
        panel.Transform.SetParent(canvasObject.Transform, false);
        var rect = panel.AddComponent<RectTransform>();
        rect.AnchorMin = new Vector2(0, 0);
        rect.AnchorMax = new Vector2(0, 0);
        rect.Pivot = new Vector2(0, 0);
        rect.AnchoredPosition = new Vector2(24, 24);
        rect.SizeDelta = new Vector2(430, 150);
        panel.AddComponent<Image>().Color = new Color(0.12f, 0.12f, 0.11f, 0.78f);

        Label(panel, "Title", "<color=#D9A066>Ashfields</color>  灰烬之地", 30, new Vector2(18, 14), new Vector2(330, 44));
        Label(panel, "Line", "Survive the night. 活过今夜。\nGather wood, build a fire, keep the dead away.", 18, new Vector2(18, 62), new Vector2(400, 52));

        // a radial fill (triangles) and a clipped strip of text (scissor), the way the HUD draws them
        var dial = Element(panel, "Dial", new Vector2(362, 12), new Vector2(52, 52));
        var disc = Disc();
        var track = dial.AddComponent<Image>();
        track.Sprite = disc;
        track.Color = new Color(0.25f, 0.24f, 0.22f);
        // Same size and corner as the track, so the unfilled 30 percent shows the track's darker
        // colour.
        var fill = Element(dial, "Fill", Vector2.Zero, new Vector2(52, 52)).AddComponent<Image>();
        fill.Sprite = disc;
        fill.Type = ImageType.Filled;
        fill.FillMethod = FillMethod.Radial360;
        fill.FillAmount = 0.7f;
        fill.Color = Palette[4];
        var strip = Element(panel, "Strip", new Vector2(18, 118), new Vector2(300, 22));
        strip.AddComponent<RectMask>();
        // The 640-wide label overruns the 300-wide strip on purpose: without wrapping it stays on
        // one line and the mask cuts it off.
        Label(strip, "Ticker", "<b>Day 3</b>  |  Wood 12  木头  |  Stone 5  石头  |  Food 2  食物  |  Water 1", 16, Vector2.Zero, new Vector2(640, 22)).Wrap = false;
    }

    /// <summary>A white disc with a soft rim, drawn by code.</summary>
    static Sprite Disc()
    {
        const int size = 64;
        var t = new Engine.Assets.Texture("disc", size, size);
        for (int y = 0; y < size; y++)
        {
            for (int x = 0; x < size; x++)
            {
                float d = Vector2.Distance(new Vector2(x + 0.5f, y + 0.5f), new Vector2(size / 2f));
                // Alpha falls from 1 to 0 over the last pixel of the radius: 31 from the centre is
                // opaque, 31.5 is half, 32 is clear. White lets each Image tint the shared sprite.
                t.SetPixel(x, y, Color.White.WithAlpha(Math.Clamp(size / 2f - d, 0f, 1f)));
            }
        }
        return new Sprite(t);
    }

    /// <summary>
    /// Anchors and pivot are all zero, so the position is the distance between the parent's corner
    /// and the same corner of the child.
    /// </summary>
    static GameObject Element(GameObject parent, string name, Vector2 position, Vector2 size)
    {
        var go = new GameObject(name);
        go.Transform.SetParent(parent.Transform, false);
        var rect = go.AddComponent<RectTransform>();
        rect.AnchorMin = Vector2.Zero;
        rect.AnchorMax = Vector2.Zero;
        rect.Pivot = Vector2.Zero;
        rect.AnchoredPosition = position;
        rect.SizeDelta = size;
        return go;
    }

    /// <summary>
    /// Returns the text component so a caller can adjust it further, as the ticker does with Wrap.
    /// </summary>
    static UIText Label(GameObject parent, string name, string value, int size, Vector2 position, Vector2 box)
    {
        var text = Element(parent, name, position, box).AddComponent<UIText>();
        text.Value = value;
        text.FontSize = size;
        text.Color = new Color(0.92f, 0.9f, 0.85f);
        return text;
    }
}
