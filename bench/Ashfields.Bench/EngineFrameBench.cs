using System.Numerics;
using Ashfields.Engine.Animation;
using Ashfields.Engine.Core;
using Ashfields.Engine.Input;
using Ashfields.Engine.Tweens;
using BenchmarkDotNet.Attributes;

namespace Ashfields.Bench;

/// <summary>
/// One whole headless frame (<c>World.Tick</c>): 10,000 behaviours each doing a trivial Update, alone and
/// with the engine's input, animation and tween systems busy (500 animators posing two parts each, 1,000
/// looping tweens). Allocated bytes per frame show whether dispatch or the systems allocate.
/// </summary>
[MemoryDiagnoser]
public class EngineFrameBench
{
    const int Behaviours = 10_000;
    const double Dt = 1.0 / 60.0;

    World bare = null!;
    World busy = null!;

    [GlobalSetup]
    public void Setup()
    {
        bare = Populate();
        busy = Populate();
        using (busy.Enter())
        {
            Input.StateOf(busy);
            var clip = new AnimationClip("Walk", 1f, loop: true)
                .Rotation("Arm", (0f, Vector3.Zero), (0.5f, new Vector3(40, 0, 0)), (1f, Vector3.Zero))
                .Position("Arm/Hand", (0f, Vector3.Zero), (1f, Vector3.UnitY));
            var controller = new AnimatorController("Walker").AddFloat("Speed");
            controller.AddState("Walk", clip);
            for (int i = 0; i < 500; i++)
            {
                var body = new GameObject("Body");
                var arm = new GameObject("Arm");
                arm.Transform.SetParent(body.Transform, false);
                new GameObject("Hand").Transform.SetParent(arm.Transform, false);
                body.AddComponent<Animator>().Controller = controller;
            }
            for (int i = 0; i < 1000; i++)
            {
                var t = new GameObject("Tweened").Transform;
                t.TweenMove(new Vector3(i, 1, 0), 2f).SetLoops(-1, LoopType.Yoyo);
            }
        }
        bare.Tick(Dt);
        busy.Tick(Dt);
    }

    static World Populate()
    {
        var w = new World();
        using (w.Enter())
        {
            for (int i = 0; i < Behaviours; i++)
            {
                new GameObject("b").AddComponent<FrameCounter>();
            }
        }
        return w;
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        bare.Dispose();
        busy.Dispose();
    }

    [Benchmark(Baseline = true)]
    public void Tick10000Behaviours() => bare.Tick(Dt);

    [Benchmark]
    public void Tick10000BehavioursWithAnimatorsAndTweens() => busy.Tick(Dt);
}

/// <summary>The trivial per-frame work of the benchmark's behaviours.</summary>
public sealed class FrameCounter : Behaviour
{
    public int Frames;

    protected internal override void Update() => Frames++;
}
