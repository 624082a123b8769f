using System.Globalization;
using Ashfields.Engine.Core;
using Ashfields.Engine.Diagnostics;
using Ashfields.Engine.Persistence;
using Ashfields.Engine.UI;
using Ashfields.Game.Core;
using Ashfields.Game.Economy;
using Ashfields.Game.Hud.InGame;
using Ashfields.Game.Player;
using Ashfields.Game.Shell.InGame;

namespace Ashfields.Game.Rewards;

/// <summary>
/// The game-over page of a run whose character died for good: how long it survived in this level, the
/// experience earned (a tenth of the seconds) and a gold prize with a random factor, and three ways out:
/// take the prize and go home, take it twice over and go home, or take it and play the level again. The
/// prize is fixed when the page opens and paid once, whichever button is pressed first; taking it ends the
/// saved character.
/// </summary>
public sealed class OverPanel : Behaviour, IGameOverPanel
{
    public Text? TimeText;
    public Text? ExpText;
    public Text? GoldText;

    public int time;
    public int exp;
    public int gold;
    public int x;

    /// <summary>Draws the random factor 0..9; a test gives its own.</summary>
    public Func<int> Dice = static () => Random.Shared.Next(10);

    bool paid = true;

    public bool Paid => paid;

    public void OnShow()
    {
        float stored = SurvivalKey() is { Length: > 0 } key ? Prefs.GetFloat(key) : 0f;
        // the after-death page may already have moved a record-beating life's time into the record
        float lived = MathF.Max(stored, World!.FindObjectOfType<AfterDeadHUD>(includeInactive: true)?.TempoVivo ?? 0f);
        time = float.IsFinite(lived) ? (int)Math.Clamp(lived, 0f, int.MaxValue / 2f) : 0;
        exp = (int)(time * 0.1f);
        x = Math.Clamp(Dice(), 0, 9);
        gold = (int)(time * 0.05 * x);
        paid = false;
        if (TimeText.IsAlive())
        {
            TimeText.Value = time.ToString("n0", CultureInfo.CurrentCulture);
        }
        if (ExpText.IsAlive())
        {
            ExpText.Value = exp.ToString(CultureInfo.InvariantCulture);
        }
        if (GoldText.IsAlive())
        {
            GoldText.Value = gold.ToString(CultureInfo.InvariantCulture);
        }
        Log.Info($"Game over: survived {time} s, prize {exp} experience and {gold} gold");
    }

    public void BackClick()
    {
        if (Reward(1))
        {
            GoHome();
        }
    }

    public void DoubleClick()
    {
        if (Reward(2))
        {
            GoHome();
        }
    }

    /// <summary>Plays the level again: the character respawns first, then the prize is paid and the clock runs.</summary>
    public void RetryClick()
    {
        if (paid)
        {
            return;
        }
        var character = Drova.playerManager?.PlayingCharacter;
        if (character.IsAlive() && !character.IsAlive)
        {
            character.ReSpawn(byte.MaxValue);
        }
        Reward(1);
        GamePause.Resume();
    }

    /// <summary>Pays the prize <paramref name="num"/> times (once per showing of the page) and ends the saved character.</summary>
    public bool Reward(int num)
    {
        if (paid)
        {
            return false;
        }
        paid = true;
        num = Math.Clamp(num, 1, 2);
        var players = Drova.playerManager;
        players?.AddExp(num * exp);
        GoldWallet.Add(num * gold);
        Log.Info($"Game over prize paid: {num * exp} experience and {num * gold} gold");
        var wallet = players?.PlayingCharacter is { } character && character.IsAlive() ? character.GetComponent<GoldSystem>() : null;
        players?.OverGame();
        if (SurvivalKey() is { Length: > 0 } key)
        {
            Prefs.SetFloat(key, 0f);
        }
        if (wallet.IsAlive())
        {
            wallet.zerar = true;
            wallet.Restart();
        }
        Drova.Hud?.ClosePanelByName(PlayerManager.GameOverPage);
        Drova.playerSave?.DeleteSave();
        players?.DeleteOtherCharacter();
        return true;
    }

    public void GoHome()
    {
        Drova.gameManager?.QuitGame();
        MouseLock.MouseLocked = false;
        GamePause.Resume();
        if (Drova.gameManager is { } manager)
        {
            manager.isLoadingScene = true;
        }
    }

    /// <summary>The survival-time key of this player in this level: the stored character key and the scene's build index.</summary>
    string SurvivalKey() => Prefs.GetString(PlayerManager.LastCharacterKey) + World!.Scenes.ActiveSceneBuildIndex.ToString(CultureInfo.InvariantCulture);
}
