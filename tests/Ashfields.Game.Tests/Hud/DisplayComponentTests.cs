/*
 * Exercises four display components, each in a small scene built by its own test and stepped at 50
 * frames a second. The character HUD and the fade leave no objects to inspect, so their tests read
 * the GUI draw list of the last frame through Drawn. The cool-down fill and the enemy bars are
 * checked on their own components and transforms. Components act on a tick, so a test sets its
 * state, ticks, and only then reads the outcome.
 */
using System.Numerics;
using Ashfields.Engine.Assets;
using Ashfields.Engine.Core;
using Ashfields.Engine.Gui;
using Ashfields.Engine.UI;
using Ashfields.Game.Character;
using Ashfields.Game.Core;
using Ashfields.Game.Hud.InGame;
using Ashfields.Game.Living;
using Ashfields.Game.Player;
using Ashfields.Game.Tests.Core;

namespace Ashfields.Game.Tests.Hud;

/// <summary>The small display components of the gameplay screen: the drawn character HUD, the fade, the cool-down fill and the enemy bars.</summary>
public sealed class DisplayComponentTests : IDisposable
{
    const double Frame = 1.0 / 50;
    readonly World world = TestKit.NewWorld(out _);

    public void Dispose() => world.Dispose();

    /// <summary>The textured quads the immediate-mode GUI drew in the last frame.</summary>
    List<(Rect Rect, Texture? Texture, float Alpha)> Drawn()
    {
        var list = new List<(Rect, Texture?, float)>();
        foreach (var c in GuiSystem.Of(world).DrawList.Commands)
        {
            // Commands of other kinds and quads without a texture are dropped, so the callers can
            // tell the rest apart by comparing textures.
            if (c.Kind == UIDrawKind.Quad && c.Texture != null)
            {
                list.Add((c.Rect, c.Texture, c.Color.A));
            }
        }
        return list;
    }

    /// <summary>
    /// The full bar is 100 wide: 125 of 250 gives 50. A character with CharacterLiving gets three
    /// rows, for health, food and water, and one without it gets the health row alone. Another
    /// user's character gets none, even at full health.
    /// </summary>
    [Theory]
    [InlineData(true, true, 125, 250, 3, 50f)]
    [InlineData(true, false, 250, 250, 1, 100f)]
    [InlineData(true, true, 10, 0, 3, 0f)]
    [InlineData(false, true, 250, 250, 0, 0f)]
    public void The_character_hud_draws_a_row_per_value_for_the_devices_own_character_only(bool mine, bool hasLiving, byte hp, byte hpMax, int rows, float healthWidth)
    {
        new GameObject("GameManager").AddComponent<GameManager>().UserID = "U1";
        new GameObject("DrovaManager").AddComponent<DrovaManager>();
        var body = new GameObject("Survivor");
        var character = body.AddComponent<CharacterSystem>();
        // the device's own character is the one of its user
        character.UserID = mine ? "U1" : "U2";
        character.NetID = 7;
        character.HPmax = hpMax;
        character.HP = hp;
        if (hasLiving)
        {
            body.AddComponent<CharacterLiving>();
        }
        var hud = body.AddComponent<CharacterHUD>();
        world.Tick(Frame);

        var drawn = Drawn();
        var bars = drawn.Where(d => d.Texture == hud.Bar_Health || d.Texture == hud.Bar_Food || d.Texture == hud.Bar_Water).ToList();
        var tracks = drawn.Where(d => d.Texture == hud.Bg).ToList();
        // Each row draws one background track whether or not its bar has a fill, so counting
        // tracks counts rows even when the maximum is 0.
        Assert.Equal(rows, tracks.Count);
        // an empty bar (a maximum of 0) draws no fill at all, never a NaN-wide one
        float width = bars.Where(d => d.Texture == hud.Bar_Health).Select(d => d.Rect.Width).SingleOrDefault();
        // A missing health fill reads as width 0 through SingleOrDefault, which would throw if the
        // health bar were drawn twice.
        Assert.Equal(healthWidth, width, 0.01f);
        if (rows > 0)
        {
            // The first row is placed from the bottom of a 720-high screen, so its top is at 665.
            Assert.Equal(new Rect(100, 720 - 55, 100, 30), tracks[0].Rect);
        }
    }

    [Fact]
    public void A_fade_from_covered_loses_its_share_each_frame_and_stops_drawing_once_faint()
    {
        var fade = new GameObject("Fade").AddComponent<FadeComponent>();
        fade.BG = HudArt.FadeCover;
        world.Tick(Frame);
        Assert.Empty(Drawn());

        // The cover starts at an alpha of 1 and each frame multiplies it by 1 - 0.02, giving 0.98
        // and then 0.9604. The decay is a share of what is left, not a fixed step, so it nears 0
        // without reaching it and needs a threshold to stop drawing.
        fade.Fade(1, 0);
        world.Tick(Frame);
        Assert.Equal(1 - Frame, fade.Alpha, 0.0001f);
        world.Tick(Frame);
        Assert.Equal((1 - Frame) * (1 - Frame), fade.Alpha, 0.0001f);
        Assert.Equal(fade.Alpha, Drawn().Single().Alpha, 0.001f);

        // With the two frames above, 250 more leave about 0.98 to the power 252, or 0.006.
        world.Run((int)(5 / Frame), Frame);
        Assert.True(fade.Alpha <= FadeComponent.Invisible);
        Assert.Empty(Drawn());
        // without a network game there is nothing to load
        fade.LoadingBG = HudArt.LoadingCover;
        Assert.False(FadeComponent.Loading);
        Assert.Empty(Drawn());
    }

    [Fact]
    public void A_cool_down_picture_fills_in_its_wait_time_and_stays_full()
    {
        var image = new GameObject("Cooldown").AddComponent<Image>();
        image.Type = ImageType.Filled;
        image.FillAmount = 0;
        var fill = image.GameObject.AddComponent<FillImage>();
        fill.cooldown = image;
        fill.waitTime = 2;
        // Fifty frames are 1 s of the 2 s wait, hence a half. The next 75 bring the total to 2.5
        // s, past the wait, and the fill must stop at exactly 1.
        world.Run(50, Frame);
        Assert.Equal(0.5f, image.FillAmount, 0.001f);
        world.Run(75, Frame);
        Assert.Equal(1f, image.FillAmount);
    }

    [Fact]
    public void Enemy_bars_go_over_the_other_living_characters_show_their_health_and_face_the_local_player()
    {
        var players = new GameObject("PlayerManager").AddComponent<PlayerManager>();
        players.AskForRespawn = false;
        new GameObject("Bars").AddComponent<EnemyBars>();
        var local = Character("Survivor", new Vector3(0, 0, 0));
        var zombie = Character("Zombie", new Vector3(0, 0, 10));
        var crate = new GameObject("Crate").AddComponent<CharacterSystem>(); // no food and water: not a living character
        new GameObject("DrovaManager").AddComponent<DrovaManager>();
        world.Run(30, Frame);
        // without a local player no bar goes up
        Assert.Null(zombie.GetComponentInChildren<Vida_EnemyBar>());

        // Naming the local player is the only change between the two runs of 0.6 s, so it is what
        // lets the bars appear.
        players.PlayingCharacter = local;
        world.Run(30, Frame);
        Assert.Null(local.GetComponentInChildren<Vida_EnemyBar>());
        Assert.Null(crate.GetComponentInChildren<Vida_EnemyBar>());
        var bar = zombie.GetComponentInChildren<Vida_EnemyBar>()!;
        // Many frames have passed since the bar went up, so a single one shows that the character
        // is not given another each time round.
        Assert.Single(zombie.GetComponentsInChildren<Vida_EnemyBar>());

        // The division drops any remainder, so the fraction can fall slightly under a quarter; the
        // tolerance of 0.01 allows for that.
        zombie.HP = (byte)(zombie.HPmax / 4);
        world.Tick(Frame);
        Assert.Equal(0.25f, bar.Fraction, 0.01f);
        Assert.Equal(0.25f, bar.VidaAmount!.LocalScale.X, 0.01f);
        // the bar looks back along the way to the local player, its fill on the near side of the track
        Assert.Equal(-1f, bar.Transform.Forward.Z, 0.01f);
        Assert.True(bar.VidaAmount.Position.Z < bar.Transform.Position.Z, $"the fill is behind the track: {bar.VidaAmount.Position}");
        // The player now stands 10 along X from the zombie at the same depth, so the bar has to
        // turn from -Z to +X within one frame.
        local.Transform.Position = new Vector3(10, 0, 10);
        world.Tick(Frame);
        Assert.Equal(1f, bar.Transform.Forward.X, 0.01f);

        // A maximum of 0 must give an empty bar, not the result of dividing 5 by 0.
        bar.UpdateBarra(5, 0);
        Assert.Equal(0f, bar.Fraction);
    }

    /// <summary>
    /// CharacterLiving is what makes the body count for a bar; the crate in the test above lacks
    /// it.
    /// </summary>
    static CharacterSystem Character(string name, Vector3 at)
    {
        var body = new GameObject(name);
        body.Transform.Position = at;
        body.AddComponent<CharacterLiving>();
        return body.AddComponent<CharacterSystem>();
    }
}
