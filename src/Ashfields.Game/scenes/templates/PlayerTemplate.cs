using System.Numerics;
using Ashfields.Engine.Audio;
using Ashfields.Engine.Core;
using Ashfields.Engine.Mathematics;
using Ashfields.Engine.Physics;
using Ashfields.Engine.Rendering;
using Ashfields.Game.Audio;
using Ashfields.Game.Character;
using Ashfields.Game.Combat;
using Ashfields.Game.Equipment;
using Ashfields.Game.Equipping;
using Ashfields.Game.Inventory;
using Ashfields.Game.Items;
using Ashfields.Game.Living;
using Ashfields.Game.Vehicles;
using Ashfields.Game.Weapons;
using Ashfields.Net;

namespace Ashfields.Game.Scenes.Templates;

/// <summary>
/// The player's character: a survivor built of primitives standing on its feet at the object's origin, with
/// hit boxes on its parts, named sockets for worn and held items, a first-person camera at eye height that
/// only the local player's copy switches on, a blob shadow, and the character's components.
/// </summary>
public static class PlayerTemplate
{
    public const string Name = "PlayerCharacter";

    // children the rest of the game finds by name
    public const string Body = "Body";
    public const string Head = "Head";
    public const string Chest = "Chest";
    public const string LeftArm = "LeftArm";
    public const string RightArm = "RightArm";
    public const string LeftLeg = "LeftLeg";
    public const string RightLeg = "RightLeg";
    public const string LeftHand = "LeftHand";
    public const string RightHand = "RightHand";
    public const string View = "FPSCamera";
    public const string ViewHands = "FPSHands";

    /// <summary>Socket object name of each kind of equipment: the kind's name followed by "Socket".</summary>
    public static string SocketName(EquipType kind) => kind + "Socket";

    static readonly Color Skin = new(0.62f, 0.5f, 0.42f);
    static readonly Color Jacket = new(0.36f, 0.4f, 0.3f); // dry green
    static readonly Color Trousers = new(0.33f, 0.33f, 0.32f); // ash grey
    static readonly Color Boots = new(0.4f, 0.26f, 0.17f); // rust brown
    static readonly Color Sleeve = new(0.31f, 0.35f, 0.26f);

    /// <summary>Builds the template and registers it on <paramref name="world"/> under <see cref="Name"/>.</summary>
    public static GameObject Register(World world)
    {
        using var _ = world.Enter();
        var root = GameObject.CreateTemplate(Name);
        root.Tag = CharacterSystem.PlayerTag;
        root.AddComponent<NetworkIdentity>();

        var controller = root.AddComponent<CharacterController>();
        var stand = new MotorPreset();
        controller.Height = stand.Height;
        controller.Radius = stand.Redius;
        controller.Center = stand.Center;
        controller.StepOffset = 0.35f;

        var motor = root.AddComponent<CharacterMotor>();
        motor.MotorPresets =
        [
            stand,
            new MotorPreset { Height = 1.2f, Center = new(0f, 0.6f, 0f), FPSCamOffset = new(0f, 1.0f, 0f) },
            new MotorPreset { Height = 0.6f, Redius = 0.28f, Center = new(0f, 0.3f, 0f), FPSCamOffset = new(0f, 0.4f, 0f) },
        ];

        root.AddComponent<AudioSource>();
        root.AddComponent<Footsteps>();
        var character = root.AddComponent<CharacterSystem>();
        character.MovementPreset =
        [
            new BodyStatePreset { MoveSpeed = 2f, MoveSpeedMax = 4.5f },
            new BodyStatePreset { MoveSpeed = 1f, MoveSpeedMax = 1.5f, FPSCameraMinY = -70f, FPSCameraMaxY = 80f },
            new BodyStatePreset { MoveSpeed = 0.5f, MoveSpeedMax = 0.7f, FPSCameraMinY = -20f, FPSCameraMaxY = 40f },
        ];
        // a dead player stays in the level: the after-death page revives it, respawns it or ends the game
        character.DestroyOnDead = false;
        root.AddComponent<CharacterLiving>();
        root.AddComponent<CharacterInventory>();
        root.AddComponent<InventorySync>().EquipStarter = true;
        root.AddComponent<SlotMoves>();
        root.AddComponent<Economy.CoinPickup>();
        root.AddComponent<CharacterEquipping>();
        root.AddComponent<CharacterItemDroper>();
        root.AddComponent<CharacterCombat>();
        root.AddComponent<Shop.WornSkin>();
        // a machete in the hands, a pistol with a few rounds, a little food and water, an axe for wood
        var kit = root.AddComponent<StarterKit>();
        kit.ItemIds = ["KT23", "KT1", "KT13", "KT10", "KT9", "KT5"];
        kit.Counts = [1, 1, 24, 2, 2, 1];
        var shadow = root.AddComponent<BlobShadow>();
        shadow.Radius = 0.45f;

        root.AddComponent<CharacterInteraction>();
        root.AddComponent<CharacterPlacing>();
        root.AddComponent<Crafting.CharacterCrafting>();
        root.AddComponent<BodyFlinch>().BodyName = Body;
        var fps = root.AddComponent<FPSController>();
        var effects = root.AddComponent<ShotEffects>();
        effects.Hand = BuildBody(root.Transform, fps);
        fps.View = BuildView(root.Transform, stand.FPSCamOffset);
        root.AddComponent<FPSInputController>();
        // a seat in a car takes the controller's walking keys while the character sits in it
        root.AddComponent<CharacterDriver>();

        world.RegisterTemplate(Name, root);
        return root;
    }

    /// <summary>The body with its hit boxes and sockets; returns the hand that holds a gun.</summary>
    static Transform BuildBody(Transform root, FPSController fps)
    {
        var body = Node(Body, root, Vector3.Zero);

        var leftLeg = Node(LeftLeg, body, new(-0.11f, 0.9f, 0f));
        Part("LeftThigh", leftLeg, PrimitiveType.Cube, Trousers, new(0f, -0.42f, 0f), new(0.17f, 0.84f, 0.19f), hitBox: true);
        Part("LeftBoot", leftLeg, PrimitiveType.Cube, Boots, new(0f, -0.86f, 0.04f), new(0.18f, 0.08f, 0.27f));
        Socket(EquipType.Foot, leftLeg, new(0f, -0.86f, 0.04f));

        var rightLeg = Node(RightLeg, body, new(0.11f, 0.9f, 0f));
        Part("RightThigh", rightLeg, PrimitiveType.Cube, Trousers, new(0f, -0.42f, 0f), new(0.17f, 0.84f, 0.19f), hitBox: true);
        Part("RightBoot", rightLeg, PrimitiveType.Cube, Boots, new(0f, -0.86f, 0.04f), new(0.18f, 0.08f, 0.27f));

        var chest = Part(Chest, body, PrimitiveType.Cube, Jacket, new(0f, 1.2f, 0f), new(0.46f, 0.6f, 0.26f), hitBox: true);
        Socket(EquipType.Armor, body, chest.Transform.LocalPosition);
        Socket(EquipType.BackPack, body, new(0f, 1.25f, -0.2f));
        Socket(EquipType.PrimaryGun, body, new(0.08f, 1.3f, -0.17f), 0f, 0f, 35f);
        Socket(EquipType.SecondaryGun, body, new(0.27f, 0.9f, 0f));
        Socket(EquipType.MeleeWeapon, body, new(-0.27f, 0.9f, 0f));
        Socket(EquipType.Grenade, body, new(-0.18f, 0.95f, 0.14f));

        var head = Part(Head, body, PrimitiveType.Sphere, Skin, new(0f, 1.66f, 0f), new(0.26f, 0.3f, 0.27f), hitBox: true);
        head.GameObject.GetComponent<HitMark>()!.DamageMult = HitMark.HeadMult;
        Socket(EquipType.Head, body, new(0f, 1.78f, 0f));

        var leftHand = Arm(LeftArm, LeftHand, body, -1f);
        Socket(EquipType.Use, leftHand, Vector3.Zero);
        var rightHand = Arm(RightArm, RightHand, body, 1f);
        Socket(EquipType.PrimaryUse, rightHand, Vector3.Zero);
        return rightHand;
    }

    /// <summary>An arm hanging from its shoulder, with a hand at its end; returns the hand.</summary>
    static Transform Arm(string name, string hand, Transform body, float side)
    {
        var shoulder = Node(name, body, new(0.3f * side, 1.46f, 0f));
        Part(name + "Sleeve", shoulder, PrimitiveType.Cube, Sleeve, new(0f, -0.28f, 0f), new(0.13f, 0.58f, 0.14f), hitBox: true);
        var grip = Node(hand, shoulder, new(0f, -0.62f, 0.02f));
        Part(hand + "Palm", grip, PrimitiveType.Cube, Skin, Vector3.Zero, new(0.1f, 0.12f, 0.1f));
        return grip;
    }

    /// <summary>The first-person camera at eye height, with the hands it shows and the socket of the held item.</summary>
    static Transform BuildView(Transform root, Vector3 eye)
    {
        var view = GameObject.CreateTemplate(View);
        view.Tag = Camera.MainCameraTag;
        view.Transform.SetParent(root, false);
        view.Transform.LocalPosition = eye;
        var camera = view.AddComponent<Camera>();
        camera.FieldOfView = 65f;
        camera.NearClipPlane = 0.05f;
        camera.FarClipPlane = 180f; // past the fog's end nothing shows, so farther ground and trees are not drawn
        camera.Enabled = false; // switched on for the local player only
        view.AddComponent<AudioListener>().Enabled = false; // the local player hears from its own eyes alone

        var hands = Node(ViewHands, view.Transform, new(0f, -0.3f, 0.35f));
        Part("FPSLeftHand", hands, PrimitiveType.Cube, Sleeve, new(-0.2f, 0f, 0f), new(0.09f, 0.09f, 0.3f));
        Part("FPSRightHand", hands, PrimitiveType.Cube, Sleeve, new(0.2f, 0f, 0f), new(0.09f, 0.09f, 0.3f));
        Socket(EquipType.FPSItemView, hands, new(0.2f, 0.05f, 0.2f));
        return view.Transform;
    }

    /// <summary>An empty part of a body: a joint or a socket's place.</summary>
    internal static Transform Node(string name, Transform parent, Vector3 at, float pitch = 0f, float yaw = 0f, float roll = 0f)
    {
        var node = GameObject.CreateTemplate(name);
        node.Transform.SetParent(parent, false);
        node.Transform.LocalPosition = at;
        node.Transform.LocalRotation = Rotation.Euler(pitch, yaw, roll);
        return node.Transform;
    }

    /// <summary>An equipment socket of one kind, named after it.</summary>
    static void Socket(EquipType kind, Transform parent, Vector3 at, float pitch = 0f, float yaw = 0f, float roll = 0f) =>
        Node(SocketName(kind), parent, at, pitch, yaw, roll).GameObject.AddComponent<ItemSticker>().equipType = kind;

    /// <summary>A visible primitive; a hit box part also carries a box collider of its shape.</summary>
    internal static MeshRenderer Part(string name, Transform parent, PrimitiveType shape, Color color, Vector3 at, Vector3 size, bool hitBox = false)
    {
        var renderer = MeshRenderer.AddPart(parent.GameObject, name, Mesh.Primitive(shape), color, at, size);
        if (hitBox)
        {
            renderer.GameObject.AddComponent<BoxCollider>();
            renderer.GameObject.AddComponent<HitMark>();
        }
        return renderer;
    }
}
