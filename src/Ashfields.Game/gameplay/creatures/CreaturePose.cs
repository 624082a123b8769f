using System.Numerics;
using Ashfields.Engine.Core;
using Ashfields.Engine.Mathematics;
using Ashfields.Engine.Rendering;
using Ashfields.Game.Bodies;

namespace Ashfields.Game.Creatures;

/// <summary>
/// Animates an animal's four-legged body by code on every peer: its legs swing with its speed (a walk, then a run),
/// the attack lunges, a hit jerks the body back, and death lays the body on the ground. Parts are found by
/// name under the creature, so the same pose drives every body built the same way.
/// </summary>
public sealed class CreaturePose : Behaviour, IBodyReactions
{
    public const string BodyNode = "Body";
    public const string HeadNode = "Head";
    public static readonly string[] QuadrupedLimbs = ["FrontLeftLeg", "FrontRightLeg", "BackLeftLeg", "BackRightLeg"];

    const float AttackTime = 0.4f;
    const float HitTime = 0.3f;
    const float FallTime = 0.7f;

    /// <summary>Farther from the camera than this the limbs are not moved.</summary>
    public const float PoseDistance = 80f;

    /// <summary>Speed at which the swing is widest (a run).</summary>
    public float RunSpeed = 4f;

    /// <summary>Strides a second at a speed of one metre a second.</summary>
    public float StrideRate = 1.6f;

    /// <summary>Set by the body each frame: how fast it goes.</summary>
    public float Speed;

    public bool Dead;

    readonly Transform?[] limbs = new Transform?[4];
    Transform? body;
    Transform? head;
    Vector3 bodyRest;
    float phase;
    float attackAt = float.NegativeInfinity;
    float hitAt = float.NegativeInfinity;
    float fall;

    /// <summary>How far the death fall has gone, 0 standing to 1 lying.</summary>
    public float Fallen => fall;

    protected override void Start()
    {
        body = Transform.Find(BodyNode);
        head = body?.Find(HeadNode) ?? Transform.Find(HeadNode);
        var names = QuadrupedLimbs;
        for (int i = 0; i < limbs.Length; i++)
        {
            limbs[i] = body?.Find(names[i]);
        }
        bodyRest = body?.LocalPosition ?? Vector3.Zero;
    }

    public void Attack() => attackAt = (float)World!.Clock.Time;

    public void Hit() => hitAt = (float)World!.Clock.Time;

    protected override void LateUpdate()
    {
        // only a peer that draws it, and near enough to see its limbs through the fog, animates it
        if (body == null || Camera.MainOf(World!) is not { } eye || Vector3.DistanceSquared(eye.Transform.Position, Transform.Position) > PoseDistance * PoseDistance)
        {
            return;
        }
        float now = (float)World!.Clock.Time;
        float dt = World.Clock.DeltaTime;
        fall = Dead ? MathF.Min(1f, fall + dt / FallTime) : 0f;
        float speed = Dead ? 0f : MathF.Max(0f, Speed);
        phase += speed * StrideRate * MathF.Tau * dt;
        float swing = MathF.Sin(phase) * 38f * MathX.Clamp01(speed / RunSpeed + (speed > 0.05f ? 0.3f : 0f));
        float strike = Pulse(now - attackAt, AttackTime);
        float flinch = Pulse(now - hitAt, HitTime);
        Quadruped(swing, strike, flinch);
    }

    /// <summary>0 before, rising to 1 half way through, back to 0 at the end of a move of <paramref name="length"/> seconds.</summary>
    static float Pulse(float since, float length) => since < 0f || since > length ? 0f : MathF.Sin(since / length * MathF.PI);

    void Quadruped(float swing, float strike, float flinch)
    {
        // rolls onto its side; diagonal legs step together
        float roll = Dead ? 90f * Ease(fall) : 0f;
        body!.LocalRotation = Rotation.Euler(-flinch * 10f + strike * 8f, 0f, roll);
        body.LocalPosition = bodyRest + new Vector3(0f, Dead ? -0.25f * fall : 0f, strike * 0.15f);
        float legs = Dead ? 0f : swing;
        Set(0, legs, 0f, 0f);
        Set(1, -legs, 0f, 0f);
        Set(2, -legs, 0f, 0f);
        Set(3, legs, 0f, 0f);
        if (head != null)
        {
            head.LocalRotation = Rotation.Euler(strike * 35f - flinch * 20f, 0f, 0f);
        }
    }

    static float Ease(float t) => t * t * (3f - 2f * t);

    void Set(int limb, float pitch, float yaw, float roll)
    {
        if (limbs[limb] is { } part)
        {
            part.LocalRotation = Rotation.Euler(pitch, yaw, roll);
        }
    }
}
