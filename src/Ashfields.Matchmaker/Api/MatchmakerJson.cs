using System.Text.Json;
using System.Text.Json.Serialization;
using Ashfields.Matchmaker.Registry;

namespace Ashfields.Matchmaker.Api;

/// <summary>The service's wire format: camelCase JSON, generated at build time.</summary>
[JsonSourceGenerationOptions(JsonSerializerDefaults.Web)]
[JsonSerializable(typeof(CreateMatchBody))]
[JsonSerializable(typeof(JoinBody))]
[JsonSerializable(typeof(VerifyBody))]
[JsonSerializable(typeof(HeartbeatBody))]
[JsonSerializable(typeof(MoveBody))]
[JsonSerializable(typeof(MatchCreated))]
[JsonSerializable(typeof(MatchPage))]
[JsonSerializable(typeof(JoinGrant))]
[JsonSerializable(typeof(VerifyAnswer))]
[JsonSerializable(typeof(ErrorAnswer))]
internal sealed partial class MatchmakerJson : JsonSerializerContext;
