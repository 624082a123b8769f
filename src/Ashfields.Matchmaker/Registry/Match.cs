namespace Ashfields.Matchmaker.Registry;

/// <summary>A match as the registry keeps it. Mutable state is guarded by the registry's lock.</summary>
internal sealed class Match(string id, MatchTerms terms, PasswordHash? password, byte[] hostTokenDigest, byte[] successionTokenDigest, DateTimeOffset now, long sequence, string owner)
{
    /// <summary>The address that opened the match (empty when unknown): it counts toward that address's limit.</summary>
    public string Owner { get; } = owner;

    public string Id { get; } = id;
    public string Name { get; } = terms.Name!;
    public int MaxSize { get; } = terms.Size;
    public bool Advertise { get; } = terms.Advertise;
    public int Domain { get; } = terms.Domain;
    // a match moves to the player who takes a game over from a host that went: a new address, port and tokens
    public string HostAddress { get; set; } = terms.HostAddress;
    public int HostPort { get; set; } = terms.HostPort;
    public PasswordHash? Password { get; } = password;
    public byte[] HostTokenDigest { get; set; } = hostTokenDigest;

    /// <summary>The digest of the token that moves the match to a new host once its host has gone quiet.</summary>
    public byte[] SuccessionTokenDigest { get; set; } = successionTokenDigest;
    public long Sequence { get; } = sequence;

    /// <summary>The host counts as the first player until its heartbeat says otherwise.</summary>
    public int Players { get; set; } = 1;
    public DateTimeOffset LastHeartbeat { get; set; } = now;

    /// <summary>Unchecked join tickets by digest, with the moment each stops being valid.</summary>
    public Dictionary<string, DateTimeOffset> Tickets { get; } = new(StringComparer.Ordinal);

    public bool IsPrivate => Password != null;
    public bool IsFull => Players >= MaxSize;

    public void DropExpiredTickets(DateTimeOffset now)
    {
        if (Tickets.Count == 0)
        {
            return;
        }
        foreach (var (key, expires) in Tickets)
        {
            if (expires <= now)
            {
                Tickets.Remove(key);
            }
        }
    }

    /// <summary>Keeps the ticket table bounded: a flood of joins pushes out the oldest tickets, not memory.</summary>
    public void DropOldestTicketsAbove(int limit)
    {
        while (Tickets.Count > limit)
        {
            var oldest = Tickets.MinBy(t => t.Value).Key;
            Tickets.Remove(oldest);
        }
    }

    public MatchEntry ToEntry() => new(Id, Name, Players, MaxSize, IsPrivate, Domain);
}
