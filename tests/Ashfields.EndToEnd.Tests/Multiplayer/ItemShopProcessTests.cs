using Ashfields.EndToEnd.Tests.Harness;
using Ashfields.EndToEnd.Tests.Journeys;
using static Ashfields.EndToEnd.Tests.Journeys.Screens;

namespace Ashfields.EndToEnd.Tests.Multiplayer;

/// <summary>
/// The item shop across processes: a headless host and two windowed clients; the first client opens the shop
/// with I and buys a bandage and a helmet, and the host, the buyer and the other client agree on what it
/// carries and wears.
/// </summary>
public class ItemShopProcessTests
{
    // the shop's rows are 80 px apart from the top left; each row's buy button spans x 400 to 500
    const string BuyBandage = "450 25";
    const string BuyHelmet = "450 505";
    const string Bandage = "KT8";
    const string Helmet = "KT16";
    static readonly Area ShopRows = new(0, 0, 500, 640);

    [Fact]
    public async Task A_client_buys_from_the_item_shop_and_the_host_and_both_clients_agree_on_its_pack()
    {
        GameProcess.RequireXvfb();
        await using var host = Peers.StartHost();
        int port = await Peers.ListeningPort(host);
        await using var first = Peers.StartClient("client 1", "Ash", port);
        await using var second = Peers.StartClient("client 2", "Birch", port);
        var both = await CharacterReports.WaitFor(host, r => r.Find("Ash") != null && r.Find("Birch") != null, "both players");
        await CharacterReports.WaitFor(host, r => r.Time >= both.Time + 2, "a report 2 s after both were in");

        int asked = host.Lines.Count;
        first.Steer($"""
            tap I
            wait 0.5
            screenshot shots/item-shop.png
            frames 1
            click {BuyBandage}
            wait 0.5
            click {BuyHelmet}
            wait 1
            tap I
            wait 0.5
            """);
        await host.WaitFor("Item order for PlayerCharacter: KT8 x1", GameProcess.Deadline, asked);
        await host.WaitFor("Item order for PlayerCharacter: KT16 x1", GameProcess.Deadline, asked);

        // the host's record of the buyer's pack, and what it wears, once both purchases are in
        var truth = await CharacterReports.WaitFor(host, r => Holds(CharacterReports.ItemsOf(host.Lines, r, "Ash")) && Wears(CharacterReports.WornOf(host.Lines, r, "Ash")),
            "Ash holding and wearing the bought helmet", GameProcess.Deadline, asked);
        string pack = CharacterReports.ItemsOf(host.Lines, truth, "Ash")!;
        string worn = CharacterReports.WornOf(host.Lines, truth, "Ash")!;

        // the buyer's own copy of its pack is the host's; the other client sees the same helmet on it
        int mine = first.Lines.Count;
        first.Steer("report");
        var own = await CharacterReports.WaitFor(first, r => r.ViewOf == "Ash", "the buyer's report", GameProcess.Deadline, mine);
        Assert.Equal(pack, CharacterReports.ItemsOf(first.Lines, own, "Ash"));
        Assert.Equal(worn, CharacterReports.WornOf(first.Lines, own, "Ash"));
        int theirs = second.Lines.Count;
        second.Steer("report");
        var other = await CharacterReports.WaitFor(second, r => r.Find("Ash") != null && r.ViewOf == "Birch", "the other client's report", GameProcess.Deadline, theirs);
        Assert.Equal(worn, CharacterReports.WornOf(second.Lines, other, "Ash"));
        // a client holds only its own pack's slots
        Assert.Null(CharacterReports.ItemsOf(second.Lines, other, "Ash"));

        foreach (var client in new[] { first, second })
        {
            client.Steer("frames 2\nquit", last: true);
        }
        var run = await first.Ended(GameProcess.Deadline);
        Assert.True(run.ExitCode == 0, run.ToString());
        var shop = DrawnShot(run, "item-shop");
        Assert.True(Contrast(shop, ShopRows) > 100, $"the shop's rows are not shown\n{run}");
        Assert.DoesNotContain(host.Lines, l => l.Contains("Item order refused", StringComparison.Ordinal));
    }

    /// <summary>Whether a pack text (identifiers, then counts, tags and shortcuts, "|" between the lists) holds both bought kinds.</summary>
    static bool Holds(string? pack) => pack?.Split('|')[0].Split(',') is { } kinds && kinds.Contains(Bandage) && kinds.Contains(Helmet);

    static bool Wears(string? worn) => worn != null && worn.Split(',').Contains("16");
}
