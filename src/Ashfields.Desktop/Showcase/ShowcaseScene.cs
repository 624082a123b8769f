using System.Numerics;
using Ashfields.Engine.Core;
using Ashfields.Engine.Mathematics;
using Ashfields.Engine.Rendering;
using Ashfields.Engine.UI;
using UIText = Ashfields.Engine.UI.Text;

namespace Ashfields.Desktop.Showcase;

/// <summary>
/// A scene that exercises the whole backend without the game: lit cubes in the game's palette on open
/// ground, trees, a figure with a blob shadow, fog towards the horizon, and a UI panel with English and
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

    public static readonly Color Ground = new(0.45f, 0.47f, 0.36f);

    /// <summary>Builds the scene in <paramref name="world"/> with <paramref name="cubes"/> cubes in a grid.</summary>
    public static void Build(World world, int cubes = 60, bool withUi = true)
    {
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
        settings.FogEnd = 140;

        MeshRenderer.Create("Ground", PrimitiveType.Plane, Ground, Vector3.Zero, new Vector3(30, 1, 30));

        int side = Math.Max(1, (int)MathF.Ceiling(MathF.Sqrt(cubes)));
        float spacing = 2.2f;
        var rng = new Random(7);
        for (int i = 0; i < cubes; i++)
        {
            int gx = i % side, gz = i / side;
            float size = 0.8f + (float)rng.NextDouble() * 0.8f;
            var pos = new Vector3((gx - side / 2f) * spacing, size / 2f, gz * spacing + 2f);
            var cube = MeshRenderer.Create($"Cube {i}", PrimitiveType.Cube, Palette[i % Palette.Length], pos, new Vector3(size));
            cube.Transform.EulerAngles = new Vector3(0, rng.Next(0, 90), 0);
        }

        for (int i = 0; i < 6; i++)
        {
            Tree(new Vector3(-14 + i * 5.5f, 0, 12 + (i % 2) * 6));
        }
        Figure(new Vector3(-3.5f, 0, -7));
        MeshRenderer.Create("Barrel", PrimitiveType.Cylinder, Palette[4], new Vector3(3.5f, 0.6f, -8), new Vector3(0.9f, 0.6f, 0.9f));
        MeshRenderer.Create("Rock", PrimitiveType.Sphere, Palette[1], new Vector3(5.5f, 0.3f, -6), new Vector3(1.4f, 0.8f, 1.2f));

        if (withUi)
        {
            Panel();
        }
    }

    static void Tree(Vector3 at)
    {
        var root = new GameObject("Tree");
        root.Transform.Position = at;
        var trunk = MeshRenderer.Create("Trunk", PrimitiveType.Cylinder, Palette[6], Vector3.Zero, new Vector3(0.45f, 1.2f, 0.45f));
        trunk.Transform.SetParent(root.Transform, false);
        trunk.Transform.LocalPosition = new Vector3(0, 1.2f, 0);
        var crown = MeshRenderer.Create("Crown", PrimitiveType.Cone, Palette[3], Vector3.Zero, new Vector3(3f, 4.5f, 3f));
        crown.Transform.SetParent(root.Transform, false);
        crown.Transform.LocalPosition = new Vector3(0, 4.3f, 0);
    }

    static void Figure(Vector3 at)
    {
        var root = new GameObject("Figure");
        root.Transform.Position = at;
        var body = MeshRenderer.Create("Body", PrimitiveType.Capsule, new Color(0.36f, 0.42f, 0.36f), Vector3.Zero, new Vector3(0.7f, 0.65f, 0.5f));
        body.Transform.SetParent(root.Transform, false);
        body.Transform.LocalPosition = new Vector3(0, 0.65f, 0);
        var head = MeshRenderer.Create("Head", PrimitiveType.Sphere, new Color(0.72f, 0.6f, 0.5f), Vector3.Zero, new Vector3(0.45f));
        head.Transform.SetParent(root.Transform, false);
        head.Transform.LocalPosition = new Vector3(0, 1.52f, 0);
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

        Label(panel, "Title", "<color=#D9A066>Ashfields</color>  灰烬之地", 30, new Vector2(18, 14), new Vector2(400, 44));
        Label(panel, "Line", "Survive the night. 活过今夜。\nGather wood, build a fire, keep the dead away.", 18, new Vector2(18, 62), new Vector2(400, 80));
    }

    static void Label(GameObject parent, string name, string value, int size, Vector2 position, Vector2 box)
    {
        var go = new GameObject(name);
        go.Transform.SetParent(parent.Transform, false);
        var rect = go.AddComponent<RectTransform>();
        rect.AnchorMin = Vector2.Zero;
        rect.AnchorMax = Vector2.Zero;
        rect.Pivot = Vector2.Zero;
        rect.AnchoredPosition = position;
        rect.SizeDelta = box;
        var text = go.AddComponent<UIText>();
        text.Value = value;
        text.FontSize = size;
        text.Color = new Color(0.92f, 0.9f, 0.85f);
    }
}
