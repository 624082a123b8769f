using System.Numerics;
using Ashfields.Engine.Core;
using Ashfields.Engine.Mathematics;
using Ashfields.Engine.Rendering;
using Ashfields.Game.Bodies;

namespace Ashfields.Game.Creatures;

/// <summary>
/// Animates an animal's four-legged body (<see cref="AnimalBody"/>) by code on every peer: a walk in which the
/// diagonal legs step together, bending at the knee as each foot comes forward; a run that turns into a
/// bounding gallop with the back flexing and the head reaching; an attack that lunges with the forelegs off the
/// ground and the jaws forward; a hit that jerks the body and head back; and a death that rolls the body onto its
/// side as the legs fold. Joints are found by name, so the same pose drives every body built the same way.
/// </summary>
public sealed class CreaturePose : Behaviour, IBodyReactions
{
    public const string BodyNode = AnimalBody.Body;
    public const string HeadNode = AnimalBody.Head;
    public static readonly string[] QuadrupedLimbs = AnimalBody.Legs;

    const float AttackTime = 0.4f;
    const float HitTime = 0.3f;
    const float FallTime = 0.7f;

    /// <summary>Farther from the camera than this the limbs are not moved.</summary>
    public const float PoseDistance = 80f;

    /// <summary>Speed at which the gait has become a full gallop.</summary>
    public float RunSpeed = 4f;

    /// <summary>Strides a second at a speed of one metre a second.</summary>
    public float StrideRate = 1.6f;

    /// <summary>Set by the body each frame: how fast it goes.</summary>
    public float Speed;

    public bool Dead;

    readonly Transform?[] legs = new Transform?[4];
    readonly Transform?[] knees = new Transform?[4];
    Transform? body;
    Transform? neck;
    Transform? head;
    Transform? tail;
    Vector3 bodyRest;
    Quaternion neckRest = Quaternion.Identity, headRest = Quaternion.Identity, tailRest = Quaternion.Identity;
    float phase;
    float attackAt = float.NegativeInfinity;
    float hitAt = float.NegativeInfinity;
    float fall;

    /// <summary>How far the death fall has gone, 0 standing to 1 lying.</summary>
    public float Fallen => fall;

    protected override void Start()
    {
        body = Transform.Find(BodyNode);
        neck = body?.Find(AnimalBody.Neck);
        head = neck?.Find(HeadNode) ?? body?.Find(HeadNode);
        tail = body?.Find(AnimalBody.Tail);
        for (int i = 0; i < legs.Length; i++)
        {
            legs[i] = body?.Find(QuadrupedLimbs[i]);
            knees[i] = legs[i]?.Find(QuadrupedLimbs[i] + AnimalBody.Knee);
        }
        bodyRest = body?.LocalPosition ?? Vector3.Zero;
        neckRest = neck?.LocalRotation ?? Quaternion.Identity;
        headRest = head?.LocalRotation ?? Quaternion.Identity;
        tailRest = tail?.LocalRotation ?? Quaternion.Identity;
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
        // strides lengthen with speed, so the legs do not blur at a gallop
        phase = (phase + speed * StrideRate / (1f + 0.12f * speed) * MathF.Tau * dt) % (MathF.Tau * 64f);
        float moving = MathX.Clamp01(speed / 0.4f);
        float gallop = MathX.Clamp01((speed - RunSpeed * 0.55f) / (RunSpeed * 0.45f));
        float strike = Pulse(now - attackAt, AttackTime);
        float flinch = Pulse(now - hitAt, HitTime);
        Pose(moving, gallop, strike, flinch, now);
    }

    /// <summary>0 before, rising to 1 half way through, back to 0 at the end of a move of <paramref name="length"/> seconds.</summary>
    static float Pulse(float since, float length) => since < 0f || since > length ? 0f : MathF.Sin(since / length * MathF.PI);

    // where in the stride each leg is: the walk pairs the diagonals, the gallop the fore and the hind legs
    static readonly float[] WalkOffset = [0f, MathF.PI, MathF.PI, 0f];
    static readonly float[] GallopOffset = [0f, 0.35f, MathF.PI, MathF.PI + 0.35f];

    void Pose(float moving, float gallop, float strike, float flinch, float now)
    {
        float down = Ease(fall);
        float swing = (24f + 22f * gallop) * moving;
        float s = MathF.Sin(phase);
        // the gallop rocks the body fore and aft and lifts it once a stride; a walk barely bobs it
        float rock = MathF.Sin(phase + 0.8f) * 7f * gallop;
        float lift = MathF.Abs(MathF.Cos(phase)) * (0.015f + 0.06f * gallop) * moving;
        body!.LocalRotation = Rotation.Euler(-flinch * 10f - strike * 12f + rock, 0f, 90f * down);
        body.LocalPosition = bodyRest + new Vector3(0f, lift - 0.28f * bodyRest.Y * down, strike * 0.25f - flinch * 0.06f);
        for (int i = 0; i < legs.Length; i++)
        {
            bool front = i < 2;
            float at = phase + WalkOffset[i] * (1f - gallop) + GallopOffset[i] * gallop;
            float leg = MathF.Sin(at) * swing;
            // the foot lifts while it comes forward: the knee bends (a foreleg's backwards, a hind leg's forwards)
            float bend = MathF.Max(0f, MathF.Cos(at)) * (30f + 40f * gallop) * moving;
            if (front)
            {
                // the lunge rears the forelegs up and ahead
                leg -= strike * 55f;
                bend += strike * 50f;
            }
            // a dead animal lies with its legs folded a little
            leg = leg * (1f - down) + (front ? -20f : 20f) * down;
            bend = bend * (1f - down) + 35f * down;
            Set(legs[i], -leg);
            Set(knees[i], front ? bend : -bend);
        }
        if (neck != null)
        {
            // a walking head nods with the steps; the gallop stretches it out; the lunge drives it forward and down
            float nod = MathF.Sin(phase * 2f) * 4f * moving * (1f - gallop) + 18f * gallop + strike * 25f - flinch * 22f + 30f * down;
            neck.LocalRotation = neckRest * Rotation.Euler(nod, 0f, 0f);
        }
        if (head != null)
        {
            head.LocalRotation = headRest * Rotation.Euler(-strike * 20f + flinch * 10f, 0f, 0f);
        }
        if (tail != null)
        {
            // a lazy sway when still, streaming out at a run
            float sway = MathF.Sin(now * 2.2f) * 12f * (1f - moving) + s * 8f * moving;
            tail.LocalRotation = tailRest * Rotation.Euler(-20f * gallop + 25f * down, sway, 0f);
        }
    }

    static float Ease(float t) => t * t * (3f - 2f * t);

    static void Set(Transform? joint, float pitch)
    {
        if (joint != null)
        {
            joint.LocalRotation = Rotation.Euler(pitch, 0f, 0f);
        }
    }
}
