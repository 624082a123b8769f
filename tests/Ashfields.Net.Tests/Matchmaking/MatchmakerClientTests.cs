/*
 * Runs MatchmakerClient against StubMatchmaker, a message handler that queues every request and
 * gives back an answer chosen by the test. The tests look at both directions: what the client puts
 * on the wire, and how it turns an answer, a refusal, silence or a cancellation into a result.
 * Trouble is expected as a failed result with a short Error, not as an exception. Status carries
 * the HTTP code, or 0 when no answer came. Only the test of an absent service uses a real socket.
 */
using System.Net;
using System.Net.Sockets;
using Ashfields.Net.Matchmaking;
using Ashfields.Testing;

namespace Ashfields.Net.Tests.Matchmaking;

public class MatchmakerClientTests
{
    static CancellationToken Ct => TestContext.Current.CancellationToken;

    /// <summary>
    /// The token contains the word "secret" on purpose: the request test searches the path for it
    /// and the text test searches every ToString for it. Renaming it would leave those searches
    /// passing without proving anything.
    /// </summary>
    static readonly HostedMatch Hosted = new("m1", "10.0.0.5", 9000, 0, TimeSpan.FromSeconds(10), "secret-token");

    /// <summary>
    /// Each row gives the call, then the expected method, path with query, bearer token and body. A
    /// null bearer means the request carried no Authorization parameter; an empty body means it had
    /// no content. The /api prefix comes from the stub's base address, so a client that built its
    /// paths from the root would lose it and fail every row.
    /// </summary>
    public static TheoryData<Func<MatchmakerClient, Task>, string, string, string?, string> Requests => new()
    {
        {
            c => c.CreateMatchAsync(new CreateMatchRequest("Ash", 4, 9000, "pw")),
            "POST", "/api/matches", null,
            """{"name":"Ash","size":4,"advertise":true,"password":"pw","hostAddress":"","hostPort":9000,"domain":0}"""
        },
        {
            c => c.CreateMatchAsync(new CreateMatchRequest("Ash", 4, 9000, "", Advertise: false)),
            "POST", "/api/matches", null,
            """{"name":"Ash","size":4,"advertise":false,"password":null,"hostAddress":"","hostPort":9000,"domain":0}"""
        },
        {
            c => c.ListMatchesAsync(2, 50, "a&b c", true),
            "GET", "/api/matches?page=2&size=50&includePrivate=true&domain=0&filter=a%26b%20c", null, ""
        },
        { c => c.JoinMatchAsync("m/1", "pw"), "POST", "/api/matches/m%2F1/join", null, """{"password":"pw"}""" },
        { c => c.VerifyTicketAsync(Hosted, "t1"), "POST", "/api/matches/m1/verify", "secret-token", """{"ticket":"t1"}""" },
        { c => c.HeartbeatAsync(Hosted, 3), "POST", "/api/matches/m1/heartbeat", "secret-token", """{"players":3}""" },
        { c => c.DestroyMatchAsync(Hosted), "DELETE", "/api/matches/m1", "secret-token", "" },
    };

    [Theory]
    [MemberData(nameof(Requests))]
    public async Task Each_call_sends_its_request_with_the_host_token_only_in_the_header(
        Func<MatchmakerClient, Task> send, string method, string pathAndQuery, string? bearer, string body)
    {
        var stub = new StubMatchmaker(HttpStatusCode.NoContent);
        // The result is dropped, since only the recorded request matters here.
        await send(stub.Client());

        var seen = Assert.Single(stub.Seen);
        Assert.Equal(method, seen.Method.Method);
        // PathAndQuery is compared in its escaped form. The id "m/1" has to arrive as m%2F1,
        // because a bare slash would split it into two path segments and address something else.
        Assert.Equal(pathAndQuery, seen.PathAndQuery);
        Assert.Equal(bearer, seen.Bearer);
        Assert.Equal(body, seen.Body);
        Assert.DoesNotContain("secret-token", seen.PathAndQuery);
    }

    [Fact]
    public async Task Answers_become_records_and_a_silly_heartbeat_interval_is_bounded()
    {
        // The answer is picked by path and query. The list request falls to the last arm because
        // its query string keeps it from equalling "/api/matches", which only the create call
        // matches.
        var stub = new StubMatchmaker((seen, _) => Task.FromResult(StubMatchmaker.Answer(HttpStatusCode.OK, seen.PathAndQuery switch
        {
            "/api/matches" => """{"id":"m1","hostToken":"tok","hostAddress":"10.0.0.5","hostPort":9000,"domain":0,"heartbeatIntervalSeconds":0}""",
            "/api/matches/m1/join" => """{"id":"m1","hostAddress":"10.0.0.5","hostPort":9000,"ticket":"tk","ticketLifetimeSeconds":60}""",
            _ => """{"matches":[{"id":"m1","name":"Ash","currentPlayers":1,"maxSize":4,"isPrivate":true,"domain":0}],"page":0,"size":50,"total":7}""",
        })));
        var client = stub.Client();

        var created = await client.CreateMatchAsync(new CreateMatchRequest("Ash", 4, 9000), Ct);
        // The service asked for a heartbeat every 0 seconds and the client raised that to 1
        // second. Record equality compares all the fields at once, so the token and the address
        // are checked too.
        Assert.Equal(new HostedMatch("m1", "10.0.0.5", 9000, 0, TimeSpan.FromSeconds(1), "tok"), created.Value);

        var list = await client.ListMatchesAsync(0, 50, "", true, cancellation: Ct);
        Assert.Equal(new MatchInfo("m1", "Ash", 1, 4, true, 0), Assert.Single(list.Value!.Matches));
        // The total is taken from the answer and not counted: the page holds one match while the
        // service reports 7.
        Assert.Equal(7, list.Value.Total);

        var join = await client.JoinMatchAsync("m1", "pw", Ct);
        Assert.Equal(new MatchJoin("m1", "10.0.0.5", 9000, "tk", TimeSpan.FromSeconds(60)), join.Value);
    }

    /// <summary>
    /// The first four rows are refusals: the service's own "error" text is used when the body is
    /// JSON that has one, with a line break turned into a space, and otherwise the status code and
    /// its phrase. The last four came with 200 but cannot be used: text that does not parse is
    /// "malformed", while JSON that parses without the needed values, such as a port of 0 or a bare
    /// null, is "incomplete".
    /// </summary>
    [Theory]
    [InlineData(HttpStatusCode.Forbidden, """{"error":"wrong password"}""", "wrong password")]
    [InlineData(HttpStatusCode.InternalServerError, "<html>oops</html>", "the matchmaker answered 500 Internal Server Error")]
    [InlineData(HttpStatusCode.BadGateway, "", "the matchmaker answered 502 Bad Gateway")]
    [InlineData(HttpStatusCode.BadRequest, """{"error":"line\nbreak"}""", "line break")]
    [InlineData(HttpStatusCode.OK, "not json", "malformed answer from the matchmaker")]
    [InlineData(HttpStatusCode.OK, "{}", "incomplete answer from the matchmaker")]
    [InlineData(HttpStatusCode.OK, """{"id":"m1","hostAddress":"h","hostPort":0,"ticket":"t"}""", "incomplete answer from the matchmaker")]
    [InlineData(HttpStatusCode.OK, "null", "incomplete answer from the matchmaker")]
    public async Task A_refusal_or_a_bad_answer_is_a_failed_result_with_a_short_reason(HttpStatusCode status, string json, string error)
    {
        var result = await new StubMatchmaker(status, json).Client().JoinMatchAsync("m1", "pw", Ct);

        Assert.False(result.Success);
        Assert.Null(result.Value);
        Assert.Equal(error, result.Error);
        // The status is kept even when the body was the trouble, so a failed result can carry 200.
        // Callers have to test Success and not the code.
        Assert.Equal((int)status, result.Status);
    }

    [Fact]
    public async Task A_long_error_from_the_service_is_cut_short()
    {
        var result = await new StubMatchmaker(HttpStatusCode.BadRequest, $$"""{"error":"{{new string('x', 5000)}}"}""").Client().JoinMatchAsync("m1", null, Ct);
        // The lower bound of 1 matters as well: the 5000 characters must be shortened, not thrown
        // away.
        Assert.InRange(result.Error!.Length, 1, 200);
    }

    [Fact]
    public async Task No_answer_within_the_time_out_fails_once_the_clock_passes_it()
    {
        var time = new ManualTime();
        var stub = new StubMatchmaker(async (_, token) =>
        {
            // An infinite delay ends only through its token, so the request stays open until the
            // client itself gives up. The throw after it is never reached.
            await Task.Delay(Timeout.Infinite, token);
            throw new InvalidOperationException("unreachable");
        });
        var call = stub.Client(time).ListMatchesAsync(0, 50, "", true, cancellation: Ct);

        // The clock stands still until it is advanced, so the limit is tested without waiting: at
        // 9.9 s the call is still pending, and at 10.1 s it has passed the 10 s limit.
        time.Advance(TimeSpan.FromSeconds(9.9));
        Assert.False(call.IsCompleted);
        time.Advance(TimeSpan.FromSeconds(0.2));
        var result = await call;

        Assert.False(result.Success);
        Assert.Equal("no answer from the matchmaker within 10 s", result.Error);
        Assert.Equal(0, result.Status);
    }

    [Fact]
    public async Task The_callers_cancellation_is_a_failed_result_too()
    {
        var stub = new StubMatchmaker(async (_, token) =>
        {
            await Task.Delay(Timeout.Infinite, token);
            throw new InvalidOperationException("unreachable");
        });
        using var cancel = new CancellationTokenSource();
        var call = stub.Client().DestroyMatchAsync(Hosted, cancel.Token);
        cancel.Cancel();

        // A time-out and a caller's cancellation both reach the handler through its token, yet the
        // client has to tell them apart: this one reads "cancelled" and does not blame the
        // service.
        Assert.Equal("cancelled", (await call).Error);
    }

    [Fact]
    public async Task A_service_that_is_not_there_is_a_failed_result()
    {
        // a port that was just free and is closed again refuses at once
        var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        int port = ((IPEndPoint)listener.LocalEndpoint).Port;
        listener.Stop();
        using var client = new MatchmakerClient(new Uri($"http://127.0.0.1:{port}"));

        var result = await client.CreateMatchAsync(new CreateMatchRequest("Ash", 4, 9000), Ct);

        Assert.False(result.Success);
        Assert.StartsWith("cannot reach the matchmaker", result.Error);
        Assert.Equal(0, result.Status);
    }

    [Fact]
    public async Task Empty_match_id_fails_without_asking_the_service()
    {
        var stub = new StubMatchmaker(HttpStatusCode.OK, "{}");
        var result = await stub.Client().JoinMatchAsync("", "pw", Ct);
        Assert.Equal("no match id", result.Error);
        // The stub would have answered, so an empty queue proves that the id was checked before
        // any request went out.
        Assert.Empty(stub.Seen);
    }

    [Fact]
    public void Records_that_hold_secrets_leave_them_out_of_their_text()
    {
        // The wrapped result is included because a record prints its members, so its text would
        // repeat whatever the HostedMatch inside gives away.
        var texts = new[]
        {
            Hosted.ToString(),
            MatchmakerResult.Ok(Hosted, 200).ToString(),
            new MatchJoin("m1", "10.0.0.5", 9000, "secret-ticket", TimeSpan.FromMinutes(1)).ToString(),
            new CreateMatchRequest("Ash", 4, 9000, "secret-password").ToString(),
        };
        foreach (var text in texts)
        {
            Assert.DoesNotContain("secret", text);
            // Without this check an empty text would pass; the port shows that the harmless
            // members are still printed.
            Assert.Contains("9000", text);
        }
    }
}
