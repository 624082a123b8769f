using System.Numerics;
using Ashfields.Engine.Core;
using Ashfields.Engine.Diagnostics;
using Ashfields.Engine.UI;
using Ashfields.Game.Core;

namespace Ashfields.Game.Hud.Scoreboard;

/// <summary>
/// The scoreboard page: each time it opens it is built again from the players list as it stands, one
/// column of team headings each followed by its players' kills and deaths.
/// </summary>
public sealed class GUIScoreBarLoader : Behaviour
{
    public RectTransform? Canvas;
    public GUIScoreBar? GUIScorePrefab;
    public GUITeamBar? GUITeamPrefab;

    readonly List<ScoreboardRow> rows = [];
    readonly List<GameObject> shown = [];

    /// <summary>The rows of the board as last built, for the page and its tests.</summary>
    public IReadOnlyList<ScoreboardRow> Rows => rows;

    protected override void OnEnable() => Rebuild();

    public void Rebuild()
    {
        if (Drova.NetworkObject()?.playersManager is not { } players || !Canvas.IsAlive() || !GUIScorePrefab.IsAlive())
        {
            return;
        }
        foreach (var row in shown)
        {
            World!.Destroy(row);
        }
        shown.Clear();
        ScoreboardRows.Build(players.PlayerList, players.TeamsList, rows);
        float y = 0;
        foreach (var row in rows)
        {
            var made = row.Player is { } player ? PlayerRow(player) : TeamRow(row.Team);
            if (made?.GetComponent<RectTransform>() is not { } rect)
            {
                continue;
            }
            rect.AnchoredPosition = new Vector2(0, y);
            y += rect.SizeDelta.Y;
            shown.Add(made);
        }
        Canvas.SizeDelta = new Vector2(Canvas.SizeDelta.X, GUIScorePrefab.GetComponent<RectTransform>()!.SizeDelta.Y * rows.Count);
        Log.Info("Scoreboard: " + string.Join(", ", rows.Select(r => r.Player is { } p ? $"{p.Name} {p.Score}/{p.Dead}" : r.Team)));
    }

    GameObject PlayerRow(Net.PlayerData player)
    {
        var copy = World!.Instantiate(GUIScorePrefab!.GameObject, parent: Canvas!.Transform)!;
        copy.SetActive(true);
        copy.GetComponent<GUIScoreBar>()!.Show(player);
        return copy;
    }

    GameObject? TeamRow(string team)
    {
        if (!GUITeamPrefab.IsAlive())
        {
            return null;
        }
        var copy = World!.Instantiate(GUITeamPrefab.GameObject, parent: Canvas!.Transform)!;
        copy.SetActive(true);
        if (copy.GetComponent<GUITeamBar>()?.TeamName is { } name && name.IsAlive())
        {
            name.Value = team;
        }
        return copy;
    }
}
