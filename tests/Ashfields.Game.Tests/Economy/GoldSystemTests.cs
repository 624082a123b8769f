/*
 * Runs GoldSystem on a player beside a small HUD and checks the survival clock, its stored value,
 * the rescue from below the world, the guide and the gun from the shop. Scene fills the
 * preferences, loads the level, builds the HUD texts, adds the system and ticks once. The system
 * then waits a second before it sets comecou and does its delayed work, so tests run about 60 to
 * 70 frames before they look. Results are read from the same preference store the system writes
 * to.
 */
using System.Numerics;
using Ashfields.Engine.Core;
using Ashfields.Engine.Persistence;
using Ashfields.Engine.UI;
using Ashfields.Game.Economy;
using Ashfields.Game.Tests.Core;

namespace Ashfields.Game.Tests.Economy;

public class GoldSystemTests
{
    const double Frame = 1.0 / 60;

    /// <summary>A scene with the HUD's clock and gold texts (hidden, on images) and a player carrying the gold system.</summary>
    static (World w, MemoryPreferenceStore prefs, GoldSystem gold, Text clock, Text balance) Scene(Action<MemoryPreferenceStore>? prepare = null)
    {
        var w = TestKit.NewWorld(out var prefs);
        // These values keep the guide shut; prepare runs after them, so a test can overwrite
        // either one.
        prefs.SetInt("news", 1);
        prefs.SetInt("guide", 3);
        prepare?.Invoke(prefs);
        w.Scenes.Register("level", _ => { });
        w.Scenes.Load("level");
        // The texts are not handed to the gold system, which reaches them itself, so they are in
        // the scene before its first tick.
        var clock = HudText(w, "TempoTexto");
        var balance = HudText(w, "GoldTexto");
        var gold = new GameObject("Player").AddComponent<GoldSystem>();
        w.Tick(Frame);
        return (w, prefs, gold, clock, balance);
    }

    static Text HudText(World w, string name)
    {
        var back = new GameObject(name + "Back");
        back.AddComponent<Image>().Enabled = false;
        var text = new GameObject(name);
        text.Transform.SetParent(back.Transform, false);
        var label = text.AddComponent<Text>();
        label.Enabled = false;
        return label;
    }

    [Fact]
    public void The_clock_and_gold_show_after_one_second_and_the_clock_resumes_from_the_same_characters_stored_time()
    {
        var (w, prefs, gold, clock, balance) = Scene(p =>
        {
            // The key is the stored character followed by the scene's build index: "K1" and 0 make
            // "K10".
            p.SetString("PlayerK", "K1");
            p.SetFloat("K10", 100f); // the build index of the only scene is 0
        });
        Assert.Equal("K10", gold.SurvivalKey);
        Assert.Equal(GoldSystem.StartPosition, gold.Transform.Position);
        // With the tick in Scene this makes 51 frames, or 0.85 s, just short of the start; the 12
        // frames further down bring it to 1.05 s.
        w.Run(50, Frame);
        Assert.False(gold.comecou);
        Assert.False(clock.Enabled);
        Assert.Equal("0", balance.Value); // the gold text is kept current while hidden
        w.Run(12, Frame);
        Assert.True(gold.comecou && clock.Enabled && balance.Enabled);
        Assert.True(clock.GameObject.Transform.Parent!.GameObject.GetComponent<Image>()!.Enabled);
        w.Run(60, Frame);
        // stored as the shown second turns, so at most a second behind the clock
        Assert.InRange(prefs.GetFloat("K10"), 100.4f, 101.1f);
        // The text equals the stored value without decimals, so both have to change at the same
        // moment.
        Assert.Equal(prefs.GetFloat("K10").ToString("n0"), clock.Value);
    }

    [Fact]
    public void The_survival_time_is_stored_once_a_second_not_every_frame_and_exactly_when_the_player_goes()
    {
        var (w, prefs, gold, _, _) = Scene();
        w.Run(70, Frame);
        Assert.True(gold.comecou);
        // A set keeps each value once, so its size is the number of different times stored: 3 or 4
        // over three seconds, depending on where the seconds turn, against about 180 if every
        // frame stored one.
        var stored = new HashSet<float>();
        for (int frame = 0; frame < 180; frame++)
        {
            w.Tick(Frame);
            stored.Add(prefs.GetFloat(gold.SurvivalKey));
        }
        Assert.InRange(stored.Count, 3, 4);

        gold.GameObject.SetActive(false);
        Assert.Equal(gold.TempoVivo, prefs.GetFloat(gold.SurvivalKey));
    }

    [Fact]
    public void A_new_character_starts_its_key_at_zero_and_a_reset_reads_zero_the_next_frame()
    {
        var (w, prefs, gold, _, _) = Scene();
        // With no character stored, the key is the build index alone.
        Assert.Equal("0", gold.SurvivalKey);
        w.Run(62, Frame);
        Assert.True(prefs.HasKey("0"));
        w.Run(60, Frame);
        Assert.True(gold.TempoVivo > 0.9f);
        // The next tick only zeroes the running time and leaves the stored value as it was; the
        // tick after that stores the new count, by then about one frame long.
        gold.zerar = true;
        float written = prefs.GetFloat("0");
        w.Tick(Frame);
        Assert.Equal(0f, gold.TempoVivo);
        Assert.Equal(written, prefs.GetFloat("0"));
        w.Tick(Frame);
        Assert.True(prefs.GetFloat("0") < 0.1f);
    }

    [Fact]
    public void A_player_below_the_world_is_put_back_at_height_one_above_the_same_place_in_the_same_frame()
    {
        var (w, _, gold, _, _) = Scene();
        // The limit lies between -40.5, which is put back, and -39, which is left alone; X and Z
        // are kept in both cases.
        gold.Transform.Position = new Vector3(12, -40.5f, -7);
        w.Tick(Frame);
        Assert.Equal(new Vector3(12, 1, -7), gold.Transform.Position);
        gold.Transform.Position = new Vector3(3, -39f, 4);
        w.Tick(Frame);
        Assert.Equal(new Vector3(3, -39f, 4), gold.Transform.Position);
    }

    /// <summary>Hears the guide's "OnShow".</summary>
    public sealed class GuideProbe : Behaviour
    {
        public int Shown;

        /// <summary>
        /// No interface ties this method to its caller, so its name has to stay "OnShow".
        /// </summary>
        public void OnShow() => Shown++;
    }

    /// <summary>
    /// Either condition is enough: news at 0 opens the guide even with guide at 9, and guide at 2
    /// opens it even with news at 1.
    /// </summary>
    [Theory]
    [InlineData(1, 3, false)]
    [InlineData(1, 2, true)]
    [InlineData(0, 9, true)]
    public void The_guide_opens_for_a_new_player_a_second_after_the_start(int news, int guide, bool opens)
    {
        var (w, _, _, _, _) = Scene(p =>
        {
            p.SetInt("news", news);
            p.SetInt("guide", guide);
        });
        // Awake is held back until the page is switched off and listed in Pages, so the panel
        // manager does not wake without its pages.
        w.SuspendAwake();
        var page = new GameObject("GuidePanel");
        page.SetActive(false);
        var probe = page.AddComponent<GuideProbe>();
        var hud = new GameObject("Hud").AddComponent<Ashfields.Game.Shell.PanelsManager>();
        hud.Pages = [page.AddComponent<Ashfields.Game.Shell.PanelInstance>()];
        w.ResumeAwake();
        // Closed by hand first, so a page found open later was opened by the gold system.
        hud.ClosePanelByName("GuidePanel");
        w.Run(70, Frame);
        Assert.Equal(opens, page.ActiveSelf);
        Assert.Equal(opens ? 1 : 0, probe.Shown);
    }

    [Theory]
    [InlineData(null, null, false, 5)] // no gun chosen: the inventory is left alone
    [InlineData(0, "AK47", false, 5)] // what an older skin shop wrote on its first opening: never bought
    [InlineData(0, null, false, 5)]
    [InlineData(0, "AK47", true, -1)] // bought and chosen: put back fresh
    public void The_gun_bought_and_chosen_in_the_shop_is_put_back_fresh_and_otherwise_the_inventory_is_left_alone(int? gun, string? name, bool owned, int tag)
    {
        var (w, prefs, gold, _, _) = Scene(p =>
        {
            // A null gun leaves the key unwritten, which is not the same as gun 0.
            if (gun is { } index)
            {
                p.SetInt("GUN", index);
            }
            if (name != null)
            {
                p.SetString("GUNNAME", name);
                // Ownership is stored under the gun's own name as the key, 1 for bought and 0 for
                // not.
                p.SetInt(name, owned ? 1 : 0);
            }
        });
        TestKit.AddRegistry();
        var inventory = gold.GameObject.AddComponent<Ashfields.Game.Items.CharacterInventory>();
        // The tag 5 marks this rifle: finding 5 later means it was not touched, and -1 means a
        // fresh one took its place.
        inventory.AddItemByIndex(0, 1, 5);
        // Set within the first second, before the system puts the chosen gun back.
        gold.Inventario = inventory;
        w.Run(70, Frame);
        // Single also fails if the fresh rifle were added beside the old one.
        var rifle = Assert.Single(inventory.Items, i => i.Item != null && i.ItemIndex == 0);
        Assert.Equal(tag, rifle.NumTag);
    }
}
