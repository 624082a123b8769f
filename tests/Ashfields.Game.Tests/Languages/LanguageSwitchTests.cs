/*
 * Checks that texts already on screen or handed out change when the language does.
 * LangHelper.Switch changes a table shared by the whole process, so the tests sit in a collection
 * that is not run in parallel and put Chinese back in a finally block. One test asks world objects
 * for their hints directly; the other loads the main menu, switches, runs one frame and compares
 * the labels with the table.
 */
using Ashfields.Engine.Core;
using Ashfields.Engine.Persistence;
using Ashfields.Engine.UI;
using Ashfields.Game.Scenes;
using Ashfields.Game.Shell.Localization;

namespace Ashfields.Game.Tests.Languages;

/// <summary>The table's language is the process's, so a test that switches it runs alone.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class LanguageSwitching
{
    /// <summary>
    /// Shared by the definition and the test class below; the attribute joins them by this string.
    /// </summary>
    public const string Name = "language switching";
}

[Collection(LanguageSwitching.Name)]
public class LanguageSwitchTests
{
    const double Frame = 1.0 / 60;

    [Fact]
    public void An_object_hint_and_a_car_hint_follow_a_switch_and_are_made_once_per_language()
    {
        var w = new World();
        w.MakeCurrent();
        w.SetService<IPreferenceStore>(new MemoryPreferenceStore());
        var door = new GameObject("Door").AddComponent<Interactables.DoorOpener>();
        // ActiveText holds a table key here, and Hint answers with the text for it in the current
        // language.
        door.ActiveText = "lang.door";
        var car = new GameObject("Car");
        car.AddComponent<Vehicles.CarController>();
        var entry = car.AddComponent<Vehicles.CarEntry>();
        w.Tick(Frame);
        try
        {
            LangHelper.Switch(LocalizationManager.chinese);
            Assert.Equal(("门", "上车：汽车"), (door.Hint(), entry.Hint()));
            // Same compares references: the hint is kept between calls, not built anew each time
            // it is asked for.
            Assert.Same(door.Hint(), door.Hint()); // no new text while nothing changed
            LangHelper.Switch(LocalizationManager.english);
            Assert.Equal(("Door", "Get in Car"), (door.Hint(), entry.Hint()));
        }
        finally
        {
            // The language outlives this world, so it is put back even when an assertion fails;
            // otherwise later tests would start in English.
            LangHelper.Switch(LocalizationManager.chinese);
        }
    }

    /// <summary>
    /// A wrong path or an object without a Text throws here, which fails the calling test.
    /// </summary>
    static string Shown(World w, string path) => w.Find(path)!.GetComponent<Text>()!.Value;

    [Fact]
    public void Every_table_text_on_the_menu_follows_a_switch_the_next_frame_and_back()
    {
        var w = new World();
        w.MakeCurrent();
        w.SetService<IPreferenceStore>(new MemoryPreferenceStore());
        w.Scenes.Register("mainmenu", MainMenuScene.Build);
        w.Scenes.Load("mainmenu");
        w.Tick(Frame);
        var menu = w.FindObjectOfType<Ashfields.Game.Shell.MainMenuManager>()!;
        var table = LocalizationManager.GetInstance;
        try
        {
            LangHelper.Switch(LocalizationManager.chinese);
            w.Tick(Frame);
            Assert.Equal("灰烬之地", Shown(w, "MainMenuCanvas/Pages/Welcome/Side/Subtitle"));

            // English first and then Chinese, so both directions of the switch are covered
            // starting from the Chinese set above.
            foreach (var (language, title, rules) in new[] { (LocalizationManager.english, "The ash fields", "24"), (LocalizationManager.chinese, "灰烬之地", "24") })
            {
                LangHelper.Switch(language);
                // Labels get exactly one frame to catch up; a text that needs a second one counts
                // as stale.
                w.Tick(Frame);
                Assert.Equal(title, Shown(w, "MainMenuCanvas/Pages/Welcome/Side/Subtitle"));
                // Only active texts are looked at here. Each expected value is built from the
                // label's own key, with its argument when it has one, so new labels are covered
                // without changing the test.
                var stale = w.FindObjectsOfType<LocalizationText>()
                    .Select(t => (t, label: t.GetComponent<Text>()!))
                    .Where(x => x.label.Value != (x.t.Argument == null ? table.Text(x.t.key) : table.Text(x.t.key, x.t.Argument)))
                    .Select(x => $"{x.t.GameObject.Name} ({x.t.key}): '{x.label.Value}'")
                    .ToList();
                Assert.True(stale.Count == 0, $"still in the other language after one frame in '{language}':\n" + string.Join("\n", stale));

                // a text with a number in it, on a page that was closed during the switch, as the page opens
                var nameRules = w.FindObjectsOfType<LocalizationText>(includeInactive: true).Single(t => t.key == "page.name_rules");
                // No frame runs between opening the page and reading the label, so opening alone
                // must bring the text up to date.
                menu.OpenPanelByName("NewCharacter");
                Assert.Equal(table.Text("page.name_rules", rules), nameRules.GetComponent<Text>()!.Value);
                // Closes the page again, so that the next language also switches while it is
                // hidden.
                menu.BackInicio();
                w.Tick(Frame);
            }
        }
        finally
        {
            LangHelper.Switch(LocalizationManager.chinese);
        }
    }
}
