/*
 * Turns an item's picture name into the shape, colour and size its models and icon are built from.
 * Both Of overloads end in one lookup: exact names are tried first, then ByFamily goes by the text
 * before the first underscore. The result depends on the name alone, so ItemTemplates and
 * ItemIcons can each ask separately and still agree. ItemTemplates uses Size directly as the
 * part's scale, while ItemIcons keeps only its proportions.
 */
using System.Numerics;
using Ashfields.Engine.Mathematics;
using Ashfields.Engine.Rendering;
using Ashfields.Game.Items;

namespace Ashfields.Game.Scenes.Templates.Items;

/// <summary>
/// How an item kind looks: one primitive in a muted colour, chosen from the kind's picture name (its family
/// prefix, "gun_", "ammo_", and a few named pictures). The world model, the worn model, the held model and
/// the icon all follow it, so a kind reads the same everywhere.
/// </summary>
public readonly record struct ItemLook(PrimitiveType Shape, Color Color, Vector3 Size)
{
    static readonly Color Gunmetal = new(0.22f, 0.23f, 0.24f);
    /// <summary>
    /// Shared by the "tool" and "mat" families, so a change here recolours both.
    /// </summary>
    static readonly Color Rust = new(0.55f, 0.3f, 0.17f);
    static readonly Color Brass = new(0.62f, 0.52f, 0.28f);
    static readonly Color DryGreen = new(0.42f, 0.48f, 0.3f);
    static readonly Color Ash = new(0.55f, 0.55f, 0.52f);
    static readonly Color Cloth = new(0.72f, 0.7f, 0.62f);
    static readonly Color Wood = new(0.45f, 0.32f, 0.2f);
    static readonly Color Meat = new(0.58f, 0.26f, 0.22f);
    static readonly Color Tin = new(0.6f, 0.62f, 0.62f);

    public static ItemLook Of(ItemData kind) => Of(kind.ImageSprite);

    /// <summary>
    /// The name must not be null, since ByFamily searches it. Matching is case-sensitive. For
    /// cylinders Size.Y is half the height: ItemIcons doubles it, so "mat_wood" is drawn 0.8 high
    /// to 0.22 wide.
    /// </summary>
    public static ItemLook Of(string picture) => picture switch
    {
        "use_can" => new(PrimitiveType.Cylinder, Tin, new(0.16f, 0.11f, 0.16f)),
        "use_water" => new(PrimitiveType.Cylinder, new(0.45f, 0.58f, 0.62f), new(0.14f, 0.16f, 0.14f)),
        "use_bandage" => new(PrimitiveType.Cube, Cloth, new(0.16f, 0.06f, 0.16f)),
        "use_medbox" => new(PrimitiveType.Cube, new(0.62f, 0.24f, 0.2f), new(0.34f, 0.2f, 0.24f)),
        "throw_grenade" => new(PrimitiveType.Sphere, DryGreen, new(0.14f, 0.16f, 0.14f)),
        "place_campfire" => new(PrimitiveType.Cylinder, Wood, new(0.5f, 0.08f, 0.5f)),
        "mat_wood" => new(PrimitiveType.Cylinder, Wood, new(0.22f, 0.4f, 0.22f)),
        "mat_stone" => new(PrimitiveType.Sphere, Ash, new(0.3f, 0.22f, 0.28f)),
        "mat_cloth" => new(PrimitiveType.Cube, Cloth, new(0.3f, 0.05f, 0.26f)),
        "wear_helmet" => new(PrimitiveType.Sphere, DryGreen, new(0.3f, 0.2f, 0.3f)),
        "wear_headlamp" => new(PrimitiveType.Cylinder, Gunmetal, new(0.12f, 0.06f, 0.12f)),
        "wear_vest" => new(PrimitiveType.Cube, DryGreen, new(0.44f, 0.5f, 0.2f)),
        "wear_backpack" => new(PrimitiveType.Cube, Wood, new(0.36f, 0.46f, 0.2f)),
        "wear_boots" => new(PrimitiveType.Cube, Wood, new(0.14f, 0.14f, 0.3f)),
        _ => ByFamily(picture),
    };

    /// <summary>
    /// Reached only when no exact name matched, so "mat_wood" never gets the "mat" look. "use",
    /// "wear", "throw" and "place" have no arm here: a new picture with such a prefix becomes the
    /// ash cube unless it is named in Of.
    /// </summary>
    static ItemLook ByFamily(string picture)
    {
        int cut = picture.IndexOf('_');
        // Without an underscore the whole name is the family, so "gun" looks like "gun_x". Long
        // items run along Z, because ItemTemplates puts a weapon's effect point at Size.Z / 2, 0.4
        // for a gun.
        return (cut < 0 ? picture : picture[..cut]) switch
        {
            "gun" => new(PrimitiveType.Cube, Gunmetal, new(0.08f, 0.14f, 0.8f)),
            "tool" => new(PrimitiveType.Cube, Rust, new(0.06f, 0.06f, 0.6f)),
            "ammo" => new(PrimitiveType.Cube, Brass, new(0.18f, 0.1f, 0.12f)),
            "build" => new(PrimitiveType.Cube, Ash, new(0.4f, 0.2f, 0.4f)),
            "food" => new(PrimitiveType.Sphere, Meat, new(0.22f, 0.14f, 0.18f)),
            "mat" => new(PrimitiveType.Cube, Rust, new(0.24f, 0.08f, 0.2f)),
            _ => new(PrimitiveType.Cube, Ash, new(0.25f, 0.25f, 0.25f)),
        };
    }
}
