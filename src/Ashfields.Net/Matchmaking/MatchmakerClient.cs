using System.Globalization;
using System.Net.Http.Headers;
using System.Net.Http.Json;
using System.Text.Json;
using System.Text.Json.Serialization.Metadata;

namespace Ashfields.Net.Matchmaking;

/// <summary>
/// Talks to the matchmaking service over HTTP/JSON. Every call answers with a result and never throws for
/// what the network or the service does: unreachable, refused, timed out, cancelled or malformed all come
/// back as a failed result with a short error text.
/// </summary>
public sealed class MatchmakerClient : IDisposable
{
    public static readonly TimeSpan DefaultTimeout = TimeSpan.FromSeconds(10);

    const int MaxAnswerBytes = 256 * 1024;
    const int MaxErrorLength = 160;
    static readonly TimeSpan ShortestHeartbeat = TimeSpan.FromSeconds(1);
    static readonly TimeSpan LongestHeartbeat = TimeSpan.FromMinutes(10);

    readonly HttpClient http;
    readonly bool ownsHttp;
    readonly TimeProvider time;
    TimeSpan timeout = DefaultTimeout;

    /// <summary>A client with its own connection pool towards <paramref name="baseAddress"/>.</summary>
    public MatchmakerClient(Uri baseAddress, TimeSpan? timeout = null)
        : this(OwnHttpClient(baseAddress), true, timeout, TimeProvider.System)
    {
    }

    /// <summary>A client over the caller's <see cref="HttpClient"/>, which must have a base address and stays the caller's.</summary>
    public MatchmakerClient(HttpClient http, TimeSpan? timeout = null, TimeProvider? time = null)
        : this(http, false, timeout, time ?? TimeProvider.System)
    {
    }

    MatchmakerClient(HttpClient http, bool ownsHttp, TimeSpan? timeout, TimeProvider time)
    {
        if (http.BaseAddress == null)
        {
            throw new ArgumentException("The matchmaker's HTTP client needs a base address.", nameof(http));
        }
        this.http = http;
        this.ownsHttp = ownsHttp;
        this.time = time;
        Timeout = timeout ?? DefaultTimeout;
    }

    public Uri BaseAddress => http.BaseAddress!;

    /// <summary>Longest wait for one answer, connecting included.</summary>
    public TimeSpan Timeout
    {
        get => timeout;
        set => timeout = value > TimeSpan.Zero ? value : throw new ArgumentOutOfRangeException(nameof(value), "The matchmaker time-out must be positive.");
    }

    public Task<MatchmakerResult<HostedMatch>> CreateMatchAsync(CreateMatchRequest request, CancellationToken cancellation = default)
    {
        var wire = new CreateMatchWire(request.Name, request.Size, request.Advertise, string.IsNullOrEmpty(request.Password) ? null : request.Password,
            request.HostAddress ?? "", request.HostPort, request.Domain);
        return SendAsync(() => new HttpRequestMessage(HttpMethod.Post, "matches") { Content = JsonContent.Create(wire, MatchmakerWire.Default.CreateMatchWire) },
            Reader(MatchmakerWire.Default.CreatedMatchWire, ToHostedMatch), cancellation);
    }

    /// <summary>One page of the advertised matches whose name holds <paramref name="filter"/>, newest first.</summary>
    public Task<MatchmakerResult<MatchList>> ListMatchesAsync(int page, int size, string? filter, bool includePrivate, int domain = 0, CancellationToken cancellation = default)
    {
        var path = string.Create(CultureInfo.InvariantCulture,
            $"matches?page={page}&size={size}&includePrivate={(includePrivate ? "true" : "false")}&domain={domain}&filter={Uri.EscapeDataString(filter ?? "")}");
        return SendAsync(() => new HttpRequestMessage(HttpMethod.Get, path), Reader(MatchmakerWire.Default.MatchPageWire, ToMatchList), cancellation);
    }

    /// <summary>Asks to join; the answer holds the host's address and a one-time ticket for it.</summary>
    public Task<MatchmakerResult<MatchJoin>> JoinMatchAsync(string matchId, string? password, CancellationToken cancellation = default)
    {
        if (string.IsNullOrEmpty(matchId))
        {
            return Task.FromResult(MatchmakerResult.Fail<MatchJoin>("no match id"));
        }
        return SendAsync(() => new HttpRequestMessage(HttpMethod.Post, MatchPath(matchId, "/join")) { Content = JsonContent.Create(new JoinWire(password), MatchmakerWire.Default.JoinWire) },
            Reader(MatchmakerWire.Default.JoinGrantWire, ToMatchJoin), cancellation);
    }

    /// <summary>The host's check of a connecting client's ticket: true once per valid ticket.</summary>
    public Task<MatchmakerResult<bool>> VerifyTicketAsync(HostedMatch match, string ticket, CancellationToken cancellation = default)
    {
        return SendAsync(() => HostMessage(HttpMethod.Post, match, "/verify", JsonContent.Create(new VerifyWire(ticket ?? ""), MatchmakerWire.Default.VerifyWire)), Reader(MatchmakerWire.Default.VerifyAnswerWire, answer => answer.Accepted), cancellation);
    }

    /// <summary>Keeps the match listed and tells the service how many players it has.</summary>
    public async Task<MatchmakerResult> HeartbeatAsync(HostedMatch match, int players, CancellationToken cancellation = default)
    {
        return await SendAsync(() => HostMessage(HttpMethod.Post, match, "/heartbeat", JsonContent.Create(new HeartbeatWire(players), MatchmakerWire.Default.HeartbeatWire)),
            NoAnswer, cancellation).ConfigureAwait(false);
    }

    /// <summary>
    /// Moves a match whose host went to this process, listening on <paramref name="hostPort"/>, with the match's
    /// succession token; the service refuses while the old host still sends its heartbeat. The answer is the
    /// match as this process now hosts it, with new tokens.
    /// </summary>
    public Task<MatchmakerResult<HostedMatch>> MoveMatchAsync(string matchId, string successionToken, int hostPort, CancellationToken cancellation = default)
    {
        if (string.IsNullOrEmpty(matchId) || string.IsNullOrEmpty(successionToken))
        {
            return Task.FromResult(MatchmakerResult.Fail<HostedMatch>("no match to move"));
        }
        return SendAsync(() =>
        {
            var message = new HttpRequestMessage(HttpMethod.Post, MatchPath(matchId, "/move")) { Content = JsonContent.Create(new MoveWire(hostPort), MatchmakerWire.Default.MoveWire) };
            message.Headers.Authorization = new AuthenticationHeaderValue("Bearer", successionToken);
            return message;
        }, Reader(MatchmakerWire.Default.CreatedMatchWire, ToHostedMatch), cancellation);
    }

    public async Task<MatchmakerResult> DestroyMatchAsync(HostedMatch match, CancellationToken cancellation = default) =>
        await SendAsync(() => HostMessage(HttpMethod.Delete, match, "", null), NoAnswer, cancellation).ConfigureAwait(false);

    public void Dispose()
    {
        if (ownsHttp)
        {
            http.Dispose();
        }
    }

    /// <summary>Builds, sends and reads one request; building is inside the guard, so odd ids or tokens fail softly too.</summary>
    async Task<MatchmakerResult<T>> SendAsync<T>(Func<HttpRequestMessage> build, Func<int, string, MatchmakerResult<T>> readAnswer, CancellationToken cancellation)
    {
        using var deadline = new CancellationTokenSource(Timeout, time);
        using var linked = CancellationTokenSource.CreateLinkedTokenSource(deadline.Token, cancellation);
        int status = 0;
        try
        {
            using var request = build();
            using var response = await http.SendAsync(request, linked.Token).ConfigureAwait(false);
            status = (int)response.StatusCode;
            var text = await response.Content.ReadAsStringAsync(linked.Token).ConfigureAwait(false);
            return response.IsSuccessStatusCode ? readAnswer(status, text) : MatchmakerResult.Fail<T>(ErrorText(text, response), status);
        }
        catch (OperationCanceledException) when (cancellation.IsCancellationRequested)
        {
            return MatchmakerResult.Fail<T>("cancelled");
        }
        catch (OperationCanceledException)
        {
            // our deadline, or the time-out of a caller's HttpClient
            return MatchmakerResult.Fail<T>(string.Create(CultureInfo.InvariantCulture, $"no answer from the matchmaker within {Timeout.TotalSeconds:0.##} s"));
        }
        catch (HttpRequestException e)
        {
            return MatchmakerResult.Fail<T>($"cannot reach the matchmaker: {Clean(e.Message)}", status);
        }
        catch (JsonException)
        {
            return MatchmakerResult.Fail<T>("malformed answer from the matchmaker", status);
        }
        catch (Exception e) when (e is ObjectDisposedException or InvalidOperationException or NotSupportedException or FormatException)
        {
            return MatchmakerResult.Fail<T>($"matchmaker call failed: {e.GetType().Name}", status);
        }
    }

    /// <summary>Reads a JSON answer and maps it; a map that finds a required field missing gives null.</summary>
    static Func<int, string, MatchmakerResult<T>> Reader<TWire, T>(JsonTypeInfo<TWire> info, Func<TWire, T?> map) =>
        (status, text) => JsonSerializer.Deserialize(text, info) is { } wire && map(wire) is { } value
            ? MatchmakerResult.Ok(value, status)
            : MatchmakerResult.Fail<T>("incomplete answer from the matchmaker", status);

    static MatchmakerResult<bool> NoAnswer(int status, string text) => MatchmakerResult.Ok(true, status);

    static HostedMatch? ToHostedMatch(CreatedMatchWire w)
    {
        if (string.IsNullOrEmpty(w.Id) || string.IsNullOrEmpty(w.HostToken) || w.HostAddress == null)
        {
            return null;
        }
        // a service that asks for silly intervals must not make the host beat every frame or never
        var interval = TimeSpan.FromSeconds(Math.Clamp(w.HeartbeatIntervalSeconds, ShortestHeartbeat.TotalSeconds, LongestHeartbeat.TotalSeconds));
        return new HostedMatch(w.Id, w.HostAddress, w.HostPort, w.Domain, interval, w.HostToken, w.SuccessionToken ?? "");
    }

    static MatchList? ToMatchList(MatchPageWire w)
    {
        if (w.Matches == null)
        {
            return null;
        }
        var matches = new List<MatchInfo>(w.Matches.Length);
        foreach (var e in w.Matches)
        {
            if (e == null || string.IsNullOrEmpty(e.Id) || e.Name == null)
            {
                return null;
            }
            matches.Add(new MatchInfo(e.Id, e.Name, e.CurrentPlayers, e.MaxSize, e.IsPrivate, e.Domain));
        }
        return new MatchList(matches, w.Page, w.Size, w.Total);
    }

    static MatchJoin? ToMatchJoin(JoinGrantWire w) =>
        string.IsNullOrEmpty(w.Id) || string.IsNullOrEmpty(w.HostAddress) || string.IsNullOrEmpty(w.Ticket) || w.HostPort is < 1 or > 65535
            ? null
            : new MatchJoin(w.Id, w.HostAddress, w.HostPort, w.Ticket, TimeSpan.FromSeconds(Math.Max(0, w.TicketLifetimeSeconds)));

    static HttpRequestMessage HostMessage(HttpMethod method, HostedMatch match, string action, HttpContent? content)
    {
        var message = new HttpRequestMessage(method, MatchPath(match.NetworkId, action)) { Content = content };
        // the token travels as a header: paths and queries end up in request logs
        message.Headers.Authorization = new AuthenticationHeaderValue("Bearer", match.HostToken);
        return message;
    }

    static string MatchPath(string matchId, string action) => $"matches/{Uri.EscapeDataString(matchId)}{action}";

    /// <summary>The service's own short reason when it gave one, else the status; trimmed and single-line either way.</summary>
    static string ErrorText(string text, HttpResponseMessage response)
    {
        try
        {
            if (JsonSerializer.Deserialize(text, MatchmakerWire.Default.ErrorWire) is { Error: { Length: > 0 } error })
            {
                return Clean(error);
            }
        }
        catch (JsonException)
        {
            // not our service's error shape: fall back on the status
        }
        return Clean($"the matchmaker answered {(int)response.StatusCode} {response.ReasonPhrase}");
    }

    static string Clean(string text)
    {
        var cut = text.Length > MaxErrorLength ? text[..MaxErrorLength] : text;
        return string.Create(cut.Length, cut, (span, source) =>
        {
            for (int i = 0; i < span.Length; i++)
            {
                span[i] = char.IsControl(source[i]) ? ' ' : source[i];
            }
        });
    }

    /// <summary>Our own deadline bounds each call; pooled connections are renewed so a moved service is found again.</summary>
    static HttpClient OwnHttpClient(Uri baseAddress) =>
        new(new SocketsHttpHandler { PooledConnectionLifetime = TimeSpan.FromMinutes(5) })
        {
            BaseAddress = AsFolder(baseAddress),
            Timeout = System.Threading.Timeout.InfiniteTimeSpan,
            MaxResponseContentBufferSize = MaxAnswerBytes,
        };

    static Uri AsFolder(Uri baseAddress) =>
        baseAddress.AbsoluteUri.EndsWith('/') ? baseAddress : new Uri(baseAddress.AbsoluteUri + "/");
}
