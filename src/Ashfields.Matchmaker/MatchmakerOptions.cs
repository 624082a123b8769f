namespace Ashfields.Matchmaker;

/// <summary>
/// Limits and timings of the matchmaking service. Standalone, each can be set on the command line as
/// <c>--Matchmaker:HeartbeatTimeoutSeconds=60</c>.
/// </summary>
public sealed class MatchmakerOptions
{
    /// <summary>A match whose host has not sent a heartbeat for this long is removed.</summary>
    public int HeartbeatTimeoutSeconds { get; set; } = 30;

    /// <summary>How long a join ticket stays valid for the host to check.</summary>
    public int TicketLifetimeSeconds { get; set; } = 60;

    public int MaxMatches { get; set; } = 1000;

    /// <summary>Unchecked tickets kept per match; a new join drops the oldest beyond this.</summary>
    public int MaxTicketsPerMatch { get; set; } = 64;

    public int MaxRequestBodyBytes { get; set; } = 4096;

    /// <summary>PBKDF2 rounds for match passwords (SHA-256).</summary>
    public int PasswordIterations { get; set; } = 100_000;

    /// <summary>How often idle matches and tickets are swept even when no request comes in.</summary>
    public int SweepIntervalSeconds { get; set; } = 1;

    /// <summary>Hosts are asked to beat three times per time-out so one lost heartbeat costs nothing.</summary>
    internal TimeSpan HeartbeatInterval => TimeSpan.FromSeconds(HeartbeatTimeoutSeconds / 3.0);

    internal void Validate()
    {
        Require(HeartbeatTimeoutSeconds >= 3, nameof(HeartbeatTimeoutSeconds));
        Require(TicketLifetimeSeconds >= 1, nameof(TicketLifetimeSeconds));
        Require(MaxMatches >= 1, nameof(MaxMatches));
        Require(MaxTicketsPerMatch >= 1, nameof(MaxTicketsPerMatch));
        Require(MaxRequestBodyBytes >= 256, nameof(MaxRequestBodyBytes));
        Require(PasswordIterations >= 1, nameof(PasswordIterations));
        Require(SweepIntervalSeconds >= 1, nameof(SweepIntervalSeconds));
    }

    static void Require(bool ok, string name)
    {
        if (!ok)
        {
            throw new ArgumentOutOfRangeException(name, $"Matchmaker option {name} is out of range.");
        }
    }
}
