/*
 * Drives the whole gameplay HUD from HudBuilder through simulated keys, direct calls and changes
 * to the character, then looks at which pages are open, the pointer lock and the time scale. The
 * constructor brings the scene to the state each test starts from: managers running, a live
 * character being played and two frames passed. Press and Open are the tests' shorthand for a full
 * key stroke and a page check. Waits are counted in frames of 1/60 s, so their lengths follow game
 * time.
 */
using Ashfields.Engine.Core;
using Ashfields.Engine.Input;
using Ashfields.Engine.Timing;
using Ashfields.Game.Character;
using Ashfields.Game.Core;
using Ashfields.Game.Hud.InGame;
using Ashfields.Game.Living;
using Ashfields.Game.Player;
using Ashfields.Game.Shell.InGame;
using Ashfields.Game.Tests.Core;

namespace Ashfields.Game.Tests.Hud;

/// <summary>The gameplay HUD as the level builds it: keys, pages, pointer lock, bars, and hiding with no live character.</summary>
public sealed class PlayerHudTests : IDisposable
{
    const double Frame = 1.0 / 60;
    readonly World world = TestKit.NewWorld(out _);
    readonly PlayerHUDCanvas hud;
    readonly CharacterSystem character;
    readonly PlayerManager players;

    public PlayerHudTests()
    {
        players = new GameObject("PlayerManager").AddComponent<PlayerManager>();
        // Kept off so that a death does not lead to the respawn page; the after-death test turns
        // it on itself.
        players.AskForRespawn = false;
        hud = HudBuilder.Build();
        var body = new GameObject("Survivor");
        character = body.AddComponent<CharacterSystem>();
        body.AddComponent<CharacterLiving>();
        // the bootstrap finds the managers that exist when it starts
        new GameObject("DrovaManager").AddComponent<DrovaManager>();
        world.Tick(Frame);
        // Assigned only after the bootstrap has had its first frame; the second tick lets the HUD
        // take up the character.
        players.PlayingCharacter = character;
        world.Tick(Frame);
    }

    public void Dispose() => world.Dispose();

    /// <summary>
    /// The release gets a frame of its own, so a second press of the same key starts from a key
    /// that is up. One call therefore costs two frames.
    /// </summary>
    void Press(KeyCode key)
    {
        var input = Input.StateOf(world);
        input.SetKey(key, true);
        world.Tick(Frame);
        input.SetKey(key, false);
        world.Tick(Frame);
    }

    bool Open(string page) => hud.IsPanelOpened(page);

    [Fact]
    public void The_game_starts_with_every_page_closed_the_pointer_locked_and_the_bars_filled_from_the_character()
    {
        Assert.All(hud.Pages, p => Assert.False(p.GameObject.ActiveSelf, p.GameObject.Name));
        Assert.True(MouseLock.MouseLocked);
        Assert.True(hud.Canvas!.GameObject.ActiveSelf);
        Assert.Equal(character.HPmax, hud.HPbar!.ValueMax);
        Assert.Equal(character.HP, hud.HPbar.Value);
        // Food is read one frame later than health, which is already right after the constructor's
        // two frames.
        world.Tick(Frame);
        Assert.Equal(100f, hud.FoodBar!.ValueMax);
    }

    [Fact]
    public void E_opens_and_closes_the_inventory_and_the_pointer_follows()
    {
        Press(KeyCode.E);
        Assert.True(Open(PlayerHUDCanvas.InventoryPage));
        Assert.False(MouseLock.MouseLocked);
        Press(KeyCode.E);
        Assert.False(Open(PlayerHUDCanvas.InventoryPage));
        Assert.True(MouseLock.MouseLocked);
    }

    [Fact]
    public void Escape_opens_the_menu_and_pauses_and_a_second_escape_closes_it_and_the_game_runs_again()
    {
        Press(KeyCode.E);
        // One Escape both closes the inventory and opens the menu; it does not take a first press
        // to close the page.
        Press(KeyCode.Escape);
        Assert.True(Open(PlayerHUDCanvas.MenuPage));
        Assert.False(Open(PlayerHUDCanvas.InventoryPage));
        Assert.Equal(0f, Time.Scale);
        // The time scale is 0 here, so this also shows that keys are still read while the game is
        // paused.
        Press(KeyCode.Escape);
        Assert.False(Open(PlayerHUDCanvas.MenuPage));
        Assert.Equal(1f, Time.Scale);
        Assert.True(MouseLock.MouseLocked);
    }

    [Fact]
    public void After_the_menus_own_resume_button_escape_opens_the_menu_again()
    {
        Press(KeyCode.Escape);
        // Closes the menu without going through the Escape key. If the HUD still took the menu for
        // open, the next Escape would close it instead of opening it.
        hud.FindPage(PlayerHUDCanvas.MenuPage)!.GetComponent<GameMenuCanvas>()!.Resume();
        world.Tick(Frame);
        Press(KeyCode.Escape);
        Assert.True(Open(PlayerHUDCanvas.MenuPage));
    }

    [Fact]
    public void With_the_character_dead_the_hud_hides_and_reads_no_keys()
    {
        character.IsAlive = false;
        world.Tick(Frame);
        Press(KeyCode.E);
        Press(KeyCode.Escape);
        Assert.False(hud.Canvas!.GameObject.ActiveSelf);
        Assert.False(Open(PlayerHUDCanvas.InventoryPage));
        Assert.False(Open(PlayerHUDCanvas.MenuPage));
    }

    [Fact]
    public void The_second_inventory_opens_on_the_box_given_and_a_second_call_only_closes_it()
    {
        var box = new GameObject("Box");
        box.AddComponent<Ashfields.Game.Items.CharacterInventory>();
        var boxSide = box.AddComponent<Ashfields.Game.Inventory.InventorySync>();
        hud.OpenSecondInventory(boxSide);
        world.Tick(Frame);
        Assert.True(Open(PlayerHUDCanvas.TradePage));
        Assert.Same(boxSide, hud.SecondItemLoader!.Current);
        Assert.False(MouseLock.MouseLocked);

        // Cleared as a marker: had the second call bound the grid again, Shown would no longer be
        // null. No tick follows, so the page must close within the call itself.
        hud.SecondItemLoader.Shown = null;
        hud.OpenSecondInventory(boxSide);
        Assert.False(Open(PlayerHUDCanvas.TradePage));
        Assert.Null(hud.SecondItemLoader.Shown); // closing does not bind the grid again
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_first_game_guide_opens_a_second_in_unless_a_page_is_open_and_closes_itself(bool inventoryOpen)
    {
        if (inventoryOpen)
        {
            Press(KeyCode.E);
        }
        // Ninety frames are 1.5 s, enough for the guide's delay of about a second. With the
        // inventory open the guide must stay away and leave that page as it is.
        world.Run(90, Frame);
        Assert.Equal(!inventoryOpen, Open(PlayerHUDCanvas.GuidePage));
        Assert.Equal(inventoryOpen, Open(PlayerHUDCanvas.InventoryPage));
        Assert.True(MouseLock.MouseLocked != inventoryOpen); // the guide leaves the pointer locked

        // Ten more seconds pass with no key pressed, so the guide can only have closed by itself.
        world.Run(10 * 60, Frame);
        Assert.False(Open(PlayerHUDCanvas.GuidePage));
    }

    [Fact]
    public void After_death_the_page_opens_and_counts_down_the_seconds_left_on_game_time()
    {
        players.AskForRespawn = true;
        players.AutoRespawnDelay = 7f;
        character.IsAlive = false;
        // the player manager looks for the HUD a few times a second
        world.Run(30, Frame);
        // At most half a second of the 7 has gone, so 6.5 or more is left and shows as "7". Two
        // seconds later 4.5 or more is left and shows as "5": a part of a second counts as a whole
        // one.
        Assert.True(Open(PlayerHUDCanvas.AfterDeadPage));
        var countdown = hud.FindPage(PlayerHUDCanvas.AfterDeadPage)!.GetComponent<AfterDeadHUD>()!.Countdown!;
        Assert.Equal("7", countdown.Value);
        world.Run(120, Frame);
        Assert.Equal("5", countdown.Value);
    }
}
