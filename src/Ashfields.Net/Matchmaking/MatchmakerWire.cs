/*
 * JSON bodies that MatchmakerClient exchanges with the service, plus the source-generated context
 * that serializes them. The client maps answers to the public records and rejects incomplete ones.
 * Web defaults write property names in camelCase, so renaming a property changes the wire format.
 */
using System.Text.Json;
using System.Text.Json.Serialization;

namespace Ashfields.Net.Matchmaking;

// The service's JSON shapes as this client sees them. The service defines its own; nothing is shared but
// the field names.

internal sealed record CreateMatchWire(string Name, int Size, bool Advertise, string? Password, string HostAddress, int HostPort, int Domain);

/// <summary>
/// A missing interval reads as 0, which the client clamps to 1 second.
/// </summary>
internal sealed record CreatedMatchWire(string? Id, string? HostToken, string? HostAddress, int HostPort, int Domain, double HeartbeatIntervalSeconds, string? SuccessionToken);

internal sealed record MatchEntryWire(string? Id, string? Name, int CurrentPlayers, int MaxSize, bool IsPrivate, int Domain);

/// <summary>
/// One null entry, or one without id or name, fails the whole page.
/// </summary>
internal sealed record MatchPageWire(MatchEntryWire?[]? Matches, int Page, int Size, int Total);

internal sealed record JoinWire(string? Password);

/// <summary>
/// A missing port reads as 0 and the grant is rejected.
/// </summary>
internal sealed record JoinGrantWire(string? Id, string? HostAddress, int HostPort, string? Ticket, double TicketLifetimeSeconds);

internal sealed record VerifyWire(string Ticket);

/// <summary>
/// A missing field reads as false, so the ticket counts as refused.
/// </summary>
internal sealed record VerifyAnswerWire(bool Accepted);

internal sealed record HeartbeatWire(int Players);

internal sealed record MoveWire(int HostPort);

internal sealed record ErrorWire(string? Error);

[JsonSourceGenerationOptions(JsonSerializerDefaults.Web)]
[JsonSerializable(typeof(CreateMatchWire))]
[JsonSerializable(typeof(CreatedMatchWire))]
[JsonSerializable(typeof(MatchPageWire))]
[JsonSerializable(typeof(JoinWire))]
[JsonSerializable(typeof(JoinGrantWire))]
[JsonSerializable(typeof(VerifyWire))]
[JsonSerializable(typeof(VerifyAnswerWire))]
[JsonSerializable(typeof(HeartbeatWire))]
[JsonSerializable(typeof(MoveWire))]
[JsonSerializable(typeof(ErrorWire))]
internal sealed partial class MatchmakerWire : JsonSerializerContext;
