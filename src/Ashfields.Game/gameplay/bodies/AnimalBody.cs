using System.Collections.Concurrent;
using System.Numerics;
using Ashfields.Engine.Core;
using Ashfields.Engine.Mathematics;
using Ashfields.Engine.Physics;
using Ashfields.Engine.Rendering;
using Ashfields.Game.Combat;
using Ashfields.Game.Scenes.Level.Buildings;

namespace Ashfields.Game.Bodies;

/// <summary>The build and colours of a four-legged animal.</summary>
public sealed record AnimalShape(
    string Name,
    Color Coat,
    Color Belly,
    Color Dark,
    float Length,
    float Girth,
    float LegLength,
    float NeckLength,
    float NeckLift,
    float SnoutLength,
    bool Antlers,
    bool BushyTail)
{
    /// <summary>A slender, long-legged deer with antlers, a pale belly and a short tail.</summary>
    public static readonly AnimalShape Deer = new("Deer", new(0.6f, 0.45f, 0.3f), new(0.8f, 0.74f, 0.62f), new(0.17f, 0.14f, 0.12f),
        Length: 1.0f, Girth: 0.42f, LegLength: 0.78f, NeckLength: 0.42f, NeckLift: 50f, SnoutLength: 0.16f, Antlers: true, BushyTail: false);

    /// <summary>A low, deep-chested grey wolf with a long snout, pricked ears and a bushy tail.</summary>
    public static readonly AnimalShape Wolf = new("Wolf", new(0.44f, 0.43f, 0.41f), new(0.64f, 0.61f, 0.56f), new(0.15f, 0.14f, 0.14f),
        Length: 0.95f, Girth: 0.36f, LegLength: 0.55f, NeckLength: 0.26f, NeckLift: 28f, SnoutLength: 0.2f, Antlers: false, BushyTail: true);
}

/// <summary>
/// Builds a low-poly four-legged animal standing at its parent's origin and facing +z, under a tree of joints
/// that <see cref="Creatures.CreaturePose"/> turns: Body (the trunk), Neck and Head in front, a Tail behind, and
/// four legs ("FrontLeftLeg" ...) that each bend at a "Knee" above the hoof or paw. Everything on one joint is
/// one mesh in vertex colours, so an animal is eleven draws; the meshes of a kind are made once and shared.
/// Hit boxes are plain colliders on the joints (the skull ×4).
/// </summary>
public static class AnimalBody
{
    public const string Body = "Body";
    public const string Neck = "Neck";
    public const string Head = "Head";
    public const string Tail = "Tail";
    public const string Knee = "Knee";
    public static readonly string[] Legs = ["FrontLeftLeg", "FrontRightLeg", "BackLeftLeg", "BackRightLeg"];

    static readonly Material Painted = new(Color.White) { Name = "Animal" };
    static readonly ConcurrentDictionary<(string Kind, string Part), Mesh> meshes = new();

    /// <summary>Builds <paramref name="shape"/> under <paramref name="root"/> and returns its Body joint.</summary>
    public static Transform Build(Transform root, AnimalShape shape, bool hitBoxes)
    {
        float hip = shape.LegLength, g = shape.Girth, half = shape.Length / 2;
        var body = Node(Body, root, new(0f, hip, 0f));
        Draw(body, shape, "Trunk", m => Trunk(m, shape));
        if (hitBoxes)
        {
            HitBox(body, "TrunkHit", new(0f, g / 2, 0f), new(g, g, shape.Length), 1f);
        }

        // the neck rises from the top of the chest; the head hangs at its end, level
        var neck = Node(Neck, body, new(0f, g * 0.75f, half - 0.06f));
        neck.LocalRotation = Rotation.Euler(-shape.NeckLift, 0f, 0f);
        Draw(neck, shape, Neck, m => m.Box(new(0f, 0f, shape.NeckLength / 2), new(g * 0.42f, g * 0.5f, shape.NeckLength + 0.08f), shape.Coat));
        var head = Node(Head, neck, new(0f, 0f, shape.NeckLength));
        head.LocalRotation = Rotation.Euler(shape.NeckLift, 0f, 0f);
        Draw(head, shape, Head, m => Skull(m, shape));
        if (hitBoxes)
        {
            HitBox(head, "Skull", new(0f, 0.02f, 0.06f), new(g * 0.55f, g * 0.55f, 0.24f + shape.SnoutLength), HitMark.HeadMult);
        }

        var tail = Node(Tail, body, new(0f, g * 0.85f, -half));
        tail.LocalRotation = Rotation.Euler(shape.BushyTail ? 35f : -30f, 0f, 0f);
        Draw(tail, shape, Tail, m => TailShape(m, shape));

        float x = g / 2 - 0.06f, z = half - 0.12f;
        for (int i = 0; i < Legs.Length; i++)
        {
            bool front = i < 2;
            float side = i % 2 == 0 ? -1f : 1f;
            Leg(body, Legs[i], new(side * x, 0.04f, front ? z : -z), shape, front, hitBoxes);
        }
        return body;
    }

    /// <summary>A deep chest, a narrower waist and the haunches, with a pale underside.</summary>
    static void Trunk(ShapeMesh m, AnimalShape s)
    {
        float g = s.Girth, l = s.Length;
        m.Box(new(0f, g * 0.52f, l * 0.26f), new(g, g * 1.04f, l * 0.46f), s.Coat);
        m.Box(new(0f, g * 0.56f, -l * 0.04f), new(g * 0.86f, g * 0.84f, l * 0.3f), s.Coat);
        m.Box(new(0f, g * 0.5f, -l * 0.3f), new(g * 0.94f, g * 0.9f, l * 0.38f), s.Coat);
        m.Box(new(0f, g * 0.05f, 0f), new(g * 0.72f, g * 0.12f, l * 0.78f), s.Belly);
        if (s.BushyTail)
        {
            // the wolf's ruff about the shoulders
            m.Box(new(0f, g * 0.62f, l * 0.4f), new(g * 1.12f, g * 1.0f, l * 0.16f), Color.Lerp(s.Coat, s.Belly, 0.35f));
        }
    }

    /// <summary>Skull, snout, nose, eyes and ears (and a deer's antlers), the face along +z.</summary>
    static void Skull(ShapeMesh m, AnimalShape s)
    {
        float g = s.Girth;
        m.Box(new(0f, 0.03f, 0f), new(g * 0.52f, g * 0.5f, 0.22f), s.Coat);
        m.Box(new(0f, -0.01f, 0.11f + s.SnoutLength / 2), new(g * 0.3f, g * 0.28f, s.SnoutLength), s.Coat);
        m.Box(new(0f, -0.045f, 0.1f + s.SnoutLength / 2), new(g * 0.28f, 0.03f, s.SnoutLength * 0.9f), s.Belly);
        m.Box(new(0f, 0.015f, 0.11f + s.SnoutLength), new(g * 0.2f, g * 0.14f, 0.03f), s.Dark);
        m.Box(new(-g * 0.27f, 0.07f, 0.07f), new(0.02f, 0.035f, 0.04f), s.Dark);
        m.Box(new(g * 0.27f, 0.07f, 0.07f), new(0.02f, 0.035f, 0.04f), s.Dark);
        float earLean = s.Antlers ? 50f : 12f;
        m.Box(new(-g * 0.24f, 0.16f, -0.05f), new(0.05f, 0.13f, 0.03f), s.Coat, Rotation.Euler(0f, 0f, earLean));
        m.Box(new(g * 0.24f, 0.16f, -0.05f), new(0.05f, 0.13f, 0.03f), s.Coat, Rotation.Euler(0f, 0f, -earLean));
        if (s.Antlers)
        {
            var bone = new Color(0.86f, 0.8f, 0.68f);
            foreach (float side in (ReadOnlySpan<float>)[-1f, 1f])
            {
                // a beam sweeping up and back with two tines forward
                m.Box(new(side * 0.07f, 0.2f, -0.03f), new(0.03f, 0.22f, 0.03f), bone, Rotation.Euler(-20f, 0f, -side * 18f));
                m.Box(new(side * 0.11f, 0.33f, -0.06f), new(0.025f, 0.16f, 0.025f), bone, Rotation.Euler(-35f, 0f, -side * 30f));
                m.Box(new(side * 0.085f, 0.25f, 0.03f), new(0.02f, 0.1f, 0.02f), bone, Rotation.Euler(40f, 0f, -side * 10f));
                m.Box(new(side * 0.13f, 0.38f, 0.0f), new(0.02f, 0.09f, 0.02f), bone, Rotation.Euler(35f, 0f, -side * 20f));
            }
        }
    }

    static void TailShape(ShapeMesh m, AnimalShape s)
    {
        if (s.BushyTail)
        {
            m.Box(new(0f, 0f, -0.16f), new(0.1f, 0.1f, 0.3f), s.Coat);
            m.Box(new(0f, -0.01f, -0.33f), new(0.08f, 0.08f, 0.1f), s.Dark);
        }
        else
        {
            m.Box(new(0f, 0f, -0.06f), new(0.08f, 0.12f, 0.1f), s.Belly);
        }
    }

    /// <summary>A leg from the hip or shoulder: the upper part, then from the knee down to the hoof or paw.</summary>
    static void Leg(Transform body, string name, Vector3 at, AnimalShape s, bool front, bool hitBoxes)
    {
        float upper = s.LegLength * 0.5f, lower = s.LegLength - upper;
        var leg = Node(name, body, at);
        float thick = s.Girth * (front ? 0.26f : 0.34f);
        Draw(leg, s, front ? "Upper front leg" : "Upper hind leg", m =>
        {
            m.Box(new(0f, -upper / 2 + 0.04f, 0f), new(thick, upper + 0.1f, thick * 1.3f), s.Coat);
        });
        var knee = Node(name + Knee, leg, new(0f, -upper, 0f));
        Draw(knee, s, "Lower leg", m =>
        {
            m.Box(new(0f, -lower / 2 + 0.02f, 0f), new(0.065f, lower, 0.075f), s.Coat);
            // a hoof for a deer, a paw for a wolf
            var foot = s.Antlers ? new Vector3(0.075f, 0.06f, 0.09f) : new Vector3(0.09f, 0.05f, 0.12f);
            m.Box(new(0f, -lower + foot.Y / 2, 0.02f), foot, s.Dark);
        });
        if (hitBoxes)
        {
            HitBox(leg, name + "Hit", new(0f, -s.LegLength / 2, 0f), new(0.1f, s.LegLength, 0.1f), 1f);
        }
    }

    static void Draw(Transform joint, AnimalShape shape, string part, Action<ShapeMesh> build)
    {
        var mesh = meshes.GetOrAdd((shape.Name, part), key =>
        {
            var m = new ShapeMesh();
            build(m);
            return m.Build(key.Kind + " " + key.Part);
        });
        var renderer = MeshRenderer.AddPart(joint.GameObject, part, mesh, Color.White, Vector3.Zero, Vector3.One);
        renderer.Material = Painted;
    }

    static void HitBox(Transform joint, string name, Vector3 at, Vector3 size, float damage)
    {
        var box = joint.GameObject.IsTemplate ? GameObject.CreateTemplate(name) : new GameObject(name);
        box.Transform.SetParent(joint, false);
        box.Transform.LocalPosition = at;
        box.Transform.LocalScale = size;
        box.AddComponent<BoxCollider>();
        box.AddComponent<HitMark>().DamageMult = damage;
    }

    static Transform Node(string name, Transform parent, Vector3 at) => HumanBody.Node(name, parent, at);
}
