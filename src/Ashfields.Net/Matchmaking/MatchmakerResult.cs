namespace Ashfields.Net.Matchmaking;

/// <summary>
/// The outcome of a matchmaker call. <see cref="Status"/> is the service's HTTP status, or 0 when no answer
/// came (unreachable, timed out, cancelled); <see cref="Error"/> is a short text fit for a log line.
/// </summary>
public record MatchmakerResult(bool Success, string? Error, int Status)
{
    /// <summary>The service no longer knows the match, or no longer takes this host's token for it.</summary>
    public bool MatchGone => Status is 401 or 403 or 404;

    internal static MatchmakerResult<T> Ok<T>(T value, int status) => new(true, null, status, value);

    internal static MatchmakerResult<T> Fail<T>(string error, int status = 0) => new(false, error, status, default);
}

/// <summary>A matchmaker outcome with its payload; <see cref="Value"/> is set exactly when it succeeded.</summary>
public sealed record MatchmakerResult<T>(bool Success, string? Error, int Status, T? Value) : MatchmakerResult(Success, Error, Status);
