using System.Numerics;
using Ashfields.Engine.Core;
using Ashfields.Engine.Diagnostics;
using Ashfields.Engine.Mathematics;
using Ashfields.Engine.Physics;
using Ashfields.Engine.Terrain;
using Ashfields.Game.Character;
using Ashfields.Game.Core;
using Ashfields.Game.Living;
using TerrainComponent = Ashfields.Engine.Terrain.Terrain;

namespace Ashfields.Game.Creatures;

/// <summary>
/// Steers a zombie or an animal on the server: hunts the nearest live object of its target tags, walks to it
/// (round huts through their doorways, round trees and rocks), turns to face it, strikes when close, jumps
/// over what blocks its feet and wanders round its home point when it has nothing to hunt. Every peer plays
/// the idle sounds; everything else follows the host's copy.
/// </summary>
public sealed class AICharacterController : Behaviour
{
    /// <summary>How far ahead the foot ray looks for something to jump over.</summary>
    const float JumpProbe = 1f;

    /// <summary>Frames of a mood at 60 frames a second: moods are counted in seconds.</summary>
    const float MoodFrame = 1f / 60f;

    public List<string> TargetTag = [CharacterSystem.PlayerTag];
    public GameObject? ObjectTarget;
    public Vector3 PositionTarget;
    public CharacterSystem? character;
    public float DistanceAttack = 2f;
    public float DistanceMoveTo = 20f;
    public float TurnSpeed = 10f;
    public bool BrutalMode;

    /// <summary>Hunts a target at any distance, and keeps it however far it goes.</summary>
    public bool RushMode;

    /// <summary>Runs away from what it would hunt instead of striking it (a timid animal).</summary>
    public bool FleeMode;

    /// <summary>Runs (its body state's top speed) while it hunts or flees.</summary>
    public bool RunWhenHunting;

    public float PatrolRange = 10f;
    public Vector3 positionTemp;

    /// <summary>Seconds left in the current mood.</summary>
    public float aiTime;

    public int aiState;
    public float attackTemp;
    public float AttackDelay = 0.5f;
    public float IdleSoundDelay = 10f;
    public float jumpTemp;
    public float jumpTime;
    public float soundTime;
    public float soundTimeDuration;

    /// <summary>Upper bound of the pause between jumps, tenths of a second; zero or less never waits.</summary>
    public int JumpRate = 20;

    public AIManager? AImange;
    public Vector3 targetDirectiom;

    /// <summary>Beyond this distance from every player a creature sleeps (past where any client is sent it).</summary>
    public float SleepDistance = 170f;

    /// <summary>
    /// Farther than this from every player a creature walks the level's ground directly instead of through
    /// its body's collisions, which costs a tenth as much; nearer, every wall and tree holds it.
    /// </summary>
    public float NearDistance = 30f;

    /// <summary>
    /// Farther than this from every player, clients are sent the creature about once a second: it thinks and
    /// steps every <see cref="DistantLookInterval"/> instead of twenty times a second.
    /// </summary>
    public float DistantDistance = 60f;

    /// <summary>Seconds between the thoughts and steps of a creature beyond <see cref="DistantDistance"/> of every player.</summary>
    public float DistantLookInterval = 0.25f;

    /// <summary>The ground it walks when no player is near; none in a level without terrain.</summary>
    TerrainComponent? ground;

    bool Coarse => ground != null && AImange != null;

    /// <summary>The target stands within the attack range (on the server).</summary>
    public bool InReach { get; private set; }

    /// <summary>Times this creature struck (on the server).</summary>
    public int Attacks { get; private set; }

    /// <summary>
    /// Seconds between its looks ahead (for something to jump over or step round): rays are the dearest part
    /// of its thinking, and a few frames between looks change nothing at a creature's pace.
    /// </summary>
    public float LookInterval = 0.05f;

    /// <summary>Spreads the creatures' looks over the frames between them.</summary>
    static int lookPhase;

    float lookLeft;

    /// <summary>This creature's share of <see cref="DistantLookInterval"/> (0.8 to 1.2): distant creatures drift apart instead of looking on the same frames.</summary>
    float distantPace = 1f;
    float sinceThought;

    /// <summary>The time this step of its thinking covers (a frame, or the frames since a far creature's last step).</summary>
    float stepTime;

    readonly CreaturePath path = new();
    ICreatureBody? body;
    CreatureDice dice = CreatureDice.Shared;
    DamageManager? targetLife;

    float Now => (float)World!.Clock.Time;

    /// <summary>The steering runs here: on the server, or in a world without a network.</summary>
    bool Steers => character.IsAlive() && (character!.IsServer || character.NetId == 0);

    protected override void Start()
    {
        character = GetComponent<CharacterSystem>();
        body = character as ICreatureBody;
        dice = CreatureDice.Of(World);
        positionTemp = Transform.Position;
        PositionTarget = positionTemp;
        int phase = lookPhase++;
        lookLeft = LookInterval * (phase % 3) / 3f;
        distantPace = 0.8f + 0.4f * (phase * 7 % 10) / 10f;
        aiState = 0;
        attackTemp = jumpTemp = soundTime = Now;
        soundTimeDuration = dice.Range(0f, IdleSoundDelay);
        ground = World!.FindObjectOfType<TerrainComponent>();
        if (character != null && Steers)
        {
            character.NetID = -1;
        }
    }

    protected override void Update()
    {
        if (!character.IsAlive())
        {
            return;
        }
        float now = Now;
        if (now > soundTime + soundTimeDuration)
        {
            body?.PlayIdleSound();
            soundTimeDuration = dice.Range(0f, IdleSoundDelay);
            soundTime = now;
        }
        if (!Steers || !character!.IsAlive || character.HP == 0)
        {
            return;
        }
        ReleaseJumpOnceOffTheGround();
        AImange = Drova.aiManager;
        // with no player near enough to see it, a creature stands still and costs nothing
        if (AImange != null && !AImange.IsPlayerAround(Transform.Position, SleepDistance))
        {
            character.isServerControl = false;
            return;
        }
        var position = Transform.Position;
        float frame = World!.Clock.DeltaTime;
        // far from every player it thinks and steps only when it looks, by the time since its last step: no
        // client sees it closely enough to tell, and each step re-poses its body and hit boxes; farther still,
        // where clients hear of it once a second, it looks a few times a second
        bool far = Coarse && !AImange!.IsPlayerAround(position, NearDistance);
        bool distant = far && !AImange!.IsPlayerAround(position, DistantDistance);
        sinceThought += frame;
        lookLeft = MathF.Min(lookLeft - frame, distant ? DistantLookInterval * distantPace : LookInterval);
        bool look = lookLeft <= 0f;
        if (look)
        {
            lookLeft = distant ? DistantLookInterval * distantPace : LookInterval;
        }
        if (far && !look)
        {
            character.isServerControl = false;
            return;
        }
        float dt = far ? sinceThought : frame;
        sinceThought = 0f;
        stepTime = dt;
        character.isServerControl = true;
        DistanceAttack = character.PrimaryWeaponDistance;

        var goal = path.Next(World, position, PositionTarget, ObjectTarget, dt, look);
        targetDirectiom = goal - position;
        targetDirectiom.Y = 0f;
        if (targetDirectiom.LengthSquared() > 1e-6f)
        {
            var facing = Rotation.LookRotation(Vector3.Normalize(targetDirectiom), Vector3.UnitY);
            Transform.Rotation = Quaternion.Slerp(Transform.Rotation, facing, MathX.Clamp01(TurnSpeed * dt));
        }
        if (look && !far)
        {
            // a far creature walks the ground itself, through nothing its motor could jump
            JumpOverObstacles(now);
        }

        if (ObjectTarget == null || !ObjectTarget.IsAlive())
        {
            ObjectTarget = null;
            ChooseTarget(position);
            if (aiState == 0)
            {
                Wander(dice.Range(10, 200));
            }
            else
            {
                CountMood(200);
            }
        }
        else
        {
            Hunt(position, now);
        }
        character.Sprint = RunWhenHunting && ObjectTarget != null;
        // in reach it stands and strikes, facing its target, instead of shoving it along
        var next = InReach ? position : path.Next(World, position, Approach(position), ObjectTarget, 0f);
        if (far)
        {
            WalkOnTheGround(position, next, dt);
        }
        else
        {
            character.isServerControl = true;
            character.MoveToPosition(next);
        }
    }

    /// <summary>Where it walks: short of its target by half its reach, so it slows before their bodies meet.</summary>
    Vector3 Approach(Vector3 position)
    {
        if (ObjectTarget == null || FleeMode)
        {
            return PositionTarget;
        }
        var way = (PositionTarget - position) with { Y = 0f };
        float length = way.Length();
        float shortBy = DistanceAttack * 0.5f;
        return length > shortBy ? PositionTarget - way / length * shortBy : position;
    }

    /// <summary>With its body's motor at rest, a step toward <paramref name="next"/> at its speed, on the ground.</summary>
    void WalkOnTheGround(Vector3 position, Vector3 next, float dt)
    {
        character!.isServerControl = false;
        var way = (next - position) with { Y = 0f };
        float length = way.Length();
        float step = MathF.Min(length, character.GetCurrentMoveSpeed() * character.spdMovAtkMult * dt);
        var at = length > 1e-4f ? position + way / length * step : position;
        at.Y = ground!.SampleWorldHeight(at);
        if (at != position)
        {
            Transform.Position = at; // a creature standing still leaves its colliders be
        }
    }

    void Hunt(Vector3 position, float now)
    {
        InReach = false;
        if (!IsLive(targetLife))
        {
            Drop();
            return;
        }
        var at = ObjectTarget!.Transform.Position;
        CountMood(100);
        float d = Vector3.Distance(position, at);
        if (FleeMode)
        {
            var away = position - at;
            away.Y = 0f;
            PositionTarget = position + (away.LengthSquared() > 1e-6f ? Vector3.Normalize(away) : Vector3.UnitX) * PatrolRange;
            if (d > DistanceMoveTo)
            {
                Drop();
            }
            return;
        }
        PositionTarget = at;
        if (d <= DistanceAttack)
        {
            InReach = true;
            if (aiState == 0 || BrutalMode)
            {
                Attack(at - position, now);
            }
        }
        else if (d > DistanceMoveTo && !RushMode)
        {
            Drop();
            if (aiState == 0)
            {
                aiState = 1;
                Wander(dice.Range(10, 500));
            }
        }
    }

    void Drop()
    {
        InReach = false;
        ObjectTarget = null;
        targetLife = null;
    }

    /// <summary>The nearest live object of the target tags in reach; a dead one anywhere in the list is passed over.</summary>
    void ChooseTarget(Vector3 position)
    {
        if (Drova.aiManager is not { } manager)
        {
            return;
        }
        ChooseFrom(manager, position);
        if (ObjectTarget != null)
        {
            Log.Info($"'{Name}' hunts '{ObjectTarget.Name}' from {Vector3.Distance(position, ObjectTarget.Transform.Position):0} m");
        }
    }

    void ChooseFrom(AIManager manager, Vector3 position)
    {
        float best = float.MaxValue;
        foreach (var tag in TargetTag)
        {
            if (manager.FindTargetTag(tag) is not { } collector)
            {
                continue;
            }
            foreach (var candidate in collector.Targets)
            {
                if (!candidate.IsAlive() || candidate == GameObject || candidate.GetComponent<DamageManager>() is not { } life || !IsLive(life))
                {
                    continue;
                }
                float d = Vector3.Distance(position, candidate.Transform.Position);
                if (d <= best && (d <= DistanceMoveTo || d <= DistanceAttack || RushMode))
                {
                    best = d;
                    ObjectTarget = candidate;
                    targetLife = life;
                }
            }
        }
    }

    static bool IsLive(DamageManager? life) => life.IsAlive() && life!.IsAlive && life.HP > 0;

    /// <summary>A new wander point within the patrol square round home, and a mood of that many frames.</summary>
    void Wander(int frames)
    {
        aiState = 1;
        aiTime = frames * MoodFrame;
        PositionTarget = positionTemp + new Vector3(dice.Range(-PatrolRange, PatrolRange), 0f, dice.Range(-PatrolRange, PatrolRange));
    }

    void CountMood(int longest)
    {
        if (aiTime <= 0f)
        {
            aiState = dice.Range(0, 4);
            aiTime = dice.Range(10, longest) * MoodFrame;
        }
        else
        {
            aiTime -= stepTime;
        }
    }

    /// <summary>Strikes at most every <see cref="AttackDelay"/> seconds, and never at a dead target.</summary>
    public void Attack(Vector3 direction, float now)
    {
        if (now <= attackTemp + AttackDelay || body == null || !IsLive(targetLife))
        {
            return;
        }
        attackTemp = now;
        Attacks++;
        body.Strike(direction);
        body.AttackAnimation();
    }

    /// <summary>Something at the creature's feet ahead (not itself, not what it hunts): jump, then wait a moment.</summary>
    void JumpOverObstacles(float now)
    {
        if (character!.Motor is not { } motor)
        {
            return;
        }
        var forward = Transform.Forward;
        forward.Y = 0f;
        if (forward.LengthSquared() < 1e-6f || !Blocked(Transform.Position + new Vector3(0f, 0.4f, 0f), Vector3.Normalize(forward), JumpProbe))
        {
            return;
        }
        if (now >= jumpTemp + jumpTime)
        {
            motor.inputJump = true;
            jumpTime = dice.Range(0, Math.Max(0, JumpRate)) * 0.1f;
            jumpTemp = now;
        }
        else
        {
            motor.inputJump = false;
        }
    }

    /// <summary>
    /// Lets go of the jump once its body rises off the ground: held on, it would spring up again at every landing.
    /// A jump pressed while falling stays held until the body lands and takes off.
    /// </summary>
    void ReleaseJumpOnceOffTheGround()
    {
        if (character!.Motor is { inputJump: true, grounded: false } motor && motor.CurrentVelocity.Y > 0f)
        {
            motor.inputJump = false;
        }
    }

    /// <summary>
    /// The nearest thing ahead within <paramref name="length"/>. The creature's own capsule holds the ray's
    /// origin and is not hit; the ground, bodies (its target, the crowd round it) do not count.
    /// </summary>
    bool Blocked(Vector3 origin, Vector3 direction, float length)
    {
        if (!Physics.Raycast(origin, direction, out var hit, length) || hit.Collider is not { } collider || !collider.GameObject.IsAlive())
        {
            return false;
        }
        var root = collider.Transform.Root.GameObject;
        return root != GameObject && !(collider is TerrainCollider && hit.TreeIndex < 0) && root.GetComponent<DamageManager>() == null;
    }
}
