using System.Numerics;
using Ashfields.Engine.Core;
using Ashfields.Engine.Mathematics;
using Ashfields.Engine.Persistence;
using Ashfields.Engine.UI;
using Ashfields.Game.Player;
using Ashfields.Game.Scenes;

namespace Ashfields.Game.Rewards;

/// <summary>
/// What the rewards put on the menu's welcome page: the advert offers of guns and skins, the publisher's row
/// (rating, more games, privacy, customer service, the age notice and badge), and the reward pop-ups, whose
/// root is made once and kept for the whole run.
/// </summary>
public static class MenuRewards
{
    public const string OffersName = "RewardOffers";
    public const string LevelUpPopup = "LevelUp";
    /// <summary>The player level the level-up pop-up was last shown for.</summary>
    public const string LevelSeenKey = "reward.level_seen";
    /// <summary>Gold the level-up pop-up's advert pays (twice that for the double).</summary>
    public const int LevelUpGold = 50;

    static readonly Vector2 TopLeft = Vector2.Zero;
    static readonly Vector2 Centre = new(0.5f, 0.5f);

    public static void Build(World world, GameObject page)
    {
        Offers(page);
        PublisherRow(page);
        EnsurePopups(world);
        page.AddComponent<LevelUpReward>();
    }

    // ---------------------------------------------------------------- offers

    static void Offers(GameObject page)
    {
        // the group sits beside the panel it hides, so it keeps counting while the panel is away
        var holder = UiKit.Fill(page, OffersName);
        var panel = UiKit.Box(holder, "Panel", new Vector2(1, 0), new Vector2(-30, 296), new Vector2(340, 290), UiKit.Ash);
        UiKit.LabelKey(panel, "Title", "reward.offers", 20, TextAnchor.MiddleLeft, TopLeft, new Vector2(16, 6), new Vector2(310, 34), UiKit.Dim);
        UiKit.Box(panel, "Rule", TopLeft, new Vector2(0, 42), new Vector2(340, 3), UiKit.Rust);
        var group = holder.AddComponent<RewardBtn>();
        group.RewardProps = panel;
        // the offers stack up, so one granted leaves no gap
        var list = UiKit.Box(panel, "Offers", TopLeft, new Vector2(12, 54), new Vector2(316, 230));
        var stack = list.AddComponent<VerticalLayoutGroup>();
        stack.Spacing = 6;
        stack.ChildForceExpandCross = false;
        var rows = new GameObject?[RewardOffers.All.Length];
        for (int i = 0; i < rows.Length; i++)
        {
            var offer = RewardOffers.All[i];
            var button = UiKit.Button(list, "Offer " + offer.Key, "", null, TopLeft, Vector2.Zero, new Vector2(316, 40), () => group.ClickRewardProps(offer.Key));
            var label = UiKit.ButtonText(button);
            label.FontSize = 18;
            UiKit.Localized(label, offer.LabelKey);
            group.btns.Add(button);
            rows[i] = button.GameObject;
        }
        group.Weapon = rows;
    }

    // ---------------------------------------------------------------- publisher buttons

    static void PublisherRow(GameObject page)
    {
        var row = UiKit.Box(page, "Publisher", new Vector2(0, 1), new Vector2(462, -20), new Vector2(456, 40));
        var rate = Message(page, "RateMessage", "reward.rate.none");
        var rating = RatePanel(page, rate);
        var moreGames = page.AddComponent<Moregames>();
        moreGames.NoLinkPage = Message(page, "MoreGamesPage", "reward.more.none");
        var service = Message(page, "ServicePage", "reward.service.text");
        Small(row, "Rate", "reward.rate", 0, () => rating.SetActive(true));
        Small(row, "MoreGames", "reward.more", 1, moreGames.GoMarket);
        Publisher(row, BTN.YINSI, "Privacy", "reward.privacy", 2, m => m.clickYS);
        Publisher(row, BTN.KEFU, "Service", "reward.service", 3, _ => () => service.SetActive(true));
        var age = Publisher(row, BTN.AGE, "AgeNotice", "reward.age", 4, m => m.ClickAge);
        // the notice shows its words for an adult rating, else the badge of the age in their place
        var ageText = UiKit.ButtonText(age.GetComponent<Button>()!).GameObject;
        ageText.Name = ButtonMgr.AgeText;
        Badge(age, ButtonMgr.AgeImage, new Vector2(26, 2));
        var corner = UiKit.Box(page, "AgeBadge", TopLeft, new Vector2(14, 25), new Vector2(44, 44));
        corner.AddComponent<Image>().RaycastTarget = false;
        Badge(corner, "", Vector2.Zero);
        corner.AddComponent<ButtonMgr>().name = BTN.AgeBt;
    }

    static GameObject Small(GameObject row, string name, string key, int slot, Action click)
    {
        var button = UiKit.TextButton(row, name, key, TopLeft, new Vector2(slot * 92, 0), new Vector2(88, 40), click);
        UiKit.ButtonText(button).FontSize = 15;
        return button.GameObject;
    }

    static GameObject Publisher(GameObject row, BTN which, string name, string key, int slot, Func<ButtonMgr, Action> click)
    {
        var go = Small(row, name, key, slot, () => { });
        var manager = go.AddComponent<ButtonMgr>();
        manager.name = which;
        go.GetComponent<Button>()!.OnClick.AddListener(click(manager));
        return go;
    }

    /// <summary>A badge picture with its age written over it; <paramref name="name"/> empty puts it on <paramref name="holder"/> itself.</summary>
    static void Badge(GameObject holder, string name, Vector2 at)
    {
        var picture = name.Length == 0 ? holder : UiKit.Box(holder, name, TopLeft, at, new Vector2(36, 36));
        if (picture.GetComponent<Image>() == null)
        {
            picture.AddComponent<Image>().RaycastTarget = false;
        }
        UiKit.Label(picture, "Age", "", 14, TextAnchor.MiddleCenter, UiKit.Bone);
    }

    static GameObject RatePanel(GameObject page, GameObject message)
    {
        var box = UiKit.Box(page, "RatePanel", Centre, Vector2.Zero, new Vector2(520, 260), UiKit.Ash);
        UiKit.Box(box, "Rule", TopLeft, new Vector2(0, 60), new Vector2(520, 3), UiKit.Rust);
        UiKit.LabelKey(box, "Title", "reward.rate.title", 28, TextAnchor.MiddleLeft, TopLeft, new Vector2(30, 8), new Vector2(460, 50));
        UiKit.LabelKey(box, "Body", "reward.rate.body", 20, TextAnchor.MiddleCenter, TopLeft, new Vector2(30, 80), new Vector2(460, 70), UiKit.Dim);
        var rate = box.AddComponent<RateSystem>();
        rate.PanelMesage = message;
        UiKit.TextButton(box, "RateNow", "reward.rate.now", new Vector2(0, 1), new Vector2(30, -20), new Vector2(220, 50), () =>
        {
            box.SetActive(false);
            rate.Ratebutton();
        }, accent: true);
        UiKit.TextButton(box, "Later", "reward.later", new Vector2(1, 1), new Vector2(-30, -20), new Vector2(180, 50), () => box.SetActive(false));
        box.SetActive(false);
        return box;
    }

    /// <summary>A small page with one paragraph and a close button, over the menu.</summary>
    static GameObject Message(GameObject page, string name, string key)
    {
        var box = UiKit.Box(page, name, Centre, Vector2.Zero, new Vector2(520, 240), UiKit.Ash);
        UiKit.Box(box, "Rule", TopLeft, new Vector2(0, 0), new Vector2(520, 3), UiKit.Rust);
        UiKit.LabelKey(box, "Body", key, 20, TextAnchor.MiddleCenter, TopLeft, new Vector2(30, 24), new Vector2(460, 130));
        UiKit.TextButton(box, "Close", "reward.close", new Vector2(0.5f, 1), new Vector2(0, -20), new Vector2(180, 50), () => box.SetActive(false));
        box.SetActive(false);
        return box;
    }

    // ---------------------------------------------------------------- pop-ups

    /// <summary>The pop-ups' root: made on the first menu of the run and kept, so later menus find it.</summary>
    static void EnsurePopups(World world)
    {
        if (RewardController.Instance != null)
        {
            return;
        }
        var root = new GameObject("RewardController");
        world.SuspendAwake();
        var controller = root.AddComponent<RewardController>();
        // a desktop window is wide
        controller.isPortrait = false;
        PopupCanvas(root, RewardController.PortraitCanvas, new Vector2(440, 560));
        PopupCanvas(root, RewardController.LandscapeCanvas, new Vector2(620, 360));
        world.ResumeAwake();
    }

    static void PopupCanvas(GameObject root, string name, Vector2 size)
    {
        var canvas = UiKit.Canvas(name, sortingOrder: 50);
        canvas.Transform.SetParent(root.Transform, false);
        var layout = canvas.AddComponent<RewardCanvas>();
        var backdrop = UiKit.Fill(canvas, RewardCanvas.BackdropName, new Color(0, 0, 0, 0.6f));
        layout.rewardPanel = backdrop;
        var box = UiKit.Box(backdrop, LevelUpPopup, Centre, Vector2.Zero, size, UiKit.Ash);
        UiKit.Box(box, "Rule", TopLeft, new Vector2(0, 64), new Vector2(size.X, 3), UiKit.Rust);
        UiKit.LabelKey(box, "Title", "reward.levelup.title", 30, TextAnchor.MiddleLeft, TopLeft, new Vector2(30, 8), new Vector2(size.X - 100, 56));
        UiKit.LabelKey(box, "Body", "reward.levelup.body", LevelUpGold.ToString(System.Globalization.CultureInfo.InvariantCulture), 20, TextAnchor.MiddleCenter, TopLeft, new Vector2(30, 84), new Vector2(size.X - 60, size.Y - 200), UiKit.Dim);
        var popup = box.AddComponent<RewardPanel>();
        popup.Gold = LevelUpGold;
        bool wide = size.X > size.Y;
        var buttonSize = new Vector2(wide ? 260 : size.X - 60, 54);
        var single = UiKit.Button(box, "GetReward", "", null, new Vector2(0, 1), new Vector2(30, wide ? -24 : -88), buttonSize, () => layout.OnGetRewardBtnClick(popup));
        UiKit.Localized(UiKit.ButtonText(single), "reward.levelup.single", LevelUpGold.ToString(System.Globalization.CultureInfo.InvariantCulture));
        var both = UiKit.Button(box, "DoubleReward", "", null, new Vector2(1, 1), new Vector2(-30, -24), buttonSize, () => layout.OnDoubleRewardBtnClick(popup), accent: true);
        UiKit.Localized(UiKit.ButtonText(both), "reward.levelup.double", (2 * LevelUpGold).ToString(System.Globalization.CultureInfo.InvariantCulture));
        popup.closeBtn = UiKit.Button(box, RewardPanel.CloseName, "×", null, new Vector2(1, 0), new Vector2(-12, 12), new Vector2(44, 44), () => layout.OnCloseBtnClick(popup)).GameObject;
        layout.rewardPanels = [box];
    }
}

/// <summary>On the menu: a player level risen since the last menu offers the level-up pop-up once.</summary>
public sealed class LevelUpReward : Behaviour
{
    protected override void Start()
    {
        int level = Math.Max(1, Prefs.GetInt(PlayerManager.LevelKey, 1));
        int seen = Prefs.GetInt(MenuRewards.LevelSeenKey, 0);
        if (seen <= 0)
        {
            // a first run, or a profile from before the pop-up: nothing to celebrate yet
            Prefs.SetInt(MenuRewards.LevelSeenKey, level);
            return;
        }
        if (level <= seen)
        {
            return;
        }
        Prefs.SetInt(MenuRewards.LevelSeenKey, level);
        RewardController.Instance?.ChangeThePanelState(1, MenuRewards.LevelUpPopup);
    }
}
