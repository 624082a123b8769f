using System.Numerics;
using Ashfields.Engine.Core;
using Ashfields.Engine.Rendering;
using Ashfields.Game.Bodies;
using Ashfields.Game.Equipment;

namespace Ashfields.Game.Shop;

/// <summary>The skin shop's model: the survivor's own body, built once, dressed in the shown skin's clothes, turning on the stage.</summary>
public sealed class SkinPreview : Behaviour
{
    public ShopStage? Stage;

    /// <summary>The character kind whose face and build the body has.</summary>
    public int Preset;

    public string Shown { get; private set; } = "";

    /// <summary>The body's top node, once built.</summary>
    public Transform? Body { get; private set; }

    public void Dress(Skins skin)
    {
        if (Stage == null)
        {
            return;
        }
        var look = LookOf(Preset, skin);
        if (!Body.IsAlive())
        {
            Stage.Place(table => Body = HumanBody.Build(table, look, hitBoxes: false));
        }
        else
        {
            HumanBody.Paint(Body, look);
        }
        Shown = skin.SkinName;
    }

    /// <summary>The kind's face and hair in the skin's jacket, trousers and boots, as a character wearing it shows them.</summary>
    public static BodyLook LookOf(int preset, Skins skin) =>
        BodyLooks.Of(preset) with { Shirt = skin.Jacket, Trousers = skin.Trousers, Boots = skin.Boots };
}

/// <summary>The gun shop's model: the shown gun's own model, without the hands that hold it in play, turning on the stage.</summary>
public sealed class GunPreview : Behaviour
{
    /// <summary>The length, in metres, every gun is shown at.</summary>
    public const float ShownLength = 0.8f;

    /// <summary>The hands a held model carries: left off the shop's stand.</summary>
    static readonly string[] HandNodes = ["RightGrip", "LeftGrip"];

    public ShopStage? Stage;

    public string Shown { get; private set; } = "";

    public void Show(Rifles gun)
    {
        if (Stage == null || gun.RifleName == Shown)
        {
            return;
        }
        Shown = gun.RifleName;
        Stage.Place(table =>
        {
            var model = new GameObject(gun.RifleName);
            model.Transform.SetParent(table, false);
            HeldModels.Build(model, gun.ItemID);
            foreach (var hand in HandNodes)
            {
                model.Transform.FindDeep(hand)?.GameObject.SetActive(false);
            }
            Centre(table, model.Transform);
        });
    }

    /// <summary>
    /// Scales the model so that its longest side is <see cref="ShownLength"/> and puts its middle over the
    /// table's axis: a pistol shows as large as a rifle, and a long gun turns about its middle.
    /// </summary>
    static void Centre(Transform table, Transform model)
    {
        var turned = table.LocalRotation;
        table.LocalRotation = Quaternion.Identity;
        Bounds? all = null;
        foreach (var part in model.GameObject.GetComponentsInChildren<MeshRenderer>())
        {
            var b = part.WorldBounds;
            all = all is { } sum ? sum.Encapsulate(b.Min).Encapsulate(b.Max) : b;
        }
        if (all is { } whole)
        {
            float longest = MathF.Max(whole.Extents.X, MathF.Max(whole.Extents.Y, whole.Extents.Z)) * 2f;
            float scale = longest > 0.01f ? ShownLength / longest : 1f;
            model.LocalScale = new Vector3(scale);
            model.LocalPosition = -(whole.Center - table.Position) * scale;
        }
        table.LocalRotation = turned;
    }
}
