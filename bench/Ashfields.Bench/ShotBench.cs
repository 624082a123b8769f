using System.Numerics;
using Ashfields.Engine.Core;
using Ashfields.Engine.Mathematics;
using Ashfields.Engine.Persistence;
using Ashfields.Game.Combat;
using Ashfields.Game.Scenes.Level;
using Ashfields.Game.Scenes.Templates;
using BenchmarkDotNet.Attributes;

namespace Ashfields.Bench;

/// <summary>
/// The host's trace of one shotgun shot of 8 pellets through the shipped level: from a player's eyes at
/// another player five units away (the hits delivered to its hit boxes), and along the ground into the
/// level at full range.
/// </summary>
[MemoryDiagnoser]
public class ShotBench
{
    World world = null!;
    Transform shooter = null!;
    readonly ShotTracer tracer = new();
    ShotSpec atPlayer;
    ShotSpec intoLevel;

    [GlobalSetup]
    public void Build()
    {
        world = new World();
        world.MakeCurrent();
        world.SetService<IPreferenceStore>(new MemoryPreferenceStore());
        AshfieldsLevel.Build(world);
        PlayerTemplate.Register(world);
        world.Run(2, 1.0 / 60.0);
        var from = new Vector3(20, 8, -30);
        shooter = world.Instantiate(PlayerTemplate.Name, from, Quaternion.Identity)!.Transform;
        var target = world.Instantiate(PlayerTemplate.Name, from + new Vector3(0, 0, 5), Quaternion.Identity)!.Transform;
        world.Run(2, 1.0 / 60.0);
        var eye = shooter.Position + new Vector3(0, 1.6f, 0);
        var chest = target.Position + new Vector3(0, 1.2f, 0);
        atPlayer = new ShotSpec(eye, chest - eye, 8, 60, 77, 12, 35f, 1, 0);
        intoLevel = new ShotSpec(eye, Vector3.Transform(Vector3.UnitZ, Rotation.Euler(4f, 30f, 0f)), 8, 60, 77, 12, 100f, 1, 0);
    }

    [GlobalCleanup]
    public void Close() => world.Dispose();

    [Benchmark]
    public bool EightPelletsAtAPlayer() => tracer.Trace(atPlayer, shooter, 3, 0, deliver: true);

    [Benchmark]
    public bool EightPelletsIntoTheLevel() => tracer.Trace(intoLevel, shooter, 3, 0, deliver: true);
}
