/*
 * Tests three small shell parts in a single world: the two-page guide panel, the showroom that
 * displays the chosen gun, and the lookup of skins by number. The world comes with an in-memory
 * preference store, which the tests use both to feed in a stored choice and to read back what the
 * guide recorded. Objects are wired by hand and their methods called directly, so no frames are
 * ticked.
 */
using Ashfields.Engine.Core;
using Ashfields.Engine.Gui;
using Ashfields.Engine.Persistence;
using Ashfields.Engine.Timing;
using Ashfields.Game.Core;
using Ashfields.Game.Player;
using Ashfields.Game.Shell.InGame;
using Ashfields.Game.Tests.Core;

namespace Ashfields.Game.Tests.InGame;

public sealed class ShellPiecesTests : IDisposable
{
    readonly World world;
    readonly MemoryPreferenceStore prefs;

    /// <summary>
    /// Keeps the store that belongs to this world, so a value set here is the one the tested
    /// components read.
    /// </summary>
    public ShellPiecesTests() => world = TestKit.NewWorld(out prefs);

    public void Dispose() => world.Dispose();

    [Fact]
    public void The_guide_shows_the_story_first_then_the_controls_and_keeps_the_game_paused_until_the_controls_are_closed()
    {
        Drova.playerManager = new GameObject("PlayerManager").AddComponent<PlayerManager>();
        var panel = new GameObject("GuidePanel").AddComponent<GuidePanel>();
        panel.plot = new GameObject("plot");
        panel.guide = new GameObject("guide");
        panel.plot.Transform.SetParent(panel.Transform);
        panel.guide.Transform.SetParent(panel.Transform);

        panel.OnShow();
        Assert.True(panel.plot.ActiveSelf);
        Assert.False(panel.guide.ActiveSelf);
        // The story page records itself under its own key, while GuideKey counts through the
        // controls page: 1 when it is reached and 2 when it is closed.
        Assert.Equal(1, prefs.GetInt(GuidePanel.NewsKey));
        Assert.Equal(0f, Time.Scale);

        panel.ClickBack(); // to the controls page, still paused
        Assert.Equal((false, true, true), (panel.plot.ActiveSelf, panel.guide.ActiveSelf, panel.GameObject.ActiveSelf));
        Assert.Equal(1, prefs.GetInt(GuidePanel.GuideKey));
        Assert.Equal(0f, Time.Scale);

        panel.ClickBack(); // closes and resumes, the story page ready inside the closed panel
        Assert.Equal((true, false, false), (panel.plot.ActiveSelf, panel.guide.ActiveSelf, panel.GameObject.ActiveSelf));
        Assert.Equal(2, prefs.GetInt(GuidePanel.GuideKey));
        Assert.Equal(1f, Time.Scale);

        // Closing left the panel inactive, so it is activated again before it is shown.
        panel.GameObject.SetActive(true);
        panel.OnShow(); // a later showing starts at the controls page
        Assert.Equal((false, true), (panel.plot.ActiveSelf, panel.guide.ActiveSelf));
    }

    /// <summary>
    /// With nothing stored the AK47 is shown, and a stored name that matches no gun hides all
    /// three, which the empty expected name stands for.
    /// </summary>
    [Theory]
    [InlineData(null, "AK47")]
    [InlineData("M4", "M4")]
    [InlineData("Crossbow", "")]
    public void The_showroom_shows_only_the_gun_chosen_in_the_shop(string? stored, string shown)
    {
        if (stored != null)
        {
            prefs.SetString(PersonagemInicial.GunNameKey, stored);
        }
        var guns = new[] { "AK47", "M4", "Shotgun" }.Select(name => new GameObject(name)).ToArray();
        var room = new GameObject("Showroom");
        // Kept inactive while the component is added, so Armas is filled before activation. The
        // guns are checked right after SetActive(true), without a tick.
        room.SetActive(false);
        room.AddComponent<PersonagemInicial>().Armas = guns;
        room.SetActive(true);
        Assert.Equal(guns.Select(g => g.Name == shown), guns.Select(g => g.ActiveSelf));
    }

    [Fact]
    public void Skins_are_picked_by_number_with_negatives_counting_as_the_first()
    {
        var styles = new GameObject("Styles").AddComponent<StyleManager>();
        styles.Skins = [GuiSkin.CreateDefault(), GuiSkin.CreateDefault()];
        Assert.Same(styles.Skins[0], styles.GetSkin(-3));
        Assert.Same(styles.Skins[1], styles.GetSkin(1));
        // Two skins make 1 the last valid number; 2 gives null and is not clamped the way
        // negatives are.
        Assert.Null(styles.GetSkin(2));
    }
}
