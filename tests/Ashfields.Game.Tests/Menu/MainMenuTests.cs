/*
 * Tests the main menu: the delayed start of a game, the mode buttons, the stored level, rewards
 * for videos and the message box. Tests call a menu method on a MenuFixture, advance its time with
 * Run, and read the number of starts, the open page or the stored preferences. A start takes three
 * and a half seconds, so the run lengths are chosen to fall just before or just after that moment.
 * A FakeHost stands for the surrounding platform and records the calls made to it.
 */
using Ashfields.Engine.Input;
using Ashfields.Engine.Localization;
using Ashfields.Game.Core;
using Ashfields.Game.Economy;
using Ashfields.Game.Host;
using Ashfields.Game.Shell;
using Ashfields.Game.Tests.Host;

namespace Ashfields.Game.Tests.Menu;

public class MainMenuTests
{
    [Fact]
    public void A_start_shows_connecting_and_starts_once_three_and_a_half_seconds_later_however_often_it_is_tapped()
    {
        var f = new MenuFixture();
        f.Menu.EnterWorld();
        Assert.Equal("Connecting", f.OpenPage);
        f.Run(1.0);
        // Tapped again after one second. If a tap restarted the wait, the start would come at 4.5
        // seconds and the check at 3.7 would fail; if it queued another, the count after five more
        // seconds would be 2.
        f.Menu.EnterWorld();
        f.Menu.EnterNew();
        f.Run(2.3);
        Assert.Equal(0, f.Starts);
        Assert.True(f.Menu.IsStarting);
        f.Run(0.4);
        Assert.Equal(1, f.Starts);
        f.Run(5);
        Assert.Equal(1, f.Starts);
        Assert.False(f.Menu.IsStarting);
    }

    [Fact]
    public void Connecting_deny_cancels_the_pending_start_and_a_later_start_runs_in_full()
    {
        var f = new MenuFixture();
        f.Menu.EnterWorld();
        f.Run(2.0); // past the first wait, inside the second
        f.Menu.ConnectingDeny();
        Assert.False(f.Menu.IsStarting);
        f.Run(5);
        Assert.Equal(0, f.Starts);

        f.Menu.EnterWorld();
        // The wait counts from the second tap: nothing at 3.4 seconds, started at 3.6. Time left
        // over from the cancelled start would bring it on too early.
        f.Run(3.4);
        Assert.Equal(0, f.Starts);
        f.Run(0.2);
        Assert.Equal(1, f.Starts);
    }

    [Fact]
    public void The_start_applies_the_chosen_character_to_the_game_manager_first()
    {
        var f = new MenuFixture(MenuFixture.Saved("Ann", "Bo"));
        // Bo is the second one saved, with key K1 and kind 1, so values left from the first
        // character would show in the check.
        f.Characters.SelectCharacter(f.Store.LoadAllCharacters()[1]);
        f.Menu.EnterWorld();
        f.Run(3.6);
        Assert.Equal(("Bo", "K1", 1), (f.Game.UserName, f.Game.CharacterKey, f.Characters.CharacterIndex));
        Assert.Equal("Bo", f.Prefs.GetString("user_name"));
    }

    [Theory]
    [InlineData(null, "ashfields")]
    [InlineData("", "ashfields")]
    [InlineData("level2", "level2")]
    public void The_stored_start_scene_picks_the_level_and_an_empty_one_keeps_the_default(string? stored, string expected)
    {
        var f = new MenuFixture(prefs =>
        {
            // Null leaves the preference missing, while an empty string stores it as empty. Both
            // end in the default level. The preference is written through the fixture's callback
            // because the menu has its level by the time the fixture is built.
            if (stored != null)
            {
                prefs.SetString("StartScene", stored);
            }
        });
        Assert.Equal(expected, f.Menu.SceneStart);
        f.Menu.LevelSelected("level3");
        Assert.Equal(("level3", "level3"), (f.Menu.SceneStart, f.Prefs.GetString("StartScene")));
    }

    [Theory]
    [InlineData(0, false)]
    [InlineData(1, true)]
    [InlineData(2, false)]
    public void Enter_new_starts_only_when_exactly_one_character_is_saved(int saved, bool starts)
    {
        var f = new MenuFixture(MenuFixture.Saved([.. Enumerable.Range(0, saved).Select(i => "P" + i)]));
        f.Menu.EnterNew();
        // Longer than the delay of a start, so a count of 0 means refused and not still waiting.
        f.Run(4);
        Assert.Equal(saved, f.Menu.Characters.Length);
        Assert.Equal(starts ? 1 : 0, f.Starts);
    }

    [Theory]
    [InlineData(nameof(MainMenuManager.StartSinglePlayer), DrovaGameType.Single, "LoadCharacter")]
    [InlineData(nameof(MainMenuManager.ConnectIP), DrovaGameType.Connect, "LoadCharacter")]
    [InlineData(nameof(MainMenuManager.BackInicio), DrovaGameType.Single, "Welcome")]
    [InlineData(nameof(MainMenuManager.FindInternetGame), DrovaGameType.HostLan, "FindGame")]
    [InlineData(nameof(MainMenuManager.HostGameOnline), DrovaGameType.HostLan, "Welcome")]
    public void Mode_buttons_set_the_game_type_and_open_their_page_and_skip_when_their_manager_is_missing(string button, DrovaGameType type, string page)
    {
        // no network game manager here: hosting online is skipped; finding a game keeps the game type
        var f = new MenuFixture();
        // Starts from a type and page that show what a button left alone. FindInternetGame changes
        // the page but not the type, and HostGameOnline changes neither.
        f.Menu.StartType = DrovaGameType.HostLan;
        f.Menu.OpenPanelByName("Welcome");
        // The method is called by its name from the data row, so the buttons have to stay public,
        // without parameters and without overloads.
        typeof(MainMenuManager).GetMethod(button)!.Invoke(f.Menu, null);
        Assert.Equal((type, page), (f.Menu.StartType, f.OpenPage));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_menu_frees_the_pointer_speaks_chinese_reports_screen_one_and_shows_the_gold_button_only_with_videos(bool offered)
    {
        var f = new MenuFixture(host: new FakeHost { Reward = offered });
        // No button is pressed here: reporting the screen, setting the language and freeing the
        // pointer are done by the time the fixture is ready.
        Assert.Contains("ChangeState 1", f.Host!.Calls);
        Assert.Equal(Language.Chinese, Localization.CurrentLanguage);
        Assert.NotEqual(CursorLockMode.Locked, Cursor.LockState);
        Assert.Equal(offered, f.Menu.rewardObj!.ActiveSelf);
    }

    [Theory]
    [InlineData(false, nameof(MainMenuManager.clickBox), true, 10)]
    [InlineData(true, nameof(MainMenuManager.clickBox), true, 10)]
    [InlineData(false, nameof(MainMenuManager.AddCoins), false, 0)]
    [InlineData(true, nameof(MainMenuManager.AddCoins), true, 200)]
    public void The_gift_box_always_asks_for_a_video_and_add_coins_only_when_videos_are_offered(bool offered, string button, bool asks, int gold)
    {
        var f = new MenuFixture(prefs => prefs.SetInt("Gold", 5), new FakeHost { Reward = offered });
        typeof(MainMenuManager).GetMethod(button)!.Invoke(f.Menu, null);
        Assert.Equal(asks, f.Host!.Calls.Contains("OpenVideo"));
        // Success is delivered in each case, even where no video was asked for. The third row
        // expects 0 gold, so a success without a request pays nothing, while the gift box pays 10
        // and add coins 200 on top of the 5 stored.
        RewardNode.Deliver(f.World, "RewardSuccess");
        f.Run(0.1);
        Assert.Equal(5 + gold, GoldWallet.Balance);
    }

    [Fact]
    public void A_message_box_stops_the_game_until_it_is_closed()
    {
        var f = new MenuFixture();
        var box = new Engine.Core.GameObject("Message").AddComponent<MessageContent>();
        box.messageText = new Engine.Core.GameObject("Text").AddComponent<Engine.UI.Text>();
        box.OnShow("Careful");
        double before = f.World.Clock.Time;
        // The fixture goes on running for a second while the game clock must stand still, so the
        // box has to work without game time passing.
        f.Run(1);
        Assert.Equal(before, f.World.Clock.Time);
        Assert.True(box.GameObject.ActiveSelf);
        Assert.Equal("Careful", box.messageText.Value);
        Assert.True(f.World.LogCapture.Contains("111"));
        box.CloseClick();
        f.Run(1);
        // Slightly less than the second that was run, which leaves room for a frame lost around
        // the closing.
        Assert.True(f.World.Clock.Time > before + 0.9);
        Assert.False(box.GameObject.ActiveSelf);
    }
}
