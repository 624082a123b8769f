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

    /// <summary>Live matches one address may hold open at a time.</summary>
    public int MaxMatchesPerAddress { get; set; } = 10;

    /// <summary>Wrong passwords an address may send before each further one makes it wait (1 s, 2 s, 4 s, ...).</summary>
    public int FreeGuessesPerAddress { get; set; } = 3;

    /// <summary>Wrong passwords for one match, from any address, before each further one makes every guesser wait.</summary>
    public int FreeGuessesPerMatch { get; set; } = 10;

    /// <summary>The longest wait one wrong password adds.</summary>
    public int MaxGuessDelaySeconds { get; set; } = 60;

    /// <summary>Wrong passwords after which an address is shut out for <see cref="ShutOutSeconds"/>.</summary>
    public int GuessesBeforeShutOut { get; set; } = 20;

    public int ShutOutSeconds { get; set; } = 900;

    /// <summary>Password hashes computed at once; a request beyond them is answered "busy" instead of queueing. 0: half the cores.</summary>
    public int MaxConcurrentHashes { get; set; }

    /// <summary>
    /// Addresses of reverse proxies in front of the service (comma-separated). Only a request from one of them
    /// is believed about its client's address (the last X-Forwarded-For entry); any other caller is taken at its
    /// connection's address.
    /// </summary>
    public string TrustedProxies { get; set; } = "";

    /// <summary>How often idle matches and tickets are swept even when no request comes in.</summary>
    public int SweepIntervalSeconds { get; set; } = 1;

    /// <summary>Hosts are asked to beat three times per time-out so one lost heartbeat costs nothing.</summary>
    internal TimeSpan HeartbeatInterval => TimeSpan.FromSeconds(HeartbeatTimeoutSeconds / 3.0);

    internal int HashSlots => MaxConcurrentHashes > 0 ? MaxConcurrentHashes : Math.Max(1, Environment.ProcessorCount / 2);

    internal void Validate()
    {
        Require(HeartbeatTimeoutSeconds >= 3, nameof(HeartbeatTimeoutSeconds));
        Require(TicketLifetimeSeconds >= 1, nameof(TicketLifetimeSeconds));
        Require(MaxMatches >= 1, nameof(MaxMatches));
        Require(MaxTicketsPerMatch >= 1, nameof(MaxTicketsPerMatch));
        Require(MaxRequestBodyBytes >= 256, nameof(MaxRequestBodyBytes));
        Require(PasswordIterations >= 1, nameof(PasswordIterations));
        Require(SweepIntervalSeconds >= 1, nameof(SweepIntervalSeconds));
        Require(MaxMatchesPerAddress >= 1, nameof(MaxMatchesPerAddress));
        Require(FreeGuessesPerAddress >= 0, nameof(FreeGuessesPerAddress));
        Require(FreeGuessesPerMatch >= 0, nameof(FreeGuessesPerMatch));
        Require(MaxGuessDelaySeconds >= 1, nameof(MaxGuessDelaySeconds));
        Require(GuessesBeforeShutOut > FreeGuessesPerAddress, nameof(GuessesBeforeShutOut));
        Require(ShutOutSeconds >= 1, nameof(ShutOutSeconds));
        Require(MaxConcurrentHashes >= 0, nameof(MaxConcurrentHashes));
    }

    static void Require(bool ok, string name)
    {
        if (!ok)
        {
            throw new ArgumentOutOfRangeException(name, $"Matchmaker option {name} is out of range.");
        }
    }
}
