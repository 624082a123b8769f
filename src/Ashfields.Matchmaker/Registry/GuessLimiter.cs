namespace Ashfields.Matchmaker.Registry;

/// <summary>
/// Slows password guessing down. Wrong passwords are counted per caller address and per match: after a few
/// free ones, each further wrong password makes that address (or match) wait before its next try, twice as
/// long each time up to a ceiling, and past a limit the address is shut out for a long while. A match's wait
/// holds back only addresses that have sent a wrong password: an honest player joining for the first time
/// is never kept waiting by someone else's guessing. A caller that waits is answered at once, before any
/// hashing. A right password clears its address's count. Counts fade
/// once their key has been quiet for <see cref="GuessRules.ForgetAfter"/>. Guarded by the registry's lock.
/// </summary>
internal sealed class GuessLimiter(GuessRules rules)
{
    sealed class Count
    {
        public int Wrong;
        public DateTimeOffset LastWrong;
        public DateTimeOffset WaitUntil;
    }

    readonly Dictionary<string, Count> counts = new(StringComparer.Ordinal);

    public int Tracked => counts.Count;

    /// <summary>How long the caller must still wait before guessing this match; zero when it may try now.</summary>
    public TimeSpan Wait(string address, string matchId, DateTimeOffset now)
    {
        var wait = TimeSpan.Zero;
        bool guessedBefore = address.Length == 0 || counts.ContainsKey(AddressKey(address));
        foreach (var key in Keys(address, matchId))
        {
            if ((key[0] == 'a' || guessedBefore) && counts.TryGetValue(key, out var count) && count.WaitUntil > now && count.WaitUntil - now > wait)
            {
                wait = count.WaitUntil - now;
            }
        }
        return wait;
    }

    public void Wrong(string address, string matchId, DateTimeOffset now)
    {
        if (counts.Count >= rules.MaxTracked)
        {
            Forget(now);
        }
        foreach (var key in Keys(address, matchId))
        {
            if (!counts.TryGetValue(key, out var count))
            {
                if (counts.Count >= rules.MaxTracked)
                {
                    // a table full of fresh counts: later keys go uncounted rather than grow memory without end
                    continue;
                }
                count = new Count();
                counts.Add(key, count);
            }
            count.Wrong++;
            count.LastWrong = now;
            bool isAddress = key[0] == 'a';
            int free = isAddress ? rules.FreePerAddress : rules.FreePerMatch;
            if (isAddress && count.Wrong >= rules.ShutOutAfter)
            {
                count.WaitUntil = now + rules.ShutOut;
            }
            else if (count.Wrong > free)
            {
                double seconds = rules.FirstDelay.TotalSeconds * Math.Pow(2, Math.Min(30, count.Wrong - free - 1));
                count.WaitUntil = now + TimeSpan.FromSeconds(Math.Min(seconds, rules.MaxDelay.TotalSeconds));
            }
        }
    }

    /// <summary>The right password: the address's earlier slips are forgiven (the match's count stays).</summary>
    public void Right(string address) => counts.Remove(AddressKey(address));

    /// <summary>Drops counts whose key has been quiet long enough and is not waiting.</summary>
    public void Forget(DateTimeOffset now)
    {
        foreach (var (key, count) in counts)
        {
            if (count.WaitUntil <= now && now - count.LastWrong >= rules.ForgetAfter)
            {
                counts.Remove(key);
            }
        }
    }

    static string AddressKey(string address) => "a:" + address;

    static IEnumerable<string> Keys(string address, string matchId)
    {
        if (address.Length > 0)
        {
            yield return AddressKey(address);
        }
        yield return "m:" + matchId;
    }
}

/// <summary>The numbers of <see cref="GuessLimiter"/>, from the service's options.</summary>
internal sealed record GuessRules(int FreePerAddress, int FreePerMatch, TimeSpan FirstDelay, TimeSpan MaxDelay, int ShutOutAfter, TimeSpan ShutOut, TimeSpan ForgetAfter, int MaxTracked)
{
    public static GuessRules From(MatchmakerOptions o) => new(
        o.FreeGuessesPerAddress, o.FreeGuessesPerMatch, TimeSpan.FromSeconds(1), TimeSpan.FromSeconds(o.MaxGuessDelaySeconds),
        o.GuessesBeforeShutOut, TimeSpan.FromSeconds(o.ShutOutSeconds), TimeSpan.FromMinutes(15), 100_000);
}
