using System.Numerics;
using Ashfields.Engine.Audio;
using Ashfields.Engine.Core;
using Ashfields.Engine.Mathematics;
using Ashfields.Engine.Physics;
using Ashfields.Engine.Rendering;
using Ashfields.Game.Audio;
using Ashfields.Game.Bodies;
using Ashfields.Game.Character;
using Ashfields.Game.Combat;
using Ashfields.Game.Creatures;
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
    public const string Body = HumanBody.Body;
    public const string Head = HumanBody.Head;
    public const string Chest = HumanBody.Chest;
    public const string LeftArm = HumanBody.LeftArm;
    public const string RightArm = HumanBody.RightArm;
    public const string LeftLeg = HumanBody.LeftLeg;
    public const string RightLeg = HumanBody.RightLeg;
    public const string LeftHand = HumanBody.LeftHand;
    public const string RightHand = HumanBody.RightHand;
    public const string View = "FPSCamera";
    public const string ViewHands = "FPSHands";

    /// <summary>Socket object name of each kind of equipment: the kind's name followed by "Socket".</summary>
    public static string SocketName(EquipType kind) => kind + "Socket";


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
        var character = root.AddComponent<HumanCharacter>();
        character.Inimigo = false;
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
        root.AddComponent<Shop.ItemShopOrders>();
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
        effects.Hand = BuildBody(root.Transform);
        root.AddComponent<HumanoidPose>();
        fps.View = BuildView(root.Transform, stand.FPSCamOffset);
        root.AddComponent<FPSInputController>();
        root.AddComponent<DetectarObjetos_Tam>();
        // a seat in a car takes the controller's walking keys while the character sits in it
        root.AddComponent<CharacterDriver>();

        world.RegisterTemplate(Name, root);
        return root;
    }

    /// <summary>The body with its hit boxes and sockets; returns the hand that holds a gun.</summary>
    static Transform BuildBody(Transform root)
    {
        var body = HumanBody.Build(root, BodyLooks.Of(0), hitBoxes: true);
        var hips = body.Find(HumanBody.Hips)!;
        var spine = hips.Find(HumanBody.Spine)!;
        var neck = spine.Find(HumanBody.Neck)!;
        var leftHand = spine.Find(HumanBody.LeftArm + "/" + HumanBody.LeftElbow + "/" + HumanBody.LeftHand)!;
        var rightHand = spine.Find(HumanBody.RightArm + "/" + HumanBody.RightElbow + "/" + HumanBody.RightHand)!;
        var leftFoot = hips.Find(HumanBody.LeftLeg + "/" + HumanBody.LeftKnee + "/" + HumanBody.LeftFoot)!;

        // worn things ride the joints they hang from, so they move with the pose
        Socket(EquipType.Foot, leftFoot, new(0f, -0.04f, 0.04f));
        Socket(EquipType.Armor, spine, new(0f, 0.27f, 0f));
        Socket(EquipType.BackPack, spine, new(0f, 0.32f, -0.2f));
        Socket(EquipType.PrimaryGun, spine, new(0.08f, 0.38f, -0.16f), 0f, 0f, 35f);
        Socket(EquipType.SecondaryGun, hips, new(0.23f, -0.02f, 0f));
        Socket(EquipType.MeleeWeapon, hips, new(-0.23f, -0.02f, 0f));
        Socket(EquipType.Grenade, hips, new(-0.16f, 0.02f, 0.12f));
        Socket(EquipType.Head, neck, new(0f, 0.33f, 0f));
        Socket(EquipType.Use, leftHand, new(0f, -0.06f, 0.02f));
        Socket(EquipType.PrimaryUse, rightHand, new(0f, -0.06f, 0.02f));
        return rightHand;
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
        // the hands themselves come with what they hold (the held model, or the empty hands)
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
