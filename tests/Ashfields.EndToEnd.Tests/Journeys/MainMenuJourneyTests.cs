using Ashfields.EndToEnd.Tests.Harness;
using static Ashfields.EndToEnd.Tests.Journeys.Screens;

namespace Ashfields.EndToEnd.Tests.Journeys;

/// <summary>The real executable from its start-up scenes into the main menu, into a game and back, and started again.</summary>
public class MainMenuJourneyTests
{
    static readonly TimeSpan Deadline = GameProcess.Deadline;
    static readonly string[] Replay = ["--fixed-dt", "0.02", "--mute"];

    /// <summary>The menu comes after the notice and the splash; its page is drawn in full a second after its scene loads.</summary>
    const string MenuLoaded = MenuSpots.MenuLoaded;
    const string MenuShown = """
        wait 1
        screenshot shots/menu.png
        frames 1
        """;

    static void StartUpScenesLeadToTheMenu(GameRun run) =>
        InOrder(run, "Scene loaded: health", "Scene loaded: LoadScene", "Scene loaded: mainmenu");

    [Fact]
    public async Task The_start_up_scenes_lead_to_the_menu_drawn_in_Chinese_and_English()
    {
        await using var game = LiveGame.StartSteered("game", Replay);
        await game.StepAfter(MenuLoaded, MenuShown + "\nquit", Deadline, last: true);
        var run = await game.Ended(Deadline);

        EndedCleanly(run);
        StartUpScenesLeadToTheMenu(run);
        var menu = DrawnShot(run, "menu");
        // the dark side panel carries the Latin title, the Chinese name under it and the two-language buttons
        foreach (var (what, area) in (ValueTuple<string, Area>[])[("Latin title", LatinTitle), ("Chinese subtitle", ChineseSubtitle), ("side panel", SidePanel)])
        {
            int contrast = Contrast(menu, area);
            Assert.True(contrast > 100, $"{what} {area}: contrast {contrast}, no text drawn\n{run}");
        }
        Assert.True(Glyphs(menu, ChineseSubtitle).Count(lit => lit) > 150, $"the Chinese subtitle has too few lit pixels\n{run}");
    }

    [Fact]
    public async Task A_character_is_made_taken_into_the_level_and_back_and_is_still_there_after_a_restart()
    {
        // each step is sent once the game has logged what it waits on: a loaded machine makes it slow, not wrong
        await using var game = LiveGame.StartSteered("game", Replay);
        // the gift box's advert runs 5 s and pays 10 gold
        await game.StepAfter(MenuLoaded, MenuShown + $"\nclick {GiftBox}", Deadline);
        await game.StepAfter("Host: rewarded advert watched", $"""
            wait 1
            screenshot shots/menu-gold.png
            click {SinglePlayer}
            """, Deadline);
        // a fresh profile has no character: the list offers the kinds, and the first one opens the creation page
        await game.StepAfter("OpenPanelByNameLoadCharacter", $"wait 0.5\nclick {FirstKind}", Deadline);
        await game.StepAfter("OpenPanelByNameNewCharacter", $"""
            wait 0.5
            click {NameField}
            frames 2
            type Ash Walker
            frames 2
            screenshot shots/creation.png
            click {Create}
            """, Deadline);
        // the only saved character is chosen at once: the enter-the-world page
        await game.StepAfter("OpenPanelByNameEnterWorld", $"""
            wait 0.5
            screenshot shots/chosen.png
            click {EnterTheWorld}
            """, Deadline);
        // "Connecting" waits, the level loads and the character is put in it, then lands
        await game.StepAfter("Spawn player", $"""
            wait 2
            screenshot shots/level.png
            key down W
            wait 1
            key up W
            frames 1
            # a command after the picture would act on the frame it shows: let that frame pass first
            screenshot shots/walked.png
            frames 1
            tap Escape
            wait 0.3
            screenshot shots/game-menu.png
            click {Disconnect}
            """, Deadline);
        await game.StepAfter(MenuLoaded, $"""
            wait 1
            screenshot shots/menu-again.png
            click {SinglePlayer}
            """, Deadline);
        await game.StepAfter("OpenPanelByNameEnterWorld", """
            wait 0.5
            screenshot shots/character.png
            quit
            """, Deadline, last: true);
        var run = await game.Ended(Deadline);

        EndedCleanly(run);
        StartUpScenesLeadToTheMenu(run);
        InOrder(run,
            "Scene loaded: mainmenu", "Host: rewarded advert watched",
            "OpenPanelByNameLoadCharacter", "切换场景", "OpenPanelByNameNewCharacter", "切换场景",
            "Character created Ash Walker", "OpenPanelByNameEnterWorld", "OpenPanelByNameConnecting",
            "Single Player Game", "Scene loaded: ashfields", "Spawn player",
            "返回主界面1", "Scene loaded: mainmenu", "OpenPanelByNameLoadCharacter", "OpenPanelByNameEnterWorld");

        var menu = DrawnShot(run, "menu");
        var rich = DrawnShot(run, "menu-gold");
        double gift = GlyphDifference(menu, rich, GoldAmount);
        Assert.True(gift > 0.3, $"the gold shown did not change with the gift ({gift:P0} of its glyphs)\n{run}");
        var creation = DrawnShot(run, "creation");
        Assert.True(Contrast(creation, TypedName) > 100, $"the typed name is not in the field\n{run}");
        var level = DrawnShot(run, "level");
        Assert.True(ChangedShare(menu, level, SidePanel) > 0.5, $"the level still shows the menu\n{run}");
        var walked = DrawnShot(run, "walked");
        double moved = ChangedShare(level, walked, Whole);
        Assert.True(moved > 0.02, $"walking did not change the view ({moved:P1})\n{run}");
        var gameMenu = DrawnShot(run, "game-menu");
        Assert.True(Contrast(gameMenu, GameMenuPanel) > 100, $"the in-game menu shows no text\n{run}");
        var back = DrawnShot(run, "menu-again");
        double spent = GlyphDifference(rich, back, GoldAmount);
        Assert.True(spent < 0.05, $"the gold changed during the game ({spent:P0} of its glyphs)\n{run}");
        var character = DrawnShot(run, "character");
        Assert.True(Contrast(character, ChosenName) > 100, $"no chosen character's name\n{run}");

        // the same profile again: the character and the gold were kept
        await using var restarted = LiveGame.StartSteered("restarted", Replay, run.Profile);
        await restarted.StepAfter(MenuLoaded, MenuShown + $"\nclick {SinglePlayer}", Deadline);
        await restarted.StepAfter("OpenPanelByNameEnterWorld", """
            wait 0.5
            screenshot shots/character.png
            quit
            """, Deadline, last: true);
        var again = await restarted.Ended(Deadline);

        EndedCleanly(again);
        StartUpScenesLeadToTheMenu(again);
        // each run writes its log afresh: this one creates nothing, and its list finds the one saved character and chooses it
        Assert.DoesNotContain("Character created", again.Log);
        InOrder(again, "OpenPanelByNameLoadCharacter", "OpenPanelByNameEnterWorld");
        var menuAgain = Shot(again, "menu");
        double kept = GlyphDifference(rich, menuAgain, GoldAmount);
        Assert.True(kept < 0.05, $"the gold was not kept ({kept:P0} of its glyphs differ)\n{again}");
        var listed = Shot(again, "character");
        Assert.True(Contrast(listed, ChosenName) > 100, $"no chosen character after the restart\n{again}");
        double renamed = GlyphDifference(character, listed, ChosenName);
        Assert.True(renamed < 0.05, $"another name is shown after the restart ({renamed:P0} of its glyphs differ)\n{again}");
    }
}
