/*
 * Drives the menu scene without a screen: Load builds a world, fills an in-memory preference
 * store, loads "mainmenu" and runs one frame. The tests then press buttons found by their path and
 * read back the open page, the texts and the saved characters. Frames have to pass between a press
 * and its checks wherever the page or its list needs time to follow. Load makes its world current,
 * and the tests rely on that when they read statics such as Drova.characterManager and
 * Drova.playerSave. Each test loads its own world, so no saved character carries over.
 */
using Ashfields.Engine.Audio;
using Ashfields.Engine.Core;
using Ashfields.Engine.Input;
using Ashfields.Engine.Persistence;
using Ashfields.Engine.UI;
using Ashfields.Game.Audio;
using Ashfields.Game.Core;
using Ashfields.Game.Hud.Creation;
using Ashfields.Game.Scenes;
using Ashfields.Game.Shell;
using Ashfields.Game.Tests.Combat;

namespace Ashfields.Game.Tests.Menu;

/// <summary>The real "mainmenu" scene, driven through its own buttons.</summary>
public class MenuSceneTests
{
    /// <summary>
    /// Length of a frame in seconds. The first argument of World.Run counts frames, so Run(3,
    /// Frame) lets only 0.05 s of game time pass.
    /// </summary>
    const double Frame = 1.0 / 60;

    /// <summary>
    /// The sound device and the preferences are set before the scene loads, so that what wakes with
    /// the scene finds them; the gold in the store is what the welcome page shows.
    /// </summary>
    static (World w, MainMenuManager menu) Load(int gold = 0, IAudioDevice? sound = null)
    {
        var w = new World();
        w.MakeCurrent();
        if (sound != null)
        {
            w.SetService(sound);
        }
        var prefs = new MemoryPreferenceStore();
        prefs.SetInt("Gold", gold);
        w.SetService<IPreferenceStore>(prefs);
        w.Scenes.Register("mainmenu", MainMenuScene.Build);
        w.Scenes.Load("mainmenu");
        if (sound != null)
        {
            new GameObject("Clicks").AddComponent<ButtonClickSound>(); // as the host bridge has it
        }
        w.Tick(Frame);
        return (w, w.FindObjectOfType<MainMenuManager>()!);
    }

    /// <summary>
    /// Runs the listeners of the button directly, without a pointer event, so it works whichever
    /// page is open. A wrong path fails with a null reference.
    /// </summary>
    static void Click(World w, string path) => w.Find("MainMenuCanvas/Pages/" + path)!.GetComponent<Button>()!.OnClick.Invoke();

    [Fact]
    public void The_menu_opens_on_welcome_with_every_page_the_code_names_and_the_balance_shown()
    {
        var (w, menu) = Load(gold: 345);
        Assert.Equal("Welcome", menu.currentPanel!.GameObject.Name);
        foreach (var name in new[] { "Welcome", "LoadCharacter", "NewCharacter", "EnterWorld", "FindGame", "Connecting", "LevelSelect", "achievementPanel", "Loja" })
        {
            Assert.NotNull(menu.FindPage(name));
        }
        // The stored 345 has to travel from the preference key "Gold" to this text.
        Assert.Equal("345", w.Find("MainMenuCanvas/Pages/Welcome/GoldBar/GoldAmount")!.GetComponent<Text>()!.Value);
        // The menu must also be found through its base type; IsType accepts the exact type only,
        // so a plain PanelsManager in the scene would fail here.
        Assert.IsType<MainMenuManager>(w.FindObjectOfType<PanelsManager>());
    }

    [Fact]
    public void A_player_creates_a_character_from_a_kind_card_and_is_taken_to_enter_the_world_with_it()
    {
        var (w, menu) = Load();
        Click(w, "Welcome/Side/Buttons/Single player");
        w.Run(3, Frame);
        var cards = w.Find("MainMenuCanvas/Pages/LoadCharacter/Frame/Kinds/Strip")!.Transform.Children;
        // One card stands for each preset, in the same order, which is why pressing cards[2] must
        // end as CharacterIndex 2 below.
        Assert.Equal(Drova.characterManager!.CharacterPresets.Length, cards.Count);
        cards[2].GameObject.GetComponent<Button>()!.OnClick.Invoke();
        Assert.Equal("NewCharacter", menu.currentPanel!.GameObject.Name);

        // Nothing has been typed yet, so this press must be refused with a message and leave the
        // page open.
        Click(w, "NewCharacter/Frame/Create");
        Assert.Contains("名字不可用", w.Find("MainMenuCanvas/Pages/NewCharacter/Frame/Message")!.GetComponent<Text>()!.Value);
        Assert.Equal("NewCharacter", menu.currentPanel!.GameObject.Name);

        w.FindObjectOfType<CharacterCreatorCanvas>()!.Nome!.Text = "Wren";
        Click(w, "NewCharacter/Frame/Create");
        w.Run(5, Frame);
        var saved = Assert.Single(Drova.playerSave!.LoadAllCharacters());
        Assert.Equal(("Wren", 2), (saved.PlayerName, saved.CharacterIndex));
        Assert.Equal("EnterWorld", menu.currentPanel!.GameObject.Name); // the only character is chosen at once
        Assert.Equal("Wren", w.Find("MainMenuCanvas/Pages/EnterWorld/Frame/CharacterName")!.GetComponent<Text>()!.Value);
    }

    [Fact]
    public void Deleting_a_badge_through_its_button_removes_that_character_and_its_badge()
    {
        var (w, menu) = Load();
        var creator = w.FindObjectOfType<CharacterCreatorCanvas>()!;
        foreach (var name in new[] { "Ann", "Bo" })
        {
            // The kind is chosen before each creation, as a card press would do it; the characters
            // are saved without going through the pages.
            creator.SelectCreateCharacter(0);
            Assert.True(creator.CreateCharacter(name));
        }
        menu.OpenPanelByName("LoadCharacter");
        w.Run(5, Frame);
        var badges = w.Find("MainMenuCanvas/Pages/LoadCharacter/Frame/List/Badges")!.Transform;
        Assert.Equal(2, badges.ChildCount);
        // The first badge is Ann's, since badges follow the order of saving, so only Bo may be
        // left.
        badges.GetChild(0).Find("Delete")!.GameObject.GetComponent<Button>()!.OnClick.Invoke();
        w.Run(5, Frame);
        Assert.Equal(["Bo"], Drova.playerSave!.LoadAllCharacters().Select(c => c.PlayerName));
        // Destroyed badges are filtered out, so the check holds even if one is still listed under
        // its parent.
        Assert.Equal(["Bo"], badges.Children.Where(b => b.GameObject.IsAlive()).Select(b => b.Find("Name")!.GameObject.GetComponent<Text>()!.Value));
    }

    /// <summary>
    /// Holds the key for one frame and releases it for the next, so that every tap is a new press
    /// and none runs into the following one.
    /// </summary>
    static void TapEscape(World w)
    {
        Input.StateOf(w).SetKey(KeyCode.Escape, true);
        w.Tick(Frame);
        Input.StateOf(w).SetKey(KeyCode.Escape, false);
        w.Tick(Frame);
    }

    [Fact]
    public void The_name_field_has_the_keyboard_each_time_the_new_character_page_opens()
    {
        var (w, menu) = Load();
        var name = w.FindObjectOfType<CharacterCreatorCanvas>()!.Nome!;
        // The second visit catches a field that takes the focus only the first time its page
        // opens.
        for (int visit = 0; visit < 2; visit++)
        {
            Click(w, "Welcome/Side/Buttons/Single player");
            w.Run(2, Frame);
            Assert.False(name.IsFocused);
            w.Find("MainMenuCanvas/Pages/LoadCharacter/Frame/Kinds/Strip")!.Transform.Children[1].GameObject.GetComponent<Button>()!.OnClick.Invoke();
            w.Tick(Frame);
            Assert.Equal("NewCharacter", menu.currentPanel!.GameObject.Name);
            Assert.True(name.IsFocused, $"visit {visit}: the name field is not focused");
            menu.BackInicio();
            w.Run(2, Frame);
        }
    }

    [Fact]
    public void Escape_does_what_the_pages_back_button_does_and_leaves_the_first_page_and_an_open_question_alone()
    {
        var (w, menu) = Load();
        TapEscape(w);
        Assert.Equal("Welcome", menu.currentPanel!.GameObject.Name);

        Click(w, "Welcome/Side/Buttons/Single player");
        w.Run(2, Frame);
        Assert.Equal("LoadCharacter", menu.currentPanel!.GameObject.Name);
        TapEscape(w);
        Assert.Equal("Welcome", menu.currentPanel!.GameObject.Name);

        // typing a name: Escape ends the edit and leaves the page
        Click(w, "Welcome/Side/Buttons/Single player");
        w.Run(2, Frame);
        w.Find("MainMenuCanvas/Pages/LoadCharacter/Frame/Kinds/Strip")!.Transform.Children[0].GameObject.GetComponent<Button>()!.OnClick.Invoke();
        w.Tick(Frame);
        var name = w.FindObjectOfType<CharacterCreatorCanvas>()!.Nome!;
        Assert.True(name.IsFocused);
        TapEscape(w);
        Assert.False(name.IsFocused);
        Assert.Equal("LoadCharacter", menu.currentPanel!.GameObject.Name);

        // An Escape on LoadCharacter went back to Welcome above, so staying here shows that the
        // open box kept the key from the page.
        var question = w.FindObjectOfType<ConnectionLossNotice>()!.Box!;
        question.Tell("Lost", "OK", () => { });
        w.Tick(Frame);
        TapEscape(w);
        Assert.Equal("LoadCharacter", menu.currentPanel!.GameObject.Name);
        Assert.True(question.IsShowing);
    }

    [Theory]
    [InlineData("Welcome/Side/Buttons/Single player", "LoadCharacter")]
    [InlineData("Welcome/Side/Buttons/Settings", "Settings")]
    [InlineData("NewCharacter/Frame/Create", "NewCharacter")]
    [InlineData("NewCharacter/Frame/Back", "LoadCharacter")]
    public void A_pressed_button_clicks_once_and_escape_on_a_page_clicks_as_its_back_button(string button, string page)
    {
        var heard = new HeardSounds();
        var (w, menu) = Load(sound: heard);
        // Each row first reaches the page its button is on; a NewCharacter row passes through
        // LoadCharacter, so that Back has a page to return to.
        menu.OpenPanelByName("LoadCharacter");
        if (button.StartsWith("NewCharacter", StringComparison.Ordinal))
        {
            menu.OpenPanelByName("NewCharacter");
        }
        else if (button.StartsWith("Welcome", StringComparison.Ordinal))
        {
            menu.BackInicio();
        }
        w.Run(2, Frame);
        // Forgets whatever sounded on the way here, so the list holds the tested press alone.
        heard.Played.Clear();

        // Goes through the pointer event, as a real press does, where Click would only run the
        // listeners. Create with no name stays on its page but must still click.
        w.Find("MainMenuCanvas/Pages/" + button)!.GetComponent<Button>()!.OnPointerClick(new PointerEventData());
        w.Run(2, Frame);
        Assert.Equal([WorldSounds.Click.Name], heard.Played);
        Assert.Equal(page, menu.currentPanel!.GameObject.Name);

        heard.Played.Clear();
        TapEscape(w);
        // Welcome has no back button, so Escape would be silent there; the four rows end on other
        // pages and expect one click each.
        bool hasBack = page != "Welcome";
        Assert.Equal(hasBack ? [WorldSounds.Click.Name] : [], heard.Played);
    }
}
