/*
 * Covers the publisher's buttons in the menu: which ones a store channel, age rating and advert
 * setting leave visible, and what the language, rating, more-games and advert buttons do when
 * used. xUnit makes a new instance for each case, so every case has its own world, fake host and
 * headless platform, and Dispose ends that world. Visibility tests set the host's values first and
 * then call Buttons, because the buttons settle their state as they start. Link tests compare the
 * addresses recorded by the platform with the page or message shown in their place.
 */
using Ashfields.Engine.Core;
using Ashfields.Engine.Persistence;
using Ashfields.Engine.Platform;
using Ashfields.Engine.UI;
using Ashfields.Game.Rewards;
using Ashfields.Game.Shell.Localization;
using Ashfields.Game.Tests.Progress;

namespace Ashfields.Game.Tests.Rewards;

/// <summary>The publisher's buttons by store channel and age rating, the language switch, rating and more games.</summary>
public sealed class PublisherButtonTests : IDisposable
{
    readonly ProgressKit kit = new();
    readonly HeadlessPlatform platform = new();

    /// <summary>
    /// The platform goes into the world before any test body runs, so links opened by the buttons
    /// end up in its OpenedUrls.
    /// </summary>
    public PublisherButtonTests() => kit.World.SetService<IPlatformServices>(platform);

    public void Dispose() => kit.Dispose();

    /// <summary>
    /// Enum.GetValues sorts by value, and the expected lists of button names below rely on that
    /// order.
    /// </summary>
    static readonly BTN[] Every = Enum.GetValues<BTN>();

    /// <summary>One object per publisher button, the age notice with its picture and words, all started.</summary>
    Dictionary<BTN, GameObject> Buttons()
    {
        var made = new Dictionary<BTN, GameObject>();
        // Waking is held back until each button knows which one it is and the age notice has its
        // children; otherwise a button would wake with its default kind.
        kit.World.SuspendAwake();
        foreach (var which in Every)
        {
            var go = new GameObject(which.ToString());
            go.AddComponent<Image>();
            if (which == BTN.AGE)
            {
                // The picture and the words are looked up by these object names under the notice,
                // so both must be its children.
                var img = new GameObject(ButtonMgr.AgeImage);
                img.AddComponent<Image>();
                img.Transform.SetParent(go.Transform, false);
                new GameObject(ButtonMgr.AgeText).Transform.SetParent(go.Transform, false);
            }
            // Here name is the BTN value that says which button this is, not the name of the game
            // object.
            go.AddComponent<ButtonMgr>().name = which;
            made[which] = go;
        }
        kit.World.ResumeAwake();
        kit.Step();
        return made;
    }

    /// <summary>
    /// The last column lists the visible buttons in enum order. The two overseas rows differ only
    /// in adverts, and REWARD goes with them: "REWARD EXIT" becomes "EXIT".
    /// </summary>
    [Theory]
    [InlineData("hw", 16, true, "REWARD YINSI EXIT AGE LANG AgeBt")]
    [InlineData("overseas", 18, true, "REWARD EXIT")]
    [InlineData("overseas", 18, false, "EXIT")]
    [InlineData("hwiaa", 18, false, "YINSI EXIT AGE")]
    [InlineData("none", 18, false, "EXIT AGE")]
    [InlineData("oppo", 12, false, "MOREGAME YINSI KEFU EXIT AGE")]
    [InlineData("vivo", 8, false, "YINSI KEFU EXIT AGE")]
    public void Each_button_shows_only_where_the_channel_and_age_ask_for_it(string channel, int age, bool adverts, string shown)
    {
        // All three values must be set before Buttons is called, since a later change would come
        // after the buttons have started.
        kit.Host.Channel = channel;
        kit.Host.Age = age;
        kit.Host.Reward = adverts;
        var buttons = Buttons();
        Assert.Equal(shown, string.Join(' ', Every.Where(b => buttons[b].ActiveSelf)));
    }

    [Theory]
    [InlineData(16, true)]
    [InlineData(18, false)]
    [InlineData(13, true)]
    public void The_age_notice_shows_the_badge_of_a_young_rating_and_the_words_for_an_adult_one(int age, bool badge)
    {
        kit.Host.Channel = "hw";
        kit.Host.Age = age;
        var notice = Buttons()[BTN.AGE].Transform;
        var img = notice.Find(ButtonMgr.AgeImage)!.GameObject;
        Assert.Equal(badge, img.ActiveSelf);
        // Picture and words exclude each other: 16 shows the picture alone, 18 the words alone.
        Assert.Equal(!badge, notice.Find(ButtonMgr.AgeText)!.GameObject.ActiveSelf);
        // 16 is a rating with a badge; no picture exists for 13, so its override is cleared
        Assert.Equal(age == 16, img.GetComponent<Image>()!.Sprite != null);
    }

    /// <summary>
    /// With nothing stored the switch goes to Chinese, so the first press does not lead to English.
    /// </summary>
    [Theory]
    [InlineData(null, "zh")]
    [InlineData("zh", "en")]
    [InlineData("en", "zh")]
    public void The_language_switch_goes_from_chinese_to_english_and_from_anything_else_to_chinese(string? stored, string next)
    {
        if (stored != null)
        {
            Prefs.SetString(LocalizationManager.LangKey, stored);
        }
        var manager = new GameObject("lang").AddComponent<ButtonMgr>();
        manager.changeLang();
        Assert.Equal(next, Prefs.GetString(LocalizationManager.LangKey));
        Assert.Equal(next, LocalizationManager.GetInstance.language);
        // The language table is shared by the tests of a process, so Chinese is put back for those
        // that follow.
        LangHelper.Switch(LocalizationManager.chinese);
    }

    [Theory]
    [InlineData(true, "https://example.org/ashfields")]
    [InlineData(false, "https://example.org/ashfields")]
    [InlineData(true, "")]
    public void Rating_opens_the_builds_store_page_when_it_has_one_and_else_shows_its_message(bool store, string link)
    {
        var message = new GameObject("message");
        // The message starts hidden, so finding it active later proves that the button showed it.
        message.SetActive(false);
        var panel = new GameObject("rate");
        var rate = panel.AddComponent<RateSystem>();
        rate.Loja = store;
        rate.LojaURL = link;
        rate.PanelMesage = message;
        rate.Ratebutton();

        // Both a store build and a link are needed. A link without the store flag, or the flag
        // with an empty link, ends in the message.
        bool opened = store && link.Length > 0;
        // The rating is remembered in all three cases, even when no page could be opened.
        Assert.Equal(1, Prefs.GetInt(RateSystem.RatedKey));
        Assert.Equal(opened ? [link] : [], platform.OpenedUrls);
        Assert.Equal(!opened, message.ActiveSelf);
        Assert.Equal(!opened, panel.ActiveSelf);
    }

    [Theory]
    [InlineData("https://example.org/games")]
    [InlineData("")]
    public void More_games_opens_the_publishers_page_or_says_where_it_would_be(string link)
    {
        var page = new GameObject("page");
        page.SetActive(false);
        var more = new GameObject("more").AddComponent<Moregames>();
        more.Link = link;
        more.NoLinkPage = page;
        more.GoMarket();

        // With a link the page stays hidden and one address is opened; with an empty link nothing
        // is opened and the page appears.
        Assert.Equal(link.Length > 0 ? [link] : [], platform.OpenedUrls);
        Assert.Equal(link.Length == 0, page.ActiveSelf);
    }

    [Fact]
    public void The_publishers_advert_button_writes_its_line_and_grants_nothing()
    {
        var manager = new GameObject("reward").AddComponent<ButtonMgr>();
        // Gold is compared with its value before the press, so the test holds whatever the store
        // starts with.
        int gold = Prefs.GetInt("Gold");
        manager.clickReward();
        // The success report is delivered in full, so unchanged gold means that the reward itself
        // pays nothing, not that it never ran.
        kit.AdvertWatched();
        Assert.True(kit.World.LogCapture.Contains("激励回调成功"));
        Assert.Equal(gold, Prefs.GetInt("Gold"));
    }
}
