using System.Numerics;
using Ashfields.Engine.Core;
using Ashfields.Engine.Mathematics;
using Ashfields.Engine.Rendering;

namespace Ashfields.Game.Scenes;

/// <summary>A small burnt landscape behind the menu: ground, dead trees, a ruin, a slowly turning camera.</summary>
public static class MenuBackdrop
{
    static readonly Color Ground = new(0.36f, 0.35f, 0.31f);
    static readonly Color Bark = new(0.24f, 0.2f, 0.17f);
    static readonly Color Leaves = new(0.38f, 0.43f, 0.27f);
    static readonly Color Stone = new(0.5f, 0.49f, 0.46f);
    static readonly Color RustMetal = new(0.55f, 0.3f, 0.17f);

    public static void Build(World world)
    {
        var settings = RenderSettings.For(world);
        settings.SkyColor = new Color(0.42f, 0.45f, 0.48f);
        settings.FogColor = new Color(0.62f, 0.6f, 0.55f);
        settings.FogStart = 20f;
        settings.FogEnd = 110f;
        settings.AmbientColor = new Color(0.45f, 0.44f, 0.42f);

        var sun = new GameObject("Sun");
        sun.AddComponent<Light>().Color = new Color(1f, 0.86f, 0.7f);
        sun.Transform.Rotation = Rotation.Euler(38, -40, 0);

        var camera = new GameObject("MenuCamera") { Tag = Camera.MainCameraTag };
        camera.AddComponent<Camera>().FieldOfView = 55f;
        camera.Transform.Position = new Vector3(0, 4.5f, -18);
        camera.Transform.LookAt(new Vector3(0, 2, 0));
        camera.AddComponent<SlowOrbit>();

        MeshRenderer.Create("Ground", PrimitiveType.Plane, Ground, Vector3.Zero, new Vector3(30, 1, 30));
        var rng = new Random(7);
        for (int i = 0; i < 26; i++)
        {
            float angle = i * 0.61f;
            float radius = 8 + (float)rng.NextDouble() * 30;
            Tree(new Vector3(MathF.Cos(angle) * radius, 0, MathF.Sin(angle) * radius + 10), 0.8f + (float)rng.NextDouble() * 0.7f, i % 3 != 0);
        }
        Ruin(new Vector3(-6, 0, 6));
        MeshRenderer.Create("Barrel", PrimitiveType.Cylinder, RustMetal, new Vector3(3, 0.6f, 1), new Vector3(0.9f, 1.2f, 0.9f));
        MeshRenderer.Create("Crate", PrimitiveType.Cube, new Color(0.45f, 0.36f, 0.24f), new Vector3(4.4f, 0.5f, 2.2f), Vector3.One);
    }

    static void Tree(Vector3 at, float size, bool withLeaves)
    {
        var trunk = MeshRenderer.Create("Tree", PrimitiveType.Cylinder, Bark, at + new Vector3(0, 2f * size, 0), new Vector3(0.35f, 4f, 0.35f) * size);
        if (withLeaves)
        {
            var crown = MeshRenderer.Create("Crown", PrimitiveType.Cone, Leaves, at + new Vector3(0, 4.6f * size, 0), new Vector3(2.4f, 3.2f, 2.4f) * size);
            crown.Transform.SetParent(trunk.Transform);
        }
    }

    static void Ruin(Vector3 at)
    {
        MeshRenderer.Create("RuinWall", PrimitiveType.Cube, Stone, at + new Vector3(0, 1.5f, 0), new Vector3(6, 3, 0.4f));
        MeshRenderer.Create("RuinSide", PrimitiveType.Cube, Stone, at + new Vector3(-3, 1f, -2), new Vector3(0.4f, 2, 4));
        MeshRenderer.Create("RuinBeam", PrimitiveType.Cube, Bark, at + new Vector3(0.5f, 3.1f, -1), new Vector3(5, 0.25f, 0.3f));
    }
}

/// <summary>Turns the menu camera slowly around the scene.</summary>
public sealed class SlowOrbit : Behaviour
{
    public float DegreesPerSecond = 2.5f;
    public Vector3 Pivot = new(0, 2, 0);
    float angle;

    protected override void Update()
    {
        angle += DegreesPerSecond * Engine.Timing.Time.UnscaledDelta;
        var offset = Vector3.Transform(new Vector3(0, 2.5f, -18), Rotation.Euler(0, angle, 0));
        Transform.Position = Pivot + offset;
        Transform.LookAt(Pivot);
    }
}
