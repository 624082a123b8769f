/*
 * Builds the daily gift box with its five cards and returns the controller that runs it, leaving
 * the box hidden. Build creates the controller first, has Card make and wire each card, then gives
 * the controller the finished array.
 */
using System.Numerics;
using Ashfields.Engine.Core;
using Ashfields.Engine.Mathematics;
using Ashfields.Engine.UI;
using Ashfields.Game.Scenes;

namespace Ashfields.Game.Rewards;

/// <summary>The daily gift's look: five cards in a box over the menu, opened by its button and closed by its own.</summary>
public static class DailyGiftPanel
{
    static readonly Vector2 TopLeft = Vector2.Zero;
    static readonly Color Shade = new(0.05f, 0.05f, 0.05f, 0.7f);

    public static DailyGiftController Build(GameObject page)
    {
        var box = UiKit.Box(page, "DailyGift", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(760, 330), UiKit.Ash);
        UiKit.Box(box, "Rule", TopLeft, new Vector2(0, 60), new Vector2(760, 3), UiKit.Rust);
        UiKit.LabelKey(box, "Title", "progress.daily_gift", 28, TextAnchor.MiddleLeft, TopLeft, new Vector2(30, 8), new Vector2(400, 50));
        var gift = box.AddComponent<DailyGiftController>();
        var cards = new DailyGiftItem[DailyGiftController.MaxDayCount];
        for (int i = 0; i < cards.Length; i++)
        {
            // Cards are 130 wide at a step of 142, which leaves gaps of 12: they start at 30, 172,
            // 314, 456 and 598, and the last ends at 728 in the 760-wide box. A sixth card would
            // not fit.
            cards[i] = Card(box, gift, new Vector2(30 + i * 142, 80));
        }
        // The controller's refresh walks this array, so cards missing from it would never get
        // their day, gold or look. The array order is the day order.
        gift.items = cards;
        UiKit.TextButton(box, "Close", "menu.back", new Vector2(1, 1), new Vector2(-20, -14), new Vector2(140, 44), () => box.SetActive(false));
        box.SetActive(false);
        return gift;
    }

    static DailyGiftItem Card(GameObject box, DailyGiftController gift, Vector2 at)
    {
        var card = UiKit.Box(box, "Card", TopLeft, at, new Vector2(130, 180), UiKit.AshLight);
        var item = card.AddComponent<DailyGiftItem>();
        item.day = UiKit.Label(card, "Day", "", 20, TextAnchor.MiddleCenter, TopLeft, new Vector2(0, 8), new Vector2(130, 30), UiKit.Dim);
        item.giftInfo = UiKit.Label(card, "Gold", "", 34, TextAnchor.MiddleCenter, TopLeft, new Vector2(0, 44), new Vector2(130, 50), UiKit.Bone);
        // The button and the taken label share one position and size, since SetInfo shows at most
        // one of them.
        item.GetGiftButton = UiKit.TextButton(card, "Take", "progress.take_reward", TopLeft, new Vector2(10, 116), new Vector2(110, 50), item.OnClickGetGift, accent: true).GameObject;
        item.GiftedPanel = UiKit.LabelKey(card, "Taken", "progress.reward_taken", 20, TextAnchor.MiddleCenter, TopLeft, new Vector2(10, 116), new Vector2(110, 50), UiKit.DryGreen).GameObject;
        // Added last to cover the whole card, and kept out of raycasts so that the shade does not
        // take clicks.
        var locked = UiKit.Fill(card, "Locked", Shade);
        locked.GetComponent<Image>()!.RaycastTarget = false;
        item.LockedPanel = locked;
        item.controller = gift;
        return item;
    }
}
