/*
 * Checks the registry's rules: which matches may be created, how they are listed, who may join,
 * how tickets and tokens are spent or voided, and when a silent match goes. Each test makes its
 * own Fixture, which ties a registry to a stepped clock and a logger that keeps its lines, so no
 * state passes between tests. Open returns the id and tokens that later host calls need. Time
 * moves only through Pass, and a match expires after 30 seconds without a beat, so tests that
 * cross a longer span beat in between.
 */
using Ashfields.Matchmaker.Hosting;
using Ashfields.Matchmaker.Registry;
using Ashfields.Testing;

namespace Ashfields.Matchmaker.Tests;

public class MatchRegistryTests
{
    sealed class Fixture
    {
        public readonly ManualTime Time = new();
        public readonly CapturingLogger Log = new();
        public readonly MatchmakerOptions Options = new() { PasswordIterations = 1000 };
        public readonly MatchRegistry Registry;

        public Fixture(Action<MatchmakerOptions>? configure = null)
        {
            // The options change before the registry is built from them, so a test's own limit
            // holds from the first call.
            configure?.Invoke(Options);
            Registry = new MatchRegistry(Options, Time, Log);
        }

        /// <summary>
        /// Fails the test at once when the registry refuses, so tests that expect a refusal call
        /// Create themselves.
        /// </summary>
        public MatchCreated Open(string name = "Ash", int size = 4, string? password = null, bool advertise = true, int domain = 0)
        {
            var outcome = Registry.Create(new MatchTerms(name, size, advertise, password, "10.0.0.5", 9000, domain));
            Assert.True(outcome.Ok, outcome.Reason);
            return outcome.Value!;
        }

        /// <summary>
        /// A ticket comes only from a join, so a private match needs its password here.
        /// </summary>
        public string Ticket(MatchCreated match, string? password = null)
        {
            var outcome = Registry.Join(match.Id, password);
            Assert.True(outcome.Ok, outcome.Reason);
            return outcome.Value!.Ticket;
        }

        /// <summary>
        /// Renews the match and sets its player count; the registry takes that count from the
        /// host's beats, not from joins.
        /// </summary>
        public void Beat(MatchCreated match, int players = 1) => Assert.True(Registry.Heartbeat(match.Id, match.HostToken, players).Ok);

        public void Pass(double seconds) => Time.Advance(TimeSpan.FromSeconds(seconds));

        /// <summary>
        /// Keeps the order the registry gives, so a comparison checks the order as well as the
        /// names.
        /// </summary>
        public string[] Listed(string filter = "", bool includePrivate = true, int page = 0, int size = 50, int domain = 0) =>
            Registry.List(new ListQuery(page, size, filter, includePrivate, domain)).Value!.Matches.Select(m => m.Name).ToArray();
    }

    /// <summary>
    /// Each row spoils one term and leaves the rest good, so the reason can only come from that
    /// term. Numbers and lengths sit just past the edge: 65 for a name, 129 for a password, 1 and
    /// 65 for a size, 0 and 65536 for a port.
    /// </summary>
    public static TheoryData<string, int, string?, string, int, int, string> BadMatches => new()
    {
        { "", 4, null, "10.0.0.5", 9000, 0, "name must be 1 to 64 characters" },
        { "   ", 4, null, "10.0.0.5", 9000, 0, "name must be 1 to 64 characters" },
        { new string('x', 65), 4, null, "10.0.0.5", 9000, 0, "name must be 1 to 64 characters" },
        { "a\nb", 4, null, "10.0.0.5", 9000, 0, "name must not hold control characters" },
        { "Ash", 1, null, "10.0.0.5", 9000, 0, "size must be 2 to 64" },
        { "Ash", 65, null, "10.0.0.5", 9000, 0, "size must be 2 to 64" },
        { "Ash", 4, new string('p', 129), "10.0.0.5", 9000, 0, "password must be at most 128 characters" },
        { "Ash", 4, null, "", 9000, 0, "host address must be an IP address or a host name" },
        { "Ash", 4, null, "0.0.0.0", 9000, 0, "host address must be an IP address or a host name" },
        { "Ash", 4, null, "224.0.0.1", 9000, 0, "host address must be an IP address or a host name" },
        { "Ash", 4, null, "not a host!", 9000, 0, "host address must be an IP address or a host name" },
        { "Ash", 4, null, "10.0.0.5", 0, 0, "host port must be 1 to 65535" },
        { "Ash", 4, null, "10.0.0.5", 65536, 0, "host port must be 1 to 65535" },
        { "Ash", 4, null, "10.0.0.5", 9000, -1, "domain must not be negative" },
    };

    [Theory]
    [MemberData(nameof(BadMatches))]
    public void Create_refuses_bad_input_with_its_reason(string name, int size, string? password, string host, int port, int domain, string reason)
    {
        var f = new Fixture();
        var outcome = f.Registry.Create(new MatchTerms(name, size, true, password, host, port, domain));

        Assert.Equal(Refusal.Invalid, outcome.Refusal);
        Assert.Equal(reason, outcome.Reason);
        // A refused match must leave nothing behind in the registry.
        Assert.Equal(0, f.Registry.Count);
    }

    /// <summary>
    /// Sizes 2 and 64 are the two ends of the allowed range. A host may be given as an IPv4
    /// address, an IPv6 address or a name.
    /// </summary>
    [Theory]
    [InlineData("  Ash  ", 2, "10.0.0.5", "Ash")]
    [InlineData("xxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxx", 64, "::1", "xxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxx")]
    [InlineData("灰烬 营地", 8, "host.example", "灰烬 营地")]
    public void Create_takes_the_edges_and_lists_the_trimmed_name(string name, int size, string host, string listed)
    {
        var f = new Fixture();
        var outcome = f.Registry.Create(new MatchTerms(name, size, true, null, host, 9000, 0));

        Assert.True(outcome.Ok, outcome.Reason);
        Assert.Equal([listed], f.Listed());
        // The host comes back as it was given; only the name is trimmed.
        Assert.Equal(host, outcome.Value!.HostAddress);
    }

    /// <summary>Made oldest first: public, private, unadvertised, public, other domain.</summary>
    static Fixture ListFixture()
    {
        // No time passes between these calls, so newest first has to come from the order of
        // creation; the clock could not tell the five apart.
        var f = new Fixture();
        f.Open("Ash Valley");
        f.Open("ashen keep", password: "pw");
        f.Open("Ash Hidden", advertise: false);
        f.Open("Rust Town");
        f.Open("Ash Far", domain: 1);
        return f;
    }

    /// <summary>
    /// The filter is trimmed and ignores case, and the total counts the matches before paging: page
    /// 1 of size 2 skips two of three and shows one, with total 3. The row with int.MaxValue guards
    /// the skip count, since that page times 100 wraps to -100 in 32 bits and would show the first
    /// page instead of none.
    /// </summary>
    [Theory]
    [InlineData("", true, 0, 50, 0, "Rust Town|ashen keep|Ash Valley", 3)]
    [InlineData("ASH", true, 0, 50, 0, "ashen keep|Ash Valley", 2)]
    [InlineData(" ash ", false, 0, 50, 0, "Ash Valley", 1)]
    [InlineData("", true, 1, 2, 0, "Ash Valley", 3)]
    [InlineData("", true, 2, 2, 0, "", 3)]
    [InlineData("", true, int.MaxValue, 100, 0, "", 3)]
    [InlineData("zzz", true, 0, 50, 0, "", 0)]
    [InlineData("", true, 0, 50, 1, "Ash Far", 1)]
    public void List_shows_advertised_matches_of_the_domain_newest_first_by_page(string filter, bool includePrivate, int page, int size, int domain, string names, int total)
    {
        var outcome = ListFixture().Registry.List(new ListQuery(page, size, filter, includePrivate, domain));

        Assert.True(outcome.Ok, outcome.Reason);
        Assert.Equal(names, string.Join("|", outcome.Value!.Matches.Select(m => m.Name)));
        Assert.Equal(total, outcome.Value.Total);
    }

    [Fact]
    public void A_listed_match_shows_its_players_size_and_private_flag()
    {
        var f = new Fixture();
        var match = f.Open("Ash", size: 6, password: "pw");
        f.Beat(match, players: 3);

        var entry = Assert.Single(f.Registry.List(new ListQuery(0, 50, "", true, 0)).Value!.Matches);
        // The entry is compared whole, in the order id, name, players, size, private, domain. The
        // 3 players come from the beat above.
        Assert.Equal(new MatchEntry(match.Id, "Ash", 3, 6, true, 0), entry);
    }

    [Theory]
    [InlineData(-1, 50, 0, "page must not be negative")]
    [InlineData(0, 0, 0, "page size must be 1 to 100")]
    [InlineData(0, 101, 0, "page size must be 1 to 100")]
    [InlineData(0, 50, 65, "filter must be at most 64 characters")]
    public void List_refuses_queries_out_of_bounds(int page, int size, int filterLength, string reason)
    {
        // The row gives only a length, and the filter is built from it: 65 is one past the limit,
        // while 0 makes an empty filter that cannot be the cause of the other refusals.
        var outcome = new Fixture().Registry.List(new ListQuery(page, size, new string('a', filterLength), true, 0));
        Assert.Equal(Refusal.Invalid, outcome.Refusal);
        Assert.Equal(reason, outcome.Reason);
    }

    /// <summary>
    /// The password must match exactly, so another case or a trailing space fails, and a missing
    /// one counts as wrong. A public match ignores whatever is given.
    /// </summary>
    [Theory]
    [InlineData("pw", "pw", true)]
    [InlineData("pw", "PW", false)]
    [InlineData("pw", "pw ", false)]
    [InlineData("pw", "", false)]
    [InlineData("pw", null, false)]
    [InlineData(null, "anything", true)]
    [InlineData(null, null, true)]
    public void Join_checks_the_password_of_a_private_match_only(string? matchPassword, string? given, bool admitted)
    {
        var f = new Fixture();
        var match = f.Open(password: matchPassword);

        var outcome = f.Registry.Join(match.Id, given);

        if (admitted)
        {
            Assert.True(outcome.Ok, outcome.Reason);
            Assert.Equal(("10.0.0.5", 9000, 60.0), (outcome.Value!.HostAddress, outcome.Value.HostPort, outcome.Value.TicketLifetimeSeconds));
            // Being let in is more than an Ok: the ticket must also pass the host's own check.
            Assert.True(f.Registry.VerifyTicket(match.Id, match.HostToken, outcome.Value.Ticket));
        }
        else
        {
            Assert.Equal((Refusal.WrongPassword, "wrong password"), (outcome.Refusal, outcome.Reason));
        }
    }

    [Fact]
    public void A_full_match_refuses_joins_until_a_player_leaves()
    {
        var f = new Fixture();
        var match = f.Open(size: 2);
        f.Beat(match, players: 2);

        Assert.Equal((Refusal.Full, "match is full"), (f.Registry.Join(match.Id, null).Refusal, f.Registry.Join(match.Id, null).Reason));
        // A host cannot report more players than the size of its match, here 3 of 2.
        Assert.Equal(Refusal.Invalid, f.Registry.Heartbeat(match.Id, match.HostToken, 3).Refusal);

        // Nobody tells the registry about a leaver; a lower count in the next beat is what frees
        // the place.
        f.Beat(match, players: 1);
        Assert.True(f.Registry.Join(match.Id, null).Ok);
    }

    [Fact]
    public void A_ticket_is_good_once_for_its_own_match_until_it_expires()
    {
        var f = new Fixture();
        var a = f.Open("A");
        var b = f.Open("B");
        var ticket = f.Ticket(a);

        // Asking with another match's id and token fails without spending the ticket, so the next
        // check still passes; the one after it fails because a ticket works once.
        Assert.False(f.Registry.VerifyTicket(b.Id, b.HostToken, ticket));
        Assert.True(f.Registry.VerifyTicket(a.Id, a.HostToken, ticket));
        Assert.False(f.Registry.VerifyTicket(a.Id, a.HostToken, ticket));
        Assert.False(f.Registry.VerifyTicket(a.Id, a.HostToken, ""));
        Assert.False(f.Registry.VerifyTicket(a.Id, a.HostToken, "made-up"));

        // The steps of 25, 25 and 10 add up to the ticket's 60 second life. The beats keep the
        // match itself alive past its 30 silent seconds, so the refusal can only mean that the
        // ticket is too old.
        var late = f.Ticket(a);
        f.Pass(25);
        f.Beat(a);
        f.Pass(25);
        f.Beat(a);
        f.Pass(10);
        Assert.False(f.Registry.VerifyTicket(a.Id, a.HostToken, late));
    }

    [Fact]
    public void A_flood_of_joins_pushes_out_the_oldest_tickets()
    {
        var f = new Fixture(o => o.MaxTicketsPerMatch = 2);
        var match = f.Open();
        // The second between joins gives each ticket its own age. ToArray matters: all three joins
        // must happen before the first check, since a check spends its ticket and would keep the
        // match below its limit of 2.
        var tickets = Enumerable.Range(0, 3).Select(_ =>
        {
            f.Pass(1);
            return f.Ticket(match);
        }).ToArray();

        Assert.Equal([false, true, true], tickets.Select(t => f.Registry.VerifyTicket(match.Id, match.HostToken, t)));
    }

    /// <summary>
    /// A row can hold only constants, so "other" stands for the token of a second match, which
    /// exists only once the test runs.
    /// </summary>
    [Theory]
    [InlineData("heartbeat", "", "host token required")]
    [InlineData("heartbeat", "wrong", "wrong host token")]
    [InlineData("heartbeat", "other", "wrong host token")]
    [InlineData("verify", "", "host token required")]
    [InlineData("verify", "other", "wrong host token")]
    [InlineData("destroy", "", "host token required")]
    [InlineData("destroy", "other", "wrong host token")]
    public void Host_calls_need_the_matchs_own_token(string call, string token, string reason)
    {
        var f = new Fixture();
        var match = f.Open("Mine");
        var other = f.Open("Other");
        var ticket = f.Ticket(match);
        var given = token == "other" ? other.HostToken : token;

        var outcome = call switch
        {
            "heartbeat" => f.Registry.Heartbeat(match.Id, given, 2),
            "verify" => f.Registry.Verify(match.Id, given, ticket),
            _ => f.Registry.Destroy(match.Id, given),
        };

        Assert.False(outcome.Ok);
        Assert.Equal(reason, outcome.Reason);
        Assert.Contains("Mine", f.Listed());
        // The ticket still works afterwards, so a refused verify did not spend it and a refused
        // destroy did not take the match away.
        Assert.True(f.Registry.VerifyTicket(match.Id, match.HostToken, ticket));
    }

    [Theory]
    [InlineData(29.9, true)]
    [InlineData(30, false)]
    public void A_match_lives_until_its_host_is_silent_for_the_time_out(double silence, bool alive)
    {
        var f = new Fixture();
        var match = f.Open();
        // The beat at 20 s shows that silence counts from the last beat, not from creation: with
        // 29.9 s more the match is 49.9 s old and still alive. At exactly 30 s of silence it is
        // gone.
        f.Pass(20);
        f.Beat(match);

        f.Pass(silence);

        Assert.Equal(alive, f.Registry.Join(match.Id, null).Ok);
        // The count falls to 0 without a call to RemoveExpired, so an expired match does not have
        // to wait for a sweep.
        Assert.Equal(alive ? 1 : 0, f.Registry.Count);
    }

    [Fact]
    public void A_match_moves_to_the_player_who_took_its_game_over_only_with_the_succession_token_once_the_host_is_quiet()
    {
        var f = new Fixture();
        var match = f.Open("Ash", password: "open sesame");
        var ticket = f.Ticket(match, "open sesame");
        // a host that still beats keeps its match, whoever holds the token
        var early = f.Registry.Move(match.Id, match.SuccessionToken, "10.0.0.7", 9100);
        // The refusal says how long to wait, so a successor knows when to ask again.
        Assert.Equal(Refusal.HostAlive, early.Refusal);
        Assert.True(early.RetryAfter > TimeSpan.Zero);
        // After 25 silent seconds the host counts as quiet, yet the match has not reached its 30
        // second end; a move is possible only in between.
        f.Pass(25);
        Assert.Equal(Refusal.TokenMissing, f.Registry.Move(match.Id, "", "10.0.0.7", 9100).Refusal);
        // The host token does not do for a move. None of these four refusals uses up the chance,
        // since the move below still succeeds.
        Assert.Equal(Refusal.TokenWrong, f.Registry.Move(match.Id, match.HostToken, "10.0.0.7", 9100).Refusal);
        Assert.Equal(Refusal.Invalid, f.Registry.Move(match.Id, match.SuccessionToken, "10.0.0.7", 0).Refusal);
        Assert.Equal(Refusal.NotFound, f.Registry.Move("nope", match.SuccessionToken, "10.0.0.7", 9100).Refusal);

        var moved = f.Registry.Move(match.Id, match.SuccessionToken, "10.0.0.7", 9100);
        Assert.True(moved.Ok, moved.Reason);
        var now = moved.Value!;
        Assert.Equal((match.Id, "10.0.0.7", 9100), (now.Id, now.HostAddress, now.HostPort));
        // Both tokens are replaced, so whoever holds the old pair has no more say over the match.
        Assert.NotEqual(match.HostToken, now.HostToken);
        Assert.NotEqual(match.SuccessionToken, now.SuccessionToken);
        // the old host's tokens and the tickets it gave are void; the new host keeps the match alive
        Assert.Equal(Refusal.TokenWrong, f.Registry.Heartbeat(match.Id, match.HostToken, 1).Refusal);
        // The new host has only just taken over, yet the answer is TokenWrong and not HostAlive:
        // the token is checked before the host's silence.
        Assert.Equal(Refusal.TokenWrong, f.Registry.Move(match.Id, match.SuccessionToken, "10.0.0.8", 9100).Refusal);
        Assert.False(f.Registry.VerifyTicket(match.Id, now.HostToken, ticket));
        // Two steps of 15 s with a beat between them reach 30 s after the move, so it is the new
        // token's beat that keeps the match listed.
        f.Pass(15);
        f.Beat(now);
        f.Pass(15);
        Assert.Equal(["Ash"], f.Listed());
        // The password outlives the move, and joiners are now sent to the new address and port.
        var joined = f.Registry.Join(match.Id, "open sesame");
        Assert.Equal(("10.0.0.7", 9100), (joined.Value!.HostAddress, joined.Value.HostPort));
        Assert.Contains($"Match {match.Id} 'Ash' moved to a new host", f.Log.Lines);
    }

    [Fact]
    public void An_expired_match_is_gone_for_everyone_and_logged()
    {
        var f = new Fixture();
        var silent = f.Open("Silent");
        var beating = f.Open("Beating");
        f.Pass(20);
        f.Beat(beating);
        // Silent has now gone 35 s without a beat and Beating only 15 s, so one sweep takes
        // exactly one of them.
        f.Pass(15);

        Assert.Equal(1, f.Registry.RemoveExpired());
        Assert.Equal(["Beating"], f.Listed());
        // An expired match answers NotFound even to its own host with the right token, so a late
        // beat cannot bring it back.
        Assert.Equal(Refusal.NotFound, f.Registry.Join(silent.Id, null).Refusal);
        Assert.Equal(Refusal.NotFound, f.Registry.Heartbeat(silent.Id, silent.HostToken, 1).Refusal);
        Assert.Contains($"Match {silent.Id} 'Silent' expired", f.Log.Lines);
    }

    [Fact]
    public async Task The_sweeper_forgets_a_silent_host_without_any_request()
    {
        var f = new Fixture();
        var match = f.Open();
        // The wait is set up before the sweeper starts, and its text names this match's id, so no
        // other line can satisfy it.
        var expired = f.Log.WaitFor($"Match {match.Id} 'Ash' expired");
        using var sweeper = new ExpirySweeper(f.Registry, f.Options, f.Time);

        await sweeper.StartAsync(TestContext.Current.CancellationToken);
        // The clock may move only once the sweeper has armed its timer; moved earlier, it would
        // pass the deadline with nothing there to fire. The 10 second limits run in real time and
        // turn a hang into a failure.
        await f.Time.FirstTimerArmed.WaitAsync(TimeSpan.FromSeconds(10), TestContext.Current.CancellationToken);
        f.Pass(31);
        await expired.WaitAsync(TimeSpan.FromSeconds(10), TestContext.Current.CancellationToken);
        await sweeper.StopAsync(TestContext.Current.CancellationToken);

        Assert.Equal(0, f.Registry.Count);
    }

    [Fact]
    public void Destroy_removes_the_match_once()
    {
        var f = new Fixture();
        var match = f.Open();

        Assert.True(f.Registry.Destroy(match.Id, match.HostToken).Ok);
        // The token is still the right one, but the match is gone, so the answer is NotFound.
        Assert.Equal(Refusal.NotFound, f.Registry.Destroy(match.Id, match.HostToken).Refusal);
        Assert.Empty(f.Listed());
        Assert.Contains($"Match {match.Id} 'Ash' destroyed", f.Log.Lines);
    }

    [Fact]
    public void The_registry_holds_at_most_its_limit_of_matches()
    {
        var f = new Fixture(o => o.MaxMatches = 2);
        var first = f.Open("A");
        f.Open("B");

        // Calls Create directly because Open would fail the test on the refusal it is looking for.
        var refused = f.Registry.Create(new MatchTerms("C", 4, true, null, "10.0.0.5", 9000, 0));
        Assert.Equal(Refusal.Capacity, refused.Refusal);

        // Destroying a match gives its place back at once.
        f.Registry.Destroy(first.Id, first.HostToken);
        Assert.True(f.Registry.Create(new MatchTerms("C", 4, true, null, "10.0.0.5", 9000, 0)).Ok);
    }

    [Fact]
    public void Log_lines_name_the_match_and_hold_no_secret()
    {
        var f = new Fixture();
        var match = f.Open("Ash", password: "hunter2-password");
        var grant = f.Registry.Join(match.Id, "hunter2-password").Value!;
        var ticket = grant.Ticket;
        // Neither the joins, right or wrong, nor the ticket check adds a log line. The four lines
        // counted below are created and destroyed for the first match, then created and expired
        // for the second.
        f.Registry.Join(match.Id, "wrong-guess");
        f.Registry.VerifyTicket(match.Id, match.HostToken, ticket);
        f.Registry.Destroy(match.Id, match.HostToken);
        f.Open("Other");
        f.Pass(31);
        f.Registry.RemoveExpired();

        Assert.Equal(4, f.Log.Lines.Count);
        foreach (var secret in new[] { "hunter2-password", "wrong-guess", match.HostToken, ticket })
        {
            Assert.DoesNotContain(secret, f.Log.All);
        }
        Assert.Contains($"Match {match.Id} 'Ash' created", f.Log.Lines);
        // the answers carry secrets to their one reader, but not into any text made of them
        Assert.DoesNotContain(match.HostToken, match.ToString());
        Assert.DoesNotContain(ticket, grant.ToString());
    }

    [Fact]
    public void Racing_callers_never_overfill_the_registry_or_spend_a_ticket_twice()
    {
        // These matches name no caller, so the limit of 10 per address does not cut in and the 50
        // is what stops the race.
        var f = new Fixture(o => o.MaxMatches = 50);
        var created = new System.Collections.Concurrent.ConcurrentBag<MatchCreated>();
        Parallel.For(0, 120, i =>
        {
            if (f.Registry.Create(new MatchTerms($"M{i}", 4, true, null, "10.0.0.5", 9000, 0)) is { Ok: true } ok)
            {
                created.Add(ok.Value!);
            }
        });
        // Of 120 racing calls exactly 50 succeed. The callers' tally and the registry's own count
        // must agree, so no match is lost or counted twice.
        Assert.Equal(50, created.Count);
        Assert.Equal(50, f.Registry.Count);

        var match = created.First();
        var ticket = f.Ticket(match);
        int accepted = 0;
        Parallel.For(0, 64, _ =>
        {
            if (f.Registry.VerifyTicket(match.Id, match.HostToken, ticket))
            {
                // The callers run on several threads, so a plain increment could lose a count and
                // hide a ticket that was spent twice.
                Interlocked.Increment(ref accepted);
            }
        });
        Assert.Equal(1, accepted);
    }
}
