using System.Globalization;
using Ashfields.Engine.Core;
using Ashfields.Engine.Diagnostics;
using Ashfields.Engine.Localization;
using Ashfields.Engine.Persistence;
using Ashfields.Engine.Timing;
using Ashfields.Engine.UI;
using Ashfields.Game.Core;
using Ashfields.Game.Economy;
using Ashfields.Game.Host;
using Ashfields.Game.Shell.Localization;

namespace Ashfields.Game.Hud.InGame;

/// <summary>
/// The page shown after the local player dies: the seconds left before the game is over, an immediate revive
/// for gold (or, without enough gold, for a watched advert), the plain respawn where the game offers it, and
/// the longest survival of this character in this level. It acts on the local player found through the
/// player manager. The gold is taken only once the character really lives again.
/// </summary>
public sealed class AfterDeadHUD : Behaviour
{
    public const int ReviveCost = 50;
    public const string ReviveKey = "Immediate Resurrection";
    public const string NotEnoughGold = "hud.not_enough_gold";
    public const string RecordSuffix = "T";

    /// <summary>Whole seconds left before the game is over.</summary>
    public Text? Countdown;
    /// <summary>The revive offer with the seconds left, while the game respawns by itself.</summary>
    public Text? SpawnText;
    /// <summary>The free respawn, shown while the game does not respawn by itself.</summary>
    public GameObject? SpawnButton;
    /// <summary>The longest survival of this character in this level.</summary>
    public Text? RecordText;
    /// <summary>The survival time last kept as a new record.</summary>
    public float TempoVivo;
    public bool Zerar;
    /// <summary>The page's advert revive, offered when the gold is short.</summary>
    public Rewards.RewardedVideo? reward;
    /// <summary>The revive button's text: its price in gold, or the advert when the gold is short.</summary>
    public LocalizationText? ReviveLabel;

    public const string ReviveForGoldKey = "hud.revive";
    public const string ReviveForAdvertKey = "hud.revive_advert";

    int shownSeconds = int.MinValue;
    bool shownAuto;
    // the gold owed for a revive asked for and not yet seen to happen; -1 for none
    int owed = -1;

    /// <summary>Whole seconds left before the game is over, never below 0.</summary>
    public static int SecondsLeft => Drova.playerManager is { } players ? Math.Max(0, (int)MathF.Ceiling(players.respawnTimer)) : 0;

    /// <summary>A revive was asked for and has not happened yet.</summary>
    public bool RevivePending => owed >= 0;

    /// <summary>Seconds of real time the host's answer to a revive is waited for with the countdown held.</summary>
    public const float ReviveAnswerWait = 5f;

    float askedAt = float.NegativeInfinity;

    /// <summary>
    /// A revive is on its way: its advert plays, or the host has been asked and a little real time has not
    /// passed yet. The game-over countdown holds meanwhile.
    /// </summary>
    public bool ReviveUnderWay => (reward.IsAlive() && reward.Playing) || (RevivePending && Time.UnscaledNow - askedAt < ReviveAnswerWait);

    protected override void OnEnable()
    {
        Zerar = true;
        shownSeconds = int.MinValue;
        // the life has ended: its survival time is measured against the record
        ZerarTempo();
        ShowRecord();
    }

    protected override void Start() => Zerar = false;

    protected override void OnDisable() => Settle();

    protected override void Update()
    {
        if (Drova.playerManager is not { } players)
        {
            return;
        }
        Settle();
        int seconds = SecondsLeft;
        if (seconds == shownSeconds && players.AutoRespawn == shownAuto)
        {
            return;
        }
        shownSeconds = seconds;
        shownAuto = players.AutoRespawn;
        ShowRevivePrice();
        if (Countdown.IsAlive())
        {
            Countdown.Value = seconds.ToString(CultureInfo.InvariantCulture);
        }
        if (SpawnText.IsAlive())
        {
            SpawnText.Value = players.AutoRespawn
                ? LocalizationManager.GetInstance.Text(ReviveKey).Replace("%d", ((int)players.respawnTimer).ToString(CultureInfo.InvariantCulture), StringComparison.Ordinal)
                : "";
        }
        if (SpawnButton.IsAlive() && SpawnButton.ActiveSelf == players.AutoRespawn)
        {
            SpawnButton.SetActive(!players.AutoRespawn);
        }
    }

    /// <summary>The button says what a press costs: the gold when the balance covers it, else an advert.</summary>
    void ShowRevivePrice()
    {
        if (ReviveLabel.IsAlive())
        {
            ReviveLabel.key = GoldWallet.CanPay(ReviveCost) ? ReviveForGoldKey : ReviveForAdvertKey;
        }
    }

    /// <summary>
    /// The immediate revive: for <see cref="ReviveCost"/> gold when the balance covers it, else for a watched
    /// advert when one is offered, else only a tip. The gold is taken once the character lives again.
    /// </summary>
    public void ImmediateResurrection()
    {
        if (!Dead())
        {
            return;
        }
        if (RevivePending)
        {
            // asked again (the host may have refused the last request): the same revive, paid once
            Ask(owed);
            return;
        }
        if (GoldWallet.CanPay(ReviveCost))
        {
            Ask(ReviveCost);
            return;
        }
        // only an advert watched to the end brings the player back, and it costs no gold
        if (reward.IsAlive() && reward.Request())
        {
            return;
        }
        Constant.instance?.showTip(LocalizationManager.GetInstance.Text(NotEnoughGold));
    }

    /// <summary>The plain respawn, free of charge.</summary>
    public void ReSpawn()
    {
        if (Dead())
        {
            Ask(0);
        }
    }

    void Ask(int price)
    {
        owed = price;
        askedAt = Time.UnscaledNow;
        Log.Info($"Revive asked for {price} gold");
        Drova.playerManager?.Respawn(byte.MaxValue);
        Settle();
    }

    /// <summary>Takes the gold of a revive once the character lives again, and restarts its survival clock.</summary>
    void Settle()
    {
        if (owed < 0 || Drova.playerManager?.PlayingCharacter is not { } character || !character.IsAlive())
        {
            return;
        }
        if (!character.IsAlive)
        {
            return;
        }
        int price = owed;
        owed = -1;
        if (price > 0 && !GoldWallet.TrySpend(price))
        {
            Log.Warning($"Revive happened but {price} gold could no longer be paid");
        }
        Log.Info($"Revived for {price} gold");
        character.GetComponent<GoldSystem>()?.Restart();
    }

    /// <summary>Ends the life's survival clock and keeps the record when it was beaten.</summary>
    public void ZerarTempo()
    {
        if (Wallet() is not { SurvivalKey.Length: > 0 } wallet)
        {
            return;
        }
        wallet.zerar = true;
        string key = wallet.SurvivalKey, record = key + RecordSuffix;
        if (!Prefs.HasKey(record))
        {
            Prefs.SetFloat(record, 0f);
        }
        // the clock stores itself once a second: the life's own time is the freshest
        float lived = Math.Max(wallet.TempoVivo, Prefs.GetFloat(key));
        if (lived > Prefs.GetFloat(record))
        {
            TempoVivo = lived;
            Prefs.SetFloat(record, lived);
            Prefs.SetFloat(key, 0f);
        }
    }

    /// <summary>The longest survival kept for the local character in this level.</summary>
    public static float Record() =>
        Wallet() is { SurvivalKey.Length: > 0 } wallet ? Prefs.GetFloat(wallet.SurvivalKey + RecordSuffix) : 0f;

    public const string RecordKey = "lang.longest_survival";

    void ShowRecord()
    {
        if (RecordText.IsAlive())
        {
            // the number changes at each death; the words follow the language by themselves
            var follow = RecordText.GetComponent<LocalizationText>() ?? RecordText.GameObject.AddComponent<LocalizationText>();
            follow.key = RecordKey;
            follow.Argument = Record().ToString("n0", CultureInfo.CurrentCulture);
            follow.Refresh();
        }
    }

    static GoldSystem? Wallet() =>
        Drova.playerManager?.PlayingCharacter is { } character && character.IsAlive() ? character.GetComponent<GoldSystem>() : null;

    static bool Dead() => Drova.playerManager?.PlayingCharacter is { } character && character.IsAlive() && !character.IsAlive;
}
