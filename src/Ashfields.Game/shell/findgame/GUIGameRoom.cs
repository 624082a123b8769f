using System.Globalization;
using Ashfields.Engine.Core;
using Ashfields.Engine.Persistence;
using Ashfields.Engine.UI;
using Ashfields.Game.Core;
using Ashfields.Game.Shell.Localization;
using Ashfields.Net;
using Ashfields.Net.Matchmaking;

namespace Ashfields.Game.Shell.FindGame;

/// <summary>
/// One entry of the game list: a match advertised through the matchmaking service, or a host that answered
/// on the local network. Pressing it chooses that game and goes on to choosing the character, as any join does.
/// </summary>
public class GUIGameRoom : Behaviour
{
    public Text? RoomName;
    public Text? Details;
    public Button? JoinButton;
    public MatchInfo? Match;
    public LanHostInfo? LanHost;

    protected override void Awake()
    {
        // a copy of the entry template wires its own button: listeners are not remapped by copying
        if (JoinButton.IsAlive())
        {
            JoinButton.OnClick.RemoveAllListeners();
            JoinButton.OnClick.AddListener(JoinRoom);
        }
    }

    static LocalizationManager Texts => LocalizationManager.GetInstance;

    /// <summary>Shows a listed match; <paramref name="roundTrip"/> is how long the service took to answer the list.</summary>
    public void Show(MatchInfo match, double? roundTrip)
    {
        Match = match;
        LanHost = null;
        Set(RoomName, Describe(match));
        Set(Details, Texts.Text("match.internet") + (match.IsPrivate ? "   " + Texts.Text("match.private") : "") + RoundTripText(roundTrip, "list"));
    }

    /// <summary>Shows a host on the local network; <paramref name="roundTrip"/> is its answer's round trip.</summary>
    public void Show(LanHostInfo host, double? roundTrip)
    {
        LanHost = host;
        Match = null;
        Set(RoomName, Describe(host));
        Set(Details, Texts.Text("match.lan") + "  " + new HostAddress(host.Address, host.Port) + RoundTripText(roundTrip, "ping"));
    }

    static string RoundTripText(double? seconds, string what) =>
        seconds is { } s ? "   " + what + " " + Math.Max(1, (int)Math.Round(s * 1000)).ToString(CultureInfo.InvariantCulture) + " ms" : "";

    static void Set(Text? text, string value)
    {
        if (text.IsAlive())
        {
            text.Value = value;
        }
    }

    public void JoinRoom()
    {
        if (Drova.gameNetwork is not { } network || World!.FindObjectOfType<MainMenuManager>() is not { } menu)
        {
            return;
        }
        if (Match != null)
        {
            network.GameSelected(Match);
        }
        else if (LanHost is { } host)
        {
            // a host found on the network is joined by its address, which the join page then offers
            network.MatchSelected = null;
            network.NetworkAddress = host.Address;
            network.NetworkPort = host.Port;
            Prefs.SetString(ConnectionInfo.AddressKey, new HostAddress(host.Address, host.Port).ToString());
        }
        else
        {
            return;
        }
        menu.StartType = DrovaGameType.Connect;
        menu.OpenPanelByName("LoadCharacter");
    }

    /// <summary>The entry's text: name, players and maximum, and whether a password is needed.</summary>
    public static string Describe(MatchInfo match) =>
        match.Name + " " + match.CurrentSize + "/" + match.MaxSize + (match.IsPrivate ? " is Private" : "");

    public static string Describe(LanHostInfo host) => host.Name + " " + host.Players + "/" + host.MaxPlayers;
}
