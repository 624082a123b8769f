using System.Collections.Concurrent;
using System.Net;
using System.Text;
using Ashfields.Net.Matchmaking;

namespace Ashfields.Net.Tests.Matchmaking;

/// <summary>A request as the stub saw it, body read out.</summary>
public sealed record SeenRequest(HttpMethod Method, string PathAndQuery, string? Bearer, string Body);

/// <summary>
/// Stands in for the service behind an <see cref="HttpClient"/>: records each request and answers with what
/// the test's responder returns (or never, or by throwing).
/// </summary>
public sealed class StubMatchmaker : HttpMessageHandler
{
    readonly Func<SeenRequest, CancellationToken, Task<HttpResponseMessage>> respond;

    public StubMatchmaker(Func<SeenRequest, CancellationToken, Task<HttpResponseMessage>> respond) => this.respond = respond;

    public StubMatchmaker(HttpStatusCode status, string json = "")
        : this((_, _) => Task.FromResult(Answer(status, json)))
    {
    }

    public ConcurrentQueue<SeenRequest> Seen { get; } = new();

    public static HttpResponseMessage Answer(HttpStatusCode status, string json) =>
        new(status) { Content = new StringContent(json, Encoding.UTF8, "application/json") };

    /// <summary>A client towards this stub at a base address with a path, as a deployment behind a proxy would have.</summary>
    public MatchmakerClient Client(TimeProvider? time = null) =>
        new(new HttpClient(this) { BaseAddress = new Uri("http://matchmaker.test/api/") }, time: time);

    protected override async Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken cancellationToken)
    {
        var body = request.Content == null ? "" : await request.Content.ReadAsStringAsync(cancellationToken);
        var seen = new SeenRequest(request.Method, request.RequestUri!.PathAndQuery, request.Headers.Authorization?.Parameter, body);
        Seen.Enqueue(seen);
        return await respond(seen, cancellationToken);
    }
}
