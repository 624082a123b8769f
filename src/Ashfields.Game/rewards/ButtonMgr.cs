using Ashfields.Engine.Core;
using Ashfields.Engine.Diagnostics;
using Ashfields.Engine.Persistence;
using Ashfields.Engine.UI;
using Ashfields.Game.Host;
using Ashfields.Game.Shell.Localization;

namespace Ashfields.Game.Rewards;

/// <summary>The publisher buttons a menu may carry (values are the store channel's own numbering).</summary>
public enum BTN
{
    REWARD = 0,
    MOREGAME = 2,
    YINSI = 3,
    KEFU = 4,
    EXIT = 5,
    AGE = 6,
    LANG = 7,
    AgeBt = 8,
}

/// <summary>
/// One publisher button: hidden until the store channel (and for the age buttons the age rating) asks for
/// it; its clicks go to the host. Channel and age are asked afresh each time.
/// </summary>
public sealed class ButtonMgr : Behaviour
{
    public const string AgeImage = "img";
    public const string AgeText = "Text";

    /// <summary>Which button this is.</summary>
    public BTN name;

    protected override void Start()
    {
        GameObject.SetActive(false);
        var bridge = Constant.instance;
        if (bridge == null)
        {
            return;
        }
        bool shown = ShownFor(name, bridge.getChannel(), bridge.getAge(), bridge.getReward);
        GameObject.SetActive(shown);
        if (!shown)
        {
            return;
        }
        if (name == BTN.AGE)
        {
            ShowAgeNotice(bridge.getAge());
        }
        else if (name == BTN.AgeBt && GameObject.GetComponent<Image>() is { } picture)
        {
            AgeBadges.Apply(picture, bridge.getAge());
        }
    }

    /// <summary>Whether the button <paramref name="button"/> shows on <paramref name="channel"/> with <paramref name="age"/>.</summary>
    public static bool ShownFor(BTN button, string channel, int age, Func<bool> adverts) => button switch
    {
        BTN.REWARD => adverts(),
        BTN.MOREGAME => channel == "oppo",
        BTN.YINSI => channel is not ("none" or "overseas"),
        BTN.KEFU => channel is "oppo" or "vivo" or "hwedu",
        BTN.EXIT => true,
        BTN.AGE => channel != "overseas",
        BTN.LANG => channel == "hw",
        BTN.AgeBt => channel is "hwiaa" or "hw" && age != 18,
        _ => false,
    };

    /// <summary>The age notice: the words for an adult rating, else the badge of the age.</summary>
    void ShowAgeNotice(int age)
    {
        var image = Transform.Find(AgeImage)?.GameObject;
        var text = Transform.Find(AgeText)?.GameObject;
        if (age > 17)
        {
            image?.SetActive(false);
            return;
        }
        text?.SetActive(false);
        if (image?.GetComponent<Image>() is { } picture)
        {
            AgeBadges.Apply(picture, age);
        }
    }

    public void ClickAge() => Constant.instance?.clickAge();

    public void exit() => Constant.instance?.exit();

    public void clickYS() => Constant.instance?.clickYS();

    public void more() => Constant.instance?.moreGame();

    /// <summary>Switches between Chinese and English: from Chinese to English, from anything else (unset too) to Chinese.</summary>
    public void changeLang()
    {
        string next = Prefs.GetString(LocalizationManager.LangKey, "") == LocalizationManager.chinese ? LocalizationManager.english : LocalizationManager.chinese;
        Prefs.SetString(LocalizationManager.LangKey, next);
        LangHelper.Switch(next);
    }

    /// <summary>The publisher's own advert button: a watched advert grants nothing here.</summary>
    public void clickReward() => Constant.instance?.openVideo(() => Log.Info("激励回调成功"));
}
