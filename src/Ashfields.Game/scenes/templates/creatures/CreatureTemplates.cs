/*
 * Builds the zombie, deer and wolf templates and registers them by name on a world. Register
 * passes a builder for each name to Add, which runs it only if the name is still free. Each
 * builder starts from Root for the parts all creatures share, adds its character component and
 * settings, then the AI, body, pose and loot. The level must call Register before it fetches a
 * template by name; MakeSpawnable separately announces the same names to the network manager,
 * called from CreatureRoster when it starts.
 */
using System.Numerics;
using Ashfields.Engine.Audio;
using Ashfields.Engine.Core;
using Ashfields.Engine.Mathematics;
using Ashfields.Engine.Physics;
using Ashfields.Engine.Rendering;
using Ashfields.Game.Bodies;
using Ashfields.Game.Character;
using Ashfields.Game.Combat;
using Ashfields.Game.Creatures;
using Ashfields.Game.Inventory;
using Ashfields.Game.Items;
using Ashfields.Net;

namespace Ashfields.Game.Scenes.Templates.Creatures;

/// <summary>
/// The creatures of the level, built of primitives with hit boxes on their parts: a shambling walker and a
/// fast runner zombie, a deer that flees and a wolf that bites. Each carries its numbers, voice and loot.
/// </summary>
public static class CreatureTemplates
{
    public const string Walker = "ZombieWalker";
    public const string Runner = "ZombieRunner";
    public const string Deer = "Deer";
    public const string Wolf = "Wolf";
    public const string EnemyTag = "Enemy";
    public const string AnimalTag = "Animal";

    /// <summary>
    /// MakeSpawnable walks this list, but Register names its creatures one by one. A new creature
    /// has to be added in both places, or it will be built without being announced to the network,
    /// or the reverse.
    /// </summary>
    public static readonly string[] All = [Walker, Runner, Deer, Wolf];


    /// <summary>Registers every creature on <paramref name="world"/> (once; a template registered earlier stays).</summary>
    public static void Register(World world)
    {
        // CreateTemplate takes no world argument, so the builders run while this world is entered;
        // the using declaration ends that when the method returns.
        using var _ = world.Enter();
        Add(world, Walker, () => Zombie(Walker, runner: false));
        Add(world, Runner, () => Zombie(Runner, runner: true));
        Add(world, Deer, BuildDeer);
        Add(world, Wolf, BuildWolf);
    }

    /// <summary>Every creature may be spawned by the network.</summary>
    public static void MakeSpawnable(NetworkManager network)
    {
        // Only names are sent, so this does not build or look up any template.
        foreach (var name in All)
        {
            network.RegisterSpawnable(name);
        }
    }

    /// <summary>
    /// Takes a builder instead of a finished object, so a repeated Register creates no spare bodies
    /// for names already taken.
    /// </summary>
    static void Add(World world, string name, Func<GameObject> build)
    {
        if (world.GetTemplate(name) == null)
        {
            world.RegisterTemplate(name, build());
        }
    }

    // ---------------------------------------------------------------- zombies

    static GameObject Zombie(string name, bool runner)
    {
        // The default MotorPreset is also the player's standing one, so zombies have the player's
        // standing height, radius and centre.
        var root = Root(name, EnemyTag, new MotorPreset(), 0.4f);
        var zombie = root.AddComponent<HumanCharacter>();
        zombie.Inimigo = true;
        zombie.VidaMaximaInimigo = runner ? 60 : 110;
        zombie.Damage = runner ? (byte)8 : (byte)14;
        // reach from its feet to a player standing against it, and the blow's ray from its chest past the player's
        zombie.PrimaryWeaponDistance = 1.5f;
        zombie.DamageLength = 1.6f;
        zombie.DamageOffset = new Vector3(0f, 1.25f, 0f);
        // The player's standing MoveSpeedMax is 4.5: a runner at 4.6 is slightly faster, a walker
        // at 1.5 much slower. Changing either side shifts that balance.
        zombie.MovementPreset = [runner ? new BodyStatePreset { MoveSpeed = 1.6f, MoveSpeedMax = 4.6f } : new BodyStatePreset { MoveSpeed = 0.9f, MoveSpeedMax = 1.5f }];
        zombie.SoundIdle = [runner ? CreatureVoice.Shriek : CreatureVoice.Groan];
        zombie.DamageSound = [CreatureVoice.Thud];
        zombie.SoundPain = [CreatureVoice.Pain];
        Character(zombie);

        var ai = root.AddComponent<AICharacterController>();
        ai.TargetTag = [CharacterSystem.PlayerTag];
        // a walker hears the living from afar and shambles after them; a runner rushes at any distance
        ai.DistanceMoveTo = runner ? 70f : 130f;
        ai.RushMode = runner;
        ai.BrutalMode = true; // a zombie at arm's length always strikes; its moods only colour its wandering
        ai.RunWhenHunting = true;
        // The delay offsets the damage set above: 14 over 1.3 is about 10.8 for a walker, 8 over
        // 0.8 is 10 for a runner, so the two stay close.
        ai.AttackDelay = runner ? 0.8f : 1.3f;
        ai.TurnSpeed = runner ? 9f : 5f;
        ai.PatrolRange = 12f;
        ai.IdleSoundDelay = runner ? 8f : 12f;

        // Ids and counts are written in matching order, so KT13 stands opposite 6. Keep both
        // arrays the same length when adding an item.
        Loot(root, runner ? 0.6f : 0.8f, ["KT38", "KT8", "KT13", "KT10"], [2, 1, 6, 1]);
        HumanBody.Build(root.Transform, runner ? BodyLooks.Runner : BodyLooks.Walker, hitBoxes: true);
        var pose = root.AddComponent<HumanoidPose>();
        // Repeats the MoveSpeedMax of the movement preset above; change the two together so the
        // pose keeps pace with the real speed.
        pose.RunSpeed = runner ? 4.6f : 1.5f;
        pose.ArmsOut = runner ? -45f : -80f;
        pose.Hunch = runner ? 8f : 16f;
        pose.Limp = runner ? 0f : 0.45f;
        return root;
    }

    // ---------------------------------------------------------------- animals

    static GameObject BuildDeer()
    {
        // The centre is half the height (0.65 of 1.3), which puts the bottom of the capsule at the
        // object's origin, where the feet stand. The wolf keeps the same rule with 0.5 of 1.0.
        var root = Root(Deer, AnimalTag, new MotorPreset { Height = 1.3f, Redius = 0.35f, Center = new(0f, 0.65f, 0f) }, 0.5f);
        var deer = root.AddComponent<AnimalCharacter>();
        deer.VidaMaximaInimigo = 45;
        // No damage and no reach go with FleeMode below: the deer runs from its target instead of
        // striking it.
        deer.Damage = 0;
        deer.PrimaryWeaponDistance = 0f;
        // At 6 the deer's top speed is above both the wolf's 5.2 and the standing player's 4.5.
        deer.MovementPreset = [new BodyStatePreset { MoveSpeed = 1.1f, MoveSpeedMax = 6f }];
        deer.SoundIdle = [CreatureVoice.Bleat];
        deer.SoundPain = [CreatureVoice.Bleat];
        Character(deer);
        var ai = root.AddComponent<AICharacterController>();
        ai.TargetTag = [CharacterSystem.PlayerTag];
        ai.FleeMode = true;
        ai.RunWhenHunting = true;
        ai.DistanceMoveTo = 16f;
        ai.PatrolRange = 15f;
        ai.TurnSpeed = 8f;
        Quadruped(root, AnimalShape.Deer);
        Loot(root, 1f, ["KT36", "KT38"], [2, 2]);
        return root;
    }

    static GameObject BuildWolf()
    {
        var root = Root(Wolf, AnimalTag, new MotorPreset { Height = 1.0f, Redius = 0.33f, Center = new(0f, 0.5f, 0f) }, 0.45f);
        var wolf = root.AddComponent<AnimalCharacter>();
        wolf.VidaMaximaInimigo = 70;
        wolf.Damage = 12;
        wolf.PrimaryWeaponDistance = 1.5f;
        wolf.DamageLength = 1.2f;
        // The blow starts at 0.7, lower than a zombie's 1.25, to suit a body only 1.0 high.
        wolf.DamageOffset = new Vector3(0f, 0.7f, 0.5f);
        wolf.DamageDirection = 0.3f;
        wolf.StandAttackDuration = 0.4f;
        wolf.MovementPreset = [new BodyStatePreset { MoveSpeed = 1.3f, MoveSpeedMax = 5.2f }];
        wolf.SoundIdle = [CreatureVoice.Growl];
        wolf.DamageSound = [CreatureVoice.Thud];
        wolf.SoundPain = [CreatureVoice.Pain];
        Character(wolf);
        var ai = root.AddComponent<AICharacterController>();
        ai.TargetTag = [CharacterSystem.PlayerTag];
        ai.RunWhenHunting = true;
        // Set here as for zombies, while the deer leaves it alone and sets FleeMode instead.
        ai.BrutalMode = true;
        ai.DistanceMoveTo = 28f;
        ai.AttackDelay = 1f;
        ai.TurnSpeed = 9f;
        ai.PatrolRange = 20f;
        Quadruped(root, AnimalShape.Wolf);
        Loot(root, 1f, ["KT36", "KT38"], [1, 2]);
        return root;
    }

    /// <summary>A four-legged body of <paramref name="shape"/>, posed by code.</summary>
    static void Quadruped(GameObject root, AnimalShape shape)
    {
        var pose = root.AddComponent<CreaturePose>();
        // One value serves both animals and lies just under their top speeds of 6 and 5.2, unlike
        // the zombies' pose, which matches each kind exactly.
        pose.RunSpeed = 5f;
        pose.StrideRate = 1.1f;
        AnimalBody.Build(root.Transform, shape, hitBoxes: true);
    }

    // ---------------------------------------------------------------- shared pieces

    static GameObject Root(string name, string tag, MotorPreset stand, float shadow)
    {
        // Controller and motor are both fed from the same preset, so their sizes agree from the
        // start. Creatures get this single stance, where the player has three.
        var root = GameObject.CreateTemplate(name);
        root.Tag = tag;
        root.AddComponent<NetworkIdentity>();
        var controller = root.AddComponent<CharacterController>();
        controller.Height = stand.Height;
        controller.Radius = stand.Redius;
        controller.Center = stand.Center;
        controller.StepOffset = 0.35f;
        root.AddComponent<CharacterMotor>().MotorPresets = [stand];
        root.AddComponent<AudioSource>();
        root.AddComponent<BlobShadow>().Radius = shadow;
        return root;
    }

    /// <summary>Creature settings every kind shares: its place goes out five times a second and it goes a while after death.</summary>
    static void Character(CharacterSystem character)
    {
        character.isSeeAround = true;
        character.SendRate = 5f;
        // The player's template sets this to false, because a dead player stays in the level to be
        // revived or respawned.
        character.DestroyOnDead = true;
    }

    /// <summary>
    /// The drop's settings and the item ids sit on two components, so both are added here together.
    /// Animals pass a rate of 1, zombies 0.8 or 0.6.
    /// </summary>
    static void Loot(GameObject root, float rate, string[] ids, int[] counts)
    {
        var drop = root.AddComponent<ItemDropAfterDead>();
        drop.DropRate = rate;
        drop.DropNum = counts;
        drop.Offset = new Vector3(0f, 0.15f, 0f);
        root.AddComponent<CreatureLoot>().ItemIds = ids;
    }

    static Transform Node(string name, Transform parent, Vector3 at) => PlayerTemplate.Node(name, parent, at);

    static MeshRenderer Part(string name, Transform parent, PrimitiveType shape, Color color, Vector3 at, Vector3 size, bool hitBox = false) =>
        PlayerTemplate.Part(name, parent, shape, color, at, size, hitBox);
}
