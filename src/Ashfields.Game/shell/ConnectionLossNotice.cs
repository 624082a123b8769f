using Ashfields.Engine.Core;
using Ashfields.Engine.Diagnostics;
using Ashfields.Game.Core;
using Ashfields.Game.Shell.Localization;
using Ashfields.Net;

namespace Ashfields.Game.Shell;

/// <summary>
/// Shows in the menu's message box why a game was lost or could not be joined: the host went away, stopped
/// answering, refused the player or was never there. It looks once a frame, so the reason shows whether the
/// loss brought the menu back or happened while the menu was waiting to connect.
/// </summary>
public class ConnectionLossNotice : Behaviour
{
    public Popup? Box;

    /// <summary>Called when the box is closed: the menu goes back to its first page.</summary>
    public Action? Closed;

    protected override void Update()
    {
        if (Drova.gameNetwork?.TakeLostConnection() is not { } reason || !Box.IsAlive())
        {
            return;
        }
        var text = Explain(reason, Drova.gameNetwork.NetworkAddress, Drova.gameNetwork.NetworkPort);
        Log.Info($"Connection lost: {reason}");
        Box.Tell(text, LocalizationManager.GetInstance.Text("popup.ok"), () => Closed?.Invoke());
    }

    /// <summary>The player's words for a reason the network gives.</summary>
    public static string Explain(string reason, string address, int port) => reason switch
    {
        NetProtocol.Reasons.TimedOut => LocalizationManager.GetInstance.Text("lost.timed_out"),
        NetProtocol.Reasons.ConnectionFailed => LocalizationManager.GetInstance.Text("lost.failed", new HostAddress(address, port).ToString()),
        NetProtocol.Reasons.HostStopped or NetProtocol.Reasons.ServerStopped => LocalizationManager.GetInstance.Text("lost.host_stopped"),
        NetProtocol.Reasons.ServerFull => LocalizationManager.GetInstance.Text("lost.full"),
        NetProtocol.Reasons.ProtocolMismatch => LocalizationManager.GetInstance.Text("lost.version"),
        _ => LocalizationManager.GetInstance.Text("lost.other", reason),
    };
}
