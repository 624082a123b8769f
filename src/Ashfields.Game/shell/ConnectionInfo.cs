using Ashfields.Engine.Core;
using Ashfields.Engine.Persistence;
using Ashfields.Engine.UI;
using Ashfields.Game.Core;
using Ashfields.Game.Shell.Localization;

namespace Ashfields.Game.Shell;

/// <summary>
/// The address of the game to join, typed by the player as HOST or HOST:PORT ([IPv6]:PORT). It is shown on
/// the page that starts a join, filled with the address used last (kept in the profile), and checked before
/// the join starts: a bad address is named in the message line and starts nothing.
/// </summary>
public class ConnectionInfo : Behaviour
{
    /// <summary>Preference key: the last address a join was started with, as typed.</summary>
    public const string AddressKey = "server_address";

    public InputField? ServerIPText;
    public Text? Message;

    /// <summary>The row with the field: shown only when the game about to start joins a host.</summary>
    public GameObject? Row;
    public MainMenuManager? Menu;

    protected override void OnEnable()
    {
        SetMessage("");
        if (ServerIPText.IsAlive() && Drova.gameNetwork is { } network)
        {
            var stored = Prefs.GetString(AddressKey);
            ServerIPText.Text = stored.Length > 0 ? stored : new HostAddress(network.NetworkAddress, network.NetworkPort).ToString();
        }
    }

    /// <summary>The game about to start joins a host by address (a match from the list brings its own).</summary>
    public bool Needed => Menu.IsAlive() && Menu.StartType == DrovaGameType.Connect && Drova.gameNetwork is { MatchSelected: null };

    protected override void Update()
    {
        bool needed = Needed;
        if (Row.IsAlive() && Row.ActiveSelf != needed)
        {
            Row.SetActive(needed);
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
