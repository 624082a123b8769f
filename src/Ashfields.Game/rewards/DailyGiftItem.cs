/*
 * Shows one daily gift card and passes its button press on to the controller. The controller calls
 * SetInfo for each living card whenever its state changes, and the card decides nothing about
 * eligibility itself.
 */
using System.Globalization;
using Ashfields.Engine.Core;
using Ashfields.Engine.UI;
using Ashfields.Game.Shell.Localization;

namespace Ashfields.Game.Rewards;

/// <summary>One card of the daily gift: its day and gold, and one of three looks (locked, take it now, taken).</summary>
public sealed class DailyGiftItem : Behaviour
{
    public Text? day;
    public Text? giftInfo;
    public GameObject? GiftedPanel;
    public GameObject? GetGiftButton;
    public GameObject? LockedPanel;

    public DailyGiftController? controller;

    public DailyGiftController.Look Shown { get; private set; }

    /// <summary>
    /// The card index is zero-based and must fit both DayKeys and Golds, so 0 to 4: card 1 shows
    /// the second day's words and 20 gold.
    /// </summary>
    public void SetInfo(DailyGiftController panel, int card, DailyGiftController.Look look)
    {
        controller = panel;
        Shown = look;
        if (day.IsAlive())
        {
            day.Value = LocalizationManager.GetInstance.Text(DailyGiftController.DayKeys[card]);
        }
        if (giftInfo.IsAlive())
        {
            giftInfo.Value = DailyGiftController.Golds[card].ToString(CultureInfo.InvariantCulture);
        }
        // Each look matches one of these three tests, so switching all three objects every time
        // leaves no remnant of the previous look.
        Show(GiftedPanel, look == DailyGiftController.Look.Taken);
        Show(GetGiftButton, look == DailyGiftController.Look.CanTake);
        Show(LockedPanel, look == DailyGiftController.Look.NotYet);
    }

    public void OnClickGetGift()
    {
        // GetGift checks again whether a gift is due and then redraws the cards, so nothing is
        // updated here.
        if (controller.IsAlive())
        {
            controller.GetGift();
        }
    }

    static void Show(GameObject? target, bool shown)
    {
        if (target.IsAlive())
        {
            target.SetActive(shown);
        }
    }
}
