using System.Numerics;
using Ashfields.Engine.Core;
using Ashfields.Engine.Mathematics;
using Ashfields.Engine.Rendering;
using Ashfields.Game.Character;
using Ashfields.Game.Core;
using Ashfields.Game.Equipment;
using Ashfields.Game.Items;

namespace Ashfields.Game.Bodies;

/// <summary>What a body is doing, as its pose reads it.</summary>
public enum BodyState
{
    Idle,
    Walk,
    Run,
    Crouch,
    Prone,
    Jump,
    Fall,
    Dead,
}

/// <summary>What moves a body: filled from its character every frame, or set by hand for a figure without one.</summary>
public struct BodyInputs
{
    /// <summary>Speed over the ground, metres a second.</summary>
    public float Speed;

    /// <summary>Upward speed, metres a second.</summary>
    public float Climb;

    /// <summary>Body state: 0 standing, 1 crouching, 2 lying.</summary>
    public int Stance;

    public bool Airborne;
    public bool Alive;
}

/// <summary>
/// Poses a <see cref="HumanBody"/> by code on every peer that draws it, from its character's state: idle
/// breathing, a walk and a run that blend with speed, crouch and prone (with their own gaits), jump, fall, a
/// flinch when hit, the fall of death, and the hold of what is in its hands (gun, long gun, blade, axe,
/// nothing), with the strike of an attack over it. Poses blend into each other; nothing is allocated per frame.
/// A body farther than <see cref="PoseDistance"/> from the drawing camera, or hidden from it (the own body), is
/// left as it stands, so a server that draws nothing pays nothing.
/// </summary>
public sealed class HumanoidPose : Behaviour, IBodyReactions
{
    /// <summary>Farther from the camera than this the limbs are not moved.</summary>
    public const float PoseDistance = 80f;

    const float AttackTime = 0.4f;
    const float HitTime = 0.3f;
    const float DeathTime = 0.8f;

    // the pose's channels: degrees of turn of each joint, and the hips' drop in metres
    const int HipsDrop = 0, HipsPitch = 1, SpinePitch = 2, SpineYaw = 3, NeckPitch = 4, NeckYaw = 5, NeckRoll = 6;
    const int LShoulderPitch = 7, LShoulderYaw = 8, LShoulderRoll = 9, LElbow = 10;
    const int RShoulderPitch = 11, RShoulderYaw = 12, RShoulderRoll = 13, RElbow = 14;
    const int LHip = 15, LKnee = 16, RHip = 17, RKnee = 18, LHipRoll = 19, RHipRoll = 20;
    const int Channels = 21;

    /// <summary>Arms held out before the body, degrees (a zombie's reach); 0 lets them hang.</summary>
    public float ArmsOut;

    /// <summary>How far the body stoops forward, degrees.</summary>
    public float Hunch;

    /// <summary>How much shorter the right leg's stride is, 0 to 1 (a shamble).</summary>
    public float Limp;

    /// <summary>Speed from which the gait is a full run.</summary>
    public float RunSpeed = 4f;

    /// <summary>Set from the character each frame when the body has one.</summary>
    public BodyInputs Inputs = new() { Alive = true };

    /// <summary>What the hands hold; read from the character's hand socket when there is one.</summary>
    public HoldKind Hold;

    readonly float[] target = new float[Channels];
    readonly float[] current = new float[Channels];
    Transform? hips, spine, neck, lShoulder, rShoulder, lElbow, rElbow, lHip, rHip, lKnee, rKnee;
    Vector3 hipsRest;
    CharacterSystem? character;
    ItemSticker? hand;
    int handItem = int.MinValue;
    float phase;
    float attackAt = float.NegativeInfinity;
    float hitAt = float.NegativeInfinity;
    float deadFor;
    byte seenHP;

    /// <summary>The state the pose showed last frame.</summary>
    public BodyState State { get; private set; }

    protected override void Start()
    {
        var body = Transform.Find(HumanBody.Body);
        hips = body?.Find(HumanBody.Hips);
        if (hips == null)
        {
            return;
        }
        spine = hips.Find(HumanBody.Spine);
        neck = spine?.Find(HumanBody.Neck);
        lShoulder = spine?.Find(HumanBody.LeftArm);
        rShoulder = spine?.Find(HumanBody.RightArm);
        lElbow = lShoulder?.Find(HumanBody.LeftElbow);
        rElbow = rShoulder?.Find(HumanBody.RightElbow);
        lHip = hips.Find(HumanBody.LeftLeg);
        rHip = hips.Find(HumanBody.RightLeg);
        lKnee = lHip?.Find(HumanBody.LeftKnee);
        rKnee = rHip?.Find(HumanBody.RightKnee);
        hipsRest = hips.LocalPosition;
        character = GetComponent<CharacterSystem>();
        hand = rElbow?.Find(HumanBody.RightHand)?.Find(EquipType.PrimaryUse + "Socket")?.GameObject.GetComponent<ItemSticker>();
        seenHP = character?.HP ?? 0;
    }

    public void Attack() => attackAt = (float)World!.Clock.Time;

    public void Hit() => hitAt = (float)World!.Clock.Time;

    protected override void LateUpdate()
    {
        if (hips == null)
        {
            return;
        }
        ReadCharacter();
        float dt = World!.Clock.DeltaTime;
        deadFor = Inputs.Alive ? 0f : deadFor + dt;
        // only a peer that draws the body near enough to see its limbs moves them
        if (Camera.MainOf(World) is not { } eye || eye.HiddenBody == Transform
            || Vector3.DistanceSquared(eye.Transform.Position, Transform.Position) > PoseDistance * PoseDistance)
        {
            return;
        }
        float now = (float)World.Clock.Time;
        Compose(now, dt);
        float blend = 1f - MathF.Exp(-14f * dt);
        for (int i = 0; i < Channels; i++)
        {
            current[i] += (target[i] - current[i]) * blend;
        }
        Apply();
    }

    void ReadCharacter()
    {
        if (character == null || character.IsDestroyed)
        {
            return;
        }
        var velocity = character.MoveVelocity;
        Inputs.Speed = MathF.Sqrt(velocity.X * velocity.X + velocity.Z * velocity.Z);
        Inputs.Climb = velocity.Y;
        Inputs.Stance = character.MovementIndex;
        Inputs.Alive = character.IsAlive;
        // the one who steers it knows from the motor; a copy others steer judges by how fast it rises or falls
        var motor = character.Motor;
        Inputs.Airborne = motor.IsAlive() && motor!.Enabled && motor.isEnabled ? !motor.grounded : MathF.Abs(velocity.Y) > 1.2f;
        if (character.HP < seenHP && character.HP > 0)
        {
            Hit();
        }
        seenHP = character.HP;
        if (hand != null && hand.ItemIndex != handItem)
        {
            handItem = hand.ItemIndex;
            Hold = HoldKinds.Of(Drova.itemManager?.GetItem(handItem));
        }
    }

    void Compose(float now, float dt)
    {
        Array.Clear(target);
        var state = Classify();
        State = state;
        float speed = state is BodyState.Dead ? 0f : Inputs.Speed;
        float stride = state switch
        {
            BodyState.Prone => 0.6f,
            BodyState.Crouch => 0.8f,
            _ => 1.1f + 0.25f * speed,
        };
        phase = (phase + speed / stride * MathF.Tau * dt) % (MathF.Tau * 64f);
        float moving = MathX.Clamp01(speed / 0.6f);
        float run = state == BodyState.Run ? MathX.Clamp01((speed - 2f) / MathF.Max(0.5f, RunSpeed - 2f)) : 0f;
        float s = MathF.Sin(phase), c = MathF.Cos(phase);

        switch (state)
        {
            case BodyState.Crouch:
                Crouch(s, c, moving);
                break;
            case BodyState.Prone:
                Prone(s, moving);
                break;
            case BodyState.Jump:
                target[LHip] = -50f;
                target[LKnee] = 75f;
                target[RHip] = -15f;
                target[RKnee] = 40f;
                target[SpinePitch] = 6f;
                break;
            case BodyState.Fall:
                target[LHip] = -25f;
                target[LKnee] = 35f;
                target[RHip] = 10f;
                target[RKnee] = 25f;
                target[SpinePitch] = -6f;
                break;
            case BodyState.Dead:
                Dead();
                break;
            default:
                Gait(s, c, moving, run);
                break;
        }
        if (state == BodyState.Dead)
        {
            return;
        }
        Arms(state, s, moving, run, now);
        float hit = Pulse(now - hitAt, HitTime);
        target[SpinePitch] += Hunch - hit * 14f;
        target[NeckPitch] += -hit * 20f - Hunch * 0.5f;
        if (ArmsOut != 0f)
        {
            target[NeckRoll] += 9f; // the dead hold their heads askew
        }
        // breathing
        target[SpinePitch] += MathF.Sin(now * 1.7f) * 1.2f * (1f - moving);
    }

    BodyState Classify()
    {
        if (!Inputs.Alive)
        {
            return BodyState.Dead;
        }
        if (Inputs.Stance == 2)
        {
            return BodyState.Prone;
        }
        if (Inputs.Airborne)
        {
            return Inputs.Climb > 0.5f ? BodyState.Jump : BodyState.Fall;
        }
        if (Inputs.Stance == 1)
        {
            return BodyState.Crouch;
        }
        return Inputs.Speed < 0.15f ? BodyState.Idle : Inputs.Speed < 2.6f ? BodyState.Walk : BodyState.Run;
    }

    void Gait(float s, float c, float moving, float run)
    {
        float legs = (24f + 22f * run) * moving;
        target[LHip] = -legs * s;
        target[RHip] = legs * s * (1f - Limp);
        target[LKnee] = moving * (6f + (30f + 50f * run) * MathF.Max(0f, c));
        target[RKnee] = moving * (6f + (30f + 50f * run) * MathF.Max(0f, -c)) * (1f - 0.6f * Limp);
        // the body bobs twice a stride and leans into a run
        target[HipsDrop] = -(0.015f + 0.035f * run) * moving * (1f - MathF.Abs(s));
        target[SpinePitch] = 3f * moving + 12f * run;
        target[SpineYaw] = 6f * s * moving;
        target[NeckPitch] = -4f * run;
    }

    void Crouch(float s, float c, float moving)
    {
        // one knee nearly down, the other foot planted before it; a crouched walk shuffles
        target[HipsDrop] = -0.4f;
        target[LHip] = -80f - 14f * s * moving;
        target[LKnee] = 105f + 10f * MathF.Max(0f, c) * moving;
        target[RHip] = -30f + 14f * s * moving;
        target[RKnee] = 118f;
        target[SpinePitch] = 24f;
        target[NeckPitch] = -20f;
    }

    void Prone(float s, float moving)
    {
        // flat on the belly, head up, legs out behind; a crawl paddles the legs
        target[HipsDrop] = 0.13f - HumanBody.HipHeight;
        target[HipsPitch] = 88f;
        target[NeckPitch] = -62f;
        target[LHip] = 8f * s * moving;
        target[RHip] = -8f * s * moving;
        target[LHipRoll] = -6f;
        target[RHipRoll] = 6f;
        target[LKnee] = 10f + 25f * MathF.Max(0f, s) * moving;
        target[RKnee] = 10f + 25f * MathF.Max(0f, -s) * moving;
    }

    void Dead()
    {
        // falls on its back and lies there
        float f = Ease(MathX.Clamp01(deadFor / DeathTime));
        target[HipsPitch] = -86f * f;
        target[HipsDrop] = (0.14f - HumanBody.HipHeight) * f;
        target[NeckPitch] = 20f * f;
        target[NeckYaw] = 25f * f;
        target[LShoulderRoll] = -70f * f;
        target[RShoulderRoll] = 80f * f;
        target[LShoulderPitch] = -30f * f;
        target[LKnee] = 25f * f;
        target[RHip] = -20f * f;
        target[RKnee] = 40f * f;
    }

    void Arms(BodyState state, float s, float moving, float run, float now)
    {
        float strike = Pulse(now - attackAt, AttackTime);
        bool prone = state == BodyState.Prone;
        if (ArmsOut != 0f)
        {
            // a zombie reaches for what it hunts, and lunges at it
            target[LShoulderPitch] = ArmsOut + 6f * s - strike * 35f;
            target[RShoulderPitch] = ArmsOut - 6f * s - strike * 45f;
            target[LShoulderYaw] = 8f;
            target[RShoulderYaw] = -8f;
            target[LElbow] = -10f;
            target[RElbow] = -15f + strike * 10f;
            target[SpinePitch] += strike * 16f;
            return;
        }
        // lying down, the arms reach ahead along the ground (the spine is flat)
        float reach = prone ? -150f : 0f;
        switch (Hold)
        {
            case HoldKind.Gun:
                Set(-85f + reach * 0.5f, 35f, -15f, -88f + reach * 0.5f, -20f, -5f);
                target[RShoulderPitch] += strike * 12f;
                target[LShoulderPitch] += strike * 12f;
                break;
            case HoldKind.LongGun:
                Set(-72f + reach * 0.55f, 32f, -25f, -55f + reach * 0.6f, -12f, -70f);
                target[SpineYaw] += 12f;
                target[NeckYaw] -= 10f;
                target[RShoulderPitch] += strike * 10f;
                break;
            case HoldKind.Blade:
                Set(-10f + reach * 0.6f, 10f, -10f, -30f + reach * 0.6f, 0f, -65f);
                // a cut: up high, then down across the body
                target[RShoulderPitch] -= strike * 100f;
                target[RShoulderYaw] -= strike * 30f;
                target[RElbow] += strike * 45f;
                target[SpineYaw] -= strike * 15f;
                break;
            case HoldKind.Axe:
                Set(-40f + reach * 0.6f, 28f, -45f, -38f + reach * 0.6f, -18f, -50f);
                target[RShoulderPitch] -= strike * 90f;
                target[LShoulderPitch] -= strike * 90f;
                target[SpinePitch] += strike * 12f;
                break;
            default:
                // hands swing against the legs; bent at the elbow in a run; a punch thrusts the right
                float arms = prone ? 0f : (20f + 35f * run) * moving;
                Set(arms * s + reach, 0f, -10f - 70f * run, -arms * s + reach, 0f, -10f - 70f * run);
                target[LShoulderRoll] = -5f;
                target[RShoulderRoll] = 5f;
                target[RShoulderPitch] -= strike * 80f;
                target[RElbow] += strike * 50f;
                break;
        }
    }

    void Set(float lPitch, float lYaw, float lElbow, float rPitch, float rYaw, float rElbow)
    {
        target[LShoulderPitch] = lPitch;
        target[LShoulderYaw] = lYaw;
        target[LElbow] = lElbow;
        target[RShoulderPitch] = rPitch;
        target[RShoulderYaw] = rYaw;
        target[RElbow] = rElbow;
    }

    void Apply()
    {
        hips!.LocalPosition = hipsRest + new Vector3(0f, current[HipsDrop], 0f);
        hips.LocalRotation = Rotation.Euler(current[HipsPitch], 0f, 0f);
        Turn(spine, current[SpinePitch], current[SpineYaw], 0f);
        Turn(neck, current[NeckPitch], current[NeckYaw], current[NeckRoll]);
        Turn(lShoulder, current[LShoulderPitch], current[LShoulderYaw], current[LShoulderRoll]);
        Turn(rShoulder, current[RShoulderPitch], current[RShoulderYaw], current[RShoulderRoll]);
        Turn(lElbow, current[LElbow], 0f, 0f);
        Turn(rElbow, current[RElbow], 0f, 0f);
        Turn(lHip, current[LHip], 0f, current[LHipRoll]);
        Turn(rHip, current[RHip], 0f, current[RHipRoll]);
        Turn(lKnee, current[LKnee], 0f, 0f);
        Turn(rKnee, current[RKnee], 0f, 0f);
        if (hand != null)
        {
            // a gun points the way the body faces, whatever angle the arm takes; a blade or a tool stands out of the fist
            if (Hold is HoldKind.Gun or HoldKind.LongGun)
            {
                hand.Transform.Rotation = Transform.Rotation;
            }
            else
            {
                hand.Transform.LocalRotation = Quaternion.Identity;
            }
        }
    }

    static void Turn(Transform? joint, float pitch, float yaw, float roll)
    {
        if (joint != null)
        {
            joint.LocalRotation = Rotation.Euler(pitch, yaw, roll);
        }
    }

    /// <summary>0 before, rising to 1 half way through, back to 0 at the end of a move of <paramref name="length"/> seconds.</summary>
    static float Pulse(float since, float length) => since < 0f || since > length ? 0f : MathF.Sin(since / length * MathF.PI);

    static float Ease(float t) => t * t * (3f - 2f * t);
}
