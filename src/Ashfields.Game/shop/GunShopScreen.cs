using System.Numerics;
using Ashfields.Engine.Core;
using Ashfields.Engine.Mathematics;
using Ashfields.Engine.UI;
using Ashfields.Game.Scenes;
using Ashfields.Game.Shell;

namespace Ashfields.Game.Shop;

/// <summary>The gun shop's page: the gun turning in a wide window, its name and icon under it, two bars, the price and the buttons beside it.</summary>
public static class GunShopScreen
{
    static readonly Vector2 TopLeft = Vector2.Zero;
    static readonly Vector2 StageAt = new(40, 104);
    static readonly Vector2 StageSize = new(400, 300);

    public static PanelInstance Fill(World world, (PanelInstance page, GameObject frame) made, MainMenuManager menu)
    {
        var frame = made.frame;
        var shop = made.page.GameObject.AddComponent<Shop_Guns>();
        var stage = ShopScreen.Window(made, StageAt, StageSize, new Vector3(-4000f, 400f, 4000f));
        // a gun is small: the camera comes close and looks at it level
        stage.Eye = new Vector3(0f, 0.3f, -2.4f);
        stage.Target = new Vector3(0f, 0f, 0f);
        // gunmetal reads against a lighter ground than a body does
        stage.Background = new Color(0.3f, 0.29f, 0.27f);
        // a model points along the table's forward, away from the camera: it starts side-on
        stage.StartAngle = MathF.PI / 2f;
        shop.Demo = stage.GameObject.AddComponent<GunPreview>();
        shop.Demo.Stage = stage;

        UiKit.Button(frame, "PreviousGun", "‹", null, TopLeft, new Vector2(40, 416), new Vector2(64, 56), shop.Esquerda);
        UiKit.Button(frame, "NextGun", "›", null, TopLeft, new Vector2(376, 416), new Vector2(64, 56), shop.Direita);
        shop.Nome = UiKit.Label(frame, "GunName", "", 24, TextAnchor.MiddleCenter, TopLeft, new Vector2(104, 416), new Vector2(272, 56));
        var icon = UiKit.Box(frame, "Icon", TopLeft, new Vector2(40, 480), new Vector2(64, 64), UiKit.AshLight);
        shop.Icon = UiKit.Box(icon, "Picture", TopLeft, new Vector2(4, 4), new Vector2(56, 56)).AddComponent<Image>();
        shop.Icon.RaycastTarget = false;

        shop.Dano = ShopScreen.Bar(frame, "Damage", "progress.stat_damage", 470, 120);
        shop.FireRate = ShopScreen.Bar(frame, "FireRate", "shop.stat.fire_rate", 470, 170);

        (shop.OuroImage, shop.Valor) = ShopScreen.PriceTag(world, frame, new Vector2(470, 240));
        shop.have = UiKit.LabelKey(frame, "Owned", "progress.shop_owned", 24, TextAnchor.MiddleLeft, TopLeft, new Vector2(470, 240), new Vector2(220, 56), UiKit.DryGreen).GameObject;
        shop.UsingIcom = UiKit.LabelKey(frame, "InUse", "shop.gun.in_use", 20, TextAnchor.MiddleLeft, TopLeft, new Vector2(700, 240), new Vector2(170, 56), UiKit.Bone).GameObject;
        // the action button's text follows the gun shown (buy, use, in use), so it is set by the shop
        var action = UiKit.Button(frame, "Action", "", null, TopLeft, new Vector2(470, 310), new Vector2(220, 64), shop.Action, accent: true);
        shop.ActionText = UiKit.ButtonText(action);
        shop.ActionObject = action.GameObject;
        shop.BuyVideo = UiKit.TextButton(frame, "BuyByAdvert", "progress.shop_advert", TopLeft, new Vector2(700, 310), new Vector2(170, 64), shop.Buy).GameObject;
        UiKit.LabelKey(frame, "Hint", "shop.gun.hint", 16, TextAnchor.UpperLeft, TopLeft, new Vector2(470, 392), new Vector2(400, 60), UiKit.Dim);
        ShopScreen.Corner(frame, menu, "SkinsTab", "shop.tab.skins", ShopScreen.SkinPage);
        return made.page;
    }
}
