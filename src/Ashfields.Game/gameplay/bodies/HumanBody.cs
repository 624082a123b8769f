using System.Collections.Concurrent;
using System.Numerics;
using Ashfields.Engine.Core;
using Ashfields.Engine.Mathematics;
using Ashfields.Engine.Physics;
using Ashfields.Engine.Rendering;
using Ashfields.Game.Combat;
using Ashfields.Game.Scenes.Level.Buildings;

namespace Ashfields.Game.Bodies;

/// <summary>
/// Builds a low-poly human standing on its feet at its parent's origin, one box per limb segment, under a tree
/// of joints that <see cref="HumanoidPose"/> turns: Body, Hips (pelvis and legs), Spine (chest and arms), Neck
/// (the skull, and the face and hair as one mesh per look); each leg has a knee and a foot, each arm an elbow and a hand. The same builder makes
/// players of every kind and skin, zombies and the shop's turning figure; <see cref="Paint"/> gives a built
/// body another look. Parts of one colour share one material, so a crowd of bodies stays a few materials.
/// </summary>
public static class HumanBody
{
    public const string Body = "Body";
    public const string Hips = "Hips";
    public const string Spine = "Spine";
    public const string Neck = "Neck";

    /// <summary>The chest part, a hit box.</summary>
    public const string Chest = "Chest";

    /// <summary>The skull part, the head's hit box.</summary>
    public const string Head = "Head";

    /// <summary>The neck, jaw, ears, face and hair: one mesh in the look's colours.</summary>
    public const string Face = "Face";

    public const string LeftArm = "LeftArm";
    public const string RightArm = "RightArm";
    public const string LeftElbow = "LeftElbow";
    public const string RightElbow = "RightElbow";
    public const string LeftHand = "LeftHand";
    public const string RightHand = "RightHand";
    public const string LeftLeg = "LeftLeg";
    public const string RightLeg = "RightLeg";
    public const string LeftKnee = "LeftKnee";
    public const string RightKnee = "RightKnee";
    public const string LeftFoot = "LeftFoot";
    public const string RightFoot = "RightFoot";

    /// <summary>Height of the hip joint above the feet, before the look's height scale.</summary>
    public const float HipHeight = 0.95f;

    enum Paints
    {
        Skin,
        SkinShade,
        Hair,
        Shirt,
        Sleeve,
        Trousers,
        Boots,
        Features,
    }

    // which colour of a look each named part wears; filled as parts are first built
    static readonly ConcurrentDictionary<string, Paints> partPaint = new();
    static readonly ConcurrentDictionary<Color, Material> materials = new();
    static readonly ConcurrentDictionary<BodyLook, Mesh> faces = new();

    /// <summary>The one material of a colour that every body part of that colour shares.</summary>
    public static Material Material(Color color) => materials.GetOrAdd(color, static c => new Material(c));

    /// <summary>
    /// Builds the body under <paramref name="root"/> and returns its top node ("Body"). With
    /// <paramref name="hitBoxes"/> the head, chest, pelvis and limbs carry box colliders and hit marks (the head
    /// ×4); a figure for a menu goes without.
    /// </summary>
    public static Transform Build(Transform root, BodyLook look, bool hitBoxes)
    {
        var body = Node(Body, root, Vector3.Zero);
        body.LocalScale = new Vector3(look.Height);
        float w = look.Build;
        var hips = Node(Hips, body, new(0f, HipHeight, 0f));
        Part(hips, "Pelvis", Paints.Trousers, look, new(0f, 0.02f, 0f), new(0.34f * w, 0.18f, 0.21f), hitBoxes);
        Part(hips, "Belt", Paints.Boots, look, new(0f, 0.1f, 0f), new(0.35f * w, 0.04f, 0.22f));
        Leg(hips, LeftLeg, LeftKnee, LeftFoot, -1f, look, hitBoxes);
        Leg(hips, RightLeg, RightKnee, RightFoot, 1f, look, hitBoxes);

        var spine = Node(Spine, hips, new(0f, 0.1f, 0f));
        Part(spine, Chest, Paints.Shirt, look, new(0f, 0.27f, 0f), new(0.42f * w, 0.5f, 0.24f), hitBoxes);
        Part(spine, "Collar", Paints.Sleeve, look, new(0f, 0.51f, 0.005f), new(0.26f * w, 0.05f, 0.2f));
        if (look.Ragged)
        {
            // torn hem and a wound: the clothes of the dead
            Part(spine, "HemLeft", Paints.Shirt, look, new(-0.12f * w, -0.02f, 0.09f), new(0.12f, 0.09f, 0.03f), pitch: 10f, roll: 14f);
            Part(spine, "HemRight", Paints.Sleeve, look, new(0.1f * w, -0.04f, -0.1f), new(0.14f, 0.1f, 0.03f), roll: -18f);
            Part(spine, "Wound", Paints.Features, look, new(0.09f * w, 0.33f, 0.125f), new(0.13f, 0.1f, 0.01f));
        }
        else
        {
            Part(spine, "Pocket", Paints.Sleeve, look, new(-0.11f * w, 0.36f, 0.125f), new(0.1f, 0.08f, 0.01f));
        }
        Arm(spine, LeftArm, LeftElbow, LeftHand, -1f, look, w, hitBoxes);
        Arm(spine, RightArm, RightElbow, RightHand, 1f, look, w, hitBoxes);

        var neck = Node(Neck, spine, new(0f, 0.54f, 0f));
        BuildHead(neck, look, hitBoxes);
        return body;
    }

    static void Leg(Transform hips, string name, string knee, string foot, float side, BodyLook look, bool hitBoxes)
    {
        var hip = Node(name, hips, new(0.1f * side * look.Build, -0.04f, 0f));
        Part(hip, name + "Thigh", Paints.Trousers, look, new(0f, -0.21f, 0f), new(0.15f, 0.44f, 0.17f), hitBoxes);
        var kneeJoint = Node(knee, hip, new(0f, -0.44f, 0f));
        Part(kneeJoint, name + "Shin", Paints.Trousers, look, new(0f, -0.19f, 0f), new(0.13f, 0.4f, 0.14f), hitBoxes);
        if (look.Ragged && side > 0f)
        {
            Part(kneeJoint, name + "Tatter", Paints.Skin, look, new(0.02f, -0.2f, 0.072f), new(0.07f, 0.12f, 0.01f));
        }
        var ankle = Node(foot, kneeJoint, new(0f, -0.39f, 0f));
        Part(ankle, name + "Boot", Paints.Boots, look, new(0f, -0.04f, 0.04f), new(0.14f, 0.09f, 0.26f));
    }

    static void Arm(Transform spine, string name, string elbow, string hand, float side, BodyLook look, float w, bool hitBoxes)
    {
        var shoulder = Node(name, spine, new(0.27f * side * w, 0.47f, 0f));
        Part(shoulder, name + "Upper", Paints.Sleeve, look, new(0f, -0.14f, 0f), new(0.12f, 0.3f, 0.13f), hitBoxes);
        var elbowJoint = Node(elbow, shoulder, new(0f, -0.29f, 0f));
        // the living wear long sleeves; a zombie's are torn off at the elbow
        Part(elbowJoint, name + "Forearm", look.Ragged ? Paints.Skin : Paints.Sleeve, look, new(0f, -0.13f, 0f), new(0.105f, 0.27f, 0.11f), hitBoxes);
        var wrist = Node(hand, elbowJoint, new(0f, -0.27f, 0f));
        Part(wrist, hand + "Palm", Paints.Skin, look, new(0f, -0.05f, 0.005f), new(0.08f, 0.1f, 0.06f));
        Part(wrist, hand + "Thumb", Paints.SkinShade, look, new(-0.035f * side, -0.035f, 0.035f), new(0.03f, 0.06f, 0.03f));
    }

    static void BuildHead(Transform neck, BodyLook look, bool hitBoxes)
    {
        var skull = Part(neck, Head, Paints.Skin, look, new(0f, 0.2f, 0.01f), new(0.22f, 0.26f, 0.24f), hitBoxes);
        if (hitBoxes)
        {
            skull.GameObject.GetComponent<HitMark>()!.DamageMult = HitMark.HeadMult;
        }
        // neck, jaw, face and hair never move against each other: one mesh per look
        var face = MeshRenderer.AddPart(neck.GameObject, Face, FaceOf(look), Color.White, Vector3.Zero, Vector3.One);
        face.Material = Material(Color.White);
    }

    /// <summary>The neck, jaw, ears, face and hair of <paramref name="look"/> as one mesh in vertex colours, made once a look.</summary>
    public static Mesh FaceOf(BodyLook look) => faces.GetOrAdd(look, static look =>
    {
        var m = new ShapeMesh();
        var shade = ColourOf(Paints.SkinShade, look);
        m.Box(new(0f, 0.04f, 0f), new(0.1f, 0.09f, 0.1f), shade);
        // the face looks along +z
        m.Box(new(0f, 0.09f, 0.03f), new(0.18f, 0.06f, 0.19f), shade);
        m.Box(new(-0.05f, 0.22f, 0.131f), new(0.04f, 0.03f, 0.01f), look.Features);
        m.Box(new(0.05f, 0.22f, 0.131f), new(0.04f, 0.03f, 0.01f), look.Features);
        m.Box(new(-0.05f, 0.255f, 0.132f), new(0.06f, 0.015f, 0.01f), look.Hair, Rotation.Euler(0f, 0f, look.Ragged ? -12f : 4f));
        m.Box(new(0.05f, 0.255f, 0.132f), new(0.06f, 0.015f, 0.01f), look.Hair, Rotation.Euler(0f, 0f, look.Ragged ? 12f : -4f));
        m.Box(new(0f, 0.18f, 0.14f), new(0.035f, 0.06f, 0.04f), shade);
        m.Box(new(0f, 0.12f, 0.131f), new(look.Ragged ? 0.08f : 0.06f, look.Ragged ? 0.03f : 0.012f, 0.01f), look.Features);
        m.Box(new(-0.115f, 0.19f, 0f), new(0.02f, 0.06f, 0.04f), shade);
        m.Box(new(0.115f, 0.19f, 0f), new(0.02f, 0.06f, 0.04f), shade);
        switch (look.HairStyle)
        {
            case HairStyle.Short:
                m.Box(new(0f, 0.335f, -0.005f), new(0.235f, 0.05f, 0.255f), look.Hair);
                m.Box(new(0f, 0.26f, -0.115f), new(0.235f, 0.13f, 0.03f), look.Hair);
                break;
            case HairStyle.Long:
                m.Box(new(0f, 0.34f, -0.005f), new(0.245f, 0.06f, 0.26f), look.Hair);
                m.Box(new(0f, 0.2f, -0.125f), new(0.245f, 0.3f, 0.04f), look.Hair);
                m.Box(new(-0.12f, 0.27f, -0.03f), new(0.025f, 0.14f, 0.2f), look.Hair);
                m.Box(new(0.12f, 0.27f, -0.03f), new(0.025f, 0.14f, 0.2f), look.Hair);
                break;
            case HairStyle.Bald:
                break;
        }
        return m.Build("Face");
    });

    /// <summary>Gives a built body (or a copy of one) the colours of <paramref name="look"/>.</summary>
    public static void Paint(Transform body, BodyLook look)
    {
        foreach (var renderer in body.GameObject.GetComponentsInChildren<MeshRenderer>(includeInactive: true))
        {
            if (renderer.GameObject.Name == Face)
            {
                renderer.Mesh = FaceOf(look);
            }
            else if (partPaint.TryGetValue(renderer.GameObject.Name, out var paint))
            {
                renderer.Material = Material(ColourOf(paint, look));
            }
        }
    }

    static Color ColourOf(Paints paint, BodyLook look) => paint switch
    {
        Paints.Skin => look.Skin,
        Paints.SkinShade => Color.Lerp(look.Skin, Color.Black, 0.14f),
        Paints.Hair => look.Hair,
        Paints.Shirt => look.Shirt,
        Paints.Sleeve => look.Sleeve,
        Paints.Trousers => look.Trousers,
        Paints.Boots => look.Boots,
        _ => look.Features,
    };

    /// <summary>An empty joint under <paramref name="parent"/> (a template's part when the parent is one).</summary>
    internal static Transform Node(string name, Transform parent, Vector3 at)
    {
        var node = parent.GameObject.IsTemplate ? GameObject.CreateTemplate(name) : new GameObject(name);
        node.Transform.SetParent(parent, false);
        node.Transform.LocalPosition = at;
        return node.Transform;
    }

    static MeshRenderer Part(Transform parent, string name, Paints paint, BodyLook look, Vector3 at, Vector3 size, bool hitBox = false, float pitch = 0f, float roll = 0f)
    {
        partPaint.TryAdd(name, paint);
        var renderer = MeshRenderer.AddPart(parent.GameObject, name, Mesh.Primitive(PrimitiveType.Cube), ColourOf(paint, look), at, size);
        renderer.Material = Material(ColourOf(paint, look));
        if (pitch != 0f || roll != 0f)
        {
            renderer.Transform.LocalRotation = Rotation.Euler(pitch, 0f, roll);
        }
        if (hitBox)
        {
            renderer.GameObject.AddComponent<BoxCollider>();
            renderer.GameObject.AddComponent<HitMark>();
        }
        return renderer;
    }
}
