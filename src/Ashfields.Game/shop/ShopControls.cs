using Ashfields.Engine.Core;
using Ashfields.Engine.Diagnostics;
using Ashfields.Engine.UI;
using Ashfields.Game.Economy;
using Ashfields.Game.Host;
using Ashfields.Game.Shell.Localization;

namespace Ashfields.Game.Shop;

/// <summary>What the shops do to their controls, each tolerating a control the page does not have.</summary>
static class ShopControls
{
    public static void Set(Text? label, string value)
    {
        if (label.IsAlive() && label.Value != value)
        {
            label.Value = value;
        }
    }

    public static void Show(GameObject? target, bool shown)
    {
        if (target.IsAlive() && target.ActiveSelf != shown)
        {
            target.SetActive(shown);
        }
    }

    public static void Fill(Image? bar, float amount)
    {
        if (bar.IsAlive())
        {
            bar.FillAmount = float.IsFinite(amount) ? Math.Clamp(amount, 0f, 1f) : 0f;
        }
    }

    /// <summary>The next position in a carousel of <paramref name="count"/>, wrapping at both ends.</summary>
    public static int Step(int at, int by, int count) => count <= 0 ? 0 : ((at + by) % count + count) % count;

    /// <summary>
    /// The shops' one way to pay for something not yet owned: with gold when the balance covers the price;
    /// else, when adverts are offered (and <paramref name="advertAllowed"/>), for an advert, granting what
    /// was asked for now whenever the advert pays; else a tip that the gold is short, and nothing changes.
    /// </summary>
    public static void Purchase(string what, int price, bool advertAllowed, Action grant)
    {
        if (GoldWallet.TrySpend(price))
        {
            grant();
            Log.Info($"{what} bought for {price} gold");
            return;
        }
        var bridge = Constant.instance;
        if (bridge != null && advertAllowed && bridge.getReward())
        {
            bridge.openVideo(() =>
            {
                grant();
                Log.Info($"{what} granted for an advert");
            });
            return;
        }
        bridge?.showTip(LocalizationManager.GetInstance.Text("hud.not_enough_gold"));
    }
}
