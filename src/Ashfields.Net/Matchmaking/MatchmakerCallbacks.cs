using Ashfields.Engine.Core;

namespace Ashfields.Net.Matchmaking;

/// <summary>
/// Runs matchmaker calls off the game thread and hands each result to its callback on the world's thread,
/// at the start of the next frame after the answer came. Every returned task completes once the result is
/// queued for the world; game code can ignore it.
/// </summary>
public sealed class MatchmakerCallbacks(MatchmakerClient client, World world)
{
    public MatchmakerClient Client => client;

    public Task CreateMatch(CreateMatchRequest request, Action<MatchmakerResult<HostedMatch>> done) =>
        Deliver(client.CreateMatchAsync(request), done);

    public Task ListMatches(int page, int size, string? filter, bool includePrivate, Action<MatchmakerResult<MatchList>> done, int domain = 0) =>
        Deliver(client.ListMatchesAsync(page, size, filter, includePrivate, domain), done);

    public Task JoinMatch(string matchId, string? password, Action<MatchmakerResult<MatchJoin>> done) =>
        Deliver(client.JoinMatchAsync(matchId, password), done);

    public Task VerifyTicket(HostedMatch match, string ticket, Action<MatchmakerResult<bool>> done) =>
        Deliver(client.VerifyTicketAsync(match, ticket), done);

    public Task Heartbeat(HostedMatch match, int players, Action<MatchmakerResult>? done = null) =>
        Deliver(client.HeartbeatAsync(match, players), done);

    public Task MoveMatch(string matchId, string successionToken, int hostPort, Action<MatchmakerResult<HostedMatch>> done) =>
        Deliver(client.MoveMatchAsync(matchId, successionToken, hostPort), done);

    public Task DestroyMatch(HostedMatch match, Action<MatchmakerResult>? done = null) =>
        Deliver(client.DestroyMatchAsync(match), done);

    async Task Deliver<T>(Task<T> call, Action<T>? done)
    {
        // the client turns every failure into a result, so this await does not throw
        var result = await call.ConfigureAwait(false);
        if (done != null)
        {
            world.Post(() => done(result));
        }
    }
}
