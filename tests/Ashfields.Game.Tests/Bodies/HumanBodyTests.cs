/*
 * Checks what HumanBody builds and paints for a look, how BodyLooks picks a look from a preset and
 * a skin, and which hold HoldKinds gives an item. The body tests build under a fresh root inside
 * rig.Do, then find parts by name and read their meshes, materials and colliders. Clothes and bare
 * skin are read from a part's material through ColourOf, while eyes, mouth, brows and hair are
 * read from the face mesh's vertex colours through FaceColours. No frame is stepped, so what is
 * seen is the body as built or painted, before any pose.
 */
using System.Numerics;
using Ashfields.Engine.Core;
using Ashfields.Engine.Mathematics;
using Ashfields.Engine.Physics;
using Ashfields.Engine.Rendering;
using Ashfields.Game.Bodies;
using Ashfields.Game.Combat;
using Ashfields.Game.Items;
using Ashfields.Testing;

namespace Ashfields.Game.Tests.Bodies;

/// <summary>The humanoid body as the builder makes it for every kind and skin: its parts, its colours, its hit boxes.</summary>
public sealed class HumanBodyTests : IDisposable
{
    readonly WorldRig rig = new();

    public void Dispose() => rig.Dispose();

    static readonly string[] Joints =
    [
        HumanBody.Hips, HumanBody.Spine, HumanBody.Neck, HumanBody.LeftArm, HumanBody.RightArm, HumanBody.LeftElbow, HumanBody.RightElbow,
        HumanBody.LeftHand, HumanBody.RightHand, HumanBody.LeftLeg, HumanBody.RightLeg, HumanBody.LeftKnee, HumanBody.RightKnee,
        HumanBody.LeftFoot, HumanBody.RightFoot,
    ];

    /// <summary>
    /// A set, because many vertices share a colour and only its presence matters. A missing face,
    /// renderer or colour list throws here, which fails the test that asked.
    /// </summary>
    static HashSet<Color> FaceColours(Transform body) => [.. body.FindDeep(HumanBody.Face)!.GetComponent<MeshRenderer>()!.Mesh!.Colors!];

    [Fact]
    public void The_face_and_hair_of_a_look_are_one_mesh_that_bodies_of_that_look_share_and_a_body_is_a_score_of_parts()
    {
        // A and B share a look but differ in hit boxes, so the same-mesh check below also shows
        // that hit boxes do not give a body a face of its own.
        var (a, b, bald) = rig.Do(() => (
            HumanBody.Build(new GameObject("A").Transform, BodyLooks.Of(0), hitBoxes: true),
            HumanBody.Build(new GameObject("B").Transform, BodyLooks.Of(0), hitBoxes: false),
            HumanBody.Build(new GameObject("C").Transform, BodyLooks.Walker, hitBoxes: false)));
        Assert.Same(a.FindDeep(HumanBody.Face)!.GetComponent<MeshRenderer>()!.Mesh, b.FindDeep(HumanBody.Face)!.GetComponent<MeshRenderer>()!.Mesh);
        Assert.NotSame(a.FindDeep(HumanBody.Face)!.GetComponent<MeshRenderer>()!.Mesh, bald.FindDeep(HumanBody.Face)!.GetComponent<MeshRenderer>()!.Mesh);
        // the face and hair were thirteen parts of their own; the skull stays one for its hit box
        int parts = rig.Do(() => a.GameObject.GetComponentsInChildren<MeshRenderer>().Count);
        // A face drawn as thirteen renderers instead of one would add twelve, taking even a body
        // of 18 to 30, well past the upper bound.
        Assert.InRange(parts, 18, 22);
    }

    static Color ColourOf(Transform body, string part) => ((MeshRenderer)body.FindDeep(part)!.GameObject.GetComponent<MeshRenderer>()!).Material!.Color;

    /// <summary>
    /// Pairs of preset and skin. Skin 0 keeps the preset's own shirt and any other number takes the
    /// shirt from the skin table; preset 1 comes with both 0 and 4, so the same person is seen in
    /// both cases.
    /// </summary>
    public static TheoryData<int, int> Looks => new() { { 0, 0 }, { 1, 0 }, { 2, 3 }, { 3, 1 }, { 1, 4 } };

    [Theory]
    [MemberData(nameof(Looks))]
    public void A_body_has_every_joint_and_part_and_wears_its_kinds_face_and_its_skins_clothes(int preset, int skin)
    {
        var look = BodyLooks.Of(preset, skin);
        var body = rig.Do(() => HumanBody.Build(new GameObject("Figure").Transform, look, hitBoxes: true));

        Assert.All(Joints, joint => Assert.NotNull(body.FindDeep(joint)));
        foreach (var part in new[] { "Pelvis", "LeftLegThigh", "RightLegShin", "LeftLegBoot", "LeftArmUpper", "RightArmForearm", "LeftHandPalm", HumanBody.Face })
        {
            // Assert.True rather than NotNull, so that the failure names the missing part.
            Assert.True(body.FindDeep(part) != null, $"no {part}");
        }
        // eyes, mouth, brows and hair all in the one face mesh
        var face = FaceColours(body);
        Assert.Contains(look.Features, face);
        Assert.Contains(look.Hair, face);

        Assert.Equal(BodyLooks.Presets[preset].Skin, ColourOf(body, HumanBody.Head));
        // Hair comes from the preset whatever the skin, so changing clothes must not change it.
        Assert.Equal(BodyLooks.Presets[preset].Hair, look.Hair);
        // For the pair 2 and 3 the chest must show the shirt of Skins[3]; for 1 and 0 it must show
        // that of Presets[1].
        Assert.Equal(skin == 0 ? BodyLooks.Presets[preset].Shirt : BodyLooks.Skins[skin].Shirt, ColourOf(body, HumanBody.Chest));
        Assert.Equal(look.Trousers, ColourOf(body, "LeftLegThigh"));
        Assert.Equal(look.Boots, ColourOf(body, "RightLegBoot"));
        Assert.Equal(look.Skin, ColourOf(body, "RightHandPalm"));
        // Height is carried by the root's Y scale and compared to three decimals, so a parent or
        // caller that resets this scale changes how tall the figure stands.
        Assert.Equal(look.Height, body.LocalScale.Y, 3);
    }

    [Fact]
    public void Hit_boxes_cover_head_chest_and_limbs_with_the_head_counting_four_times_and_a_figure_goes_without()
    {
        var (marked, bare) = rig.Do(() => (
            HumanBody.Build(new GameObject("Player").Transform, BodyLooks.Of(0), hitBoxes: true),
            HumanBody.Build(new GameObject("ShopFigure").Transform, BodyLooks.Of(0), hitBoxes: false)));

        var marks = marked.GameObject.GetComponentsInChildren<HitMark>();
        // This line puts the head's multiplier on the head and the next allows it only once, so
        // together they keep it off the chest and limbs.
        Assert.Equal(HitMark.HeadMult, marked.FindDeep(HumanBody.Head)!.GameObject.GetComponent<HitMark>()!.DamageMult);
        Assert.Single(marks, m => m.DamageMult == HitMark.HeadMult);
        foreach (var part in new[] { HumanBody.Chest, "Pelvis", "LeftLegThigh", "RightLegShin", "LeftArmUpper", "RightArmForearm" })
        {
            Assert.NotNull(marked.FindDeep(part)!.GameObject.GetComponent<BoxCollider>());
        }
        // Looks for the base Collider, so a shape of another kind left on a bare figure would fail
        // as well as a box.
        Assert.Empty(bare.GameObject.GetComponentsInChildren<Collider>());
    }

    [Fact]
    public void Painting_a_built_body_gives_it_another_kind_and_skin_and_parts_of_one_colour_share_one_material()
    {
        // Both start with the same look and only the first is painted, which leaves the second to
        // show that painting one body does not recolour its neighbour through a shared material.
        var (body, other) = rig.Do(() => (
            HumanBody.Build(new GameObject("A").Transform, BodyLooks.Of(0), hitBoxes: false),
            HumanBody.Build(new GameObject("B").Transform, BodyLooks.Of(0), hitBoxes: false)));
        var look = BodyLooks.Of(2, 3);
        rig.Do(() => HumanBody.Paint(body, look));

        Assert.Equal(look.Skin, ColourOf(body, HumanBody.Head));
        Assert.Equal(BodyLooks.Skins[3].Shirt, ColourOf(body, HumanBody.Chest));
        Assert.Equal(BodyLooks.Skins[3].Trousers, ColourOf(body, "RightLegThigh"));
        // Painting swaps in the whole face mesh for the look. Same also needs FaceOf to hand back
        // one instance each time it is asked for a look, not build an equal one.
        Assert.Same(HumanBody.FaceOf(look), body.FindDeep(HumanBody.Face)!.GetComponent<MeshRenderer>()!.Mesh);
        Assert.Contains(look.Hair, FaceColours(body));
        // two bodies of one look draw with the same few materials
        var materials = new[] { body, other }.SelectMany(b => b.GameObject.GetComponentsInChildren<MeshRenderer>()).Select(r => r.Material).Distinct().Count();
        // By now the first body wears preset 2 with skin 3 and the other still wears preset 0, so
        // the limit of 16 covers the materials of two different looks together.
        Assert.True(materials <= 16, $"{materials} materials for two bodies");
        // Thigh and shin are both trouser-coloured, so they must hold the very same material
        // instance, not two of equal colour.
        Assert.Same(other.FindDeep("LeftLegThigh")!.GetComponent<MeshRenderer>()!.Material, other.FindDeep("RightLegShin")!.GetComponent<MeshRenderer>()!.Material);
    }

    [Fact]
    public void Looks_out_of_their_tables_are_held_within_them_and_zombies_are_green_and_ragged()
    {
        // Out of range numbers go to the nearest end: preset 99 gives the last one, preset -3 the
        // first. Skin -1 is held to 0, which leaves the preset's own clothes, so the whole look
        // equals Presets[0].
        Assert.Equal(BodyLooks.Presets[^1], BodyLooks.Of(99));
        Assert.Equal(BodyLooks.Presets[0], BodyLooks.Of(-3, -1));
        Assert.Equal(BodyLooks.Skins[^1].Shirt, BodyLooks.Of(0, 99).Shirt);
        foreach (var zombie in new[] { BodyLooks.Walker, BodyLooks.Runner })
        {
            Assert.True(zombie.Ragged);
            // Greenish means only that green exceeds red; blue is not looked at.
            Assert.True(zombie.Skin.G > zombie.Skin.R, "zombie skin is not greenish");
        }
        var body = rig.Do(() => HumanBody.Build(new GameObject("Z").Transform, BodyLooks.Walker, hitBoxes: false));
        Assert.NotNull(body.FindDeep("Wound"));
        Assert.Equal(BodyLooks.Walker.Skin, ColourOf(body, "LeftArmForearm")); // sleeves torn off at the elbow
    }

    /// <summary>
    /// The two guns differ in their equip type, which decides between the short and the long hold.
    /// The two melee rows have the same tool and equip type, so only the item id can tell the blade
    /// from the axe: a new melee weapon needs its id considered in HoldKinds.
    /// </summary>
    public static TheoryData<string, HandToolKind, EquipType, HoldKind> Holds => new()
    {
        { "KT1", HandToolKind.Gun, EquipType.SecondaryGun, HoldKind.Gun },
        { "KT0", HandToolKind.Gun, EquipType.PrimaryGun, HoldKind.LongGun },
        { "KT23", HandToolKind.Melee, EquipType.MeleeWeapon, HoldKind.Blade },
        { "KT5", HandToolKind.Melee, EquipType.MeleeWeapon, HoldKind.Axe },
        { "KT10", HandToolKind.Use, EquipType.Use, HoldKind.Nothing },
    };

    [Theory]
    [MemberData(nameof(Holds))]
    public void Each_kind_of_item_has_its_hold(string id, HandToolKind tool, EquipType equip, HoldKind hold)
    {
        var kind = new ItemData { ItemID = id, HandTool = tool, ItemEquip = new ItemEquipInfo { itemType = equip } };
        Assert.Equal(hold, HoldKinds.Of(kind));
        // Empty hands are asked for as null and must give Nothing without throwing.
        Assert.Equal(HoldKind.Nothing, HoldKinds.Of(null));
    }
}
