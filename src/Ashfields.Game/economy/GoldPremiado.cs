using Ashfields.Engine.Core;
using Ashfields.Engine.Persistence;

namespace Ashfields.Game.Economy;

/// <summary>
/// The one-off 50-gold prize offer. Its counters restart the offer's cycle: after the prize was taken (or
/// its video failed) the next three starts count up and the third resets both keys.
/// </summary>
public class GoldPremiado : Behaviour
{
    public const string CounterKey = "PREMIOGOLD";
    public const string TakenKey = "GETPREMIO";
    public const int Prize = 50;

    /// <summary>The advert unit of the offer (a scene setting).</summary>
    public string RewardID = "";

    public GameObject? Goldpremio;
    public ShowGold? OuroTexto;
    public ShowGold? OuroTexto2;

    protected override void Start()
    {
        if (!Prefs.HasKey(CounterKey))
        {
            Prefs.SetInt(CounterKey, 0);
            Prefs.SetInt(TakenKey, 0);
            return;
        }
        if (Prefs.GetInt(TakenKey) == 1)
        {
            Prefs.SetInt(CounterKey, Prefs.GetInt(CounterKey) + 1);
        }
        if (Prefs.GetInt(CounterKey) == 4)
        {
            Prefs.SetInt(CounterKey, 0);
            Prefs.SetInt(TakenKey, 0);
        }
    }

    /// <summary>The prize video was watched: 50 gold, and the offer closes.</summary>
    public void HandleRewardBasedVideoRewarded(object? sender)
    {
        GoldWallet.Add(Prize);
        Refresh(OuroTexto);
        Refresh(OuroTexto2);
        CloseOffer();
    }

    /// <summary>The prize video did not load: the offer closes without gold.</summary>
    public void HandleRewardBasedVideoFailedToLoad(object? sender) => CloseOffer();

    void CloseOffer()
    {
        Prefs.SetInt(TakenKey, 1);
        Prefs.SetInt(CounterKey, 1);
        if (Goldpremio.IsAlive())
        {
            Goldpremio.SetActive(false);
        }
    }

    static void Refresh(ShowGold? display)
    {
        if (display.IsAlive())
        {
            display.Updategold();
        }
    }
}
