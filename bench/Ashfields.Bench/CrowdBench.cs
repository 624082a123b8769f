using System.Numerics;
using Ashfields.Engine.Core;
using Ashfields.Engine.Physics;
using BenchmarkDotNet.Attributes;

namespace Ashfields.Bench;

/// <summary>Walks its character controller round a small circle of its own.</summary>
public sealed class CircleWalker : Behaviour
{
    public float Phase;
    CharacterController controller = null!;

    protected internal override void Awake() => controller = GetComponent<CharacterController>()!;

    protected internal override void Update()
    {
        float a = Phase + (float)World!.Clock.Time;
        controller.SimpleMove(new Vector3(MathF.Cos(a), 0f, MathF.Sin(a)) * 1.5f);
    }
}

/// <summary>
/// 100 characters built the way the game builds players and creatures: a character controller and six box
/// hit boxes on child parts, standing 1.2 m apart on a ground box, all walking or all standing. Each operation
/// is one whole frame (a fixed physics step every frame at 50 fps).
/// </summary>
[MemoryDiagnoser]
public class CrowdBench
{
    const int Characters = 100;
    const double Frame = 0.02;

    World world = null!;

    [Params(false, true)]
    public bool Walking { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        world = new World();
        world.MakeCurrent();
        var ground = new GameObject("ground");
        ground.Transform.Position = new Vector3(0, -0.5f, 0);
        ground.AddComponent<BoxCollider>().Size = new Vector3(200, 1, 200);
        for (int i = 0; i < Characters; i++)
        {
            var root = new GameObject("character " + i);
            root.Transform.Position = new Vector3((i % 10 - 5) * 1.2f, 0.1f, (i / 10 - 5) * 1.2f);
            var controller = root.AddComponent<CharacterController>();
            controller.Height = 1.8f;
            controller.Radius = 0.3f;
            controller.Center = new Vector3(0, 0.9f, 0);
            HitBox(root, new Vector3(0, 1.66f, 0), new Vector3(0.26f, 0.3f, 0.27f));
            HitBox(root, new Vector3(0, 1.2f, 0), new Vector3(0.46f, 0.6f, 0.26f));
            HitBox(root, new Vector3(-0.3f, 1.18f, 0), new Vector3(0.13f, 0.58f, 0.14f));
            HitBox(root, new Vector3(0.3f, 1.18f, 0), new Vector3(0.13f, 0.58f, 0.14f));
            HitBox(root, new Vector3(-0.11f, 0.48f, 0), new Vector3(0.17f, 0.84f, 0.19f));
            HitBox(root, new Vector3(0.11f, 0.48f, 0), new Vector3(0.17f, 0.84f, 0.19f));
            if (Walking)
            {
                root.AddComponent<CircleWalker>().Phase = i * 0.7f;
            }
        }
        world.Run(50, Frame);
    }

    static void HitBox(GameObject root, Vector3 at, Vector3 size)
    {
        var part = new GameObject("part");
        part.Transform.SetParent(root.Transform, false);
        part.Transform.LocalPosition = at;
        part.Transform.LocalScale = size;
        part.AddComponent<BoxCollider>();
    }

    [Benchmark]
    public void Frame100() => world.Tick(Frame);

    [GlobalCleanup]
    public void Cleanup() => world.Dispose();
}

/// <summary>
/// One frame of a single-player game in the "ashfields" level, headless, the player standing in it: the
/// allocated bytes per frame are the figure to watch (the menu allocates none).
/// </summary>
[MemoryDiagnoser]
public class LevelFrameBench
{
    World world = null!;

    [GlobalSetup]
    public void Setup()
    {
        world = new World { Label = "level" };
        world.SetService(new Ashfields.Game.Net.TrafficLogFolder(Path.GetTempPath()));
        world.SetService<Ashfields.Engine.Persistence.IPreferenceStore>(new Ashfields.Engine.Persistence.MemoryPreferenceStore());
        world.AddSystem(new Ashfields.Engine.Persistence.PreferenceCommitSystem());
        Ashfields.Game.GameBoot.Configure(world, new Ashfields.Game.GameOptions { HostTestMode = true, SingleLevel = "ashfields" });
        // through the start-up into the level, and a few seconds in it
        world.Run(600, 1.0 / 60);
    }

    [Benchmark]
    public void LevelFrame() => world.Tick(1.0 / 60);

    [GlobalCleanup]
    public void Cleanup() => world.Dispose();
}
