using Ashfields.Engine.Core;
using Ashfields.Engine.Diagnostics;
using Ashfields.Engine.UI;
using Ashfields.Game.Host;
using Ashfields.Game.Shell;
using Ashfields.Game.Shell.Localization;

namespace Ashfields.Game.Progression;

/// <summary>
/// One numbered level's button: its number, a lock while the level is closed, and the press that starts an
/// open level through the menu (the networking layer loads it, as any game), offers an advert for the next
/// closed one, or says why not.
/// </summary>
public sealed class LevelSelectBtn : Behaviour
{
    public int levelName = 1;
    public GameObject? lockImg;
    public Text? buttonNum;

    /// <summary>The menu that starts the level; found in the scene when unset.</summary>
    public MainMenuManager? Menu;

    protected override void Start()
    {
        lockImg ??= Transform.Find("Lock")?.GameObject;
        buttonNum ??= Transform.Find("Num")?.GameObject.GetComponent<Text>();
        if (buttonNum.IsAlive())
        {
            buttonNum.Value = LevelProgress.SceneOf(levelName);
        }
        if (levelName == 1)
        {
            lockImg?.SetActive(false);
            LevelProgress.RepairFirst();
        }
        if (GetComponent<Button>() is { } button)
        {
            button.OnClick.AddListener(LoadSelectScene);
        }
    }

    protected override void Update() => ShowLock();

    void ShowLock()
    {
        if (!lockImg.IsAlive())
        {
            return;
        }
        bool locked = !LevelProgress.IsUnlocked(levelName);
        if (lockImg.ActiveSelf != locked)
        {
            lockImg.SetActive(locked);
        }
    }

    public void LoadSelectScene()
    {
        var bridge = Constant.instance;
        var text = LocalizationManager.GetInstance;
        switch (LevelProgress.Decide(levelName, bridge?.getReward() ?? false))
        {
            case LevelProgress.Entry.Enter:
                LevelProgress.Entered(levelName);
                var menu = Menu.IsAlive() ? Menu : World!.FindObjectOfType<MainMenuManager>();
                if (menu != null)
                {
                    menu.LevelSelected(LevelProgress.SceneOf(levelName));
                    menu.StartSinglePlayer();
                    menu.EnterNew();
                }
                break;
            case LevelProgress.Entry.Locked:
                bridge?.showTip(text.Text("progress.level_locked"));
                break;
            case LevelProgress.Entry.OfferAdvert:
                // the level asked for is the one the advert opens, whatever the page shows when it pays
                int wanted = levelName;
                bridge?.openVideo(() =>
                {
                    Log.Info("解锁新关卡");
                    LevelProgress.Unlock(wanted);
                });
                break;
            default:
                bridge?.showTip(text.Text("progress.level_previous_first"));
                break;
        }
    }
}
