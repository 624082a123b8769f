/*
 * Checks the numbered-level rules at three depths: the bare decision in LevelProgress, the level
 * buttons that act on it, and the LevelGoal that finishes a level during play. LevelProgress is
 * static and works on the preference store, so each test opens its ProgressKit before touching it
 * and may write the unlock key directly to set a starting point. Buttons and goals are built as
 * game objects and need a kit.Step() before their state is read. Results are read from the stored
 * keys, the calls kept by the fake host and the captured log.
 */
using Ashfields.Engine.Core;
using Ashfields.Engine.UI;
using Ashfields.Game.Character;
using Ashfields.Game.Core;
using Ashfields.Game.Living;
using Ashfields.Game.Player;
using Ashfields.Game.Progression;
using Ashfields.Game.Shell.Localization;

namespace Ashfields.Game.Tests.Progress;

/// <summary>The numbered levels: which press enters, which asks for an advert, which only says why not, and the goals that open the next.</summary>
public sealed class LevelUnlockTests
{
    /// <summary>
    /// A missing key and a stored 0 both count as level 1 open. With 2 stored, level 3 is the next
    /// one, so it offers an advert; with nothing stored it is two ahead, so the player is sent to
    /// the previous level first. The next level without adverts is simply Locked.
    /// </summary>
    [Theory]
    [InlineData(null, 1, true, LevelProgress.Entry.Enter)]
    [InlineData(null, 2, true, LevelProgress.Entry.OfferAdvert)]
    [InlineData(null, 3, true, LevelProgress.Entry.PreviousFirst)]
    [InlineData(null, 2, false, LevelProgress.Entry.Locked)]
    [InlineData(0, 1, false, LevelProgress.Entry.Enter)]
    [InlineData(0, 2, true, LevelProgress.Entry.OfferAdvert)]
    [InlineData(3, 3, false, LevelProgress.Entry.Enter)]
    [InlineData(2, 3, true, LevelProgress.Entry.OfferAdvert)]
    public void A_press_enters_an_open_level_offers_the_next_and_refuses_further(int? stored, int level, bool adverts, LevelProgress.Entry expected)
    {
        using var kit = new ProgressKit(adverts);
        // Null leaves the key out of the store altogether, which is a different case from a stored
        // 0.
        if (stored is { } s)
        {
            kit.Prefs.SetInt(LevelProgress.UnlockKey, s);
        }
        Assert.Equal(expected, LevelProgress.Decide(level, adverts));
    }

    [Fact]
    public void Progress_only_grows_and_never_past_the_last_level()
    {
        using var kit = new ProgressKit();
        Assert.True(LevelProgress.Finished(1));
        Assert.Equal(2, LevelProgress.Unlocked);
        // Unlocking a level at or below the present one returns false and leaves the 2 in place,
        // so replaying an early level cannot take progress back.
        Assert.False(LevelProgress.Unlock(1));
        Assert.False(LevelProgress.Unlock(2));
        Assert.Equal(2, LevelProgress.Unlocked);
        Assert.True(LevelProgress.Finished(2));
        // Level 3 is the last, so finishing it reports no change and the stored value stays 3
        // instead of becoming 4.
        Assert.False(LevelProgress.Finished(3));
        Assert.Equal(3, kit.Prefs.GetInt(LevelProgress.UnlockKey));
        Assert.Equal(3, LevelProgress.Unlocked);
    }

    /// <summary>
    /// Builds a level button with its lock picture as a child. The level and lock are assigned
    /// after the component is added, so callers step a frame before they read the lock.
    /// </summary>
    static LevelSelectBtn Button(int level)
    {
        var go = new GameObject("Level " + level);
        go.AddComponent<Image>();
        go.AddComponent<Button>();
        var btn = go.AddComponent<LevelSelectBtn>();
        btn.levelName = level;
        btn.lockImg = new GameObject("Lock");
        btn.lockImg.Transform.SetParent(go.Transform, false);
        return btn;
    }

    [Fact]
    public void The_next_level_asks_for_an_advert_and_opens_the_level_asked_for_only_when_it_is_watched()
    {
        using var kit = new ProgressKit(adverts: true);
        var first = Button(1);
        var second = Button(2);
        var third = Button(3);
        kit.Step();
        Assert.False(first.lockImg!.ActiveSelf);
        Assert.True(second.lockImg!.ActiveSelf);
        Assert.True(third.lockImg!.ActiveSelf);

        second.LoadSelectScene();
        Assert.Equal(1, kit.Adverts);
        Assert.Equal(1, LevelProgress.Unlocked); // nothing before the advert is watched
        kit.AdvertWatched();
        Assert.Equal(2, LevelProgress.Unlocked);
        Assert.True(kit.World.LogCapture.Contains("解锁新关卡"));
        // The lock is read after one more frame, so the check does not depend on whether the
        // button or the reward ran first in the frame that AdvertWatched stepped.
        kit.Step();
        Assert.False(second.lockImg.ActiveSelf);
        Assert.False(kit.Prefs.HasKey(LevelProgress.CurrentKey)); // unlocking loads nothing

        // a level two ahead only asks for the one before it
        kit.Prefs.SetInt(LevelProgress.UnlockKey, 1);
        third.LoadSelectScene();
        // The count covers the whole test: this 1 is still the second level's advert, and the
        // press on the third added none.
        Assert.Equal(1, kit.Adverts);
        Assert.Single(kit.Tips, LocalizationManager.GetInstance.Text("progress.level_previous_first"));
    }

    [Fact]
    public void Without_adverts_a_closed_level_shows_a_tip_and_an_open_one_is_entered_and_remembered()
    {
        using var kit = new ProgressKit(adverts: false);
        var second = Button(2);
        kit.Step();
        second.LoadSelectScene();
        Assert.Equal(0, kit.Adverts);
        Assert.Single(kit.Tips, LocalizationManager.GetInstance.Text("progress.level_locked"));
        Assert.Equal(1, LevelProgress.Unlocked);

        // No frame runs between this write and the press, so the press must decide from the store
        // as it is now, not from what the button saw when it started.
        kit.Prefs.SetInt(LevelProgress.UnlockKey, 2);
        second.LoadSelectScene();
        Assert.Equal(2, kit.Prefs.GetInt(LevelProgress.CurrentKey));
    }

    [Fact]
    public void A_stored_zero_is_repaired_by_the_first_levels_button()
    {
        // The zero has to be stored before the button exists, because the repair happens as the
        // button starts. Decide already reads 0 as level 1; here the stored value itself must
        // become 1.
        using var kit = new ProgressKit();
        kit.Prefs.SetInt(LevelProgress.UnlockKey, 0);
        Button(1);
        kit.Step();
        Assert.Equal(1, kit.Prefs.GetInt(LevelProgress.UnlockKey));
    }

    /// <summary>
    /// Sets up the least a level goal needs to see someone playing: a player manager with a living
    /// character as its PlayingCharacter. The character is returned so that a test can kill and
    /// revive it. A kit must already be open, since the objects go into its world.
    /// </summary>
    static CharacterSystem PlayingCharacter()
    {
        var players = new GameObject("PlayerManager").AddComponent<PlayerManager>();
        players.AskForRespawn = false;
        var body = new GameObject("Survivor");
        var character = body.AddComponent<CharacterSystem>();
        body.AddComponent<CharacterLiving>();
        character.IsMine = true;
        new GameObject("DrovaManager").AddComponent<DrovaManager>();
        players.PlayingCharacter = character;
        return character;
    }

    [Fact]
    public void Holding_out_counts_game_time_only_while_the_character_lives_and_finishes_the_level_once()
    {
        using var kit = new ProgressKit();
        var character = PlayingCharacter();
        var goal = new GameObject("LevelGoal").AddComponent<LevelGoal>();
        goal.Level = 1;
        goal.SurviveSeconds = 2f;
        goal.Status = new GameObject("Status").AddComponent<Text>();
        // At 60 frames a second this is 1.5 of the 2 seconds needed.
        kit.Step(90);
        Assert.False(goal.Reached);
        Assert.Contains("0:01", goal.Status.Value, StringComparison.Ordinal);

        character.HP = 0;
        character.IsAlive = false;
        // Two more seconds would pass the goal if time counted while the character is dead.
        kit.Step(120);
        Assert.False(goal.Reached);
        Assert.Equal(1, LevelProgress.Unlocked);

        character.IsAlive = true;
        // About 1.03 seconds more makes 2.53 with the earlier 1.5. Alone it would fall short of 2,
        // so reaching the goal also shows that death did not reset the time already held.
        kit.Step(62);
        Assert.True(goal.Reached);
        Assert.Equal(2, LevelProgress.Unlocked);
        // These frames lie past the goal, and the log count shows that it is not finished again.
        kit.Step(10);
        Assert.Equal(1, kit.World.LogCapture.Count("Level 1 goal reached"));
    }

    [Fact]
    public void A_kill_goal_opens_the_next_level_at_its_count()
    {
        using var kit = new ProgressKit();
        PlayingCharacter();
        var goal = new GameObject("LevelGoal").AddComponent<LevelGoal>();
        goal.Level = 2;
        goal.ZombieKills = 3;
        // Level 2 is open from the start, so finishing it has to move progress from 2 to 3.
        kit.Prefs.SetInt(LevelProgress.UnlockKey, 2);
        goal.CountKill();
        goal.CountKill();
        // Two of three kills are in. A frame runs before each check, so the goal gets its chance
        // to act on the count.
        kit.Step();
        Assert.False(goal.Reached);
        goal.CountKill();
        kit.Step();
        Assert.True(goal.Reached);
        Assert.Equal(3, LevelProgress.Unlocked);
    }
}
