using System.Numerics;
using Ashfields.Engine.Core;
using Ashfields.Engine.Mathematics;
using Ashfields.Engine.Rendering;
using Ashfields.Game.Bodies;

namespace Ashfields.Game.Equipment;

/// <summary>
/// The first-person models of the weapons, built by code from flat-shaded boxes and cylinders: each reads as
/// what it is at a glance (a pistol's grip and slide, a rifle's curved magazine and wooden stock, a
/// shotgun's pump and long barrel, a scope on the hunting rifle, a machete's long blade, an axe's head). The
/// model points along +z from its grip; a gun gets a "Muzzle" node at the end of its barrel. The hands that
/// hold it are part of the model ("RightGrip", "LeftGrip"), closed round its grip and fore-end.
/// </summary>
public static class HeldModels
{
    public const string MuzzleName = "Muzzle";

    static readonly Color Steel = new(0.23f, 0.24f, 0.25f);
    static readonly Color DarkSteel = new(0.13f, 0.13f, 0.14f);
    static readonly Color Wood = new(0.42f, 0.27f, 0.15f);
    static readonly Color Polymer = new(0.18f, 0.17f, 0.15f);
    static readonly Color Blade = new(0.62f, 0.64f, 0.64f);
    static readonly Color Rust = new(0.45f, 0.25f, 0.14f);
    static readonly Color Grip = new(0.2f, 0.14f, 0.1f);
    static readonly Color Rivet = new(0.7f, 0.66f, 0.55f);

    /// <summary>The hands' colours: the first kind's skin and sleeves.</summary>
    static readonly BodyLook Hands = BodyLooks.Of(0);

    /// <summary>
    /// Builds the model of <paramref name="itemID"/> under <paramref name="model"/>; false when the kind has none
    /// of its own. Without <paramref name="hands"/> it comes bare, for a body's own hand to hold.
    /// </summary>
    public static bool Build(GameObject model, string itemID, bool hands = true)
    {
        switch (itemID)
        {
            case "KT1":
                Pistol(model, hands);
                return true;
            case "KT0":
            case "KT4":
                Rifle(model, itemID == "KT4", hands);
                return true;
            case "KT2":
                Shotgun(model, hands);
                return true;
            case "KT3":
                ScopedRifle(model, hands);
                return true;
            case "KT23":
            case "KT6":
                Machete(model, itemID == "KT6" ? 0.55f : 1f, hands);
                return true;
            case "KT5":
                Axe(model, hands);
                return true;
            default:
                return false;
        }
    }

    static void Pistol(GameObject m, bool hands)
    {
        Box(m, "Slide", Steel, new(0f, 0.03f, 0.06f), new(0.045f, 0.05f, 0.2f));
        Box(m, "Frame", Polymer, new(0f, -0.005f, 0.05f), new(0.04f, 0.03f, 0.17f));
        Box(m, "Grip", Polymer, new(0f, -0.07f, -0.02f), new(0.04f, 0.12f, 0.055f), pitch: -15f);
        Box(m, "Guard", Polymer, new(0f, -0.035f, 0.04f), new(0.012f, 0.03f, 0.05f));
        Box(m, "Sight", DarkSteel, new(0f, 0.06f, 0.14f), new(0.01f, 0.012f, 0.012f));
        Box(m, "RearSight", DarkSteel, new(0f, 0.06f, -0.03f), new(0.03f, 0.012f, 0.01f));
        Box(m, "Hammer", DarkSteel, new(0f, 0.045f, -0.045f), new(0.012f, 0.02f, 0.015f), pitch: -30f);
        Muzzle(m, new(0f, 0.03f, 0.17f));
        Hand(hands, m, "RightGrip", new(0f, -0.06f, -0.02f), 1f, GripStyle.Wrap, Hands);
        Hand(hands, m, "LeftGrip", new(-0.045f, -0.085f, 0.0f), -1f, GripStyle.Cup, Hands);
    }

    static void Rifle(GameObject m, bool short_, bool hands)
    {
        float reach = short_ ? 0.75f : 1f;
        Box(m, "Receiver", Steel, new(0f, 0f, 0.05f), new(0.05f, 0.07f, 0.3f));
        Barrel(m, "Barrel", DarkSteel, new(0f, 0.01f, 0.2f + 0.2f * reach), 0.022f, 0.4f * reach);
        Box(m, "Handguard", Wood, new(0f, -0.005f, 0.27f), new(0.055f, 0.05f, 0.18f * reach));
        Box(m, "Magazine", Polymer, new(0f, -0.09f, 0.1f), new(0.035f, 0.13f, 0.06f), pitch: 20f);
        Box(m, "Grip", Polymer, new(0f, -0.07f, -0.04f), new(0.035f, 0.09f, 0.045f), pitch: -20f);
        Box(m, "Stock", short_ ? Polymer : Wood, new(0f, -0.02f, -0.2f), new(0.045f, 0.08f, 0.24f));
        Box(m, "FrontSight", DarkSteel, new(0f, 0.05f, 0.2f + 0.38f * reach), new(0.01f, 0.04f, 0.01f));
        Box(m, "RearSight", DarkSteel, new(0f, 0.045f, 0.0f), new(0.03f, 0.02f, 0.015f));
        Box(m, "ButtPlate", DarkSteel, new(0f, -0.02f, -0.325f), new(0.048f, 0.085f, 0.012f));
        Muzzle(m, new(0f, 0.01f, 0.2f + 0.4f * reach));
        Hand(hands, m, "RightGrip", new(0f, -0.07f, -0.04f), 1f, GripStyle.Wrap, Hands);
        Hand(hands, m, "LeftGrip", new(0f, -0.01f, 0.27f), -1f, GripStyle.Cup, Hands);
    }

    static void Shotgun(GameObject m, bool hands)
    {
        Box(m, "Receiver", Steel, new(0f, 0f, 0.02f), new(0.05f, 0.065f, 0.22f));
        Barrel(m, "Barrel", DarkSteel, new(0f, 0.015f, 0.42f), 0.03f, 0.62f);
        Barrel(m, "Tube", DarkSteel, new(0f, -0.025f, 0.36f), 0.024f, 0.48f);
        Box(m, "Pump", Wood, new(0f, -0.028f, 0.3f), new(0.055f, 0.045f, 0.16f));
        Box(m, "Stock", Wood, new(0f, -0.035f, -0.22f), new(0.05f, 0.085f, 0.28f), pitch: 6f);
        Box(m, "Wrist", Wood, new(0f, -0.045f, -0.05f), new(0.04f, 0.07f, 0.08f), pitch: -12f);
        Box(m, "Bead", Rivet, new(0f, 0.035f, 0.72f), new(0.01f, 0.01f, 0.01f));
        Muzzle(m, new(0f, 0.015f, 0.73f));
        Hand(hands, m, "RightGrip", new(0f, -0.06f, -0.05f), 1f, GripStyle.Wrap, Hands);
        Hand(hands, m, "LeftGrip", new(0f, -0.03f, 0.3f), -1f, GripStyle.Cup, Hands);
    }

    static void ScopedRifle(GameObject m, bool hands)
    {
        Box(m, "Receiver", Steel, new(0f, 0f, 0.05f), new(0.045f, 0.055f, 0.24f));
        Barrel(m, "Barrel", DarkSteel, new(0f, 0.01f, 0.5f), 0.02f, 0.6f);
        Box(m, "Forestock", Wood, new(0f, -0.02f, 0.3f), new(0.05f, 0.045f, 0.34f));
        Box(m, "Stock", Wood, new(0f, -0.035f, -0.22f), new(0.05f, 0.09f, 0.3f), pitch: 5f);
        Barrel(m, "Scope", DarkSteel, new(0f, 0.075f, 0.06f), 0.04f, 0.26f);
        Barrel(m, "ScopeLens", new Color(0.25f, 0.4f, 0.45f), new(0f, 0.075f, 0.195f), 0.046f, 0.012f);
        Box(m, "MountFront", DarkSteel, new(0f, 0.045f, 0.12f), new(0.015f, 0.025f, 0.02f));
        Box(m, "MountBack", DarkSteel, new(0f, 0.045f, 0f), new(0.015f, 0.025f, 0.02f));
        Box(m, "Bolt", Steel, new(0.035f, 0.015f, 0.02f), new(0.04f, 0.012f, 0.012f));
        Box(m, "BoltKnob", DarkSteel, new(0.06f, 0.01f, 0.02f), new(0.018f, 0.018f, 0.018f));
        Box(m, "Wrist", Wood, new(0f, -0.045f, -0.06f), new(0.04f, 0.07f, 0.08f), pitch: -12f);
        Muzzle(m, new(0f, 0.01f, 0.8f));
        Hand(hands, m, "RightGrip", new(0f, -0.06f, -0.06f), 1f, GripStyle.Wrap, Hands);
        Hand(hands, m, "LeftGrip", new(0f, -0.03f, 0.3f), -1f, GripStyle.Cup, Hands);
    }

    static void Machete(GameObject model, float length, bool hands)
    {
        // raised across the view, tip up and to the left, so the flat of the blade shows
        var m = Turned(model, "Raised", -40f, -38f, -25f);
        // a wooden grip with two rivets, a steel guard, and a long flat blade that widens towards a clipped tip
        Box(m, "Handle", Grip, new(0f, 0f, -0.01f), new(0.028f, 0.036f, 0.13f));
        Box(m, "Pommel", DarkSteel, new(0f, -0.004f, -0.08f), new(0.032f, 0.044f, 0.014f));
        Box(m, "RivetBack", Rivet, new(0f, 0f, -0.04f), new(0.031f, 0.01f, 0.01f));
        Box(m, "RivetFront", Rivet, new(0f, 0f, 0.02f), new(0.031f, 0.01f, 0.01f));
        Box(m, "Guard", DarkSteel, new(0f, -0.004f, 0.062f), new(0.036f, 0.07f, 0.012f));
        float l = 0.44f * length;
        Box(m, "Blade", Blade, new(0f, 0.004f, 0.07f + l * 0.35f), new(0.005f, 0.048f, l * 0.7f));
        Box(m, "Belly", Blade, new(0f, -0.003f, 0.07f + l * 0.82f), new(0.005f, 0.064f, l * 0.3f));
        Box(m, "Edge", new Color(0.8f, 0.82f, 0.82f), new(0f, -0.02f, 0.07f + l * 0.5f), new(0.006f, 0.008f, l), pitch: -1.5f);
        Box(m, "Tip", Blade, new(0f, 0.006f, 0.07f + l + 0.012f), new(0.005f, 0.045f, 0.04f), pitch: 38f);
        Box(m, "Spine", Rust, new(0f, 0.029f, 0.07f + l * 0.4f), new(0.007f, 0.005f, l * 0.8f));
        Hand(hands, m, "RightGrip", new(0f, 0f, -0.01f), 1f, GripStyle.Fist, Hands);
    }

    static void Axe(GameObject model, bool hands)
    {
        var m = Turned(model, "Raised", -30f, -20f, -10f);
        Box(m, "Haft", Wood, new(0f, 0f, 0.15f), new(0.03f, 0.035f, 0.5f));
        Box(m, "Head", Steel, new(0f, 0.03f, 0.38f), new(0.03f, 0.06f, 0.07f));
        Box(m, "Bit", Blade, new(0f, 0.09f, 0.38f), new(0.012f, 0.08f, 0.11f));
        Box(m, "Poll", DarkSteel, new(0f, -0.025f, 0.38f), new(0.032f, 0.03f, 0.05f));
        Box(m, "Wrap", Grip, new(0f, 0f, -0.04f), new(0.034f, 0.039f, 0.12f));
        Hand(hands, m, "RightGrip", new(0f, 0f, -0.06f), 1f, GripStyle.Fist, Hands);
        Hand(hands, m, "LeftGrip", new(0f, 0f, 0.14f), -1f, GripStyle.Fist, Hands);
    }

    /// <summary>A child the parts are built under, turned as the hands hold them; the model itself stays free for the held motion.</summary>
    static GameObject Turned(GameObject parent, string name, float pitch, float yaw, float roll)
    {
        var node = parent.IsTemplate ? GameObject.CreateTemplate(name) : new GameObject(name);
        node.Transform.SetParent(parent.Transform, false);
        node.Transform.LocalRotation = Rotation.Euler(pitch, yaw, roll);
        return node;
    }

    static void Hand(bool hands, GameObject m, string name, Vector3 at, float side, GripStyle style, BodyLook look)
    {
        if (hands)
        {
            ViewHands.Grip(m, name, at, side, style, look);
        }
    }

    static void Box(GameObject parent, string name, Color color, Vector3 at, Vector3 size, float pitch = 0f)
    {
        var part = MeshRenderer.AddPart(parent, name, Mesh.Primitive(PrimitiveType.Cube), color, at, size);
        part.Transform.LocalRotation = Rotation.Euler(pitch, 0f, 0f);
    }

    /// <summary>A cylinder lying along +z, centred at <paramref name="at"/>.</summary>
    static void Barrel(GameObject parent, string name, Color color, Vector3 at, float diameter, float length)
    {
        // the primitive stands along y and is 2 high
        var part = MeshRenderer.AddPart(parent, name, Mesh.Primitive(PrimitiveType.Cylinder), color, at, new Vector3(diameter, length / 2f, diameter));
        part.Transform.LocalRotation = Rotation.Euler(90f, 0f, 0f);
    }

    static void Muzzle(GameObject parent, Vector3 at)
    {
        var muzzle = parent.IsTemplate ? GameObject.CreateTemplate(MuzzleName) : new GameObject(MuzzleName);
        muzzle.Transform.SetParent(parent.Transform, false);
        muzzle.Transform.LocalPosition = at;
    }
}
