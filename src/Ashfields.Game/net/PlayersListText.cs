using System.Globalization;
using System.Text;

namespace Ashfields.Game.Net;

/// <summary>
/// The players list as one text: six sections joined by "|" (ids, teams, kills, deaths, names, then the team
/// list), each item followed by ",". Names and teams are cleaned before they enter it, because a "|" or ","
/// in a name would split every other player's record on every peer.
/// </summary>
public static class PlayersListText
{
    public const int Sections = 6;

    /// <summary>Longest name or team name the list keeps.</summary>
    public const int MaxNameLength = 24;

    public static string Write(IReadOnlyList<PlayerData> players, IReadOnlyList<string> teams)
    {
        var ids = new StringBuilder();
        var teamOf = new StringBuilder();
        var scores = new StringBuilder();
        var deaths = new StringBuilder();
        var names = new StringBuilder();
        foreach (var p in players)
        {
            if (p.ID == -1)
            {
                continue;
            }
            ids.Append(p.ID.ToString(CultureInfo.InvariantCulture)).Append(',');
            teamOf.Append(p.Team).Append(',');
            scores.Append(p.Score.ToString(CultureInfo.InvariantCulture)).Append(',');
            deaths.Append(p.Dead.ToString(CultureInfo.InvariantCulture)).Append(',');
            names.Append(p.Name).Append(',');
        }
        var teamList = new StringBuilder();
        foreach (var t in teams)
        {
            teamList.Append(t).Append(',');
        }
        return string.Join('|', ids, teamOf, scores, deaths, names, teamList);
    }

    /// <summary>
    /// Fills <paramref name="players"/> and <paramref name="teams"/> from a list text. A text with fewer than six
    /// sections leaves both empty; a short section reads as empty names and zero counts; a number that does not
    /// parse counts as 0.
    /// </summary>
    public static void Read(string? text, List<PlayerData> players, List<string> teams)
    {
        players.Clear();
        teams.Clear();
        var sections = (text ?? "").Split('|');
        if (sections.Length < Sections)
        {
            return;
        }
        var ids = sections[0].Split(',');
        var teamOf = sections[1].Split(',');
        var scores = sections[2].Split(',');
        var deaths = sections[3].Split(',');
        var names = sections[4].Split(',');
        for (int n = 0; n < ids.Length; n++)
        {
            if (ids[n].Length == 0)
            {
                continue;
            }
            players.Add(new PlayerData(Number(ids[n]), Number(At(scores, n)), At(teamOf, n), Number(At(deaths, n)), At(names, n)));
        }
        foreach (var t in sections[5].Split(','))
        {
            if (t.Length > 0 && !teams.Contains(t))
            {
                teams.Add(t);
            }
        }
    }

    /// <summary>
    /// A name or team as the list may hold it: markup tags, "|", ",", angle brackets and control characters
    /// removed, spaces trimmed, at most <see cref="MaxNameLength"/> characters.
    /// </summary>
    public static string Clean(string? text)
    {
        if (string.IsNullOrEmpty(text))
        {
            return "";
        }
        var sb = new StringBuilder(text.Length);
        for (int i = 0; i < text.Length; i++)
        {
            char c = text[i];
            if (c == '<' && text.IndexOf('>', i + 1) is var close and > 0)
            {
                i = close; // a markup tag goes whole
                continue;
            }
            if (c is '|' or ',' or '<' or '>' || char.IsControl(c))
            {
                continue;
            }
            sb.Append(c);
        }
        var clean = sb.ToString().Trim();
        return clean.Length > MaxNameLength ? clean[..MaxNameLength].TrimEnd() : clean;
    }

    static string At(string[] items, int n) => n < items.Length ? items[n] : "";

    static int Number(string s) => int.TryParse(s, NumberStyles.Integer, CultureInfo.InvariantCulture, out int v) ? v : 0;
}
