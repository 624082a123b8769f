using System.Diagnostics.CodeAnalysis;
using System.Net;
using System.Net.Sockets;
using Microsoft.Extensions.Logging;

namespace Ashfields.Matchmaker.Registry;

/// <summary>
/// The matches the service knows, in memory. Every operation takes one lock; password hashing, the only
/// slow step, runs outside it, a bounded number at a time, and only for callers the guess limiter lets try. Expired matches and tickets are dropped whenever the registry is touched
/// and by a periodic sweep, so an idle service forgets dead hosts too.
/// </summary>
public sealed class MatchRegistry
{
    internal const int MinSize = 2;
    internal const int MaxSize = 64;
    internal const int MaxNameLength = 64;
    internal const int MaxPasswordLength = 128;
    internal const int MaxFilterLength = 64;
    internal const int MaxHostLength = 253;
    internal const int MaxPageSize = 100;
    internal const int MaxSecretLength = 128;

    readonly object gate = new();
    readonly Dictionary<string, Match> matches = new(StringComparer.Ordinal);
    readonly List<Match> expired = [];
    readonly MatchmakerOptions options;
    readonly TimeProvider time;
    readonly ILogger log;
    readonly GuessLimiter guesses;
    readonly SemaphoreSlim hashing;
    long sequence;

    internal MatchRegistry(MatchmakerOptions options, TimeProvider time, ILogger<MatchRegistry> log)
    {
        options.Validate();
        this.options = options;
        this.time = time;
        this.log = log;
        guesses = new GuessLimiter(GuessRules.From(options));
        hashing = new SemaphoreSlim(options.HashSlots, options.HashSlots);
    }

    /// <summary>Live matches: expired ones are swept first.</summary>
    internal int Count
    {
        get
        {
            lock (gate)
            {
                SweepLocked(time.GetUtcNow());
                return matches.Count;
            }
        }
    }

    TimeSpan HeartbeatTimeout => TimeSpan.FromSeconds(options.HeartbeatTimeoutSeconds);
    TimeSpan TicketLifetime => TimeSpan.FromSeconds(options.TicketLifetimeSeconds);

    /// <param name="caller">The address the request came from; an empty one is not held to the per-address limit.</param>
    internal Outcome<MatchCreated> Create(MatchTerms terms, string caller = "")
    {
        var name = terms.Name?.Trim();
        if (Validate(terms, name) is { } invalid)
        {
            return invalid;
        }
        lock (gate)
        {
            // spare a full service the password hashing; the counts are checked again once it is done
            SweepLocked(time.GetUtcNow());
            if (CreateRefusalLocked(caller) is { } refused)
            {
                return refused;
            }
        }
        PasswordHash? password = null;
        if (!string.IsNullOrEmpty(terms.Password))
        {
            if (!hashing.Wait(0))
            {
                return Busy;
            }
            try
            {
                password = PasswordHash.Create(terms.Password, options.PasswordIterations);
            }
            finally
            {
                hashing.Release();
            }
        }
        var token = Secret.NewToken();
        var succession = Secret.NewToken();
        Match match;
        lock (gate)
        {
            var now = time.GetUtcNow();
            SweepLocked(now);
            if (CreateRefusalLocked(caller) is { } refused)
            {
                return refused;
            }
            string id;
            do
            {
                id = Secret.NewId();
            }
            while (matches.ContainsKey(id));
            match = new Match(id, terms with { Name = name }, password, Secret.Digest(token), Secret.Digest(succession), now, ++sequence, caller);
            matches.Add(id, match);
        }
        log.LogInformation("Match {MatchId} '{MatchName}' created", match.Id, match.Name);
        return new MatchCreated(match.Id, token, match.HostAddress, match.HostPort, match.Domain, options.HeartbeatInterval.TotalSeconds, succession);
    }

    /// <summary>
    /// Moves a match to the player who took its game over, at the address it called from: only with the
    /// match's succession token, and only once its host has missed its heartbeats (a host that still sends
    /// them keeps its match). The match keeps its id, name, size and password; its host and succession
    /// tokens are new, and tickets given for the old host are void.
    /// </summary>
    internal Outcome<MatchCreated> Move(string id, string successionToken, string caller, int hostPort)
    {
        if (hostPort is < 1 or > 65535)
        {
            return new Refused(Refusal.Invalid, "hostPort must be 1 to 65535");
        }
        if (caller.Length is 0 or > MaxHostLength)
        {
            return new Refused(Refusal.Invalid, "the new host's address is not known");
        }
        var token = Secret.NewToken();
        var succession = Secret.NewToken();
        Match? match;
        lock (gate)
        {
            var now = time.GetUtcNow();
            match = FindLocked(id);
            if (match == null)
            {
                return NotFound;
            }
            if (string.IsNullOrEmpty(successionToken))
            {
                return new Refused(Refusal.TokenMissing, "succession token required");
            }
            if (successionToken.Length > MaxSecretLength || !Secret.Matches(match.SuccessionTokenDigest, successionToken))
            {
                return new Refused(Refusal.TokenWrong, "wrong succession token");
            }
            var quietFrom = match.LastHeartbeat + HostSilence;
            if (now < quietFrom)
            {
                return new Refused(Refusal.HostAlive, "the host still sends its heartbeat", quietFrom - now);
            }
            match.HostAddress = caller;
            match.HostPort = hostPort;
            match.HostTokenDigest = Secret.Digest(token);
            match.SuccessionTokenDigest = Secret.Digest(succession);
            match.LastHeartbeat = now;
            match.Players = 1;
            match.Tickets.Clear();
        }
        log.LogInformation("Match {MatchId} '{MatchName}' moved to a new host", match.Id, match.Name);
        return new MatchCreated(match.Id, token, match.HostAddress, match.HostPort, match.Domain, options.HeartbeatInterval.TotalSeconds, succession);
    }

    /// <summary>How long a host must have been silent before its match may move: two heartbeats missed.</summary>
    TimeSpan HostSilence => options.HeartbeatInterval * 2;

    Refused? CreateRefusalLocked(string caller)
    {
        if (matches.Count >= options.MaxMatches)
        {
            return TooMany;
        }
        if (caller.Length > 0 && matches.Values.Count(m => m.Owner == caller) >= options.MaxMatchesPerAddress)
        {
            return new Refused(Refusal.TooManyFromAddress, $"this address already has {options.MaxMatchesPerAddress} matches open");
        }
        return null;
    }

    static Refused? Validate(MatchTerms terms, string? name)
    {
        if (string.IsNullOrEmpty(name) || name.Length > MaxNameLength)
        {
            return new Refused(Refusal.Invalid, $"name must be 1 to {MaxNameLength} characters");
        }
        if (name.Any(char.IsControl))
        {
            return new Refused(Refusal.Invalid, "name must not hold control characters");
        }
        if (terms.Size is < MinSize or > MaxSize)
        {
            return new Refused(Refusal.Invalid, $"size must be {MinSize} to {MaxSize}");
        }
        if (terms.Password is { Length: > MaxPasswordLength })
        {
            return new Refused(Refusal.Invalid, $"password must be at most {MaxPasswordLength} characters");
        }
        if (!IsReachableHost(terms.HostAddress))
        {
            return new Refused(Refusal.Invalid, "host address must be an IP address or a host name");
        }
        if (terms.HostPort is < 1 or > 65535)
        {
            return new Refused(Refusal.Invalid, "host port must be 1 to 65535");
        }
        if (terms.Domain < 0)
        {
            return new Refused(Refusal.Invalid, "domain must not be negative");
        }
        return null;
    }

    /// <summary>An address a client could connect to: a unicast IP, or a DNS name.</summary>
    static bool IsReachableHost(string host)
    {
        if (string.IsNullOrEmpty(host) || host.Length > MaxHostLength)
        {
            return false;
        }
        if (!IPAddress.TryParse(host, out var ip))
        {
            return Uri.CheckHostName(host) == UriHostNameType.Dns;
        }
        if (ip.IsIPv4MappedToIPv6)
        {
            ip = ip.MapToIPv4();
        }
        bool ipv4Multicast = ip.AddressFamily == AddressFamily.InterNetwork && ip.GetAddressBytes()[0] is >= 224 and < 240;
        return !ip.Equals(IPAddress.Any) && !ip.Equals(IPAddress.IPv6Any) && !ip.Equals(IPAddress.Broadcast) && !ip.IsIPv6Multicast && !ipv4Multicast;
    }

    /// <summary>Advertised matches in the domain whose name holds the filter, newest first.</summary>
    internal Outcome<MatchPage> List(ListQuery query)
    {
        if (query.Page < 0)
        {
            return new Refused(Refusal.Invalid, "page must not be negative");
        }
        if (query.Size is < 1 or > MaxPageSize)
        {
            return new Refused(Refusal.Invalid, $"page size must be 1 to {MaxPageSize}");
        }
        if (query.Filter is { Length: > MaxFilterLength })
        {
            return new Refused(Refusal.Invalid, $"filter must be at most {MaxFilterLength} characters");
        }
        var filter = query.Filter?.Trim() ?? "";
        long skip = (long)query.Page * query.Size;
        lock (gate)
        {
            SweepLocked(time.GetUtcNow());
            var found = matches.Values
                .Where(m => m.Advertise && m.Domain == query.Domain && (query.IncludePrivate || !m.IsPrivate)
                    && m.Name.Contains(filter, StringComparison.OrdinalIgnoreCase))
                .ToList();
            found.Sort((a, b) => b.Sequence.CompareTo(a.Sequence));
            // entries are copied under the lock: a heartbeat may change the player count at any moment
            var page = skip >= found.Count ? [] : found.Skip((int)skip).Take(query.Size).Select(m => m.ToEntry()).ToList();
            return new MatchPage(page, query.Page, query.Size, found.Count);
        }
    }

    /// <summary>
    /// Checks the password of a private match and hands out a one-time ticket with the host's address. The
    /// password check runs outside the lock, so the match may have gone or filled up meanwhile: both are
    /// checked again before the ticket is issued.
    /// </summary>
    /// <param name="caller">The address the request came from, whose wrong passwords are counted.</param>
    internal Outcome<JoinGrant> Join(string id, string? password, string caller = "")
    {
        if (password is { Length: > MaxPasswordLength })
        {
            return new Refused(Refusal.Invalid, $"password must be at most {MaxPasswordLength} characters");
        }
        PasswordHash? hash;
        lock (gate)
        {
            if (FindLocked(id) is not { } match)
            {
                return NotFound;
            }
            if (match.IsFull)
            {
                return Full;
            }
            hash = match.Password;
            if (hash != null && guesses.Wait(caller, id, time.GetUtcNow()) is { TotalSeconds: > 0 } wait)
            {
                return TooManyGuesses(wait);
            }
        }
        if (hash != null)
        {
            if (string.IsNullOrEmpty(password))
            {
                return WrongPassword(id, caller);
            }
            if (!hashing.Wait(0))
            {
                return Busy;
            }
            bool right;
            try
            {
                right = hash.Verify(password);
            }
            finally
            {
                hashing.Release();
            }
            if (!right)
            {
                return WrongPassword(id, caller);
            }
        }
        var ticket = Secret.NewToken();
        lock (gate)
        {
            if (hash != null)
            {
                guesses.Right(caller);
            }
            if (FindLocked(id) is not { } match)
            {
                return NotFound;
            }
            if (match.IsFull)
            {
                return Full;
            }
            match.Tickets[Secret.DigestKey(ticket)] = time.GetUtcNow() + TicketLifetime;
            match.DropOldestTicketsAbove(options.MaxTicketsPerMatch);
            return new JoinGrant(match.Id, match.HostAddress, match.HostPort, ticket, TicketLifetime.TotalSeconds);
        }
    }

    /// <summary>
    /// The host's check of a connecting client's ticket: true once per ticket, while it is valid, for the match
    /// it was issued for.
    /// </summary>
    public bool VerifyTicket(string matchId, string hostToken, string ticket) => Verify(matchId, hostToken, ticket) is { Ok: true, Value: true };

    internal Outcome<bool> Verify(string id, string hostToken, string? ticket)
    {
        lock (gate)
        {
            if (!AuthorizeLocked(id, hostToken, out var match, out var refused))
            {
                return refused;
            }
            if (string.IsNullOrEmpty(ticket) || ticket.Length > MaxSecretLength)
            {
                return false;
            }
            return match.Tickets.Remove(Secret.DigestKey(ticket), out var expires) && expires > time.GetUtcNow();
        }
    }

    /// <summary>The host's sign of life, with its current number of players.</summary>
    internal Outcome<bool> Heartbeat(string id, string hostToken, int players)
    {
        lock (gate)
        {
            if (!AuthorizeLocked(id, hostToken, out var match, out var refused))
            {
                return refused;
            }
            if (players < 0 || players > match.MaxSize)
            {
                return new Refused(Refusal.Invalid, $"players must be 0 to {match.MaxSize}");
            }
            match.Players = players;
            match.LastHeartbeat = time.GetUtcNow();
            return true;
        }
    }

    internal Outcome<bool> Destroy(string id, string hostToken)
    {
        Match? match;
        lock (gate)
        {
            if (!AuthorizeLocked(id, hostToken, out match, out var refused))
            {
                return refused;
            }
            matches.Remove(id);
        }
        log.LogInformation("Match {MatchId} '{MatchName}' destroyed", match.Id, match.Name);
        return true;
    }

    /// <summary>Drops matches whose host went quiet and tickets nobody checked; returns how many matches went.</summary>
    internal int RemoveExpired()
    {
        lock (gate)
        {
            var now = time.GetUtcNow();
            int removed = SweepLocked(now);
            foreach (var match in matches.Values)
            {
                match.DropExpiredTickets(now);
            }
            guesses.Forget(now);
            return removed;
        }
    }

    Refused WrongPassword(string id, string caller)
    {
        lock (gate)
        {
            guesses.Wrong(caller, id, time.GetUtcNow());
        }
        return new Refused(Refusal.WrongPassword, "wrong password");
    }

    static Refused TooManyGuesses(TimeSpan wait)
    {
        var seconds = TimeSpan.FromSeconds(Math.Ceiling(wait.TotalSeconds));
        return new Refused(Refusal.TooManyGuesses, $"too many wrong passwords, try again in {seconds.TotalSeconds:0} s", seconds);
    }

    static Refused Busy => new(Refusal.Busy, "the service is busy, try again", TimeSpan.FromSeconds(1));

    static Refused NotFound => new(Refusal.NotFound, "no such match");
    static Refused Full => new(Refusal.Full, "match is full");
    static Refused TooMany => new(Refusal.Capacity, "too many matches, try again later");

    Match? FindLocked(string id)
    {
        SweepLocked(time.GetUtcNow());
        return matches.GetValueOrDefault(id);
    }

    /// <summary>Finds a match for its host: true with the match, or false with the refusal to answer.</summary>
    bool AuthorizeLocked(string id, string hostToken, [NotNullWhen(true)] out Match? match, out Refused refused)
    {
        match = FindLocked(id);
        refused = match == null ? NotFound
            : string.IsNullOrEmpty(hostToken) ? new Refused(Refusal.TokenMissing, "host token required")
            : hostToken.Length > MaxSecretLength || !Secret.Matches(match.HostTokenDigest, hostToken) ? new Refused(Refusal.TokenWrong, "wrong host token")
            : default;
        return refused.Kind == Refusal.None;
    }

    int SweepLocked(DateTimeOffset now)
    {
        var deadline = now - HeartbeatTimeout;
        foreach (var match in matches.Values)
        {
            if (match.LastHeartbeat <= deadline)
            {
                expired.Add(match);
            }
        }
        if (expired.Count == 0)
        {
            return 0;
        }
        foreach (var match in expired)
        {
            matches.Remove(match.Id);
            log.LogInformation("Match {MatchId} '{MatchName}' expired", match.Id, match.Name);
        }
        int count = expired.Count;
        expired.Clear();
        return count;
    }
}
