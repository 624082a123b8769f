using Ashfields.Engine.Core;
using Ashfields.Engine.Persistence;
using Ashfields.Game.Host;
using Ashfields.Game.Shell.Localization;

namespace Ashfields.Game.Shell;

/// <summary>
/// The publisher's start-up notice in the "health" scene: shown for 3 seconds on the channels that want it,
/// then "LoadScene" is loaded. Also stores the channel's language on the first start.
/// </summary>
public class Health : Behaviour
{
    public const string SceneName = "health";
    const float NoticeSeconds = 3f;

    public GameObject? health;

    /// <summary>The start-up hook: the game always begins in the notice scene.</summary>
    public static void EnsureStartScene(World world)
    {
        if (world.Scenes.ActiveSceneName != SceneName)
        {
            world.Scenes.Load(SceneName);
        }
    }

    protected override void Start()
    {
        string channel = Constant.instance?.getChannel() ?? "none";
        if (channel is "none" or "overseas" or "hwedu")
        {
            if (health.IsAlive())
            {
                health.SetActive(false);
            }
            World!.Scenes.Load("LoadScene");
        }
        else
        {
            if (health.IsAlive())
            {
                health.SetActive(true);
            }
            Invoke(() => World!.Scenes.Load("LoadScene"), NoticeSeconds);
        }
        // the channel gives the first language only: a player's own choice outlives restarts
        if (!Prefs.HasKey(LocalizationManager.LangKey))
        {
            Prefs.SetString(LocalizationManager.LangKey, channel == LocalizationManager.OverseasChannel ? LocalizationManager.english : LocalizationManager.chinese);
        }
    }
}
