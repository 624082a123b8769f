using System.Numerics;
using Ashfields.Engine.Core;
using Ashfields.Engine.Mathematics;
using Ashfields.Engine.Rendering;

namespace Ashfields.Game.Bodies;

/// <summary>How a first-person hand closes round what it holds.</summary>
public enum GripStyle
{
    /// <summary>Round an upright grip (a pistol's, a rifle's): fingers before it, thumb over it.</summary>
    Wrap,

    /// <summary>Under a barrel or a handguard, fingers curled up its far side.</summary>
    Cup,

    /// <summary>A fist round a handle that runs forward (a machete's, an axe's haft).</summary>
    Fist,
}

/// <summary>
/// The first-person hands, drawn by code under a held model: a sleeved forearm reaching back out of the view,
/// a cuff, the palm, the closed fingers and the thumb, placed round the item's grip in the model's own space
/// (the model points along +z from its grip), so they kick and swing with it.
/// </summary>
public static class ViewHands
{
    /// <summary>Adds a hand named <paramref name="name"/> holding at <paramref name="at"/>; <paramref name="side"/> is 1 for the right hand, -1 for the left.</summary>
    public static Transform Grip(GameObject model, string name, Vector3 at, float side, GripStyle style, BodyLook look)
    {
        var hand = model.IsTemplate ? GameObject.CreateTemplate(name) : new GameObject(name);
        hand.Transform.SetParent(model.Transform, false);
        hand.Transform.LocalPosition = at;
        var skin = look.Skin;
        var shade = Color.Lerp(look.Skin, Color.Black, 0.16f);
        switch (style)
        {
            case GripStyle.Wrap:
                Box(hand, "Palm", skin, new(0.03f * side, -0.005f, -0.01f), new(0.03f, 0.085f, 0.07f));
                Box(hand, "Fingers", shade, new(0.005f * side, -0.01f, 0.038f), new(0.058f, 0.08f, 0.025f));
                Box(hand, "Thumb", skin, new(-0.022f * side, 0.035f, 0.005f), new(0.02f, 0.02f, 0.06f), yaw: 15f * side);
                Forearm(hand, look, new(0.02f * side, -0.05f, -0.04f), new(0.35f * side, -0.55f, -1f));
                break;
            case GripStyle.Cup:
                Box(hand, "Palm", skin, new(0.005f * side, -0.035f, 0f), new(0.075f, 0.025f, 0.09f));
                Box(hand, "Fingers", shade, new(-0.035f * side, -0.012f, 0.005f), new(0.02f, 0.045f, 0.085f));
                Box(hand, "Thumb", skin, new(0.034f * side, -0.012f, 0.01f), new(0.018f, 0.035f, 0.05f));
                Forearm(hand, look, new(0.02f * side, -0.055f, -0.03f), new(0.5f * side, -0.6f, -1f));
                break;
            default:
                Box(hand, "Fist", skin, new(0.005f * side, -0.012f, 0f), new(0.055f, 0.07f, 0.095f));
                Box(hand, "Knuckles", shade, new(-0.02f * side, -0.022f, 0f), new(0.025f, 0.055f, 0.1f));
                Box(hand, "Thumb", skin, new(0.01f * side, 0.025f, 0.03f), new(0.022f, 0.02f, 0.05f));
                Forearm(hand, look, new(0.015f * side, -0.02f, -0.05f), new(0.3f * side, -0.45f, -1f));
                break;
        }
        return hand.Transform;
    }

    /// <summary>A cuff at the wrist and the sleeve running from it along <paramref name="back"/>, out of the view.</summary>
    static void Forearm(GameObject hand, BodyLook look, Vector3 wrist, Vector3 back)
    {
        var along = Vector3.Normalize(back);
        var turn = Rotation.LookRotation(along);
        const float length = 0.42f;
        Part(hand, "Cuff", look.Shirt, wrist + along * 0.02f, new(0.082f, 0.082f, 0.04f), turn);
        Part(hand, "Sleeve", look.Sleeve, wrist + along * (0.04f + length / 2f), new(0.078f, 0.078f, length), turn);
    }

    static void Box(GameObject hand, string name, Color color, Vector3 at, Vector3 size, float yaw = 0f) =>
        Part(hand, name, color, at, size, Rotation.Euler(0f, yaw, 0f));

    static void Part(GameObject hand, string name, Color color, Vector3 at, Vector3 size, Quaternion turn)
    {
        var part = MeshRenderer.AddPart(hand, name, Mesh.Primitive(PrimitiveType.Cube), color, at, size);
        part.Material = HumanBody.Material(color);
        part.Transform.LocalRotation = turn;
    }
}
