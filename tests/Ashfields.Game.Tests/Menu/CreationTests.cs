/*
 * Exercises character creation, the list of saved characters and the strip of kinds in the menu.
 * Each test builds a MenuFixture, whose creator, store, preferences and selected character are the
 * state the tests change and read. The badge tests need AddBadgeList before Reload, since the
 * badges are made from the template it sets. Buttons are invoked directly, and the fixture is run
 * briefly wherever a routine has to finish before the result is read.
 */
using System.Numerics;
using Ashfields.Engine.Core;
using Ashfields.Engine.UI;
using Ashfields.Game.Hud.Creation;
using Ashfields.Game.Save;

namespace Ashfields.Game.Tests.Menu;

public class CreationTests
{
    /// <summary>A badge template like the menu's: the badge with play and delete buttons, kept hidden.</summary>
    static void AddBadgeList(MenuFixture f)
    {
        // The badge is hidden through its inactive parent and not switched off itself, so a copy
        // placed under the badge root shows without further steps.
        var holder = new GameObject("Templates");
        holder.SetActive(false);
        var badge = new GameObject("Badge");
        badge.Transform.SetParent(holder.Transform, false);
        badge.AddComponent<RectTransform>().SizeDelta = new Vector2(400, 80);
        var component = badge.AddComponent<CharacterBadge>();
        component.GUIName = badge.AddComponent<Text>();
        component.PlayButton = Child(badge, "Play").AddComponent<Button>();
        component.DeleteButton = Child(badge, "Delete").AddComponent<Button>();
        f.Creator.BadgePrefab = badge;
        f.Creator.BadgesRoot = new GameObject("Badges").AddComponent<RectTransform>();
    }

    static GameObject Child(GameObject parent, string name)
    {
        var go = new GameObject(name);
        go.Transform.SetParent(parent.Transform, false);
        return go;
    }

    static void Reload(MenuFixture f)
    {
        // Loading is a routine spread over frames, so it is started and then given a tenth of a
        // second to build the badges.
        f.Creator.StartRoutine(f.Creator.LoadCharacters());
        f.Run(0.1);
    }

    /// <summary>
    /// Badges already destroyed are left out, so the names are those of the badges in use after a
    /// redraw.
    /// </summary>
    static string[] BadgeNames(MenuFixture f) =>
        [.. f.Creator.Badges.Where(b => b.IsAlive()).Select(b => b.GetComponent<CharacterBadge>()!.CharacterData!.PlayerName)];

    [Theory]
    [InlineData("", "请输入名字。")]
    [InlineData("   ", "请输入名字。")]
    [InlineData("Ash_Walker", "不能包含 ^ | , 或 _")]
    [InlineData("a^b", "不能包含 ^ | , 或 _")]
    [InlineData("Bo,b", "不能包含 ^ | , 或 _")]
    [InlineData("ABCDEFGHIJKLMNOPQRSTUVWXY", "最多 24 个字符")]
    public void A_refused_name_is_explained_to_the_player_and_stores_nothing(string name, string reason)
    {
        var f = new MenuFixture();
        // A kind is prepared first, so the name is the one thing left that can cause the refusal.
        // The last name has 25 letters, one over the limit.
        f.Creator.SelectCreateCharacter(1);
        Assert.False(f.Creator.CreateCharacter(name));
        Assert.Contains(reason, f.Creator.Message!.Value);
        Assert.Empty(f.Store.LoadAllCharacters());
        Assert.False(f.Prefs.HasKey("First"));
    }

    [Fact]
    public void A_good_name_stores_the_prepared_kind_clears_the_message_and_marks_the_first_creation()
    {
        var f = new MenuFixture();
        f.Creator.SelectCreateCharacter(9); // past the end: the last kind
        // A refused attempt comes first to leave a message behind. Otherwise the empty message
        // further down would prove nothing.
        f.Creator.CreateCharacter("");
        f.Creator.Nome!.Text = "  Ember ";
        // Without an argument the name is taken from the field and trimmed, so "  Ember " is
        // stored as "Ember". The kind asked for was 9, and the saved index is 2, the last one.
        Assert.True(f.Creator.CreateCharacter());
        var saved = Assert.Single(f.Store.LoadAllCharacters());
        Assert.Equal(("Ember", 2), (saved.PlayerName, saved.CharacterIndex));
        Assert.Equal("", f.Creator.Message!.Value);
        Assert.Equal(1, f.Prefs.GetInt("First"));
    }

    [Fact]
    public void With_no_saved_character_the_list_creates_one_with_the_typed_name_when_it_first_runs()
    {
        var f = new MenuFixture();
        f.Creator.Nome!.Text = "Wren";
        // With an empty store, Setup makes the character itself from the field's text. The second
        // call finds one saved and adds none, though the field still holds the name.
        f.Creator.Setup();
        Assert.Equal(["Wren"], f.Store.LoadAllCharacters().Select(c => c.PlayerName));
        f.Creator.Setup(); // a character exists now: nothing more
        Assert.Single(f.Store.LoadAllCharacters());
    }

    [Fact]
    public void The_list_shows_one_badge_per_saved_character_and_deleting_one_redraws_it_without_that_character()
    {
        var f = new MenuFixture(MenuFixture.Saved("Ann", "Bo", "Cy"));
        AddBadgeList(f);
        Reload(f);
        Assert.Equal(["Ann", "Bo", "Cy"], BadgeNames(f));
        Assert.Equal("Ann", f.Characters.SelectedCharacter!.PlayerName);

        // Bo is the middle one of three, with key K1, so the check covers that the neighbours on
        // both sides survive.
        f.Creator.Badges[1].GetComponent<CharacterBadge>()!.DeleteButton!.OnClick.Invoke();
        f.Run(0.1);
        Assert.Equal(["Ann", "Cy"], f.Store.LoadAllCharacters().Select(c => c.PlayerName));
        Assert.Equal(["Ann", "Cy"], BadgeNames(f));
        // Each key in the stored list has a comma in front of it, hence the leading one.
        Assert.Equal(",K0,K2", f.Prefs.GetString("CHARACTERS"));

        // After the redraw, position 1 belongs to Cy. Before the deletion it was Bo's, so a list
        // that was not rebuilt would select the wrong character.
        f.Creator.Badges[1].GetComponent<CharacterBadge>()!.PlayButton!.OnClick.Invoke();
        Assert.Equal(("Cy", "EnterWorld"), (f.Characters.SelectedCharacter!.PlayerName, f.OpenPage));
    }

    [Fact]
    public void The_only_saved_character_is_chosen_as_soon_as_its_badge_runs_and_enter_world_opens()
    {
        var f = new MenuFixture(MenuFixture.Saved("Solo"));
        AddBadgeList(f);
        // Clears the selection, so that "Solo" further down has to come from the badge and not
        // from the fixture.
        f.Characters.SelectCharacter(null);
        Reload(f);
        Assert.Equal("EnterWorld", f.OpenPage);
        Assert.Equal("Solo", f.Characters.SelectedCharacter!.PlayerName);
    }

    [Fact]
    public void A_badge_without_a_name_plays_nothing_and_choosing_a_kind_opens_the_creation_page_with_it_prepared()
    {
        var f = new MenuFixture();
        var badge = new GameObject("b").AddComponent<CharacterBadge>();
        badge.CharacterCreatorS = f.Creator;
        // The data has a key but no player name, which is enough for the badge to leave the
        // selection as it was.
        badge.CharacterData = new CharacterSaveData { CharacterKey = "K" };
        badge.PlayThisCharacter();
        Assert.Null(f.Characters.SelectedCharacter);

        var card = new GameObject("card").AddComponent<GUICharacterPreset>();
        card.Index = 2;
        card.Select();
        Assert.Equal(("NewCharacter", 2), (f.OpenPage, f.Characters.CreatingCharacter!.CharacterIndex));
    }

    [Fact]
    public void Applying_the_chosen_character_sets_the_game_manager_and_keeps_the_kind_within_the_list()
    {
        var f = new MenuFixture();
        // Index 40 lies past the last kind and is brought down to 2, while the name and key pass
        // through unchanged.
        f.Characters.SelectCharacter(new CharacterSaveData { PlayerName = "Ann", CharacterKey = "K7", CharacterIndex = 40 });
        f.Creator.SetCharacter();
        Assert.Equal(("Ann", "K7", 2), (f.Game.UserName, f.Game.CharacterKey, f.Characters.CharacterIndex));
    }

    [Theory]
    [InlineData(3, 142.5f, new[] { 192.5f, 297.5f, 402.5f }, 600f)]
    [InlineData(8, 0f, new[] { 50f, 155f, 260f, 365f, 470f, 575f, 680f, 785f }, 840f)]
    public void The_kind_strip_is_centred_when_narrower_than_its_view_and_scrolls_when_wider(int kinds, float offset, float[] centres, float width)
    {
        var f = new MenuFixture();
        f.Characters.CharacterPresets = [.. Enumerable.Range(0, kinds).Select(i => new Game.Items.CharacterPreset { Name = "k" + i })];
        var loader = new GameObject("loader").AddComponent<GUICharacterPresetLoader>();
        var card = GameObject.CreateTemplate("card");
        // The card's width feeds the layout, so changing it here means working out the expected
        // centres and strip width again.
        card.AddComponent<RectTransform>().SizeDelta = new Vector2(100, 150);
        card.AddComponent<GUICharacterPreset>();
        loader.CharacterPresetPrefab = card.GetComponent<RectTransform>();
        loader.View = new GameObject("view").AddComponent<RectTransform>();
        loader.View.SizeDelta = new Vector2(600, 160);
        loader.Canvas = new GameObject("strip").AddComponent<RectTransform>();
        loader.Draw();
        Assert.Equal(offset, GUICharacterPresetLoader.StripOffset(100, kinds, 600));
        var placed = loader.Canvas.Transform.Children.Select(c => c.GameObject.GetComponent<RectTransform>()!.AnchoredPosition).ToArray();
        Assert.Equal(centres, placed.Select(p => p.X));
        Assert.All(placed, p => Assert.Equal(5f, p.Y));
        Assert.Equal(width, loader.Canvas.SizeDelta.X);
        // The index on each card must follow the order of the strip, because selecting a card
        // prepares the kind with that index.
        Assert.Equal(Enumerable.Range(0, kinds), loader.Canvas.Transform.Children.Select(c => c.GameObject.GetComponent<GUICharacterPreset>()!.Index));
    }
}
