/*
 * Checks how a typed server address is parsed, stored and used by the menu's join. Each test
 * builds a Join, which sets up the menu fixture, a network and the address page, and switches the
 * page on last. Tests then put text in the field and either call Apply directly or go through the
 * menu's EnterWorld. The outcome is read from the network's address and port, the stored
 * preference, the message text and the number of joins logged.
 */
using Ashfields.Engine.Core;
using Ashfields.Engine.UI;
using Ashfields.Game.Core;
using Ashfields.Game.Shell;
using Ashfields.Game.Shell.FindGame;

namespace Ashfields.Game.Tests.Menu;

/// <summary>The typed address of a join: checked before the join starts, applied to the network and remembered.</summary>
public class ConnectionInfoTests
{
    sealed class Join
    {
        public readonly MenuFixture Menu = new();
        public readonly GameNetwork Network;
        public readonly ConnectionInfo Info;

        public Join(string? remembered = null)
        {
            // Has to be stored before the page is switched on, since that is when the field takes
            // its first text.
            if (remembered != null)
            {
                Menu.Prefs.SetString(ConnectionInfo.AddressKey, remembered);
            }
            Network = new GameObject("GameNetwork").AddComponent<GameNetwork>();
            Drova.gameNetwork = Network;
            var page = new GameObject("AddressPage");
            // The page stays off while its field, message and menu are assigned. Switched on
            // earlier, it would run without a field to fill.
            page.SetActive(false);
            Info = page.AddComponent<ConnectionInfo>();
            Info.ServerIPText = new GameObject("Field").AddComponent<InputField>();
            Info.Message = new GameObject("Message").AddComponent<Text>();
            Info.Menu = Menu.Menu;
            Menu.Menu.connectionInfo = Info;
            page.SetActive(true);
        }

        /// <summary>
        /// Joins are counted by a log line, so changing that text in the game breaks the count.
        /// </summary>
        public int Joins => Menu.World.LogCapture.Count("Connect Game");
    }

    [Theory]
    [InlineData("  192.168.1.20:7000 ", "192.168.1.20", 7000, "192.168.1.20:7000")]
    [InlineData("[::1]:9001", "::1", 9001, "[::1]:9001")]
    [InlineData("game.example", "game.example", 7777, "game.example")]
    public void A_good_address_goes_to_the_network_and_is_remembered_as_typed(string typed, string host, int port, string kept)
    {
        var j = new Join();
        // Blanks at the ends are dropped before storing. The brackets of "[::1]:9001" are kept in
        // the stored text but not in the host, "::1", and an address without a port gets 7777.
        j.Info.ServerIPText!.Text = typed;
        Assert.True(j.Info.Apply());
        Assert.Equal((host, port, kept), (j.Network.NetworkAddress, j.Network.NetworkPort, j.Menu.Prefs.GetString(ConnectionInfo.AddressKey)));
        Assert.Equal("", j.Info.Message!.Value);
    }

    [Fact]
    public void A_bad_address_is_named_and_changes_nothing()
    {
        var j = new Join("10.0.0.2:7100");
        j.Info.ServerIPText!.Text = "127.0.0.1:99999";
        Assert.False(j.Info.Apply());
        Assert.Contains("the port '99999'", j.Info.Message!.Value);
        Assert.Equal(("localhost", 7777, "10.0.0.2:7100"), (j.Network.NetworkAddress, j.Network.NetworkPort, j.Menu.Prefs.GetString(ConnectionInfo.AddressKey)));
    }

    [Theory]
    [InlineData(null, "localhost:7777")]
    [InlineData("[fe80::1]:7001", "[fe80::1]:7001")]
    public void The_field_offers_the_address_used_last_or_the_networks_own(string? remembered, string shown)
    {
        var j = new Join(remembered);
        Assert.Equal(shown, j.Info.ServerIPText!.Text);
    }

    [Fact]
    public void A_join_with_a_bad_address_does_not_start_and_one_with_a_good_address_does()
    {
        var j = new Join();
        j.Menu.Menu.ConnectIP();
        j.Info.ServerIPText!.Text = "no such:host";
        j.Menu.Menu.EnterWorld();
        // Four seconds outlast the delay before a start, so a join that was wrongly allowed would
        // have been logged by now.
        j.Menu.Run(4);
        Assert.Equal((0, false), (j.Joins, j.Menu.Menu.IsStarting));
        // a port nobody listens on: the join starts, and fails later, which is not this test's business
        j.Info.ServerIPText.Text = "127.0.0.1:9";
        j.Menu.Menu.EnterWorld();
        j.Menu.Run(4);
        Assert.Equal(1, j.Joins);
        j.Network.Disconnect();
    }

    [Fact]
    public void A_join_from_the_match_list_needs_no_address_and_a_join_by_address_forgets_the_match()
    {
        var j = new Join();
        // The type is set by hand because ConnectIP, called further down, would clear a chosen
        // match.
        j.Menu.Menu.StartType = DrovaGameType.Connect;
        j.Network.GameSelected(new Ashfields.Net.Matchmaking.MatchInfo("m1", "Ashfields", 1, 4, false, 0));
        Assert.False(j.Info.Needed);
        j.Menu.Menu.ConnectIP();
        Assert.Null(j.Network.MatchSelected);
        Assert.True(j.Info.Needed);
    }
}
