using System.Text;

namespace Ashfields.Net.Matchmaking;

/// <summary>
/// A match a host opens. An empty <see cref="HostAddress"/> lets the service use the address it sees the
/// request come from. An empty password makes a public match.
/// </summary>
public sealed record CreateMatchRequest(string Name, int Size, int HostPort, string? Password = null, bool Advertise = true, string HostAddress = "", int Domain = 0)
{
    bool PrintMembers(StringBuilder builder)
    {
        builder.Append($"Name = {Name}, Size = {Size}, HostPort = {HostPort}, Private = {!string.IsNullOrEmpty(Password)}, Advertise = {Advertise}, HostAddress = {HostAddress}, Domain = {Domain}");
        return true;
    }
}

/// <summary>One advertised match as the list shows it.</summary>
public sealed record MatchInfo(string NetworkId, string Name, int CurrentSize, int MaxSize, bool IsPrivate, int Domain);

/// <summary>One page of the match list; <see cref="Total"/> counts every match the query found.</summary>
public sealed record MatchList(IReadOnlyList<MatchInfo> Matches, int Page, int PageSize, int Total);

/// <summary>
/// A match this process hosts. <see cref="HostToken"/> proves it to the service for heartbeats, ticket checks
/// and the final destroy; <see cref="SuccessionToken"/> lets the player who takes the game over move the match
/// once this host has gone quiet. Both are left out of <see cref="object.ToString"/> so a log line cannot leak them.
/// </summary>
public sealed record HostedMatch(string NetworkId, string HostAddress, int Port, int Domain, TimeSpan HeartbeatInterval, string HostToken, string SuccessionToken = "")
{
    bool PrintMembers(StringBuilder builder)
    {
        builder.Append($"NetworkId = {NetworkId}, HostAddress = {HostAddress}, Port = {Port}, Domain = {Domain}, HeartbeatInterval = {HeartbeatInterval}");
        return true;
    }
}

/// <summary>
/// Leave to join a match: where its host listens and the one-time ticket to show it when connecting. The
/// ticket is left out of <see cref="object.ToString"/>.
/// </summary>
public sealed record MatchJoin(string NetworkId, string HostAddress, int Port, string Ticket, TimeSpan TicketLifetime)
{
    bool PrintMembers(StringBuilder builder)
    {
        builder.Append($"NetworkId = {NetworkId}, HostAddress = {HostAddress}, Port = {Port}, TicketLifetime = {TicketLifetime}");
        return true;
    }
}
