using System.Collections;
using System.Net;
using System.Numerics;
using Ashfields.Engine.Core;
using Ashfields.Engine.Diagnostics;
using Ashfields.Engine.Routines;
using Ashfields.Engine.UI;
using Ashfields.Game.Core;
using Ashfields.Game.Shell.Localization;
using Ashfields.Net;

namespace Ashfields.Game.Shell.FindGame;

/// <summary>
/// The game list: the matches the matchmaking service advertises and the hosts that answer on the local
/// network. Each time the page opens (and on its refresh button) it asks both again: the hosts appear as they
/// answer, the matches once a non-empty list has come or <see cref="TimeOut"/> seconds have passed. The hint
/// line says whether it is still looking, found nothing or could not reach the service.
/// </summary>
public class GUIGameRoomLoader : Behaviour
{
    /// <summary>How long the local network is asked, in seconds.</summary>
    public const double LanSearchSeconds = 4;

    public RectTransform? GameRoomPrefab;
    public RectTransform? Canvas;
    public Text? Hint;
    public InputField? Filter;
    public ConnectionInfo? Connection;
    public float TimeOut = 10f;
    public double timeTemp;

    /// <summary>The match entries drawn, for the tests and for clearing.</summary>
    public readonly List<GUIGameRoom> Rooms = [];

    /// <summary>The local network's hosts drawn, below the matches.</summary>
    public readonly List<GUIGameRoom> LanRooms = [];

    LanSearch? lanSearch;
    double lanAskedAt;
    double? listRoundTrip;
    Routine? listWait;
    HashSet<string> ownAddresses = [];

    protected override void OnEnable() => Refresh();

    protected override void OnDisable()
    {
        lanSearch?.Stop();
        lanSearch = null;
    }

    public void Refresh()
    {
        if (Filter.IsAlive() && Connection.IsAlive())
        {
            Connection.SetServerNameFillter(Filter);
        }
        Drova.gameManager?.Refresh();
        Clear(Rooms);
        Clear(LanRooms);
        listRoundTrip = null;
        SetHint(LocalizationManager.GetInstance.Text("matches.looking"));
        // a refresh during a wait starts the wait again rather than drawing twice
        if (listWait != null)
        {
            StopRoutine(listWait);
        }
        listWait = StartRoutine(LoadGameRoom());
        SearchLan();
    }

    IEnumerator LoadGameRoom()
    {
        timeTemp = World!.Clock.Time;
        double asked = World.Clock.RealtimeSinceStartup;
        if (Drova.gameManager is not { } manager)
        {
            yield break;
        }
        while (manager.IsRefreshing && World.Clock.Time <= timeTemp + TimeOut)
        {
            if (Drova.gameNetwork?.MatchListResponse != null && listRoundTrip == null)
            {
                listRoundTrip = World.Clock.RealtimeSinceStartup - asked;
            }
            yield return WaitForEndOfFrame.Instance;
        }
        if (Drova.gameNetwork?.MatchListResponse != null && listRoundTrip == null)
        {
            listRoundTrip = World.Clock.RealtimeSinceStartup - asked;
        }
        timeTemp = World.Clock.Time;
        listWait = null;
        Draw();
    }

    void Draw()
    {
        if (Drova.gameNetwork is not { } network || !GameRoomPrefab.IsAlive() || !Canvas.IsAlive())
        {
            return;
        }
        Clear(Rooms);
        foreach (var match in network.MatchListResponse?.Matches ?? [])
        {
            Entry(Rooms)?.Show(match, listRoundTrip);
        }
        Layout();
        UpdateHint();
    }

    /// <summary>Asks the local network, and this machine itself, for hosts on the game port.</summary>
    void SearchLan()
    {
        lanSearch?.Stop();
        if (Drova.gameNetwork is not { } network || World == null)
        {
            return;
        }
        ownAddresses = OwnAddresses();
        lanAskedAt = World.Clock.RealtimeSinceStartup;
        using var _ = World.Enter();
        lanSearch = LanDiscovery.Search(FoundHost, network.NetworkPort, LanSearchSeconds, [new IPEndPoint(IPAddress.Loopback, network.NetworkPort)]);
    }

    /// <summary>
    /// A host answered. A host on this machine answers both the broadcast (from the machine's own address)
    /// and the loopback question: it is listed once, at the loopback address.
    /// </summary>
    void FoundHost(LanHostInfo host)
    {
        if (!this.IsAlive() || !GameRoomPrefab.IsAlive() || !Canvas.IsAlive())
        {
            return;
        }
        if (ownAddresses.Contains(host.Address))
        {
            host = host with { Address = IPAddress.Loopback.ToString() };
        }
        if (LanRooms.Exists(r => r.LanHost is { } shown && shown.Address == host.Address && shown.Port == host.Port))
        {
            return;
        }
        Log.Info("LAN host " + GUIGameRoom.Describe(host) + " at " + new HostAddress(host.Address, host.Port));
        Entry(LanRooms)?.Show(host, World!.Clock.RealtimeSinceStartup - lanAskedAt);
        Layout();
        UpdateHint();
    }

    static HashSet<string> OwnAddresses()
    {
        var own = new HashSet<string>(StringComparer.Ordinal);
        try
        {
            foreach (var nic in System.Net.NetworkInformation.NetworkInterface.GetAllNetworkInterfaces())
            {
                foreach (var unicast in nic.GetIPProperties().UnicastAddresses)
                {
                    own.Add(unicast.Address.ToString());
                }
            }
        }
        catch (System.Net.NetworkInformation.NetworkInformationException e)
        {
            Log.Warning("The machine's own addresses could not be read: " + e.Message);
        }
        return own;
    }

    GUIGameRoom? Entry(List<GUIGameRoom> into)
    {
        var copy = World!.Instantiate(GameRoomPrefab!.GameObject, parent: Canvas!.Transform)!;
        copy.SetActive(true);
        if (copy.GetComponent<GUIGameRoom>() is not { } room)
        {
            World.Destroy(copy);
            return null;
        }
        into.Add(room);
        return room;
    }

    /// <summary>One column: the matches first, then the local network's hosts.</summary>
    void Layout()
    {
        float height = GameRoomPrefab!.SizeDelta.Y;
        int row = 0;
        foreach (var room in Rooms.Concat(LanRooms))
        {
            if (room.GetComponent<RectTransform>() is { } rect)
            {
                rect.AnchoredPosition = new Vector2(5, row * height);
            }
            row++;
        }
        Canvas!.SizeDelta = new Vector2(Canvas.SizeDelta.X, height * row);
    }

    void UpdateHint()
    {
        if (Rooms.Count + LanRooms.Count > 0)
        {
            SetHint("");
            return;
        }
        if (listWait != null)
        {
            return;
        }
        SetHint(Drova.gameNetwork?.MatchListResponse == null
            ? LocalizationManager.GetInstance.Text("matches.unreachable")
            : LocalizationManager.GetInstance.Text("matches.none"));
    }

    void Clear(List<GUIGameRoom> rooms)
    {
        foreach (var room in rooms)
        {
            if (room.IsAlive())
            {
                World!.Destroy(room.GameObject);
            }
        }
        rooms.Clear();
    }

    void SetHint(string text)
    {
        if (Hint.IsAlive())
        {
            Hint.Value = text;
        }
    }
}
