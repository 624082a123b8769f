/*
 * Checks how the in-game menu and message boxes stop and restart the game clock, first in a single
 * world and then with a host and an optional client. The single-world tests build the menu in the
 * constructor and drive it as a player would, with key states followed by ticks and with button
 * callbacks. They then read the page's active state, Time.Scale and MouseLock. The network tests
 * build the same menu as part of the rig's level and read the clock through Do on the peer in
 * question. Both classes dispose their world or rig after each case.
 */
using Ashfields.Engine.Core;
using Ashfields.Engine.Input;
using Ashfields.Engine.Timing;
using Ashfields.Engine.UI;
using Ashfields.Game.Core;
using Ashfields.Game.Shell;
using Ashfields.Game.Shell.InGame;
using Ashfields.Game.Tests.Core;
using Ashfields.Game.Tests.Net;

namespace Ashfields.Game.Tests.InGame;

/// <summary>Writes down the resets a leaving game asks of the player manager.</summary>
public sealed class CountingReset : Behaviour, IPlayerReset
{
    public int Resets { get; private set; }

    /// <summary>
    /// Counts calls and resets nothing, so a test can tell one reset from none or from two.
    /// </summary>
    public void Reset() => Resets++;
}

public sealed class InGameMenuTests : IDisposable
{
    const double Frame = 1.0 / 60;
    /// <summary>
    /// Field initialisers run before the constructor body, so the world already exists when
    /// InGameMenu.Build is called without a world argument.
    /// </summary>
    readonly World world = TestKit.NewWorld(out _);
    readonly GameMenu menu;

    public InGameMenuTests()
    {
        menu = InGameMenu.Build();
        // Gives the built menu one frame before a test looks at it; the first test expects the
        // page to be hidden by then.
        world.Tick(Frame);
    }

    public void Dispose() => world.Dispose();

    /// <summary>
    /// Holds the key for one frame and releases it for the next, so a call costs two ticks and ends
    /// with the key up. Without the release a second call would not be a new press.
    /// </summary>
    static void PressEscape(World w)
    {
        var input = Input.StateOf(w);
        input.SetKey(KeyCode.Escape, true);
        w.Tick(Frame);
        input.SetKey(KeyCode.Escape, false);
        w.Tick(Frame);
    }

    GameObject Page => menu.Page!.GameObject;

    /// <summary>
    /// Finds the button by its child name under the page and runs its click handlers directly, with
    /// no pointer or tick involved. A renamed button makes the test fail on a null reference.
    /// </summary>
    void Click(string button) => Page.Transform.Find(button)!.GameObject.GetComponent<Button>()!.OnClick.Invoke();

    [Fact]
    public void Escape_shows_the_menu_and_pauses_a_game_played_alone_and_a_second_escape_hides_it_and_resumes()
    {
        // Locked beforehand, so that the unlocked pointer seen after the first escape is a real
        // change and not the starting state.
        MouseLock.MouseLocked = true;
        Assert.False(Page.ActiveSelf);
        Assert.Equal(1f, Time.Scale);

        PressEscape(world);
        Assert.True(Page.ActiveSelf);
        Assert.True(menu.Toggle);
        Assert.Equal(0f, Time.Scale);
        Assert.False(MouseLock.MouseLocked);

        PressEscape(world);
        Assert.False(Page.ActiveSelf);
        Assert.Equal(1f, Time.Scale);
        Assert.True(MouseLock.MouseLocked);
    }

    [Fact]
    public void Resume_hides_the_menu_takes_the_pointer_and_the_next_escape_opens_it_again()
    {
        PressEscape(world);
        Click("Resume");
        world.Tick(Frame);
        Assert.False(Page.ActiveSelf);
        Assert.False(menu.Toggle);
        Assert.Equal(1f, Time.Scale);
        Assert.True(MouseLock.MouseLocked);

        PressEscape(world);
        Assert.True(Page.ActiveSelf);
    }

    [Fact]
    public void Closing_the_menu_leaves_a_clock_it_did_not_stop_but_Resume_restarts_whatever_stopped_it()
    {
        Time.Scale = 0f; // the game-over panel stopped the game
        PressEscape(world);
        Assert.True(Page.ActiveSelf);
        // This second escape closes the menu again. The scale stays 0 because it was already 0
        // when the menu opened, so the menu has nothing of its own to undo.
        PressEscape(world);
        Assert.False(Page.ActiveSelf);
        Assert.Equal(0f, Time.Scale);
        PressEscape(world);
        Click("Resume");
        Assert.Equal(1f, Time.Scale);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Disconnect_resumes_and_leaves_through_the_game_manager_when_there_is_one(bool withGameManager)
    {
        // Present in both cases, so a count of 0 without a game manager means that nobody asked
        // for a reset, not that there was nothing to ask.
        var reset = new GameObject("PlayerManager").AddComponent<CountingReset>();
        GameManager? gameManager = withGameManager ? new GameObject("GameManager").AddComponent<GameManager>() : null;
        Drova.gameManager = gameManager;
        PressEscape(world);

        Click("Disconnect");
        Assert.False(Page.ActiveSelf);
        Assert.Equal(1f, Time.Scale);
        Assert.False(MouseLock.MouseLocked);
        Assert.Equal(withGameManager ? 1 : 0, reset.Resets);
        // Without a manager the left side of ?? is null and the result is false, which equals
        // withGameManager in that row.
        Assert.Equal(withGameManager, gameManager?.isLoadingScene ?? false);
        Assert.True(world.LogCapture.Contains("返回主界面1"));
    }

    [Fact]
    public void A_message_box_stops_a_game_played_alone_until_it_is_closed()
    {
        var box = new GameObject("Message").AddComponent<MessageContent>();
        box.OnShow("Saved");
        Assert.Equal(0f, Time.Scale);
        box.CloseClick();
        Assert.Equal(1f, Time.Scale);
    }
}

/// <summary>Pausing in a network game: the host of a game with other players keeps its world running.</summary>
public sealed class NetworkPauseTests : IDisposable
{
    readonly GameNetRig rig = new()
    {
        BuildLevel = _ =>
        {
            new GameObject("DrovaManager").AddComponent<DrovaManager>();
            InGameMenu.Build();
        },
    };

    public void Dispose() => rig.Dispose();

    [Theory]
    [InlineData(false, 0f)]
    [InlineData(true, 1f)]
    public void The_menu_and_a_message_box_stop_the_hosts_clock_only_while_it_plays_alone(bool withOtherPlayer, float scale)
    {
        var host = rig.StartHost();
        var client = withOtherPlayer ? rig.JoinClient() : null;
        rig.Settle();
        // The network form of the escape press: down and up are set in the host's own input state,
        // with one settling step after each.
        host.Do(() => Input.StateOf(host.World).SetKey(KeyCode.Escape, true));
        rig.Settle(1);
        host.Do(() => Input.StateOf(host.World).SetKey(KeyCode.Escape, false));
        rig.Settle(1);

        Assert.True(host.Do(() => host.World.FindObjectOfType<GameMenu>()!.Toggle));
        Assert.Equal(scale, host.Do(() => Time.Scale));
        // The box opens while the menu is still open, so the next check covers both together: the
        // clock stays at 0 for a lone host and at 1 with a second player.
        host.Do(() => new GameObject("Message").AddComponent<MessageContent>().OnShow("Hello"));
        Assert.Equal(scale, host.Do(() => Time.Scale));
        if (client != null)
        {
            // a client's menu never stops its world either: it follows the host
            client.Do(() => new GameObject("Message").AddComponent<MessageContent>().OnShow("Hello"));
            Assert.Equal(1f, client.Do(() => Time.Scale));
        }
    }
}
