/*
 * Tests the text form of the players' list without a network: PlayersManager changes records and
 * writes them as PlayersData, and PlayersListText reads that text back and cleans names. The text
 * has six sections split by bars, with a comma after each entry, so a separator left inside a name
 * or team would shift everything after it.
 */
using Ashfields.Engine.Core;
using Ashfields.Game.Net;

namespace Ashfields.Game.Tests.Net;

public sealed class PlayersListTests : IDisposable
{
    readonly World world = new();
    readonly PlayersManager players;

    public PlayersListTests()
    {
        // The world has to be current before the GameObject is created, so that the object belongs
        // to it.
        world.MakeCurrent();
        players = new GameObject("sync").AddComponent<PlayersManager>();
    }

    public void Dispose() => world.Dispose();

    [Fact]
    public void Two_players_joined_in_order_give_six_sections_and_read_back_the_same()
    {
        // The second and third arguments are score and deaths: Bob's 0 and 2 end the third and
        // fourth sections. Ann's score of 0 becomes 3 through AddScore.
        players.UpdatePlayerInfo(1, 0, 1, "Ann", "A", "v1", true);
        players.UpdatePlayerInfo(2, 0, 2, "Bob", "B", "v1", true);
        players.AddScore(1, 3, 0);
        players.AddScore(9, 5, 5); // nobody: nothing changes
        Assert.Equal("1,2,|A,B,|3,0,|1,2,|Ann,Bob,|A,B,", players.PlayersData);

        var list = new List<PlayerData>();
        var teams = new List<string>();
        PlayersListText.Read(players.PlayersData, list, teams);
        Assert.Equal(players.PlayerList, list);
        Assert.Equal(["A", "B"], teams);
        Assert.Equal("Bob", players.GetPlayerData(2).Name);
        Assert.Equal(PlayerData.Empty, players.GetPlayerData(7));
    }

    [Fact]
    public void A_players_record_takes_the_counts_it_is_given_and_a_team_change_lists_the_new_team()
    {
        // The empty team adds nothing to the last section, which later lists only the two teams
        // set below. "Team|A," is stored as "TeamA", while the space in "Team B" stays.
        players.UpdatePlayerInfo(1, 4, 2, "Ann", "", "", true);
        players.SetTeam(1, "Team B");
        players.SetTeam(1, "Team|A,");
        players.SetTeam(8, "Nobody"); // not listed: nothing changes
        Assert.Equal("1,|TeamA,|4,|2,|Ann,|Team B,TeamA,", players.PlayersData);
    }

    [Fact]
    public void Teams_are_listed_once_and_a_removed_player_leaves_no_trace()
    {
        players.UpdatePlayerInfo(1, 0, 0, "Ann", "A", "", true);
        players.AddTeam("A");
        players.AddTeam("<i>A</i>");
        players.UpdatePlayerInfo(1, 0, 0, "Ann", "A", "", true); // announced again: still one record
        players.RemovePlayer(1);
        // Removing the player empties the five player sections but keeps the team; ClearPlayers
        // drops the team as well.
        Assert.Equal("|||||A,", players.PlayersData);
        players.ClearPlayers();
        Assert.Equal("|||||", players.PlayersData);
    }

    [Theory]
    [InlineData("1,2,|A,B,|3,x,|1,|Ann,Bob,|A,B,", "1:A:3:1:Ann 2:B:0:0:Bob")] // bad number and short section
    [InlineData("1,|A,|3,|1,|Ann,", "")] // five sections: nothing
    [InlineData("", "")]
    [InlineData(",,|,,|,,|,,|,,|,,", "")]
    public void A_received_text_is_read_tolerantly(string text, string expected)
    {
        // The list starts with an old entry, so the rows expecting "" also prove that Read clears
        // it, even for a text it rejects.
        var list = new List<PlayerData> { new(5, 5, "old", 5, "old") };
        PlayersListText.Read(text, list, []);
        Assert.Equal(expected, string.Join(' ', list.Select(p => $"{p.ID}:{p.Team}:{p.Score}:{p.Dead}:{p.Name}")));
    }

    /// <summary>
    /// An unclosed "&lt;" loses only the sign itself, and the 26 letters are cut to 24.
    /// </summary>
    [Theory]
    [InlineData("<b>Bob</b>", "Bob")]
    [InlineData("a|b,c", "abc")]
    [InlineData("  <color=red>Red</color>  ", "Red")]
    [InlineData("x<y", "xy")]
    [InlineData("tab\tand\nline", "tabandline")]
    [InlineData("ABCDEFGHIJKLMNOPQRSTUVWXYZ", "ABCDEFGHIJKLMNOPQRSTUVWX")]
    [InlineData(null, "")]
    public void Names_lose_separators_markup_and_control_characters(string? name, string expected)
    {
        Assert.Equal(expected, PlayersListText.Clean(name));
        players.UpdatePlayerInfo(1, 0, 0, name!, name!, "", true);
        Assert.Equal(expected, players.GetPlayerData(1).Name);
        // The value went in as both name and team; an uncleaned "a|b,c" would add bars and give
        // more than six parts.
        Assert.Equal(6, players.PlayersData.Split('|').Length);
    }

    /// <summary>
    /// Only the signs go, not a whole tag: "&lt;e&gt;" leaves its "e", where Clean would remove it.
    /// </summary>
    [Theory]
    [InlineData("1A2-B3C-4D5", "1A2-B3C-4D5")]
    [InlineData("U1_level_C1", "U1levelC1")]
    [InlineData("a^b|c,d <e>", "abcde")]
    [InlineData(null, "")]
    public void Identifiers_from_a_spawn_request_keep_letters_digits_and_dashes(string? id, string expected) =>
        Assert.Equal(expected, PlayerSpawnRequests.Identifier(id));
}
