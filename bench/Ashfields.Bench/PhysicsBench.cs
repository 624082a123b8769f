using System.Numerics;
using Ashfields.Engine.Core;
using Ashfields.Engine.Physics;
using Ashfields.Engine.Terrain;
using BenchmarkDotNet.Attributes;

namespace Ashfields.Bench;

/// <summary>
/// Frame cost of a world with 1,000 rigid bodies, boxes and spheres, dropped onto a ground box or a terrain:
/// while they fall and land, and once they lie still. Each frame is one fixed physics step.
/// </summary>
[MemoryDiagnoser]
public class PhysicsBench
{
    public enum Ground
    {
        Box,
        Terrain,
    }

    const int Bodies = 1000;
    const double Frame = 0.02;
    const int FramesPerRun = 50;

    World world = null!;

    [Params(Ground.Box, Ground.Terrain)]
    public Ground Floor { get; set; }

    [IterationSetup(Target = nameof(Falling))]
    public void DropBodies() => Build(settleFrames: 0);

    [IterationSetup(Targets = [nameof(Resting), nameof(Raycasts)])]
    public void SettleBodies() => Build(settleFrames: 400);

    [IterationCleanup]
    public void Close() => world.Dispose();

    /// <summary>The first second after the drop: everything moves, most bodies land and pile up.</summary>
    [Benchmark(OperationsPerInvoke = FramesPerRun)]
    public void Falling() => world.Run(FramesPerRun, Frame);

    /// <summary>Frames once the bodies have come to rest.</summary>
    [Benchmark(OperationsPerInvoke = FramesPerRun)]
    public void Resting() => world.Run(FramesPerRun, Frame);

    /// <summary>One downward ray per body's column, the way shots and ground checks query the scene.</summary>
    [Benchmark(OperationsPerInvoke = Bodies)]
    public int Raycasts()
    {
        int hits = 0;
        for (int i = 0; i < Bodies; i++)
        {
            if (Ashfields.Engine.Physics.Physics.Raycast(Spot(i) + new Vector3(0.3f, 30f, 0.2f), -Vector3.UnitY, out _))
            {
                hits++;
            }
        }
        return hits;
    }

    static Vector3 Spot(int i) => new((i % 40 - 20) * 1.6f, 0f, (i / 40 - 12) * 1.6f);

    void Build(int settleFrames)
    {
        world = new World();
        world.MakeCurrent();
        if (Floor == Ground.Box)
        {
            var ground = new GameObject("ground");
            ground.Transform.Position = new Vector3(0, -0.5f, 0);
            ground.AddComponent<BoxCollider>().Size = new Vector3(120, 1, 120);
        }
        else
        {
            var data = new TerrainData(129, new Vector3(120, 4, 120));
            var heights = new float[129, 129];
            for (int z = 0; z < 129; z++)
            {
                for (int x = 0; x < 129; x++)
                {
                    heights[z, x] = 0.5f + 0.25f * MathF.Sin(x * 0.2f) * MathF.Cos(z * 0.15f);
                }
            }
            data.SetHeights(0, 0, heights);
            var ground = new GameObject("terrain");
            ground.Transform.Position = new Vector3(-60, -2, -60);
            ground.AddComponent<Terrain>().Data = data;
            ground.AddComponent<TerrainCollider>();
        }
        var random = new Random(7);
        for (int i = 0; i < Bodies; i++)
        {
            var go = new GameObject("body " + i);
            go.Transform.Position = Spot(i) + new Vector3(0, 3f + (float)random.NextDouble() * 4f, 0);
            go.Transform.Rotation = Quaternion.CreateFromYawPitchRoll((float)random.NextDouble(), (float)random.NextDouble(), 0);
            if (i % 2 == 0)
            {
                go.AddComponent<BoxCollider>().Size = new Vector3(0.8f, 0.6f, 1f);
            }
            else
            {
                go.AddComponent<SphereCollider>().Radius = 0.45f;
            }
            go.AddComponent<Rigidbody>();
        }
        world.Run(Math.Max(1, settleFrames), Frame);
    }
}
