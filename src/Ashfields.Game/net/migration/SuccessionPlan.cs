using System.Globalization;
using System.Text;
using Ashfields.Game.Save;

namespace Ashfields.Game.Net.Migration;

/// <summary>A client that may take the game over, and where the others reach it then.</summary>
public sealed record SuccessionCandidate(int ConnectionId, string Address, int Port);

/// <summary>The listed match of the game, and the token that moves it to the host that takes over (and lets this game's players back in).</summary>
public sealed record SuccessionMatch(string NetworkId, string Token);

/// <summary>
/// A player's character as the host last confirmed it, with the digest that proves its user; <paramref name="NetId"/>
/// names the character's object at that host (0 when not known).
/// </summary>
public sealed record HeldPlayer(string Digest, PlayerSaveData Record, uint NetId = 0)
{
    /// <summary>The entry's line of a plan (without its line break); none when its texts could break a line or a field.</summary>
    public string? Write()
    {
        string record = PlayerStateText.Format(Record);
        return SuccessionPlan.Fits(Digest) && SuccessionPlan.Fits(record) ? SuccessionPlan.PlayerTag + "\t" + Digest + "\t" + record : null;
    }

    /// <summary>Reads one entry's line; a line that is not whole is refused.</summary>
    public static HeldPlayer? TryRead(string line, uint netId = 0)
    {
        var fields = line.Split('\t');
        return fields.Length == 3 && fields[0] == SuccessionPlan.PlayerTag && fields[1].Length <= MaxDigestLength &&
            PlayerStateText.TryParse(fields[2], out var record, out _) ? new HeldPlayer(fields[1], record, netId) : null;
    }

    /// <summary>Longest digest an entry carries: far over the game's own, which the new host checks again.</summary>
    const int MaxDigestLength = 128;
}

/// <summary>
/// What the host tells every client, again and again while it plays: the level, the size of the game, who
/// takes over in which order (lowest connection id first) and where each one will listen, and every
/// player's character as the host holds it. Only what the host sent is in it, so a new host takes over
/// nothing a client made up. One line per entry, fields split by tabs; a text that is not whole is refused.
/// </summary>
public sealed record SuccessionPlan(string Scene, int MaxConnections, IReadOnlyList<SuccessionCandidate> Candidates, IReadOnlyList<HeldPlayer> Players, SuccessionMatch? Match = null)
{
    /// <summary>The longest plan text a host sends or a client takes.</summary>
    public const int MaxTextLength = 16000;

    /// <summary>Most candidates or players a plan names: far more than a game holds.</summary>
    public const int MaxEntries = 64;

    const string SceneTag = "scene";
    const string CandidateTag = "host";
    internal const string PlayerTag = "player";
    const string MatchTag = "match";

    /// <summary>Longest match id or token a plan carries (the service's own bound).</summary>
    const int MaxTokenLength = 128;

    /// <summary>The place of <paramref name="connectionId"/> in the order; -1 when it is no candidate.</summary>
    public int RankOf(int connectionId)
    {
        for (int i = 0; i < Candidates.Count; i++)
        {
            if (Candidates[i].ConnectionId == connectionId)
            {
                return i;
            }
        }
        return -1;
    }

    /// <summary>The text form. An entry whose texts could break a line or a field is left out.</summary>
    public string Write()
    {
        var text = new StringBuilder();
        text.Append(SceneTag).Append('\t').Append(Scene).Append('\t').Append(MaxConnections.ToString(CultureInfo.InvariantCulture)).Append('\n');
        if (Match is { } match && Fits(match.NetworkId) && Fits(match.Token))
        {
            text.Append(MatchTag).Append('\t').Append(match.NetworkId).Append('\t').Append(match.Token).Append('\n');
        }
        foreach (var c in Candidates.Take(MaxEntries))
        {
            if (Fits(c.Address))
            {
                text.Append(CultureInfo.InvariantCulture, $"{CandidateTag}\t{c.ConnectionId}\t{c.Address}\t{c.Port}\n");
            }
        }
        foreach (var p in Players.Take(MaxEntries))
        {
            if (p.Write() is { } line && text.Length + line.Length + 1 <= MaxTextLength)
            {
                text.Append(line).Append('\n');
            }
        }
        return text.ToString();
    }

    internal static bool Fits(string field) => !field.Contains('\t') && !field.Contains('\n');

    /// <summary>Reads a plan the host sent; a text that is long, short or malformed in any entry is refused whole.</summary>
    public static bool TryRead(string? text, out SuccessionPlan? plan, out string reason)
    {
        plan = null;
        if (string.IsNullOrEmpty(text) || text.Length > MaxTextLength)
        {
            reason = "the text is empty or too long";
            return false;
        }
        var lines = text.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        var head = lines[0].Split('\t');
        if (head.Length != 3 || head[0] != SceneTag || head[1].Length == 0 || !int.TryParse(head[2], NumberStyles.None, CultureInfo.InvariantCulture, out int max) || max < 1)
        {
            reason = "it does not start with the level and the size of the game";
            return false;
        }
        var candidates = new List<SuccessionCandidate>();
        var players = new List<HeldPlayer>();
        SuccessionMatch? listed = null;
        foreach (var line in lines.Skip(1))
        {
            if (candidates.Count + players.Count >= 2 * MaxEntries)
            {
                reason = "it names too many entries";
                return false;
            }
            var fields = line.Split('\t');
            if (fields[0] == CandidateTag && ReadCandidate(fields) is { } candidate)
            {
                candidates.Add(candidate);
            }
            else if (fields[0] == MatchTag && listed == null && fields.Length == 3 && fields[1].Length is > 0 and <= MaxTokenLength && fields[2].Length is > 0 and <= MaxTokenLength)
            {
                listed = new SuccessionMatch(fields[1], fields[2]);
            }
            else if (fields[0] == PlayerTag && HeldPlayer.TryRead(line) is { } player)
            {
                players.Add(player);
            }
            else
            {
                reason = $"the entry '{Short(line)}' cannot be read";
                return false;
            }
        }
        // the order is the rule itself: a plan that breaks it is not the host's
        for (int i = 1; i < candidates.Count; i++)
        {
            if (candidates[i].ConnectionId <= candidates[i - 1].ConnectionId)
            {
                reason = "its candidates are not in order of connection id";
                return false;
            }
        }
        plan = new SuccessionPlan(head[1], max, candidates, players, listed);
        reason = "";
        return true;
    }

    static SuccessionCandidate? ReadCandidate(string[] fields)
    {
        if (fields.Length != 4 || !int.TryParse(fields[1], NumberStyles.None, CultureInfo.InvariantCulture, out int id) ||
            !int.TryParse(fields[3], NumberStyles.None, CultureInfo.InvariantCulture, out int port) || port is < 1 or > 65535 ||
            fields[2].Length is 0 or > Core.HostAddress.MaxHostLength)
        {
            return null;
        }
        return new SuccessionCandidate(id, fields[2], port);
    }

    static string Short(string line) => line.Length > 40 ? line[..40] + "..." : line;
}
