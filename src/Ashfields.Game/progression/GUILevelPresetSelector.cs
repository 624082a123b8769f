using Ashfields.Engine.Core;
using Ashfields.Engine.UI;
using Ashfields.Game.Core;
using Ashfields.Game.Host;
using Ashfields.Game.Shell;
using Ashfields.Game.Shell.Localization;

namespace Ashfields.Game.Progression;

/// <summary>
/// One card of the level list: the level's picture, name and description, a press that chooses the level
/// and starts the game, and for the sandbox a lock until the achievements' main line is done (an advert
/// lifts it for this run).
/// </summary>
public sealed class GUILevelPresetSelector : Behaviour
{
    public LevelPreset? Level;
    public Image? Icon;
    public Text? NameText;
    public Text? Detail;
    public Button? button;
    public GameObject? locked;

    /// <summary>The menu the card starts the game from; found in the scene when unset.</summary>
    public MainMenuManager? Menu;

    protected override void OnEnable() => ShowPicture();

    protected override void Start()
    {
        if (Level == null)
        {
            return;
        }
        ShowPicture();
        var text = LocalizationManager.GetInstance;
        if (NameText.IsAlive())
        {
            NameText.Value = Level.TitleKey.Length > 0 ? text.Text(Level.TitleKey) : Level.LevelName;
        }
        if (Detail.IsAlive())
        {
            Detail.Value = text.Text(Level.Detail);
        }
        bool closed = Level.IsSandbox && Drova.achievementManager is not { isOverMainLine: true };
        SetLocked(closed);
    }

    void SetLocked(bool closed)
    {
        if (button.IsAlive())
        {
            button.Interactable = !closed;
        }
        if (locked.IsAlive())
        {
            locked.SetActive(closed);
        }
    }

    void ShowPicture()
    {
        if (Level?.PictureFor(LocalizationManager.GetInstance.language == LocalizationManager.chinese) is { } picture && Icon.IsAlive())
        {
            Icon.Sprite = picture;
        }
    }

    /// <summary>The lock's advert: the main line counts as done until the achievements next start from the store.</summary>
    public void UnLock()
    {
        var bridge = Constant.instance;
        if (bridge == null || !bridge.getReward())
        {
            bridge?.showTip(LocalizationManager.GetInstance.Text("progress.level_not_unlocked"));
            return;
        }
        bridge.openVideo(() =>
        {
            if (Drova.achievementManager is { } achievements)
            {
                achievements.isOverMainLine = true;
            }
            SetLocked(false);
        });
    }

    public void Select()
    {
        var menu = Menu.IsAlive() ? Menu : World!.FindObjectOfType<MainMenuManager>();
        if (menu == null || Level == null)
        {
            return;
        }
        menu.LevelSelected(Level.SceneName);
        menu.OpenPreviousPanel();
        menu.StartSinglePlayer();
        menu.EnterNew();
    }
}
