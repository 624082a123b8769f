/*
 * Checks the matchmaker's HTTP behaviour against a running process on loopback, comparing exact
 * statuses, error texts and JSON fields. The tests share that one process through the class
 * fixture, so its matches and console output pile up across them; a test that hosts a match
 * therefore uses its own match name and destroys the match at the end. Most calls go through
 * MatchmakerClient, while a bare HttpClient reads the JSON as it travels or sends requests built
 * by hand.
 */
using System.Net;
using System.Text;
using System.Text.Json;
using Ashfields.Net.Matchmaking;

namespace Ashfields.Matchmaker.Tests;

/// <summary>The standalone service process, driven through the game's client and through raw HTTP.</summary>
public class MatchmakerHttpTests(StandaloneMatchmaker service) : IClassFixture<StandaloneMatchmaker>
{
    static CancellationToken Ct => TestContext.Current.CancellationToken;

    [Fact]
    public async Task A_private_match_is_created_listed_joined_checked_once_and_destroyed()
    {
        using var client = new MatchmakerClient(service.BaseAddress);
        var created = await client.CreateMatchAsync(new CreateMatchRequest("Ash Private", 4, 9000, "open sesame"), Ct);
        Assert.True(created.Success, created.Error);
        var hosted = created.Value!;
        // no address given: the service takes the one the request came from
        Assert.Equal(("127.0.0.1", 9000, 0), (hosted.HostAddress, hosted.Port, hosted.Domain));

        using var raw = new HttpClient { BaseAddress = service.BaseAddress };
        // The lower-case filter must find 'Ash Private', so names are compared without regard to
        // case; the query leaves out includePrivate, and the private match is still listed.
        var json = await raw.GetStringAsync("matches?filter=ash%20private", Ct);
        var entry = Assert.Single(JsonDocument.Parse(json).RootElement.GetProperty("matches").EnumerateArray());
        // Names are compared in order, so a field added, dropped or moved in a listing entry fails
        // here.
        Assert.Equal(["id", "name", "currentPlayers", "maxSize", "isPrivate", "domain"], entry.EnumerateObject().Select(p => p.Name));
        foreach (var secret in new[] { "open sesame", hosted.HostToken, "password", "hash", "token", "ticket", "hostAddress" })
        {
            // The search covers the whole JSON text, field names included, so even a flag called
            // 'hasPassword' would fail.
            Assert.DoesNotContain(secret, json, StringComparison.OrdinalIgnoreCase);
        }

        var listed = await client.ListMatchesAsync(0, 50, "ASH PRIVATE", true, cancellation: Ct);
        Assert.Equal(new MatchInfo(hosted.NetworkId, "Ash Private", 1, 4, true, 0), Assert.Single(listed.Value!.Matches));

        var refused = await client.JoinMatchAsync(hosted.NetworkId, "open sesam", Ct);
        Assert.Equal((false, 403, "wrong password"), (refused.Success, refused.Status, refused.Error));

        var joined = await client.JoinMatchAsync(hosted.NetworkId, "open sesame", Ct);
        Assert.True(joined.Success, joined.Error);
        Assert.Equal((hosted.NetworkId, "127.0.0.1", 9000), (joined.Value!.NetworkId, joined.Value.HostAddress, joined.Value.Port));

        var first = await client.VerifyTicketAsync(hosted, joined.Value.Ticket, Ct);
        var second = await client.VerifyTicketAsync(hosted, joined.Value.Ticket, Ct);
        // Success says that the service answered, Value whether the ticket held: the first check
        // uses the ticket up, so the second gives (true, false) and not an error.
        Assert.Equal((true, true), (first.Success, first.Value));
        Assert.Equal((true, false), (second.Success, second.Value));

        Assert.True((await client.HeartbeatAsync(hosted, 2, Ct)).Success);
        Assert.True((await client.DestroyMatchAsync(hosted, Ct)).Success);
        var gone = await client.JoinMatchAsync(hosted.NetworkId, "open sesame", Ct);
        Assert.True(gone.MatchGone);

        // Output arrives through an asynchronous reader and can lag behind the HTTP answer, so the
        // test waits for the last line it expects before it searches the output for secrets.
        await service.WaitForOutput($"Match {hosted.NetworkId} 'Ash Private' destroyed");
        Assert.Contains($"Match {hosted.NetworkId} 'Ash Private' created", service.Output);
        foreach (var secret in new[] { "open sesame", "open sesam", hosted.HostToken, joined.Value.Ticket })
        {
            Assert.DoesNotContain(secret, service.Output);
        }
    }

    [Fact]
    public async Task Host_calls_without_the_matchs_token_are_refused()
    {
        using var client = new MatchmakerClient(service.BaseAddress);
        var hosted = (await client.CreateMatchAsync(new CreateMatchRequest("Ash Guarded", 4, 9000), Ct)).Value!;
        // Only the token differs from the real host's record, so each 403 below is due to the
        // token and not to an unknown match.
        var forged = hosted with { HostToken = "forged" };

        Assert.Equal((403, "wrong host token"), Refusal(await client.HeartbeatAsync(forged, 1, Ct)));
        Assert.Equal((403, "wrong host token"), Refusal(await client.VerifyTicketAsync(forged, "t", Ct)));
        Assert.Equal((403, "wrong host token"), Refusal(await client.DestroyMatchAsync(forged, Ct)));

        // a token that cannot even go into a header fails like any refusal, without throwing
        var unsendable = await client.HeartbeatAsync(hosted with { HostToken = "line\r\nbreak" }, 1, Ct);
        Assert.False(unsendable.Success);

        using var raw = new HttpClient { BaseAddress = service.BaseAddress };
        // Sending no token at all gives 401, while a wrong one gives 403.
        using var anonymous = await raw.DeleteAsync($"matches/{hosted.NetworkId}", Ct);
        Assert.Equal(HttpStatusCode.Unauthorized, anonymous.StatusCode);

        // Succeeds only if the refused deletes above left the match in place.
        Assert.True((await client.DestroyMatchAsync(hosted, Ct)).Success);
    }

    [Fact]
    public async Task A_match_whose_host_still_beats_is_not_moved_and_its_succession_token_is_never_listed()
    {
        using var client = new MatchmakerClient(service.BaseAddress);
        var hosted = (await client.CreateMatchAsync(new CreateMatchRequest("Ash Succession", 4, 9000), Ct)).Value!;
        Assert.False(string.IsNullOrEmpty(hosted.SuccessionToken));
        Assert.DoesNotContain(hosted.SuccessionToken, hosted.ToString());

        // The token is right and the match was created a moment ago, so the one ground for refusal
        // is a host that still counts as alive.
        var early = await client.MoveMatchAsync(hosted.NetworkId, hosted.SuccessionToken, 9100, Ct);
        Assert.Equal((false, 409, "the host still sends its heartbeat"), (early.Success, early.Status, early.Error));
        // The host is just as alive here, yet the answer is 403 and not 409: the token is judged
        // before the heartbeat.
        var forged = await client.MoveMatchAsync(hosted.NetworkId, "forged", 9100, Ct);
        Assert.Equal((403, "wrong succession token"), (forged.Status, forged.Error));

        using var raw = new HttpClient { BaseAddress = service.BaseAddress };
        var json = await raw.GetStringAsync("matches?filter=ash%20succession", Ct);
        Assert.DoesNotContain(hosted.SuccessionToken, json);
        Assert.True((await client.DestroyMatchAsync(hosted, Ct)).Success);
        Assert.DoesNotContain(hosted.SuccessionToken, service.Output);
    }

    /// <summary>
    /// Leaves out the value of a result that has one, so calls with and without a value compare
    /// against the same kind of pair.
    /// </summary>
    static (int, string?) Refusal(MatchmakerResult result) => (result.Status, result.Error);

    /// <summary>
    /// '[]' and 'null' both parse as JSON but get different reasons, so the two rows cover separate
    /// paths. The GET rows pass null for content type and body, which sends no content.
    /// </summary>
    [Theory]
    [InlineData("POST", "matches", "application/json", """{"name":""", 400, "malformed JSON")]
    [InlineData("POST", "matches", "application/json", """{"name":"Ash","size":"four"}""", 400, "malformed JSON")]
    [InlineData("POST", "matches", "application/json", "[]", 400, "malformed JSON")]
    [InlineData("POST", "matches", "application/json", "null", 400, "expected a JSON object")]
    [InlineData("POST", "matches", "text/plain", "name=Ash", 400, "expected a JSON body")]
    [InlineData("POST", "matches", "application/json", """{"name":"Ash","size":1,"hostPort":9000}""", 400, "size must be 2 to 64")]
    [InlineData("POST", "matches", "application/json", "LONG", 413, "request body too large")]
    [InlineData("GET", "matches?size=101", null, null, 400, "page size must be 1 to 100")]
    [InlineData("GET", "matches?page=first", null, null, 400, "page must be a whole number")]
    [InlineData("GET", "matches?includePrivate=yes", null, null, 400, "includePrivate must be true or false")]
    [InlineData("POST", "matches/no-such-id/join", "application/json", "{}", 404, "no such match")]
    public async Task Bad_input_is_answered_with_its_status_and_a_short_reason(string method, string path, string? contentType, string? body, int status, string reason)
    {
        using var raw = new HttpClient { BaseAddress = service.BaseAddress };
        using var request = new HttpRequestMessage(new HttpMethod(method), path);
        if (body != null)
        {
            // LONG is a marker, swapped here for 8000 letters plus 11 characters of JSON, 8011
            // bytes in all; the JSON is well formed, so its size alone explains the 413.
            var text = body == "LONG" ? $$"""{"name":"{{new string('x', 8000)}}"}""" : body;
            request.Content = new StringContent(text, Encoding.UTF8, contentType!);
        }

        using var response = await raw.SendAsync(request, Ct);

        Assert.Equal(status, (int)response.StatusCode);
        var answer = JsonDocument.Parse(await response.Content.ReadAsStringAsync(Ct)).RootElement;
        Assert.Equal(reason, answer.GetProperty("error").GetString());
    }
}
