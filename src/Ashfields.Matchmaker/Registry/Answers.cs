using System.Text;

namespace Ashfields.Matchmaker.Registry;

/// <summary>What the registry needs to open a match; the host address is already resolved.</summary>
internal sealed record MatchTerms(string? Name, int Size, bool Advertise, string? Password, string HostAddress, int HostPort, int Domain);

/// <summary>
/// The answer to a new (or moved) match. The host token goes to the host and nowhere else; the succession
/// token the host gives the players who may take its game over, and it moves the match only once the host
/// has gone quiet.
/// </summary>
internal sealed record MatchCreated(string Id, string HostToken, string HostAddress, int HostPort, int Domain, double HeartbeatIntervalSeconds, string SuccessionToken)
{
    bool PrintMembers(StringBuilder builder)
    {
        builder.Append($"Id = {Id}, HostAddress = {HostAddress}, HostPort = {HostPort}, Domain = {Domain}");
        return true;
    }
}

/// <summary>One match as the list shows it: nothing secret, not even the host's address.</summary>
internal sealed record MatchEntry(string Id, string Name, int CurrentPlayers, int MaxSize, bool IsPrivate, int Domain);

internal sealed record MatchPage(IReadOnlyList<MatchEntry> Matches, int Page, int Size, int Total);

internal sealed record ListQuery(int Page, int Size, string? Filter, bool IncludePrivate, int Domain);

/// <summary>The answer to a join: where the host is and the one-time ticket the host will check.</summary>
internal sealed record JoinGrant(string Id, string HostAddress, int HostPort, string Ticket, double TicketLifetimeSeconds)
{
    bool PrintMembers(StringBuilder builder)
    {
        builder.Append($"Id = {Id}, HostAddress = {HostAddress}, HostPort = {HostPort}");
        return true;
    }
}
