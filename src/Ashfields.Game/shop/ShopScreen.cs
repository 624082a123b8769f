using System.Numerics;
using Ashfields.Engine.Core;
using Ashfields.Engine.Mathematics;
using Ashfields.Engine.UI;
using Ashfields.Game.Economy;
using Ashfields.Game.Scenes;
using Ashfields.Game.Shell;

namespace Ashfields.Game.Shop;

/// <summary>
/// The shops' look in a menu page's frame: the stage window where the model turns, with arrows and the name
/// under it, bars, price and buttons beside it, the balance in the corner and a tab to the other shop.
/// </summary>
public static class ShopScreen
{
    /// <summary>The page names the menu opens.</summary>
    public const string SkinPage = "Loja";
    public const string GunPage = "LojaArmas";

    static readonly Vector2 TopLeft = Vector2.Zero;
    static readonly Color Track = new(0.06f, 0.065f, 0.07f, 0.85f);
    static readonly Vector2 SkinStageAt = new(60, 104);
    static readonly Vector2 SkinStageSize = new(300, 360);

    /// <summary>The skin shop: the survivor's body turning in the shown skin.</summary>
    public static PanelInstance Fill(World world, (PanelInstance page, GameObject frame) made, MainMenuManager menu)
    {
        var frame = made.frame;
        var shop = made.page.GameObject.AddComponent<NewShop_Tam>();
        var stage = Window(made, SkinStageAt, SkinStageSize, new Vector3(4000f, 400f, 4000f));
        shop.Demo = stage.GameObject.AddComponent<SkinPreview>();
        shop.Demo.Stage = stage;
        UiKit.Button(frame, "PreviousSkin", "‹", null, TopLeft, new Vector2(60, 474), new Vector2(64, 56), shop.Esquerda);
        UiKit.Button(frame, "NextSkin", "›", null, TopLeft, new Vector2(296, 474), new Vector2(64, 56), shop.Direita);
        shop.NomeLoja = UiKit.Label(frame, "SkinName", "", 24, TextAnchor.MiddleCenter, TopLeft, new Vector2(124, 474), new Vector2(172, 56));

        shop.DanoQnt = Bar(frame, "Damage", "progress.stat_damage", 420, 120);
        shop.VidaQnt = Bar(frame, "Health", "progress.stat_health", 420, 170);
        shop.VelocidadeQnt = Bar(frame, "Speed", "progress.stat_speed", 420, 220);

        (shop.Gold, shop.GoldText) = PriceTag(world, frame, new Vector2(420, 280));
        shop.have = UiKit.LabelKey(frame, "Owned", "progress.shop_owned", 24, TextAnchor.MiddleLeft, TopLeft, new Vector2(420, 280), new Vector2(220, 56), UiKit.DryGreen).GameObject;
        shop.UsingIcon = UiKit.LabelKey(frame, "InUse", "progress.shop_in_use", 20, TextAnchor.MiddleLeft, TopLeft, new Vector2(660, 280), new Vector2(200, 56), UiKit.Bone).GameObject;
        // the action button's text follows the skin shown (buy, wear, worn), so it is set by the shop
        var action = UiKit.Button(frame, "Action", "", null, TopLeft, new Vector2(420, 350), new Vector2(220, 64), shop.Action, accent: true);
        shop.ActionText = UiKit.ButtonText(action);
        shop.BuyVideo = UiKit.TextButton(frame, "BuyByAdvert", "progress.shop_advert", TopLeft, new Vector2(660, 350), new Vector2(200, 64), shop.Buy).GameObject;
        Corner(frame, menu, "GunsTab", "shop.tab.guns", GunPage);
        return made.page;
    }

    /// <summary>
    /// Cuts a window out of the page at <paramref name="at"/> (in the frame) and puts a stage in it: the page
    /// and the frame go clear, and four pieces of the frame's colour stand around the window.
    /// </summary>
    public static ShopStage Window((PanelInstance page, GameObject frame) made, Vector2 at, Vector2 size, Vector3 studioAt)
    {
        var frame = made.frame;
        var frameImage = frame.GetComponent<Image>()!;
        var colour = frameImage.Color;
        frameImage.Color = new Color(0, 0, 0, 0);
        // the page's shade would dim the studio's picture: it stays (it takes the pointer) but clear
        if (made.page.GameObject.GetComponent<Image>() is { } shade)
        {
            shade.Color = new Color(0, 0, 0, 0);
        }
        var whole = frame.GetComponent<RectTransform>()!.SizeDelta;
        (string name, Vector2 at, Vector2 size)[] pieces =
        [
            ("FrameTop", Vector2.Zero, new Vector2(whole.X, at.Y)),
            ("FrameBottom", new Vector2(0, at.Y + size.Y), new Vector2(whole.X, whole.Y - at.Y - size.Y)),
            ("FrameLeft", new Vector2(0, at.Y), new Vector2(at.X, size.Y)),
            ("FrameRight", new Vector2(at.X + size.X, at.Y), new Vector2(whole.X - at.X - size.X, size.Y)),
        ];
        for (int i = 0; i < pieces.Length; i++)
        {
            var piece = UiKit.Box(frame, pieces[i].name, TopLeft, pieces[i].at, pieces[i].size, colour);
            piece.Transform.SetSiblingIndex(i);
        }
        var window = UiKit.Box(frame, "Stage", TopLeft, at, size);
        var stage = window.AddComponent<ShopStage>();
        stage.StudioAt = studioAt;
        return stage;
    }

    /// <summary>A statistic's caption and bar at (<paramref name="x"/>, <paramref name="y"/>) in the frame.</summary>
    public static Image Bar(GameObject frame, string name, string key, float x, float y)
    {
        UiKit.LabelKey(frame, name + "Caption", key, 20, TextAnchor.MiddleLeft, TopLeft, new Vector2(x, y), new Vector2(140, 36), UiKit.Dim);
        var back = UiKit.Box(frame, name + "Track", TopLeft, new Vector2(x + 140, y + 8), new Vector2(280, 20), Track);
        var fill = UiKit.Box(back, "Fill", TopLeft, Vector2.Zero, new Vector2(280, 20), UiKit.Rust).GetComponent<Image>()!;
        fill.Type = ImageType.Filled;
        fill.FillMethod = FillMethod.Horizontal;
        fill.RaycastTarget = false;
        return fill;
    }

    /// <summary>The price tag: a gold coin and the price; shown only for what is not owned.</summary>
    public static (GameObject tag, Text value) PriceTag(World world, GameObject frame, Vector2 at)
    {
        var price = UiKit.Box(frame, "Price", TopLeft, at, new Vector2(220, 56), UiKit.AshLight);
        var icon = UiKit.Box(price, "GoldIcon", TopLeft, new Vector2(10, 8), new Vector2(40, 40));
        icon.AddComponent<Image>().Sprite = GoldIcon.For(world);
        var value = UiKit.Label(price, "Value", "0", 28, TextAnchor.MiddleLeft, TopLeft, new Vector2(60, 0), new Vector2(150, 56));
        return (price, value);
    }

    /// <summary>The balance, kept up to date while the shop is open, and the tab to the other shop, at the top right.</summary>
    public static void Corner(GameObject frame, MainMenuManager menu, string name, string key, string otherPage)
    {
        var balance = UiKit.Label(frame, "Balance", "0", 26, TextAnchor.MiddleRight, new Vector2(1, 0), new Vector2(-40, 24), new Vector2(200, 50));
        balance.GameObject.AddComponent<ShowGold>();
        UiKit.TextButton(frame, name, key, TopLeft, new Vector2(440, 26), new Vector2(200, 48), () => menu.OpenPanelByName(otherPage));
    }
}
