/*
 * Writes and reads succession plans as plain text, and checks the decisions around them that need
 * only a value: the host part of an address, the round-trip limit and whether a disconnect reason
 * means the host is gone. Plan() builds a new valid plan around the shared Ann record, and tests
 * vary it with copies. The refusal cases give raw text to TryRead instead, so they also pin the
 * tab-separated line format. No network is started here.
 */
using Ashfields.Game.Net;
using Ashfields.Game.Net.Migration;
using Ashfields.Game.Save;
using Ashfields.Net;

namespace Ashfields.Game.Tests.Net;

/// <summary>The plan a host sends its clients, the address a client is reached at, and when a loss means the host is gone.</summary>
public sealed class SuccessionPlanTests
{
    /// <summary>
    /// The round trip compares this record by value, so a field lost in the text shows up only if
    /// it is set here to something other than its default. Variations are made as copies with
    /// "with".
    /// </summary>
    static readonly PlayerSaveData Ann = new() { UID = "u-1", PlayerName = "Ann", CharacterKey = "c1", Position = "1,2,3", ItemData = "KT1,|2,|-1,|0,", Health = 90, Food = 50, Water = 40 };

    /// <summary>
    /// The connection numbers 1 and 3 leave a gap on purpose: a rank can then not be mistaken for a
    /// connection number.
    /// </summary>
    static SuccessionPlan Plan() => new("ashfields", 4,
        [new SuccessionCandidate(1, "127.0.0.1", 5001), new SuccessionCandidate(3, "::1", 5003)],
        [new HeldPlayer(new string('A', PlayerIdentities.DigestLength), Ann)]);

    [Fact]
    public void A_plan_reads_back_as_it_was_written()
    {
        Assert.True(SuccessionPlan.TryRead(Plan().Write(), out var read, out var reason), reason);
        Assert.Equal("ashfields", read!.Scene);
        Assert.Equal(4, read.MaxConnections);
        Assert.Equal(Plan().Candidates, read.Candidates);
        Assert.Equal(Ann, Assert.Single(read.Players).Record);
        // A rank is the place in the candidate list, counted from zero: connection 3 is second, so
        // 1. Connection 2 is not listed, which gives -1.
        Assert.Equal(1, read.RankOf(3));
        Assert.Equal(-1, read.RankOf(2));
    }

    /// <summary>
    /// Cases after a good scene line show that one bad line refuses the whole plan: port 70000 is
    /// above 65535, a connection number is negative, an address is empty, 3 comes before 1, or the
    /// line's first word is unknown.
    /// </summary>
    [Theory]
    [InlineData("", "empty")]
    [InlineData("host\t1\t127.0.0.1\t5001\n", "does not start")]
    [InlineData("scene\tashfields\t0\n", "does not start")]
    [InlineData("scene\tashfields\t4\nhost\t1\t127.0.0.1\t70000\n", "cannot be read")]
    [InlineData("scene\tashfields\t4\nhost\t-1\t127.0.0.1\t5001\n", "cannot be read")]
    [InlineData("scene\tashfields\t4\nhost\t1\t\t5001\n", "cannot be read")]
    [InlineData("scene\tashfields\t4\nhost\t3\ta\t5003\nhost\t1\tb\t5001\n", "not in order")]
    [InlineData("scene\tashfields\t4\nplayer\tAB\tnot a state\n", "cannot be read")]
    [InlineData("scene\tashfields\t4\nguest\t1\n", "cannot be read")]
    public void A_plan_that_is_not_whole_is_refused(string text, string why)
    {
        Assert.False(SuccessionPlan.TryRead(text, out var plan, out var reason));
        Assert.Null(plan);
        Assert.Contains(why, reason);
    }

    [Fact]
    public void A_plan_longer_than_a_host_sends_is_refused_and_a_writer_never_makes_one()
    {
        // The scene line comes on top of MaxTextLength characters, so the text is over the limit
        // by that line's length.
        Assert.False(SuccessionPlan.TryRead("scene\tashfields\t4\n" + new string('x', SuccessionPlan.MaxTextLength), out _, out _));
        var many = Enumerable.Range(0, SuccessionPlan.MaxEntries).Select(i => new HeldPlayer("", Ann with { ItemData = new string('K', 400) })).ToList();
        string text = (Plan() with { Players = many }).Write();
        Assert.True(text.Length <= SuccessionPlan.MaxTextLength);
        // Keeping to the limit is not enough: the text must also read back, so the writer may not
        // get there by leaving a broken line.
        Assert.True(SuccessionPlan.TryRead(text, out _, out var reason), reason);
    }

    [Fact]
    public void An_entry_that_would_break_a_line_is_left_out()
    {
        // Written as it is, this address would split its entry into "host, 1, bad" and "host,
        // 5001", and the reader would refuse the plan. The writer drops that candidate alone, so
        // number 2 survives.
        var plan = Plan() with { Candidates = [new SuccessionCandidate(1, "bad\nhost", 5001), new SuccessionCandidate(2, "10.0.0.2", 5002)] };
        Assert.True(SuccessionPlan.TryRead(plan.Write(), out var read, out var reason), reason);
        Assert.Equal(2, Assert.Single(read!.Candidates).ConnectionId);
    }

    /// <summary>
    /// The port goes, with any brackets, and an IPv4 address mapped into IPv6 comes back as plain
    /// IPv4. In "fe80::1" the last group is not a port, so the address stays whole.
    /// </summary>
    [Theory]
    [InlineData("127.0.0.1:5000", "127.0.0.1")]
    [InlineData("[::1]:5000", "::1")]
    [InlineData("::ffff:10.0.0.2:5000", "10.0.0.2")]
    [InlineData("[::ffff:10.0.0.2]:5000", "10.0.0.2")]
    [InlineData("fe80::1", "fe80::1")]
    [InlineData("memory:41002", "memory")]
    public void The_host_part_of_a_connection_address_is_where_a_candidate_is_reached(string address, string host)
    {
        Assert.Equal(host, HostMigrationManager.HostPartOf(address));
    }

    [Theory]
    [InlineData(0.069f, false)]
    [InlineData(0.070f, true)]
    [InlineData(0.2f, true)]
    public void A_round_trip_of_70_ms_or_more_asks_who_would_take_over(float seconds, bool asks)
    {
        Assert.Equal(asks, HostMigrationManager.NeedsNewHost(seconds));
    }

    /// <summary>
    /// The last case is free text and not one of the named reasons: it does not count as a lost
    /// host.
    /// </summary>
    [Theory]
    [InlineData(NetProtocol.Reasons.TimedOut, true)]
    [InlineData(NetProtocol.Reasons.HostStopped, true)]
    [InlineData(NetProtocol.Reasons.ServerStopped, true)]
    [InlineData(NetProtocol.Reasons.Disconnected, true)]
    [InlineData(NetProtocol.Reasons.ClientStopped, false)]
    [InlineData(NetProtocol.Reasons.TooManyViolations, false)]
    [InlineData(NetProtocol.Reasons.ServerFull, false)]
    [InlineData(NetProtocol.Reasons.ConnectionFailed, false)]
    [InlineData("invalid ticket", false)]
    public void Only_a_host_that_went_starts_a_migration_never_one_that_sent_the_client_away(string reason, bool gone)
    {
        Assert.Equal(gone, HostLoss.IsHostGone(reason));
    }
}
