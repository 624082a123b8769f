using Ashfields.Engine.Core;
using Ashfields.Engine.Diagnostics;
using Ashfields.Engine.Timing;
using Ashfields.Engine.UI;
using Ashfields.Game.Host;

namespace Ashfields.Game.Rewards;

/// <summary>
/// A group of advert offers: each grants a gun or a skin once its advert is watched to the end; an offer
/// already owned is not shown. Pressing any offer hides the group for <see cref="HideSeconds"/> of real time,
/// so the wait goes on while the game is paused for the advert.
/// </summary>
public sealed class RewardBtn : Behaviour
{
    public const float HideSeconds = 30f;

    /// <summary>The offer buttons; any of them hides the group when pressed.</summary>
    public List<Button> btns = [];
    /// <summary>Real seconds since the group was hidden.</summary>
    public float time;
    /// <summary>The group is hidden and waiting.</summary>
    public bool isShow;
    /// <summary>The group's panel.</summary>
    public GameObject? RewardProps;
    /// <summary>One object per offer, in the order of <see cref="RewardOffers.All"/>.</summary>
    public GameObject?[] Weapon = [];

    protected override void Start()
    {
        foreach (var button in btns)
        {
            if (button.IsAlive())
            {
                button.OnClick.AddListener(HideForAWhile);
            }
        }
        RewardRefresh();
        var bridge = Constant.instance;
        // advert offers show only where the host offers adverts
        if (bridge != null && !bridge.getReward() && RewardProps.IsAlive())
        {
            RewardProps.SetActive(false);
        }
        bridge?.changeState(2);
    }

    protected override void Update()
    {
        if (!isShow)
        {
            return;
        }
        time += Time.UnscaledDelta;
        if (time >= HideSeconds)
        {
            isShow = false;
            time = 0f;
            BtnTimeCloss();
        }
    }

    void HideForAWhile()
    {
        isShow = true;
        if (RewardProps.IsAlive())
        {
            RewardProps.SetActive(false);
        }
    }

    /// <summary>
    /// Asks for an advert for the offer <paramref name="Name"/>: that offer, the one pressed, is what the advert
    /// grants when it has been watched, whatever the group shows by then. An owned or unknown name asks nothing.
    /// </summary>
    public void ClickRewardProps(string Name)
    {
        if (RewardOffers.IndexOf(Name) < 0 || RewardOffers.Owns(Name))
        {
            Log.Info($"Reward offer '{Name}' not asked: {(RewardOffers.IndexOf(Name) < 0 ? "no such offer" : "already owned")}");
            return;
        }
        Constant.instance?.openVideo(() =>
        {
            if (RewardOffers.Owns(Name))
            {
                return;
            }
            RewardOffers.Grant(Name);
            Log.Info($"Reward offer '{Name}' granted for an advert");
            if (this.IsAlive())
            {
                RewardRefresh();
            }
        });
    }

    /// <summary>Hides the offer of every owned gun or skin; an offer shown is never shown again here.</summary>
    public void RewardRefresh()
    {
        for (int i = 0; i < Weapon.Length && i < RewardOffers.All.Length; i++)
        {
            if (Weapon[i].IsAlive() && RewardOffers.Owns(RewardOffers.All[i].Key))
            {
                Weapon[i]!.SetActive(false);
            }
        }
    }

    /// <summary>Shows the group again after its wait, unless every offer is taken.</summary>
    public void BtnTimeCloss()
    {
        if (RewardProps.IsAlive())
        {
            RewardProps.SetActive(AnyOffered());
        }
    }

    bool AnyOffered()
    {
        foreach (var offer in Weapon)
        {
            if (offer.IsAlive() && offer.ActiveSelf)
            {
                return true;
            }
        }
        return Weapon.Length == 0;
    }
}
