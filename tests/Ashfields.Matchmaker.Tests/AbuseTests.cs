/*
 * Checks how the match registry slows password guessing and limits open matches per caller
 * address, first in process and then over HTTP. AbuseTests gets a fresh registry for each test on
 * a clock that moves only when the test advances it, so waits of minutes are exact and cost no
 * real time. It calls the registry directly and passes the caller's address as an argument.
 * AbuseHttpTests starts a whole service for each case and names callers through the
 * X-Forwarded-For header, so there the address depends on which proxies the options trust.
 */
using System.Net;
using System.Net.Http.Json;
using Ashfields.Matchmaker.Registry;
using Ashfields.Testing;

namespace Ashfields.Matchmaker.Tests;

/// <summary>Guessers, hoarders and callers posing as someone else, against the registry on a stepped clock.</summary>
public class AbuseTests
{
    const string Guesser = "198.51.100.7";
    const string Honest = "198.51.100.8";

    readonly ManualTime time = new();
    readonly MatchRegistry registry;

    public AbuseTests() => registry = new MatchRegistry(new MatchmakerOptions { PasswordIterations = 1000 }, time, new CapturingLogger());

    /// <summary>
    /// The owner goes in twice: as the host address in the terms and as the caller's address, which
    /// the per-address limit counts. A refusal fails the test here with the registry's own reason.
    /// </summary>
    MatchCreated Open(string owner, string? password = "open sesame")
    {
        var outcome = registry.Create(new MatchTerms("Ash", 4, true, password, owner, 9000, 0), owner);
        Assert.True(outcome.Ok, outcome.Reason);
        return outcome.Value!;
    }

    [Fact]
    public void A_guesser_is_slowed_ever_more_then_shut_out_while_an_honest_player_joins_at_once()
    {
        var match = Open("10.0.0.5");
        var waits = new List<double>();
        // the guesser tries again as soon as it is let
        for (int wrong = 0; wrong < 20;)
        {
            // A refusal for waiting does not raise the count, so the loop makes 36 rounds: 20
            // wrong passwords and the 16 waits between them.
            var outcome = registry.Join(match.Id, "guess", Guesser);
            if (outcome.Refusal == Refusal.WrongPassword)
            {
                wrong++;
            }
            else
            {
                Assert.Equal(Refusal.TooManyGuesses, outcome.Refusal);
                waits.Add(outcome.RetryAfter.TotalSeconds);
                // the host keeps its match alive meanwhile
                for (var left = outcome.RetryAfter; left > TimeSpan.Zero; left -= TimeSpan.FromSeconds(10))
                {
                    // A match dies after 30 silent seconds, so a long wait passes in steps of at
                    // most 10 with a beat after each: 32 s goes as 10, 10, 10 and 2.
                    time.Advance(left < TimeSpan.FromSeconds(10) ? left : TimeSpan.FromSeconds(10));
                    Assert.True(registry.Heartbeat(match.Id, match.HostToken, 1).Ok);
                }
            }
            // Joins in every round, so neither the guesser's count nor the match's own may hold up
            // an address that gives the right password.
            var honest = registry.Join(match.Id, "open sesame", Honest);
            Assert.True(honest.Ok, $"after {wrong} wrong: {honest.Reason}");
        }

        // three free tries, then waits that double up to a minute
        Assert.Equal([1, 2, 4, 8, 16, 32, .. Enumerable.Repeat(60.0, 10)], waits);
        // the twentieth wrong password shuts the address out for a quarter of an hour, the right one included
        var shut = registry.Join(match.Id, "open sesame", Guesser);
        // No time has passed since the twentieth wrong password, so the full 900 s are still to
        // run.
        Assert.Equal((Refusal.TooManyGuesses, 900.0), (shut.Refusal, shut.RetryAfter.TotalSeconds));
        Assert.Equal("too many wrong passwords, try again in 900 s", shut.Reason);
    }

    [Fact]
    public void Many_addresses_guessing_one_match_each_get_one_free_guess_once_the_match_is_under_attack()
    {
        var match = Open("10.0.0.5");
        for (int i = 0; i < 10; i++)
        {
            // One wrong guess each is well within an address's own free tries, so the refusals
            // below can only come from a count kept for the match.
            Assert.Equal(Refusal.WrongPassword, registry.Join(match.Id, "guess", $"203.0.113.{i}").Refusal);
        }
        // the match's own count is spent: a new address's first wrong guess makes the next one wait
        Assert.Equal(Refusal.WrongPassword, registry.Join(match.Id, "guess", "203.0.113.50").Refusal);
        Assert.Equal(Refusal.TooManyGuesses, registry.Join(match.Id, "guess", "203.0.113.50").Refusal);
        // This address had its one free guess in the loop above.
        Assert.Equal(Refusal.TooManyGuesses, registry.Join(match.Id, "guess", "203.0.113.3").Refusal);
        Assert.True(registry.Join(match.Id, "open sesame", Honest).Ok);
    }

    [Fact]
    public void A_right_password_forgives_an_addresss_earlier_slips()
    {
        var match = Open("10.0.0.5");
        for (int i = 0; i < 3; i++)
        {
            registry.Join(match.Id, "typo", Honest);
        }
        Assert.True(registry.Join(match.Id, "open sesame", Honest).Ok);
        // It takes two slips to tell: had the first three still counted, this would be the fourth
        // wrong password and the next one would get TooManyGuesses.
        Assert.Equal(Refusal.WrongPassword, registry.Join(match.Id, "typo", Honest).Refusal);
        Assert.Equal(Refusal.WrongPassword, registry.Join(match.Id, "typo", Honest).Refusal);
    }

    [Fact]
    public void One_address_cannot_fill_the_registry_with_matches()
    {
        // ToList opens the ten matches here and now; Select alone would open none until it was
        // read.
        var mine = Enumerable.Range(0, 10).Select(_ => Open(Guesser, password: null)).ToList();

        var refused = registry.Create(new MatchTerms("Ash", 4, true, null, Guesser, 9000, 0), Guesser);
        Assert.Equal((Refusal.TooManyFromAddress, "this address already has 10 matches open"), (refused.Refusal, refused.Reason));
        Open(Honest, password: null);

        // The limit counts open matches, so closing one makes room for one more from the same
        // address.
        Assert.True(registry.Destroy(mine[0].Id, mine[0].HostToken).Ok);
        Open(Guesser, password: null);
    }
}

/// <summary>The same over HTTP, through a service that trusts the loopback proxy to name its callers.</summary>
public class AbuseHttpTests
{
    static CancellationToken Ct => TestContext.Current.CancellationToken;

    static HttpRequestMessage Post(string path, object body, string? forwardedFor)
    {
        var request = new HttpRequestMessage(HttpMethod.Post, path) { Content = JsonContent.Create(body) };
        // Null sends no header at all, as a caller without a proxy would.
        if (forwardedFor != null)
        {
            request.Headers.Add("X-Forwarded-For", forwardedFor);
        }
        return request;
    }

    static async Task<string> AdvertisedAddress(HttpClient http, object body, string? forwardedFor)
    {
        using var answer = await http.SendAsync(Post("matches", body, forwardedFor), Ct);
        Assert.Equal(HttpStatusCode.OK, answer.StatusCode);
        return (await answer.Content.ReadFromJsonAsync<Dictionary<string, object>>(Ct))!["hostAddress"].ToString()!;
    }

    /// <summary>
    /// With no trusted proxy the header is ignored and the connection's own address counts. With
    /// one, the last entry of the list is taken: a proxy appends the address it saw, while earlier
    /// entries may be whatever the caller sent.
    /// </summary>
    [Theory]
    [InlineData("", null, "127.0.0.1")]
    [InlineData("", "198.51.100.7", "127.0.0.1")]
    [InlineData("127.0.0.1", "203.0.113.9, 198.51.100.7", "198.51.100.7")]
    [InlineData("127.0.0.1", null, "127.0.0.1")]
    public async Task A_match_is_advertised_at_the_callers_address_whatever_its_body_says(string trusted, string? forwardedFor, string advertised)
    {
        await using var service = await EmbeddedMatchmaker.StartAsync(new MatchmakerOptions { TrustedProxies = trusted, PasswordIterations = 1000 }, cancellation: Ct);
        using var http = new HttpClient { BaseAddress = service.BaseAddress };

        // The hostAddress given here equals none of the expected values, so a service that
        // believed the body would fail every row.
        var body = new { name = "Ash", size = 4, hostAddress = "203.0.113.200", hostPort = 9000 };
        Assert.Equal(advertised, await AdvertisedAddress(http, body, forwardedFor));
    }

    [Fact]
    public async Task A_guesser_gets_429_with_a_growing_retry_after_while_an_honest_join_succeeds()
    {
        await using var service = await EmbeddedMatchmaker.StartAsync(new MatchmakerOptions { TrustedProxies = "127.0.0.1", PasswordIterations = 1000 }, cancellation: Ct);
        using var http = new HttpClient { BaseAddress = service.BaseAddress };
        using var created = await http.SendAsync(Post("matches", new { name = "Ash", size = 4, password = "open sesame", hostPort = 9000 }, "10.0.0.5"), Ct);
        var id = (await created.Content.ReadFromJsonAsync<Dictionary<string, object>>(Ct))!["id"].ToString();

        var statuses = new List<HttpStatusCode>();
        // The first four guesses are checked and answered 403; the fourth starts a wait, and the
        // last two fall into it.
        for (int i = 0; i < 6; i++)
        {
            using var guess = await http.SendAsync(Post($"matches/{id}/join", new { password = $"guess {i}" }, "198.51.100.7"), Ct);
            statuses.Add(guess.StatusCode);
            if (guess.StatusCode == HttpStatusCode.TooManyRequests)
            {
                // A missing header leaves Delta null, and null compared with >= is false, so this
                // also proves the header is there.
                Assert.True(guess.Headers.RetryAfter?.Delta >= TimeSpan.FromSeconds(1));
            }
        }
        using var honest = await http.SendAsync(Post($"matches/{id}/join", new { password = "open sesame" }, "198.51.100.8"), Ct);

        Assert.Equal([HttpStatusCode.Forbidden, HttpStatusCode.Forbidden, HttpStatusCode.Forbidden, HttpStatusCode.Forbidden], statuses.Take(4));
        Assert.All(statuses.Skip(4), s => Assert.Equal(HttpStatusCode.TooManyRequests, s));
        Assert.Equal(HttpStatusCode.OK, honest.StatusCode);
    }
}
