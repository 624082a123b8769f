using Ashfields.Engine.Core;
using Ashfields.Engine.Diagnostics;
using Ashfields.Engine.Persistence;
using Ashfields.Engine.Routines;
using Ashfields.Game.Character;
using Ashfields.Game.Core;
using Ashfields.Game.Host;
using Ashfields.Game.Hud.InGame;

namespace Ashfields.Game.Rewards;

/// <summary>
/// The after-death page's advert revive. The advert is asked for on behalf of the character dead at that
/// moment; when it has been watched the page asks the host to bring that character back (the same respawn
/// request the gold revive makes: the host checks the sender owns it and that it is dead, restores its health
/// and shields it for a moment). A closed or failed advert grants nothing: the offer goes and the life's
/// survival time is closed against the record.
/// </summary>
public sealed class RewardedVideo : Behaviour
{
    /// <summary>Set to 1 when an advert revive is granted.</summary>
    public const string ReviveKey = "REVIVE";
    /// <summary>1 for a player without adverts' waits.</summary>
    public const string PremiumKey = "Premmy";
    /// <summary>Real seconds the page waits after an advert could not be shown.</summary>
    public const float FailureWait = 1f;

    /// <summary>The after-death page whose revive and survival clock this drives.</summary>
    public AfterDeadHUD? TEMPO;
    /// <summary>The revive button: shown at each death, hidden once its advert is over, whatever the outcome.</summary>
    public GameObject? BotaoReviver;

    Routine? waiting;

    /// <summary>An advert could not be shown a moment ago (real time, so a paused game waits too).</summary>
    public bool Waiting => waiting is { IsDone: false };

    /// <summary>An advert was asked for and has not yet said how it ended.</summary>
    public bool Playing { get; private set; }

    /// <summary>Puts the advert revive on an after-death page, beside its page component and revive button.</summary>
    public static RewardedVideo AddTo(GameObject page, AfterDeadHUD hud, GameObject reviveButton)
    {
        var video = page.AddComponent<RewardedVideo>();
        video.TEMPO = hud;
        video.BotaoReviver = reviveButton;
        return video;
    }

    protected override void OnEnable()
    {
        if (BotaoReviver.IsAlive())
        {
            BotaoReviver.SetActive(true);
        }
    }

    /// <summary>
    /// Asks the host for an advert that revives the local character, dead now. False when no advert can be
    /// asked for (none offered, none waited out yet, or nobody dead).
    /// </summary>
    public bool Request()
    {
        var bridge = Constant.instance;
        if (bridge == null || Waiting || !bridge.getReward() || Drova.playerManager?.PlayingCharacter is not { } dead || !dead.IsAlive() || dead.IsAlive)
        {
            return false;
        }
        // one advert, one outcome: a host that reports the same advert again (after a close, or after a later
        // death) revives nobody
        bool over = false;
        Playing = true;
        bridge.openVideo(
            () => Once(ref over, () => HandleRewardBasedVideoRewarded(dead)),
            () => Once(ref over, HandleRewardBasedVideoClosed),
            () => Once(ref over, HandleRewardBasedVideoFailedToLoad));
        return true;
    }

    void Once(ref bool over, Action outcome)
    {
        if (!over)
        {
            over = true;
            Playing = false;
            outcome();
        }
    }

    /// <summary>
    /// The advert was watched: revives <paramref name="dead"/>, the character it was asked for, if it is still
    /// this player's and still dead. The host does the reviving; nothing here writes health.
    /// </summary>
    public void HandleRewardBasedVideoRewarded(CharacterSystem dead)
    {
        if (!this.IsAlive())
        {
            return;
        }
        Hide();
        if (!ReferenceEquals(Drova.playerManager?.PlayingCharacter, dead) || !dead.IsAlive() || dead.IsAlive || !TEMPO.IsAlive() || TEMPO.RevivePending)
        {
            Log.Info("Advert revive not asked: the character it was for is gone or alive");
            return;
        }
        Prefs.SetInt(ReviveKey, 1);
        Log.Info("Advert revive asked of the host");
        TEMPO.ReSpawn();
    }

    /// <summary>The advert was closed before its end: no revive; the life's survival time is closed.</summary>
    public void HandleRewardBasedVideoClosed()
    {
        if (!this.IsAlive())
        {
            return;
        }
        Hide();
        if (TEMPO.IsAlive())
        {
            TEMPO.ZerarTempo();
            TEMPO.Zerar = true;
        }
    }

    /// <summary>The advert could not be shown: a short wait (none for a premium player), then as a closed one.</summary>
    public void HandleRewardBasedVideoFailedToLoad()
    {
        if (!this.IsAlive())
        {
            return;
        }
        ShowAds();
        HandleRewardBasedVideoClosed();
    }

    /// <summary>Starts the wait after a failed advert, unless the player is premium.</summary>
    public void ShowAds()
    {
        if (Prefs.GetInt(PremiumKey, 0) != 1 && !Waiting)
        {
            waiting = StartRoutine(TempoADS());
        }
    }

    static System.Collections.IEnumerator TempoADS()
    {
        yield return new WaitForSecondsRealtime(FailureWait);
    }

    void Hide()
    {
        if (BotaoReviver.IsAlive())
        {
            BotaoReviver.SetActive(false);
        }
    }
}
