using System.Numerics;
using Ashfields.Engine.Core;
using Ashfields.Engine.Mathematics;
using Ashfields.Engine.UI;
using Ashfields.Game.Economy;
using Ashfields.Game.Scenes;
using Ashfields.Game.Shell;

namespace Ashfields.Game.Shop;

/// <summary>The skin shop's look in a menu page's frame: the turning model with arrows, the name, bars, price and buttons.</summary>
public static class ShopScreen
{
    static readonly Vector2 TopLeft = Vector2.Zero;
    static readonly Color Face = new(0.78f, 0.62f, 0.5f);
    static readonly Color Track = new(0.06f, 0.065f, 0.07f, 0.85f);

    public static PanelInstance Fill(World world, (PanelInstance page, GameObject frame) made)
    {
        var frame = made.frame;
        var shop = made.page.GameObject.AddComponent<NewShop_Tam>();
        var stage = UiKit.Box(frame, "Stage", TopLeft, new Vector2(60, 104), new Vector2(300, 360), new Color(0, 0, 0, 0.25f));
        shop.Demo = Figure(stage);
        UiKit.Button(frame, "PreviousSkin", "‹", null, TopLeft, new Vector2(60, 474), new Vector2(64, 56), shop.Esquerda);
        UiKit.Button(frame, "NextSkin", "›", null, TopLeft, new Vector2(296, 474), new Vector2(64, 56), shop.Direita);
        shop.NomeLoja = UiKit.Label(frame, "SkinName", "", 24, TextAnchor.MiddleCenter, TopLeft, new Vector2(124, 474), new Vector2(172, 56));

        shop.DanoQnt = Bar(frame, "Damage", "progress.stat_damage", 120);
        shop.VidaQnt = Bar(frame, "Health", "progress.stat_health", 170);
        shop.VelocidadeQnt = Bar(frame, "Speed", "progress.stat_speed", 220);

        var price = UiKit.Box(frame, "Price", TopLeft, new Vector2(420, 280), new Vector2(220, 56), UiKit.AshLight);
        var icon = UiKit.Box(price, "GoldIcon", TopLeft, new Vector2(10, 8), new Vector2(40, 40));
        icon.AddComponent<Image>().Sprite = GoldIcon.For(world);
        shop.GoldText = UiKit.Label(price, "Value", "0", 28, TextAnchor.MiddleLeft, TopLeft, new Vector2(60, 0), new Vector2(150, 56));
        shop.Gold = price;
        shop.have = UiKit.LabelKey(frame, "Owned", "progress.shop_owned", 24, TextAnchor.MiddleLeft, TopLeft, new Vector2(420, 280), new Vector2(220, 56), UiKit.DryGreen).GameObject;
        shop.UsingIcon = UiKit.LabelKey(frame, "InUse", "progress.shop_in_use", 20, TextAnchor.MiddleLeft, TopLeft, new Vector2(660, 280), new Vector2(200, 56), UiKit.Bone).GameObject;
        // the action button's text follows the skin shown (buy, wear, worn), so it is set by the shop
        var action = UiKit.Button(frame, "Action", "", null, TopLeft, new Vector2(420, 350), new Vector2(220, 64), shop.Action, accent: true);
        shop.ActionText = UiKit.ButtonText(action);
        shop.BuyVideo = UiKit.TextButton(frame, "BuyByAdvert", "progress.shop_advert", TopLeft, new Vector2(660, 350), new Vector2(200, 64), shop.Buy).GameObject;

        // the balance, kept up to date while the shop is open
        var balance = UiKit.Label(frame, "Balance", "0", 26, TextAnchor.MiddleRight, new Vector2(1, 0), new Vector2(-40, 24), new Vector2(200, 50));
        balance.GameObject.AddComponent<ShowGold>();
        return made.page;
    }

    static Image Bar(GameObject frame, string name, string key, float y)
    {
        UiKit.LabelKey(frame, name + "Caption", key, 20, TextAnchor.MiddleLeft, TopLeft, new Vector2(420, y), new Vector2(140, 36), UiKit.Dim);
        var back = UiKit.Box(frame, name + "Track", TopLeft, new Vector2(560, y + 8), new Vector2(280, 20), Track);
        var fill = UiKit.Box(back, "Fill", TopLeft, Vector2.Zero, new Vector2(280, 20), UiKit.Rust).GetComponent<Image>()!;
        fill.Type = ImageType.Filled;
        fill.FillMethod = FillMethod.Horizontal;
        fill.RaycastTarget = false;
        return fill;
    }

    /// <summary>The body drawn front-on in flat boxes: head, jacket, sleeves, legs and boots.</summary>
    static SkinPreview Figure(GameObject stage)
    {
        var body = UiKit.Box(stage, "Model", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(200, 330));
        var preview = body.AddComponent<SkinPreview>();
        Image Part(string name, Vector2 at, Vector2 size, Color colour)
        {
            var image = UiKit.Box(body, name, TopLeft, at, size, colour).GetComponent<Image>()!;
            image.RaycastTarget = false;
            return image;
        }
        Part("Head", new Vector2(72, 0), new Vector2(56, 62), Face);
        preview.Face = Part("Eyes", new Vector2(84, 22), new Vector2(32, 8), new Color(0.2f, 0.16f, 0.14f)).GameObject;
        preview.Jacket = Part("Jacket", new Vector2(50, 68), new Vector2(100, 120), Color.White);
        preview.Sleeves = [Part("LeftSleeve", new Vector2(20, 70), new Vector2(28, 112), Color.White), Part("RightSleeve", new Vector2(152, 70), new Vector2(28, 112), Color.White)];
        Part("LeftHand", new Vector2(22, 184), new Vector2(24, 22), Face);
        Part("RightHand", new Vector2(154, 184), new Vector2(24, 22), Face);
        preview.Legs = [Part("LeftLeg", new Vector2(54, 190), new Vector2(44, 118), Color.White), Part("RightLeg", new Vector2(102, 190), new Vector2(44, 118), Color.White)];
        preview.Boots = [Part("LeftBoot", new Vector2(50, 306), new Vector2(50, 22), Color.White), Part("RightBoot", new Vector2(100, 306), new Vector2(50, 22), Color.White)];
        return preview;
    }
}
