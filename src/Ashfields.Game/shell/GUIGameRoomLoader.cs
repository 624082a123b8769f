using System.Collections;
using System.Numerics;
using Ashfields.Engine.Core;
using Ashfields.Engine.Routines;
using Ashfields.Engine.UI;
using Ashfields.Game.Core;
using Ashfields.Game.Shell.Localization;

namespace Ashfields.Game.Shell;

/// <summary>
/// The internet match list: each time the page opens it asks the matchmaking service again, waits for a
/// non-empty list (at most <see cref="TimeOut"/> seconds) and draws one entry per match; the hint line says
/// whether it is still looking, found nothing or could not reach the service.
/// </summary>
public class GUIGameRoomLoader : Behaviour
{
    public RectTransform? GameRoomPrefab;
    public RectTransform? Canvas;
    public Text? Hint;
    public float TimeOut = 10f;
    public double timeTemp;

    /// <summary>The entries drawn, for the tests and for clearing.</summary>
    public readonly List<GUIGameRoom> Rooms = [];

    protected override void OnEnable() => Refresh();

    public void Refresh()
    {
        Drova.gameManager?.Refresh();
        Clear();
        SetHint(LocalizationManager.GetInstance.Text("matches.looking"));
        StartRoutine(LoadGameRoom());
    }

    IEnumerator LoadGameRoom()
    {
        timeTemp = World!.Clock.Time;
        if (Drova.gameManager is not { } manager)
        {
            yield break;
        }
        while (manager.IsRefreshing && World.Clock.Time <= timeTemp + TimeOut)
        {
            yield return WaitForEndOfFrame.Instance;
        }
        timeTemp = World.Clock.Time;
        Draw();
    }

    void Draw()
    {
        if (Drova.gameNetwork is not { } network || !GameRoomPrefab.IsAlive() || !Canvas.IsAlive())
        {
            return;
        }
        Clear();
        var matches = network.MatchListResponse?.Matches ?? [];
        float height = GameRoomPrefab.SizeDelta.Y;
        for (int i = 0; i < matches.Count; i++)
        {
            var copy = World!.Instantiate(GameRoomPrefab.GameObject, parent: Canvas.Transform)!;
            copy.SetActive(true);
            if (copy.GetComponent<RectTransform>() is { } rect)
            {
                rect.AnchoredPosition = new Vector2(5, i * height);
            }
            if (copy.GetComponent<GUIGameRoom>() is { } room)
            {
                if (room.RoomName.IsAlive())
                {
                    room.RoomName.Value = GUIGameRoom.Describe(matches[i]);
                    room.Match = matches[i];
                }
                Rooms.Add(room);
            }
        }
        Canvas.SizeDelta = new Vector2(Canvas.SizeDelta.X, height * matches.Count);
        SetHint(matches.Count > 0 ? "" : network.MatchListResponse == null
            ? LocalizationManager.GetInstance.Text("matches.unreachable")
            : LocalizationManager.GetInstance.Text("matches.none"));
    }

    void Clear()
    {
        foreach (var room in Rooms)
        {
            if (room.IsAlive())
            {
                World!.Destroy(room.GameObject);
            }
        }
        Rooms.Clear();
    }

    void SetHint(string text)
    {
        if (Hint.IsAlive())
        {
            Hint.Value = text;
        }
    }
}
