using System.Numerics;
using Ashfields.Engine.Core;
using Ashfields.Engine.Mathematics;
using Ashfields.Engine.Physics;
using Ashfields.Engine.Rendering;
using Ashfields.Game.Bodies;
using Ashfields.Game.Equipment;
using Ashfields.Game.Equipping;
using Ashfields.Game.Inventory;
using Ashfields.Game.Items;
using Ashfields.Game.Weapons;
using Ashfields.Net;

namespace Ashfields.Game.Scenes.Templates.Items;

/// <summary>
/// The templates of every item kind, made once per world from the kind's look: the world item ("Item_KT5"),
/// the model worn on the body ("Equip_KT5"), the model held in first-person view ("Hand_KT5"), the empty
/// hands and the dead player's backpack.
/// </summary>
public static class ItemTemplates
{
    public const string BackpackName = "Backpack";
    public const string DefaultHandName = "Hand_Default";

    static readonly Color Canvas = new(0.4f, 0.36f, 0.26f);

    public static string WorldItemName(ItemData kind) => "Item_" + kind.ItemID;

    public static string EquipmentName(ItemData kind) => "Equip_" + kind.ItemID;

    public static string HandItemName(ItemData kind) => "Hand_" + kind.ItemID;

    /// <summary>The networked world item of a kind: a small model with a pick-up volume.</summary>
    public static GameObject WorldItem(World world, ItemData kind, int index) =>
        Ensure(world, WorldItemName(kind), root =>
        {
            root.Tag = Inventory.WorldItem.ItemTag;
            root.AddComponent<NetworkIdentity>();
            var item = root.AddComponent<Inventory.WorldItem>();
            item.ItemID = kind.ItemID;
            item.ItemIndex = index;
            item.Stack = kind.Stack;
            item.HideOnUse = kind.HideOnUse;
            item.SavePreviousUse = kind.SavePreviousUse;
            AddPickupVolume(root);
            var look = ItemLook.Of(kind);
            // lying on the ground: long things lie flat
            Part(root, "Model", look.Shape, look.Color, new Vector3(0, look.Size.Y / 2f, 0), look.Size);
        });

    /// <summary>The dead player's backpack lying in the world.</summary>
    public static GameObject Backpack(World world) =>
        Ensure(world, BackpackName, root =>
        {
            root.Tag = Inventory.WorldItem.ItemTag;
            root.AddComponent<NetworkIdentity>();
            root.AddComponent<ItemBackpack>();
            AddPickupVolume(root);
            Part(root, "Bag", PrimitiveType.Cube, Canvas, new Vector3(0, 0.2f, 0), new Vector3(0.45f, 0.4f, 0.3f));
            Part(root, "Flap", PrimitiveType.Cube, Color.Lerp(Canvas, Color.Black, 0.3f), new Vector3(0, 0.38f, 0.02f), new Vector3(0.46f, 0.06f, 0.28f));
        });

    /// <summary>The model of a kind worn in a socket of the body, with its equipment behaviour.</summary>
    public static GameObject Equipment(World world, ItemData kind) =>
        Ensure(world, EquipmentName(kind), root =>
        {
            var info = kind.ItemEquip ?? new ItemEquipInfo();
            ItemEquipment equipment = info.Kind switch
            {
                EquipBehaviourKind.Toggle => root.AddComponent<ItemToggleEquipment>(),
                EquipBehaviourKind.Weapon => root.AddComponent<ItemWeaponEquipment>(),
                _ => root.AddComponent<ItemEquipment>(),
            };
            equipment.itemType = info.itemType;
            equipment.AutoToggle = info.AutoToggle;
            equipment.AutoEquip = info.AutoEquip;
            equipment.UsingType = info.UsingType;
            equipment.Armor = info.Armor;
            equipment.InventoryPlus = info.InventoryPlus;
            var look = ItemLook.Of(kind);
            // what has a first-person model shows it in the body's hand too, bare of the view's own hands
            var worn = GameObject.CreateTemplate("Model");
            worn.Transform.SetParent(root.Transform, false);
            if (!HeldModels.Build(worn, kind.ItemID, hands: false))
            {
                Part(worn, "Shape", look.Shape, look.Color, Vector3.Zero, look.Size);
            }
            WeaponSounds.Give(root, equipment as SoundingEquipment, kind.ItemID);
            if (equipment is ItemToggleEquipment toggle)
            {
                var lamp = Part(root, "Light", PrimitiveType.Sphere, new Color(0.95f, 0.88f, 0.6f), new Vector3(0, 0, look.Size.Z / 2f), new Vector3(0.05f));
                toggle.ItemToggle = lamp.GameObject;
                toggle.IsActive = true;
            }
            else if (equipment is ItemWeaponEquipment weapon)
            {
                var flash = GameObject.CreateTemplate("MuzzleFX");
                var glow = flash.AddComponent<MeshRenderer>();
                glow.Mesh = Mesh.Primitive(PrimitiveType.Sphere);
                glow.Material = new Material(new Color(1f, 0.8f, 0.4f));
                flash.Transform.LocalScale = new Vector3(0.12f);
                flash.AddComponent<WeaponEffect>();
                weapon.MuzzleFX = flash;
                var muzzle = GameObject.CreateTemplate("EffectPoint");
                muzzle.Transform.SetParent(root.Transform, false);
                muzzle.Transform.LocalPosition = new Vector3(0, 0, look.Size.Z / 2f);
                weapon.EffectPoint = muzzle.Transform;
            }
        });

    /// <summary>The model of a kind held in the hands in first-person view; none for a kind that cannot be held.</summary>
    public static GameObject? HandItem(World world, ItemData kind, int index) =>
        kind.HandTool == HandToolKind.None
            ? null
            : Ensure(world, HandItemName(kind), root =>
            {
                var held = root.AddComponent<FPSItem>();
                held.ItemID = kind.ItemID;
                held.ItemIndex = index;
                held.Tool = kind.HandTool;
                if (WeaponTable.Gun(kind.ItemID) != null)
                {
                    root.AddComponent<FPSWeaponEquipment>();
                }
                else if (WeaponTable.Blade(kind.ItemID) != null)
                {
                    root.AddComponent<FPSBladeEquipment>();
                }
                else
                {
                    Tools.HandTools.Give(root, kind);
                }
                var model = GameObject.CreateTemplate("Model");
                model.Transform.SetParent(root.Transform, false);
                model.Transform.LocalPosition = new Vector3(0.2f, -0.15f, 0.42f);
                if (!HeldModels.Build(model, kind.ItemID))
                {
                    // a thing without a model of its own is held in the right hand
                    var look = ItemLook.Of(kind);
                    Part(model, "Shape", look.Shape, look.Color, Vector3.Zero, look.Size);
                    ViewHands.Grip(model, "RightGrip", new Vector3(0f, -look.Size.Y / 2f, -0.02f), 1f, GripStyle.Cup, BodyLooks.Of(0));
                }
                root.AddComponent<HeldMotion>();
            });

    /// <summary>The empty hands: two fists, striking as a melee weapon.</summary>
    public static GameObject DefaultHand(World world) =>
        Ensure(world, DefaultHandName, root =>
        {
            var hands = root.AddComponent<FPSItem>();
            hands.MeleeMode = true;
            hands.Tool = HandToolKind.Melee;
            // two fists raised before the chest
            ViewHands.Grip(root, "Left", new Vector3(-0.22f, -0.24f, 0.42f), -1f, GripStyle.Fist, BodyLooks.Of(0));
            ViewHands.Grip(root, "Right", new Vector3(0.22f, -0.24f, 0.42f), 1f, GripStyle.Fist, BodyLooks.Of(0));
        });

    static GameObject Ensure(World world, string name, Action<GameObject> build)
    {
        if (world.GetTemplate(name) is { } made)
        {
            return made;
        }
        using var _ = world.Enter();
        var root = GameObject.CreateTemplate(name);
        build(root);
        world.RegisterTemplate(name, root);
        return root;
    }

    static void AddPickupVolume(GameObject root)
    {
        var volume = root.AddComponent<SphereCollider>();
        volume.Radius = 0.4f;
        volume.IsTrigger = true;
    }

    static MeshRenderer Part(GameObject parent, string name, PrimitiveType shape, Color color, Vector3 localPosition, Vector3 scale)
    {
        var go = GameObject.CreateTemplate(name);
        var renderer = go.AddComponent<MeshRenderer>();
        renderer.Mesh = Mesh.Primitive(shape);
        renderer.Material = new Material(color);
        go.Transform.SetParent(parent.Transform, false);
        go.Transform.LocalPosition = localPosition;
        go.Transform.LocalScale = scale;
        return renderer;
    }
}
