using System.Numerics;
using Ashfields.Engine.Core;
using Ashfields.Engine.Mathematics;
using Ashfields.Engine.Rendering;
using Ashfields.Engine.Timing;
using Ashfields.Game.Scenes.Level.Buildings;

namespace Ashfields.Game.Environment;

/// <summary>
/// What hangs in the sky round the view: the sun's disc (the moon's by night, wherever the light comes
/// from), and a drifting field of low-poly clouds coloured by the sky's tint. They follow the main camera,
/// so they never come nearer; both are unlit, so the fog leaves them alone. Clouds shrink away near the
/// edge of their field before they wrap round to its other side, so none pops in or out.
/// </summary>
public sealed class SkyDecor : Behaviour
{
    public const float SunDistance = 150f;
    public const float CloudHeight = 60f;
    public const float CloudField = 150f;

    /// <summary>Metres a second the clouds drift (x, z).</summary>
    public Vector2 Wind = new(1.6f, 0.7f);

    Transform? sun;
    MeshRenderer? sunDisc;
    Material? cloudMaterial;
    readonly List<(Transform Cloud, Vector2 Home, float Size)> clouds = [];

    static readonly Color SunColour = new(1f, 0.96f, 0.82f);
    static readonly Color MoonColour = new(0.78f, 0.82f, 0.9f);

    public static SkyDecor Add()
    {
        var go = new GameObject("Sky");
        return go.AddComponent<SkyDecor>();
    }

    protected override void Awake()
    {
        var disc = new ShapeMesh();
        const int sides = 16;
        for (int i = 0; i < sides; i++)
        {
            float a0 = i * MathF.Tau / sides, a1 = (i + 1) * MathF.Tau / sides;
            var p0 = new Vector3(MathF.Cos(a0), MathF.Sin(a0), 0);
            var p1 = new Vector3(MathF.Cos(a1), MathF.Sin(a1), 0);
            // the disc's +z faces the camera, so "inside" lies behind it
            disc.Triangle(Vector3.Zero, p0, p1, new Vector3(0, 0, -1), Color.White);
        }
        var sunObject = new GameObject("Sun disc");
        sunObject.Transform.SetParent(Transform, false);
        sun = sunObject.Transform;
        sunDisc = MeshRenderer.AddPart(sunObject, "Disc", disc.Build("Sun disc"), SunColour, Vector3.Zero, Vector3.One);
        sunDisc.Material.Lit = false;
        sunDisc.Material.Name = "Sun";

        cloudMaterial = new Material(Color.White) { Name = "Clouds", Lit = false };
        var random = new Random(771);
        var meshes = new[] { Puff(random, 3), Puff(random, 4), Puff(random, 5) };
        for (int i = 0; i < 16; i++)
        {
            var cloud = new GameObject("Cloud");
            cloud.Transform.SetParent(Transform, false);
            var r = MeshRenderer.AddPart(cloud, "Puff", meshes[i % meshes.Length], Color.White, Vector3.Zero, Vector3.One);
            r.Material = cloudMaterial;
            var home = new Vector2((float)random.NextDouble() * 2 - 1, (float)random.NextDouble() * 2 - 1) * CloudField;
            clouds.Add((cloud.Transform, home, 0.8f + (float)random.NextDouble() * 0.7f));
        }
    }

    /// <summary>A cloud of a few flattened lumps side by side, pale on top and greyer underneath.</summary>
    static Mesh Puff(Random random, int lumps)
    {
        var shape = new ShapeMesh();
        var top = new Color(0.97f, 0.97f, 0.97f);
        var under = new Color(0.8f, 0.82f, 0.85f);
        for (int i = 0; i < lumps; i++)
        {
            var at = new Vector3((i - lumps / 2f) * 7f + (float)random.NextDouble() * 3f, (float)random.NextDouble() * 1.5f, (float)random.NextDouble() * 6f - 3f);
            float radius = 6f + (float)random.NextDouble() * 4f;
            shape.Column(at, 2.2f, radius * 0.7f, radius, 6, under, top, phase: i);
            shape.Column(at + new Vector3(0, 2.2f, 0), 2.6f, radius, radius * 0.45f, 6, top, top, phase: i);
        }
        return shape.Build("Cloud");
    }

    protected override void LateUpdate()
    {
        var camera = Camera.Main;
        if (camera == null || sun == null || sunDisc == null || cloudMaterial == null)
        {
            return;
        }
        var eye = camera.Transform.Position;
        var settings = RenderSettings.For(World!);
        var light = RenderRegistry.For(World!).Sun;
        if (light != null)
        {
            // the light shines along its forward: the sun stands the other way
            var towards = -light.Transform.Forward;
            bool day = light.Color.R > light.Color.B;
            sunDisc.Enabled = towards.Y > -0.04f;
            sun.Position = eye + towards * SunDistance;
            sun.Rotation = Rotation.LookRotation(-towards);
            float size = day ? 7f : 4.5f;
            sun.LocalScale = new Vector3(size, size, size);
            sunDisc.Material.Color = day ? SunColour : MoonColour;
        }
        var tint = settings.SkyTint;
        cloudMaterial.Color = new Color(0.15f + tint.R * 0.85f, 0.15f + tint.G * 0.85f, 0.17f + tint.B * 0.83f);
        var drift = Wind * Time.Now;
        foreach (var (cloud, home, size) in clouds)
        {
            var p = home + drift;
            // wrap round the camera within the field, and shrink towards the field's edge
            float x = Wrap(p.X - eye.X), z = Wrap(p.Y - eye.Z);
            float edge = MathF.Max(MathF.Abs(x), MathF.Abs(z)) / CloudField;
            float fade = Math.Clamp((1f - edge) / 0.25f, 0f, 1f);
            cloud.Position = new Vector3(eye.X + x, eye.Y + CloudHeight, eye.Z + z);
            cloud.LocalScale = new Vector3(size * fade, size * fade * 0.8f, size * fade);
        }
    }

    static float Wrap(float v) => v - MathF.Floor((v + CloudField) / (2 * CloudField)) * 2 * CloudField;
}
