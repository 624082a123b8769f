using Ashfields.Engine.Core;
using Ashfields.Engine.Persistence;
using Ashfields.Engine.UI;
using Ashfields.Game.Core;
using Ashfields.Game.Shell.Localization;

namespace Ashfields.Game.Shell.FindGame;

/// <summary>
/// The connection settings the player edits: the address of the game to join, typed as HOST or HOST:PORT
/// ([IPv6]:PORT), filled with the address used last (kept in the profile) and checked before the join starts
/// (a bad address is named in the message line and starts nothing); the port alone; the name and password
/// of a match to host; the name filter of the match list. The password lives only in the network manager's
/// memory and a masked field: it is never stored, logged or shown.
/// </summary>
public class ConnectionInfo : Behaviour
{
    /// <summary>Preference key: the last address a join was started with, as typed.</summary>
    public const string AddressKey = "server_address";

    public InputField? PortText;
    public InputField? PaasswordText;
    public InputField? ServerIPText;
    public InputField? ServerNameText;
    public InputField? ServerNameFillterText;
    public Text? Message;

    /// <summary>The row with the field: shown only when the game about to start joins a host.</summary>
    public GameObject? Row;

    /// <summary>The row with the match name and password: shown only when the game about to start is hosted online.</summary>
    public GameObject? HostRow;
    public MainMenuManager? Menu;

    protected override void OnEnable()
    {
        SetMessage("");
        if (ServerIPText.IsAlive() && Drova.gameNetwork is { } network)
        {
            var stored = Prefs.GetString(AddressKey);
            ServerIPText.Text = stored.Length > 0 ? stored : new HostAddress(network.NetworkAddress, network.NetworkPort).ToString();
        }
        if (Drova.gameNetwork is not { } net)
        {
            return;
        }
        Fill(PortText, net.NetworkPort.ToString(System.Globalization.CultureInfo.InvariantCulture));
        Fill(ServerNameText, net.matchName);
        Fill(ServerNameFillterText, net.HostNameFillter);
        if (PaasswordText.IsAlive())
        {
            PaasswordText.ContentType = InputContentType.Password;
            PaasswordText.Text = net.HostPassword;
        }
    }

    static void Fill(InputField? field, string text)
    {
        if (field.IsAlive())
        {
            field.Text = text;
        }
    }

    /// <summary>A host, or HOST:PORT, that reads as an address; anything else changes nothing.</summary>
    public void SetServerIP(InputField field)
    {
        if (Drova.gameNetwork is { } network && field.IsAlive() && HostAddress.TryParse(field.Text, out var address, out _))
        {
            network.NetworkAddress = address.Host;
            network.NetworkPort = address.Port ?? network.NetworkPort;
        }
    }

    public void SetServerNameFillter(InputField field)
    {
        if (Drova.gameNetwork is { } network && field.IsAlive())
        {
            network.HostNameFillter = field.Text.Trim();
        }
    }

    public void SetServerName(InputField field)
    {
        if (Drova.gameNetwork is { } network && field.IsAlive())
        {
            network.matchName = field.Text.Trim();
        }
    }

    /// <summary>An empty password hosts a public match.</summary>
    public void SetPassword(InputField field)
    {
        if (Drova.gameNetwork is { } network && field.IsAlive())
        {
            network.HostPassword = field.Text;
        }
    }

    /// <summary>Only a whole number from 1 to 65535 becomes the port; anything else leaves it as it was.</summary>
    public void SetPort(InputField field)
    {
        if (Drova.gameNetwork is { } network && field.IsAlive() && TryPort(field.Text, out int port))
        {
            network.NetworkPort = port;
        }
    }

    public static bool TryPort(string? text, out int port) =>
        int.TryParse((text ?? "").Trim(), System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out port) && port is >= 1 and <= 65535;

    /// <summary>Applies every field the page has: what a player typed there is what the next game uses.</summary>
    public void ApplyHostFields()
    {
        if (ServerNameText.IsAlive())
        {
            SetServerName(ServerNameText);
        }
        if (PaasswordText.IsAlive())
        {
            SetPassword(PaasswordText);
        }
    }

    /// <summary>The game about to start joins a host by address (a match from the list brings its own).</summary>
    public bool Needed => Menu.IsAlive() && Menu.StartType == DrovaGameType.Connect && Drova.gameNetwork is { MatchSelected: null };

    /// <summary>The game about to start is advertised through the matchmaking service.</summary>
    public bool HostsOnline => Menu.IsAlive() && Menu.StartType == DrovaGameType.HostOnline;

    protected override void Update()
    {
        bool needed = Needed;
        if (Row.IsAlive() && Row.ActiveSelf != needed)
        {
            Row.SetActive(needed);
        }
        bool hosting = HostsOnline;
        if (HostRow.IsAlive() && HostRow.ActiveSelf != hosting)
        {
            HostRow.SetActive(hosting);
        }
    }

    /// <summary>The field's text becomes the network's address and port, and is remembered; false (with the reason shown) for a bad one.</summary>
    public bool Apply()
    {
        if (Drova.gameNetwork is not { } network)
        {
            return false;
        }
        var text = ServerIPText.IsAlive() ? ServerIPText.Text : "";
        if (!HostAddress.TryParse(text, out var address, out var error))
        {
            SetMessage(LocalizationManager.GetInstance.Text("address.invalid", error));
            return false;
        }
        SetMessage("");
        network.NetworkAddress = address.Host;
        network.NetworkPort = address.Port ?? Ashfields.Net.NetworkManager.DefaultPort;
        Prefs.SetString(AddressKey, text.Trim());
        return true;
    }

    void SetMessage(string text)
    {
        if (Message.IsAlive())
        {
            Message.Value = text;
        }
    }
}
